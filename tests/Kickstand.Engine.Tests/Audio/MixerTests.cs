/*
 * Checks the audio path from sources through groups, volume ramps, one-shots, the limiter and
 * distance panning to the sink, along with the decibel conversions behind the volume parameters.
 * Most tests play constant clips, so the level in the sink is simply the sum of value times gain
 * and can be worked out by hand. Gains move gradually within a block, so tests of a settled level
 * step once or more, clear the sink and measure later samples. The pitch test writes a real WAV
 * file and counts cycles in it.
 */
using Kickstand.Engine;
using static Kickstand.Engine.Tests.Audio.AudioTestKit;

namespace Kickstand.Engine.Tests.Audio;

public class DecibelTests
{
    /// <summary>
    /// Halving the value gives 20 * log10(0.5) = -6.0206 dB. The floor of -80 dB is reached at
    /// 0.0001, and zero and negative input, which have no logarithm, land on it too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]      // the bottom of a slider is silence, not minus infinity
    [InlineData(-1f, -80f)]
    public void SliderValueToDecibels_Is20Log10(float linear, float db)
        => Assert.Equal(db, AudioMixer.LinearToDecibel(linear), 3);

    /// <summary>
    /// The plain formula would turn -80 dB into 0.0001, which still differs from 0 at four places,
    /// so the floor has to be mapped to true silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsToGain(float db, float gain) => Assert.Equal(gain, AudioMixer.DecibelToLinear(db), 4);
}

[Collection("Engine")]
public class MixerTests
{
    [Fact]
    public void ExposedVolumeParameter_ScalesOnlyItsGroup()
    {
        var (host, sink) = Host();
        using var _ = host;
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;
        var sfx = Source(Constant(0.4f, 1f), loop: true, mixer.AddGroup("SFX", "SFXVolume"));
        var music = Source(Constant(0.3f, 1f), loop: true, mixer.AddGroup("Music", "MusicVolume"));
        sfx.Play();
        music.Play();

        // Two steps of 735 frames are captured and the peak is taken from frame 800 on. That lies
        // in the second block, after a gain change made just before has finished its ramp.
        float Level() { sink.Clear(); host.Step(); host.Step(); return sink.PeakLeft(fromFrame: 800); }

        Assert.Equal(0.7f, Level(), 3);
        // 0.5 becomes about -6.02 dB and comes back as a gain of 0.5, so the 0.4 source falls to
        // 0.2 while the music stays at 0.3.
        Assert.True(mixer.SetFloat("SFXVolume", AudioMixer.LinearToDecibel(0.5f)));
        Assert.Equal(0.2f + 0.3f, Level(), 3);
        mixer.SetFloat("MusicVolume", AudioMixer.LinearToDecibel(0f));
        Assert.Equal(0.2f, Level(), 3);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-80f, db);
        Assert.False(mixer.SetFloat("Volume", 0f)); // unknown names change nothing
        Assert.Equal(0.2f, Level(), 3);
    }

    [Fact]
    public void VolumeChange_RampsAcrossOneBlockInsteadOfJumping()
    {
        var (host, sink) = Host();
        using var _ = host;
        var src = Source(Constant(0.5f, 1f), loop: true);
        src.Play();
        host.Step();
        src.Volume = 0f;
        // Cleared after the volume is set but before the step, so the list holds only the block
        // with the ramp: 0.5 at its start, about 0.25 halfway and 0 in its last frame.
        sink.Clear();
        host.Step();
        var s = sink.Samples;
        Assert.Equal(0.5f, s[0], 2);
        Assert.InRange(s[s.Count / 2], 0.2f, 0.3f);
        Assert.Equal(0f, s[^2], 2);
    }

    [Fact]
    public void OneShots_OverlapAndEnd_WithoutTouchingTheMainClip()
    {
        var (host, sink) = Host();
        using var _ = host;
        var src = Source(Constant(0.1f, 1f), loop: true);
        src.Play();
        var click = Constant(0.25f, 0.05f);
        host.Step();
        src.PlayOneShot(click);
        src.PlayOneShot(click);
        sink.Clear();
        host.Step(); // 735 frames: the 0.05 s clicks (2205 frames) are still sounding
        Assert.Equal(0.1f + 0.5f, sink.PeakLeft(), 3);
        // With the step above, six blocks or 4410 frames have passed since the clicks began, twice
        // their length, so only the main clip's 0.1 is left.
        for (int i = 0; i < 5; i++) host.Step();
        sink.Clear();
        host.Step();
        Assert.Equal(0.1f, sink.PeakLeft(), 3);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void DisabledSource_FadesOutAtOnceThenHoldsItsPlaceAndCarriesOnWhenEnabled()
    {
        var (host, sink) = Host();
        using var _ = host;
        var src = Source(Constant(0.3f, 10f), loop: false);
        src.Play();
        host.Step();
        src.Enabled = false;
        sink.Clear();
        host.Step();
        // a short fade instead of a cut: falling from full level to nothing within the release
        Assert.Equal(0.3f, MathF.Abs(sink.Samples[0]), 2);
        // The index is the left sample of the frame halfway through the release, where a fade from
        // 0.3 should be near 0.15.
        Assert.True(sink.Samples[2 * (AudioSource.ReleaseFrames / 2)] is > 0.1f and < 0.2f);
        Assert.Equal(0f, sink.PeakLeft(fromFrame: AudioSource.ReleaseFrames));
        float held = src.Time;
        sink.Clear();
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal(0f, sink.PeakLeft());
        // Exact equality on purpose: ten steps while disabled must not move the position at all.
        Assert.Equal(held, src.Time);
        src.Enabled = true;
        sink.Clear();
        host.Step();
        Assert.Equal(0.3f, sink.PeakLeft(), 3);
        Assert.True(src.Time > held);
    }

    [Fact]
    public void WithoutAnOutput_NothingIsMixedButClipsStillEnd()
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var src = Source(Constant(0.3f, 0.2f), loop: false);
        src.Play();
        // The clip lasts 0.2 s, so it still plays after 0.1 s and is over after 0.3 s. The frame
        // count of 0 shows that its progress does not depend on mixing.
        host.Run(0.1f);
        Assert.True(src.IsPlaying);
        host.Run(0.2f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, host.World.GetSystem<AudioSystem>().FramesMixed);
    }

    [Fact]
    public void LoudOverlaps_AreLimitedBelowFullScale()
    {
        var (host, sink) = Host();
        using var _ = host;
        var src = Source(Constant(0.9f, 1f), loop: true);
        src.Play();
        src.PlayOneShot(Constant(0.9f, 1f));
        src.PlayOneShot(Constant(0.9f, 1f));
        // Three voices of 0.9 add up to 2.7, which the limiter has to bring to full scale or less
        // without pushing it under the level of a single voice.
        host.Step();
        float peak = sink.PeakLeft();
        Assert.InRange(peak, 0.9f, 1f);
    }
}

