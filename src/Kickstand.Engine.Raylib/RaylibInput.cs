/*
 * Fills one reused snapshot of device state from Raylib and hands it to the mapper, which writes
 * the engine's input. Poll is the entry point: it walks two fixed tables pairing engine keys and
 * pad buttons with Raylib's, then adds mouse, gamepad and touch. The left button goes through
 * MouseButton, which also asks an optional click watcher and carries one flag into the next frame.
 * Call Poll once per frame, since that flag and Raylib's pressed and released edges count in
 * frames.
 */
using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>Reads keyboard, mouse, gamepad and touch screen through Raylib; <see cref="DeviceInputMapper"/> turns them into the engine's input.</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    static readonly (Key Key, RL.KeyboardKey Device)[] keyMap = BuildKeyMap();
    static readonly (PadButton Button, RL.GamepadButton Device)[] padMap =
    [
        (PadButton.A, RL.GamepadButton.RightFaceDown), (PadButton.B, RL.GamepadButton.RightFaceRight),
        (PadButton.X, RL.GamepadButton.RightFaceLeft), (PadButton.Y, RL.GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, RL.GamepadButton.LeftTrigger1), (PadButton.RightBumper, RL.GamepadButton.RightTrigger1),
        (PadButton.Back, RL.GamepadButton.MiddleLeft), (PadButton.Start, RL.GamepadButton.MiddleRight),
        (PadButton.LeftStick, RL.GamepadButton.LeftThumb), (PadButton.RightStick, RL.GamepadButton.RightThumb),
        (PadButton.DpadUp, RL.GamepadButton.LeftFaceUp), (PadButton.DpadDown, RL.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, RL.GamepadButton.LeftFaceLeft), (PadButton.DpadRight, RL.GamepadButton.LeftFaceRight),
    ];
    readonly DeviceSnapshot snapshot = new();
    readonly DeviceInputMapper mapper = new();

    static (Key, RL.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
        // Adds the offset within the run, so both enums must number the letters without gaps:
        // Key.C is 2 past Key.A and maps to KeyboardKey.A + 2. Digits and function keys rely on
        // the same rule.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, RL.KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, RL.KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, RL.KeyboardKey.F1 + (k - Key.F1)));
        list.Add((Key.Space, RL.KeyboardKey.Space));
        list.Add((Key.Enter, RL.KeyboardKey.Enter));
        list.Add((Key.Escape, RL.KeyboardKey.Escape));
        list.Add((Key.Backspace, RL.KeyboardKey.Backspace));
        list.Add((Key.Tab, RL.KeyboardKey.Tab));
        list.Add((Key.LeftShift, RL.KeyboardKey.LeftShift));
        list.Add((Key.RightShift, RL.KeyboardKey.RightShift));
        list.Add((Key.LeftControl, RL.KeyboardKey.LeftControl));
        list.Add((Key.RightControl, RL.KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, RL.KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, RL.KeyboardKey.RightAlt));
        list.Add((Key.Up, RL.KeyboardKey.Up));
        list.Add((Key.Down, RL.KeyboardKey.Down));
        list.Add((Key.Left, RL.KeyboardKey.Left));
        list.Add((Key.Right, RL.KeyboardKey.Right));
        return list.ToArray();
    }

    /// <summary>
    /// May be null; the left button is then just what Raylib reports.
    /// </summary>
    readonly X11ClickWatcher? clicks = X11ClickWatcher.TryStart();
    /// <summary>
    /// Set in the frame a lost click is played as down, so that the next frame returns the real
    /// state and the click gets its release.
    /// </summary>
    bool releaseNext;

    /// <summary>The left button, with a click Raylib lost (pressed and released between two frames) played as down for one frame, up the next.</summary>
    bool MouseButton()
    {
        bool down = IsMouseButtonDown(RL.MouseButton.Left);
        // Held or either edge counts as seen, so a click Raylib noticed only through its edges is
        // not taken for a lost one.
        bool sawButton = down || IsMouseButtonPressed(RL.MouseButton.Left) || IsMouseButtonReleased(RL.MouseButton.Left);
        bool missed = clicks?.MissedClick(sawButton) ?? false;
        if (releaseNext)
        {
            releaseNext = false;
            return down;
        }
        if (missed && IsCursorOnScreen())
        {
            releaseNext = true;
            return true;
        }
        return down;
    }

    public void Dispose() => clicks?.Dispose();

    public void Poll(InputState input, TimeState time)
    {
        var d = snapshot;
        for (int i = 0; i < keyMap.Length; i++) d.Keys[(int)keyMap[i].Key] = IsKeyDown(keyMap[i].Device);
        d.MousePosition = GetMousePosition();
        d.MouseDelta = GetMouseDelta();
        d.MouseButton = MouseButton();
        d.Keys[(int)Key.MouseRight] = IsMouseButtonDown(RL.MouseButton.Right);
        d.GamepadPresent = IsGamepadAvailable(0);
        // Without a pad the stick, trigger and button fields keep what the last connected frame
        // wrote; only GamepadPresent tells such values from live ones.
        if (d.GamepadPresent)
        {
            d.LeftStickX = GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX);
            d.LeftStickY = GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY);
            d.RightStickX = GetGamepadAxisMovement(0, RL.GamepadAxis.RightX);
            d.LeftTrigger = GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger);
            d.RightTrigger = GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger);
            for (int i = 0; i < padMap.Length; i++) d.PadButtons[(int)padMap[i].Button] = IsGamepadButtonDown(0, padMap[i].Device);
        }
        // Raylib reports the mouse as touch point 0 on the desktop; further points are real fingers.
        int points = Math.Min(GetTouchPointCount(), DeviceSnapshot.MaxTouches + 1);
        // The limit above is MaxTouches + 1 because point 0 is skipped: a count of 3 stores points
        // 1 and 2 in slots 0 and 1, and a count of 0 or 1 stores none.
        d.TouchCount = 0;
        for (int i = 1; i < points; i++) d.Touches[d.TouchCount++] = (GetTouchPointId(i), GetTouchPosition(i));
        mapper.Apply(d, input);
    }
}
