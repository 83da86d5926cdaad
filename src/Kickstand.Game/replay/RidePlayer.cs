using Kickstand.Engine;

/// <summary>
/// Plays a recording on a puppet bike: a clock that runs at a chosen speed, pauses, steps a frame at a
/// time and seeks. At a recorded frame's time the puppet takes that frame's pose exactly; between
/// frames it blends the two around it, so a slow replay stays smooth.
/// </summary>
public class RidePlayer : Behaviour
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    public RideRecording? recording;
    public BikeRig? rig;
    public bool paused;
    /// <summary>The index into <see cref="Speeds"/>.</summary>
    public int speedIndex = 2;
    /// <summary>Follows scaled game time (the ghost) instead of the unscaled clock (a replay).</summary>
    public bool gameTime;

    public float Time { get; private set; }
    public float Speed => Speeds[Math.Clamp(speedIndex, 0, Speeds.Length - 1)];
    public float Duration => recording?.Duration ?? 0f;
    public bool AtEnd => recording != null && Time >= Duration;
    /// <summary>The pose last put on the puppet.</summary>
    public RidePose Pose { get; } = new();

    [NotCopied] readonly RidePose a = new(), b = new();

    protected override void FrameTick()
    {
        if (recording == null || paused) return;
        float dt = gameTime ? Kickstand.Engine.Time.DeltaTime : Kickstand.Engine.Time.UnscaledDeltaTime;
        if (dt > 0f && !AtEnd) Seek(Time + dt * Speed);
        // Stopped at the end, it reads as paused, so one press of play watches it again from the start.
        if (AtEnd) paused = true;
    }

    public void Seek(float time)
    {
        var r = recording;
        if (r == null || r.FrameCount == 0) return;
        Time = Math.Clamp(time, 0f, r.Duration);
        int i = r.FrameAt(Time);
        r.ReadFrame(i, a);
        if (i + 1 < r.FrameCount && a.Time < Time)
        {
            r.ReadFrame(i + 1, b);
            float span = b.Time - a.Time;
            if (span > 0f) Pose.Blend(a, b, (Time - a.Time) / span);
            else Pose.CopyFrom(a);
        }
        else Pose.CopyFrom(a);
        if (rig != null) Pose.Apply(rig);
    }

    /// <summary>Pauses and moves <paramref name="frames"/> recorded frames on (negative: back).</summary>
    public void StepFrames(int frames)
    {
        var r = recording;
        if (r == null || r.FrameCount == 0) return;
        paused = true;
        int i = r.FrameAt(Time);
        // between two frames, a step back lands on the earlier one
        if (frames < 0 && r.FrameTime(i) < Time) frames++;
        Seek(r.FrameTime(Math.Clamp(i + frames, 0, r.FrameCount - 1)));
    }

    public void Faster() => speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);
    public void Slower() => speedIndex = Math.Max(speedIndex - 1, 0);
    public void TogglePause()
    {
        if (AtEnd && paused) Seek(0f);
        paused = !paused;
    }
}
