using System.Diagnostics;

namespace Kickstand.Bench;

static class Bench
{
    /// <summary>Times <paramref name="body"/> after a warm-up and checks it against a time and bytes
    /// allocated per call (none unless a limit is given); prints one line and returns whether it passed.</summary>
    public static bool Measure(string name, int iterations, Func<int, float> body, double maxNanoseconds, double maxBytesPerCall = 0)
    {
        float sink = 0f;
        for (int i = 0; i < Math.Min(iterations, 1000); i++) sink += body(i);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) sink += body(i);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double ns = elapsed.TotalNanoseconds / iterations;
        double bytes = allocated / (double)iterations;
        bool pass = ns <= maxNanoseconds && bytes <= maxBytesPerCall;
        Console.WriteLine($"{(pass ? "ok  " : "FAIL")} {name,-36} {ns,12:F1} ns/call (at most {maxNanoseconds:F0})  {bytes,8:F1} B/call (at most {maxBytesPerCall:F0})  (sink {sink:G3})");
        return pass;
    }
}
