using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

/// <summary>A shape the Jitter world knows, tied back to the collider that made it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive collider's shape, placed in its host body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner) : base(inner, JVector.Zero) => Owner = owner;
    public Collider Owner { get; }
}

/// <summary>
/// Base of every collider. A collider whose object or an ancestor carries a <see cref="Rigidbody"/>
/// is part of the nearest such body (a compound); a collider with no body above it is static.
/// Disabling the component, or deactivating its object, takes the shape out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    bool addsMass = true;
    PhysicsMaterial? material;

    // Runtime state of the live copy only.
    [NotCopied] internal PhysicsSystem? system;
    [NotCopied] internal Rigidbody? host;
    [NotCopied] internal RigidBody? staticBody;
    [NotCopied] internal List<RigidBodyShape>? shapes;
    [NotCopied] internal int id;
    [NotCopied] internal bool registered;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Rebuild(); }
    }

    /// <summary>
    /// Whether the shape counts towards its body's inertia; false makes a solid that collides but leaves
    /// the body's handling as it was (a bumper added to a tuned vehicle).
    /// </summary>
    public bool AddsMass
    {
        get => addsMass;
        set { if (addsMass == value) return; addsMass = value; Rebuild(); }
    }

    /// <summary>Friction of this collider; null means static and dynamic friction of 0.6.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>The body this collider belongs to, or null when it is static (or not in the world).</summary>
    public Rigidbody? AttachedRigidbody => registered ? host : null;

    public int Layer => SceneObject.Layer;

    /// <summary>World-space centre of the collider's shape.</summary>
    public abstract Vector3 WorldCenter { get; }

    internal float StaticFriction => material?.StaticFriction ?? PhysicsMaterial.DefaultFriction;
    internal float DynamicFriction => material?.DynamicFriction ?? PhysicsMaterial.DefaultFriction;

    /// <summary>Builds the Jitter shapes (placed afterwards by <see cref="PlaceShapes"/>).</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into);

    /// <summary>
    /// Places the shapes in the frame of the body on <paramref name="host"/> (or the static body on
    /// this collider's own object), whose origin sits at <paramref name="com"/> in the host's local axes.
    /// Only transforms are read, so a teleport pending for the body does not matter.
    /// </summary>
    internal abstract void PlaceShapes(Transform host, Vector3 com);

    /// <summary>Mass properties count only solid colliders.</summary>
    internal virtual bool ContributesMass => !isTrigger && addsMass;

    /// <summary>Rebuilds the shapes after a change of size, centre or flags.</summary>
    protected void Rebuild() => system?.MarkColliderDirty(this);

    protected internal override void Activated() => PhysicsSystem.Of(SceneObject).Register(this);
    protected internal override void Deactivated() => system?.Unregister(this);
    protected internal override void Destroyed() => system?.Unregister(this);
}
