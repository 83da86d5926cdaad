using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// The thrown rider, one template per ride bike, registered as "Riders/Ragdoll/N": the rider's bones
/// in the bike's kit, with a body and a limited six-axis joint on each of eleven limbs and the rider's
/// limb solids as colliders, and beside it an invisible animated copy tagged "AnimationToFollow" whose
/// limbs, tagged "TrackedLimb", the joints follow. Also the rider's crash colliders on every ride bike.
/// </summary>
public static class RagdollTemplate
{
    public const string ResourcePrefix = "Riders/Ragdoll/";
    public const string TrackedLimbTag = "TrackedLimb";

    public static string PathFor(int bikeNumber) => ResourcePrefix + bikeNumber;

    /// <summary>One ragdoll limb: its bone, the bone whose body it hangs from (none for the hips) and its joint's limits at rest.</summary>
    public readonly record struct Limb(string Bone, string? Parent, float LowX, float HighX, float SwingY, float SwingZ, bool Free = false);

    public static readonly Limb[] Limbs =
    [
        new(RiderBuilder.Hips, null, 0, 0, 0, 0),
        new(RiderBuilder.Spine2, RiderBuilder.Hips, -30, 50, 25, 25),
        new(RiderBuilder.Head, RiderBuilder.Spine2, -45, 45, 50, 30),
        // Shoulders turn every way; the arms reach the bars with large turns.
        new(RiderBuilder.LeftArm, RiderBuilder.Spine2, 0, 0, 0, 0, Free: true),
        new(RiderBuilder.LeftForeArm, RiderBuilder.LeftArm, -140, 10, 15, 15),
        new(RiderBuilder.RightArm, RiderBuilder.Spine2, 0, 0, 0, 0, Free: true),
        new(RiderBuilder.RightForeArm, RiderBuilder.RightArm, -140, 10, 15, 15),
        new(RiderBuilder.LeftUpLeg, RiderBuilder.Hips, -110, 35, 35, 35),
        new(RiderBuilder.LeftLeg, RiderBuilder.LeftUpLeg, -5, 145, 8, 8),
        new(RiderBuilder.RightUpLeg, RiderBuilder.Hips, -110, 35, 35, 35),
        new(RiderBuilder.RightLeg, RiderBuilder.RightUpLeg, -5, 145, 8, 8),
    ];

    public static void Install(World world)
    {
        for (int i = 1; i <= BikeTemplates.Count; i++)
        {
            int number = i;
            world.Resources.RegisterLazy(PathFor(number), () => Build(RiderLook.ForBike(BikeTable.Find(number)!.Look)));
        }
    }

    /// <summary>The template: root with the imitation, the physical rider in its kit, and the hidden animated copy.</summary>
    public static SceneObject Build(RiderLook look)
    {
        var root = SceneObject.CreateTemplate("RiderRagdoll");
        root.Layer = MotoRagdollJointImitation.RagdollLayer;
        var imitation = root.AddComponent<MotoRagdollJointImitation>();
        imitation.limbTag = TrackedLimbTag;

        // The copy is scaled by 1.16 when it is made; these holders take that back so the limbs match the rider.
        var character = Child(root, "Character");
        character.Transform.LocalScale = new Vector3(1f / MotoStatus.RagdollScale);
        var hips = RiderBuilder.Build(character, look, RiderSeat.HipsOnSeat);
        AddPhysics(hips.Transform);

        var animated = Child(root, "AnimatedCopy");
        animated.Tag = MotoRagdollJointImitation.AnimationToFollowTag;
        animated.Transform.LocalScale = new Vector3(1f / MotoStatus.RagdollScale);
        var made = new Dictionary<string, SceneObject>();
        foreach (var bone in RiderBuilder.Bones)
        {
            var holder = bone.Parent == null ? animated : made[bone.Parent];
            var obj = Child(holder, bone.Name);
            obj.Transform.LocalPosition = bone.Parent == null ? RiderSeat.HipsOnSeat : bone.Offset;
            made[bone.Name] = obj;
        }
        foreach (var limb in Limbs) made[limb.Bone].Tag = TrackedLimbTag;
        animated.AddComponent<RagdollFallPose>();
        return root;
    }

