using System.Diagnostics;
using Kickstand.Engine;

namespace Kickstand.Bench.Sounds;

/// <summary>
/// Builds every game sound once, timing each, and prints its length, peak, loudness and (for the
/// loops) the jump at the seam. With --out DIR each clip is also written there as a WAV to listen to.
/// Target: all of them together in under 1.5 s, so the first menu and ride do not wait long.
/// </summary>
static class SoundsBench
{
    public static int Run(string[] args)
    {
        string? outDir = args.Length >= 2 && args[0] == "--out" ? args[1] : null;
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        double total = 0;
        foreach (var path in GameSounds.Paths)
        {
            long start = Stopwatch.GetTimestamp();
            var clip = GameSounds.Get(path)!;
            clip.Load(); // the music loops are made on demand
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            total += ms;
            var s = clip.ToFloatSamples();
            int ch = clip.Channels;
            double sum = 0;
            float peak = 0;
            foreach (var v in s) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
            float seam = 0;
            for (int c = 0; c < ch; c++) seam = MathF.Max(seam, MathF.Abs(s[c] - s[s.Length - ch + c]));
            float step = 0;
            for (int i = ch; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - ch]));
            Console.WriteLine($"{path,-16} {clip.Length,6:F2} s  {ch} ch  peak {peak:F2}  rms {20 * Math.Log10(Math.Sqrt(sum / s.Length)):F1} dBFS  seam {seam:F3} (largest step {step:F3})  built in {ms,6:F0} ms");
            if (outDir != null) WriteWav(Path.Combine(outDir, path.Replace('/', '-') + ".wav"), clip);
        }
        bool ok = total < 1500;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} all sounds built in {total:F0} ms (target 1500 ms)");
        return ok ? 0 : 1;
    }

    static void WriteWav(string path, AudioClip clip)
    {
        using var w = new WavFileWriter(path);
        var s = clip.ToFloatSamples();
        if (clip.Channels == 2) { w.Write(s); return; }
        var stereo = new float[s.Length * 2];
        for (int i = 0; i < s.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = s[i];
        w.Write(stereo);
    }
}
