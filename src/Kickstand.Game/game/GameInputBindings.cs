using Kickstand.Engine;

/// <summary>
/// The game's controls: the keys and pad controls of the ride axes, and what stands in for tilting the
/// phone. One entry per action, so a stored rebinding can replace an entry by its name.
/// </summary>
public static class GameInputBindings
{
    /// <summary>Sideways accelerometer reading while Q or E is held (about 35 degrees of tilt).</summary>
    public const float KeyTilt = 0.6f;

    public static readonly InputBindings Default = new(
        [
            new AxisBinding("Horizontal", Negative: Key.A, Positive: Key.D, AltNegative: Key.Left, AltPositive: Key.Right,
                Pad: PadControl.LeftStickX),
            // Right trigger is throttle, left is brake; the stick's forward push when no trigger is in.
            new AxisBinding("Vertical", Negative: Key.S, Positive: Key.W, AltNegative: Key.Down, AltPositive: Key.Up,
                Pad: PadControl.Triggers, PadFallback: PadControl.LeftStickForward),
        ],
        Tilt: new TiltBinding(Left: Key.Q, Right: Key.E, KeyTilt, Pad: PadControl.RightStickX));

    public static void Install(World world) => world.Input.Bind(Default);
}
