/*
 * Started finds the constraint targets, records their rest placements and sets ready only if none
 * is missing; without it FrameTick does nothing. The PerformStunt methods move no limb themselves:
 * they overwrite limb goals, which FrameTick then applies while it recomputes chest, hips and head
 * from the bike's state. Several fields are smoothed values that carry over from one frame to the
 * next. A pose lasts until another replaces it or a frame finds the bike's stunt flag down.
 */
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// Moves the rider's IK targets every frame so the body follows the bike: the chest and hips lean
/// with the steering and sway with the bike's deceleration, the chest rises and the head drops back
/// in a wheelie, the body keeps its attitude in the air while the head drifts with the flight, the
/// throttle hand twists through each gear, and the limbs take one of six stunt poses while the bike
/// is in its stunt state. Reads the bike; never pushes it.
/// </summary>
public class MotoProceduralIKHandler : Behaviour
{
    public MotoController? motoController;
    public MotoAnimController? motoAnimController;
    public Transform? hipIKTarget, chestIKTarget, headIKTarget, leftFootIKTarget, rightFootIKTarget, rightHandIKTarget, leftHandIKTarget;
    public Vector2 chestIKRange = new(0f, 1f), hipIKRange = new(0f, 1f), headIKRange = new(0f, 1f);
    public RigConstraint? chestRange, hipRange, headRange;
    /// <summary>
    /// The limb goals FrameTick steers towards; a stunt pose overwrites some of them, and
    /// ResetStunts restores them all.
    /// </summary>
    public Vector3 leftFootInitialPos, rightFootInitialPos, rightHandInitialPos, leftHandInitialPos;
    public Vector3 hipOffset, chestOffset, headOffset;
    /// <summary>
    /// Rest placements, written here only in Started; they must stay untouched afterwards, or a
    /// limb would not find its way back after a pose.
    /// </summary>
    public Vector3 leftFootInitialPosStartPos, hipOffsetStartPos, chestOffsetStartPos, headOffsetStartPos,
        rightFootInitialPosStartPos, rightHandInitialPosStartPos, leftHandInitialPosStartPos;
    public Quaternion leftFootInitialRot = Quaternion.Identity, rightFootInitialRot = Quaternion.Identity,
        rightHandInitialRot = Quaternion.Identity, leftHandInitialRot = Quaternion.Identity;
    public Quaternion leftFootInitialRotInStart = Quaternion.Identity, rightFootInitialRotInStart = Quaternion.Identity,
        rightHandInitialRotInStart = Quaternion.Identity, leftHandInitialRotInStart = Quaternion.Identity;
    /// <summary>
    /// World pitches at start, to which FrameTick adds the bike's own pitch. They are right only if
    /// the bike is level when they are read; MotoController levels it in Created.
    /// </summary>
    public float initialChestRotationX, initialHipRotationX;
    /// <summary>
    /// The velocity here is the working state of the impact damping, not the bike's speed, and has
    /// to survive between frames.
    /// </summary>
    public Vector3 impact, impactDirection, velocity, stuntModeHead;
    public float smoothGearRatio, turnAngleX, stuntModeBody, wheelieFactor;
    /// <summary>
    /// Five entries serve the six poses: entries 2 and 4 need two elements, the others one.
    /// Placements are local to each target's parent.
    /// </summary>
    public StuntTransforms[] stuntTransforms = [];
    /// <summary>1 to 6 while a stunt pose is held, 0 at rest.</summary>
    public int currentStunt;

    /// <summary>The throttle hand's rotation at the top of a gear (degrees, in its target's parent frame).</summary>
    public static readonly Quaternion ThrottleTwist = MathX.FromEuler(74.7f, 34.7f, 19.5f);

    /// <summary>
    /// Lets FrameTick use the targets and constraints without null checks; set as the last step of
    /// a complete Started.
    /// </summary>
    [NotCopied] bool ready;

