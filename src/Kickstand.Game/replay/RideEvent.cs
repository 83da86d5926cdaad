/// <summary>What happened at a moment of a ride.</summary>
public enum RideEventKind : byte { StuntStart = 1, StuntEnd = 2, Flip = 3, Crash = 4, Portal = 5 }

/// <summary>
/// One moment of a ride: <paramref name="Time"/> in seconds from the start; <paramref name="Value"/> is
/// the stunt's length for a stunt end, the flip count of the jump for a flip; <paramref name="Coins"/> is what the stunt paid.
/// </summary>
public readonly record struct RideEvent(RideEventKind Kind, float Time, float Value = 0f, int Coins = 0)
{
    public const int Size = 13;
    public static bool IsKnown(byte kind) => kind >= (byte)RideEventKind.StuntStart && kind <= (byte)RideEventKind.Portal;
}
