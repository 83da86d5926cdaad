namespace Kickstand.Engine;

/// <summary>
/// Named buttons the desktop host acts on itself: fullscreen, the frame-stats overlay and a screenshot.
/// The game binds them like its own buttons; a world whose bindings lack one uses the key given here.
/// </summary>
public static class HostButtons
{
    public const string Fullscreen = "fullscreen", Stats = "stats", Screenshot = "screenshot";
    public const Key FullscreenKey = Key.F11, StatsKey = Key.F7, ScreenshotKey = Key.F12;

    /// <summary>Whether the host button went down in the world's last frame (never while a screen waits for a key to bind).</summary>
    public static bool Pressed(World world, string name, Key fallback)
    {
        var input = world.Input;
        if (world.GetSystem<UiSystem>().CapturingKeys) return false;
        return input.Bindings.Button(name) != null ? input.GetButtonDown(name) : input.GetKeyDown(fallback);
    }
}
