using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Turns <see cref="Constrained"/> so its <see cref="AimAxis"/> points at the weighted position of
/// its sources (a head looking at a point). With <see cref="MaintainOffset"/> the turn it had from the
/// aim when first solved is kept, so the animated look stays when the sources are where they began.
/// The turn away from the animated aim is held within <see cref="MaxAngle"/> degrees.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    [NotCopied] Quaternion offset = Quaternion.Identity;
    [NotCopied] bool offsetRecorded;

    public Transform? Constrained { get; set; }
    public List<WeightedSource> Sources { get; set; } = new();
    /// <summary>The constrained object's axis that aims, in its own frame.</summary>
    public Vector3 AimAxis { get; set; } = Vector3.UnitZ;
    public bool MaintainOffset { get; set; }
    public float MaxAngle { get; set; } = 180f;

    public override void Solve(float weight)
    {
        if (Constrained == null || !WeightedTarget(out var target)) return;
        var rotation = Constrained.Rotation;
        var aim = Vector3.Transform(AimAxis, rotation);
        var toTarget = target - Constrained.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        if (!offsetRecorded)
        {
            offsetRecorded = true;
            offset = MaintainOffset ? MathX.FromToRotation(toTarget, aim) : Quaternion.Identity;
        }
        var wanted = Vector3.Transform(toTarget, offset);
        var turn = MathX.FromToRotation(aim, wanted);
        float angle = MathX.Angle(Quaternion.Identity, turn);
        if (angle > MaxAngle && angle > 0f) turn = Quaternion.Slerp(Quaternion.Identity, turn, MaxAngle / angle);
        if (weight < 1f) turn = Quaternion.Slerp(Quaternion.Identity, turn, weight);
        Constrained.Rotation = turn * rotation;
    }

    bool WeightedTarget(out Vector3 target)
    {
        target = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s.Transform == null || s.Weight <= 0f) continue;
            target += s.Transform.Position * s.Weight;
            total += s.Weight;
        }
        if (total <= 0f) return false;
        target /= total;
        return true;
    }
}
