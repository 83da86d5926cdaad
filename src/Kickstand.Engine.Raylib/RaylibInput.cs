using System.Numerics;
using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, gamepad and touch screen into the engine's input. Only changes are written
/// (a key pressed or released, the mouse moved, a stick moved), so a script played in the same run
/// keeps what it set until the player actually touches that control.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Mouse pixels per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;
    /// <summary>Sideways accelerometer reading while Q or E is held (about 35 degrees of tilt).</summary>
    public const float KeyTilt = 0.6f;
    public const float StickDeadZone = 0.15f;

    static readonly (Key Key, RL.KeyboardKey Device)[] keyMap = BuildKeyMap();
    readonly bool[] deviceDown = new bool[keyMap.Length];
    float lastMouseX, lastMouseY, lastPadH, lastPadV, lastTilt;
    bool mouseDown;
    Vector2 lastMouse = new(float.NaN);
    readonly Touch[] previousTouches = new Touch[10];
    int previousTouchCount;
    readonly Touch[] currentTouches = new Touch[10];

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
        for (int i = 0; i < keyMap.Length; i++)
        {
            bool down = IsKeyDown(keyMap[i].Device);
            if (down == deviceDown[i]) continue;
            deviceDown[i] = down;
            input.SetKey(keyMap[i].Key, down);
        }

        // The mouse is the pointer and the first finger.
        var mouse = GetMousePosition();
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            input.PointerPosition = mouse;
        }
        bool button = IsMouseButtonDown(RL.MouseButton.Left);
        if (button != mouseDown)
        {
            mouseDown = button;
            input.SetPointer(button);
        }
        var delta = GetMouseDelta();
        Feed(input, "Mouse X", delta.X * MouseAxisScale, ref lastMouseX);
        Feed(input, "Mouse Y", -delta.Y * MouseAxisScale, ref lastMouseY);

        PollGamepad(input);
        PollTilt(input);
        PollTouches(input, mouse, button);
    }

    static void Feed(InputState input, string axis, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        input.SetAxisFeed(axis, value);
    }

    void PollGamepad(InputState input)
    {
        float h = 0, v = 0;
        if (IsGamepadAvailable(0))
        {
            h = DeadZone(GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX));
            // Triggers rest at -1; right trigger is throttle, left is brake.
            float rt = (GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            float lt = (GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            v = DeadZone(rt - lt);
            if (v == 0f) v = -DeadZone(GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
        }
        Feed(input, "Horizontal", h, ref lastPadH);
        Feed(input, "Vertical", v, ref lastPadV);
    }

    void PollTilt(InputState input)
    {
        float tilt = 0f;
        if (IsKeyDown(RL.KeyboardKey.Q)) tilt -= KeyTilt;
        if (IsKeyDown(RL.KeyboardKey.E)) tilt += KeyTilt;
        if (tilt == 0f && IsGamepadAvailable(0)) tilt = DeadZone(GetGamepadAxisMovement(0, RL.GamepadAxis.RightX));
        if (tilt == lastTilt) return;
        lastTilt = tilt;
        var a = input.Acceleration;
        input.Acceleration = new Vector3(tilt, a.Y, a.Z);
    }

    void PollTouches(InputState input, Vector2 mouse, bool mouseHeld)
    {
        // Raylib reports the mouse as touch point 0 on the desktop; further points are real fingers.
        int count = 0;
        if (mouseHeld || WasDown(0)) currentTouches[count++] = Track(0, mouse, mouseHeld);
        int points = Math.Min(GetTouchPointCount(), currentTouches.Length);
        for (int i = 1; i < points && count < currentTouches.Length; i++)
            currentTouches[count++] = Track(GetTouchPointId(i) + 1, GetTouchPosition(i), true);
        // Fingers that were down last frame and are gone now end this frame.
        for (int p = 0; p < previousTouchCount && count < currentTouches.Length; p++)
        {
            var old = previousTouches[p];
            if (old.FingerId == 0 || old.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (!Contains(currentTouches, count, old.FingerId))
                currentTouches[count++] = old with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
        }
        input.ClearTouches();
        for (int i = 0; i < count; i++) input.AddTouch(currentTouches[i]);
        Array.Copy(currentTouches, previousTouches, count);
        previousTouchCount = count;
    }

    bool WasDown(int finger)
    {
        for (int p = 0; p < previousTouchCount; p++)
            if (previousTouches[p].FingerId == finger && previousTouches[p].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    Touch Track(int finger, Vector2 position, bool held)
    {
        for (int p = 0; p < previousTouchCount; p++)
        {
            var old = previousTouches[p];
            if (old.FingerId != finger || old.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var d = position - old.Position;
            var phase = !held ? TouchPhase.Ended : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            return new Touch { FingerId = finger, Position = position, DeltaPosition = d, Phase = phase };
        }
        return new Touch { FingerId = finger, Position = position, Phase = held ? TouchPhase.Began : TouchPhase.Ended };
    }

    static bool Contains(Touch[] list, int count, int finger)
    {
        for (int i = 0; i < count; i++) if (list[i].FingerId == finger) return true;
        return false;
    }

    static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
}
