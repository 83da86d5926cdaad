using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>Reads keyboard, mouse, gamepad and touch screen through Raylib; <see cref="DeviceInputMapper"/> turns them into the engine's input.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, RL.KeyboardKey Device)[] keyMap = BuildKeyMap();
    readonly DeviceSnapshot snapshot = new();
    readonly DeviceInputMapper mapper = new();

    static (Key, RL.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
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

    public void Poll(InputState input, TimeState time)
    {
        var d = snapshot;
        for (int i = 0; i < keyMap.Length; i++) d.Keys[(int)keyMap[i].Key] = IsKeyDown(keyMap[i].Device);
        d.MousePosition = GetMousePosition();
        d.MouseDelta = GetMouseDelta();
        d.MouseButton = IsMouseButtonDown(RL.MouseButton.Left);
        d.GamepadPresent = IsGamepadAvailable(0);
        if (d.GamepadPresent)
        {
            d.LeftStickX = GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX);
            d.LeftStickY = GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY);
            d.RightStickX = GetGamepadAxisMovement(0, RL.GamepadAxis.RightX);
            d.LeftTrigger = GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger);
            d.RightTrigger = GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger);
        }
        // Raylib reports the mouse as touch point 0 on the desktop; further points are real fingers.
        int points = Math.Min(GetTouchPointCount(), DeviceSnapshot.MaxTouches + 1);
        d.TouchCount = 0;
        for (int i = 1; i < points; i++) d.Touches[d.TouchCount++] = (GetTouchPointId(i), GetTouchPosition(i));
        mapper.Apply(d, input);
    }
}
