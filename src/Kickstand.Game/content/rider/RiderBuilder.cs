using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Builds the rider character: a hierarchy of named bones rooted at "mixamorig:Hips", each bone
/// carrying its piece of kit (helmet with goggles and peak, jersey, pants, boots, gloves). The same
/// hierarchy serves the rider on the bike, the ragdoll and its animated copy, which find each
/// other's limbs by these names. At rest every bone's local rotation is identity: the character
/// stands straight with the arms hanging, facing +z, and the poses turn the bones from there.
/// </summary>
public static class RiderBuilder
{
    public const string Hips = "mixamorig:Hips", Spine = "mixamorig:Spine", Spine1 = "mixamorig:Spine1", Spine2 = "mixamorig:Spine2",
        Neck = "mixamorig:Neck", Head = "mixamorig:Head",
        LeftShoulder = "mixamorig:LeftShoulder", LeftArm = "mixamorig:LeftArm", LeftForeArm = "mixamorig:LeftForeArm", LeftHand = "mixamorig:LeftHand",
        RightShoulder = "mixamorig:RightShoulder", RightArm = "mixamorig:RightArm", RightForeArm = "mixamorig:RightForeArm", RightHand = "mixamorig:RightHand",
        LeftUpLeg = "mixamorig:LeftUpLeg", LeftLeg = "mixamorig:LeftLeg", LeftFoot = "mixamorig:LeftFoot",
        RightUpLeg = "mixamorig:RightUpLeg", RightLeg = "mixamorig:RightLeg", RightFoot = "mixamorig:RightFoot";

    /// <summary>One bone: its parent (null for the hips) and its place in the parent's frame at rest.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 Offset);

    /// <summary>Every bone, parents before children.</summary>
    public static readonly Bone[] Bones =
    [
        new(Hips, null, Vector3.Zero),
        new(Spine, Hips, new(0f, 0.10f, 0f)),
        new(Spine1, Spine, new(0f, 0.13f, 0f)),
        new(Spine2, Spine1, new(0f, 0.14f, 0f)),
        new(Neck, Spine2, new(0f, 0.17f, 0f)),
        new(Head, Neck, new(0f, 0.09f, 0.01f)),
        new(LeftShoulder, Spine2, new(-0.06f, 0.13f, 0f)),
        new(LeftArm, LeftShoulder, new(-0.13f, 0f, 0f)),
        new(LeftForeArm, LeftArm, new(0f, -UpperArm, 0f)),
        new(LeftHand, LeftForeArm, new(0f, -ForeArm, 0f)),
        new(RightShoulder, Spine2, new(0.06f, 0.13f, 0f)),
        new(RightArm, RightShoulder, new(0.13f, 0f, 0f)),
        new(RightForeArm, RightArm, new(0f, -UpperArm, 0f)),
        new(RightHand, RightForeArm, new(0f, -ForeArm, 0f)),
        new(LeftUpLeg, Hips, new(-0.10f, -0.06f, 0f)),
        new(LeftLeg, LeftUpLeg, new(0f, -Thigh, 0f)),
        new(LeftFoot, LeftLeg, new(0f, -Shin, 0f)),
        new(RightUpLeg, Hips, new(0.10f, -0.06f, 0f)),
        new(RightLeg, RightUpLeg, new(0f, -Thigh, 0f)),
        new(RightFoot, RightLeg, new(0f, -Shin, 0f)),
    ];

    public const float UpperArm = 0.33f, ForeArm = 0.31f, Thigh = 0.5f, Shin = 0.5f;
    /// <summary>Height of the hips' origin above the soles when standing.</summary>
    public const float StandingHipsHeight = 1.16f;
    /// <summary>From the ankle (the foot bone's origin) down to the sole.</summary>
    public const float AnkleHeight = 0.1f;

    /// <summary>
    /// A body part's rough solid for physics (a ragdoll's limb colliders): a capsule in the bone's
    /// frame, from <see cref="From"/> to <see cref="To"/> with <see cref="Radius"/>.
    /// </summary>
    public readonly record struct LimbShape(string Bone, Vector3 From, Vector3 To, float Radius);

    public static readonly LimbShape[] Shapes =
    [
        new(Hips, new(-0.07f, -0.02f, 0f), new(0.07f, -0.02f, 0f), 0.12f),
        new(Spine1, new(0f, -0.08f, 0f), new(0f, 0.1f, 0f), 0.14f),
        new(Spine2, new(-0.08f, 0.1f, 0f), new(0.08f, 0.1f, 0f), 0.13f),
        new(Head, new(0f, 0.06f, 0.01f), new(0f, 0.15f, 0.01f), 0.14f),
        new(LeftArm, Vector3.Zero, new(0f, -UpperArm, 0f), 0.055f),
        new(LeftForeArm, Vector3.Zero, new(0f, -ForeArm, 0f), 0.045f),
        new(LeftHand, new(0f, -0.03f, 0f), new(0f, -0.1f, 0f), 0.04f),
        new(RightArm, Vector3.Zero, new(0f, -UpperArm, 0f), 0.055f),
        new(RightForeArm, Vector3.Zero, new(0f, -ForeArm, 0f), 0.045f),
        new(RightHand, new(0f, -0.03f, 0f), new(0f, -0.1f, 0f), 0.04f),
        new(LeftUpLeg, Vector3.Zero, new(0f, -Thigh, 0f), 0.08f),
        new(LeftLeg, Vector3.Zero, new(0f, -Shin, 0f), 0.065f),
        new(LeftFoot, new(0f, -0.05f, -0.05f), new(0f, -0.05f, 0.16f), 0.055f),
        new(RightUpLeg, Vector3.Zero, new(0f, -Thigh, 0f), 0.08f),
        new(RightLeg, Vector3.Zero, new(0f, -Shin, 0f), 0.065f),
        new(RightFoot, new(0f, -0.05f, -0.05f), new(0f, -0.05f, 0.16f), 0.055f),
    ];

    /// <summary>
    /// Builds the bones under <paramref name="parent"/> with the hips at <paramref name="hipsPosition"/>
    /// (parent's frame), every bone at rest, each with its mesh; returns the hips.
    /// </summary>
    public static SceneObject Build(SceneObject parent, RiderLook look, Vector3 hipsPosition)
    {
        var made = new Dictionary<string, SceneObject>(Bones.Length);
        foreach (var bone in Bones)
        {
            var holder = bone.Parent == null ? parent : made[bone.Parent];
            var obj = holder.AddChild(bone.Name);
            obj.Layer = parent.Layer;
            obj.Transform.LocalPosition = bone.Parent == null ? hipsPosition : bone.Offset;
            made[bone.Name] = obj;
        }
        foreach (var (name, obj) in made) RiderMeshes.Add(obj, name, look);
        return made[Hips];
    }

    /// <summary>The bone called <paramref name="name"/> under <paramref name="root"/> (itself included), or null.</summary>
    public static Transform? Find(Transform root, string name) => root.Name == name ? root : root.FindDeep(name);

    /// <summary>Sets every bone's local rotation from a pose; bones the pose leaves out go back to rest.</summary>
    public static void ApplyPose(Transform hips, IReadOnlyDictionary<string, Quaternion> pose)
    {
        foreach (var bone in Bones)
        {
            var t = Find(hips, bone.Name);
            if (t != null) t.LocalRotation = pose.TryGetValue(bone.Name, out var q) ? q : Quaternion.Identity;
        }
    }
}
