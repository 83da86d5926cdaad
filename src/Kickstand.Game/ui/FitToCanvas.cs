using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Shrinks a large card so it stays on screen, with a margin clear of the banner strip, where the
/// window is wider than the layout (21:9): there the canvas is shorter than the card in layout units.
/// </summary>
public class FitToCanvas : Behaviour
{
    /// <summary>Layout units kept free above and below the card (the banner is 50 high).</summary>
    public float margin = 60f;
    /// <summary>Layout units kept free left and right.</summary>
    public float sideMargin = 20f;

    protected override void Activated() => Fit();
    protected override void FrameTick() => Fit();

    void Fit()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var parent = UiLayout.ParentRect(SceneObject);
        var size = rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min((parent.Height - 2 * margin) / size.Y, (parent.Width - 2 * sideMargin) / size.X));
        s = MathF.Max(s, 0.1f);
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
