/*
 * Checks how an AudioClip stores its samples, how they come out of the mixer frame by frame, and
 * how a clip built from a callback is made, dropped and made again. MixOnce gives most tests a
 * fresh host, plays the clip on a source and hands back what the CaptureSink collected. That list
 * is interleaved stereo, so frame f has its left sample at 2 * f and its right at 2 * f + 1. Where
 * a callback makes the samples, a captured counter tells how often it ran.
 */
using Kickstand.Engine;
using static Kickstand.Engine.Tests.Audio.AudioTestKit;

namespace Kickstand.Engine.Tests.Audio;

[Collection("Engine")]
public class AudioClipTests
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> and returns the mix of the first <paramref name="frames"/> frames.</summary>
    static List<float> MixOnce(AudioClip clip, int frames, float volume = 1f, bool loop = false)
    {
        var (host, sink) = Host();
        using var _ = host;
        var src = Source(clip, loop);
        src.Volume = volume;
        src.Play();
        // Mixing is called directly, so the caller picks the frame count instead of getting a
        // step's worth. The list stays readable after the host is disposed on return, because
        // CaptureSink.Dispose leaves it alone.
        host.World.GetSystem<AudioSystem>().Mix(frames);
        return sink.Samples;
    }

    // Stored as whole steps of 1/32767 and mixed back at half volume, which keeps the sum below the
    // limiter's knee: what comes out is the stored value, to float precision.
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.5f, 32767)]       // beyond full scale clips
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]      // no number is silence, not noise
    [InlineData(0f, 0)]
    [InlineData(-0f, 0)]
    [InlineData(0.5f, 16384)]       // 16383.5 rounds to even
    [InlineData(1e-5f, 0)]          // below half a step is silence
    [InlineData(-0.3f, -9830)]
    public void ASampleIsStoredAs16BitsAndMixedBackAsStored(float sample, short stored)
    {
        Assert.Equal(stored, AudioClip.ToPcm(sample));
        var clip = new AudioClip("edge", [sample, sample, sample]);
        Assert.Equal(stored / 32767f, clip.ToFloatSamples()[1]);
        // Two of the three frames are mixed, so the end of the clip plays no part. Both values
        // belong to frame 0: a mono clip sounds alike on left and right.
        var mix = MixOnce(clip, 2, volume: 0.5f);
        Assert.Equal(stored / 32767f * 0.5f, mix[0], 6);
        Assert.Equal(stored / 32767f * 0.5f, mix[1], 6);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 5, false)]
    [InlineData(2, 1, false)]
    [InlineData(2, 7, false)]
    [InlineData(1, 3, true)]
    [InlineData(2, 5, true)]
    public void AClipOfAnyLengthPlaysEachFrameOnTheRightChannelsThenEndsOrStartsAgain(int channels, int frames, bool loop)
    {
        // left rises, right falls: a swapped or shifted channel shows at once
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            samples[f * channels] = 0.1f * (f + 1) / frames;
            if (channels == 2) samples[f * channels + 1] = -0.1f * (f + 1) / frames;
        }
        var clip = new AudioClip("odd", samples, channels);
        Assert.Equal(frames, clip.FrameCount);
        // A looping clip is followed through three whole passes and two frames of a fourth: 5
        // frames give 17, and the last one, f = 16, must match clip frame 16 % 5 = 1.
        int played = loop ? 3 * frames + 2 : frames;
        var mix = MixOnce(clip, played + 3, loop: loop);
        for (int f = 0; f < played; f++)
        {
            int at = f % frames;
            // The expected value goes through ToPcm as well, so the rounding to 16 bits is on both
            // sides of the comparison.
            float left = AudioClip.ToPcm(samples[at * channels]) / 32767f;
            float right = channels == 2 ? AudioClip.ToPcm(samples[at * channels + 1]) / 32767f : left;
            Assert.Equal(left, mix[2 * f], 6);
            Assert.Equal(right, mix[2 * f + 1], 6);
        }
        if (loop) return;
        for (int f = frames; f < frames + 3; f++)
        {
            Assert.Equal(0f, mix[2 * f]);
            Assert.Equal(0f, mix[2 * f + 1]);
        }
    }

    /// <summary>
    /// Interleaved stereo in which sample i is i * 10 on the left and -i * 10 on the right, so a
    /// value names its own position. Beyond 1638 frames the cast to short would wrap; the 1000 used
    /// here end at -19990.
    /// </summary>
    static short[] Ramp(int frames)
    {
        var s = new short[frames * 2];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(i % 2 == 0 ? i * 10 : -i * 10);
        return s;
    }

    [Fact]
    public void AClipMadeOnDemandKnowsItsLengthAtOnceIsMadeWhenFirstMixedAndAgainAfterItWasDropped()
    {
        int made = 0;
        var clip = new AudioClip("loop", 1000, 2, AudioMixer.OutputRate, () => { made++; return Ramp(1000); });
        Assert.Equal(1000f / AudioMixer.OutputRate, clip.Length);
        Assert.False(clip.IsLoaded);
        Assert.Equal(0, made);

        var first = MixOnce(clip, 600);
        Assert.True(clip.IsLoaded);
        Assert.Equal(1, made);
        // Sample 200 is the left side of frame 100, which Ramp filled with 200 * 10 = 2000.
        Assert.Equal(200 * 10 / 32767f, first[200], 6);
        Assert.Equal(-201 * 10 / 32767f, first[201], 6);

        clip.Unload();
        Assert.False(clip.IsLoaded);
        var again = MixOnce(clip, 600);
        Assert.Equal(2, made);
        Assert.Equal(first, again);

        // made ahead on a worker: the mix takes that result instead of making its own
        clip.Unload();
        // Asking twice must still cost one run of the callback: the count goes from 2 to 3 over
        // both requests and the mix that follows.
        clip.LoadInBackground();
        clip.LoadInBackground();
        Assert.Equal(first, MixOnce(clip, 600));
        Assert.Equal(3, made);
    }

    [Fact]
    public void WithNothingListeningAClipMadeOnDemandIsNeverMadeYetPlaysForItsLength()
    {
        int made = 0;
        var clip = new AudioClip("music", AudioMixer.OutputRate / 2, 2, AudioMixer.OutputRate, () => { made++; return new short[AudioMixer.OutputRate]; });
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var src = Source(clip, loop: false);
        src.Play();
        // No sink is attached, so stepping alone moves the source: 0.25 s is inside the
        // half-second clip, and 0.55 s in total is past its end.
        host.Step(0.25f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 2);
        host.Step(0.3f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, made);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecipeThatFailsOrGivesTheWrongLengthLeavesTheClipSilentWithAnError(bool throws)
    {
        // A mono clip of 100 frames needs 100 samples, so 99 misses by just one.
        var clip = new AudioClip("broken", 100, 1, AudioMixer.OutputRate,
            () => throws ? throw new InvalidOperationException("no notes") : new short[99]);
        var (host, sink) = Host();
        using var _ = host;
        var errors = new List<string>();
        host.World.Log.Line += (level, text, _) => { if (level == LogLevel.Error) errors.Add(text); };
        var src = Source(clip, loop: true);
        src.Play();
        // The looping source is still due to play in the second step, yet one error is expected
        // over both: a failed callback is not reported again on the next mix.
        host.Step();
        host.Step();
        Assert.All(sink.Samples, s => Assert.Equal(0f, s));
        Assert.Single(errors);
        Assert.StartsWith("AudioClip 'broken' could not be made", errors[0]);
    }
}