    /// <summary>Bodies and joints on the limbs of a rider's bones rooted at its hips, and the rider's limb solids as colliders.</summary>
    public static void AddPhysics(Transform hips)
    {
        foreach (var shape in RiderBuilder.Shapes)
        {
            var bone = RiderBuilder.Find(hips, shape.Bone);
            if (bone == null) continue;
            var capsule = bone.SceneObject.AddComponent<CapsuleCollider>();
            var along = shape.To - shape.From;
            capsule.Center = (shape.From + shape.To) / 2;
            capsule.Radius = shape.Radius;
            capsule.Height = along.Length() + 2 * shape.Radius;
            var a = Vector3.Abs(along);
            capsule.Direction = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        }
        foreach (var limb in Limbs)
        {
            var bone = RiderBuilder.Find(hips, limb.Bone);
            if (bone == null)
            {
                Log.Error($"RagdollTemplate: the rider has no bone '{limb.Bone}'");
                continue;
            }
            var obj = bone.SceneObject;
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.Drag = 0.05f;
            body.AngularDrag = 0.5f;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            if (limb.Parent == null) continue;
            var parentBody = RiderBuilder.Find(hips, limb.Parent)?.SceneObject.GetComponent<Rigidbody>();
            if (parentBody == null)
            {
                Log.Error($"RagdollTemplate: limb '{limb.Bone}' has no body to hang from");
                continue;
            }
            var joint = obj.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = parentBody;
            joint.Anchor = Vector3.Zero;
            joint.Axis = Vector3.UnitX;
            joint.SecondaryAxis = Vector3.UnitY;
            joint.XMotion = ConfigurableJointMotion.Locked;
            joint.YMotion = ConfigurableJointMotion.Locked;
            joint.ZMotion = ConfigurableJointMotion.Locked;
            var angular = limb.Free ? ConfigurableJointMotion.Free : ConfigurableJointMotion.Limited;
            joint.AngularXMotion = angular;
            joint.AngularYMotion = angular;
            joint.AngularZMotion = angular;
            joint.LowAngularXLimit = new SoftJointLimit(limb.LowX);
            joint.HighAngularXLimit = new SoftJointLimit(limb.HighX);
            joint.AngularYLimit = new SoftJointLimit(limb.SwingY);
            joint.AngularZLimit = new SoftJointLimit(limb.SwingZ);
        }
        SetLayer(hips.SceneObject, MotoRagdollJointImitation.RagdollLayer);
    }

    /// <summary>
    /// The rider's crash colliders on a ride bike, fixed to the bike rather than to the animated bones:
    /// the helmet and the shoulders of the seated rider, where a rider upside down or hitting a wall is
    /// struck first.
    /// </summary>
    public static void AddCrashColliders(SceneObject bikeRoot, Transform riderHips, MotoStatus status)
    {
        var group = Child(bikeRoot, "RiderColliders");
        var bike = bikeRoot.Transform;
        void Part(string name, string bone, Vector3 offset, float radius)
        {
            var t = RiderBuilder.Find(riderHips, bone);
            var o = Child(group, name);
            o.Transform.LocalPosition = t != null ? bike.InverseTransformPoint(t.TransformPoint(offset)) : offset;
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = radius;
            sphere.AddsMass = false; // the bike's handling is tuned on its body box alone
            o.AddComponent<DetectLevelFail>().motoStatus = status;
        }
        Part("helmet", RiderBuilder.Head, new Vector3(0f, 0.1f, 0.01f), 0.16f);
        Part("shoulders", RiderBuilder.Spine2, new Vector3(0f, 0.1f, 0f), 0.2f);
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayer(c.SceneObject, layer);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var c = parent.AddChild(name);
        c.Layer = parent.Layer;
        return c;
    }
}
