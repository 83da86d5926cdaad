using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// The root of a UI tree, drawn over the 3D view. Its rectangle is the window measured in
/// reference units: the window is scaled from <see cref="ReferenceResolution"/>, so a 1280×720
/// window shows the same 1920×1080 layout at two thirds of the size. Canvases draw in
/// <see cref="SortOrder"/> (higher on top); children draw in hierarchy order, later siblings on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    int sortOrder;
    Vector2 referenceResolution = new(1920, 1080);
    float matchWidthOrHeight = 0.5f;
    bool blocksPointer = true;

    public int SortOrder { get => sortOrder; set { if (sortOrder == value) return; sortOrder = value; Changed(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { if (referenceResolution == value) return; referenceResolution = value; Changed(); } }
    /// <summary>0 keeps the reference width, 1 the reference height; between blends the two.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { if (matchWidthOrHeight == value) return; matchWidthOrHeight = value; Changed(); } }
    /// <summary>When false the canvas is drawn but pointers pass through it.</summary>
    public bool BlocksPointer { get => blocksPointer; set { if (blocksPointer == value) return; blocksPointer = value; Changed(); } }

    void Changed() => owner?.World?.GetSystem<UiSystem>().Changed();

    public float ScaleFor(Vector2 screen) => RectLayout.CanvasScale(screen, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The canvas's own rectangle for a window of <paramref name="screen"/> pixels.</summary>
    public Rect RectFor(Vector2 screen)
    {
        float s = ScaleFor(screen);
        return new Rect(0, 0, screen.X / s, screen.Y / s);
    }

    /// <summary>A nested canvas is part of the enclosing one, not a root.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    protected internal override void Activated() => (SceneObject.Scene?.World ?? World.Require).GetSystem<UiSystem>().Register(this);
    protected internal override void Deactivated() => (SceneObject.Scene?.World ?? World.Current)?.GetSystem<UiSystem>().Unregister(this);
}
