using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// The animated copy's motion after a crash: from the pose it was given it folds, over about half a
/// second, into a tuck with arms over the head and knees pulled in, which the ragdoll's joints follow.
/// </summary>
public class RagdollFallPose : Behaviour
{
    /// <summary>How fast the tuck is reached (share of the remaining turn per second).</summary>
    public float rate = 4f;
    /// <summary>The copy holds the crash pose this long first, while the ragdoll's joints take it as their start.</summary>
    public float hold = 0.1f;

    static readonly (string bone, Vector3 euler)[] Tuck =
    [
        ("mixamorig:Spine2", new(30, 0, 0)),
        ("mixamorig:Head", new(20, 0, 0)),
        ("mixamorig:LeftArm", new(-150, 0, -20)),
        ("mixamorig:RightArm", new(-150, 0, 20)),
        ("mixamorig:LeftForeArm", new(-100, 0, 0)),
        ("mixamorig:RightForeArm", new(-100, 0, 0)),
        ("mixamorig:LeftUpLeg", new(-80, 0, 10)),
        ("mixamorig:RightUpLeg", new(-80, 0, -10)),
        ("mixamorig:LeftLeg", new(100, 0, 0)),
        ("mixamorig:RightLeg", new(100, 0, 0)),
    ];

    [NotCopied] Transform?[] bones = [];
    [NotCopied] Quaternion[] targets = [];
    [NotCopied] float age;

    protected override void Started()
    {
        bones = new Transform?[Tuck.Length];
        targets = new Quaternion[Tuck.Length];
        for (int i = 0; i < Tuck.Length; i++)
        {
            bones[i] = MotoRagdollJointImitation.FindNamed(Transform, Tuck[i].bone);
            // The tuck is a turn away from the bind pose the copy was built in.
            targets[i] = bones[i] != null ? bones[i]!.LocalRotation * MathX.FromEuler(Tuck[i].euler) : Quaternion.Identity;
        }
    }

    protected override void FrameTick()
    {
        age += Time.DeltaTime;
        if (age < hold) return;
        float k = MathX.Clamp01(rate * Time.DeltaTime);
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b != null) b.LocalRotation = Quaternion.Slerp(b.LocalRotation, targets[i], k);
        }
    }
}
