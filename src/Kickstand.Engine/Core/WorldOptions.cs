namespace Kickstand.Engine;

/// <summary>Options a host builds a world from.</summary>
public sealed record WorldOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; } = true;
    public int? Seed { get; init; }
    public string? TracePath { get; init; }
    public bool PersistPreferences { get; init; } = true;
    /// <summary>Hears every log line from the first one on, before the preferences load (their warnings included).</summary>
    public Action<LogLevel, string, bool>? LogListener { get; init; }
}
