using System.Diagnostics;

namespace Kickstand.Bench;

/// <summary>What the benchmarks that launch the game as its own process share: the checkout, the SDK, the load.</summary>
static class BenchHost
{
    /// <summary>Runs the dotnet SDK in the checkout; on failure prints its output under the bench's name.</summary>
    public static int Dotnet(string bench, string root, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{bench}: dotnet {string.Join(' ', args)} failed:\n{text}{err.Result}");
        return p.ExitCode;
    }

    /// <summary>The checkout the bench was built from (the folder holding Kickstand.sln), if any.</summary>
    public static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickstand.sln"))) return d.FullName;
        return null;
    }

    /// <summary>The 1, 5 and 15 minute load averages, printed beside timing figures.</summary>
    public static string MachineLoad()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
