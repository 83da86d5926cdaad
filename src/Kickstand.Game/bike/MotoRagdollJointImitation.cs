using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// On the ragdoll template's root. When the copy made at a crash starts, it stands the copy where the
/// rider sat, in the rider's pose, gives every limb the bike's velocity, and hangs a joint follower on
/// every jointed limb so the thrown body moves like the animated copy while obeying physics.
/// </summary>
public class MotoRagdollJointImitation : Behaviour
{
    public const string AnimationToFollowTag = "AnimationToFollow";
    public const string RootBone = "mixamorig:Hips";
    public const int RagdollLayer = GameLayers.Ragdoll;

    public string limbTag = "TrackedLimb";
    public SceneObject? CharacterCopyPosition;
    public SceneObject? CharacterCopyAnimations;
    /// <summary>The bike whose crash made this copy; set by its status component before the copy starts.</summary>
    public MotoController? motoController;
    public SceneObject? animRoot;
    public int bodyPartMass = 1;
    public float jointAngularDamping = 100f;
    public float Stiffness = 1000f;
    public float launchVelocityMultiplier = 1f;
    public SceneObject[] allAnimTrans = [];
    public ConfigurableJoint[] confJoints = [];

    protected override void Started()
    {
        // Without a spawning bike (a copy placed by hand) fall back to the first bike in the scene.
        motoController ??= SceneManager.FindFirstActive<MotoController>();
        if (motoController == null)
        {
            Log.Warning("MotoRagdollJointImitation: no bike controller in the scene; the ragdoll stays as placed");
            return;
        }
        Physics.IgnoreLayerCollision(RagdollLayer, Layers.IgnoreRaycast);
        Physics.IgnoreLayerCollision(RagdollLayer, RagdollLayer);

        CharacterCopyPosition = RiderOn(motoController.SceneObject);
        CharacterCopyAnimations = FindTagged(SceneObject, AnimationToFollowTag) ?? FindTaggedInScenes(AnimationToFollowTag);
        if (CharacterCopyPosition == null) Log.Warning($"MotoRagdollJointImitation: bike '{motoController.Name}' carries no rider; the ragdoll keeps its own pose");
        if (CharacterCopyAnimations == null) Log.Warning("MotoRagdollJointImitation: no animated copy tagged \"AnimationToFollow\"; the limbs go limp");

        var bikeRoot = motoController.Transform;
        if (CharacterCopyPosition != null)
        {
            var at = CharacterCopyPosition.Transform;
            Transform.SetPositionAndRotation(new Vector3(at.Position.X, bikeRoot.Position.Y, at.Position.Z), at.Rotation);
        }
        PopulateArrays();
        AddJointFollowScript();
        // Taking the rider's pose now, not only on the followers' first late tick, keeps the first step
        // from throwing a template-posed body through the bike.
        CopyRiderPose();
        Trace.Write("ragdoll", WriteTrace);
    }

    void WriteTrace(Utf8JsonWriter w)
    {
        w.WriteString("object", motoController!.isPlayer ? "player" : "ai");
        WriteVector(w, "bikeVelocity", motoController.rb?.Velocity ?? Vector3.Zero);
        var hips = Transform.FindDeep(RootBone)?.SceneObject.GetComponent<Rigidbody>();
        WriteVector(w, "hipsVelocity", hips?.Velocity ?? Vector3.Zero);
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(MathF.Round(v.X, 3));
        w.WriteNumberValue(MathF.Round(v.Y, 3));
        w.WriteNumberValue(MathF.Round(v.Z, 3));
        w.WriteEndArray();
    }

    /// <summary>The rider character on a bike: the object that holds its "mixamorig:Hips", inactive ones included.</summary>
    public static SceneObject? RiderOn(SceneObject bike) => FindNamed(bike.Transform, RootBone)?.Parent?.SceneObject;

