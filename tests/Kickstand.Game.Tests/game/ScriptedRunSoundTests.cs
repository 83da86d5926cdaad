using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Game;

/// <summary>
/// The whole game headless from the boot scene, recorded: the garage's race button, a ride with the
/// throttle held, two camera switches, pause and resume. The music is stored at 0 so that the
/// clicks stand out in the recording.
/// </summary>
[Collection("Engine")]
public class ScriptedRunSoundTests
{
    const string Script = "9.0 click garage\n9.5 click race\n15.0 key down W\n16.0 click changeCam\n16.5 click changeCam\n18.0 click pause\n18.6 click resume\n";

    // each run is made once and shared by the tests that read it
    static readonly Dictionary<int, (List<JsonElement>, SoundRecording)> Runs = new();

    static (List<JsonElement> trace, SoundRecording wav) Run(int haptic)
    {
        lock (Runs)
        {
            if (!Runs.TryGetValue(haptic, out var run)) Runs[haptic] = run = Record(haptic);
            return run;
        }
    }

    static (List<JsonElement> trace, SoundRecording wav) Record(int haptic)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"tutorial\": 1, \"privacy\": 1, \"music\": 0.0, \"haptic\": {haptic}}}");
            File.WriteAllText(Path.Combine(dir, "input.txt"), Script);
            StaticState.ResetAll();
            int code = Kickstand.GameMain.Run(["--headless", "--seconds", "19.5", "--data-dir", dir, "--input", Path.Combine(dir, "input.txt"),
                "--trace", Path.Combine(dir, "t.jsonl"), "--record-audio", Path.Combine(dir, "run.wav")], TextWriter.Null, TextWriter.Null);
            StaticState.ResetAll();
            Assert.Equal(0, code);
            return (TraceFile.Read(Path.Combine(dir, "t.jsonl")), new SoundRecording(Path.Combine(dir, "run.wav")));
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    static IEnumerable<string> LogTexts(List<JsonElement> trace) => trace.Kind("log").Select(l => l.GetProperty("text").GetString()!);

    [Fact]
    public void EveryPressThatAsksForASoundIsHeardAndNoClipIsMissing()
    {
        var (trace, wav) = Run(haptic: 1);
        Assert.DoesNotContain(LogTexts(trace), t => t.StartsWith("SFXManager: Clip"));
        var clicks = trace.Kind("ui_click").ToList();
        Assert.Equal(6, clicks.Count);
        var sfxFrames = trace.Kind("bus").Where(b => b.GetProperty("name").GetString() == "PlaySFX")
            .Select(b => b.GetProperty("frame").GetInt32()).ToHashSet();
        int heard = 0;
        foreach (var c in clicks)
        {
            // the camera switch only vibrates; every other button raises its sound in the frame of the press
            if (c.GetProperty("target").GetString()!.EndsWith("changeCam")) continue;
            Assert.Contains(c.GetProperty("frame").GetInt32(), sfxFrames);
            Assert.True(wav.Onset(c.T() - 0.002, 0.05) != null, $"no click within 50 ms of the press of {c.GetProperty("target")} at {c.T()} s");
            heard++;
        }
        Assert.Equal(4, heard);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void VibrationPulsesOncePerVibratingPressOnlyWhenSwitchedOn(int haptic)
    {
        var (trace, _) = Run(haptic);
        var pulses = LogTexts(trace).Where(t => t.StartsWith("[vibration]")).ToList();
        // the camera switch and the pause panel's resume (a back button) vibrate; garage, race and pause do not
        int vibrating = trace.Kind("ui_click").Count(c => c.GetProperty("target").GetString() is { } t && (t.EndsWith("changeCam") || t.EndsWith("resume")));
        Assert.Equal(3, vibrating);
        Assert.Equal(haptic == 1 ? Enumerable.Repeat("[vibration] pop", vibrating) : [], pulses);
    }
}
