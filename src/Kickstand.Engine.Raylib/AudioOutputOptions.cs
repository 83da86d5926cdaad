using Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>How the game's sound leaves the process.</summary>
public sealed record AudioOutputOptions
{
    /// <summary>Play through the sound device (off for --nosound and --headless).</summary>
    public bool UseDevice { get; init; } = true;
    /// <summary>Also write the mix to this WAV file (--record-audio FILE).</summary>
    public string? RecordPath { get; init; }
}