    protected override void Started()
    {
        motoController = Transform.Root.SceneObject.GetComponent<MotoController>();
        motoAnimController = GetComponent<MotoAnimController>();
        if (motoController == null || motoAnimController == null)
        {
            Log.Error($"MotoProceduralIKHandler on '{Name}': needs a bike controller on the root and a rider animation component beside it");
            return;
        }
        var hip = motoAnimController.hipIK?.GetComponent<MultiParentConstraint>();
        var chest = motoAnimController.chestIK?.GetComponent<TwoBoneIKConstraint>();
        var head = motoAnimController.headIK?.GetComponent<MultiAimConstraint>();
        var leftFoot = motoAnimController.leftFootIK?.GetComponent<TwoBoneIKConstraint>();
        // Only the first source is moved. A missing constraint or an empty source list gives null,
        // which the joint check below catches.
        hipIKTarget = hip is { Sources.Count: > 0 } ? hip.Sources[0].Transform : null;
        chestIKTarget = chest?.Target;
        headIKTarget = head is { Sources.Count: > 0 } ? head.Sources[0].Transform : null;
        leftFootIKTarget = leftFoot?.Target;
        // These three are found by their path under the rider, so renaming or moving those objects
        // leaves the rider unposed.
        rightFootIKTarget = Transform.Find("Rig 1/RightFootIK")?.SceneObject.GetComponent<TwoBoneIKConstraint>()?.Target;
        rightHandIKTarget = Transform.Find("Rig 1/RightHandIK")?.SceneObject.GetComponent<TwoBoneIKConstraint>()?.Target;
        leftHandIKTarget = Transform.Find("Rig 1/LeftHandIK")?.SceneObject.GetComponent<TwoBoneIKConstraint>()?.Target;
        chestRange = chest;
        hipRange = hip;
        headRange = head;
        if (hipIKTarget == null || chestIKTarget == null || headIKTarget == null || leftFootIKTarget == null
            || rightFootIKTarget == null || rightHandIKTarget == null || leftHandIKTarget == null)
        {
            Log.Error($"MotoProceduralIKHandler on '{Name}': a constraint target is missing; the rider is not posed");
            return;
        }

        hipOffset = hipOffsetStartPos = hipIKTarget.LocalPosition;
        chestOffset = chestOffsetStartPos = chestIKTarget.LocalPosition;
        headOffset = headOffsetStartPos = headIKTarget.LocalPosition;
        leftFootInitialPos = leftFootInitialPosStartPos = leftFootIKTarget.LocalPosition;
        rightFootInitialPos = rightFootInitialPosStartPos = rightFootIKTarget.LocalPosition;
        rightHandInitialPos = rightHandInitialPosStartPos = rightHandIKTarget.LocalPosition;
        leftHandInitialPos = leftHandInitialPosStartPos = leftHandIKTarget.LocalPosition;
        leftFootInitialRot = leftFootInitialRotInStart = leftFootIKTarget.LocalRotation;
        rightFootInitialRot = rightFootInitialRotInStart = rightFootIKTarget.LocalRotation;
        rightHandInitialRot = rightHandInitialRotInStart = rightHandIKTarget.LocalRotation;
        leftHandInitialRot = leftHandInitialRotInStart = leftHandIKTarget.LocalRotation;
        initialChestRotationX = chestIKTarget.EulerAngles.X;
        initialHipRotationX = hipIKTarget.EulerAngles.X;
        ready = true;
    }

