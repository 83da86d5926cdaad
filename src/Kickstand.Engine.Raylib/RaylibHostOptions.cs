using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>How the window opens and when the run ends.</summary>
public sealed record RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Most frames a second: a frame that ends early waits out the rest, for displays where vsync does not hold (0: no cap).</summary>
    public int FrameCap { get; init; } = 60;
    public string Title { get; init; } = "Kickstand";
    /// <summary>Saved as PNG from the last frame when the run ends.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>F12 screenshots go to this folder's screenshots/ (default: the world's data directory).</summary>
    public string? DataDir { get; init; }
    /// <summary>Checked after every frame; true ends the run (e.g. --seconds or --frames reached).</summary>
    public Func<World, bool>? ShouldStop { get; init; }
    /// <summary>A scripted input played after the devices each frame.</summary>
    public IInputSource? Script { get; init; }
    /// <summary>Side of the sun's shadow map in texels; 0 draws without shadows.</summary>
    public int ShadowMapSize { get; init; } = 2048;
    public bool ShowStats { get; init; }
    /// <summary>Open the sound device (false: --nosound; the mix still goes to <see cref="RecordAudioPath"/> if set).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Writes the sound mix to this WAV file.</summary>
    public string? RecordAudioPath { get; init; }
    /// <summary>Called after the 3-D pass and the UI of each frame, before the stats overlay.</summary>
    public IReadOnlyList<Action<World>> Painters { get; init; } = [];
    /// <summary>Called once per frame before the world steps and once when the run ends (audio output goes here).</summary>
    public IReadOnlyList<IRaylibHostListener> Listeners { get; init; } = [];
}
