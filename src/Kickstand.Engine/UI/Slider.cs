/*
 * Turns a position along a track into a number and back, and lays out the fill and handle to
 * match. Pointer input goes through SetFromPointer to NormalizedValue and Value, and ends in Set,
 * where new bounds and SetValueWithoutNotify also arrive. Set alone writes the value: it clamps
 * it, moves the visuals, then raises the event. The visuals are just anchors on FillRect and
 * HandleRect, which RectLayout turns into real sizes.
 */
using System.Numerics;

namespace Kickstand.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the track. Changing the value (by pointer or by code) raises <see cref="OnValueChanged"/>;
/// the fill grows from the start of the track and the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    float minValue, maxValue = 1f, value;

    /// <summary>
    /// The bound is stored before the old value is clamped to it, so moving a range can raise the
    /// event twice: from 0..1 at 0, MinValue = 5 gives 1 (the span is briefly 1..5), then MaxValue
    /// = 10 gives 5.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, notify: true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, notify: true); } }

    public float Value { get => value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Runs even when the value is unchanged, since a new bound moves the fraction: 1 is full
        // in 0..1 but half in 0..2. It precedes the event, so handlers see the finished state.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect != null)
        {
            // Equal anchors along the axis leave the handle's length there to its SizeDelta;
            // across the axis it stretches with the track.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.SetAnchors(min, max);
        }

        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        base.OnPointerDown(e);
        if (!e.Scripted) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable) return;
        SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // The track is the area the handle or fill moves in; the slider's own rectangle otherwise.
        var track = HandleRect?.Transform.Parent?.SceneObject ?? FillRect?.Transform.Parent?.SceneObject ?? SceneObject;
        var frame = UiLayout.FrameOf(track);
        if (!System.Numerics.Matrix3x2.Invert(frame.ToScreen, out var inv)) return;
        var local = Vector2.Transform(screen, inv);
        var r = frame.LocalRect;
        // With r.X = -100 and a width of 200, local.X = 50 gives 0.75, which becomes 0.25 when
        // reversed.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected internal override void Activated() => UpdateVisuals();
}
