using System.Numerics;
using Kickstand.Engine;
using TorqScripts;
using static RiderBuilder;

/// <summary>
/// Puts the rider on a ride bike: the bones, the animator with the rider's state machine, and the
/// constraint layer "Rig 1" whose constraints hold the hips and chest to their targets, aim the head,
/// and reach the hands for the grips (targets on the handlebar, so they steer with it) and the boots
/// for the pegs or, the left one at rest, the ground. The targets start where the ride pose puts
/// the bones, so at rest the rig and the clips agree.
/// </summary>
public static class RiderRig
{
    public static readonly Vector2 ChestIKRange = new(0f, 0.85f), HipIKRange = new(0f, 1f), HeadIKRange = new(0f, 0.8f);
    /// <summary>Where the head looks at rest: the track a few metres ahead (bike-local).</summary>
    public static readonly Vector3 HeadLook = new(0f, 1.1f, 4.5f);

    public static SceneObject Build(SceneObject handles, SceneObject rider, RiderLook look)
    {
        var hips = RiderBuilder.Build(rider, look, RiderSeat.HipsOnSeat);
        var bones = hips.Transform;
        // The seat's places are in the rider object's frame: the bike's frame where the bodywork sits.
        var frame = rider.Transform;
        // Pose the bones as riding, for the targets' rest places.
        RiderBuilder.ApplyPose(bones, RiderPoses.Ride);
        RiderSeat.Reach(frame, bones, RiderSeat.LeftWrist, RiderSeat.RightWrist, RiderSeat.LeftAnkle, RiderSeat.RightAnkle);

        var animator = rider.AddComponent<Animator>();
        animator.Controller = RiderClips.Controller;
        var anim = rider.AddComponent<MotoAnimController>();
        var ik = rider.AddComponent<MotoProceduralIKHandler>();
        anim.characterGeometry = hips;

        Transform B(string name) => Find(bones, name)!;
        Transform Target(SceneObject parent, string name, Vector3 bikePosition, Quaternion bikeRotation)
        {
            var t = parent.AddChild(name);
            t.Layer = parent.Layer;
            t.Transform.Position = frame.TransformPoint(bikePosition);
            t.Transform.Rotation = frame.Rotation * bikeRotation;
            return t.Transform;
        }
        Vector3 BikeLocal(Transform t) => frame.InverseTransformPoint(t.Position);
        Quaternion BikeLocalRotation(Transform t) => Quaternion.Inverse(frame.Rotation) * t.Rotation;

        var targets = rider.AddChild("IKTargets");
        var hipTarget = Target(targets, "HipTarget", BikeLocal(B(Hips)), BikeLocalRotation(B(Hips)));
        var chestTarget = Target(targets, "ChestTarget", BikeLocal(B(Spine2)), BikeLocalRotation(B(Spine2)));
        var headTarget = Target(targets, "HeadTarget", HeadLook, Quaternion.Identity);
        var leftFoot = Target(targets, "LeftFootTarget", RiderSeat.LeftAnkle, MathX.FromEuler(0f, -6f, 0f));
        var rightFoot = Target(targets, "RightFootTarget", RiderSeat.RightAnkle, MathX.FromEuler(0f, 6f, 0f));
        var leftFootDown = Target(targets, "LeftFootIdleTarget", RiderSeat.LeftAnkleDown, MathX.FromEuler(35f, -18f, 0f));
        var leftKnee = Target(targets, "LeftKneeHint", RiderSeat.KneeHint(-1f), Quaternion.Identity);
        var rightKnee = Target(targets, "RightKneeHint", RiderSeat.KneeHint(1f), Quaternion.Identity);
        var leftKneeDown = Target(targets, "LeftKneeDownHint", new Vector3(-0.8f, 0.9f, 0.5f), Quaternion.Identity);
        var leftElbow = Target(targets, "LeftElbowHint", RiderSeat.ElbowHint(-1f), Quaternion.Identity);
        var rightElbow = Target(targets, "RightElbowHint", RiderSeat.ElbowHint(1f), Quaternion.Identity);

        // Hands: on the handlebar. The throttle hand sits in a frame turned so that the twist the
        // handler blends towards at the top of each gear rolls the grip back by 25 degrees.
        var leftHand = Target(handles, "LeftHandTarget", RiderSeat.LeftWrist, RiderSeat.GripRotation(Quaternion.Identity, -1f));
        var throttleFrame = handles.AddChild("ThrottleFrame");
        var rest = RiderSeat.GripRotation(Quaternion.Identity, 1f);
        var rolled = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -25f * MathX.Deg2Rad) * rest;
        throttleFrame.Transform.Rotation = frame.Rotation * rolled * Quaternion.Inverse(MotoProceduralIKHandler.ThrottleTwist);
        var rightHand = Target(throttleFrame, "RightHandTarget", RiderSeat.RightWrist, rest);

        var rigObject = rider.AddChild("Rig 1");
        rigObject.AddComponent<RigLayer>();
        SceneObject Holder(string name) { var h = rigObject.AddChild(name); h.Layer = rider.Layer; return h; }

