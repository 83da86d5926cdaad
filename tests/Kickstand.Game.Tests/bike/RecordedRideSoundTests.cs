/*
 * Plays one scripted ride through the headless game, records its sound, and measures the recording
 * against the trace of the same run. RecordedRide does the run in its constructor, and xUnit
 * shares that one instance among the tests of the class, which only read from it. The trace says
 * when gears change, buttons click and wheels leave the ground, and those times pick the stretches
 * of sound to measure.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Bike;

/// <summary>
/// A headless park ride recorded with --record-audio: W held for 8 s and released, then the pause
/// button. The music is stored at 0 so that the recording is the engine and the clicks alone.
/// </summary>
public sealed class RecordedRide : IDisposable
{
    /// <summary>
    /// Seconds into the run, used both in the input script and as measuring windows. The run ends
    /// at 13.5 s, 0.9 s after the resume, and the pause test needs 0.7 s of that.
    /// </summary>
    public const double WDown = 1.0, WUp = 9.0, PauseAt = 12.0, ResumeAt = 12.6;
    readonly string dir = Path.Combine(Path.GetTempPath(), "ks-sound-" + Guid.NewGuid().ToString("N"));
    public readonly SoundRecording wav;
    public readonly List<JsonElement> trace;
    public readonly List<(double t, int gear, bool air)> samples;

    public RecordedRide()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1, \"music\": 0.0}");
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, $"{WDown} key down W\n{WUp} key up W\n{PauseAt} click pause\n{ResumeAt} click resume\n");
        StaticState.ResetAll();
        int code = Kickstand.GameMain.Run(["--headless", "--ride", "park", "--seconds", "13.5", "--data-dir", dir, "--input", input,
            "--trace", Path.Combine(dir, "t.jsonl"), "--record-audio", Path.Combine(dir, "ride.wav")], TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        // Checked before the output is read, so a failed run shows up as a bad exit code and not
        // as a missing file.
        Assert.Equal(0, code);
        wav = new SoundRecording(Path.Combine(dir, "ride.wav"));
        trace = TraceFile.Read(Path.Combine(dir, "t.jsonl"));
        // Only the player's samples are kept, in trace order; the tests pair each with the next to
        // get short stretches of time.
        samples = trace.Kind("sample").Where(s => s.GetProperty("object").GetString() == "player")
            .Select(s => (s.T(), s.GetProperty("gear").GetInt32(), s.GetProperty("isAirborne").GetBoolean())).ToList();
    }

    /// <summary>
    /// A failure to delete the temporary folder is swallowed so that it cannot fail tests that have
    /// passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }
}

[Collection("Engine")]
public class RecordedRideSoundTests(RecordedRide ride) : IClassFixture<RecordedRide>
{
    const double WDown = RecordedRide.WDown, WUp = RecordedRide.WUp, PauseAt = RecordedRide.PauseAt;
    readonly SoundRecording wav = ride.wav;
    readonly List<JsonElement> trace = ride.trace;
    readonly List<(double t, int gear, bool air)> samples = ride.samples;

    [Fact]
    public void TheRecordingRunsAsLongAsTheRide() => Assert.InRange(wav.Seconds, 13.4, 13.6);

    /// <summary>
    /// Half the amplitude is 20 * log10(0.5), about -6 dB, and the range allows 1.5 dB either way.
    /// Each window opens a second after the key changes, so that the volume has settled.
    /// </summary>
    [Fact]
    public void CoastingIsAbout6DbBelowThrottling()
    {
        float throttle = GroundLevel(WDown + 1.0, WUp), coast = GroundLevel(WUp + 1.0, PauseAt);
        Assert.InRange(coast - throttle, -7.5f, -4.5f);
    }

    [Fact]
    public void TheNoteRisesThroughEachGearAndDropsAtEachChange()
    {
        var changes = new List<(double before, double after)>();
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var (a, b) = (samples[i], samples[i + 1]);
            // A change lies between two neighbouring samples whose gear goes up by one. Both must
            // be grounded and under throttle, because the note follows other rules in the air and
            // when coasting.
            if (a.t >= WDown + 0.5 && b.t <= WUp && !a.air && !b.air && b.gear == a.gear + 1) changes.Add((a.t, b.t));
        }
        Assert.True(changes.Count >= 2, $"expected at least two gear changes under throttle, saw {changes.Count}");

        foreach (var (before, after) in changes)
        {
            var (peakT, peak) = Track(before - 0.25, after).MaxBy(p => p.hz);
            // The low point is sought only after the peak, so the rise before the change cannot
            // pass for the drop. A peak of 200 Hz must fall below 176 Hz.
            float trough = Track(peakT, after + 0.5).Min(p => p.hz);
            Assert.True(trough < 0.88f * peak, $"at the change between {before} and {after} s the note went from {peak:F1} Hz only to {trough:F1} Hz");
        }

        // within a gear, from just after one change to just before the next
        var starts = new List<double> { WDown + 0.6 };
        // Starts holds one entry more than ends, since the last gear has no change to close it;
        // the loop runs over ends and leaves that gear out.
        starts.AddRange(changes.Select(c => c.after + 0.5));
        var ends = changes.Select(c => c.before).ToList();
        for (int g = 0; g < ends.Count; g++)
        {
            // Stretches under 0.8 s are passed over as too short to show a clear rise.
            if (ends[g] - starts[g] < 0.8) continue;
            float low = wav.Fundamental(starts[g]), high = wav.Fundamental(ends[g]);
            // A NaN from Fundamental makes this comparison false, so a stretch with no measurable
            // note fails rather than slips through.
            Assert.True(high > 1.08f * low, $"in gear {g + 1} the note went from {low:F1} Hz at {starts[g]:F2} s to only {high:F1} Hz at {ends[g]:F2} s");
        }
    }

    [Fact]
    public void PauseSilencesTheEngineAndEveryButtonClicks()
    {
        var clicks = trace.Kind("ui_click").ToList();
        Assert.Equal(2, clicks.Count);
        foreach (var c in clicks)
        {
            // The search opens 2 ms before the traced time, to allow for a click that starts
            // marginally early in the recording.
            var onset = wav.Onset(c.T() - 0.002, 0.05);
            Assert.True(onset != null, $"no click within 50 ms of the ui_click at {c.T()} s");
        }
        double paused = clicks[0].T();
        Assert.True(wav.RmsDb(paused - 0.5, paused) > -30f, "the engine was not running before the pause");
        // the Back click has died away 0.13 s after the press; the engine stopped with it
        Assert.True(wav.RmsDb(paused + 0.13, clicks[1].T()) < -60f, $"not silent in the pause: {wav.RmsDb(paused + 0.13, clicks[1].T()):F1} dB");
        Assert.True(wav.RmsDb(clicks[1].T() + 0.2, clicks[1].T() + 0.7) > -30f, "the engine did not come back on resume");
    }

    [Fact]
    public void NoSoundIsMissing() =>
        Assert.DoesNotContain(trace.Kind("log"), l => l.GetProperty("text").GetString()!.StartsWith("SFXManager: Clip"));

    /// <summary>Loudness over the half-second stretches between two grounded samples within [from, to].</summary>
    float GroundLevel(double from, double to)
    {
        // Decibels cannot be averaged directly, so each stretch is turned into power, weighted by
        // its length and turned back. Equal stretches at -20 and -26 dB give about -22 dB, not
        // -23.
        double sum = 0, seconds = 0;
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var (a, b) = (samples[i], samples[i + 1]);
            if (a.t < from || b.t > to || a.air || b.air) continue;
            double p = Math.Pow(10, wav.RmsDb(a.t, b.t) / 10);
            sum += p * (b.t - a.t);
            seconds += b.t - a.t;
        }
        // Besides asking for enough sound to judge, this keeps the division below from running on
        // zero seconds.
        Assert.True(seconds >= 1.0, $"under a second on the ground between {from} and {to} s");
        return (float)(10 * Math.Log10(sum / seconds));
    }

    /// <summary>
    /// Reads the note every 40 ms and drops the moments without a measurable pitch. The list is
    /// never returned empty, which the callers' MaxBy and Min rely on.
    /// </summary>
    List<(double t, float hz)> Track(double from, double to)
    {
        var list = new List<(double, float)>();
        for (double t = from; t <= to; t += 0.04)
        {
            float hz = wav.Fundamental(t);
            if (!float.IsNaN(hz)) list.Add((t, hz));
        }
        Assert.NotEmpty(list);
        return list;
    }
}
