/*
 * Runs the whole game through GameMain.Run with command line arguments and judges it by its exit
 * code, error output and files. One run records a ride into a data directory of the test's own,
 * and a second run plays that file and writes a trace, which is compared with the recording.
 * Unusable recordings have to end in exit code 2 and a single error line.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>--replay from the command line: a ride recorded by one run is played through by the next; a bad file is refused in one line.</summary>
[Collection("Engine")]
public class ReplayCommandLineTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ks-replay-cli-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandLineTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}");
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// Resets the static state on both sides of the run, so that neither an earlier test nor this
    /// run leaks into the next. Standard output is dropped; the error output goes to Error, which
    /// holds the text of the latest run only.
    /// </summary>
    int Run(params string[] args)
    {
        StaticState.ResetAll();
        var err = new StringWriter();
        int code = Kickstand.GameMain.Run(args, TextWriter.Null, err);
        StaticState.ResetAll();
        Error = err.ToString();
        return code;
    }

    string Error = "";

    [Fact]
    public void A_recorded_ride_plays_through_headless_and_quitting_mid_ride_saves_it()
    {
        var script = Path.Combine(dir, "in.txt");
        File.WriteAllText(script, "0.2 key down W\n");
        // the run ends by its time limit: quitting mid-ride still saves the recording
        Assert.Equal(0, Run("--headless", "--ride", "park", "--seconds", "6", "--input", script, "--data-dir", dir));
        var ride = Assert.Single(RideLibrary.Rides(dir));
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.ride$", Path.GetFileName(ride));
        var recorded = RideFile.Load(ride);
        // The run lasts 6 s in all, so the ride cannot be longer than that.
        Assert.InRange(recorded.Duration, 2f, 6f);

        var trace = Path.Combine(dir, "replay.jsonl");
        // No --seconds is given, so the replay has to end the run by itself. The separate data
        // directory starts without rides, which lets the last check see whether replaying saved
        // one.
        Assert.Equal(0, Run("--headless", "--replay", ride, "--trace", trace, "--data-dir", Path.Combine(dir, "other")));
        var done = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Single(l => l.GetProperty("kind").GetString() == "replay");
        Assert.Equal(recorded.FrameCount, done.GetProperty("frames").GetInt32());
        Assert.Equal("Park", done.GetProperty("map").GetString());
        // watching a replay records nothing
        Assert.False(Directory.Exists(RideLibrary.Dir(Path.Combine(dir, "other"))));
    }

    /// <summary>
    /// The "missing" case matches neither write below, so the path names no file. "cut" is 11 bytes
    /// long: the six letters, a version of 1 in two bytes, and three bytes of rubbish.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("json")]
    [InlineData("cut")]
    public void A_bad_recording_exits_two_with_one_line(string what)
    {
        var file = Path.Combine(dir, "bad.ride");
        if (what == "json") File.WriteAllText(file, "{\"tutorial\": 1}");
        if (what == "cut") File.WriteAllBytes(file, "KSRIDE\u0001\u0000abc"u8.ToArray());
        Assert.Equal(2, Run("--headless", "--replay", file, "--data-dir", dir));
        var lines = Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Kickstand: ", lines[0]);
        Assert.Contains("bad.ride", lines[0]);
    }
}
