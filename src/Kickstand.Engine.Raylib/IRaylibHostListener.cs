using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>Something that lives as long as the window: opened after it, told about each frame, closed before it.</summary>
public interface IRaylibHostListener
{
    void Opened(World world);
    /// <summary>Before the world steps.</summary>
    void Frame(World world);
    /// <summary>After the world stepped, before the frame is drawn.</summary>
    void Stepped(World world) { }
    /// <summary>After the frame was drawn (world and interface), before it goes to the screen.</summary>
    void Drawn(World world) { }
    /// <summary>After the frame went to the screen, before any frame-cap wait.</summary>
    void Presented(World world) { }
    void Closing(World world);
}
