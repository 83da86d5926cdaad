namespace Kickstand.Engine;

/// <summary>
/// Turns what the window does into what the world hears: the frame time each step gets, and app
/// pause and resume reports when focus goes and comes back.
/// </summary>
public sealed class WindowPacer
{
    /// <summary>A frame never advances the clock by more than this (e.g. while the window was dragged).</summary>
    public const float MaxFrameTime = 0.25f;
    /// <summary>The first frame after a restore or a regained focus counts as one ordinary frame.</summary>
    public const float RestoredFrameTime = 1f / 60f;

    bool hadFocus, paused, restored;

    public bool Paused => paused;

    /// <summary>The time to step the world by, given the measured time since the last frame.</summary>
    public float FrameTime(double measured)
    {
        if (restored)
        {
            restored = false;
            return RestoredFrameTime;
        }
        if (!(measured > 0)) return 0f;
        return (float)Math.Min(measured, MaxFrameTime);
    }

    /// <summary>The window came back from being hidden, minimised or switched to or from fullscreen.</summary>
    public void Restored() => restored = true;

    /// <summary>
    /// Reports focus to the world. Only a window that has had focus can lose it: some desktops (and a
    /// virtual display) never give focus at all, and that must not read as a paused game.
    /// </summary>
    public void Focus(World world, bool focused)
    {
        if (focused) hadFocus = true;
        if (!hadFocus) return;
        bool pause = !focused;
        if (pause == paused) return;
        paused = pause;
        if (!pause) restored = true;
        world.ReportAppPause(pause);
    }
}
