/*
 * Drives the game's start-up and scene changes in headless worlds, stepping time and then checking
 * which scenes are loaded. Each test makes its own GameWorld and disposes of it, so nothing is
 * shared but static game state such as GameStatHandler.bikesBool. Panel lends the scene-change
 * routine an object to run on.
 */
using System.Collections;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Game;

[Collection("Engine")]
public class BootFlowTests
{
    [Theory]
    [InlineData(null, 2)]  // first play goes straight into a ride
    [InlineData(1, 1)]     // tutorial done: the main menu
    public void SplashWaitsEightSecondsThenChoosesTheFirstScene(int? tutorial, int expectedScene)
    {
        using var g = new GameWorld(dir =>
        {
            // With no value no file is written, which is how a first launch looks.
            if (tutorial is { } t) File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"tutorial\": {t}}}");
        });
        GameContent.Start(g.World);
        // Stops just short of eight seconds; the next run carries the clock to 8.1, so the change
        // must fall between.
        g.Run(7.9f);
        Assert.Equal(0, g.World.Scenes.ActiveScene!.BuildIndex);
        Assert.True(g.World.FindObject("Loading")!.ActiveInHierarchy);
        g.Run(0.2f);
        Assert.NotNull(g.World.Scenes.GetSceneByBuildIndex(expectedScene));
        Assert.Null(g.World.Scenes.GetSceneByBuildIndex(0));
        Assert.Equal(1, GamePrefs.GetStunt(4));
    }

    sealed class Panel : Behaviour
    {
        public IEnumerator Run(int index) => GameStatHandler.ChangeScene(index);
    }

    [Fact]
    public void ChangeSceneFromAPausedRideStillCompletes()
    {
        using var g = new GameWorld();
        g.World.Scenes.LoadScene(1);
        g.Step();
        var panel = new SceneObject("panel").AddComponent<Panel>();
        g.World.Time.Scale = 0f;
        panel.StartRoutine(panel.Run(2));
        // Checked before any step: the time scale must be restored as the routine starts, or a
        // paused clock could hold up its wait.
        Assert.Equal(1f, g.World.Time.Scale);
        g.Run(5.1f);
        Assert.NotNull(g.World.Scenes.GetSceneByBuildIndex(2));
        Assert.Null(g.World.Scenes.GetSceneByBuildIndex(1));
    }

    [Fact]
    public void ChangeSceneIsDroppedWhenItsPanelGoesAway()
    {
        using var g = new GameWorld();
        g.World.Scenes.LoadScene(1);
        g.Step();
        var obj = new SceneObject("panel");
        var panel = obj.AddComponent<Panel>();
        panel.StartRoutine(panel.Run(2));
        g.Run(2f);
        obj.SetActive(false);
        // Six seconds in all, more than the 5.1 in which the test above sees a change complete.
        g.Run(4f);
        Assert.Equal(1, g.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void AMissingBikeTemplateLogsAndYieldsNothing()
    {
        using var g = new GameWorld();
        Assert.Null(GameStatHandler.GetBikePrefab("GameplayBikes/99"));
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Error && l.text == "Bike prefab not found at path: GameplayBikes/99");
    }

    [Fact]
    public void RewardedUnlocksSurviveSceneChangesButNotARelaunch()
    {
        using (var g = new GameWorld())
        {
            GameStatHandler.bikesBool[3] = true;
            g.World.Scenes.LoadScene(1);
            g.Step();
            g.World.Scenes.LoadScene(2);
            g.Step();
            Assert.True(GameStatHandler.bikesBool[3]);
        }
        // The first world is already disposed, but the static array outlives it, so a false here
        // shows that the unlock was reset.
        using var relaunch = new GameWorld();
        Assert.False(GameStatHandler.bikesBool[3]);
    }
}
