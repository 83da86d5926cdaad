using Kickstand.Engine;

/// <summary>What a fail volume stands for; the ride ends the same way for each.</summary>
public enum FailKind { Water, Pit, OutOfBounds }

/// <summary>
/// Marks a map trigger that ends a ride on contact. The crash work puts its own trigger component
/// beside it; this one says what the volume is, for the trace and for tests.
/// </summary>
public sealed class FailVolume : Behaviour
{
    public FailKind kind;
}
