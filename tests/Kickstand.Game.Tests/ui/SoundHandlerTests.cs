/*
 * Checks the game's sound from clip lookup to the mixed samples. Some tests ask SoundHandler for
 * clips or read its sources, while others attach a MixCapture to the AudioSystem and compare what
 * was heard with the clip's own samples scaled by the mixer gain. That comparison sums the squared
 * error and the squared signal and demands a small ratio, so it catches a late start, a wrong gain
 * or a foreign sound. The vibration test counts log lines instead.
 */
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.UI;

/// <summary>Keeps the mix in memory.</summary>
sealed class MixCapture : IAudioSink
{
    public readonly List<float> Left = new();
    /// <summary>
    /// The mix arrives as interleaved stereo, so stepping by two keeps the left channel, and one
    /// list entry equals one frame.
    /// </summary>
    public void Write(ReadOnlySpan<float> s) { for (int i = 0; i < s.Length; i += 2) Left.Add(s[i]); }
    public void Dispose() { }
}

[Collection("Engine")]
public class SoundHandlerTests
{
    const string Missing = "SFXManager: Clip '{0}' not found in Resources!";

    [Fact]
    public void AClipIsLoadedOnceAndAMissingOneIsWarnedAboutAndAskedForAgain()
    {
        using var g = new GameWorld();
        var handler = new SceneObject("SoundHandler").AddComponent<SoundHandler>();
        var click = handler.GetClip(SFXClips.Click);
        Assert.NotNull(click);
        Assert.Same(click, handler.audioClips[0]);
        g.World.Resources.Register("Sounds/Click", new object()); // a changed resource is not read again
        Assert.Same(click, handler.GetClip(SFXClips.Click));

        g.World.Resources.Register("Sounds/Crash", new object()); // not a clip
        Assert.Null(handler.GetClip(SFXClips.Crash));
        Assert.Null(handler.GetClip(SFXClips.Crash));
        Assert.Equal(3, handler.audioClips.Count);
        // Two requests give two warnings: a failed lookup is not remembered, which is what lets
        // the clip registered next be found.
        Assert.Equal(2, g.LogLines.Count(l => l.level == LogLevel.Warning && l.text == string.Format(Missing, "Crash")));
        var crash = InterfaceSounds.Crash("Crash");
        g.World.Resources.Register("Sounds/Crash", crash);
        Assert.Same(crash, handler.GetClip(SFXClips.Crash));
    }

