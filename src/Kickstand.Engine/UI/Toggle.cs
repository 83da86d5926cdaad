using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>.
/// <see cref="Graphic"/> shows only when on; <see cref="Knob"/> slides to the right end when on;
/// <see cref="Track"/> takes <see cref="OnColor"/> or <see cref="OffColor"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    Graphic? graphic;
    RectTransform? knob;
    Image? track;
    Color onColor = new(0.2f, 0.78f, 0.35f), offColor = new(0.55f, 0.57f, 0.6f);

    public Graphic? Graphic { get => graphic; set { graphic = value; UpdateVisuals(); } }
    public RectTransform? Knob { get => knob; set { knob = value; UpdateVisuals(); } }
    public Image? Track { get => track; set { track = value; UpdateVisuals(); } }
    public Color OnColor { get => onColor; set { onColor = value; UpdateVisuals(); } }
    public Color OffColor { get => offColor; set { offColor = value; UpdateVisuals(); } }
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    bool isOn;
    public bool IsOn
    {
        get => isOn;
        set
        {
            bool changed = value != isOn;
            isOn = value;
            UpdateVisuals();
            if (changed) OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; UpdateVisuals(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsOn = !IsOn;
    }

    void UpdateVisuals()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
        if (Track != null) Track.Color = isOn ? OnColor : OffColor;
        if (Knob != null)
        {
            float x = isOn ? 1f : 0f;
            Knob.AnchorMin = new Vector2(x, Knob.AnchorMin.Y);
            Knob.AnchorMax = new Vector2(x, Knob.AnchorMax.Y);
            Knob.Pivot = new Vector2(x, Knob.Pivot.Y);
        }
    }

    protected internal override void Activated() => UpdateVisuals();
}
