namespace Kickstand.Engine;

/// <summary>Size of the drawing surface in pixels (1280×720 when headless).</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
