using System.Numerics;

namespace Kickstand.Engine;

/// <summary>What the window's devices report in one frame, read by the backend before the world steps.</summary>
public sealed class DeviceSnapshot
{
    public const int MaxTouches = 10;

    /// <summary>Held state of every engine key, indexed by <see cref="Key"/>.</summary>
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public bool MouseButton;
    public bool GamepadPresent;
    /// <summary>Held state of every pad button, indexed by <see cref="PadButton"/>.</summary>
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    /// <summary>Sticks from -1 to 1 (y down, as pads report it); triggers rest at -1 and are 1 fully pressed.</summary>
    public float LeftStickX, LeftStickY, RightStickX, LeftTrigger = -1f, RightTrigger = -1f;
    /// <summary>Touch points besides the mouse: id and position in window pixels.</summary>
    public readonly (int Id, Vector2 Position)[] Touches = new (int, Vector2)[MaxTouches];
    public int TouchCount;
}
