using System.Numerics;
using Kickstand.Engine;
using TorqScripts;
using static RiderBuilder;

/// <summary>
/// The rider's clips as keyframe tables (bone, seconds, Euler degrees in the parent's frame) and the
/// state machine that picks them from "Speed" and "isAirborne": idle with the left boot down,
/// the lean into the ride when the bike pulls away, paddling backwards when reversing, and the
/// standing crouch in the air. Arms and legs are mostly placed by the rig on top of these.
/// </summary>
public static class RiderClips
{
    public const string AirClip = "MotoAir";

    static Quaternion E(float x, float y = 0f, float z = 0f) => MathX.FromEuler(x, y, z);

    // Shared poses.
    static readonly (string Bone, Quaternion Rotation)[] RidePose =
    [
        (Hips, E(12f)), (Spine, E(10f)), (Spine1, E(14f)), (Spine2, E(6f)), (Neck, E(-16f)), (Head, E(-20f)),
        (LeftArm, E(-65f, 0f, -12f)), (LeftForeArm, E(-30f)), (RightArm, E(-65f, 0f, 12f)), (RightForeArm, E(-30f)),
        (LeftUpLeg, E(-70f, 0f, -8f)), (LeftLeg, E(80f)), (LeftFoot, E(-10f)),
        (RightUpLeg, E(-70f, 0f, 8f)), (RightLeg, E(80f)), (RightFoot, E(-10f)),
    ];

    static readonly (string Bone, Quaternion Rotation)[] IdlePose =
    [
        (Hips, E(10f, 0f, 15f)), (Spine, E(9f, 0f, -12f)), (Spine1, E(9f, 0f, -12f)), (Spine2, E(6f, 0f, -8f)), (Neck, E(-12f)), (Head, E(-12f)),
        (LeftArm, E(-55f, 0f, -14f)), (LeftForeArm, E(-35f)), (RightArm, E(-55f, 0f, 14f)), (RightForeArm, E(-35f)),
        (LeftUpLeg, E(-22f, 0f, -24f)), (LeftLeg, E(22f)), (LeftFoot, E(-4f, -10f, 0f)),
        (RightUpLeg, E(-70f, 0f, 8f)), (RightLeg, E(80f)), (RightFoot, E(-10f)),
    ];

    static Quaternion Of((string Bone, Quaternion Rotation)[] pose, string bone)
    {
        foreach (var (b, q) in pose) if (b == bone) return q;
        return Quaternion.Identity;
    }

    /// <summary>Seated at rest: slow breathing, a look round, the left boot on the ground.</summary>
    public static readonly AnimationClip Idle = Build(new AnimationClip(MotoAnimController.IdleClip, 3f, loop: true)
            .RootPosition(Hips, [0f], [RiderSeat.HipsFootDown]), IdlePose,
        (Spine, [0f, 1.5f, 3f], [E(9f, 0f, -12f), E(11f, 0f, -12f), E(9f, 0f, -12f)]),
        (Spine2, [0f, 1.5f, 3f], [E(6f, 0f, -8f), E(4f, 0f, -8f), E(6f, 0f, -8f)]),
        (Head, [0f, 0.8f, 1.6f, 2.4f, 3f], [E(-12f), E(-14f, 14f), E(-12f, 4f), E(-11f, -10f), E(-12f)]));

    /// <summary>Pulling away: the torso leans onto the bars and the left boot comes up; the ride pose then holds.</summary>
    public static readonly AnimationClip IdleToStart = Transition(MotoAnimController.StartClip, 0.5f, IdlePose, RidePose)
        .RootPosition(Hips, [0f, 0.35f], [RiderSeat.HipsFootDown, RiderSeat.HipsOnSeat]);

    /// <summary>Rolling backwards: upright, looking back over the right shoulder, the left boot paddling.</summary>
    public static readonly AnimationClip Reverse = Build(new AnimationClip(MotoAnimController.ReverseClip, 1.2f, loop: true)
            .RootPosition(Hips, [0f], [RiderSeat.HipsFootDown]), IdlePose,
        (Spine, [0f], [E(6f, 8f)]),
        (Spine2, [0f], [E(4f, 10f)]),
        (Neck, [0f], [E(-4f, 20f)]),
        (Head, [0f, 0.6f, 1.2f], [E(-2f, 38f), E(-4f, 30f), E(-2f, 38f)]),
        (LeftUpLeg, [0f, 0.6f, 1.2f], [E(-35f, 0f, -22f), E(-8f, 0f, -22f), E(-35f, 0f, -22f)]),
        (LeftLeg, [0f, 0.6f, 1.2f], [E(35f), E(12f), E(35f)]));

    /// <summary>In the air: off the seat a little, elbows up, head up to spot the landing.</summary>
    public static readonly AnimationClip Air = Build(new AnimationClip(AirClip, 1f, loop: true)
            .RootPosition(Hips, [0f], [RiderSeat.HipsOnSeat + new Vector3(0f, 0.06f, 0f)]), RidePose,
        (Spine, [0f], [E(4f)]),
        (Spine1, [0f, 0.5f, 1f], [E(6f), E(8f), E(6f)]),
        (Neck, [0f], [E(-10f)]),
        (Head, [0f], [E(-14f)]),
        (LeftUpLeg, [0f], [E(-62f, 0f, -10f)]),
        (RightUpLeg, [0f], [E(-62f, 0f, 10f)]));

    static AnimationClip Build(AnimationClip clip, (string Bone, Quaternion Rotation)[] basePose, params (string Bone, float[] Times, Quaternion[] Keys)[] keys)
    {
        foreach (var (bone, q) in basePose) clip.Rotation(bone, q);
        foreach (var (bone, times, values) in keys) clip.Rotation(bone, times, values);
        return clip;
    }

    static AnimationClip Transition(string name, float length, (string Bone, Quaternion Rotation)[] from, (string Bone, Quaternion Rotation)[] to)
    {
        var clip = new AnimationClip(name, length, loop: false);
        foreach (var (bone, _) in to) clip.Rotation(bone, [0f, length], [Of(from, bone), Of(to, bone)]);
        return clip;
    }

    /// <summary>
    /// Idle until the bike pulls away, back to idle when it stops, reverse while rolling backwards
    /// (always by way of idle, so the left boot's ramps see the clip changes they expect), and the
    /// air clip from any state while airborne.
    /// </summary>
    public static readonly AnimatorController Controller = new AnimatorController("Rider")
        .Float("Speed").Bool("isAirborne")
        .State(MotoAnimController.IdleClip, Idle)
        .State(MotoAnimController.StartClip, IdleToStart)
        .State(MotoAnimController.ReverseClip, Reverse)
        .State(AirClip, Air)
        .Transition(null, AirClip, 0.2f, AnimatorCondition.If("isAirborne"))
        .Transition(AirClip, MotoAnimController.StartClip, 0.25f, AnimatorCondition.IfNot("isAirborne"))
        .Transition(MotoAnimController.IdleClip, MotoAnimController.StartClip, 0.2f, AnimatorCondition.Greater("Speed", 0.6f))
        .Transition(MotoAnimController.IdleClip, MotoAnimController.ReverseClip, 0.25f, AnimatorCondition.Less("Speed", -0.3f))
        .Transition(MotoAnimController.StartClip, MotoAnimController.IdleClip, 0.35f, AnimatorCondition.Less("Speed", 0.3f), AnimatorCondition.Greater("Speed", -0.3f))
        .Transition(MotoAnimController.ReverseClip, MotoAnimController.IdleClip, 0.3f, AnimatorCondition.Greater("Speed", -0.15f));
}