    public void PopulateArrays()
    {
        animRoot = CharacterCopyAnimations?.Transform.FindDeep(RootBone)?.SceneObject;
        var tracked = new List<SceneObject>();
        if (animRoot != null) CollectTagged(animRoot.Transform, limbTag, tracked);
        allAnimTrans = tracked.ToArray();

        var joints = new List<ConfigurableJoint>();
        var velocity = (motoController?.rb?.Velocity ?? Vector3.Zero) * launchVelocityMultiplier;
        CollectJoints(Transform, joints);
        foreach (var joint in joints)
        {
            joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
            joint.ProjectionDistance = 5f;
            joint.ProjectionAngle = 5f;
            joint.EnablePreprocessing = false;
            var body = joint.SceneObject.GetComponent<Rigidbody>();
            if (body == null) continue;
            body.SolverIterations = 4;
            body.Mass = bodyPartMass;
            body.Velocity = velocity;
            body.MaxAngularVelocity = float.PositiveInfinity;
        }
        // The hips carry no joint of their own but fly on with the rest.
        var hips = Transform.FindDeep(RootBone)?.SceneObject.GetComponent<Rigidbody>();
        if (hips != null && hips.SceneObject.GetComponent<ConfigurableJoint>() == null) hips.Velocity = velocity;
        confJoints = joints.ToArray();
    }

    public void AddJointFollowScript()
    {
        foreach (var joint in confJoints)
        {
            var follower = joint.SceneObject.AddComponent<MotoRagdollJointConfig>();
            follower.ragdollJointImitation = this;
            foreach (var limb in allAnimTrans)
            {
                if (limb.Name != joint.SceneObject.Name) continue;
                follower.torqueForce = Stiffness;
                follower.angularDamping = jointAngularDamping;
                follower.target = limb;
            }
        }
    }

    /// <summary>The ragdoll takes the rider's pose; the animated copy starts from the ragdoll's, then its own animation leads.</summary>
    public void CopyInitialPositions()
    {
        CopyRiderPose();
        if (CharacterCopyAnimations == null) return;
        foreach (var joint in confJoints)
        {
            var animated = FindNamed(CharacterCopyAnimations.Transform, joint.SceneObject.Name);
            if (animated != null) animated.LocalRotation = joint.Transform.LocalRotation;
        }
    }

    void CopyRiderPose()
    {
        if (CharacterCopyPosition == null) return;
        var rider = CharacterCopyPosition.Transform;
        CopyPose(Transform, rider);
    }

    void CopyPose(Transform ragdoll, Transform rider)
    {
        bool jointed = ragdoll.SceneObject.GetComponent<ConfigurableJoint>() != null;
        if (jointed || ragdoll.Name == RootBone)
        {
            var match = FindNamed(rider, ragdoll.Name);
            if (match != null)
            {
                ragdoll.LocalRotation = match.LocalRotation;
                // The hips also take the rider's seat, so the body starts where it sat.
                if (ragdoll.Name == RootBone) ragdoll.LocalPosition = match.LocalPosition;
            }
        }
        for (int i = 0; i < ragdoll.ChildCount; i++) CopyPose(ragdoll.GetChild(i), rider);
    }

    static void CollectJoints(Transform t, List<ConfigurableJoint> into)
    {
        var j = t.SceneObject.GetComponent<ConfigurableJoint>();
        if (j != null) into.Add(j);
        for (int i = 0; i < t.ChildCount; i++) CollectJoints(t.GetChild(i), into);
    }

    static void CollectTagged(Transform t, string tag, List<SceneObject> into)
    {
        if (t.SceneObject.CompareTag(tag)) into.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++) CollectTagged(t.GetChild(i), tag, into);
    }

    /// <summary>Depth-first search by name, inactive objects included.</summary>
    public static Transform? FindNamed(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindNamed(t.GetChild(i), name);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? FindTagged(SceneObject root, string tag)
    {
        if (root.CompareTag(tag)) return root;
        foreach (var c in root.Transform.Children)
        {
            var hit = FindTagged(c.SceneObject, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? FindTaggedInScenes(string tag)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var hit = FindTagged(root, tag);
                if (hit != null && hit.ActiveInHierarchy) return hit;
            }
        return null;
    }
}
