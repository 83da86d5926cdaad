namespace Kickstand.Engine;

/// <summary>A game pad button, named after the common layout (A below, B right, X left, Y above).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}
