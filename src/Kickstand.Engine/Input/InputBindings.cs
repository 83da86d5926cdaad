namespace Kickstand.Engine;

/// <summary>A stick or the pair of triggers of a game pad, read as a value from -1 to 1.</summary>
public enum PadControl
{
    None,
    LeftStickX,
    /// <summary>The left stick pushed away from the player is positive.</summary>
    LeftStickForward,
    RightStickX,
    /// <summary>The right trigger minus the left one.</summary>
    Triggers,
}

/// <summary>
/// A named axis: keys that push it to -1 and 1 (each with an alternative), and the pad control that
/// feeds it, or the fallback control while the first rests.
/// </summary>
public sealed record AxisBinding(
    string Name,
    Key Negative = Key.None, Key Positive = Key.None,
    Key AltNegative = Key.None, Key AltPositive = Key.None,
    PadControl Pad = PadControl.None, PadControl PadFallback = PadControl.None);

/// <summary>Keys and a pad control that stand in for tilting the device sideways; a key gives a reading of <paramref name="KeyTilt"/>.</summary>
public sealed record TiltBinding(Key Left, Key Right, float KeyTilt, PadControl Pad = PadControl.None);

/// <summary>The game's controls, given to the engine at start-up (<see cref="InputState.Bind"/>).</summary>
public sealed record InputBindings(IReadOnlyList<AxisBinding> Axes, TiltBinding? Tilt = null)
{
    public static readonly InputBindings None = new([]);
}
