using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// The ride physics of one bike, the player's or the AI's, and the data hub the touch controls, input
/// bridge, rider, sound, cameras and flip detector read and write. Each physics tick turns the input
/// fields into pushes on the bike body and its wheel bodies, steers, leans, snaps the roll back to the
/// ground attitude, counts gears and decides whether the bike is airborne or stunting.
/// </summary>
public partial class MotoController : Behaviour
{
    public MotoProceduralIKHandler? motoProceduralIKHandler;
    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    /// <summary>Steering angle in degrees at full steer, against speed.</summary>
    public KeyframedCurve steerAngle = KeyframedCurve.Linear(0f, 35f, 30f, 8f);
    /// <summary>x = rise rate per second, y = return rate per second of the steer and lean axes.</summary>
    public Vector2 steerControls = new(2f, 3f);
    /// <summary>Lean in degrees against the lean axis.</summary>
    public KeyframedCurve leanCurve = KeyframedCurve.Linear(-1f, -25f, 1f, 25f);
    /// <summary>Sideways tilt in degrees of the handlebar and visual front wheel at full steer.</summary>
    public float axisAngle = 10f;
    public Vector3 centerOfMassOffset;
    public bool isAirborne;
    public bool isAirborneStunt;
    public bool stuntMode;
    public Rigidbody? rb;
    public Rigidbody? fWheelRb, secondaryFWheelRb, rWheelRb;
    public float xQuat, zQuat;
    public float turnLeanAmount;
    public float customSteerAxis;
    public float customLeanAxis;
    public float customAccelerationAxis;
    /// <summary>Only its sign matters, except for the air rotation, which scales with it (touch writes 2 or 4).</summary>
    public float rawCustomAccelerationAxis;
    public float pickUpSpeed;
    public Quaternion initialHandlesRotation = Quaternion.Identity;
    public ConfigurableJoint? fPhysicsWheelConfigJoint, secondaryFPhysicsWheelConfigJoint;
    public bool groundConformity;
    public float groundZ;
    public Vector3 lastVelocity;
    public Vector3 deceleration;
    public AirTimeSettings airTimeSettings = new();
    public int currGear, prevGear;
    public bool changeGear;
    public bool wheelieInput;
    public float wheeliePower;
    public bool stunt;
    public SceneObject? fpsTransform;
    public float wheelieVal;
    public bool isPlayer = true;
    public float backflipTorqueVal = -20f;
    public bool isBackflipping;

    public const float AirborneDistance = 1.5f, AirborneStuntDistance = 1.1f, WheelGripDistance = 0.5f;
    public const float GearShiftTime = 0.15f;

    [NotCopied] float topSpeed;
    [NotCopied] BoxCollider? bodyBox;

    /// <summary>The pitch p of the bike: nose-up is negative, in (-180, 180].</summary>
    public float Pitch => MathX.Pitch(Transform.Rotation);

    /// <summary>The copied top speed; nothing in the ride caps the speed with it.</summary>
    public float TopSpeed => topSpeed;

    protected override void Created()
    {
        // A bike placed at any attitude starts upright, keeping its heading.
        var e = Transform.EulerAngles;
        Transform.Rotation = MathX.FromEuler(0f, e.Y, 0f);
        motoProceduralIKHandler = GetComponentInChildren<MotoProceduralIKHandler>(includeInactive: true);
    }

