namespace Kickstand.Engine;

/// <summary>Base of everything a canvas draws.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so the widget it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a widget for its state (hover, press, disabled); multiplies <see cref="Color"/>.</summary>
    [NotCopied] internal Color tint = Color.White;
    [NotCopied] internal bool tintSet;
    public Color Tint => tintSet ? tint : Color.White;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawColor => Color * Tint;
}
