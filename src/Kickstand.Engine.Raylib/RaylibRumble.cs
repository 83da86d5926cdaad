/*
 * Checks for the pad on each request, so a rumble asked for while it is unplugged is dropped, not
 * queued.
 */
using static Raylib_cs.Raylib;

namespace Kickstand.Engine.Raylib;

/// <summary>Rumbles gamepad 0 through Raylib.</summary>
public sealed class RaylibRumble : IGamepadRumble
{
    public bool Connected => IsGamepadAvailable(0);

    public void Rumble(float heavy, float light, float seconds)
    {
        if (!Connected) return;
        // Out-of-range input is limited, not rejected: strength 1.5 goes out as 1, and -2 seconds
        // as 0.
        SetGamepadVibration(0, Math.Clamp(heavy, 0f, 1f), Math.Clamp(light, 0f, 1f), Math.Max(0f, seconds));
    }
}
