/*
 * Forwards to the current world's TimeState, fetched anew on each access, so nothing here holds
 * state. During a physics tick, DeltaTime and Now switch to the fixed step and fixed clock.
 */
namespace Kickstand.Engine;

/// <summary>Static view of the running world's clock.</summary>
public static class Time
{
    static TimeState S => World.Require.Time;
    public static float Scale { get => S.Scale; set => S.Scale = value; }
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedStep;
    public static float Now => S.Now;
    public static float UnscaledNow => S.UnscaledNow;
    public static int FrameCount => S.FrameCount;
    public static bool InPhysicsTick => S.InPhysicsTick;
}
