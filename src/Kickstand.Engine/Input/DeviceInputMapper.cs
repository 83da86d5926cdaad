using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Turns device reports into the engine's input. Only changes are written (a key pressed or released,
/// the mouse moved, a stick moved), so a script played in the same run keeps what it set until the
/// player touches that control. The mouse is the pointer and finger 0; touch points are further fingers.
/// Which pad controls feed which named axes, and what stands in for tilting the device, come from the
/// input's <see cref="InputState.Bindings"/>.
/// </summary>
public sealed class DeviceInputMapper
{
    /// <summary>Mouse pixels per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;
    public const float StickDeadZone = 0.15f;

    readonly bool[] lastKeys = new bool[(int)Key.Count];
    readonly bool[] lastPadButtons = new bool[(int)PadButton.Count];
    Vector2 lastMouse = new(float.NaN);
    bool lastButton;
    float lastMouseX, lastMouseY, lastTilt;
    InputBindings? boundTo;
    float[] lastPad = [];
    readonly Touch[] previous = new Touch[DeviceSnapshot.MaxTouches + 1];
    readonly Touch[] current = new Touch[DeviceSnapshot.MaxTouches + 1];
    int previousCount;

    public void Apply(DeviceSnapshot d, InputState input)
    {
        for (int k = 1; k < lastKeys.Length; k++)
        {
            if (d.Keys[k] == lastKeys[k]) continue;
            lastKeys[k] = d.Keys[k];
            input.SetKey((Key)k, d.Keys[k]);
        }

        for (int b = 1; b < lastPadButtons.Length; b++)
        {
            bool down = d.GamepadPresent && d.PadButtons[b];
            if (down == lastPadButtons[b]) continue;
            lastPadButtons[b] = down;
            input.SetPadButton((PadButton)b, down);
        }

        if (d.MousePosition != lastMouse)
        {
            lastMouse = d.MousePosition;
            input.PointerPosition = d.MousePosition;
        }
        if (d.MouseButton != lastButton)
        {
            lastButton = d.MouseButton;
            input.SetPointer(d.MouseButton);
        }
        Feed(input, "Mouse X", d.MouseDelta.X * MouseAxisScale, ref lastMouseX);
        Feed(input, "Mouse Y", -d.MouseDelta.Y * MouseAxisScale, ref lastMouseY);

        var bindings = input.Bindings;
        if (bindings != boundTo)
        {
            boundTo = bindings;
            lastPad = new float[bindings.Axes.Count];
        }
        var axes = bindings.Axes;
        for (int i = 0; i < axes.Count; i++)
        {
            var b = axes[i];
            if (b.Pad == PadControl.None) continue;
            float v = 0f;
            if (d.GamepadPresent)
            {
                v = Pad(d, b.Pad);
                if (v == 0f) v = Pad(d, b.PadFallback);
            }
            Feed(input, b.Name, v, ref lastPad[i]);
        }

        // The device's sideways tilt, from the keys or pad control that stand in for it.
        if (bindings.Tilt is { } t)
        {
            float tilt = 0f;
            if (d.Keys[(int)t.Left]) tilt -= t.KeyTilt;
            if (d.Keys[(int)t.Right]) tilt += t.KeyTilt;
            if (tilt == 0f && d.GamepadPresent) tilt = Pad(d, t.Pad);
            if (tilt != lastTilt)
            {
                lastTilt = tilt;
                var a = input.Acceleration;
                input.Acceleration = new Vector3(tilt, a.Y, a.Z);
            }
        }

        ApplyTouches(d, input);
    }

    static void Feed(InputState input, string axis, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        input.SetAxisFeed(axis, value);
    }

    /// <summary>A pad control as a value from -1 to 1, zero inside the dead zone.</summary>
    static float Pad(DeviceSnapshot d, PadControl c) => c switch
    {
        PadControl.LeftStickX => DeadZone(d.LeftStickX),
        PadControl.LeftStickForward => -DeadZone(d.LeftStickY),
        PadControl.RightStickX => DeadZone(d.RightStickX),
        PadControl.Triggers => DeadZone((d.RightTrigger + 1f) * 0.5f - (d.LeftTrigger + 1f) * 0.5f),
        _ => 0f,
    };

    static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);

    void ApplyTouches(DeviceSnapshot d, InputState input)
    {
        int count = 0;
        if (d.MouseButton || WasDown(0)) current[count++] = Track(0, d.MousePosition, d.MouseButton);
        for (int i = 0; i < d.TouchCount && count < current.Length; i++)
            current[count++] = Track(d.Touches[i].Id + 1, d.Touches[i].Position, true);
        // Fingers down last frame and gone now end this frame.
        for (int p = 0; p < previousCount && count < current.Length; p++)
        {
            var old = previous[p];
            if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled || Contains(count, old.FingerId)) continue;
            current[count++] = old with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
        }
        input.ClearTouches();
        for (int i = 0; i < count; i++) input.AddTouch(current[i]);
        Array.Copy(current, previous, count);
        previousCount = count;
    }

    bool WasDown(int finger)
    {
        for (int p = 0; p < previousCount; p++)
            if (previous[p].FingerId == finger && previous[p].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    Touch Track(int finger, Vector2 position, bool held)
    {
        for (int p = 0; p < previousCount; p++)
        {
            var old = previous[p];
            if (old.FingerId != finger || old.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var delta = position - old.Position;
            var phase = !held ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            return new Touch { FingerId = finger, Position = position, DeltaPosition = delta, Phase = phase };
        }
        return new Touch { FingerId = finger, Position = position, Phase = held ? TouchPhase.Began : TouchPhase.Ended };
    }

    bool Contains(int count, int finger)
    {
        for (int i = 0; i < count; i++) if (current[i].FingerId == finger) return true;
        return false;
    }
}