    protected override void Started()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Log.Error($"MotoController on '{Name}': no rigid body on the bike root");
        bodyBox = GetComponent<BoxCollider>();
        status = GetComponent<MotoStatus>();
        fWheelRb = Body(motoGeometry.fPhysicsWheel, "front wheel");
        rWheelRb = Body(motoGeometry.rPhysicsWheel, "rear wheel");
        if (HasSecondFrontWheel) secondaryFWheelRb = Body(motoGeometry.secondaryFPhysicsWheel, "second front wheel");
        foreach (var body in new[] { rb, fWheelRb, rWheelRb, secondaryFWheelRb })
            if (body != null) body.MaxAngularVelocity = float.PositiveInfinity;
        if (engineSettings.numOfGears < 1)
        {
            Log.Error($"MotoController on '{Name}': numOfGears {engineSettings.numOfGears} is below 1; using 1");
            engineSettings.numOfGears = 1;
        }
        topSpeed = engineSettings.topSpeed;
        if (motoGeometry.handles != null) initialHandlesRotation = motoGeometry.handles.Transform.LocalRotation;
        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (HasSecondFrontWheel) secondaryFPhysicsWheelConfigJoint = motoGeometry.secondaryFPhysicsWheel!.GetComponent<ConfigurableJoint>();
    }

    Rigidbody? Body(SceneObject? obj, string what)
    {
        var body = obj?.GetComponent<Rigidbody>();
        if (body == null) Log.Error($"MotoController on '{Name}': the {what} has no rigid body");
        return body;
    }

    bool HasSecondFrontWheel => motoGeometry.secondaryFVisualWheel != null && motoGeometry.secondaryFPhysicsWheel != null;

    // --- frame tick: keyboard path and the flip key -------------------------------------------

    protected override void FrameTick()
    {
        // Only the player's bike reads the keys; the AI's inputs come from its input bridge.
        if (!isPlayer) return;
        ApplyCustomInput();
        if (Input.GetButtonDown(GameInputBindings.Flip)) isBackflipping = true;
        if (Input.GetButtonUp(GameInputBindings.Flip))
        {
            var p = Pitch;
            if (p > -60f && p < 60f) isBackflipping = false;
        }
    }

    /// <summary>The desktop keys; skipped when the bike's own root carries the touch controls.</summary>
    public void ApplyCustomInput()
    {
        if (CarriesTouchControls()) return;
        customSteerAxis = CustomInput("Horizontal", ref customSteerAxis, steerControls.X, steerControls.Y, false);
        customAccelerationAxis = CustomInput("Vertical", ref customAccelerationAxis, 1f, 1f, false);
        customLeanAxis = CustomInput("Horizontal", ref customLeanAxis, steerControls.X, steerControls.Y, false);
        rawCustomAccelerationAxis = Input.GetAxisRaw("Vertical");
        wheelieInput = Input.GetButton(GameInputBindings.Wheelie);
        if (isBackflipping)
        {
            // A flip always runs at full throttle.
            customAccelerationAxis = 1f;
            rawCustomAccelerationAxis = 1f;
        }
    }

    // The touch controls live on the interface in the game; a bike that carries them itself skips the keyboard.
    bool CarriesTouchControls() => GetComponent<MobileController>() != null;

    /// <summary>Advances one smoothed axis from a named input axis on unscaled frame time.</summary>
    public float CustomInput(string name, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        float r = Input.GetAxisRaw(name);
        float dt = Time.UnscaledDeltaTime;
        if (isRaw) axis = r;
        else if (r != 0f) axis = MathX.Clamp(axis + r * sensitivity * dt, -1f, 1f);
        else
        {
            float m = MathX.Clamp(MathF.Abs(axis) - dt * gravity, 0f, 1f);
            axis = axis >= 0f ? m : -m;
        }
        return axis;
    }

    // --- physics tick: the ride step, in the order it runs -------------------------------------

    protected override void PhysicsTick()
    {
        if (rb == null || fWheelRb == null || rWheelRb == null) return;
        var t = Transform;
        float fixedStep = Time.FixedDeltaTime;

        float p = Pitch;
        if (isPlayer) ReportWheelie(p);

        var v = rb.Velocity;
        float s = v.Length();
        // A parked bike asleep: a tick in full writes what it wrote the tick before, and the physics
        // drops every write as a nudge; its ground probes find what they found. Only the counters run
        // on. The first tick the rider acts in, or after anything moves or wakes the bike, runs in full.
        bool still = Unridden && Asleep();
        if (still && parked)
        {
            ShiftGears(s);
            MeasureFrontWheelDeceleration(fixedStep);
            RaiseStuntFlag(p, s, fixedStep);
            return;
        }
        parked = still;
        float steer = customSteerAxis * steerAngle.Evaluate(s);
        var euler = t.EulerAngles;
        bool second = HasSecondFrontWheel && secondaryFWheelRb != null;

        SteerFrontWheel(euler, steer, second);
        PlaceCentreOfMass();
        ShiftGears(s);

        var forward = t.Forward;
        var right = t.Right;
        Drive(forward, right);
        BrakeAndReverse(t, v, s, forward);
        pickUpSpeed = MathF.Min(s * 0.2f, 1f);

        TurnHandlebarAndVisualWheels(euler, steer, second);
        AimLean(s);
        Grip(second);
        ProbeGround(t, right);
        SnapToGround(t, fixedStep);
        MeasureFrontWheelDeceleration(fixedStep);
        Wheelie(forward, p);
        Flip(p, right, fixedStep);
        RaiseStuntFlag(p, s, fixedStep);
    }

    // The last tick ran in full on a sleeping bike nobody rides: what it set holds while that lasts.
    [NotCopied] bool parked;

    bool Unridden => rawCustomAccelerationAxis == 0f && customSteerAxis == 0f && customLeanAxis == 0f
        && !wheelieInput && !isBackflipping && !stuntMode;

    bool Asleep() => rb!.IsSleepingInPlace && fWheelRb!.IsSleepingInPlace && rWheelRb!.IsSleepingInPlace
        && (secondaryFWheelRb == null || secondaryFWheelRb.IsSleepingInPlace);

    /// <summary>Turns the front physics wheel(s) to the new heading; the joint re-anchors its axle to it.</summary>
    void SteerFrontWheel(Vector3 euler, float steer, bool second)
    {
        var steered = MathX.FromEuler(euler.X, euler.Y + steer, 0f);
        motoGeometry.fPhysicsWheel!.Transform.Rotation = steered;
        if (fPhysicsWheelConfigJoint != null) fPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        if (second)
        {
            motoGeometry.secondaryFPhysicsWheel!.Transform.Rotation = steered;
            if (secondaryFPhysicsWheelConfigJoint != null) secondaryFPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }
    }

    /// <summary>Forward while throttling straight, the body box's centre during an air stunt.</summary>
    void PlaceCentreOfMass()
    {
        if (stuntMode && bodyBox != null) rb!.CenterOfMass = bodyBox.Center;
        else
        {
            float a = rawCustomAccelerationAxis > 0f && customSteerAxis == 0f ? 0.5f - 0.5f * (engineSettings.gearRatio - 1f) : 0f;
            rb!.CenterOfMass = centerOfMassOffset + new Vector3(0f, 0f, a);
        }
    }

    /// <summary>Picks the gear from the speed; a change starts the shift's torque cut.</summary>
    void ShiftGears(float s)
    {
        if (currGear != prevGear) GearChange(GearShiftTime);
        prevGear = currGear;
        int n = engineSettings.numOfGears;
        float c = (s + n) / n;
        currGear = Math.Clamp((int)MathF.Floor(c), 0, n);
        if (changeGear) engineSettings.currentGear = currGear;
        engineSettings.gearRatio = MathX.Clamp01(c - currGear);
    }

    /// <summary>Torque on the rear wheel (none while shifting) and, on the ground, the drive force along the gear's curve.</summary>
    void Drive(Vector3 forward, Vector3 right)
    {
        if (rawCustomAccelerationAxis > 0f)
            rWheelRb!.AddTorque(right * engineSettings.torque * customAccelerationAxis * Math.Clamp(engineSettings.currentGear, 0, 1), ForceMode.Force);
        if (rawCustomAccelerationAxis > 0f && !isAirborne)
            rb!.AddForce(forward * engineSettings.accelerationCurve.Evaluate(engineSettings.gearRatio), ForceMode.Force);
    }

    /// <summary>On the ground, braking input reverses below the reversing speed and brakes while rolling forward.</summary>
    void BrakeAndReverse(Transform t, Vector3 v, float s, Vector3 forward)
    {
        var curve = engineSettings.accelerationCurve;
        if (s < engineSettings.reversingSpeed && rawCustomAccelerationAxis < 0f && !isAirborne)
            rb!.AddForce(-forward * curve.Evaluate(customAccelerationAxis) * 0.5f, ForceMode.Force);

        float z = t.InverseTransformDirection(v).Z;
        if (rawCustomAccelerationAxis < 0f && z >= 0f && !isAirborne)
            rb!.AddForce(-forward * curve.Evaluate(customAccelerationAxis) * 2f, ForceMode.Force);
    }

    /// <summary>
    /// The handlebar follows the steering; the visual front wheel turns about the vertical, tilts about the
    /// heading and spins with the rear wheel.
    /// </summary>
    void TurnHandlebarAndVisualWheels(Vector3 euler, float steer, bool second)
    {
        if (motoGeometry.handles != null)
            motoGeometry.handles.Transform.LocalRotation = MathX.FromEuler(0f, steer, axisAngle * -customSteerAxis) * initialHandlesRotation;

        float yaw = euler.Y * MathX.Deg2Rad;
        xQuat = MathF.Sin(yaw);
        zQuat = MathF.Cos(yaw);
        float tilt = customSteerAxis * -axisAngle;
        var visualRotation = MathX.FromEuler(xQuat * tilt, steer, zQuat * tilt);
        var rearRotation = motoGeometry.rPhysicsWheel!.Transform.Rotation;
        PlaceVisualWheel(motoGeometry.fVisualWheel, motoGeometry.fPhysicsWheel!.Transform.Position, visualRotation, rearRotation);
        if (second) PlaceVisualWheel(motoGeometry.secondaryFVisualWheel, motoGeometry.secondaryFPhysicsWheel!.Transform.Position, visualRotation, rearRotation);
    }

    /// <summary>The lean the ground snap pulls the roll towards: the lean input, weaker at low speed.</summary>
    void AimLean(float s) => turnLeanAmount = MathF.Min(s * 0.1f, 1f) * -leanCurve.Evaluate(customLeanAxis);

    /// <summary>The friction materials follow the settings every tick; grounded wheels lose part of their side slip.</summary>
    void Grip(bool second)
    {
        var friction = wheelFrictionSettings;
        if (friction.fPhysicMaterial != null)
        {
            friction.fPhysicMaterial.StaticFriction = friction.fFriction.X;
            friction.fPhysicMaterial.DynamicFriction = friction.fFriction.Y;
        }
        if (friction.rPhysicMaterial != null)
        {
            friction.rPhysicMaterial.StaticFriction = friction.rFriction.X;
            friction.rPhysicMaterial.DynamicFriction = friction.rFriction.Y;
        }

        var front = fWheelRb!.Transform;
        SidewaysGrip(fWheelRb, front, GripFactor(friction.fFriction));
        SidewaysGrip(rWheelRb!, rWheelRb!.Transform, GripFactor(friction.rFriction));
        if (second) SidewaysGrip(secondaryFWheelRb!, front, GripFactor(friction.fFriction));
    }

    /// <summary>
    /// Casts down from above the bike: sets the airborne flags and stunt mode, and turns the bike in the air
    /// while stunt mode holds (or, out of the probe's reach, while the wheelie input is held).
    /// </summary>
    void ProbeGround(Transform t, Vector3 right)
    {
        var air = airTimeSettings;
        if (Physics.Raycast(t.Position + Vector3.UnitY, -Vector3.UnitY, out var hit))
        {
            float d = hit.Distance;
            if (d > AirborneDistance) isAirborne = true;
            else
            {
                isAirborne = false;
                air.freestyle = true;
            }
            isAirborneStunt = d > AirborneStuntDistance;
            if (d > air.heightThreshold && air.freestyle)
            {
                stuntMode = true;
                AirRotation(right);
            }
            else stuntMode = false;
        }
        else if (air.freestyle && wheelieInput) AirRotation(right);
    }

    /// <summary>On the ground, only the roll is pulled towards the lean target.</summary>
    void SnapToGround(Transform t, float fixedStep)
    {
        var air = airTimeSettings;
        if (!air.freestyle || stuntMode || isAirborne) return;
        var now = t.Rotation;
        var e = t.EulerAngles;
        var target = MathX.FromEuler(e.X, e.Y, turnLeanAmount + GroundConformity(groundConformity));
        float weight = MathX.Clamp01(fixedStep * 10f * air.groundSnapSensitivity);
        t.Rotation = Quaternion.Lerp(now, target, weight);
        // The snap stands in for the rider's balance: it takes the same share off the body's roll
        // rate, or the roll the physics keeps adding between snaps would grow without end.
        var spin = t.InverseTransformDirection(rb!.AngularVelocity);
        spin.Z *= 1f - weight;
        rb.AngularVelocity = t.TransformDirection(spin);
    }

    void MeasureFrontWheelDeceleration(float fixedStep)
    {
        var w = fWheelRb!.Velocity;
        deceleration = (w - lastVelocity) / fixedStep;
        lastVelocity = w;
    }

    /// <summary>On the ground with the wheelie input and throttle, lifts the nose; else the body's angular drag is back to normal.</summary>
    void Wheelie(Vector3 forward, float p)
    {
        if (!isAirborne && wheelieInput && rawCustomAccelerationAxis > 0f)
        {
            rb!.AngularDrag = 15f;
            wheeliePower = customAccelerationAxis * 150f;
            var q = MathX.FromToRotation(forward, new Vector3(forward.X, 0.6f, forward.Z));
            rb.AddTorque(new Vector3(q.X, q.Y, q.Z) * wheeliePower, ForceMode.Acceleration);
        }
        else if (!isAirborne && rawCustomAccelerationAxis <= 0f && p < -WheelieLetGoPitch)
        {
            // Throttle shut in a wheelie: the centre of mass has just gone back, which alone tips the bike
            // over onto its tail, where it would stay. The rider's weight brings the nose down instead.
            rb!.AngularDrag = 15f;
            var q = MathX.FromToRotation(forward, new Vector3(forward.X, 0.6f, forward.Z));
            rb.AddTorque(new Vector3(q.X, q.Y, q.Z) * -WheelieLetGoPush, ForceMode.Acceleration);
        }
        else rb!.AngularDrag = 1f;
    }

    /// <summary>Nose-up pitch (degrees) past which a shut throttle on the ground pulls the nose down, and how hard.</summary>
    public const float WheelieLetGoPitch = 20f, WheelieLetGoPush = 60f;

    /// <summary>A back-flip keeps turning while the bike is steep or the flip key is held, then ends.</summary>
    void Flip(float p, Vector3 right, float fixedStep)
    {
        if (!isBackflipping) return;
        var flip = -right * backflipTorqueVal * fixedStep;
        rb!.AddTorque(flip, ForceMode.VelocityChange);
        if (p < -60f || p > 60f || Input.GetButton(GameInputBindings.Flip)) rb.AddTorque(flip, ForceMode.VelocityChange);
        else isBackflipping = false;
    }

    /// <summary>A bike slower than this for <see cref="StalledStuntTime"/> is wedged, not stunting.</summary>
    public const float StalledSpeed = 1f, StalledStuntTime = 1f;
    [NotCopied] float stalledFor;
    [NotCopied] MotoStatus? status;

    /// <summary>
    /// A stunt is a wheelie past 20 degrees or a jump past the stunt height, on a bike that is moving: one
    /// wedged nose-up on scenery reads as airborne and steep to the probe but earns nothing.
    /// </summary>
    void RaiseStuntFlag(float p, float speed, float fixedStep)
    {
        stalledFor = speed < StalledSpeed ? stalledFor + fixedStep : 0f;
        // A thrown rider is no stunt: the controller still runs a moment after a crash and would raise the
        // flag again, and it stays as it was left when the controller stops (timer, coins, recorded best).
        stunt = ((p >= -180f && p <= -20f) || isAirborneStunt) && stalledFor < StalledStuntTime && status?.dislodged != true;
    }

    void ReportWheelie(float p)
    {
        float lift = MathF.Abs(p);
        if (lift > 10f)
        {
            if (lift >= 30f && GameStatHandler.TutorialPending)
            {
                if (GameStatHandler.tutorialNo == 0) FreezeForTutorial(Tutorial.Brake, "Tut_wheelie_1_clk");
                if (GameStatHandler.tutorialNo == 2) FreezeForTutorial(Tutorial.Stunt, "Tut_wheelie_2_clk");
            }
            wheelieVal = MathF.Truncate(lift);
            EventsManager.WheelieVal.Raise((int)wheelieVal);
        }
        else
        {
            wheelieVal = 0f;
            EventsManager.WheelieVal.Raise(0);
        }
    }

    static void FreezeForTutorial(Tutorial next, string analyticsEvent)
    {
        // With the time scale at 0 no further physics ticks run, so this fires once until the tutorial resumes time.
        Time.Scale = 0f;
        EventsManager.UpdateTutorial.Raise(next);
        EventsManager.HandleBikeSound.Raise(false);
        MyAdsScript.LogEvent(analyticsEvent);
    }

    static float GripFactor(Vector2 friction) => MathX.Clamp(1f / (friction.X + friction.Y), 0f, 1f);

    /// <summary>Removes part of a grounded wheel's side slip, in the frame of <paramref name="frame"/>.</summary>
    static void SidewaysGrip(Rigidbody wheel, Transform frame, float k)
    {
        // Only a hit nearer than the grip distance counts, and a cast's reach excludes hits at its end:
        // casting no further finds the same.
        if (!Physics.Raycast(wheel.Transform.Position, -Vector3.UnitY, out _, WheelGripDistance)) return;
        var local = wheel.Transform.InverseTransformDirection(wheel.Velocity);
        local.X *= k;
        wheel.Velocity = frame.TransformDirection(local);
    }

    void AirRotation(Vector3 right) =>
        rb!.AddTorque(right * rawCustomAccelerationAxis * -3f * airTimeSettings.airTimeRotationSensitivity, ForceMode.Impulse);

    static void PlaceVisualWheel(SceneObject? wheel, Vector3 position, Quaternion rotation, Quaternion meshRotation)
    {
        if (wheel == null) return;
        var wt = wheel.Transform;
        wt.Position = position;
        wt.Rotation = rotation;
        if (wt.ChildCount > 0) wt.GetChild(0).LocalRotation = meshRotation;
    }

    /// <summary>The roll in degrees the ground snap adds to the lean: the present roll when on, else the remembered one.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = Transform.EulerAngles.Z;
        return groundZ;
    }

    /// <summary>A gear shift: no drive torque for <paramref name="time"/> seconds of game time.</summary>
    /// <summary>
    /// The shift's torque cut: no drive gear until <paramref name="time"/> of game time has passed. A timed
    /// call rather than a routine, as shifts come every few seconds of a ride; overlapping shifts each
    /// end on their own time, the first to end giving the drive back.
    /// </summary>
    public void GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        AfterSeconds(time, EndShift);
    }

    static readonly Action<MotoController> EndShift = static m => m.changeGear = true;
    // Statics made with the first bike, not at its first shift.
    static MotoController() { }
}
