using Kickstand.Engine;

/// <summary>The one-shot effects: a bright click for going forward, a softer falling blip for going back, and the crash.</summary>
public static class InterfaceSounds
{
    public static AudioClip Click(string name)
    {
        var tick = Synth.Decay(Synth.HighPass(Synth.Noise(0.004f, 0.6f, 3), 2500f), 0.0012f, 0.0002f);
        var tone = Synth.Decay(Synth.Mix(Synth.Tone(1650f, 0.07f, Waveform.Sine, 0.7f), Synth.Tone(3300f, 0.07f, Waveform.Sine, 0.2f)), 0.016f, 0.0008f);
        return Synth.ToClip(name, Synth.Normalize(Synth.Fade(Synth.Mix(tick, tone), 0.002f), 0.75f));
    }

    public static AudioClip Back(string name)
    {
        var tick = Synth.Decay(Synth.HighPass(Synth.Noise(0.004f, 0.4f, 4), 2000f), 0.0012f, 0.0002f);
        var tone = Synth.Decay(Synth.Sweep(900f, 520f, 0.12f, Waveform.Triangle, 0.8f), 0.035f, 0.001f);
        return Synth.ToClip(name, Synth.Normalize(Synth.Fade(Synth.Mix(tick, tone), 0.002f), 0.7f));
    }

    /// <summary>Bike and rider hitting the ground: a heavy thump, a metal clang, noise, a second bounce and a scrape dying away.</summary>
    public static AudioClip Crash(string name)
    {
        const float length = 1.6f;
        var buf = Synth.Silence(length);
        Synth.Place(buf, Impact(1f, 1), 0f);
        Synth.Place(buf, Impact(0.55f, 2), 0.34f);
        Synth.Place(buf, Impact(0.3f, 3), 0.58f);

        // the scrape: band-limited noise with a rough, wobbling level
        var scrape = Synth.LowPass(Synth.HighPass(Synth.Noise(1.4f, 1f, 31), 700f), 3200f);
        for (int i = 0; i < scrape.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float wobble = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 13f * t) * MathF.Sin(2 * MathF.PI * 3.1f * t);
            scrape[i] *= 0.35f * wobble * MathF.Exp(-t / 0.45f) * MathF.Min(1f, t / 0.05f);
        }
        Synth.Place(buf, Synth.Fade(scrape, 0.15f), 0.12f);
        Synth.Saturate(buf, 1.5f);
        return Synth.ToClip(name, Synth.Normalize(Synth.Fade(buf, 0.01f), 0.9f));
    }

    static float[] Impact(float gain, int seed)
    {
        var thump = Synth.Decay(Synth.Sweep(130f, 38f, 0.45f, Waveform.Sine, 1f), 0.13f, 0.001f);
        var burst = Synth.Decay(Synth.LowPass(Synth.Noise(0.5f, 0.8f, 10 + seed), 4500f), 0.09f, 0.0005f);
        // inharmonic partials ring like a bent steel frame
        float[] partials = [347f, 563f, 912f, 1471f, 2210f];
        var clang = new float[Synth.Frames(1f)];
        for (int p = 0; p < partials.Length; p++)
        {
            var ring = Synth.Decay(Synth.Tone(partials[p] * (1f + 0.013f * seed), 1f, Waveform.Sine, 0.22f / (1 + p * 0.4f)), 0.32f / (1 + p * 0.5f), 0.001f);
            Synth.Envelope(ring, 0f, 0f, 1f, 0.3f); // rings out rather than stopping
            for (int i = 0; i < ring.Length; i++) clang[i] += ring[i];
        }
        return Synth.Gain(Synth.Mix(thump, burst, clang), gain);
    }
}
