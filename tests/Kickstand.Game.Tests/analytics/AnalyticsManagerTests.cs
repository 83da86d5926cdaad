/*
 * Checks that AnalyticsManager.Instance creates one scene object on first use and keeps returning
 * it, while the object of a component added later is destroyed within one host step.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

[Collection("Engine")]
public class AnalyticsManagerTests : AdsTestBase
{
    [Fact]
    public void TheInstanceMakesItselfOnceAndLaterCopiesGo()
    {
        var first = AnalyticsManager.Instance;
        Assert.Equal("AnalyticsManager", first.SceneObject.Name);
        Assert.Same(first, AnalyticsManager.Instance);

        var copy = new SceneObject("copy").AddComponent<AnalyticsManager>();
        Host.Step();
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Same(first, AnalyticsManager.Instance);

        first.LevelStatus(AnalyticsManager.levelState.LEVEL_ENDED, 3);   // does nothing, and says nothing
        Assert.Empty(LogLines);
    }
}
