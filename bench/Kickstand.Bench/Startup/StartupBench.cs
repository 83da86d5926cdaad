using System.Diagnostics;
using System.Globalization;

namespace Kickstand.Bench.Startup;

/// <summary>
/// How long the windowed game takes to start, as a player launches it: the game's Release build (and,
/// unless --no-publish, its published ReadyToRun build) run as its own process, each launch on a fresh
/// data directory of a returning player, with --ride park --startup-times and --frame-times. Run under
/// a display (xvfb-run -a -s "-screen 0 1280x720x24" ...).
///   startup [--runs N] [--no-publish] [--map park|beach]
/// Judged on the median launch: the loading screen's first frame within 0.8 s of the process starting
/// and the ride on screen within 3 s (a quick ride goes straight from the boot scene's set-up to the
/// ride; the menu's and the map choice's own waits are the game's design and are not in it); and the
/// worst frame once the ride shows, across all launches, at most 50 ms.
/// </summary>
public static class StartupBench
{
    public const double TargetSplashMs = 800, TargetRideMs = 3000, TargetHitchMs = 50;

    public static int Run(string[] args)
    {
        int runs = 5;
        bool publish = true;
        string map = "park";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--runs": runs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--no-publish": publish = false; break;
                case "--map": map = Next(); break;
                default: Console.Error.WriteLine($"startup: unknown option '{args[i]}'"); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display (run under xvfb-run)");
            return 2;
        }
        var root = BenchHost.RepoRoot();
        if (root == null) { Console.Error.WriteLine("startup: cannot find Kickstand.sln above the bench"); return 2; }
        var project = Path.Combine(root, "src", "Kickstand");
        var scratch = Directory.CreateTempSubdirectory("ks-bench-startup-").FullName;
        try
        {
            var builds = new List<(string Name, string Exe)>();
            if (BenchHost.Dotnet("startup", root, "build", "-c", "Release", project, "--nologo", "-v", "q") != 0) return 1;
            builds.Add(("Release build (dotnet run -c Release)", Path.Combine(project, "bin", "Release", "net10.0", "Kickstand")));
            if (publish)
            {
                var output = Path.Combine(scratch, "published");
                if (BenchHost.Dotnet("startup", root, "publish", "-c", "Release", project, "--nologo", "-v", "q", "-o", output) != 0) return 1;
                builds.Add(("published, ReadyToRun (dotnet publish -c Release)", Path.Combine(output, "Kickstand")));
            }

            bool pass = true;
            // Interleaved, so a change in the machine's load falls on every build alike.
            var results = builds.Select(_ => new List<Launch>()).ToList();
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < builds.Count; b++)
                {
                    // A shared machine's virtual display can go away under a launch; that launch is run again.
                    Launch? launch = null;
                    for (int attempt = 0; attempt < 3 && launch == null; attempt++)
                        launch = LaunchOnce(builds[b].Exe, Path.Combine(scratch, $"run-{b}-{r}-{attempt}"), map);
                    if (launch == null) return 1;
                    results[b].Add(launch);
                }
            Console.WriteLine($"startup: windowed launch to a ride on the {map}, {runs} launches each, milliseconds since the process started (median, range)");
            for (int b = 0; b < builds.Count; b++)
            {
                var list = results[b];
                Console.WriteLine($"  {builds[b].Name}:");
                foreach (var name in new[] { "main", "content", "window", "splash", "ride-load", "ride" })
                {
                    var values = list.Select(l => l.Marks.GetValueOrDefault(name, double.NaN)).Where(v => !double.IsNaN(v)).Order().ToList();
                    if (values.Count == 0) { Console.WriteLine($"    {name,-10} missing"); pass = false; continue; }
                    double median = values[values.Count / 2];
                    string target = name == "splash" ? $"  (target < {TargetSplashMs:F0})" : name == "ride" ? $"  (target < {TargetRideMs:F0})" : "";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {name,-10} {median,7:F0}   {values[0]:F0}-{values[^1]:F0}{target}"));
                    if (name == "splash" && !(median < TargetSplashMs)) pass = false;
                    if (name == "ride" && !(median < TargetRideMs)) pass = false;
                }
                double worst = list.Max(l => l.WorstRideFrame);
                int hitches = list.Sum(l => l.Hitches);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    frames once the ride shows: worst {worst:F1} ms (target {TargetHitchMs:F0}), {hitches} over {TargetHitchMs:F0} ms in {list.Sum(l => l.RideFrames)}; first frames {string.Join(' ', list[0].FirstRideFrames.Select(ms => ms.ToString("F0", CultureInfo.InvariantCulture)))} ms"));
                if (worst > TargetHitchMs) pass = false;
            }
            Console.WriteLine($"  machine load {BenchHost.MachineLoad()}");
            Console.WriteLine(pass ? "ok" : "FAIL");
            return pass ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    sealed record Launch(Dictionary<string, double> Marks, double WorstRideFrame, int Hitches, int RideFrames, double[] FirstRideFrames);

    static Launch? LaunchOnce(string exe, string dir, string map)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1, \"RATE_KEY\": 0}");
        var marksFile = Path.Combine(dir, "startup.txt");
        var framesFile = Path.Combine(dir, "frames.txt");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--ride", map, "--seconds", "5", "--nosound", "--data-dir", data, "--startup-times", marksFile, "--frame-times", framesFile })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); Console.Error.WriteLine("startup: the game did not finish"); return null; }
        if (p.ExitCode != 0 || !File.Exists(marksFile) || !File.Exists(framesFile))
        {
            Console.Error.WriteLine($"startup: {exe} exited {p.ExitCode}:\n{outText}{err.Result}");
            return null;
        }
        var marks = new Dictionary<string, double>();
        foreach (var line in File.ReadAllLines(marksFile))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2) marks[parts[0]] = double.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        var ride = File.ReadAllLines(framesFile).Select(l => l.Split(' ')).Where(q => q.Length == 2 && q[1] == "ride")
            .Select(q => double.Parse(q[0], CultureInfo.InvariantCulture)).ToArray();
        return new Launch(marks, ride.Length > 0 ? ride.Max() : double.NaN, ride.Count(ms => ms > TargetHitchMs), ride.Length, ride.Take(8).ToArray());
    }
}
