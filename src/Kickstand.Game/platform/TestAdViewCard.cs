/*
 * Copies the state of a TestAdView onto the scene objects that draw it. Apply reads the view
 * afresh and remembers nothing between calls, so a change to the view is drawn only after the next
 * Apply.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>The drawn form of a test banner or MREC, built by content/StandInOverlayBuilder.</summary>
public sealed class TestAdViewCard
{
    public required SceneObject Root { get; init; }
    public required RectTransform Rect { get; init; }
    public required Image Background { get; init; }
    /// <summary>The creative: badge, texts and art; off while the view holds no ad.</summary>
    public required SceneObject Creative { get; init; }
    public required Label Caption { get; init; }
    public required Label Detail { get; init; }

    internal void Apply(TestAdView view, string caption, string detail)
    {
        if (view.Coordinates is { } c)
        {
            // Coordinates run right and down from the top-left corner, while anchored positions
            // run upwards, so a view at (10, 20) gets the position (10, -20).
            Rect.AnchorMin = Rect.AnchorMax = Rect.Pivot = new Vector2(0, 1);
            Rect.AnchoredPosition = new Vector2(c.X, -c.Y);
            Rect.SizeDelta = view.Size;
        }
        else
        {
            var a = TestAdView.Anchor(view.Position);
            Rect.Pivot = a;
            Rect.AnchoredPosition = Vector2.Zero;
            if (view.FullWidth)
            {
                // With the anchors on both side edges, a width delta of 0 means the parent's full
                // width; only the height comes from the view.
                Rect.AnchorMin = new Vector2(0, a.Y);
                Rect.AnchorMax = new Vector2(1, a.Y);
                Rect.SizeDelta = new Vector2(0, view.Size.Y);
            }
            else
            {
                Rect.AnchorMin = Rect.AnchorMax = a;
                Rect.SizeDelta = view.Size;
            }
        }
        Background.Color = view.HasAd ? new Color(0.09f, 0.11f, 0.16f, 1f) : view.Background;
        Caption.Text = caption;
        Detail.Text = detail;
        if (Creative.ActiveSelf != view.HasAd)
            Creative.SetActive(view.HasAd);
        if (Root.ActiveSelf != view.OnScreen)
            Root.SetActive(view.OnScreen);
    }
}
