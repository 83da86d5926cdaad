using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Kickstand.Engine.Tests.Rendering;

/// <summary>A [Fact] that is skipped, saying why, on machines without xvfb-run.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Built.FindOnPath("xvfb-run") == null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0); the window tests need a virtual display";
    }
}

/// <summary>Paths of the solution's built programs, in the configuration these tests were built in.</summary>
internal static class Built
{
    static readonly string testDir = AppContext.BaseDirectory;

    public static string Root
    {
        get
        {
            var d = new DirectoryInfo(testDir);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Kickstand.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("Kickstand.sln not found above " + testDir);
        }
    }

    static string Configuration => new DirectoryInfo(testDir.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    public static string Program(string project, string assembly)
    {
        var path = Path.Combine(Root, project, "bin", Configuration, "net10.0", assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} is missing: build the solution first");
        return path;
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs a program to its end (at most two minutes); returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string fileName, IEnumerable<string> args, bool withDisplay)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{fileName} did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Runs a .NET program on a virtual display. The program's own exit code is echoed and read back,
    /// because xvfb-run sometimes fails to clean up its temporary folder and then exits non-zero itself.
    /// </summary>
    public static (int Code, string Output) RunInXvfb(string dll, params string[] args)
    {
        var command = "dotnet \"$0\" \"$@\"; echo \"program-exit=$?\"";
        (int Code, string Output) last = default;
        // Two xvfb-run started at once can pick the same display number: one never starts the program,
        // or hands it a display that is gone a moment later. That is the machine's doing, so start the
        // search for a free number at a random place and try again. Otherwise a program is judged as it ran.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var server = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            last = Run("xvfb-run", ["-a", "-n", server, "-s", "-screen 0 1280x720x24", "sh", "-c", command, dll, .. args], withDisplay: true);
            var marker = last.Output.LastIndexOf("program-exit=", StringComparison.Ordinal);
            bool displayLost = last.Output.Contains("Failed to open display", StringComparison.Ordinal);
            if (marker < 0 || displayLost) { Thread.Sleep(500 + Random.Shared.Next(1000)); continue; }
            var digits = new string(last.Output[(marker + "program-exit=".Length)..].TakeWhile(char.IsDigit).ToArray());
            return (int.Parse(digits), last.Output);
        }
        // Not the program's exit code: xvfb-run's own is that of the echo above, 0 even when the program
        // never had a display, which let a test go on to read files the program never wrote.
        Assert.Fail($"no virtual display in three attempts; the last said:\n{last.Output}");
        return last;
    }
}

