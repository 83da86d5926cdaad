using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// The thrown rider, registered as "Riders/Ragdoll": the rider's bone hierarchy with a body, a collider and
/// a limited six-axis joint on each of eleven limbs, and beside it an invisible animated copy tagged
/// "AnimationToFollow" whose limbs, tagged "TrackedLimb", the joints follow. Also the rider's crash
/// colliders on every ride bike.
/// </summary>
public static class RagdollTemplate
{
    public const string ResourcePath = "Riders/Ragdoll";
    public const string TrackedLimbTag = "TrackedLimb";

    /// <summary>One ragdoll limb: its bone, the bone whose body it hangs from, its collider and its joint's limits.</summary>
    public readonly record struct Limb(string Bone, string? Parent, LimbShape Shape, Vector3 Size, Vector3 Center, float LowX, float HighX, float SwingY, float SwingZ);

    public enum LimbShape { Box, Sphere, Capsule }

    /// <summary>Sizes are boxes' extents, a sphere's radius in x, a capsule's radius and height (along the bone, y).</summary>
    public static readonly Limb[] Limbs =
    [
        new("mixamorig:Hips", null, LimbShape.Box, new(0.32f, 0.22f, 0.2f), new(0, 0.02f, 0), 0, 0, 0, 0),
        new("mixamorig:Spine2", "mixamorig:Hips", LimbShape.Box, new(0.36f, 0.34f, 0.22f), new(0, 0.08f, 0), -25, 45, 25, 25),
        new("mixamorig:Head", "mixamorig:Spine2", LimbShape.Sphere, new(0.14f, 0, 0), new(0, 0.1f, 0.02f), -40, 40, 45, 25),
        new("mixamorig:LeftArm", "mixamorig:Spine2", LimbShape.Capsule, new(0.06f, 0.32f, 0), new(0, -0.14f, 0), -90, 90, 80, 80),
        new("mixamorig:LeftForeArm", "mixamorig:LeftArm", LimbShape.Capsule, new(0.05f, 0.4f, 0), new(0, -0.18f, 0), -140, 0, 10, 10),
        new("mixamorig:RightArm", "mixamorig:Spine2", LimbShape.Capsule, new(0.06f, 0.32f, 0), new(0, -0.14f, 0), -90, 90, 80, 80),
        new("mixamorig:RightForeArm", "mixamorig:RightArm", LimbShape.Capsule, new(0.05f, 0.4f, 0), new(0, -0.18f, 0), -140, 0, 10, 10),
        new("mixamorig:LeftUpLeg", "mixamorig:Hips", LimbShape.Capsule, new(0.08f, 0.46f, 0), new(0, -0.21f, 0), -100, 30, 30, 30),
        new("mixamorig:LeftLeg", "mixamorig:LeftUpLeg", LimbShape.Capsule, new(0.065f, 0.52f, 0), new(0, -0.24f, 0), 0, 140, 5, 5),
        new("mixamorig:RightUpLeg", "mixamorig:Hips", LimbShape.Capsule, new(0.08f, 0.46f, 0), new(0, -0.21f, 0), -100, 30, 30, 30),
        new("mixamorig:RightLeg", "mixamorig:RightUpLeg", LimbShape.Capsule, new(0.065f, 0.52f, 0), new(0, -0.24f, 0), 0, 140, 5, 5),
    ];

    public static void Install(World world) => world.Resources.RegisterLazy(ResourcePath, () => Build());

    /// <summary>The template: root with the imitation, the physical character, and the hidden animated copy.</summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("RiderRagdoll");
        root.Layer = MotoRagdollJointImitation.RagdollLayer;
        var imitation = root.AddComponent<MotoRagdollJointImitation>();
        imitation.limbTag = TrackedLimbTag;

        // The copy is scaled by 1.16 when it is made; this holder takes that back so the limbs match the rider.
        var character = Child(root, "Character");
        character.Transform.LocalScale = new Vector3(1f / MotoStatus.RagdollScale);
        var hips = RagdollBones.Build(character, withMeshes: true);
        AddPhysics(hips.Transform);

        var animated = Child(root, "AnimatedCopy");
        animated.Tag = MotoRagdollJointImitation.AnimationToFollowTag;
        animated.Transform.LocalScale = new Vector3(1f / MotoStatus.RagdollScale);
        var animHips = RagdollBones.Build(animated, withMeshes: false);
        foreach (var limb in Limbs)
        {
            var bone = animHips.Transform.FindDeep(limb.Bone);
            if (bone != null) bone.SceneObject.Tag = TrackedLimbTag;
        }
        animated.AddComponent<RagdollFallPose>();
        return root;
    }

    /// <summary>Bodies, colliders and joints on the limbs of a bone hierarchy rooted at its hips.</summary>
    public static void AddPhysics(Transform hips)
    {
        foreach (var limb in Limbs)
        {
            var bone = hips.Name == limb.Bone ? hips : hips.FindDeep(limb.Bone);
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
            switch (limb.Shape)
            {
                case LimbShape.Box:
                    var box = obj.AddComponent<BoxCollider>();
                    box.Size = limb.Size;
                    box.Center = limb.Center;
                    break;
                case LimbShape.Sphere:
                    var sphere = obj.AddComponent<SphereCollider>();
                    sphere.Radius = limb.Size.X;
                    sphere.Center = limb.Center;
                    break;
                default:
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Radius = limb.Size.X;
                    capsule.Height = limb.Size.Y;
                    capsule.Direction = 1;
                    capsule.Center = limb.Center;
                    break;
            }
            if (limb.Parent == null) continue;
            var parent = hips.Name == limb.Parent ? hips : hips.FindDeep(limb.Parent);
            var parentBody = parent?.SceneObject.GetComponent<Rigidbody>();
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
            joint.AngularXMotion = ConfigurableJointMotion.Limited;
            joint.AngularYMotion = ConfigurableJointMotion.Limited;
            joint.AngularZMotion = ConfigurableJointMotion.Limited;
            joint.LowAngularXLimit = new SoftJointLimit(limb.LowX);
            joint.HighAngularXLimit = new SoftJointLimit(limb.HighX);
            joint.AngularYLimit = new SoftJointLimit(limb.SwingY);
            joint.AngularZLimit = new SoftJointLimit(limb.SwingZ);
        }
        SetLayer(hips.SceneObject, MotoRagdollJointImitation.RagdollLayer);
    }

    /// <summary>
    /// The rider's crash colliders on a ride bike, fixed to the bike rather than to the animated bones:
    /// the helmet and the shoulders, where a rider upside down or hitting a wall is struck first.
    /// </summary>
    public static void AddCrashColliders(SceneObject bikeRoot, MotoStatus status)
    {
        var group = Child(bikeRoot, "RiderColliders");
        group.Layer = bikeRoot.Layer;
        var head = Child(group, "helmet");
        head.Layer = bikeRoot.Layer;
        head.Transform.LocalPosition = BikeMeshes.ToBike(new Vector3(0f, 1.76f, 0.1f));
        head.AddComponent<SphereCollider>().Radius = 0.16f;
        head.AddComponent<DetectLevelFail>().motoStatus = status;
        var torso = Child(group, "shoulders");
        torso.Layer = bikeRoot.Layer;
        torso.Transform.LocalPosition = BikeMeshes.ToBike(new Vector3(0f, 1.52f, -0.02f));
        torso.AddComponent<SphereCollider>().Radius = 0.2f;
        torso.AddComponent<DetectLevelFail>().motoStatus = status;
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
