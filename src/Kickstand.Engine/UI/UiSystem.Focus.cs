using System.Numerics;

namespace Kickstand.Engine;

/// <summary>Keyboard and game-pad work of the topmost <see cref="FocusScope"/>: moving the focus, pressing, going back.</summary>
public sealed partial class UiSystem
{
    readonly record struct Focusable(Selectable Selectable, FocusScope Scope, UiFrame Frame);

    readonly List<Focusable> focusables = new(128);
    readonly List<FocusScope> scopes = new(32);
    Selectable? focused;

    /// <summary>Step of a slider moved by Left and Right, as a share of its range.</summary>
    public const float SliderKeyStep = 0.1f;

    /// <summary>The widget the keyboard and pad work, in the topmost scope; null when none is.</summary>
    public Selectable? Focused => focused;

    /// <summary>Whether the focus is shown: after a navigation key, until the pointer goes down.</summary>
    public bool FocusVisible
    {
        get => focusVisible;
        private set
        {
            focusVisible = value;
            if (focused != null) focused.hasFocus = value;
        }
    }
    bool focusVisible;

    /// <summary>The frame to mark around the focused widget, when it is shown.</summary>
    public UiFrame? FocusFrame
    {
        get
        {
            if (!FocusVisible || focused == null) return null;
            foreach (var f in focusables) if (f.Selectable == focused) return f.Frame;
            return null;
        }
    }

