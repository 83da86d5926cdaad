/*
 * Turns a followed spline path or target object into throttle, steering and hand brake values for
 * one vehicle. FrameTick measures local velocity, reads the sensors, runs the step for the current
 * mode, then stuck recovery and finally the stop command. These steps share the raw `...InputAi`
 * fields and overwrite them, so a later step wins over an earlier one. LateTick lets a manual
 * override replace the raw values, eases rising throttle and publishes the results that the
 * getters return. Created must run before path following, which places the helper objects made
 * there.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace RoamAi;

/// <summary>
/// Drives the AI rider. Each frame tick it decides raw throttle, steering and hand brake from its mode
/// (the look-ahead points of its path tracker, or a target object), its obstacle sensors, the stuck
/// recovery and the start/stop commands; each late tick it turns them into the outputs the input bridge
/// puts on the bike. It knows nothing of the bike's mechanics: only the body's velocity and placement.
/// </summary>
// After the tracker, so the look-ahead points it steers by are this frame's.
[ExecutionOrder(10)]
public partial class AIVehicleController : Behaviour
{
    public Ai_Mode AiMode = Ai_Mode.TargetFollow;
    public float InputLerpSpeed = 5f;
    /// <summary>
    /// The tracker's look-ahead points after the sideways lane shift, rewritten by each path step.
    /// A gives the heading to hold, B and C are where bends are measured, and the distance to D
    /// sets the speed-based braking.
    /// </summary>
    public Vector3 A, B, C, D;
    public Rigidbody? vehicleRigidbody;
    public Transform? vehicleTransform;
    public SceneObject? target;
    public float stoppingDistance = 1f;
    public float reverseDistance = 15f;
    public float stuckTime = 1.5f;
    public float reversingTime = 1.5f;
    /// <summary>
    /// Seconds spent nearly still, and seconds since recovery began. Movement clears only the
    /// first; the second keeps counting until StuckRecoveryStep finishes.
    /// </summary>
    public float stuckTimer, reversingTimer;
    public float accelerationInputAi, steerInputAi, handBrakeInputAi;
    public float turnSlowDownSpeed = 10f;
    /// <summary>
    /// Centre of a band 4 wide in SpeedBasedBraking: with 10, a needed deceleration between 8 and
    /// 12 brakes at half and anything above 12 brakes fully.
    /// </summary>
    public float decelerationRate = 10f;
    public float bufferSpeed = 5f;
    public bool useSpeedBasedBraking = true;
    public float turnSlowDownAngle = 15f;
    public float bufferAngle = 5f;
    public float TurnRadius = 5f;
    public float ObstacleSlowDownSpeed = 30f;
    public float ObstacleTurnDistance = 25f;
    public float accelerationInput, steerInput, handBrakeInput;
    public Sensor[] frontSensors = [];
    public Sensor[] sideSensors = [];
    public float sensorLength;
    public int ObstacleLayers;
    public float roadWidth;
    /// <summary>
    /// Velocity in the body's own axes. The sign of Z separates rolling forward from rolling back,
    /// which decides the steering direction throughout the steps.
    /// </summary>
    public Vector3 LocalVehiclevelocity;
    public float turnmultiplyer;
    public bool obstacleInPath;
    public float pathAngle;
    public float obstacleDistance;
    public SceneObject? progressTransform { get; private set; }
    public SceneObject? pathTarget { get; private set; }
    public PathProgressTracker? pathProgressTracker { get; set; }
    /// <summary>
    /// Rewritten together by ClassifyAimPoint. The four quadrant flags are set only when neither
    /// turning-circle flag (IL, IR) is.
    /// </summary>
    public bool FL, FR, RL, RR, IL, IR;
    public bool isTakingReverse;
    public bool stopVehicle;
    public bool canSteer = true;
    public float overrideAccelerationInput, overrideSteerInput, overrideHandBrakeInput;
    public bool isOverrideActive;
    public bool isFrontSensorDetected;
    public bool useReverseIfStuck = true;
    public bool isTargetInVision;
    public bool useContextSteering;
    public ContextSteering? contextSteering;
    public bool stuckTimerExceeded;
    /// <summary>
    /// Sideways shift of the followed line. A positive value moves it left: tangent (0,0,1) crossed
    /// with up (0,1,0) gives (-1,0,0).
    /// </summary>
    public float contextSteeringFactor;

    public const string MissingTracker = "pathProgressTracker component is missing on vehicle";
    public const string MissingTarget = "target is missing on vehicle.";
    public const string MissingPathFinding = "pathfinding component is missing on vehicle";

    /// <summary>True while the stuck recovery runs (reversing, or stopping the backward roll).</summary>
    public bool IsRecovering => stuckTimerExceeded || isTakingReverse;

    // Aim-point state of the tick, shared by the steps.
    [NotCopied] Vector3 aimDir;
    [NotCopied] float steerStrength;
    /// <summary>
    /// Set by the path step and read by StuckRecoveryStep, so that waiting at the end of a route
    /// does not start a reversing manoeuvre.
    /// </summary>
    [NotCopied] bool atRouteEnd;

    protected override void Created()
    {
        calculateSensorDirection();
        // A tracker assigned beforehand is kept; the component lookup only fills a gap.
        pathProgressTracker ??= GetComponent<PathProgressTracker>();
        var parent = vehicleTransform ?? Transform;
        progressTransform = SceneObject.CreateChild(parent.SceneObject, "progressTransform");
        pathTarget = SceneObject.CreateChild(parent.SceneObject, "pathTarget");
    }

    // ---- commands --------------------------------------------------------------------------------

    public void SetTarget(SceneObject newTarget)
    {
        AiMode = Ai_Mode.TargetFollow;
        target = newTarget;
    }

    public void SetPath(SplineContainer path)
    {
        // The mode changes before the tracker check, so without a tracker the rider still leaves
        // its target and PathFollowStep holds all inputs at zero.
        AiMode = Ai_Mode.PathFollow;
        if (pathProgressTracker == null)
        {
            Log.Error(MissingTracker);
            return;
        }
        // The new path has to be in place before ResetProgress, otherwise the reset would run
        // against the old one.
        pathProgressTracker.splineContainer = path;
        pathProgressTracker.spline = path.Spline;
        pathProgressTracker.ResetProgress();
    }

    public void switchAiMode(Ai_Mode mode) => AiMode = mode;

    /// <summary>Routes through the map's waypoint graph to <paramref name="destination"/> and follows the result.</summary>
    public void DriveToDestination(Vector3 destination)
    {
        // A missing finder returns before anything changes: mode, progress and stop flags stay as
        // they were.
        var finder = GetComponent<PathFinding>();
        if (finder == null)
        {
            Log.Error(MissingPathFinding);
            return;
        }
        AiMode = Ai_Mode.PathFollow;
        // No route leaves the path as it was, and the rider's progress on it.
        if (finder.FindPath(destination)) pathProgressTracker?.ResetProgress();
        // Runs even when no route was found, so a stopped rider sets off again along the path it
        // already had.
        stopVehicle = false;
        canSteer = true;
    }

    public void StartVehicleMovement() { stopVehicle = false; canSteer = true; }
    /// <summary>
    /// StartStopStep applies both flags at the end of each frame tick, after the driving steps, so
    /// they hold until another command changes them.
    /// </summary>
    public void StopVehicleAndDisableSteering() { stopVehicle = true; canSteer = false; }
    public void StopVehicleButAllowSteering() { stopVehicle = true; canSteer = true; }

    /// <summary>
    /// Takes effect in LateTick and lasts until ResetInputOverride. The frame steps keep running
    /// underneath, so timers and flags stay current while their raw inputs are replaced.
    /// </summary>
    public void OverrideInput(float throttle, float steering, float handBrake)
    {
        overrideAccelerationInput = throttle;
        overrideSteerInput = steering;
        overrideHandBrakeInput = handBrake;
        isOverrideActive = true;
    }

    public void ResetInputOverride()
    {
        overrideAccelerationInput = overrideSteerInput = overrideHandBrakeInput = 0f;
        isOverrideActive = false;
    }

    public void AddContextBasedSteering()
    {
        if (contextSteering != null) return;
        contextSteering = SceneObject.AddComponent<ContextSteering>();
        // Must precede InitializeDirections, which returns without building its arrays when
        // vehicleTransform is null.
        contextSteering.vehicleTransform = vehicleTransform;
        contextSteering.InitializeDirections();
        useContextSteering = true;
    }

    public void RemoveContextBasedSteering()
    {
        if (contextSteering == null) return;
        // Off at once; the component itself goes at the end of the frame.
        contextSteering.Enabled = false;
        SceneObject.Destroy(contextSteering);
        // Clearing the reference at once makes HasContextSteering false and lets
        // AddContextBasedSteering create a new component without waiting for the destruction.
        contextSteering = null;
        useContextSteering = false;
    }

    public float GetAccelerationInput() => accelerationInput;
    public float GetSteerInput() => steerInput;
    public float GetHandBrakeInput() => handBrakeInput;

    // ---- frame tick ------------------------------------------------------------------------------

    protected override void FrameTick()
    {
        if (vehicleTransform == null || vehicleRigidbody == null)
        {
            Log.Error($"AIVehicleController on '{Name}': vehicleTransform or vehicleRigidbody is not set");
            return;
        }
        float dt = Time.DeltaTime;
        // Comes first because every later step reads this velocity.
        LocalVehiclevelocity = vehicleTransform.InverseTransformDirection(vehicleRigidbody.Velocity);
        if (!useContextSteering) SensorLogic();
        if (AiMode == Ai_Mode.TargetFollow) TargetFollowStep(dt);
        if (AiMode == Ai_Mode.PathFollow) PathFollowStep();
        // Follows the mode steps so it can replace their throttle and steering, and so it sees the
        // useReverseIfStuck value TargetFollowStep has just written.
        if (useReverseIfStuck) StuckRecoveryStep(dt);
        StartStopStep();
    }

    bool HasContextSteering => useContextSteering && contextSteering != null;

    /// <summary>
    /// Sets the six aim-point flags for <paramref name="p"/>: inside the left or right turning circle, or
    /// ahead/behind and left/right of the body. Keeps the direction to it and the steering strength.
    /// </summary>
    public void ClassifyAimPoint(Vector3 p)
    {
        var body = vehicleTransform!;
        var position = body.Position;
        var right = body.Right;
        aimDir = MathX.Normalized(p - position);
        var local = body.InverseTransformDirection(aimDir);

        // A point inside the circle of TurnRadius touching the body's side is too close to reach
        // by a forward turn. With radius 5, a point 3 to the right and level with the body lies 2
        // from the centre, so IR is set; at 3 right and 6 ahead it lies about 6.3 away and counts
        // as FR.
        IR = FlatDistance(p, position + right * TurnRadius) < TurnRadius;
        IL = FlatDistance(p, position - right * TurnRadius) < TurnRadius;
        bool inside = IR || IL;
        FR = !inside && local.Z > 0f && local.X > 0f;
        FL = !inside && local.Z > 0f && local.X < 0f;
        RR = !inside && local.Z < 0f && local.X > 0f;
        RL = !inside && local.Z < 0f && local.X < 0f;

        var fwd = body.Forward;
        // Size of the horizontal cross product, which on level ground is the sine of the angle to
        // the aim point: 0 straight ahead, 0.5 at 30°, 1 at 90°. It carries no side; the flags
        // supply the sign.
        steerStrength = MathF.Abs(aimDir.Z * fwd.X - aimDir.X * fwd.Z);
    }

    static float FlatDistance(Vector3 a, Vector3 b)
    {
        var d = a - b;
        // Height is dropped so that a slope or a raised aim point does not move a point out of the
        // turning circle.
        d.Y = 0f;
        return d.Length();
    }

    void PathFollowStep()
    {
        var tracker = pathProgressTracker;
        // Cleared before the early return below, so a lost tracker cannot leave an old arrival in
        // force.
        atRouteEnd = false;
        if (tracker == null)
        {
            Log.Error(MissingTracker);
            accelerationInputAi = steerInputAi = handBrakeInputAi = 0f;
            return;
        }
        var body = vehicleTransform!;
        var position = body.Position;
        float z = LocalVehiclevelocity.Z;

        float d0 = tracker.progressDistance;
        // Wrapped as the tracker wraps its own look-ahead: on a circuit the last metres of a lap steer by
        // the path beyond the seam, not by the seam's tangent.
        var t = tracker.GetSplineTangent(tracker.WrapDistance(d0 + tracker.offset_A));
        var u = Vector3.UnitY;
        // Removes the part of up that lies along the tangent, leaving it perpendicular to the path
        // on slopes. For t = (0,1,1), up becomes (0,0.5,-0.5). A zero tangent is skipped because
        // the division would fail.
        if (t != Vector3.Zero) u -= t * (Vector3.Dot(u, t) / t.LengthSquared());

        var lane = Vector3.Cross(t, u) * contextSteeringFactor;
        A = tracker.A + lane;
        B = tracker.B + lane;
        C = tracker.C + lane;
        D = tracker.D + lane;

        var aim = pathTarget!.Transform;
        // Drawn in by the offset's size whichever side it is on, so a pass to the right swerves as briskly as one to the left.
        aim.SetPositionAndRotation(A - t * MathF.Abs(contextSteeringFactor), MathX.LookRotation(t, u));
        // Marks the rider's own place on the path, so it uses the tangent at d0 and not the
        // look-ahead tangent used for the aim.
        progressTransform!.Transform.SetPositionAndRotation(tracker.progressPoint,
            MathX.LookRotation(tracker.GetSplineTangent(tracker.WrapDistance(d0)), Vector3.UnitY));

        var p = aim.Position;
        // Classifies the drawn-in aim point, not A, so the flags and steerStrength follow the
        // swerve made for passing.
        ClassifyAimPoint(p);

        // At the end of an open route the rider has arrived, and standing there is not being stuck.
        atRouteEnd = tracker.reachedEnd;
        if (!(Vector3.Distance(position, p) > 0f) || atRouteEnd)
        {
            // Cancels any roll faster than 1 in either direction, then leaves the throttle at zero
            // for the hand brake to hold.
            accelerationInputAi = z > 1f ? -1f : z < -1f ? 1f : 0f;
            steerInputAi = 0f;
            handBrakeInputAi = 1f;
            return;
        }

        float k = steerStrength;
        // Inside a turning circle the rider backs off with opposite lock: reversing with the
        // steering to the left swings the nose to the right, toward the point.
        if (IR) { accelerationInputAi = -1f; steerInputAi = -1f; }
        if (IL) { accelerationInputAi = -1f; steerInputAi = 1f; }
        if (FR) { accelerationInputAi = 1f; steerInputAi = z > 0f ? k : 0f; }
        if (FL) { accelerationInputAi = 1f; steerInputAi = z > 0f ? -k : 0f; }
        // For a point behind, the steering waits until the bike really rolls backward; while it
        // still moves forward, the negative throttle brakes it in a straight line.
        if (RR) { accelerationInputAi = -1f; steerInputAi = z < 0f ? -1f : 0f; }
        if (RL) { accelerationInputAi = -1f; steerInputAi = z < 0f ? 1f : 0f; }
        handBrakeInputAi = 0f;

        float h = MathX.Angle(body.Forward, MathX.Normalized(A - position));
        // Bends of the path itself, measured between successive look-ahead segments, whereas h is
        // the rider's own heading error toward A.
        float bB = MathX.Angle(MathX.Normalized(B - A), MathX.Normalized(C - B));
        float bC = MathX.Angle(MathX.Normalized(C - B), MathX.Normalized(D - C));
        pathAngle = MathF.Max(h, MathF.Max(bB, bC));

        // Only for aim points ahead; in the other cases the throttle is already negative and
        // coasting would weaken it.
        if (FR || FL) SlowForBends(position, z, h, bB, bC);
        if (useSpeedBasedBraking) SpeedBasedBraking(z, Vector3.Distance(D, position));

        if (obstacleInPath && z > ObstacleSlowDownSpeed && !useContextSteering) accelerationInputAi = -1f;
        if (z > ObstacleSlowDownSpeed && HasContextSteering && contextSteering!.obstacleInMoveDirection) accelerationInputAi = -1f;

        if (obstacleInPath && obstacleDistance < ObstacleTurnDistance && z > 0f && !useContextSteering)
            SteerAroundObstacle(tracker, position, z, aim);

        // Never runs in the same tick as SteerAroundObstacle, which requires useContextSteering to
        // be off.
        if (HasContextSteering) ApplyContextSteering(aim.Position);
    }

    void SlowForBends(Vector3 position, float z, float h, float bB, float bC)
    {
        float angle = turnSlowDownAngle, angleBand = angle + bufferAngle;
        float slow = turnSlowDownSpeed, slowBand = slow + bufferSpeed;
        // Seconds to B at the present speed. With the defaults, a bend of 25 at B, 20 away at
        // speed 16, is 1.25 s off and above both bands (20 and 15), so the throttle goes to -1. A
        // bend of 18 at speed 12 falls inside both bands and only coasts.
        float tB = Vector3.Distance(B, position) / z;
        float tC = Vector3.Distance(C, position) / z;
        if (((tB < 1.5f && bB > angleBand) || (tC < 1.5f && bC > angleBand)) && z > slowBand) accelerationInputAi = -1f;
        else if (((angle < bB && bB < angleBand) || (angle < bC && bC < angleBand)) && slow < z && z < slowBand) accelerationInputAi = 0f;
        if (h > angle && z > slow) handBrakeInputAi = 1f;
    }

    /// <summary>Brakes when stopping within <paramref name="distance"/> at speed <paramref name="z"/> needs more than the assumed braking.</summary>
    public void SpeedBasedBraking(float z, float distance)
    {
        // Constant deceleration that stops from z within distance, v²/(2d). Speed 20 with 15 left
        // needs 13.3 and brakes fully at the default rate; with 20 left it needs 10 and brakes at
        // half; with 40 left it needs 5 and the throttle stays as it was.
        float need = z * z / (2f * distance);
        if (need > decelerationRate + 2f) accelerationInputAi = -1f;
        else if (decelerationRate - 2f < need && need < decelerationRate + 2f) accelerationInputAi = -0.5f;
    }

    void SteerAroundObstacle(PathProgressTracker tracker, Vector3 position, float z, Transform aim)
    {
        var hitPoint = GetClosestSensorHitPointToCarProgress();
        var pp = tracker.progressPoint;
        var pr = tracker.progressRight;
        // Read before the aim may be moved to the road centre, because the test below measures the
        // obstacle against the line the rider was following.
        var p0 = aim.Position;
        var r0 = aim.Right;
        float half = roadWidth / 2f;

        // Sideways distance from the path's centre line, found by projecting onto the path's right
        // vector; distance along the road does not count.
        float riderOff = MathF.Abs(Vector3.Dot(pp - position, pr));
        // Off the road: aim back at its centre.
        if (riderOff > half) aim.Position = pp;
        float obstacleOff = MathF.Abs(Vector3.Dot(hitPoint - pp, pr));

        var body = vehicleTransform!;
        float hitSide = MathX.Sign(Vector3.Dot(MathX.Normalized(hitPoint - position), body.Right));
        // Uses the direction kept by ClassifyAimPoint, so it still refers to the aim point before
        // any move to the road centre.
        float aimSide = MathX.Sign(Vector3.Dot(aimDir, body.Right));
        // An obstacle matters if it lies within half a road width of the centre line or of the aim
        // line, if its offset is that close to the rider's own, or if the rider is off the road.
        // With roadWidth 6, an obstacle 2 from the centre passes the first test.
        bool inTheWay = obstacleOff < half || MathF.Abs(Vector3.Dot(hitPoint - p0, r0)) < half
            || MathF.Abs(riderOff - obstacleOff) < half || riderOff > half;
        // A front sensor hit is enough while rolling forward. Otherwise the obstacle must be on
        // the side the rider is turning toward, with the aim ahead, so objects on the far side do
        // not disturb the turn.
        if (inTheWay && ((isFrontSensorDetected && z > 0f) || (z > 0f && hitSide == aimSide && Vector3.Dot(aimDir, body.Forward) > 0f)))
            steerInputAi = -turnmultiplyer;
    }

    void TargetFollowStep(float dt)
    {
        if (target == null)
        {
            Log.Error(MissingTarget);
            accelerationInputAi = steerInputAi = handBrakeInputAi = 0f;
            return;
        }
        var body = vehicleTransform!;
        var position = body.Position;
        float z = LocalVehiclevelocity.Z;
        var p = target.Transform.Position;
        ClassifyAimPoint(p);
        float w = Vector3.Distance(position, p);

        if (w <= stoppingDistance)
        {
            // Waiting beside the target must not count as being stuck. The flag is set again once
            // the target is farther away than stoppingDistance, so in this mode a value set from
            // outside is overwritten each tick.
            useReverseIfStuck = false;
            accelerationInputAi = z > 1f ? -1f : z < -1f ? 1f : 0f;
            steerInputAi = 0f;
            handBrakeInputAi = 1f;
            return;
        }

        useReverseIfStuck = true;
        float k = steerStrength;
        if (IR) { accelerationInputAi = -1f; steerInputAi = -1f; }
        if (IL) { accelerationInputAi = -1f; steerInputAi = 1f; }
        // Unlike in the path step, steering keeps its last value here while the bike is not
        // rolling forward, instead of returning to straight.
        if (FR) { accelerationInputAi = 1f; if (z > 0f) steerInputAi = k; }
        if (FL) { accelerationInputAi = 1f; if (z > 0f) steerInputAi = -k; }
        if (RR) { accelerationInputAi = -1f; steerInputAi = z < 0f ? -1f : 0f; }
        if (RL) { accelerationInputAi = -1f; steerInputAi = z < 0f ? 1f : 0f; }

        CheckTargetInVision();
        handBrakeInputAi = 0f;

        // A target behind and nearer than reverseDistance is backed toward with proportional
        // steering, in place of the full lock chosen above.
        if (w < reverseDistance)
        {
            if (RR) { accelerationInputAi = -1f; steerInputAi = k; }
            if (RL) { accelerationInputAi = -1f; steerInputAi = -k; }
        }

        pathAngle = MathX.Angle(aimDir, body.Forward);
        if (pathAngle > 20f) accelerationInputAi = MathX.Lerp(accelerationInputAi, 0f, 2f * dt);

        if (useSpeedBasedBraking) SpeedBasedBraking(z, w);

        // Sensor avoidance applies only while the target is out of sight. A target behind is then
        // approached by driving forward in a turn, replacing the reversing chosen earlier.
        if (obstacleInPath && !isTargetInVision && !useContextSteering)
        {
            if (RR) { accelerationInputAi = 1f; steerInputAi = k; }
            if (RL) { accelerationInputAi = 1f; steerInputAi = -k; }
            // An obstacle farther away than the target is ignored, since the rider stops before
            // reaching it.
            if (obstacleDistance < w && obstacleDistance < ObstacleTurnDistance)
            {
                var hitPoint = GetClosestSensorHitPointToCarProgress();
                float hitSide = MathX.Sign(Vector3.Dot(MathX.Normalized(hitPoint - position), body.Right));
                float aimSide = MathX.Sign(Vector3.Dot(aimDir, body.Right));
                if ((isFrontSensorDetected && z > 0f) || (z > 0f && hitSide == aimSide && Vector3.Dot(aimDir, body.Forward) > 0f))
                    steerInputAi = -turnmultiplyer;
            }
            if (z > ObstacleSlowDownSpeed) accelerationInputAi = -1f;
        }

        if (HasContextSteering) ApplyContextSteering(p);
    }

    void StuckRecoveryStep(float dt)
    {
        // Standing still on command or at the route's end is intended. The mode check is needed
        // because atRouteEnd keeps its last value after a switch to target following.
        if (stopVehicle || (atRouteEnd && AiMode == Ai_Mode.PathFollow)) return;
        if (LocalVehiclevelocity.Length() < 1f) stuckTimer += dt;
        else stuckTimer = 0f;

        // Latches the recovery. Reversing soon exceeds speed 1 and clears stuckTimer, so without
        // the latch the manoeuvre would end almost as it began.
        if (stuckTimer > stuckTime) stuckTimerExceeded = true;
        else if (!stuckTimerExceeded) return;

        reversingTimer += dt;
        float z = LocalVehiclevelocity.Z;
        // With the defaults, 1.5 s nearly still starts recovery, throttle -1 is held for about 1.5
        // s, and then forward throttle stops the backward roll.
        if (reversingTimer < reversingTime)
        {
            isTakingReverse = true;
            accelerationInputAi = -1f;
            if (HasContextSteering)
            {
                float danger = contextSteering!.closeObstacleDirection();
                // Drives forward instead when the nearest danger is behind and the sweep along the
                // movement direction also found something very close.
                if (danger < 0f && contextSteering.obstacleInCriticalPath_veryClose) accelerationInputAi = 1f;
            }
            steerInputAi = 0f;
        }
        else if (isTakingReverse)
        {
            if (z < 0f)
            {
                accelerationInputAi = 1f;
                steerInputAi = 0f;
            }
            else
            {
                // Everything is cleared together, and only once the bike no longer rolls backward,
                // so the next stuck period is timed from zero.
                stuckTimer = 0f;
                reversingTimer = 0f;
                isTakingReverse = false;
                stuckTimerExceeded = false;
            }
        }
    }

    void StartStopStep()
    {
        if (!stopVehicle) return;
        // Brakes with negative throttle down to speed 1 and only then switches to the hand brake.
        // The throttle goes to zero there, so braking does not turn into reversing.
        if (LocalVehiclevelocity.Z > 1f)
        {
            accelerationInputAi = -1f;
            handBrakeInputAi = 0f;
        }
        else
        {
            accelerationInputAi = 0f;
            handBrakeInputAi = 1f;
        }
        if (!canSteer) steerInputAi = 0f;
    }

    // ---- late tick -------------------------------------------------------------------------------

    protected override void LateTick()
    {
        // Writes into the raw fields, so an overriding throttle above 0.1 is eased in just like
        // the rider's own.
        if (isOverrideActive)
        {
            accelerationInputAi = overrideAccelerationInput;
            steerInputAi = overrideSteerInput;
            handBrakeInputAi = overrideHandBrakeInput;
        }
        // Braking, reversing and idling reach the bike at once; only pulling away is eased in.
        accelerationInput = accelerationInputAi > 0.1f
            ? MathX.Lerp(accelerationInput, accelerationInputAi, Time.DeltaTime * InputLerpSpeed)
            : accelerationInputAi;
        steerInput = steerInputAi;
        handBrakeInput = handBrakeInputAi;
    }
}
