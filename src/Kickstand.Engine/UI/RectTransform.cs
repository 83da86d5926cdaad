using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle by anchors, pivot, anchored position and size
/// delta (see <see cref="RectLayout"/>). Scale and the rotation about z come from the object's
/// Transform. A UI object without one fills its parent.
/// </summary>
public sealed class RectTransform : Behaviour
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition == value) return; anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; Changed(); } }

    void Changed() => owner?.World?.GetSystem<UiSystem>().Changed();

    /// <summary>Both anchors at once (a point when equal, an area otherwise).</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
    }

    /// <summary>A fixed-size box with anchors and pivot both at <paramref name="anchor"/>.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The rectangle in the parent's space (canvas units, y up), as laid out now.</summary>
    public Rect RectInParent => RectLayout.Place(UiLayout.ParentRect(SceneObject), AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    /// <summary>The rectangle in this object's own space: origin at the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var r = RectInParent;
            return new Rect(-r.Width * Pivot.X, -r.Height * Pivot.Y, r.Width, r.Height);
        }
    }

    /// <summary>The on-screen rectangle in pixels (origin top left), ignoring rotation.</summary>
    public Rect ScreenRect => UiLayout.ScreenRect(SceneObject);
}