public class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kickstand-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void LitSceneWithTextIsDrawnAndSavedAsTheLastFrame()
    {
        var shot = Path.Combine(dir, "scene.png");
        var (code, output) = Built.RunInXvfb(Built.Program("bench/Kickstand.Bench", "Kickstand.Bench"),
            "draw", "--props", "1500", "--warmup", "0.5", "--seconds", "1.5", "--stats", "--ui", "--screenshot", shot);
        // The benchmark's own verdict (frame rate on a busy machine) is not this test's concern.
        Assert.True(code is 0 or 1, $"exit {code}: {output}");
        Assert.Contains("fps", output);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A lit scene: lots of distinct colours and real contrast, not a cleared screen.
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        for (int y = 0; y < png.Height; y += 2)
        for (int x = 0; x < png.Width; x += 2)
        {
            var (r, g, b) = png.Pixel(x, y);
            colours.Add(r << 16 | g << 8 | b);
            double l = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += l;
            sumSq += l * l;
        }
        double n = (png.Width / 2) * (png.Height / 2), mean = sum / n, sd = Math.Sqrt(sumSq / n - mean * mean);
        Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours");
        Assert.True(sd > 20, $"luminance spread {sd:F1} is too flat for a lit scene");
        // Sky above, ground below: the top of the picture is bluer than the bottom.
        var sky = png.Pixel(900, 40);
        var ground = png.Pixel(640, 700);
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"sky {sky}");
        Assert.True(ground.G > ground.B, $"ground {ground}");

        // The stats overlay: white text on its dark box in the top-left corner.
        int white = 0, dark = 0;
        for (int y = 10; y < 95; y++)
        for (int x = 10; x < 330; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 220 && g > 220 && b > 220) white++;
            else if (r < 90 && g < 100 && b < 120) dark++;
        }
        Assert.True(white > 300 && dark > 5000, $"no text overlay found ({white} text pixels, {dark} box pixels)");
        // The UI label "1500 PROPS" near the bottom: white glyphs over the green ground.
        int glyph = 0, x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (int y = 585; y < 665; y++)
        for (int x = 440; x < 840; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 225 && g > 225 && b > 225)
            {
                glyph++;
                (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
            }
        }
        Assert.True(glyph > 1500, $"the UI label is missing ({glyph} white pixels)");
        // Between and inside the letters the ground shows through: the glyph atlas is see-through
        // around its glyphs, not drawn as solid boxes.
        int showing = 0;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (g > r + 15 && g > b + 15) showing++;
        }
        int box = (x1 - x0 + 1) * (y1 - y0 + 1);
        Assert.True(showing > box / 4, $"the label's letters hide the ground around them ({showing} of {box} pixels show it)");
    }

    [XvfbFact]
    public void APressAndReleaseBetweenTwoFramesStillClicks()
    {
        var (code, output) = Built.RunInXvfb(Built.Program("bench/Kickstand.Bench", "Kickstand.Bench"), "click");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("clicked 1", output);
    }

    [XvfbFact]
    public void GameWindowRunsForItsTimeAndQuitsCleanly()
    {
        var shot = Path.Combine(dir, "game.png");
        var (code, output) = Built.RunInXvfb(Built.Program("src/Kickstand", "Kickstand"),
            "--seconds", "1.5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
    }

    /// <summary>
    /// A quick ride on each map, windowed: the frames before the ride shows and after are both there.
    /// The frame times after the loading overlay (any over 50 ms is a hitch) are reported, not judged:
    /// a shared machine's load decides them as much as the game does.
    /// </summary>
    [XvfbFact]
    public void ARideShowsAfterItsLoadingFramesAndItsFrameTimesAreReported()
    {
        foreach (var map in new[] { "park", "beach" })
        {
            var times = Path.Combine(dir, map + "-frames.txt");
            var startup = Path.Combine(dir, map + "-startup.txt");
            var (code, text) = Built.RunInXvfb(Built.Program("src/Kickstand", "Kickstand"),
                "--ride", map, "--seconds", "6", "--nosound", "--frame-times", times, "--startup-times", startup, "--data-dir", Path.Combine(dir, "data-" + map));
            Assert.True(code == 0, $"exit {code}: {text}");
            var frames = File.ReadAllLines(times).Select(l => l.Split(' '))
                .Select(p => (Ms: double.Parse(p[0], CultureInfo.InvariantCulture), Ride: p[1] == "ride")).ToList();
            int firstRide = frames.FindIndex(f => f.Ride);
            Assert.True(firstRide > 0, $"{map}: no loading frames before the ride, or no ride ({frames.Count} frames)");
            Assert.True(frames.Skip(firstRide).All(f => f.Ride), $"{map}: the loading overlay came back during the ride");
            var ride = frames.Skip(firstRide).Select(f => f.Ms).ToList();
            Assert.True(ride.Count > 10, $"{map}: only {ride.Count} ride frames");
            // The launch's milestones, each once and in the order a launch reaches them.
            var marks = File.ReadAllLines(startup).Select(l => l.Split(' '))
                .Select(p => (Name: p[0], Ms: double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
            Assert.Equal(["main", "content", "window", "splash", "ride-load", "ride"], marks.Select(m => m.Name));
            for (int i = 1; i < marks.Count; i++) Assert.True(marks[i].Ms >= marks[i - 1].Ms, $"{map}: {marks[i].Name} before {marks[i - 1].Name}");
            var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
            output.WriteLine($"{map}: start-up {string.Join(", ", marks.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Name} {m.Ms:F0} ms")))}");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{map}: {firstRide} loading frames ({frames.Take(firstRide).Sum(f => f.Ms) / 1000:F2} s), {ride.Count} ride frames, worst {ride.Max():F1} ms, over 50 ms: {ride.Count(ms => ms > 50)}; first ride frames {string.Join(' ', ride.Take(8).Select(ms => ms.ToString("F0", CultureInfo.InvariantCulture)))} ms; load {load}"));
        }
    }

    [Fact]
    public void WithoutADisplayTheGameEndsWithAMessageInsteadOfCrashing()
    {
        var (code, output) = Built.Run("dotnet",
            [Built.Program("src/Kickstand", "Kickstand"), "--seconds", "1", "--data-dir", Path.Combine(dir, "data")], withDisplay: false);
        Assert.Equal(1, code);
        Assert.Contains("cannot open a window", output);
    }
}
