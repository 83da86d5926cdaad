using System.Numerics;

namespace Kickstand.Engine;

/// <summary>How a push on a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Acts over the physics step; divided by mass (or inertia for torques).</summary>
    Force,
    /// <summary>Acts over the physics step; independent of mass and inertia.</summary>
    Acceleration,
    /// <summary>Acts at once; divided by mass (or inertia for torques).</summary>
    Impulse,
    /// <summary>Acts at once; independent of mass and inertia.</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's drawn pose is smoothed between physics ticks.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>Drawn between the last two physics poses (one step behind, never overshoots).</summary>
    Interpolate,
    /// <summary>Drawn ahead of the last physics pose along its velocity.</summary>
    Extrapolate,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Friction of a collider's surface. Both values may be changed at any tick.</summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.6f;

    public string Name { get; set; }
    /// <summary>Friction while the surfaces do not slide against each other.</summary>
    public float StaticFriction { get; set; } = DefaultFriction;
    /// <summary>Friction while they slide.</summary>
    public float DynamicFriction { get; set; } = DefaultFriction;

    public PhysicsMaterial(string name = "material") => Name = name;

    public PhysicsMaterial(string name, float staticFriction, float dynamicFriction)
    {
        Name = name;
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
    }

    public override string ToString() => $"{Name} (static {StaticFriction}, dynamic {DynamicFriction})";
}

/// <summary>Result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The body's transform when there is one, else the collider's.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} d={Distance}";
}

/// <summary>One point of a collision, seen from the collider that receives the callback.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }
    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// A collision as seen by one side. The engine reuses these objects: read what you need inside
/// the callback, copy anything you want to keep.
/// </summary>
public partial class Collision
{
    internal readonly List<ContactPoint> contactList = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other body's transform, or the other collider's when it is static.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
    /// <summary>The object of the other collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public IReadOnlyList<ContactPoint> Contacts => contactList;
    public int ContactCount => contactList.Count;
    public ContactPoint GetContact(int index) => contactList[index];
    /// <summary>The other body's velocity minus this one's, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The collider of this side that touched.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
}
