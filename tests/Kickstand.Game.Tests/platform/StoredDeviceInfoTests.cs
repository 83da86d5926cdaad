/*
 * Checks the identifier StoredDeviceInfo keeps in a file under the data directory: 32 lowercase
 * hex digits, made once and returned by later instances. A new instance over the same DataDir
 * plays the part of another launch.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Platform;

[Collection("Engine")]
public class StoredDeviceInfoTests : AdsTestBase
{
    string IdFile => Path.Combine(DataDir, StoredDeviceInfo.FileName);

    [Fact]
    public void IdentifierIsMadeOnceAndKeptAcrossLaunches()
    {
        string first = new StoredDeviceInfo(DataDir).UniqueIdentifier;
        string again = new StoredDeviceInfo(DataDir).UniqueIdentifier;

        Assert.Equal(first, again);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.True(new FileInfo(IdFile).Length <= 64);
        Assert.DoesNotContain(LogLines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The last case is hex throughout but has 30 digits instead of 32, so the length must be
    /// checked too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("3f2b9c4d5e6f47a8b9c0d1e2f3a4b5")]
    public void DamagedFileGetsANewIdentifierAndAWarning(string content)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(IdFile, content);

        string id = new StoredDeviceInfo(DataDir).UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
        Assert.Equal(id, new StoredDeviceInfo(DataDir).UniqueIdentifier);
    }

    [Fact]
    public void OversizedFileIsTreatedAsDamaged()
    {
        Directory.CreateDirectory(DataDir);
        // Each character is a valid hex digit; only the length of 10,000 gives the file away.
        File.WriteAllText(IdFile, new string('a', 10_000));

        string id = new StoredDeviceInfo(DataDir).UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(new FileInfo(IdFile).Length <= 64);
    }
}