[Collection("Engine")]
public class RecordingTests
{
    [Fact]
    public void Pitch_ChangesTheRateOfALoopingClip_InTheRecordedMix()
    {
        // The process id keeps test runs going on at the same time from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"kickstand-pitch-{Environment.ProcessId}.wav");
        try
        {
            // The block ends before the file is read, so the host is disposed by then and ReadWav
            // can compare the header sizes with the finished file.
            using (var host = new HeadlessHost(new WorldOptions { PersistPreferences = false }))
            {
                host.World.GetSystem<AudioSystem>().AddSink(new WavFileWriter(path));
                // Exactly ten cycles of 441 Hz, so the loop is seamless.
                var tone = Synth.ToClip("tone", Synth.Tone(441f, 10f / 441f, Waveform.Sine, 0.5f));
                var src = Source(tone, loop: true);
                src.Play();
                host.Run(1f);
                src.Pitch = 2f;
                host.Run(1f);
                src.Pitch = 0.5f;
                host.Run(1f);
            }
            var (channels, rate, left) = ReadWav(path);
            Assert.Equal((2, 44100), (channels, rate));
            Assert.InRange(left.Length, 3 * 44100 - 2, 3 * 44100 + 2);
            // Skip a little around each change so the ramp does not blur the count.
            Assert.InRange(Cycles(left, 4410, 44100), 396, 398);          // 441 Hz over 0.9 s
            Assert.InRange(Cycles(left, 44100 + 4410, 88200), 793, 795);  // 882 Hz
            Assert.InRange(Cycles(left, 88200 + 4410, 132300), 198, 199); // 220.5 Hz
        }
        finally { File.Delete(path); }
    }
}

[Collection("Engine")]
public class SpatialSoundTests
{
    /// <summary>
    /// The source plays 0.5 and its minimum distance is 2, so at 10 m it is heard at 0.5 * 2 / 10 =
    /// 0.1, while at 1 m it keeps its full 0.5. Half a blend lies midway between flat and spatial:
    /// (0.5 + 0.1) / 2 = 0.3. To one side, the nearer ear keeps 0.1 and the other drops to 0.04.
    /// </summary>
    [Theory]
    // blend, x, z, left, right: 1/distance past 2 m, panned towards its side, faded out at 100 m
    [InlineData(1f, 0f, 10f, 0.1f, 0.1f)]
    [InlineData(1f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 10f, 0f, 0.04f, 0.1f)]
    [InlineData(1f, -10f, 0f, 0.1f, 0.04f)]
    [InlineData(1f, 0f, 150f, 0f, 0f)]
    [InlineData(0f, 0f, 150f, 0.5f, 0.5f)]        // a flat source ignores where it is
    [InlineData(0.5f, 0f, 10f, 0.3f, 0.3f)]
    public void ASpatialSourceIsHeardByItsDistanceAndSideFromTheListener(float blend, float x, float z, float left, float right)
    {
        var (host, sink) = Host();
        using var _ = host;
        new SceneObject("ears").AddComponent<AudioListener>();
        var src = Source(Constant(0.5f, 1f), loop: true);
        src.SpatialBlend = blend;
        src.MinDistance = 2f;
        src.MaxDistance = 100f;
        src.Transform.Position = new System.Numerics.Vector3(x, 0, z);
        src.Play();
        host.Step();
        sink.Clear();
        host.Step();
        // The last frame of the second step is read, well after the gains have settled.
        Assert.Equal(left, sink.Samples[^2], 3);
        Assert.Equal(right, sink.Samples[^1], 3);
    }

    [Fact]
    public void WithoutAListenerASpatialSourcePlaysFlat()
    {
        var (host, sink) = Host();
        using var _ = host;
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        var src = Source(Constant(0.5f, 1f), loop: true);
        src.SpatialBlend = 1f;
        src.Transform.Position = new System.Numerics.Vector3(0, 0, 1000f);
        src.Play();
        host.Step();
        Assert.Equal(0f, sink.Samples[^2], 3);
        // Switching the listener's object off is enough to count as having none. The next step
        // takes up the change, and the one after it is measured.
        ears.SceneObject.SetActive(false);
        host.Step();
        sink.Clear();
        host.Step();
        Assert.Equal(0.5f, sink.Samples[^2], 3);
    }
}
