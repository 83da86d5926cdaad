using Kickstand.Engine;

namespace Kickstand.Game.Tests.Content;

public class GameSoundsTests
{
    static float Rms(float[] s, int channels = 1)
    {
        double sum = 0;
        for (int i = 0; i < s.Length; i += channels) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / (s.Length / channels));
    }

    /// <summary>Largest jump between neighbouring samples of a channel, and the jump across the loop's seam.</summary>
    static (float largest, float seam) Steps(AudioClip clip, int channel)
    {
        var s = clip.ToFloatSamples();
        int ch = clip.Channels;
        float largest = 0;
        for (int i = ch + channel; i < s.Length; i += ch) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - ch]));
        return (largest, MathF.Abs(s[channel] - s[s.Length - ch + channel]));
    }

    static float Magnitude(float[] s, float hz)
    {
        double re = 0, im = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / Synth.Rate;
            re += s[i] * Math.Cos(a);
            im += s[i] * Math.Sin(a);
        }
        return (float)(Math.Sqrt(re * re + im * im) / s.Length);
    }

    [Fact]
    public void TheEngineLoopIsAPulseTrainRichInHarmonicsThatLoopsWithoutAClick()
    {
        var engine = GameSounds.Engine;
        var samples = engine.ToFloatSamples();
        Assert.Equal(0, engine.FrameCount % EngineNote.Period);
        var (largest, seam) = Steps(engine, 0);
        Assert.True(seam <= largest, $"seam jump {seam} is bigger than any step inside the loop ({largest})");

        // the firing rate and its harmonics: a sine would have one line, a pulse train has many
        var mags = Enumerable.Range(1, 24).Select(k => Magnitude(samples, k * EngineNote.FiringHz)).ToArray();
        float strongest = mags.Max();
        Assert.True(mags.Count(m => m > strongest * 0.1f) >= 8, "fewer than eight strong harmonics: " + string.Join(", ", mags.Select(m => m.ToString("F4"))));
        // and nothing between them: the loop is periodic at the firing rate
        Assert.True(Magnitude(samples, 2.5f * EngineNote.FiringHz) < strongest * 0.05f);
    }

    [Theory]
    [InlineData(BGClips.Menu, 96f)]
    [InlineData(BGClips.Gameplay, 132f)]
    public void EachMusicLoopIsLongStereoSeamlessWithABeatAndSitsBelowTheEngine(BGClips which, float bpm)
    {
        Assert.Equal(which.ToString(), GameSounds.Music(which).Name);
        // a copy of its own: the shared loop is let go and made again as scenes come and go
        var music = which == BGClips.Menu ? MusicLoops.Menu("Menu") : MusicLoops.Gameplay("Gameplay");
        var samples = music.ToFloatSamples();
        Assert.Equal(2, music.Channels);
        Assert.True(music.Length >= 30f, $"{which} is only {music.Length} s");
        for (int c = 0; c < 2; c++)
        {
            var (largest, seam) = Steps(music, c);
            Assert.True(seam <= largest * 0.5f, $"{which} jumps {seam} at the seam");
        }

        // the beat: the loudness envelope repeats every beat, not half a beat off it
        const int hop = 441; // 10 ms
        var env = new float[music.FrameCount / hop];
        for (int i = 0; i < env.Length; i++)
        {
            double e = 0;
            for (int k = 0; k < hop; k++) { float v = samples[2 * (i * hop + k)]; e += v * v; }
            env[i] = (float)e;
        }
        float mean = env.Average();
        float Corr(int lag) { double s = 0; for (int i = 0; i + lag < env.Length; i++) s += (env[i] - mean) * (env[i + lag] - mean); return (float)s; }
        int beat = (int)MathF.Round(60f / bpm * 100f);
        Assert.True(Corr(beat) > 2f * Corr(beat + beat / 2) && Corr(beat) > 0, $"no beat at {bpm} bpm");

        // at the stored defaults the music plays well below even a coasting engine (half volume)
        float musicLevel = Rms(samples, 2) * GamePrefsDefaults.Music;
        float coasting = Rms(GameSounds.Engine.ToFloatSamples()) * 0.5f * GamePrefsDefaults.Sfx;
        Assert.True(20 * MathF.Log10(coasting / musicLevel) >= 4f, $"music {musicLevel:F3} against coasting engine {coasting:F3}");
    }

    static class GamePrefsDefaults
    {
        public const float Music = 0.5f, Sfx = 0.7f;
    }
}
