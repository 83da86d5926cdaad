namespace Kickstand.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints a widget gives its graphic per state, and how fast it changes between them.</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.93f, 0.93f, 0.93f),
        Pressed = new Color(0.76f, 0.76f, 0.76f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the widgets a pointer can work: tracks hover and the pointers holding it down (each
/// finger separately) and tints its target graphic for the state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) ClearPointers();
        }
    }

    /// <summary>The graphic that shows the state; the first graphic on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Drawn scale while pressed; the hit area does not change.</summary>
    public float PressedScale { get; set; } = 0.96f;
    /// <summary>Drawn scale while a mouse hovers over it.</summary>
    public float HighlightedScale { get; set; } = 1.03f;

    [NotCopied] List<int>? pressedBy;
    [NotCopied] List<int>? hoveredBy;
    // 0 at rest, 1 fully pressed / hovered; eased by the fade time.
    [NotCopied] float pressAmount, hoverAmount;
    [NotCopied] internal bool blockedByGroup;
    // The keyboard or pad focus is here (UiSystem); drawn like a mouse hover.
    [NotCopied] internal bool hasFocus;

    /// <summary>Whether the keyboard and pad focus is shown on this widget (it is then drawn highlighted).</summary>
    public bool HasFocus => hasFocus;

    /// <summary>Not pressed or hovered and not easing back: drawn at its laid-out size.</summary>
    internal bool AtRest => !IsPressed && !IsHovered && !hasFocus && pressAmount == 0f && hoverAmount == 0f;

    internal float DrawScale => (1f + (PressedScale - 1f) * pressAmount) * (1f + (HighlightedScale - 1f) * hoverAmount);

    public bool IsPressed => pressedBy is { Count: > 0 };
    public bool IsHovered => hoveredBy is { Count: > 0 };
    // Fingers hover only while they press, so only the mouse makes a widget grow.
    bool HoveredByMouse => hoveredBy != null && hoveredBy.Contains(0);

    public SelectionState State =>
        !Interactable || blockedByGroup ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered || hasFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether events should act now: enabled, active and interactable.</summary>
    public bool IsInteractable => Interactable && !blockedByGroup && IsActiveAndEnabled;

    public Graphic? ResolvedGraphic => TargetGraphic ?? GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        pressedBy ??= new List<int>(2);
        if (!pressedBy.Contains(e.PointerId)) pressedBy.Add(e.PointerId);
    }

    public virtual void OnPointerUp(PointerEventData e) => pressedBy?.Remove(e.PointerId);

    public virtual void OnPointerEnter(PointerEventData e)
    {
        hoveredBy ??= new List<int>(2);
        if (!hoveredBy.Contains(e.PointerId)) hoveredBy.Add(e.PointerId);
    }

    public virtual void OnPointerExit(PointerEventData e) => hoveredBy?.Remove(e.PointerId);

    void ClearPointers()
    {
        pressedBy?.Clear();
        hoveredBy?.Clear();
    }

    protected internal override void Deactivated()
    {
        ClearPointers();
        hasFocus = false;
        UpdateVisualState(0f, instant: true);
    }

    /// <summary>Moves the tint towards the state's colour; called by the UI system once a frame.</summary>
    internal void UpdateVisualState(float dt, bool instant = false)
    {
        var state = State;
        var g = ResolvedGraphic;
        float fade = Colors.FadeDuration;
        // Linear steps so every change completes in exactly the fade time.
        float k = instant || fade <= 0f ? float.PositiveInfinity : dt / fade;
        pressAmount = MoveTowards(pressAmount, state == SelectionState.Pressed ? 1f : 0f, k);
        hoverAmount = MoveTowards(hoverAmount, state == SelectionState.Highlighted && (HoveredByMouse || hasFocus) ? 1f : 0f, k);
        if (g == null) return;
        var target = Colors.For(state);
        var from = g.tintSet ? g.tint : target;
        var tint = new Color(MoveTowards(from.R, target.R, k), MoveTowards(from.G, target.G, k),
            MoveTowards(from.B, target.B, k), MoveTowards(from.A, target.A, k));
        if (!g.tintSet || !SameBits(g.tint, tint)) g.stamp++;
        g.tint = tint;
        g.tintSet = true;
    }

    static bool SameBits(Color a, Color b) =>
        BitConverter.SingleToInt32Bits(a.R) == BitConverter.SingleToInt32Bits(b.R) && BitConverter.SingleToInt32Bits(a.G) == BitConverter.SingleToInt32Bits(b.G)
        && BitConverter.SingleToInt32Bits(a.B) == BitConverter.SingleToInt32Bits(b.B) && BitConverter.SingleToInt32Bits(a.A) == BitConverter.SingleToInt32Bits(b.A);

    static float MoveTowards(float from, float to, float maxStep)
        => MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}
