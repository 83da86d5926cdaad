/*
 * Pins the contract of JsonHelper.FromJson: the text must be one complete JSON array whose
 * elements fit the type argument, and the refused texts raise JsonException instead of giving a
 * partial result.
 */
using System.Text.Json;

namespace Kickstand.Game.Tests.Analytics;

public class JsonHelperTests
{
    [Theory]
    [InlineData("[\"a\",\"b\"]", new[] { "a", "b" })]
    [InlineData("[]", new string[0])]
    [InlineData(" [ \"only\" ] ", new[] { "only" })]
    public void ReadsStringArrays(string json, string[] expected)
    {
        Assert.Equal(expected, JsonHelper.FromJson<string>(json));
    }

    [Fact]
    public void ReadsOtherElementTypes()
    {
        Assert.Equal(new[] { 1, 2, 3 }, JsonHelper.FromJson<int>("[1, 2, 3]"));
    }

    /// <summary>
    /// The row [1, 2] is valid JSON with the wrong element type, and null must throw rather than
    /// come back as a null array.
    /// </summary>
    [Theory]
    [InlineData("\"a\"")]
    [InlineData("{\"a\": 1}")]
    [InlineData("[1, 2]")]
    [InlineData("[\"a\"")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[\"a\"] junk")]
    // Wrapped into a bigger document this would close the array and replace it with its own.
    [InlineData("[\"a\"], \"array\": [\"b\"]")]
    public void ThrowsWhenTextIsNotAnArrayOfTheType(string json)
    {
        Assert.Throws<JsonException>(() => JsonHelper.FromJson<string>(json));
    }
}
