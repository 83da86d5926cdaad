using Kickstand.Engine;

namespace Kickstand;

/// <summary>What must hold before a run starts: paths it writes and the scene it opens. Each problem is one line for the user.</summary>
public static class LaunchChecks
{
    /// <summary>The data directory exists (or can be made) as a writable directory; null when it does.</summary>
    public static string? DataDirProblem(string dir)
    {
        if (File.Exists(dir)) return $"the data directory {dir} is a file, not a directory";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create the data directory {dir}: {e.Message}";
        }
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data directory {dir} is not writable: {e.Message}";
        }
    }

    /// <summary>The files a run writes besides the data directory: each must be writable before the run starts.</summary>
    public static string? OutputProblem(LaunchOptions o) =>
        WritableFile("--trace", o.TraceFile) ?? WritableFile("--record-audio", o.RecordAudio) ?? WritableFile("--screenshot", o.Screenshot) ?? WritableFile("--frame-times", o.FrameTimes) ?? WritableFile("--startup-times", o.StartupTimes);

    static string? WritableFile(string flag, string? path)
    {
        if (path == null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{flag} {path} is a directory";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{flag} {path} cannot be written: {e.Message}";
        }
    }

    /// <summary>Map scenes only make sense added to a ride.</summary>
    static readonly Dictionary<string, string> MapScenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Park"] = "park",
        ["Beach"] = "beach",
    };

    /// <summary>The registered name a --scene value means (names match whatever their case), or null with the reason.</summary>
    public static string? ResolveScene(World world, string asked, out string? problem)
    {
        problem = null;
        if (MapScenes.TryGetValue(asked, out var ride))
        {
            problem = $"--scene {asked}: a map is ridden from the gameplay scene; use --ride {ride} (or --ride {ride}-portal)";
            return null;
        }
        foreach (var name in world.Scenes.Names)
            if (string.Equals(name, asked, StringComparison.OrdinalIgnoreCase)) return name;
        problem = $"no scene named '{asked}'; scenes: {string.Join(", ", StartableScenes(world))}";
        return null;
    }

    /// <summary>The scenes --scene can start, for --help and for the error above.</summary>
    public static IEnumerable<string> StartableScenes(World world)
    {
        foreach (var name in world.Scenes.Names)
            if (!MapScenes.ContainsKey(name)) yield return name;
    }
}
