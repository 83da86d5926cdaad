using System.Numerics;

namespace Kickstand.Engine;

/// <summary>What a UI component learns about a pointer event. Positions are screen pixels, origin top left.</summary>
public sealed class PointerEventData
{
    /// <summary>0 is the mouse (or the first touch); further touches use their finger ids.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that took the press (the pointer-down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object the pointer is over now, if any.</summary>
    public SceneObject? PointerCurrent { get; internal set; }
    /// <summary>True for presses made by a script's click rather than a pointer.</summary>
    public bool Scripted { get; internal set; }
}