    /// <summary>The scope that takes the navigation keys now (drawn topmost), or null.</summary>
    public FocusScope? TopScope
    {
        get
        {
            for (int i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i].IsActiveAndEnabled && !scopes[i].SceneObject.IsDestroyed) return scopes[i];
            return null;
        }
    }

    /// <summary>While true the navigation keys are left alone (a screen is waiting for a key to bind).</summary>
    public bool CapturingKeys { get; set; }

    /// <summary>Moves the focus to <paramref name="s"/> and shows it.</summary>
    public void Focus(Selectable? s)
    {
        FocusVisible = false;
        SetFocused(s);
        FocusVisible = s != null;
    }

    // A widget looks focused only while the focus is shown: one the mouse pressed keeps the focus unmarked.
    void SetFocused(Selectable? s)
    {
        if (focused == s) return;
        if (focused != null) focused.hasFocus = false;
        focused = s;
        if (s != null) s.hasFocus = focusVisible;
    }

    void PointerFocus(SceneObject? pressed)
    {
        FocusVisible = false;
        var s = pressed?.GetComponent<Selectable>();
        if (s != null && InTopScope(s, TopScope)) SetFocused(s);
    }

    bool InTopScope(Selectable s, FocusScope? top)
    {
        if (top == null) return false;
        foreach (var f in focusables) if (f.Selectable == s) return f.Scope == top && s.IsInteractable;
        return false;
    }

    void Navigate()
    {
        var top = TopScope;
        if (focused != null && (focused.SceneObject.IsDestroyed || !InTopScope(focused, top)))
        {
            SetFocused(null);
            FocusVisible = false;
        }
        if (top == null || CapturingKeys) return;
        var input = World.Input;

        if (Take(input, Key.Escape, PadButton.B))
        {
            Back(top);
            return;
        }

        var dir = Vector2.Zero;
        if (Take(input, Key.Up, PadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (Take(input, Key.Down, PadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (Take(input, Key.Left, PadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Take(input, Key.Right, PadButton.DpadRight)) dir = new Vector2(1, 0);
        // Alt+Enter is the window's fullscreen switch, not a press.
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool press = alt ? Take(input, Key.None, PadButton.A) : Take(input, Key.Enter, PadButton.A);
        if (dir == Vector2.Zero && !press) return;

        if (focused == null || !FocusVisible)
        {
            // The first arrow only shows where the focus is; Enter presses it at once.
            var start = focused ?? First(top);
            Focus(start);
            if (start == null || !press) return;
        }
        if (press) { Press(focused!); return; }

        if (focused is Slider slider && dir.Y == 0f)
        {
            float step = slider.WholeNumbers ? 1f / MathF.Max(1f, MathF.Abs(slider.MaxValue - slider.MinValue)) : SliderKeyStep;
            slider.NormalizedValue += dir.X * step * (slider.Direction is SliderDirection.RightToLeft ? -1f : 1f);
            return;
        }
        var next = Nearest(top, focused!, dir);
        if (next != null) Focus(next);
    }

    static bool Take(InputState input, Key key, PadButton pad)
    {
        bool k = input.GetKeyDown(key), p = input.GetPadButtonDown(pad);
        if (k) input.Consume(key);
        if (p) input.Consume(pad);
        return k || p;
    }

    void Back(FocusScope scope)
    {
        Trace.Write("ui_back", w => w.WriteString("scope", scope.SceneObject.Transform.HierarchyPath));
        if (scope.BackButton is { } b)
        {
            if (b.IsInteractable) Press(b);
            return;
        }
        scope.OnBack.Invoke();
    }

    /// <summary>Presses a widget as a click would: pointer down, up and click on its object.</summary>
    void Press(Selectable s)
    {
        var o = s.SceneObject;
        if (!s.IsInteractable) return;
        var data = new PointerEventData { PointerId = -1, Scripted = true, PointerCurrent = o, PointerPress = o };
        var frame = UiLayout.FrameOf(o, UiLayout.ScreenSize(World));
        data.Position = data.PressPosition = frame.ToScreenPoint(frame.LocalRect.Center);
        if (s is IPointerDownHandler) Send<IPointerDownHandler>(o, data, static (h, e) => h.OnPointerDown(e));
        if (!o.IsDestroyed && s is IPointerUpHandler) Send<IPointerUpHandler>(o, data, static (h, e) => h.OnPointerUp(e));
        if (!o.IsDestroyed && s is IPointerClickHandler)
        {
            TraceClick(o, scripted: false);
            Send<IPointerClickHandler>(o, data, static (h, e) => h.OnPointerClick(e));
        }
    }

    Selectable? First(FocusScope scope)
    {
        if (scope.FirstSelected is { } f && InTopScope(f, scope)) return f;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in focusables)
        {
            if (c.Scope != scope || !c.Selectable.IsInteractable) continue;
            var p = c.Frame.ScreenBounds.Center;
            // Reading order: rows first, then left to right.
            float score = p.Y * 4f + p.X;
            if (score < bestScore) { bestScore = score; best = c.Selectable; }
        }
        return best;
    }

    /// <summary>
    /// The widget of the scope nearest in <paramref name="dir"/> (screen pixels, y down). Sideways the gap
    /// between the two rectangles counts, not their centres, so a wide slider above a row of buttons leads to
    /// the row's nearest button; a widget in line beats a closer one off to the side.
    /// </summary>
    Selectable? Nearest(FocusScope scope, Selectable from, Vector2 dir)
    {
        Rect origin = default;
        foreach (var c in focusables) if (c.Selectable == from) { origin = c.Frame.ScreenBounds; break; }
        Selectable? best = null;
        float bestCost = float.MaxValue;
        bool vertical = dir.Y != 0f;
        foreach (var c in focusables)
        {
            if (c.Scope != scope || c.Selectable == from || !c.Selectable.IsInteractable) continue;
            var r = c.Frame.ScreenBounds;
            var v = r.Center - origin.Center;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float gap = vertical
                ? MathF.Max(0f, MathF.Max(r.X - (origin.X + origin.Width), origin.X - (r.X + r.Width)))
                : MathF.Max(0f, MathF.Max(r.Y - (origin.Y + origin.Height), origin.Y - (r.Y + r.Height)));
            float offset = vertical ? MathF.Abs(v.X) : MathF.Abs(v.Y);
            float cost = along + gap * 2f + offset * 0.1f;
            if (cost < bestCost) { bestCost = cost; best = c.Selectable; }
        }
        return best;
    }
}
