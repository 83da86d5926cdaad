namespace Kickstand.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Small sound-design toolkit: oscillators, noise, envelopes, filters and a mixing bench.
/// Buffers are mono float arrays at <see cref="AudioMixer.OutputRate"/> unless a rate is given;
/// every function is deterministic so that the same code makes the same clip on every run.
/// </summary>
public static class Synth
{
    public const int Rate = AudioMixer.OutputRate;

    public static int Frames(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float[] Silence(float seconds, int rate = Rate) => new float[Frames(seconds, rate)];

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int rate = Rate, int seed = 1)
        => Sweep(hz, hz, seconds, wave, amplitude, rate, seed);

    /// <summary>A tone whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.
    /// The phase is integrated, so the glide has no clicks.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int rate = Rate, int seed = 1)
    {
        var buf = new float[Frames(seconds, rate)];
        if (buf.Length == 0) return buf;
        uint noise = Seed(seed);
        double phase = 0;
        double logFrom = Math.Log(Math.Max(fromHz, 0.001f)), logTo = Math.Log(Math.Max(toHz, 0.001f));
        for (int i = 0; i < buf.Length; i++)
        {
            double t = buf.Length > 1 ? (double)i / (buf.Length - 1) : 0;
            double hz = fromHz == toHz ? fromHz : Math.Exp(logFrom + (logTo - logFrom) * t);
            buf[i] = amplitude * Oscillator(wave, phase, ref noise);
            phase += hz / rate;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return buf;
    }

    /// <summary>White noise in [-amplitude, amplitude].</summary>
    public static float[] Noise(float seconds, float amplitude = 1f, int seed = 1, int rate = Rate)
    {
        var buf = new float[Frames(seconds, rate)];
        uint state = Seed(seed);
        for (int i = 0; i < buf.Length; i++) buf[i] = amplitude * NextNoise(ref state);
        return buf;
    }

    /// <summary>Attack-decay-sustain-release shaping, in place. The release ends at the end of the buffer.</summary>
    public static float[] Envelope(float[] buf, float attack, float decay, float sustain, float release, int rate = Rate)
    {
        int n = buf.Length;
        int a = Math.Min(Frames(attack, rate), n);
        int d = Math.Min(Frames(decay, rate), n - a);
        int r = Math.Min(Frames(release, rate), n - a - d);
        int releaseStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = (float)i / a;
            else if (i < a + d) g = 1f - (1f - sustain) * (i - a) / d;
            else g = sustain;
            if (i >= releaseStart && r > 0) g *= 1f - (float)(i - releaseStart) / r;
            buf[i] *= g;
        }
        return buf;
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds, after a short linear attack, in place.</summary>
    public static float[] Decay(float[] buf, float tau, float attack = 0.002f, int rate = Rate)
    {
        int a = Frames(attack, rate);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / rate;
            float g = MathF.Exp(-t / tau);
            if (i < a) g *= (float)i / a;
            buf[i] *= g;
        }
        return buf;
    }

    /// <summary>Short linear fades at both ends so that a clip starts and stops without a click.</summary>
    public static float[] Fade(float[] buf, float seconds = 0.005f, int rate = Rate)
    {
        int f = Math.Min(Frames(seconds, rate), buf.Length / 2);
        for (int i = 0; i < f; i++)
        {
            float g = (float)i / f;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
        return buf;
    }

    /// <summary>One-pole low-pass filter, in place.</summary>
    public static float[] LowPass(float[] buf, float cutoffHz, int rate = Rate)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float y = 0;
        for (int i = 0; i < buf.Length; i++) { y += k * (buf[i] - y); buf[i] = y; }
        return buf;
    }

