using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

/// <summary>
/// Sleep. Jitter2 puts a group of touching or jointed bodies to sleep once every one of them has
/// stayed slower than <see cref="SleepSpeed"/> for <see cref="SleepSeconds"/>; a sleeping body costs
/// no solving and no integration. Jitter2 also wakes a body, or restarts its rest, on every write
/// of a velocity or pose however small, and the game's controllers write some every tick (a bike's
/// grip trims its side slip, its ground snap turns it towards its lean), so nothing would ever
/// sleep. Here a resting body takes such nudges without waking, and wakes on anything more: a push,
/// a real change of velocity or pose, a joint drive's new target, or a moving body touching it.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Speed (m/s, and rad/s for turning) under which a body is at rest.</summary>
    public const float SleepSpeed = 0.1f;
    /// <summary>How long a group of bodies rests before it sleeps.</summary>
    public const float SleepSeconds = 1f;

    // Writes this small on a resting body are nudges: they neither wake it nor restart its rest. A
    // pose is a nudge within what a resting body moves in a tick: a bike's controller sets its front
    // wheel's turn every tick, undoing the little the wheel rolled.
    internal const float NudgeSpeed = 1e-3f;       // m/s, rad/s
    // Only a body slow for this long is at rest and takes nudges quietly; one that is merely slow for
    // a moment (the top of a jump, a standing start) moves exactly as it always did.
    internal const float SettleSeconds = 0.25f;
    // A drive's target turned or moved this much since its bodies fell asleep wakes them.
    internal const float DriveWakeAngle = 1e-3f;   // rad
    internal const float DriveWakeDistance = 1e-4f; // m

    static void ApplySleepRules(RigidBody b)
    {
        b.DeactivationTime = TimeSpan.FromSeconds(SleepSeconds);
        b.DeactivationThreshold = (SleepSpeed, SleepSpeed);
    }

    static bool Slow(RigidBody b) =>
        b.Velocity.ToV().LengthSquared() < SleepSpeed * SleepSpeed && b.AngularVelocity.ToV().LengthSquared() < SleepSpeed * SleepSpeed;

    /// <summary>Asleep, or awake and slow since <see cref="SettleSeconds"/> ago.</summary>
    static bool Resting(Rigidbody rb) => rb.body is { } b && (!b.IsActive || (rb.slowFor >= SettleSeconds && Slow(b)));

    /// <summary>After a step: how long each awake body has been slow.</summary>
    static void TrackRest(Rigidbody rb, RigidBody b, float dt) => rb.slowFor = Slow(b) ? rb.slowFor + dt : 0f;

    static bool Awake(RigidBody? b) => b != null && b.MotionType == MotionType.Dynamic && b.IsActive;

    internal static bool IsNudge(Vector3 from, Vector3 to, float tolerance) => Vector3.DistanceSquared(from, to) <= tolerance * tolerance;

    /// <summary>Whether turning from <paramref name="a"/> to <paramref name="b"/> is at most <paramref name="angle"/> radians.</summary>
    internal static bool IsNudge(Quaternion a, Quaternion b, float angle)
    {
        // Twice the sine of half the turn: exact enough at these angles, where the cosine has no digits left.
        var d = Quaternion.Conjugate(a) * b;
        var s = new Vector3(d.X, d.Y, d.Z).LengthSquared() * 4f;
        return s <= angle * angle;
    }

    /// <summary>A velocity set by code: a nudge on a resting body is taken quietly (or, asleep, dropped); anything more wakes it.</summary>
    internal void SetVelocity(Rigidbody rb, Vector3 value, bool angular)
    {
        var b = rb.body!;
        var now = angular ? b.AngularVelocity.ToV() : b.Velocity.ToV();
        if (now == value) return;
        if (b.MotionType == MotionType.Dynamic && Resting(rb) && IsNudge(now, value, NudgeSpeed))
        {
            if (!b.IsActive) return;
            AddQuietly(b, angular ? Vector3.Zero : value - now, angular ? value - now : Vector3.Zero);
            return;
        }
        if (angular) b.AngularVelocity = value.ToJ();
        else b.Velocity = value.ToJ();
    }

    /// <summary>
    /// Changes an awake body's velocities without telling Jitter2 it was acted on, so the change does
    /// not restart its rest: for nudges, and for joint drives, whose pull is part of the rest they hold.
    /// </summary>
    static void AddQuietly(RigidBody b, Vector3 dv, Vector3 dw)
    {
        ref var d = ref b.Data;
        var m = d.AllowedMotion;
        if (m != MotionAxes.All)
        {
            dv = new Vector3((m & MotionAxes.LinearX) != 0 ? dv.X : 0f, (m & MotionAxes.LinearY) != 0 ? dv.Y : 0f, (m & MotionAxes.LinearZ) != 0 ? dv.Z : 0f);
            dw = new Vector3((m & MotionAxes.AngularX) != 0 ? dw.X : 0f, (m & MotionAxes.AngularY) != 0 ? dw.Y : 0f, (m & MotionAxes.AngularZ) != 0 ? dw.Z : 0f);
        }
        d.Velocity = (d.Velocity.ToV() + dv).ToJ();
        d.AngularVelocity = (d.AngularVelocity.ToV() + dw).ToJ();
    }

    /// <summary>
    /// A resting body moved by code no further than a nudge: an awake one takes the pose quietly, a
    /// sleeping one keeps its own and its object is put back there. False when the move is a real one.
    /// </summary>
    bool TakeNudge(Rigidbody rb, Vector3 centre, Quaternion rot, float dt)
    {
        var b = rb.body!;
        if (b.MotionType != MotionType.Dynamic || !Resting(rb)) return false;
        var bq = b.Orientation.ToQ();
        var bp = b.Position.ToV();
        float reach = SleepSpeed * dt;
        if (!IsNudge(bp, centre, reach) || !IsNudge(bq, rot, reach)) return false;
        if (b.IsActive)
        {
            // As Jitter2's own pose setters, less the restart of the rest: bounds and saved contacts follow the pose.
            ref var d = ref b.Data;
            d.Position = centre.ToJ();
            d.Orientation = rot.ToJ();
            b.ClearContactCache();
            foreach (var shape in b.Shapes) world.DynamicTree.Update(shape);
            var pos = centre - Vector3.Transform(rb.appliedCenter, rot);
            rb.prevPosition = rb.currPosition = pos;
            rb.prevRotation = rb.currRotation = rot;
        }
        else
        {
            var pos = bp - Vector3.Transform(rb.appliedCenter, bq);
            rb.prevPosition = rb.currPosition = pos;
            rb.prevRotation = rb.currRotation = bq;
            WritePose(rb, pos, bq);
        }
        rb.drawnInterpolated = false;
        return true;
    }

    /// <summary>
    /// A body that fell asleep in this tick stops: what it still carries is the last pushes and
    /// drive pulls, which the solver would have taken back, and it wakes from rest.
    /// </summary>
    static void FellAsleep(Rigidbody rb)
    {
        rb.wasAwake = false;
        rb.slowFor = 0f; // woken, it moves as it always did until it has rested again
        ref var d = ref rb.body!.Data;
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
    }

    /// <summary>
    /// Whether a joint whose bodies all sleep may keep them asleep: its drive aims where it aimed when
    /// they fell asleep. A drive that moves on wakes them.
    /// </summary>
    static bool DriveStill(ConfigurableJoint j, JointState s)
    {
        return s.DriveSeen
            && IsNudge(s.SeenTargetPosition, j.TargetPosition, DriveWakeDistance)
            && IsNudge(s.SeenTargetRotation, Quaternion.Normalize(j.TargetRotation), DriveWakeAngle)
            && s.SeenTargetVelocity == j.TargetVelocity
            && s.SeenTargetAngularVelocity == j.TargetAngularVelocity
            && s.SeenDrives.Equals(DriveSettings(j));
    }

    static void SeeDrive(ConfigurableJoint j, JointState s)
    {
        s.DriveSeen = true;
        s.SeenTargetPosition = j.TargetPosition;
        s.SeenTargetRotation = Quaternion.Normalize(j.TargetRotation);
        s.SeenTargetVelocity = j.TargetVelocity;
        s.SeenTargetAngularVelocity = j.TargetAngularVelocity;
        s.SeenDrives = DriveSettings(j);
    }

    static (JointDrive, JointDrive, JointDrive, JointDrive, JointDrive, JointDrive, RotationDriveMode, SoftJointLimitSpring) DriveSettings(ConfigurableJoint j) =>
        (j.XDrive, j.YDrive, j.ZDrive, j.AngularXDrive, j.AngularYZDrive, j.SlerpDrive, j.RotationDriveMode, j.LinearLimitSpring);
}
