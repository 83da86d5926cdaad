using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Kickstand.Engine;

public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>How the angular drives act: X about the primary axis plus Y/Z on the swing, or one slerp drive.</summary>
public enum RotationDriveMode { XYAndZ, Slerp }

public enum JointProjectionMode { None, PositionAndRotation }

/// <summary>A spring-damper drive: pulls towards the target with <see cref="PositionSpring"/>, damps with <see cref="PositionDamper"/>, never exceeding <see cref="MaximumForce"/> (a torque for angular drives).</summary>
public record struct JointDrive(float PositionSpring = 0f, float PositionDamper = 0f, float MaximumForce = float.PositiveInfinity)
{
    public JointDrive() : this(0f, 0f, float.PositiveInfinity) { }
    internal readonly bool Active => PositionSpring > 0f || PositionDamper > 0f;
}

/// <summary>A limit distance (metres) or angle (degrees).</summary>
public record struct SoftJointLimit(float Limit = 0f);

/// <summary>With a spring above 0 a limit is soft: past it the spring pulls back instead of a hard stop.</summary>
public record struct SoftJointLimitSpring(float Spring = 0f, float Damper = 0f);

/// <summary>
/// A six-axis joint between this object's body and <see cref="ConnectedBody"/> (or the world).
/// The joint frame is <see cref="Axis"/> (x), <see cref="SecondaryAxis"/> (y) and their cross product (z)
/// in this object's local space, at <see cref="Anchor"/>. Each of the three linear and three angular
/// axes is locked, limited or free. Limits and positions count from the pose at anchoring: when the
/// joint first enters the world, and again whenever the axes or anchor are set (so setting the axis to
/// the value it already has re-anchors the angles, as the bike's steering does each tick). The anchor
/// point on the connected body is kept from the first anchoring, so the joint never drifts.
/// Drives are springs computed each step; targets are relative to the anchoring pose.
/// </summary>
public sealed class ConfigurableJoint : Behaviour
{
    Rigidbody? connectedBody;
    Vector3 anchor, connectedAnchor, axis = Vector3.UnitX, secondaryAxis = Vector3.UnitY;
    bool autoConfigureConnectedAnchor = true, enableCollision;
    ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free, yMotion = ConfigurableJointMotion.Free, zMotion = ConfigurableJointMotion.Free;
    ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free, angularYMotion = ConfigurableJointMotion.Free, angularZMotion = ConfigurableJointMotion.Free;
    SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    SoftJointLimitSpring linearLimitSpring;

    [NotCopied] internal PhysicsSystem? system;
    [NotCopied] internal JointState? state;

    // --- bodies and frame (changes re-anchor) ---------------------------------------------------

