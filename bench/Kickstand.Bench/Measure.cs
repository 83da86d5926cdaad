using System.Diagnostics;

namespace Kickstand.Bench;

static class Bench
{
    /// <summary>Times <paramref name="body"/> after a warm-up and checks it against a time per call
    /// and (unless allowed) zero allocation; prints one line and returns whether it passed.</summary>
    public static bool Measure(string name, int iterations, Func<int, float> body, double maxNanoseconds = double.MaxValue, bool allocationsAllowed = false)
    {
        float sink = 0f;
        for (int i = 0; i < Math.Min(iterations, 1000); i++) sink += body(i);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) sink += body(i);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double ns = elapsed.TotalNanoseconds / iterations;
        bool pass = ns <= maxNanoseconds && (allocationsAllowed || allocated == 0);
        Console.WriteLine($"{(pass ? "ok  " : "FAIL")} {name,-36} {ns,12:F1} ns/call  {allocated / (double)iterations,8:F1} B/call  (sink {sink:G3})");
        return pass;
    }
}
