using Kickstand.Engine;

/// <summary>Marks the trigger inside a portal gate; the ride's portal handling keys on the gate's trigger.</summary>
public sealed class PortalVolume : Behaviour
{
    /// <summary>The map a rider arrives on after passing through.</summary>
    public Scenes leadsTo;
}
