using System.Numerics;

namespace Kickstand.Engine;

/// <summary>Where a UI object sits: its rectangle in its own space (origin at the pivot, y up)
/// and the matrix from that space to screen pixels (origin top left, y down).</summary>
public readonly record struct UiFrame(Rect LocalRect, Matrix3x2 ToScreen)
{
    public Vector2 ToScreenPoint(Vector2 local) => Vector2.Transform(local, ToScreen);

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>The axis-aligned screen rectangle around the (possibly rotated) frame.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var r = LocalRect;
            var a = ToScreenPoint(r.Min);
            var b = ToScreenPoint(r.Max);
            var c = ToScreenPoint(new Vector2(r.X, r.Y + r.Height));
            var d = ToScreenPoint(new Vector2(r.X + r.Width, r.Y));
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}

/// <summary>Layout of UI objects from their rectangle components up to the canvas and the screen.</summary>
public static class UiLayout
{
    static readonly Vector2 DefaultReference = new(1920, 1080);

    public static Vector2 ScreenSize(World? world)
    {
        var s = world?.Screen;
        return s == null ? new Vector2(1280, 720) : new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    /// <summary>The frame of a root canvas: canvas units with the origin at the lower left.</summary>
    public static UiFrame CanvasFrame(Canvas? canvas, Vector2 screen)
    {
        float scale = canvas?.ScaleFor(screen) ?? RectLayout.CanvasScale(screen, DefaultReference, 0.5f);
        var rect = new Rect(0, 0, screen.X / scale, screen.Y / scale);
        return new UiFrame(rect, Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0, screen.Y));
    }

    /// <summary>The frame of <paramref name="child"/> inside its parent's frame.</summary>
    public static UiFrame Child(in UiFrame parent, SceneObject child, float extraScale = 1f)
    {
        var rt = child.GetComponent<RectTransform>();
        Rect placed;
        Vector2 pivot;
        if (rt == null)
        {
            placed = parent.LocalRect;
            pivot = new Vector2(0.5f);
        }
        else
        {
            placed = RectLayout.Place(parent.LocalRect, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
            pivot = rt.Pivot;
        }
        var local = new Rect(-placed.Width * pivot.X, -placed.Height * pivot.Y, placed.Width, placed.Height);
        var pivotPoint = placed.Min + placed.Size * pivot;
        var t = child.Transform;
        var s = t.LocalScale;
        // Most widgets are not turned; the Euler read costs trigonometry.
        float angle = t.LocalRotation == Quaternion.Identity ? 0f : t.LocalEulerAngles.Z;
        var m = Matrix3x2.CreateScale(s.X * extraScale, s.Y * extraScale);
        if (angle != 0f) m *= Matrix3x2.CreateRotation(angle * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(pivotPoint);
        return new UiFrame(local, m * parent.ToScreen);
    }

    /// <summary>The frame of any UI object, walking up to its root canvas.</summary>
    public static UiFrame FrameOf(SceneObject o, Vector2? screen = null)
    {
        var size = screen ?? ScreenSize(o.Scene?.World ?? World.Current);
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return CanvasFrame(canvas, size);
        var parent = o.Transform.Parent?.SceneObject;
        var parentFrame = parent != null ? FrameOf(parent, size) : CanvasFrame(null, size);
        return Child(parentFrame, o);
    }

    /// <summary>The rectangle of <paramref name="o"/>'s parent in the parent's own space.</summary>
    public static Rect ParentRect(SceneObject o)
    {
        var size = ScreenSize(o.Scene?.World ?? World.Current);
        var parent = o.Transform.Parent?.SceneObject;
        return parent != null ? FrameOf(parent, size).LocalRect : CanvasFrame(null, size).LocalRect;
    }

    public static Rect ScreenRect(SceneObject o) => FrameOf(o).ScreenBounds;
}
