using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Moves <see cref="Constrained"/> as if it were a child of its sources: to their weighted position
/// and rotation, keeping the offsets it had from each when first solved if <see cref="MaintainOffset"/>.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    [NotCopied] Vector3[] positionOffsets = [];
    [NotCopied] Quaternion[] rotationOffsets = [];

    public Transform? Constrained { get; set; }
    public List<WeightedSource> Sources { get; set; } = new();
    public bool MaintainOffset { get; set; }
    public bool ConstrainPosition { get; set; } = true;
    public bool ConstrainRotation { get; set; } = true;

    public override void Solve(float weight)
    {
        if (Constrained == null || Sources.Count == 0) return;
        if (positionOffsets.Length != Sources.Count) RecordOffsets();
        float total = 0f;
        var position = Vector3.Zero;
        Quaternion rotation = default;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s.Transform == null || s.Weight <= 0f) continue;
            var q = s.Transform.Rotation;
            var p = s.Transform.Position + Vector3.Transform(positionOffsets[i], q);
            var r = q * rotationOffsets[i];
            // Weighted average of rotations, each on the first one's side of the sphere.
            if (total > 0f && Quaternion.Dot(rotation, r) < 0f) r = -r;
            position += p * s.Weight;
            rotation += r * s.Weight;
            total += s.Weight;
        }
        if (total <= 0f) return;
        position /= total;
        rotation = Quaternion.Normalize(rotation);
        if (ConstrainPosition) Constrained.Position = Vector3.Lerp(Constrained.Position, position, weight);
        if (ConstrainRotation) Constrained.Rotation = Quaternion.Slerp(Constrained.Rotation, rotation, weight);
    }

    void RecordOffsets()
    {
        positionOffsets = new Vector3[Sources.Count];
        rotationOffsets = new Quaternion[Sources.Count];
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i].Transform;
            rotationOffsets[i] = Quaternion.Identity;
            if (!MaintainOffset || s == null || Constrained == null) continue;
            var inv = Quaternion.Inverse(s.Rotation);
            positionOffsets[i] = Vector3.Transform(Constrained.Position - s.Position, inv);
            rotationOffsets[i] = inv * Constrained.Rotation;
        }
    }
}
