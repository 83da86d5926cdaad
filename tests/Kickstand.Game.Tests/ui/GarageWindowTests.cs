using System.Diagnostics;
using System.Text.Json;

namespace Kickstand.Game.Tests.Ui;

/// <summary>The real game window under a virtual display: the garage bike turns under a mouse drag.</summary>
public class GarageWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kickstand-garage-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [Fact]
    public void DraggingTheGarageBikeWithTheMouseTurnsIt()
    {
        if (OnPath("xvfb-run") == null) return; // no virtual display on this machine: nothing to look at
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"tutorial\": 1}");
        var script = Path.Combine(dir, "drag.txt");
        File.WriteAllText(script, string.Join('\n',
            "0.6 click garage",
            "1.2 pointer down 990 470",
            "1.3 pointer move 1090 470",
            "1.4 pointer move 1190 470",
            "1.5 pointer move 1290 470",
            "1.6 pointer move 1390 470",
            "1.8 pointer up 1390 470"));
        var trace = Path.Combine(dir, "trace.jsonl");
        var shot = Path.Combine(dir, "garage.png");
        var game = Path.Combine(AppContext.BaseDirectory, "Kickstand.dll");

        string output = "";
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (attempt > 0) Thread.Sleep(500 + Random.Shared.Next(1000));
            File.Delete(trace);
            // A display number of its own, so parallel window tests do not meet on one.
            var server = Random.Shared.Next(200, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-n", server, "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", "MainMenu", "--seconds", "2.2",
                         "--input", script, "--trace", trace, "--screenshot", shot, "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd() + err.Result;
            if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); Assert.Fail("the game did not finish"); }
            // Two virtual displays started at once can take the same number; that run never had a window.
            bool displayLost = output.Contains("Failed to open display", StringComparison.Ordinal) || output.Contains("cannot open a window", StringComparison.Ordinal);
            if (!displayLost && File.Exists(trace)) break;
        }
        Assert.True(File.Exists(trace), output);

        var swipes = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "swipe").ToList();
        Assert.True(swipes.Count == 2, $"expected a drag's begin and end in the trace: {string.Join('\n', swipes)}\n{output}");
        Assert.True(swipes[0].GetProperty("onObject").GetBoolean(), "the press did not land on the bike");
        float yaw = swipes[1].GetProperty("yaw").GetSingle();
        float signed = yaw > 180 ? yaw - 360 : yaw;
        // 400 reference pixels are 267 window pixels; at 0.3 degrees a pixel the stand turns about 80 degrees.
        Assert.InRange(signed, -95f, -65f);
        Assert.True(new FileInfo(shot).Length > 10_000, "no screenshot of the garage");
    }
}