    /// <summary>The other body; null joins this body to the world.</summary>
    public Rigidbody? ConnectedBody { get => connectedBody; set { if (connectedBody == value) return; connectedBody = value; Rebuild(anchorAgain: true, connectedAgain: true); } }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Rebuild(anchorAgain: true, connectedAgain: autoConfigureConnectedAnchor); } }

    /// <summary>The joint's point in the connected body's local space (world space without one); worked out from <see cref="Anchor"/> while <see cref="AutoConfigureConnectedAnchor"/> is on.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConfigureConnectedAnchor = false; Rebuild(anchorAgain: true, connectedAgain: false); }
    }

    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set => autoConfigureConnectedAnchor = value; }

    /// <summary>The primary axis (joint x) in local space. Setting it, even to the same value, re-anchors the joint at the present pose.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Rebuild(anchorAgain: true, connectedAgain: false); } }

    /// <summary>The secondary axis (joint y) in local space; re-anchors like <see cref="Axis"/>.</summary>
    public Vector3 SecondaryAxis { get => secondaryAxis; set { secondaryAxis = value; Rebuild(anchorAgain: true, connectedAgain: false); } }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Rebuild(); } }

    // --- motions and limits (changes rebuild) ---------------------------------------------------

    public ConfigurableJointMotion XMotion { get => xMotion; set { if (xMotion == value) return; xMotion = value; Rebuild(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { if (yMotion == value) return; yMotion = value; Rebuild(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { if (zMotion == value) return; zMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { if (angularXMotion == value) return; angularXMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { if (angularYMotion == value) return; angularYMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { if (angularZMotion == value) return; angularZMotion = value; Rebuild(); } }

    /// <summary>How far (metres) a limited linear axis may move either way from the anchoring position.</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set { if (linearLimit == value) return; linearLimit = value; Rebuild(); } }

    /// <summary>Makes the linear limit soft when its spring is above 0.</summary>
    public SoftJointLimitSpring LinearLimitSpring
    {
        get => linearLimitSpring;
        set
        {
            bool hardnessChanged = (linearLimitSpring.Spring > 0f) != (value.Spring > 0f);
            linearLimitSpring = value;
            if (hardnessChanged) Rebuild();
        }
    }

    /// <summary>Lower twist limit about the primary axis, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { if (lowAngularXLimit == value) return; lowAngularXLimit = value; Rebuild(); } }
    /// <summary>Upper twist limit about the primary axis, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { if (highAngularXLimit == value) return; highAngularXLimit = value; Rebuild(); } }
    /// <summary>Swing limit about joint y, degrees either way.</summary>
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { if (angularYLimit == value) return; angularYLimit = value; Rebuild(); } }
    /// <summary>Swing limit about joint z, degrees either way.</summary>
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { if (angularZLimit == value) return; angularZLimit = value; Rebuild(); } }

    // Accepted and kept; the limits act as hard stops whatever these say.
    public SoftJointLimitSpring AngularXLimitSpring { get; set; }
    public SoftJointLimitSpring AngularYZLimitSpring { get; set; }

    // --- drives (read every step) ---------------------------------------------------------------

    public JointDrive XDrive { get; set; } = new();
    public JointDrive YDrive { get; set; } = new();
    public JointDrive ZDrive { get; set; } = new();
    /// <summary>Where the linear drives pull this body's anchor: joint axes, from the anchoring position.</summary>
    public Vector3 TargetPosition { get; set; }
    /// <summary>The anchor speed the linear drives' dampers aim for, joint axes.</summary>
    public Vector3 TargetVelocity { get; set; }

    public RotationDriveMode RotationDriveMode { get; set; }
    /// <summary>Twist about the primary axis (mode <see cref="RotationDriveMode.XYAndZ"/>).</summary>
    public JointDrive AngularXDrive { get; set; } = new();
    /// <summary>Swing about joint y and z (mode <see cref="RotationDriveMode.XYAndZ"/>).</summary>
    public JointDrive AngularYZDrive { get; set; } = new();
    /// <summary>The whole rotation at once (mode <see cref="RotationDriveMode.Slerp"/>).</summary>
    public JointDrive SlerpDrive { get; set; } = new();

    /// <summary>
    /// The rotation the angular drives turn this body to: a change from its anchoring rotation relative
    /// to the connected body, in the connected body's axes (identity holds the anchoring pose).
    /// </summary>
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;
    /// <summary>Angular velocity (radians per second, connected body's axes) the angular dampers aim for.</summary>
    public Vector3 TargetAngularVelocity { get; set; }

    // Accepted for content that sets them; the solver keeps joints together without projection.
    public JointProjectionMode ProjectionMode { get; set; }
    public float ProjectionDistance { get; set; } = 0.1f;
    public float ProjectionAngle { get; set; } = 180f;
    public bool EnablePreprocessing { get; set; } = true;
    public bool ConfiguredInWorldSpace { get; set; }
    public bool SwapBodies { get; set; }

    /// <summary>Own body; the joint needs a <see cref="Rigidbody"/> on its object.</summary>
    public Rigidbody? Body => SceneObject.GetComponent<Rigidbody>();

    /// <summary>Angle in degrees the body has turned about the primary axis since anchoring.</summary>
    public float TwistAngle => system?.JointTwistDegrees(this) ?? 0f;

    /// <summary>This body's anchor relative to the connected anchor, in joint axes.</summary>
    public Vector3 Displacement => system?.JointDisplacement(this) ?? Vector3.Zero;

    internal void SetConnectedAnchorFromAnchoring(Vector3 value) => connectedAnchor = value;

    void Rebuild(bool anchorAgain = false, bool connectedAgain = false) => system?.MarkJointDirty(this, anchorAgain, connectedAgain);

    protected internal override void Activated() => PhysicsSystem.Of(SceneObject).Register(this);
    protected internal override void Deactivated() => system?.Unregister(this);
    protected internal override void Destroyed() => system?.Unregister(this);
}

/// <summary>The Jitter2 side of one joint: its reference frame and the constraints that make it.</summary>
internal sealed class JointState
{
    public Rigidbody? Own, Connected;
    public bool Dirty = true, AnchorAgain = true, ConnectedAgain = true, HasReference;
    // Reference taken at anchoring, in each body's centre-of-mass frame.
    public Vector3 OwnAnchor, ConnectedAnchorLocal;
    public Quaternion RelativeAtAnchoring = Quaternion.Identity; // own rotation in the connected body's frame
    public Quaternion FrameInConnected = Quaternion.Identity;    // joint axes in the connected body's frame
    public readonly List<Constraint> Constraints = new();
    public int Cursor; // next constraint to reuse while building
    public long PairKey;
    // A slider whose drive is its soft limit (see PhysicsSystem.SetSliderSpring), and which axis.
    public PointOnLine? SprungSlider;
    public int SliderAxis, SliderSide;
    public float SliderSpring, SliderDamper;
    // What the drives aimed at when last applied; a sleeping joint wakes its bodies when that moves.
    public bool DriveSeen;
    public Vector3 SeenTargetPosition, SeenTargetVelocity, SeenTargetAngularVelocity;
    public Quaternion SeenTargetRotation = Quaternion.Identity;
    public (JointDrive, JointDrive, JointDrive, JointDrive, JointDrive, JointDrive, RotationDriveMode, SoftJointLimitSpring) SeenDrives;
}
