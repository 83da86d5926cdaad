namespace Kickstand.Engine;

/// <summary>Clock of one world: time scale, scaled and unscaled frame time, and the fixed physics step.</summary>
public sealed class TimeState
{
    public const float DefaultFixedStep = 0.02f;
    public const float DefaultMaxFrameTime = 0.3333f;

    float scale = 1f;
    internal double scaledNow, unscaledNow, fixedNow;
    internal double accumulator;
    internal bool inPhysicsTick;

    public float FixedStep { get; set; } = DefaultFixedStep;
    /// <summary>At most this much scaled time is caught up in one frame.</summary>
    public float MaxFrameTime { get; set; } = DefaultMaxFrameTime;

    public float Scale
    {
        get => scale;
        set
        {
            var v = MathF.Max(0f, value);
            scale = v;
            Trace.Write("timescale", w => w.WriteNumber("value", v));
        }
    }

    public float DeltaTime => inPhysicsTick ? FixedStep : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Now => inPhysicsTick ? (float)fixedNow : (float)scaledNow;
    public float UnscaledNow => (float)unscaledNow;
    public double UnscaledNowPrecise => unscaledNow;
    public int FrameCount { get; internal set; }
    public int PhysicsTicksThisFrame { get; internal set; }
    public long PhysicsTickCount { get; internal set; }
    public bool InPhysicsTick => inPhysicsTick;
}
