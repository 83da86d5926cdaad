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

/// <summary>A named button: a key (and an alternative key) and a pad button that hold it down.</summary>
public sealed record ButtonBinding(string Name, Key Key = Key.None, Key AltKey = Key.None, PadButton Pad = PadButton.None);

/// <summary>
/// The game's controls, given to the engine at start-up (<see cref="InputState.Bind"/>) and again
/// whenever the player changes one: named axes, the tilt stand-in and named buttons.
/// </summary>
public sealed record InputBindings(IReadOnlyList<AxisBinding> Axes, TiltBinding? Tilt = null, IReadOnlyList<ButtonBinding>? Buttons = null)
{
    public static readonly InputBindings None = new([]);

    /// <summary>The named button <paramref name="name"/>, or null.</summary>
    public ButtonBinding? Button(string name)
    {
        if (Buttons == null) return null;
        for (int i = 0; i < Buttons.Count; i++) if (Buttons[i].Name == name) return Buttons[i];
        return null;
    }
}
