using System.Diagnostics;
using System.Text.Json;

namespace Kickstand.Game.Tests;

/// <summary>
/// The same headless ride (seed, input and data directory alike) run by two processes writes the same
/// trace, line for line. In one process a repeat proves little: whatever is seeded per process (string
/// and hash-code seeds, addresses) is the same for both runs.
/// </summary>
public class ReplayAcrossProcessesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kickstand-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // Throttle, turns, a wheelie, braking and a flip: contacts come and go, the bike crashes and rides on.
    static readonly string[] Script =
    [
        "0.5 key down W", "4.0 key down D", "5.5 key up D", "7.0 key down LeftShift", "9.0 key up LeftShift",
        "10.0 key down A", "11.0 key up A", "12.0 key up W", "12.5 key down S", "14.0 key up S",
        "14.5 key down W", "16.0 key down Space", "16.4 key up Space", "18.0 key down D", "20.0 key up D",
    ];

    (Process process, string trace) StartRide(string name)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        // The device id belongs to the data: both runs start from the same one.
        File.WriteAllText(Path.Combine(data, StoredDeviceInfo.FileName), "0123456789abcdef0123456789abcdef");
        var trace = Path.Combine(dir, name + ".jsonl");
        var script = Path.Combine(dir, "ride.txt");
        if (!File.Exists(script)) File.WriteAllLines(script, Script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kickstand.dll"), "--headless", "--ride", "park", "--seconds", "20",
                     "--input", script, "--trace", trace, "--data-dir", data, "--seed", "1" })
            psi.ArgumentList.Add(a);
        return (Process.Start(psi)!, trace);
    }

    static string[] Finish(Process p, string trace)
    {
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.Result;
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); Assert.Fail("the ride did not finish"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        p.Dispose();
        return File.ReadAllLines(trace);
    }

    [Fact]
    public void TwoProcessesRideTheSameScriptedRideToTheSameTrace()
    {
        var (a, traceA) = StartRide("a");
        var (b, traceB) = StartRide("b");
        var first = Finish(a, traceA);
        var second = Finish(b, traceB);

        // Something to compare: the bikes move, and the physics lines count contacts.
        var lines = first.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var player = lines.Where(l => l.GetProperty("kind").GetString() == "sample" && l.GetProperty("object").GetString() == "player").ToList();
        Assert.True(player.Count >= 35, $"{player.Count} player samples");
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "sample" && l.GetProperty("object").GetString() == "ai");
        var physics = lines.Where(l => l.GetProperty("kind").GetString() == "physics").ToList();
        Assert.True(physics.Count >= 19, $"{physics.Count} physics lines");
        Assert.Contains(physics, l => l.GetProperty("contacts").GetInt32() > 0);

        for (int i = 0; i < Math.Min(first.Length, second.Length); i++)
            Assert.True(first[i] == second[i], $"the traces part at line {i + 1}:\n  {first[i]}\n  {second[i]}");
        Assert.Equal(first.Length, second.Length);
    }
}
