using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

/// <summary>A headless world with a canvas, and small helpers to put widgets on it.</summary>
internal sealed class UiTestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SceneObject Canvas { get; }
    public UiSystem Ui => World.GetSystem<UiSystem>();

    public UiTestScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = parent.AddChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A button with an image, centred at <paramref name="center"/> in reference units from the lower left.</summary>
    public Button AddButton(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var rt = Rect(parent ?? Canvas, name, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), center, size);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixels (top-left origin) of a point given in reference units from the lower left.</summary>
    public Vector2 Screen(Vector2 reference)
    {
        float s = World.Screen.Width / 1920f;
        return new Vector2(reference.X * s, World.Screen.Height - reference.Y * s);
    }

    public void Step() => Host.Step(1f / 60f);

    public void Dispose() => Host.Dispose();
}