    /// <summary>One-pole low-pass filter over a loop, in place: the filter runs round twice so that its
    /// state at the start is the one the end leaves, and the seam stays smooth.</summary>
    public static float[] LoopLowPass(float[] buf, float cutoffHz, int rate = Rate)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float y = 0;
        for (int i = 0; i < buf.Length; i++) y += k * (buf[i] - y);
        for (int i = 0; i < buf.Length; i++) { y += k * (buf[i] - y); buf[i] = y; }
        return buf;
    }

    /// <summary>One-pole high-pass filter over a loop, in place (see <see cref="LoopLowPass"/>).</summary>
    public static float[] LoopHighPass(float[] buf, float cutoffHz, int rate = Rate)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float low = 0;
        for (int i = 0; i < buf.Length; i++) low += k * (buf[i] - low);
        for (int i = 0; i < buf.Length; i++) { low += k * (buf[i] - low); buf[i] -= low; }
        return buf;
    }

    /// <summary>One-pole high-pass filter, in place.</summary>
    public static float[] HighPass(float[] buf, float cutoffHz, int rate = Rate)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float low = 0;
        for (int i = 0; i < buf.Length; i++) { low += k * (buf[i] - low); buf[i] -= low; }
        return buf;
    }

    /// <summary>Soft saturation (tanh), in place; <paramref name="drive"/> above 1 adds grit.</summary>
    public static float[] Saturate(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
        return buf;
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>, in place.</summary>
    public static float[] Gain(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    /// <summary>Scales the buffer so that its loudest sample has magnitude <paramref name="peak"/>, in place.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float max = 0;
        foreach (float s in buf) max = MathF.Max(max, MathF.Abs(s));
        return max > 0 ? Gain(buf, peak / max) : buf;
    }

    /// <summary>Sums buffers sample by sample; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var buf = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) buf[i] += p[i];
        return buf;
    }

    /// <summary>Adds <paramref name="sound"/> into <paramref name="dest"/> starting at <paramref name="atSeconds"/>.
    /// With <paramref name="wrap"/> a tail that runs past the end continues at the start, which keeps music loops seamless.</summary>
    public static float[] Place(float[] dest, float[] sound, float atSeconds, float gain = 1f, bool wrap = false, int rate = Rate)
    {
        if (dest.Length == 0) return dest;
        int start = Frames(atSeconds, rate);
        for (int i = 0; i < sound.Length; i++)
        {
            int j = start + i;
            if (j >= dest.Length)
            {
                if (!wrap) break;
                j %= dest.Length;
            }
            dest[j] += sound[i] * gain;
        }
        return dest;
    }

    /// <summary>Two mono buffers as one interleaved stereo buffer (the shorter is padded with silence).</summary>
    public static float[] Stereo(float[] left, float[] right)
    {
        int n = Math.Max(left.Length, right.Length);
        var buf = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            buf[2 * i] = i < left.Length ? left[i] : 0;
            buf[2 * i + 1] = i < right.Length ? right[i] : 0;
        }
        return buf;
    }

    /// <summary>A plucked string (Karplus-Strong): bright at the start, mellowing as it rings.</summary>
    public static float[] Pluck(float hz, float seconds, float amplitude = 0.8f, float damping = 0.996f, int seed = 1, int rate = Rate)
    {
        var buf = new float[Frames(seconds, rate)];
        int period = Math.Max(2, (int)MathF.Round(rate / Math.Max(hz, 1f)));
        var line = Noise((float)period / rate + 1f / rate, 1f, seed, rate);
        int p = Math.Min(period, line.Length);
        for (int i = 0; i < buf.Length; i++)
        {
            int j = i % p, k = (i + 1) % p;
            float v = line[j];
            buf[i] = v * amplitude;
            line[j] = (v + line[k]) * 0.5f * damping;
        }
        return Fade(buf, 0.003f, rate);
    }

    /// <summary>Several tones at once (equal loudness), for pads and stabs.</summary>
    public static float[] Chord(float[] hz, float seconds, Waveform wave = Waveform.Triangle, float amplitude = 0.6f, int rate = Rate)
    {
        var parts = new float[hz.Length][];
        for (int i = 0; i < hz.Length; i++) parts[i] = Tone(hz[i], seconds, wave, amplitude / Math.Max(1, hz.Length), rate);
        return Mix(parts);
    }

    /// <summary>A bass drum: a fast downward pitch glide with a short click on top.</summary>
    public static float[] Kick(float amplitude = 0.9f, int rate = Rate)
    {
        var body = Decay(Sweep(150f, 45f, 0.35f, Waveform.Sine, 1f, rate), 0.12f, 0.001f, rate);
        var click = Decay(LowPass(Noise(0.02f, 0.4f, 7, rate), 3000f, rate), 0.004f, 0.0005f, rate);
        return Gain(Fade(Mix(body, click), 0.002f, rate), amplitude);
    }

    /// <summary>A snare: filtered noise over a short tone.</summary>
    public static float[] Snare(float amplitude = 0.6f, int rate = Rate)
    {
        var noise = Decay(HighPass(Noise(0.25f, 1f, 11, rate), 1200f, rate), 0.06f, 0.001f, rate);
        var tone = Decay(Tone(190f, 0.12f, Waveform.Triangle, 0.5f, rate), 0.04f, 0.001f, rate);
        return Gain(Fade(Mix(noise, tone), 0.002f, rate), amplitude);
    }

    /// <summary>A closed hi-hat tick.</summary>
    public static float[] HiHat(float amplitude = 0.3f, float seconds = 0.06f, int rate = Rate)
        => Gain(Fade(Decay(HighPass(Noise(seconds, 1f, 23, rate), 7000f, rate), seconds / 4f, 0.0005f, rate), 0.002f, rate), amplitude);

    public static AudioClip ToClip(string name, float[] mono, int rate = Rate) => new(name, mono, 1, rate);

    static float Oscillator(Waveform wave, double phase, ref uint noise) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)(2 * phase - 1),
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        _ => NextNoise(ref noise),
    };

    static uint Seed(int seed) => (uint)seed * 2654435761u | 1u;

    // xorshift32: cheap, deterministic, and independent of the game's random stream.
    static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / (1 << 24)) - 1f;
    }
}
