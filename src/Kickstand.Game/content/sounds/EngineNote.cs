using Kickstand.Engine;

/// <summary>
/// The engine loop of a single-cylinder four-stroke: one combustion pulse every second crank turn,
/// each a sharp bang ringing through the exhaust, with a little cycle-to-cycle unevenness, intake
/// hiss and a valve tick. At pitch 1 it fires 25 times a second (3,000 rpm); the bike's sound
/// raises the pitch through the gears. The loop holds a whole number of firings and every filter
/// and tail wraps round, so it repeats without a click.
/// </summary>
public static class EngineNote
{
    /// <summary>Firings per second at pitch 1.</summary>
    public const int FiringHz = 25;
    public const int Firings = 48;
    public const int Period = Synth.Rate / FiringHz;
    public const int LoopFrames = Period * Firings;

    public static AudioClip Build(string name)
    {
        var buf = new float[LoopFrames];
        uint seed = 0x9E3779B9u;
        var bang = Bang();
        var tick = Tick();
        for (int k = 0; k < Firings; k++)
        {
            // combustion is never quite even: a little louder or softer, a touch early or late
            float loud = 0.85f + 0.3f * Unit(ref seed);
            int jitter = (int)((Unit(ref seed) - 0.5f) * 0.012f * Period);
            PlaceWrapped(buf, bang, k * Period + jitter, loud);
            PlaceWrapped(buf, tick, k * Period + Period * 11 / 20, 0.8f + 0.4f * Unit(ref seed));
        }

        // intake and exhaust breath: noise swelling after each firing
        var hiss = Synth.LoopLowPass(Synth.Noise((float)LoopFrames / Synth.Rate, 1f, 5), 1400f);
        for (int i = 0; i < LoopFrames; i++)
        {
            float phase = (float)(i % Period) / Period;
            buf[i] += hiss[i] * 0.16f * MathF.Exp(-phase * 4f);
        }

        Synth.LoopLowPass(buf, 4200f);
        Synth.Saturate(buf, 1.8f);
        Synth.LoopHighPass(buf, 25f);
        Synth.Normalize(buf, 0.8f);
        return Synth.ToClip(name, buf);
    }

    /// <summary>One combustion: a thump, the pipe's rings and a burst of noise, all dying within about a firing.</summary>
    static float[] Bang()
    {
        int n = Period * 2;
        var b = new float[n];
        uint seed = 77u;
        float noiseLow = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Synth.Rate;
            float attack = MathF.Min(1f, i / 20f);
            float thump = MathF.Exp(-t / 0.022f) * MathF.Sin(2 * MathF.PI * 52f * t) * 0.9f;
            float pipe = MathF.Exp(-t / 0.016f) * MathF.Sin(2 * MathF.PI * 118f * t + 0.4f) * 0.75f
                       + MathF.Exp(-t / 0.009f) * MathF.Sin(2 * MathF.PI * 236f * t + 1.1f) * 0.45f
                       + MathF.Exp(-t / 0.005f) * MathF.Sin(2 * MathF.PI * 610f * t) * 0.25f;
            noiseLow += 0.35f * ((Unit(ref seed) * 2f - 1f) - noiseLow);
            float crack = MathF.Exp(-t / 0.004f) * noiseLow * 0.9f;
            b[i] = attack * (thump + pipe + crack);
        }
        return b;
    }

    /// <summary>The valve train's small metallic tick.</summary>
    static float[] Tick()
    {
        int n = Synth.Frames(0.012f);
        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Synth.Rate;
            b[i] = MathF.Exp(-t / 0.0018f) * MathF.Sin(2 * MathF.PI * 2300f * t) * 0.07f;
        }
        return b;
    }

    static void PlaceWrapped(float[] dest, float[] sound, int start, float gain)
    {
        int n = dest.Length;
        start = ((start % n) + n) % n;
        for (int i = 0; i < sound.Length; i++) dest[(start + i) % n] += sound[i] * gain;
    }

    static float Unit(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) / (float)(1 << 24);
    }
}
