using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Anchor layout. Canvas space has its origin at the lower-left corner, y up, in reference units.
/// A child's anchors pick a point or an area of its parent's rectangle; its anchored position moves
/// its pivot from the matching point of that area; its size delta is added to the area's size.
/// </summary>
public static class RectLayout
{
    /// <summary>The rectangle a child occupies inside <paramref name="parent"/>.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Vector2 aMin = parent.Min + anchorMin * parent.Size;
        Vector2 aMax = parent.Min + anchorMax * parent.Size;
        Vector2 size = aMax - aMin + sizeDelta;
        Vector2 pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        Vector2 min = pivotPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// Scale from reference units to screen pixels: the geometric blend of the width and height
    /// ratios, weighted by <paramref name="matchWidthOrHeight"/> (0 follows the width, 1 the height).
    /// </summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }
}
