using System.Text.Json;

namespace Kickstand.Game.Tests;

/// <summary>A WAV written by --record-audio, read back as its left channel, with the measures the sound tests use.</summary>
public sealed class SoundRecording
{
    public const int Rate = 44100;
    public float[] Left { get; }

    public SoundRecording(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(Rate, BitConverter.ToInt32(bytes, 24));
        int frames = BitConverter.ToInt32(bytes, 40) / 4;
        Left = new float[frames];
        for (int f = 0; f < frames; f++) Left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32767f;
    }

    public float Seconds => Left.Length / (float)Rate;

    /// <summary>Loudness over [from, to) seconds in dB below full scale (−120 for silence).</summary>
    public float RmsDb(double from, double to)
    {
        int a = Math.Clamp((int)(from * Rate), 0, Left.Length), b = Math.Clamp((int)(to * Rate), a, Left.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += Left[i] * Left[i];
        double rms = b > a ? Math.Sqrt(sum / (b - a)) : 0;
        return rms <= 1e-6 ? -120f : (float)(20 * Math.Log10(rms));
    }

    /// <summary>
    /// The fundamental around <paramref name="at"/> seconds, from the autocorrelation of a 0.15 s window
    /// (taken at 11 kHz): the shortest lag whose correlation comes near the best, so that a note is
    /// not mistaken for its octave below. Searched between 18 and 130 Hz, where the engine fires.
    /// </summary>
    public float Fundamental(double at)
    {
        const int decim = 4, rate = Rate / decim;
        int n = (int)(0.15 * rate), start = (int)(at * Rate) - n * decim / 2;
        if (start < 0 || start + (n + rate / 18) * decim >= Left.Length) return float.NaN;
        int maxLag = rate / 18, minLag = rate / 130;
        var x = new float[n + maxLag];
        for (int i = 0; i < x.Length; i++)
        {
            float s = 0;
            for (int k = 0; k < decim; k++) s += Left[start + i * decim + k];
            x[i] = s / decim;
        }
        var r = new float[maxLag + 1];
        float best = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = 0; i < n; i++) { sum += x[i] * x[i + lag]; e1 += x[i] * x[i]; e2 += x[i + lag] * x[i + lag]; }
            r[lag] = e1 > 0 && e2 > 0 ? (float)(sum / Math.Sqrt(e1 * e2)) : 0f;
            best = MathF.Max(best, r[lag]);
        }
        for (int lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= 0.85f * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
                return (float)rate / lag;
        return float.NaN;
    }

    /// <summary>The first moment after <paramref name="from"/> seconds (up to <paramref name="within"/> later) where the level jumps above the recent floor: the onset of a short sound.</summary>
    public double? Onset(double from, double within, float threshold = 0.02f)
    {
        int a = Math.Max(0, (int)(from * Rate)), b = Math.Min(Left.Length, (int)((from + within) * Rate));
        for (int i = a; i < b; i++)
            if (MathF.Abs(Left[i]) > threshold) return (double)i / Rate;
        return null;
    }
}

/// <summary>The JSON lines of a --trace file.</summary>
public static class TraceFile
{
    public static List<JsonElement> Read(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    public static IEnumerable<JsonElement> Kind(this List<JsonElement> lines, string kind) =>
        lines.Where(l => l.GetProperty("kind").GetString() == kind);

    public static double T(this JsonElement line) => line.GetProperty("t").GetDouble();
}
