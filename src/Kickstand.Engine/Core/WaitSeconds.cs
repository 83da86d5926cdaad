namespace Kickstand.Engine;

/// <summary>Waits scaled game seconds (stops while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
