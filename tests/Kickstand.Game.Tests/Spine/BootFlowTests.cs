/*
 * Boots the game in a simulated world and moves it through game time to check the splash wait, the
 * scene that follows, the command line and the rules of later scene changes. Most tests build a
 * GameWorld, advance it with Run or Step and then look at which scenes are loaded. The
 * command-line tests call GameMain.Run instead and judge it by exit code, trace file and error
 * text. Unlocks and other game state live in statics, so the tests depend on a reset between
 * worlds and share the "Engine" collection, which keeps xUnit from running them in parallel.
 */
using System.Collections;
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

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
            // A null tutorial leaves the folder without prefs.json, which is what makes the launch
            // a first play; 1 writes {"tutorial": 1} before the game starts reading.
            if (tutorial is { } t) File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"tutorial\": {t}}}");
        });
        GameContent.Start(g.World);
        // 7.9 s ends just short of the wait and the further 0.2 s ends at 8.1 s, so the change is
        // pinned to that gap.
        g.Run(7.9f);
        Assert.Equal(0, g.World.Scenes.ActiveScene!.BuildIndex);
        Assert.True(g.World.FindObject("Loading")!.ActiveInHierarchy);
        g.Run(0.2f);
        Assert.NotNull(g.World.Scenes.GetSceneByBuildIndex(expectedScene));
        Assert.Null(g.World.Scenes.GetSceneByBuildIndex(0));
        // Neither row writes this stunt to prefs.json, so the value 1 has to come from the boot
        // itself.
        Assert.Equal(1, GamePrefs.GetStunt(4));
    }

    [Fact]
    public void HeadlessRunTracesTheBootFlow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-cli-" + Guid.NewGuid().ToString("N"));
        var trace = Path.Combine(dir, "t.jsonl");
        // GameMain.Run plays in this same process without a GameWorld around it, so statics are
        // reset before it to drop what earlier tests left and after it to leave nothing for later
        // ones.
        StaticState.ResetAll();
        var code = Kickstand.GameMain.Run(["--headless", "--seconds", "9", "--trace", trace, "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(lines, l =>
        {
            Assert.Equal(JsonValueKind.Number, l.GetProperty("t").ValueKind);
            Assert.True(l.GetProperty("frame").TryGetInt32(out _));
            Assert.False(string.IsNullOrEmpty(l.GetProperty("kind").GetString()));
        });
        var scenes = lines.Where(l => l.GetProperty("kind").GetString() == "scene").ToList();
        Assert.Equal(0, scenes[0].GetProperty("index").GetInt32());
        // Single throws unless exactly one scene line has index 2, so this also proves that the
        // ride is loaded once.
        var ride = scenes.Single(s => s.GetProperty("index").GetInt32() == 2);
        Assert.Equal("single", ride.GetProperty("mode").GetString());
        Assert.InRange(ride.GetProperty("t").GetDouble(), 7.9, 8.2);
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "bus"
            && l.GetProperty("name").GetString() == "ActiveGeneralPanels"
            && l.GetProperty("args")[0].GetString() == "Loading"
            && l.GetProperty("args")[1].GetBoolean());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("stunt_4").GetInt32());
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each row is split at spaces into separate arguments, so "--seconds" arrives alone with its
    /// value missing. The last row is well formed and fails only on its scene name.
    /// </summary>
    [Theory]
    [InlineData("--frames ten")]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--res 12x12")]
    [InlineData("--headless --frames 1 --scene nowhere")]
    public void BadArgumentsExitWithTwo(string args)
    {
        Assert.Equal(2, Kickstand.GameMain.Run(args.Split(' '), TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void AMalformedInputScriptNamesItsLineAndExitsWithTwo()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "# warm up\n0.5 key down W\n1.0 key sideways W\n");
        var err = new StringWriter();
        var code = Kickstand.GameMain.Run(["--headless", "--frames", "1", "--input", file], TextWriter.Null, err);
        Assert.Equal(2, code);
        Assert.Contains("line 3", err.ToString());
        File.Delete(file);
    }

    /// <summary>
    /// A routine belongs to the behaviour that starts it, so this panel gives ChangeScene an owner
    /// that a test can switch off.
    /// </summary>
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
        // No frame has run since StartRoutine, so the time scale must be restored in the routine's
        // first stretch, before it waits.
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
        // The panel goes away 2 s into the wait. The next 4 s bring the total to 6 s, beyond the
        // 5.1 s that is enough for a change, so a surviving routine would have loaded scene 2.
        obj.SetActive(false);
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
        // The unlock array is static and outlives the first world's disposal or not by reset
        // alone; a new world must start with it cleared.
        using var relaunch = new GameWorld();
        Assert.False(GameStatHandler.bikesBool[3]);
    }
}
