/*
 * Checks the sound generator by measuring the sample arrays it returns: frequency by counting
 * upward zero crossings, level by peaks, and mixing by looking at single samples. No host or world
 * is needed, since the arrays are mono floats at 44100 a second. The last test covers the
 * AudioClip constructor's rule on sample counts.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts a step from below zero to zero or above. A wave that starts at zero does not have its
    /// first rise counted, so callers allow for a cycle either way.
    /// </summary>
    static int Cycles(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 110f)]
    [InlineData(Waveform.Saw, 1000f)]
    [InlineData(Waveform.Triangle, 55f)]
    public void Tone_HasItsFrequencyAndAmplitude(Waveform wave, float hz)
    {
        var s = Synth.Tone(hz, 1f, wave, 0.5f);
        Assert.Equal(44100, s.Length);
        Assert.InRange(Cycles(s), hz - 1, hz + 1);
        // The lower bound leaves room for samples that fall beside the true peak; the small excess
        // above 0.5 is for float rounding.
        Assert.InRange(s.Max(), 0.45f, 0.5f + 1e-4f);
        Assert.InRange(s.Min(), -0.5f - 1e-4f, -0.45f);
    }

    [Fact]
    public void Sweep_GlidesFromOnePitchToTheOther()
    {
        var s = Synth.Sweep(200f, 800f, 2f);
        int first = Cycles(s[..4410]), last = Cycles(s[^4410..]);
        Assert.InRange(first, 19, 22); // ~200 Hz over 0.1 s
        Assert.InRange(last, 77, 81);  // ~800 Hz
    }

    [Fact]
    public void PlaceWithWrap_KeepsALoopsLengthAndCarriesTheTailToTheStart()
    {
        var loop = Synth.Silence(1f);
        var hit = Enumerable.Repeat(0.5f, 4410).ToArray(); // 0.1 s
        // The hit starts at frame 41895, so 2205 of its 4410 frames fit before the end and the
        // other 2205 wrap to frames 0 to 2204. Frame 2300 therefore stays silent.
        Synth.Place(loop, hit, 0.95f, wrap: true);
        Assert.Equal(44100, loop.Length);
        Assert.Equal(0.5f, loop[^1]);
        Assert.Equal(0.5f, loop[0]);      // the tail came round
        Assert.Equal(0f, loop[2300]);
        Synth.Place(loop, hit, 0.95f);   // without wrap the tail is cut
        // Placing adds to what is there: the end goes from 0.5 to 1, while the start keeps the 0.5
        // of the first call.
        Assert.Equal(1f, loop[^1]);
        Assert.Equal(0.5f, loop[0]);
    }

    [Fact]
    public void ShapedSounds_StartAndEndInSilence_SoTheyDoNotClick()
    {
        var sounds = new[]
        {
            Synth.Envelope(Synth.Tone(300f, 0.5f), 0.01f, 0.1f, 0.6f, 0.1f),
            Synth.Fade(Synth.Noise(0.3f)),
            Synth.Kick(), Synth.Snare(), Synth.HiHat(),
            Synth.Pluck(220f, 0.5f),
        };
        foreach (var s in sounds)
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f, "starts silent");
            Assert.True(MathF.Abs(s[^1]) < 0.01f, "ends silent");
            Assert.True(s.Max(MathF.Abs) is > 0.05f and <= 1f, "audible and in range");
        }
    }

    [Fact]
    public void SameSeed_SameSound()
    {
        Assert.Equal(Synth.Noise(0.1f, 1f, seed: 3), Synth.Noise(0.1f, 1f, seed: 3));
        Assert.NotEqual(Synth.Noise(0.1f, 1f, seed: 3), Synth.Noise(0.1f, 1f, seed: 4));
    }

    [Fact]
    public void Clip_RejectsSamplesThatAreNotWholeFrames()
    {
        // Five samples cannot be split into two-channel frames, whereas 88200 make 44100 frames,
        // which is one second.
        Assert.Throws<ArgumentException>(() => new AudioClip("bad", new float[5], channels: 2));
        var stereo = new AudioClip("ok", new float[44100 * 2], channels: 2);
        Assert.Equal(1f, stereo.Length, 4);
    }
}
