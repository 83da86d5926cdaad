/*
 * Steers one ragdoll limb by turning its animated twin's local rotation into a joint target.
 * MotoRagdollJointImitation adds the component and fills in the drive strengths and the twin,
 * which must happen before Started builds the drive from them. Started also records the twin's
 * starting rotation, and LateTick then feeds the joint the change since that moment.
 */
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Added to each ragdoll limb at a crash: drives the limb's joint towards the pose of its animated twin.</summary>
public class MotoRagdollJointConfig : Behaviour
{
    public float torqueForce;
    public float angularDamping;
    public float maxForce;
    public float springForce, springDamping;
    public Vector3 targetVel;
    public SceneObject? target;
    public JointDrive drive;
    public SoftJointLimitSpring spring;
    public ConfigurableJoint? joint;
    public Quaternion startingRotation = Quaternion.Identity;
    public MotoRagdollJointImitation? ragdollJointImitation;
    public bool onAnimatorIK;

    protected override void Started()
    {
        ragdollJointImitation ??= GetComponentInParent<MotoRagdollJointImitation>() ?? SceneManager.FindFirstActive<MotoRagdollJointImitation>();
        // Overwrites whatever was set on these four fields beforehand; torqueForce and
        // angularDamping keep the values they were given, or 0 for a limb without a twin, which
        // leaves its drive powerless.
        maxForce = 2000f;
        springForce = 0f;
        springDamping = 0f;
        targetVel = Vector3.Zero;
        drive = new JointDrive(torqueForce, angularDamping, maxForce);
        spring = new SoftJointLimitSpring(springForce, springDamping);
        joint = GetComponent<ConfigurableJoint>();
        if (joint == null)
        {
            Log.Error($"MotoRagdollJointConfig on '{Name}': no joint on the limb");
            return;
        }
        joint.SlerpDrive = drive;
        joint.LinearLimitSpring = spring;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.TargetAngularVelocity = targetVel;
        joint.ConfiguredInWorldSpace = false;
        joint.SwapBodies = true;
        bool allLimited = joint.AngularXMotion == ConfigurableJointMotion.Limited
            && joint.AngularYMotion == ConfigurableJointMotion.Limited
            && joint.AngularZMotion == ConfigurableJointMotion.Limited;
        // One axis that is not Limited frees all three: Limited, Limited, Locked becomes Free
        // throughout.
        if (!allLimited)
        {
            joint.AngularXMotion = ConfigurableJointMotion.Free;
            joint.AngularYMotion = ConfigurableJointMotion.Free;
            joint.AngularZMotion = ConfigurableJointMotion.Free;
        }
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        // The inverse cancels the starting pose: a twin that starts at 30 degrees and turns to 50
        // about the same axis gives a target of 20.
        if (target != null) startingRotation = Quaternion.Inverse(target.Transform.LocalRotation);
    }

    protected override void LateTick()
    {
        if (target == null || joint == null) return;
        joint.TargetRotation = target.Transform.LocalRotation * startingRotation;
        // Runs once per follower, yet each call re-poses the whole ragdoll and its animated copy.
        if (!onAnimatorIK)
        {
            ragdollJointImitation?.CopyInitialPositions();
            onAnimatorIK = true;
        }
    }
}
