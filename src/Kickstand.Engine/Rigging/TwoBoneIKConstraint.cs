using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Bends a root → mid → tip chain (thigh, shin, foot; upper arm, forearm, hand) so the tip reaches
/// <see cref="Target"/>, bending towards <see cref="Hint"/>, and turns the tip to the target's rotation.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    float positionWeight = 1f, rotationWeight = 1f;

    public Transform? Root { get; set; }
    public Transform? Mid { get; set; }
    public Transform? Tip { get; set; }
    public Transform? Target { get; set; }
    public Transform? Hint { get; set; }
    public float TargetPositionWeight { get => positionWeight; set => positionWeight = Clamp01(value); }
    public float TargetRotationWeight { get => rotationWeight; set => rotationWeight = Clamp01(value); }

    public override void Solve(float weight)
    {
        if (Root == null || Mid == null || Tip == null || Target == null) return;
        var tip = Tip.Position;
        var goal = Vector3.Lerp(tip, Target.Position, positionWeight);
        Vector3? hint = Hint != null ? Hint.Position : null;
        if (TwoBoneIK.Solve(Root.Position, Mid.Position, tip, goal, hint, out var rootTurn, out var midTurn))
        {
            if (weight < 1f)
            {
                rootTurn = Quaternion.Slerp(Quaternion.Identity, rootTurn, weight);
                midTurn = Quaternion.Slerp(Quaternion.Identity, midTurn, weight);
            }
            Mid.Rotation = midTurn * Mid.Rotation;
            Root.Rotation = rootTurn * Root.Rotation;
        }
        float r = rotationWeight * weight;
        if (r > 0f) Tip.Rotation = Quaternion.Slerp(Tip.Rotation, Target.Rotation, r);
    }
}
