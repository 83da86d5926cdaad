using Kickstand.Engine;

/// <summary>What a fail volume stands for; the ride ends the same way for each.</summary>
public enum FailKind { Water, Pit, OutOfBounds }

/// <summary>Marks a map trigger a ride should end in and says what it is, for the trace and tests; nothing reacts to contact with it.</summary>
public sealed class FailVolume : Behaviour
{
    public FailKind kind;
}
