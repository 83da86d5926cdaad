using Kickstand.Engine;

/// <summary>Choices the command line makes for the rides of this process instead of chance.</summary>
public static class RideOverrides
{
    /// <summary>The AI rider's path, 1-based among the ride's map's paths; 0 draws one at random.</summary>
    public static int aiPath;

    static RideOverrides() => StaticState.Register(Reset);

    public static void Reset() => aiPath = 0;
}
