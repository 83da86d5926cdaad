using System.Numerics;

namespace Kickstand.Engine;

/// <summary>Per-frame input: keys, named axes, pointer, touches and the accelerometer.</summary>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] heldBefore = new bool[(int)Key.Count];
    readonly bool[] wanted = new bool[(int)Key.Count];
    // A key or pad button taken by one reader (the UI) is hidden from the others until it has been let go.
    readonly bool[] consumed = new bool[(int)Key.Count];
    readonly bool[] padHeld = new bool[(int)PadButton.Count];
    readonly bool[] padBefore = new bool[(int)PadButton.Count];
    readonly bool[] padWanted = new bool[(int)PadButton.Count];
    readonly bool[] padConsumed = new bool[(int)PadButton.Count];
    readonly Dictionary<string, ButtonBinding> buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, Axis> axes = new(StringComparer.Ordinal);
    readonly List<Touch> touches = new();
    internal readonly List<string> scriptedClicks = new();

    /// <summary>The connected gamepad's rumble, when the backend has one.</summary>
    public IGamepadRumble? Rumble { get; set; }

    public const float AxisSensitivity = 3f, AxisGravity = 3f, AxisDead = 0.001f;

    sealed class Axis
    {
        public Key Neg, Pos, AltNeg, AltPos;
        public bool Smoothed = true;
        public float Feed;       // a device's analogue value or a scripted value
        public float Raw, Value;
    }

    public InputState()
    {
        axes["Mouse X"] = new Axis { Smoothed = false };
        axes["Mouse Y"] = new Axis { Smoothed = false };
    }

    /// <summary>The game's axes and stand-ins, given at start-up; none until then.</summary>
    public InputBindings Bindings { get; private set; } = InputBindings.None;

    /// <summary>Takes the game's bindings: each named axis follows its keys from the next frame on.</summary>
    public void Bind(InputBindings bindings)
    {
        foreach (var old in Bindings.Axes)
            if (axes.TryGetValue(old.Name, out var a)) a.Neg = a.Pos = a.AltNeg = a.AltPos = Key.None;
        foreach (var b in bindings.Axes)
        {
            if (!axes.TryGetValue(b.Name, out var a)) axes[b.Name] = a = new Axis();
            a.Smoothed = true;
            a.Neg = b.Negative; a.Pos = b.Positive; a.AltNeg = b.AltNegative; a.AltPos = b.AltPositive;
        }
        buttons.Clear();
        if (bindings.Buttons != null)
            foreach (var b in bindings.Buttons) buttons[b.Name] = b;
        Bindings = bindings;
    }

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    bool pointerWanted, pointerBefore;

    /// <summary>Accelerometer reading; x is the sideways tilt.</summary>
    public Vector3 Acceleration { get; set; }
    public IReadOnlyList<Touch> Touches => touches;
    public IReadOnlyList<string> ScriptedClicks => scriptedClicks;

    // --- written by input sources ------------------------------------------------------

    public void SetKey(Key key, bool down) { if (key > Key.None && key < Key.Count) wanted[(int)key] = down; }
    public void SetPadButton(PadButton button, bool down) { if (button > PadButton.None && button < PadButton.Count) padWanted[(int)button] = down; }
    public void SetPointer(bool down) => pointerWanted = down;
    public void SetAxisFeed(string axis, float value)
    {
        if (!axes.TryGetValue(axis, out var a)) axes[axis] = a = new Axis { Smoothed = false };
        a.Feed = value;
    }
    public void SetTouches(IEnumerable<Touch> list) { touches.Clear(); touches.AddRange(list); }
    public void ClearTouches() => touches.Clear();
    public void AddTouch(Touch t) => touches.Add(t);
    public void QueueClick(string nameOrPath) => scriptedClicks.Add(nameOrPath);
    /// <summary>Asks for an app pause (true) or resume (false) report this frame, as focus changes give.</summary>
    public void QueueAppPause(bool paused) => appPauses.Add(paused);
    internal List<bool> QueuedAppPauses => appPauses;

    // --- read by components --------------------------------------------------------------

    public bool GetKey(Key key) => held[(int)key] && !consumed[(int)key];
    public bool GetKeyDown(Key key) => held[(int)key] && !heldBefore[(int)key] && !consumed[(int)key];
    public bool GetKeyUp(Key key) => !held[(int)key] && heldBefore[(int)key] && !consumed[(int)key];

    public bool GetPadButton(PadButton b) => padHeld[(int)b] && !padConsumed[(int)b];
    public bool GetPadButtonDown(PadButton b) => padHeld[(int)b] && !padBefore[(int)b] && !padConsumed[(int)b];
    public bool GetPadButtonUp(PadButton b) => !padHeld[(int)b] && padBefore[(int)b] && !padConsumed[(int)b];

    /// <summary>
    /// Takes <paramref name="key"/> for the caller: from now until it has been released, GetKey,
    /// GetKeyDown, GetKeyUp and the named buttons no longer see it (the named axes still do).
    /// </summary>
    public void Consume(Key key) { if (key > Key.None && key < Key.Count) consumed[(int)key] = true; }
    public void Consume(PadButton b) { if (b > PadButton.None && b < PadButton.Count) padConsumed[(int)b] = true; }

    /// <summary>Whether the named button is held: its key, its alternative key or its pad button.</summary>
    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && (GetKey(b.Key) || GetKey(b.AltKey) || GetPadButton(b.Pad));

    /// <summary>The named button went down this frame (none of its controls was held the frame before).</summary>
    public bool GetButtonDown(string name) =>
        buttons.TryGetValue(name, out var b) && GetButton(name) && !HeldBefore(b);

    public bool GetButtonUp(string name) =>
        buttons.TryGetValue(name, out var b) && !GetButton(name) && HeldBefore(b)
        && !consumed[(int)b.Key] && !consumed[(int)b.AltKey] && !padConsumed[(int)b.Pad];

    bool HeldBefore(ButtonBinding b) => heldBefore[(int)b.Key] || heldBefore[(int)b.AltKey] || padBefore[(int)b.Pad];

    /// <summary>The first key that went down this frame and nobody took, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyDown()
    {
        for (int k = 1; k < held.Length; k++) if (GetKeyDown((Key)k)) return (Key)k;
        return Key.None;
    }

    /// <summary>The first pad button that went down this frame and nobody took, or <see cref="PadButton.None"/>.</summary>
    public PadButton FirstPadButtonDown()
    {
        for (int b = 1; b < padHeld.Length; b++) if (GetPadButtonDown((PadButton)b)) return (PadButton)b;
        return PadButton.None;
    }

    public float GetAxis(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a.Value;
        return 0f;
    }

    public float GetAxisRaw(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a.Raw;
        return 0f;
    }

    /// <summary>Latches the wanted states into this frame's view and smooths the axes.</summary>
    internal void Latch(float unscaledDt)
    {
        // A taken key was up last frame: its release has been hidden, the next press is seen again.
        for (int k = 0; k < held.Length; k++) if (!held[k]) consumed[k] = false;
        for (int b = 0; b < padHeld.Length; b++) if (!padHeld[b]) padConsumed[b] = false;
        Array.Copy(held, heldBefore, held.Length);
        Array.Copy(wanted, held, held.Length);
        Array.Copy(padHeld, padBefore, padHeld.Length);
        Array.Copy(padWanted, padHeld, padHeld.Length);
        PointerDown = pointerWanted && !pointerBefore;
        PointerUp = !pointerWanted && pointerBefore;
        PointerHeld = pointerWanted;
        pointerBefore = pointerWanted;

        foreach (var a in axes.Values)
        {
            float keys = 0f;
            if (a.Neg != Key.None || a.Pos != Key.None)
            {
                if (held[(int)a.Pos] || held[(int)a.AltPos]) keys += 1f;
                if (held[(int)a.Neg] || held[(int)a.AltNeg]) keys -= 1f;
            }
            var keyRaw = keys;
            var raw = Math.Clamp(keys + a.Feed, -1f, 1f);
            if (!a.Smoothed) { a.Raw = a.Feed; a.Value = a.Feed; continue; }
            a.Raw = raw;
            // Keys move the value at the sensitivity rate, snapping through zero on a reversal,
            // and fall back to rest at the gravity rate; an analogue feed is followed directly.
            if (a.Feed != 0f && keyRaw == 0f) { a.Value = raw; continue; }
            if (raw == 0f)
            {
                a.Value = MathX.MoveTowards(a.Value, 0f, AxisGravity * unscaledDt);
            }
            else
            {
                if (MathF.Sign(raw) != MathF.Sign(a.Value) && a.Value != 0f) a.Value = 0f;
                a.Value = MathX.MoveTowards(a.Value, raw, AxisSensitivity * unscaledDt);
            }
            if (MathF.Abs(a.Value) < AxisDead) a.Value = 0f;
        }
    }

    internal void EndFrame() => scriptedClicks.Clear();

    readonly List<bool> appPauses = new();

    /// <summary>Drops every held key and pointer, as on focus loss.</summary>
    public void ReleaseAll()
    {
        Array.Clear(wanted);
        Array.Clear(padWanted);
        pointerWanted = false;
        touches.Clear();
        foreach (var a in axes.Values) a.Feed = 0f;
    }
}
