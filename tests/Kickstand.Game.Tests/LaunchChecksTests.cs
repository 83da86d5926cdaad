/*
 * Calls the game's entry point inside the test process with command-line arguments, then checks
 * the exit code, the captured text and the files left in a temp directory. Launches go through
 * Run, which gives each one its own writers and resets the static state around it. The last test
 * needs a live world instead of a launch, so it builds a GameWorld and makes a save fail.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>What a launch refuses before it touches anything, and what it keeps of earlier launches.</summary>
[Collection("Engine")]
public class LaunchChecksTests : IDisposable
{
    /// <summary>
    /// Only a name at first: tests that need the directory beforehand create it themselves. xUnit
    /// constructs the class anew per test case, so cases don't share files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ks-launch-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    (int code, string err, string output) Run(params string[] args)
    {
        // The launch shares this process's statics, so they are reset before it and again after it
        // for whatever runs next.
        StaticState.ResetAll();
        var err = new StringWriter();
        var output = new StringWriter();
        var code = Kickstand.GameMain.Run(args, output, err);
        StaticState.ResetAll();
        return (code, err.ToString(), output.ToString());
    }

    /// <summary>
    /// The columns are a label for failures, the arguments, and text the error line must contain.
    /// {file} and {dir} are filled in by the test, as this static table can't see the instance's
    /// directory.
    /// </summary>
    public static TheoryData<string, string[], string> BadLaunches => new()
    {
        { "empty data dir", ["--headless", "--frames", "1", "--data-dir", ""], "--data-dir" },
        { "data dir is a file", ["--headless", "--frames", "1", "--data-dir", "{file}"], "is a file" },
        { "data dir under a file", ["--headless", "--frames", "1", "--data-dir", "{file}/data"], "data directory" },
        { "trace under a file", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--trace", "{file}/t.jsonl"], "--trace" },
        { "trace is a directory", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--trace", "{dir}"], "--trace" },
        { "audio under a file", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--record-audio", "{file}/a.wav"], "--record-audio" },
        { "screenshot not png", ["--frames", "1", "--data-dir", "{dir}", "--screenshot", "{dir}/shot.jpg"], ".png" },
        { "screenshot headless", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--screenshot", "{dir}/shot.png"], "--headless" },
        { "map as a scene", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--scene", "beach"], "--ride beach" },
        { "unknown scene", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--scene", "moon"], "proving-ground" },
        { "bad fps", ["--fps", "0"], "--fps" },
    };

    [Theory]
    [MemberData(nameof(BadLaunches))]
    public void ABadPathOrValueExitsWithTwoAndOneLine(string what, string[] args, string mentions)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "x");
        // "{file}/data" becomes a path below an ordinary file, where no directory can be created.
        var real = args.Select(a => a.Replace("{file}", file).Replace("{dir}", dir)).ToArray();
        var (code, err, _) = Run(real);
        Assert.True(code == 2, $"{what}: exit {code}, {err}");
        // Dropping empty entries removes the piece after the final line break, so a one-line
        // message yields exactly one entry.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Kickstand: ", lines[0]);
        Assert.Contains(mentions, lines[0]);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void ControlBytesInAMessageAreEscaped()
    {
        // The value carries an escape and a bell character. The message has to quote them as the
        // visible text \x1b and \x07, so the raw characters can't reach a terminal.
        var (code, err, _) = Run("--bike", "\u001b[31mred\u0007");
        Assert.Equal(2, code);
        Assert.DoesNotContain('\u001b', err);
        Assert.DoesNotContain('\u0007', err);
        Assert.Contains("\\x1b[31mred\\x07", err);
    }

    [Fact]
    public void SceneNamesMatchInAnyCaseAndAreListedInTheHelp()
    {
        // Exit code 0 after three frames shows that the upper-case name was resolved, since an
        // unknown scene exits with 2.
        var (code, err, _) = Run("--headless", "--frames", "3", "--data-dir", dir, "--scene", "PROVING-GROUND");
        Assert.True(code == 0, err);
        var (_, _, help) = Run("--help");
        foreach (var name in new[] { "MainMenu", "proving-ground", "park-view", "beach-overview" }) Assert.Contains(name, help);
    }

    [Fact]
    public void ASecondGameOnTheSameDataDirectorySaysSoAndTouchesNothing()
    {
        Directory.CreateDirectory(dir);
        // Held until the method ends. The listing below is taken after the lock, so anything the
        // lock itself creates is in both listings.
        using var held = DataDirLock.Acquire(dir, out _, out _);
        Assert.NotNull(held);
        var before = Directory.GetFileSystemEntries(dir).Order().ToArray();
        var (code, err, _) = Run("--headless", "--frames", "1", "--data-dir", dir);
        // A directory in use exits with 1, unlike the 2 of a bad argument.
        Assert.Equal(1, code);
        Assert.Contains("another Kickstand", err);
        // Sorted because the file system promises no order. Names are compared, not contents.
        Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order().ToArray());
    }

    [Fact]
    public void ADamagedPreferenceFileIsToldOnStderrAndInTheLogAndLogsOfFiveLaunchesAreKept()
    {
        Directory.CreateDirectory(dir);
        // The closing brace is missing, so the file does not parse as JSON.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"Coins\": 5");
        var (code, err, _) = Run("--headless", "--frames", "1", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains("kept aside", err);
        var logs = Path.Combine(dir, "logs");
        Assert.Contains("kept aside", File.ReadAllText(Path.Combine(logs, "kickstand.log")));
        // With the damaged launch this makes seven, against five log names kept. The message must
        // therefore be gone from the newer logs: the damage is reported once, not at each launch.
        for (int i = 0; i < 6; i++) Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", dir).code);
        Assert.Equal(["kickstand.1.log", "kickstand.2.log", "kickstand.3.log", "kickstand.4.log", "kickstand.log"],
            Directory.GetFiles(logs).Select(Path.GetFileName).Order().ToArray());
        Assert.DoesNotContain("kept aside", File.ReadAllText(Path.Combine(logs, "kickstand.1.log")));
    }

    [Fact]
    public void AProgressSaveThatFailsShowsTheRiderAToastOnce()
    {
        using var g = new GameWorld();
        var toasts = new List<string>();
        EventsManager.ShowNotification += toasts.Add;
        // A directory standing where the save puts its temporary file makes the write fail. The
        // name must match the one the save uses, process id included.
        var blocker = g.World.Prefs.FilePath is { } path ? $"{path}.{Environment.ProcessId}.tmp" : null;
        Assert.NotNull(blocker);
        Directory.CreateDirectory(blocker!);
        // Sets 100, 101 and 102 while saving is blocked: one toast is expected for the three, and
        // the last value must still be readable afterwards.
        for (int i = 0; i < 3; i++) GamePrefs.TotalCoins = 100 + i;
        Directory.Delete(blocker!);
        Assert.Equal([GameContent.SaveFailedToast], toasts);
        Assert.Equal(102, GamePrefs.TotalCoins);
    }
}
