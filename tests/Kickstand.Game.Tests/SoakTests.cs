using Kickstand.Bench.Soak;

namespace Kickstand.Game.Tests;

[Collection("Engine")]
public class SoakTests
{
    /// <summary>Four minutes of random play through menus, garage and rides: nothing throws, logs an error, goes NaN, leaks listeners or pays wrongly.</summary>
    [Fact]
    public void FourMinutesOfRandomPlayAreClean()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-soak-test-" + Guid.NewGuid().ToString("N"));
        var report = new SoakPlayer(seed: 5).Play(gameSeconds: 240, wallSeconds: 120, dataDir: dir);
        try { Directory.Delete(dir, true); } catch { }
        Assert.True(report.GameSeconds >= 239, report.Describe());
        Assert.True(report.Clean(judgeMemory: false), report.Describe());
        Assert.True(report.SceneChanges >= 2, report.Describe());
    }
}