    /// <summary>
    /// Call this while the bike is in its stunt state: otherwise the next FrameTick puts the goals
    /// back before any limb has moved.
    /// </summary>
    public void PerformStuntNo1() { Begin(1); Take(ref leftFootInitialPos, ref leftFootInitialRot, 0, 0); }
    public void PerformStuntNo2() { Begin(2); Take(ref leftFootInitialPos, ref leftFootInitialRot, 1, 0); }
    public void PerformStuntNo3() { Begin(3); Take(ref rightFootInitialPos, ref rightFootInitialRot, 2, 0); Take(ref leftFootInitialPos, ref leftFootInitialRot, 2, 1); }
    public void PerformStuntNo4() { Begin(4); Take(ref leftHandInitialPos, ref leftHandInitialRot, 3, 0); }
    public void PerformStuntNo5() { Begin(5); Take(ref leftHandInitialPos, ref leftHandInitialRot, 4, 0); Take(ref rightHandInitialPos, ref rightHandInitialRot, 4, 1); }
    /// <summary>
    /// Borrows the right hand of pose 5 and the left foot of pose 1, so editing either placement
    /// changes this pose too.
    /// </summary>
    public void PerformStuntNo6() { Begin(6); Take(ref rightHandInitialPos, ref rightHandInitialRot, 4, 1); Take(ref leftFootInitialPos, ref leftFootInitialRot, 0, 0); }

    void Begin(int n)
    {
        // Resetting comes first so that limbs used by the previous pose but not by this one return
        // to rest.
        ResetStunts();
        currentStunt = n;
        Trace.Write("stunt", w => w.WriteNumber("pose", n));
    }

    void Take(ref Vector3 position, ref Quaternion rotation, int entry, int element)
    {
        // A missing placement leaves the limb's goal at rest, while the pose still counts as the
        // current one.
        if (entry >= stuntTransforms.Length || element >= stuntTransforms[entry].stuntPos.Length)
        {
            Log.Error($"MotoProceduralIKHandler on '{Name}': no stunt placement {entry}/{element}");
            return;
        }
        var p = stuntTransforms[entry].stuntPos[element];
        position = p.localPosition;
        rotation = p.localRotation;
    }

    /// <summary>All four limb goals back to their rest placements.</summary>
    public void ResetStunts()
    {
        leftFootInitialPos = leftFootInitialPosStartPos;
        rightFootInitialPos = rightFootInitialPosStartPos;
        rightHandInitialPos = rightHandInitialPosStartPos;
        leftHandInitialPos = leftHandInitialPosStartPos;
        leftFootInitialRot = leftFootInitialRotInStart;
        rightFootInitialRot = rightFootInitialRotInStart;
        rightHandInitialRot = rightHandInitialRotInStart;
        leftHandInitialRot = leftHandInitialRotInStart;
    }

