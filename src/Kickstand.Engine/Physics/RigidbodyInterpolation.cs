namespace Kickstand.Engine;

/// <summary>How a body's drawn pose is smoothed between physics ticks.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>Drawn between the last two physics poses (one step behind, never overshoots).</summary>
    Interpolate,
    /// <summary>Drawn ahead of the last physics pose along its velocity.</summary>
    Extrapolate,
}