        var hipIK = Holder("HipIK");
        hipIK.AddComponent<MultiParentConstraint>().Set(c => { c.Constrained = B(Hips); c.Sources = [new WeightedSource(hipTarget)]; });
        var chestIK = Holder("ChestIK");
        chestIK.AddComponent<TwoBoneIKConstraint>().Set(c => { c.Root = B(Spine); c.Mid = B(Spine1); c.Tip = B(Spine2); c.Target = chestTarget; });
        var headIK = Holder("HeadIK");
        headIK.AddComponent<MultiAimConstraint>().Set(c => { c.Constrained = B(Head); c.Sources = [new WeightedSource(headTarget)]; c.MaintainOffset = true; c.MaxAngle = 60f; });
        var leftFootIK = Holder("LeftFootIK");
        leftFootIK.AddComponent<TwoBoneIKConstraint>().Set(c => Leg(c, B(LeftUpLeg), B(LeftLeg), B(LeftFoot), leftFoot, leftKnee));
        var leftFootIdleIK = Holder("LeftFootIdleIK");
        leftFootIdleIK.AddComponent<TwoBoneIKConstraint>().Set(c => Leg(c, B(LeftUpLeg), B(LeftLeg), B(LeftFoot), leftFootDown, leftKneeDown));
        Holder("RightFootIK").AddComponent<TwoBoneIKConstraint>().Set(c => Leg(c, B(RightUpLeg), B(RightLeg), B(RightFoot), rightFoot, rightKnee));
        Holder("RightHandIK").AddComponent<TwoBoneIKConstraint>().Set(c => Leg(c, B(RightArm), B(RightForeArm), B(RightHand), rightHand, rightElbow));
        Holder("LeftHandIK").AddComponent<TwoBoneIKConstraint>().Set(c => Leg(c, B(LeftArm), B(LeftForeArm), B(LeftHand), leftHand, leftElbow));

        anim.hipIK = hipIK;
        anim.chestIK = chestIK;
        anim.headIK = headIK;
        anim.leftFootIK = leftFootIK;
        anim.leftFootIdleIK = leftFootIdleIK;

        ik.chestIKRange = ChestIKRange;
        ik.hipIKRange = HipIKRange;
        ik.headIKRange = HeadIKRange;
        ik.stuntTransforms = StuntPoses(frame, handles.Transform, throttleFrame.Transform, targets.Transform);

        // Start as at rest: seated, the left boot down.
        RiderBuilder.ApplyPose(bones, RiderPoses.Ride);
        return hips;
    }

    static void Leg(TwoBoneIKConstraint c, Transform root, Transform mid, Transform tip, Transform target, Transform hint)
    {
        c.Root = root; c.Mid = mid; c.Tip = tip; c.Target = target; c.Hint = hint;
    }

    static T Set<T>(this T c, Action<T> set) { set(c); return c; }

    /// <summary>
    /// The stunt placements, each in the frame of its limb target's parent (feet: the rider's target
    /// frame; left hand: the handlebar; right hand: its throttle frame): 0 left boot kicked out to the side, 1 left leg stretched back,
    /// 2 both legs back (right, left), 3 left hand up in a wave, 4 both hands off and out (left, right).
    /// </summary>
    static StuntTransforms[] StuntPoses(Transform bike, Transform handles, Transform throttleFrame, Transform feetFrame)
    {
        StuntPlacement In(Transform frame, Vector3 bikePos, Quaternion bikeRot) =>
            new(frame.InverseTransformPoint(bike.TransformPoint(bikePos)), Quaternion.Inverse(frame.Rotation) * bike.Rotation * bikeRot);
        StuntPlacement Foot(Vector3 bikePos, Quaternion bikeRot) => In(feetFrame, bikePos, bikeRot);
        StuntPlacement Hand(Vector3 bikePos, Quaternion bikeRot) => In(bikePos.X < 0f ? handles : throttleFrame, bikePos, bikeRot);
        Quaternion E(float x, float y, float z) => MathX.FromEuler(x, y, z);

        return
        [
            new() { stuntPos = [Foot(new(-0.85f, 0.95f, 0.35f), E(-20f, -50f, -40f))] },
            new() { stuntPos = [Foot(new(-0.5f, 1.05f, -0.95f), E(60f, 0f, 0f))] },
            new() { stuntPos = [Foot(new(0.28f, 1.3f, -1.05f), E(70f, 0f, 0f)), Foot(new(-0.28f, 1.3f, -1.05f), E(70f, 0f, 0f))] },
            new() { stuntPos = [Hand(new(-0.45f, 2.35f, -0.1f), E(180f, 0f, 10f))] },
            new() { stuntPos = [Hand(new(-0.75f, 2.05f, -0.35f), E(160f, 0f, -40f)), Hand(new(0.75f, 2.05f, -0.35f), E(160f, 0f, 40f))] },
        ];
    }
}