    protected override void FrameTick()
    {
        if (!ready) return;
        var bike = motoController!;
        float dt = Time.DeltaTime;

        // A pose holds only while the bike is in its stunt state.
        if (!bike.stunt)
        {
            ResetStunts();
            currentStunt = 0;
        }

        // pickUpSpeed is a fifth of the bike's speed, capped at 1, so the chest and hips reach
        // full weight at speed 5 with the default ranges.
        chestRange!.Weight = MathX.Clamp(bike.pickUpSpeed, chestIKRange.X, chestIKRange.Y);
        hipRange!.Weight = MathX.Clamp(bike.pickUpSpeed, hipIKRange.X, hipIKRange.Y);
        headRange!.Weight = MathX.Clamp(motoAnimController!.speed, headIKRange.X, headIKRange.Y);

        var bikeEuler = bike.Transform.EulerAngles;
        turnAngleX = MathX.SignedAngle(bikeEuler.X);
        // Eases to 1 in the air and 0 on the ground, closing about a sixth of the gap per frame at
        // 60 frames a second.
        stuntModeBody += ((bike.isAirborne ? 1f : 0f) - stuntModeBody) * MathX.Clamp01(dt * 10f);

        // Sway: a hard stop swings the body forward, a hard launch back.
        impact = MathX.SmoothDamp(impact, -0.1f * bike.deceleration, ref velocity, 0.25f, dt);
        // Impact is in world axes and the offsets below are local. Braking at 10 along the heading
        // settles at an impact of 1 forward, which moves the chest 0.1 and the head a full 1.
        impactDirection = Transform.InverseTransformDirection(impact);

        float lean = bike.customLeanAxis;
        var chest = chestIKTarget!;
        chest.LocalPosition = new Vector3(
            chestOffset.X - lean * 0.1f + impactDirection.X * 0.1f,
            chestOffset.Y + wheelieFactor + impactDirection.Y * 0.1f,
            chestOffset.Z + impactDirection.Z * 0.1f);
        // At a stuntModeBody of 1 the target keeps the rotation it already has; at 0 it takes the
        // bike's pitch and heading in full.
        chest.Rotation = Quaternion.Lerp(MathX.FromEuler(initialChestRotationX + turnAngleX, bikeEuler.Y - lean * 0.5f, lean * 0.5f), chest.Rotation, stuntModeBody);

        var hip = hipIKTarget!;
        // The hips shift to the opposite side from the chest, so a full lean parts them by 0.2
        // sideways.
        hip.LocalPosition = new Vector3(
            hipOffset.X + lean * 0.1f + impactDirection.X * 0.1f,
            hipOffset.Y + impactDirection.Y * 0.1f,
            hipOffset.Z + impactDirection.Z * 0.1f);
        hip.Rotation = Quaternion.Lerp(MathX.FromEuler(initialHipRotationX + turnAngleX, bikeEuler.Y, lean * 0.5f), hip.Rotation, stuntModeBody);

        var drift = bike.isAirborne && bike.airTimeSettings.freestyle && bike.rb != null
            ? Transform.InverseTransformDirection(bike.rb.Velocity) : Vector3.Zero;
        // Slower than the body blend, so the head trails changes in flight; on landing the drift
        // fades out instead of jumping to zero.
        stuntModeHead += (drift - stuntModeHead) * MathX.Clamp01(2f * dt);

        // wheeliePower is 150 times the throttle axis, so the factor rises only above two thirds
        // throttle. It fills in half a second and drains in one. The chest, already placed above,
        // uses the last frame's value.
        wheelieFactor = bike.wheelieInput && bike.wheeliePower > 100f ? wheelieFactor + 2f * dt : wheelieFactor - dt;
        wheelieFactor = MathX.Clamp01(wheelieFactor);

        headIKTarget!.LocalPosition = new Vector3(
            lean * 1.5f + stuntModeHead.X + headOffset.X + impactDirection.X,
            headOffset.Y + impactDirection.Y,
            headOffset.Z + stuntModeHead.Z - 3f * wheelieFactor + impactDirection.Z);

        // Clamped so that a long frame lands on the goal rather than passing it.
        float k = MathX.Clamp01(dt * 10f);
        Follow(leftFootIKTarget!, leftFootInitialPos, leftFootInitialRot, k);
        Follow(rightFootIKTarget!, rightFootInitialPos, rightFootInitialRot, k);

        // The throttle hand twists further as the bike climbs through a gear and snaps back at a shift.
        smoothGearRatio += (bike.engineSettings.gearRatio - smoothGearRatio) * MathX.Clamp01(dt * 5f);
        // With 5 gears, speed 4 gives a ratio of 0.8 and speed 5 starts the next gear at 0; the
        // smoothing turns that drop into a quick return of the hand.
        float r = MathX.Clamp01(smoothGearRatio);
        // Set outright, unlike the other limbs, so a new right-hand goal shows in the same frame.
        // The twist still blends in over a stunt pose's rotation.
        rightHandIKTarget!.LocalPosition = rightHandInitialPos - new Vector3(0f, 0.075f * r, 0f);
        rightHandIKTarget.LocalRotation = Quaternion.Lerp(rightHandInitialRot, ThrottleTwist, MathX.Clamp01(smoothGearRatio));

        Follow(leftHandIKTarget!, leftHandInitialPos, leftHandInitialRot, k);
    }

    /// <summary>
    /// Starts from where the target is now and closes the share k of the gap, so a goal changed
    /// midway bends the motion without a jump.
    /// </summary>
    static void Follow(Transform target, Vector3 goal, Quaternion goalRotation, float k)
    {
        target.LocalPosition = Vector3.Lerp(target.LocalPosition, goal, k);
        target.LocalRotation = Quaternion.Lerp(target.LocalRotation, goalRotation, k);
    }
}
