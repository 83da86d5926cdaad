using System.Globalization;

namespace Kickstand;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public long? Frames { get; init; }
    public string DataDir { get; init; } = DefaultDataDir();
    public string? InputFile { get; init; }
    public string? TraceFile { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    /// <summary>The AI rider's path, 1-based among the ride's map's paths.</summary>
    public int? AiPath { get; init; }
    /// <summary>park, beach, park-portal or beach-portal.</summary>
    public string? Ride { get; init; }
    /// <summary>Bike number 1..7.</summary>
    public int? Bike { get; init; }
    /// <summary>A ride recording to watch.</summary>
    public string? Replay { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Writes every windowed frame's time here, marked loading or ride.</summary>
    public string? FrameTimes { get; init; }
    /// <summary>Writes how long the windowed launch took to each of its milestones here.</summary>
    public string? StartupTimes { get; init; }
    public bool? Fullscreen { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool NoSound { get; init; }
    /// <summary>The frame cap where vsync does not hold.</summary>
    public int Fps { get; init; } = 60;
    public string? RecordAudio { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kickstand");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "kickstand");
    }
}
