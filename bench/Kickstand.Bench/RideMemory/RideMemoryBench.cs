using System.Diagnostics;
using System.Globalization;

namespace Kickstand.Bench.RideMemory;

/// <summary>
/// The resident memory of a ride as a player has it: the windowed game's Release build run as its own
/// process on a fresh returning player's data, going from the loading screen to the menu, RACE, the
/// test interstitial (closed as a player would), the map choice and the ride, then riding on the
/// throttle for --ride-seconds with the AI rider riding. Run under a display (xvfb-run -a -s "-screen 0 1280x720x24" ...).
///   ride-memory [--runs N] [--map park|beach] [--ride-seconds S] [--quick] [--keep DIR] [--no-build] [--exe FILE]
/// The process's resident set is read from /proc every 50 ms; the verdict is its high-water mark
/// (VmHWM) in every run. Printed beside it: the resident set at the menu, the most while the ride
/// loads behind its overlay, at the ride's first visible frame, the ride's steady level (the median from 10 s into the ride) and when the peak was reached.
/// --quick launches straight into the ride (--ride MAP) instead; --keep DIR keeps each run's log,
/// frame times, trace and the samples ("ms rss-mb hwm-mb" lines, ms since the launch) for reading beside
/// each other; --no-build runs the Release build as it is, --exe FILE another build of the game (a copy
/// of an earlier one, to compare two builds run for run).
/// </summary>
public static class RideMemoryBench
{
    public const double TargetPeakMb = 300;
    const int SampleMs = 50;