    [Theory]
    [InlineData(GameContent.MenuScene, BGClips.Menu)]
    [InlineData(GameContent.GameplayScene, BGClips.Gameplay)]
    public void EachSceneHasItsMusicAndStopsWhicheverPlays(int scene, BGClips own)
    {
        // The preferences file is written through the callback that receives the world's
        // directory, with the tutorial and privacy entries already set.
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}"));
        g.World.Scenes.LoadScene(scene);
        g.Run(0.5f);
        EventsManager.PlayBG.Raise(own, true); // what the scene's start raises
        g.Step();
        var handler = g.World.FindFirstActive<SoundHandler>()!;
        Assert.True(handler.bgSource!.IsPlaying);
        Assert.Equal(own.ToString(), handler.bgSource.Clip!.Name);
        Assert.True(handler.bgSource.Loop);
        Assert.Equal(GameAudioGroups.Music, handler.bgSource.OutputAudioMixerGroup!.Name);
        Assert.Equal(GameAudioGroups.Sfx, handler.sfxSource!.OutputAudioMixerGroup!.Name);
        Assert.True(handler.bgSource.Clip.Length >= 30f);
        // The stop names Gameplay even when the menu music plays, so the clip argument must not
        // matter when stopping.
        EventsManager.PlayBG.Raise(BGClips.Gameplay, false);
        Assert.False(handler.bgSource.IsPlaying);
        Assert.DoesNotContain(g.LogLines, l => l.text.StartsWith("SFXManager: Clip"));
        // nothing hears the mix here, so no loop is held: the music still knows its length and plays on
        Assert.All(handler.bgClips, c => Assert.False(c!.IsLoaded));
    }

    [Fact]
    public void EachScenesLoopIsHeardFromItsFirstSampleWhenItsSceneStartsItAndTheOtherLoopIsLetGo()
    {
        // effects at zero, so the mix is the music alone
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1, \"sfx\": 0}"));
        var audio = g.World.GetSystem<AudioSystem>();
        var capture = new MixCapture();
        audio.AddSink(capture);
        int startedAt = -1;
        // Notes how many frames had been captured when the music was asked to start, which is the
        // index where its first sample should land.
        EventsManager.PlayBG += (_, play) => { if (play) startedAt = capture.Left.Count; };
        var menu = GameSounds.Music(BGClips.Menu);
        var ride = GameSounds.Music(BGClips.Gameplay);

        foreach (var (scene, own, other) in new[] { (GameContent.MenuScene, menu, ride), (GameContent.GameplayScene, ride, menu) })
        {
            // Reset for each scene; otherwise a second scene that starts no music would pass on
            // the first one's position.
            startedAt = -1;
            g.World.Scenes.LoadScene(scene);
            g.Run(1f);
            Assert.True(startedAt >= 0, $"scene {scene} started no music");
            Assert.True(own.IsLoaded);
            Assert.False(other.IsLoaded);

            var handler = g.World.FindFirstActive<SoundHandler>()!;
            Assert.Same(own, handler.bgSource!.Clip);
            // The samples are compared after the mixer, so the clip has to be scaled by the gain
            // in force on its group.
            float gain = audio.Mixer.EffectiveGain(handler.bgSource.OutputAudioMixerGroup);
            var music = own.ToFloatSamples();
            double residual = 0, signal = 0;
            for (int i = 0; i < 22050; i++)
            {
                // The loop is stereo, so its left sample for frame i sits at 2 * i, while the
                // capture already holds left samples alone. The 22050 frames are half a second at
                // 44100 Hz.
                float expected = music[2 * i] * gain, got = capture.Left[startedAt + i];
                residual += (got - expected) * (got - expected);
                signal += expected * expected;
            }
            // The signal must be above zero, or silence compared with silence would pass. A ratio
            // of 1e-6 allows an amplitude error of about one part in a thousand.
            Assert.True(signal > 0 && residual < signal * 1e-6, $"{own.Name} does not start with its first sample: residual {residual:G3} against {signal:G3}");
        }
    }

    [Fact]
    public void ACrashSilencesEngineAndMusicAtOnceAndLeavesTheCrashAlone()
    {
        using var ride = new Ride();
        var capture = new MixCapture();
        var audio = ride.G.World.GetSystem<AudioSystem>();
        audio.AddSink(capture);
        // The throttle key is held so that the engine is sounding when the crash comes.
        ride.G.World.Input.SetKey(Key.W, true);
        ride.G.Run(2f);
        var sounds = ride.G.World.FindFirstActive<SoundHandler>()!;
        Assert.True(sounds.bgSource!.IsPlaying);
        Assert.True(ride.Bike.GetComponent<MotoSound>()!.audioSource!.IsPlaying);

        int crashAt = capture.Left.Count;
        ride.Bike.GetComponent<MotoStatus>()!.LevelFail();
        ride.G.Run(2f);
        Assert.False(sounds.bgSource.IsPlaying);
        Assert.False(ride.Bike.GetComponent<MotoSound>()!.audioSource!.IsActiveAndEnabled);

        // Once engine and music have faded (a few milliseconds) the mix is the crash clip at the effects volume and nothing else
        var clip = GameSounds.Get("Sounds/Crash")!.ToFloatSamples();
        float gain = audio.Mixer.EffectiveGain(sounds.sfxSource!.OutputAudioMixerGroup);
        double residual = 0, signal = 0;
        // Starts after the release fade and ends at 1.9 s, inside the 2 s that were run, so the
        // index stays within the capture.
        for (int i = AudioSource.ReleaseFrames; i < (int)(1.9f * 44100); i++)
        {
            // This clip is indexed by frame directly, and past its end the mix is expected to be
            // silent.
            float expected = i < clip.Length ? clip[i] * gain : 0f;
            float got = capture.Left[crashAt + i];
            residual += (got - expected) * (got - expected);
            signal += expected * expected;
        }
        Assert.True(residual < signal * 1e-3, $"the mix after the crash is not the crash alone: residual {residual:G3} against {signal:G3}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    public void VibrationFollowsTheStoredSettingForButtonsAndTheCrash(int haptic, int expected)
    {
        using var ride = new Ride();
        new SceneObject("haptics").AddComponent<HapticFeedbackManager>();
        GamePrefs.Haptic = haptic;
        // Counted after the setup and subtracted at the end, so vibrations logged while the ride
        // started do not matter.
        int before = ride.G.LogLines.Count(l => l.text.StartsWith("[vibration]"));
        Assert.True(ride.Click("changeCam"));
        Assert.True(ride.Click("changeCam"));
        ride.G.Step();
        ride.Bike.GetComponent<MotoStatus>()!.LevelFail();
        ride.G.Step();
        // With vibration on, two button clicks and one crash make 3; with it off, none of them may
        // log.
        Assert.Equal(expected, ride.G.LogLines.Count(l => l.text.StartsWith("[vibration]")) - before);
    }
}
