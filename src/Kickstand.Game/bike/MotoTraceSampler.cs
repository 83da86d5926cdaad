using System.Text.Json;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// Writes one "sample" trace line for its bike every half second of game time, so a headless run can
/// be judged from its trace: where the bike is, how fast, its pitch, heading (yaw, 0-360) and roll
/// (signed, leaning right is negative), gear and air state. Lives beside
/// the controller and keeps sampling while the controller is switched off after a crash.
/// </summary>
public class MotoTraceSampler : Behaviour
{
    public const float Interval = 0.5f;

    [NotCopied] MotoController? bike;
    [NotCopied] Animator? riderAnimator;
    [NotCopied] double nextAt;
    [NotCopied] Action<Utf8JsonWriter>? writeFields;
    [NotCopied] RoamAi.PathProgressTracker? tracker;
    [NotCopied] RoamAi.AIVehicleController? ai;

    protected override void Started()
    {
        bike = GetComponent<MotoController>();
        riderAnimator = GetComponentInChildren<MotoAnimController>(includeInactive: true)?.GetComponent<Animator>();
        tracker = GetComponent<RoamAi.PathProgressTracker>();
        ai = GetComponent<RoamAi.AIVehicleController>();
        nextAt = Time.Now;
        writeFields = WriteFields;
    }

    protected override void FrameTick()
    {
        if (bike == null || !Trace.Enabled) return;
        double now = Time.Now;
        if (now + 1e-6 < nextAt) return;
        nextAt += Interval;
        if (nextAt <= now) nextAt = now + Interval;
        Trace.Write("sample", writeFields);
    }

    void WriteFields(Utf8JsonWriter w)
    {
        var b = bike!;
        var pos = b.Transform.Position;
        w.WriteString("object", b.isPlayer ? "player" : "ai");
        w.WriteStartArray("pos");
        w.WriteNumberValue(MathF.Round(pos.X, 3));
        w.WriteNumberValue(MathF.Round(pos.Y, 3));
        w.WriteNumberValue(MathF.Round(pos.Z, 3));
        w.WriteEndArray();
        w.WriteNumber("speed", MathF.Round(b.rb?.Velocity.Length() ?? 0f, 3));
        w.WriteNumber("pitch", MathF.Round(b.Pitch, 2));
        var e = b.Transform.EulerAngles;
        w.WriteNumber("heading", MathF.Round(e.Y, 2) % 360f);
        w.WriteNumber("roll", MathF.Round(MathX.SignedAngle(e.Z), 2));
        w.WriteNumber("gear", b.currGear);
        w.WriteNumber("gearRatio", MathF.Round(b.engineSettings.gearRatio, 3));
        w.WriteBoolean("isAirborne", b.isAirborne);
        w.WriteBoolean("stunt", b.stunt);
        // The rider's clip on layer 0 and the stunt pose held (0 for none).
        w.WriteString("clip", riderAnimator?.GetCurrentClipName(0) ?? "");
        w.WriteNumber("pose", b.motoProceduralIKHandler?.currentStunt ?? 0);
        if (!b.isPlayer && tracker != null) WriteAiFields(w, tracker, pos);
    }

    /// <summary>The AI rider's place on its path: metres along it, the lap of this ride, metres off it, and whether it is backing out.</summary>
    void WriteAiFields(Utf8JsonWriter w, RoamAi.PathProgressTracker t, System.Numerics.Vector3 pos)
    {
        w.WriteNumber("progress", MathF.Round(t.progressDistance, 2));
        w.WriteNumber("lap", t.completedLaps + 1);
        var path = t.splineContainer;
        float off = path != null && path.Spline is { Count: > 0 } ? path.GetNearestPoint(pos).Distance : 0f;
        w.WriteNumber("offPath", MathF.Round(off, 2));
        w.WriteBoolean("stuck", ai?.IsRecovering ?? false);
    }
}
