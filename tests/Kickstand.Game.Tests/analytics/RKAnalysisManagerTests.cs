/*
 * Checks how RKAnalysisManager turns configuration texts into typed values and when it hands an
 * event to the analytics service. The value tests load texts with SetFetched, ask FetchValue for a
 * key with a default, and judge both the returned value and the log lines gathered in Lines and
 * LogLines. The services are static state, so the class joins the Engine collection, whose tests
 * xUnit runs one after another.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

[Collection("Engine")]
public class RKAnalysisManagerTests : AdsTestBase
{
    /// <summary>
    /// Truncation goes toward zero, so -3.7 gives -3 where rounding down would give -4. NaN and
    /// values outside the int range become int.MinValue: 2147483648 is one past int.MaxValue and
    /// must not be clamped to it.
    /// </summary>
    [Theory]
    [InlineData(25.9, 25)]
    [InlineData(-3.7, -3)]
    [InlineData(2147483647.0, int.MaxValue)]
    [InlineData(2147483648.0, int.MinValue)]
    [InlineData(-2147483649.0, int.MinValue)]
    [InlineData(double.NaN, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    public void RemoteNumbersTruncateToInt(double value, int expected)
    {
        Assert.Equal(expected, RKAnalysisManager.TruncateToInt(value));
    }

    [Fact]
    public void FetchValueReadsEachSupportedType()
    {
        SetFetched(("flag", "true"), ("name", "park"), ("count", "7.99"), ("ids", "[\"a\",\"b\"]"));

        Assert.True(RKAnalysisManager.FetchValue("flag", false));
        Assert.Equal("park", RKAnalysisManager.FetchValue("name", ""));
        // The default picks the conversion: the text 7.99 is cut to 7 for an int and a long alike,
        // while the log line keeps the text as sent.
        Assert.Equal(7, RKAnalysisManager.FetchValue("count", 0));
        Assert.Equal(7L, RKAnalysisManager.FetchValue("count", 0L));
        Assert.Equal(["a", "b"], RKAnalysisManager.FetchValue("ids", new List<string>()));
        Assert.Contains("Remote Config key 'count' found its value'7.99'.", Lines);
        Assert.Contains("Remote Config key 'flag' found its value'True'.", Lines);
    }

    [Fact]
    public void FetchValueReturnsTheDefaultForMissingKeysAndUnsupportedRequests()
    {
        SetFetched(("when", "2024-01-01"), ("name", "park"));

        Assert.Equal(42, RKAnalysisManager.FetchValue("absent", 42));
        Assert.Equal(DateTime.MinValue, RKAnalysisManager.FetchValue("when", DateTime.MinValue));
        // The key exists, yet a null default gives no type to convert to, so the request counts as
        // unsupported and null comes back.
        Assert.Null(RKAnalysisManager.FetchValue<string?>("name", null));

        Assert.Equal(
            ["Remote Config key 'absent' not found.", "Unsupported type requested for Remote Config value.", "Unsupported type requested for Remote Config value."],
            Lines);
    }

    [Fact]
    public void FetchValueKeepsTheDefaultOfAValueOfTheWrongShapeAndSaysSo()
    {
        // The ids text begins with a complete array but goes on after it, so it must be refused
        // whole and not read as a one-element list.
        SetFetched(("flag", "maybe"), ("count", "lots"), ("ids", "[\"a\"], \"more\": [\"b\""));

        Assert.True(RKAnalysisManager.FetchValue("flag", true));
        Assert.Equal(1, RKAnalysisManager.FetchValue("count", 1));
        Assert.Equal(["kept"], RKAnalysisManager.FetchValue("ids", new List<string> { "kept" }));

        var warnings = LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.StartsWith("Remote Config key 'flag' has a value that is not a boolean ('maybe')", warnings[0]);
        Assert.StartsWith("Remote Config key 'count' has a value that is not a number ('lots')", warnings[1]);
        Assert.StartsWith("Remote Config key 'ids' has a value that is not a JSON list of strings", warnings[2]);
        Assert.DoesNotContain(Lines, l => l.Contains("found its value"));
    }

    /// <summary>
    /// With the flag off the service receives nothing. When the service throws, CustomEvent must
    /// catch the exception, since the test calls it unguarded, and put its message into an Error
    /// line.
    /// </summary>
    [Theory]
    [InlineData(false, false, new string[0])]
    [InlineData(true, false, new[] { "event Race_Clk" })]
    [InlineData(true, true, new string[0])]
    public void CustomEventSendsOnlyOnceStartedAndSurvivesServiceFailures(bool started, bool serviceThrows, string[] sent)
    {
        var calls = new List<string>();
        PlatformServices.Analytics = new RecordingAnalytics(calls) { Throws = serviceThrows ? new InvalidOperationException("offline") : null };
        var manager = new SceneObject("services").AddComponent<RKAnalysisManager>();
        manager.sendAnalytics = started;

        manager.CustomEvent("Race_Clk");

        Assert.Equal(sent, calls);
        Assert.Equal(serviceThrows, LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("offline")));
    }
}
