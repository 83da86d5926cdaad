/*
 * Runs the soak from the command line: it parses the options, has one SoakPlayer play in a
 * per-process temp directory, prints the report and returns 0 for clean, 1 for not, 2 for bad
 * arguments.
 */
using System.Globalization;

namespace Kickstand.Bench.Soak;

/// <summary>`soak --minutes N`: plays the game headless with random input for N minutes of real time and reports.</summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        double minutes = 1;
        int seed = 11;
        for (int i = 0; i < args.Length; i++)
        {
            // The invariant culture makes 0.5 parse alike under any locale; "--minutes 0" ends in
            // the usage line.
            if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) minutes = m;
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out var s)) seed = s;
            else { Console.Error.WriteLine("usage: soak [--minutes N] [--seed N]"); return 2; }
        }
        var dir = Path.Combine(Path.GetTempPath(), "ks-soak-" + Environment.ProcessId);
        // With game time unbounded, only the wall clock ends the run: 1 minute gives 60 s.
        var report = new SoakPlayer(seed) { Progress = Console.WriteLine }.Play(gameSeconds: double.MaxValue, wallSeconds: minutes * 60, dataDir: dir);
        Console.WriteLine($"soak, {minutes:0.#} min, seed {seed}");
        Console.Write(report.Describe());
        // A run that never passes 600 game seconds has no memory baseline, so its growth counts as
        // 0.
        bool clean = report.Clean(judgeMemory: true);
        Console.WriteLine(clean ? "PASS" : "FAIL");
        try { Directory.Delete(dir, true); } catch { }
        return clean ? 0 : 1;
    }
}