    public static int Run(string[] args)
    {
        int runs = 3;
        string map = "park";
        double rideSeconds = 60;
        bool quick = false, build = true;
        string? keep = null, exeArg = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--runs": runs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--map": map = Next(); break;
                case "--ride-seconds": rideSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--quick": quick = true; break;
                case "--keep": keep = Next(); break;
                case "--no-build": build = false; break;
                case "--exe": exeArg = Path.GetFullPath(Next()); build = false; break;
                default: Console.Error.WriteLine($"ride-memory: unknown option '{args[i]}'"); return 2;
            }
        }
        if (map is not ("park" or "beach")) { Console.Error.WriteLine($"ride-memory: no map '{map}' (park or beach)"); return 2; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ride-memory: needs a display (run under xvfb-run)");
            return 2;
        }
        if (!File.Exists("/proc/self/status")) { Console.Error.WriteLine("ride-memory: reads /proc, which this system has not"); return 2; }
        var root = BenchHost.RepoRoot();
        if (root == null) { Console.Error.WriteLine("ride-memory: cannot find Kickstand.sln above the bench"); return 2; }
        var project = Path.Combine(root, "src", "Kickstand");
        var scratch = keep ?? Directory.CreateTempSubdirectory("ks-bench-ride-memory-").FullName;
        try
        {
            if (build && BenchHost.Dotnet("ride-memory", root, "build", "-c", "Release", project, "--nologo", "-v", "q") != 0) return 1;
            var exe = exeArg ?? Path.Combine(project, "bin", "Release", "net10.0", "Kickstand");
            string how = quick ? $"--ride {map}, straight into the ride" : $"splash, menu, RACE, the test interstitial closed, {map} chosen";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ride-memory: the windowed game's resident memory, {how}, {rideSeconds:F0} s on the throttle; MB (1 MB = 2^20 B)"));
            Console.WriteLine("  run    menu  loading  ride-shown  steady  peak (VmHWM)  peak reached        ridden");
            bool pass = true;
            for (int r = 0; r < runs; r++)
            {
                string load = BenchHost.MachineLoad();
                Result? result = null;
                for (int attempt = 0; attempt < 3 && result == null; attempt++)
                    result = RunOnce(exe, Path.Combine(scratch, $"run-{r}-{attempt}"), map, quick, rideSeconds, keep != null);
                if (result == null) return 1;
                bool ok = result.PeakMb < TargetPeakMb && result.RiddenSeconds >= rideSeconds - 1;
                pass &= ok;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {r + 1,3}  {Mb(result.MenuMb),6}  {Mb(result.LoadingMb),7}  {Mb(result.ShownMb),10}  {Mb(result.SteadyMb),6}  {result.PeakMb,12:F0}  {result.PeakWhere,-18}  {result.RiddenSeconds,4:F0} s  (load {load}){(ok ? "" : " MISSED")}"));
            }
            Console.WriteLine($"  target: peak < {TargetPeakMb:F0} MB in every run; machine load {BenchHost.MachineLoad()}");
            Console.WriteLine(pass ? "ok" : "FAIL");
            return pass ? 0 : 1;
        }
        finally
        {
            if (keep == null)
                try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string Mb(double mb) => double.IsNaN(mb) ? "-" : mb.ToString("F0", CultureInfo.InvariantCulture);

    sealed record Result(double MenuMb, double LoadingMb, double ShownMb, double SteadyMb, double PeakMb, string PeakWhere, double RiddenSeconds);

    /// <summary>The player's taps, in game seconds: the loading screen takes 8 s, the test interstitial shows for 5 s before it can be closed.</summary>
    static string Script(string map, double rideSeconds, out double seconds)
    {
        seconds = 22 + rideSeconds + 8;
        return string.Create(CultureInfo.InvariantCulture, $"""
            9.0 click race
            15.0 click adClose
            21.5 click {map}
            22.0 key down W
            """);
    }

    static Result? RunOnce(string exe, string dir, string map, bool quick, double rideSeconds, bool trace)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1, \"RATE_KEY\": 0}");
        var marksFile = Path.Combine(dir, "startup.txt");
        var framesFile = Path.Combine(dir, "frames.txt");
        var inputFile = Path.Combine(dir, "input.txt");
        double seconds;
        if (quick)
        {
            seconds = rideSeconds + 5;
            File.WriteAllText(inputFile, "0 key down W\n");
        }
        else File.WriteAllText(inputFile, Script(map, rideSeconds, out seconds));
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "--seconds", seconds.ToString("F1", CultureInfo.InvariantCulture), "--nosound", "--data-dir", data,
            "--input", inputFile, "--startup-times", marksFile, "--frame-times", framesFile };
        // The trace's lines cost memory of their own: only a kept run, read by a person, writes one.
        if (trace) args.AddRange(["--trace", Path.Combine(dir, "trace.jsonl")]);
        if (quick) args.InsertRange(0, ["--ride", map]);
        foreach (var a in args) psi.ArgumentList.Add(a);

        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        // Read on this thread while the game runs: nothing else of the bench's is busy meanwhile.
        var samples = new List<(double Ms, double Rss, double Hwm)>(4096);
        string status = $"/proc/{p.Id}/status";
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromMinutes(4))
        {
            try
            {
                double rss = double.NaN, hwm = double.NaN;
                foreach (var line in File.ReadLines(status))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line) / 1024.0;
                }
                if (!double.IsNaN(rss) && !double.IsNaN(hwm)) samples.Add((clock.Elapsed.TotalMilliseconds, rss, hwm));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
            Thread.Sleep(SampleMs);
        }
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(true); Console.Error.WriteLine("ride-memory: the game did not finish"); return null; }
        if (p.ExitCode != 0 || !File.Exists(marksFile) || samples.Count == 0)
        {
            Console.Error.WriteLine($"ride-memory: {exe} exited {p.ExitCode}:\n{outText.Result}{err.Result}");
            return null;
        }
        File.WriteAllLines(Path.Combine(dir, "rss.txt"), samples.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Ms:F0} {s.Rss:F1} {s.Hwm:F1}")));
        var marks = new Dictionary<string, double>();
        foreach (var line in File.ReadAllLines(marksFile))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2) marks[parts[0]] = double.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        if (!marks.TryGetValue("ride", out double shownMs))
        {
            Console.Error.WriteLine($"ride-memory: the ride never showed (marks: {string.Join(", ", marks.Keys)}); the run's files are in {dir}");
            return null;
        }
        double At(double ms) => samples.Where(s => s.Ms >= ms).Select(s => s.Rss).DefaultIfEmpty(double.NaN).First();
        double menu = marks.TryGetValue("menu", out double menuMs) ? At(menuMs) : double.NaN;
        // The most resident while the ride's scene loads behind the overlay: the map's build, merge and uploads.
        double loading = marks.TryGetValue("ride-load", out double loadFrom)
            ? samples.Where(s => s.Ms >= loadFrom && s.Ms <= shownMs).Select(s => s.Rss).DefaultIfEmpty(double.NaN).Max() : double.NaN;
        var steady = samples.Where(s => s.Ms >= shownMs + 10_000).Select(s => s.Rss).Order().ToList();
        double peak = samples[^1].Hwm;
        // Where the high-water mark was first reached, by the launch's milestones.
        double peakMs = samples.First(s => s.Hwm >= peak).Ms;
        string phase = peakMs >= shownMs ? string.Create(CultureInfo.InvariantCulture, $"ride + {(peakMs - shownMs) / 1000:F1} s")
            : !double.IsNaN(loading) && peakMs >= loadFrom ? "ride loading"
            : marks.ContainsKey("menu") && peakMs >= menuMs ? "menu, map choice" : "loading screen";
        double ridden = (samples[^1].Ms - shownMs) / 1000;
        return new Result(menu, loading, At(shownMs), steady.Count > 0 ? steady[steady.Count / 2] : double.NaN, peak, phase, ridden);
    }

    static double Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double kb) ? kb : double.NaN;
    }
}
