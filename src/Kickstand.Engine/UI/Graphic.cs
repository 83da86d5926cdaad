namespace Kickstand.Engine;

/// <summary>Base of everything a canvas draws.</summary>
public abstract class Graphic : Behaviour
{
    Color color = Color.White;
    bool raycastTarget = true;

    public Color Color { get => color; set { color = value; stamp++; } }
    /// <summary>Whether the pointer can hit this graphic (and so the widget it belongs to).</summary>
    public bool RaycastTarget { get => raycastTarget; set { raycastTarget = value; stamp++; } }

    /// <summary>Bumped by every write of what the UI's draw list takes from this graphic (colour, tint, hits), so an unchanged one is not copied again each frame.</summary>
    [NotCopied] internal int stamp;

    /// <summary>Set by a widget for its state (hover, press, disabled); multiplies <see cref="Color"/>.</summary>
    [NotCopied] internal Color tint = Color.White;
    [NotCopied] internal bool tintSet;
    public Color Tint => tintSet ? tint : Color.White;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawColor => Color * Tint;
}
