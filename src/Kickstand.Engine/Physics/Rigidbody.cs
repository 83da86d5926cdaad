using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants without a body of
/// their own. Settings can be made before the object is live; they reach the simulation when it is.
/// Moving the object's transform by code teleports the body (velocity kept).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public const float DefaultMaxAngularVelocity = 7f;

    float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = DefaultMaxAngularVelocity;
    bool useGravity = true, isKinematic, centerOfMassSet;
    Vector3 centerOfMass;
    RigidbodyConstraints constraints;
    int solverIterations = 6;
    Vector3 velocity, angularVelocity;

    [NotCopied] internal PhysicsSystem? system;
    [NotCopied] internal PhysicsSystem.MoveWatch? watch;
    [NotCopied] internal RigidBody? body;
    [NotCopied] List<Collider>? colliderList;
    /// <summary>The colliders that make this body's shape (made on demand: copies start without one).</summary>
    internal List<Collider> colliders => colliderList ??= new();
    [NotCopied] internal int depth;
    [NotCopied] internal bool massDirty;
    [NotCopied] internal Vector3 naturalCenter;
    // The centre of mass the Jitter body is placed by: body position = object position + rotation · appliedCenter.
    [NotCopied] internal Vector3 appliedCenter;
    // Pushes gathered since the last step, by mode.
    [NotCopied] internal Vector3 force, acceleration, impulse, velocityChange;
    [NotCopied] internal Vector3 torque, angularAcceleration, angularImpulse, angularVelocityChange;
    // Poses around the last step, for drawing between ticks.
    [NotCopied] internal Vector3 prevPosition, currPosition;
    [NotCopied] internal Quaternion prevRotation = Quaternion.Identity, currRotation = Quaternion.Identity;
    [NotCopied] internal Vector3 stepStartVelocity;
    [NotCopied] internal bool drawnInterpolated;
    // Awake after the last step (a body found asleep after one has just fallen asleep).
    [NotCopied] internal bool wasAwake;
    // Seconds the body has been slower than the sleep speed while awake.
    [NotCopied] internal float slowFor;

    public RigidbodyInterpolation Interpolation { get; set; }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning($"Rigidbody on '{Name}': mass {value} ignored, it must be positive"); return; }
            if (mass == value) return;
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Linear drag: the share of velocity lost per second (roughly).</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }

    /// <summary>Angular drag: the share of angular velocity lost per second (roughly).</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    /// <summary>Angular speed cap in radians per second; <see cref="float.PositiveInfinity"/> for none.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, float.IsNaN(value) ? DefaultMaxAngularVelocity : value); }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its transform, ignores pushes and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body != null) body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (body != null && value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
    }

    /// <summary>Frozen world axes. <see cref="RigidbodyConstraints.None"/> removes every constraint.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body != null) body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Solver iterations wanted for this body. Jitter2 has one count for the whole world, so the world runs the largest any body asks for.</summary>
    public int SolverIterations
    {
        get => solverIterations;
        set { solverIterations = Math.Max(1, value); system?.RequestSolverIterations(solverIterations); }
    }

    /// <summary>
    /// Centre of mass in the object's local axes (rotation only, no scale). Can be set at any tick;
    /// the colliders stay where they are and the body turns about the new point from the next step.
    /// Until set, it is the centre of the solid colliders.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet ? centerOfMass : naturalCenter;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            centerOfMassSet = true;
            centerOfMass = value;
            system?.CenterOfMassChanged(this);
        }
    }

    /// <summary>Goes back to the centre of the solid colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        system?.CenterOfMassChanged(this);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? body.Position.ToV() : Transform.TransformPoint(CenterOfMass);

    /// <summary>World velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.ToV() : velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            velocity = value;
            if (body != null && !isKinematic) system!.SetVelocity(this, value, angular: false);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.ToV() : angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            angularVelocity = value;
            if (body != null && !isKinematic) system!.SetVelocity(this, value, angular: true);
        }
    }

    /// <summary>The body's own pose (not the drawn, interpolated one).</summary>
    public Vector3 Position => body != null ? (body.Position.ToV() - Vector3.Transform(appliedCenter, body.Orientation.ToQ())) : Transform.Position;
    public Quaternion Rotation => body != null ? body.Orientation.ToQ() : Transform.Rotation;

    public bool IsSleeping => body != null && !body.IsActive;
    /// <summary>
    /// Asleep, and its object not moved by code since the last step: it lies where it fell asleep. (A
    /// push added since still wakes it in the next step.)
    /// </summary>
    public bool IsSleepingInPlace => IsSleeping && watch is not { Moved: true };
    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // --- pushes -----------------------------------------------------------------------------

    /// <summary>Adds a world-space force through the centre of mass; it acts in the step that ends this tick.</summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: impulse += f; break;
            case ForceMode.VelocityChange: velocityChange += f; break;
        }
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, Rotation), mode);

    /// <summary>Adds a world-space torque.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            case ForceMode.VelocityChange: angularVelocityChange += t; break;
        }
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(t, Rotation), mode);

    /// <summary>Adds a force at a world point: the force itself plus the torque it makes about the centre of mass, both in <paramref name="mode"/>.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(f) || !JitterMath.IsFinite(position)) return;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, f), mode);
    }

    internal void ClearPushes()
    {
        force = acceleration = impulse = velocityChange = Vector3.Zero;
        torque = angularAcceleration = angularImpulse = angularVelocityChange = Vector3.Zero;
    }

    internal bool HasPushes =>
        force != Vector3.Zero || acceleration != Vector3.Zero || impulse != Vector3.Zero || velocityChange != Vector3.Zero ||
        torque != Vector3.Zero || angularAcceleration != Vector3.Zero || angularImpulse != Vector3.Zero || angularVelocityChange != Vector3.Zero;

    internal Vector3 NaturalOrSetCenter => CenterOfMass;
    internal bool CenterOfMassIsSet => centerOfMassSet;
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;
    internal void ResetStoredMotion() { velocity = angularVelocity = Vector3.Zero; ClearPushes(); }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected internal override void Activated() => PhysicsSystem.Of(SceneObject).Register(this);
    protected internal override void Deactivated() => system?.Unregister(this);
    protected internal override void Destroyed() => system?.Unregister(this);
}
