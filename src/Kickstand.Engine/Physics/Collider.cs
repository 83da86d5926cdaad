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
public abstract partial class Collider
{
    bool isTrigger;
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
    internal virtual bool ContributesMass => !isTrigger;

    /// <summary>Rebuilds the shapes after a change of size, centre or flags.</summary>
    protected void Rebuild() => system?.MarkColliderDirty(this);

    protected internal override void Activated() => PhysicsSystem.Of(SceneObject).Register(this);
    protected internal override void Deactivated() => system?.Unregister(this);
    protected internal override void Destroyed() => system?.Unregister(this);
}

/// <summary>Common part of the box, sphere and capsule colliders: one convex shape at a local centre.</summary>
public abstract class PrimitiveCollider : Collider
{
    Vector3 center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; Rebuild(); }
    }

    public override Vector3 WorldCenter => Transform.TransformPoint(center);

    internal ColliderShape? Shape => shapes is { Count: > 0 } s ? (ColliderShape)s[0] : null;

    internal abstract RigidBodyShape CreateInner(Vector3 scale);

    /// <summary>Turns the Jitter shape's own axes onto the collider's (the capsule's axis).</summary>
    internal virtual Quaternion InnerRotation => Quaternion.Identity;

    internal override void CreateShapes(List<RigidBodyShape> into)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        if (!JitterMath.IsFinite(scale) || !JitterMath.IsFinite(center))
            throw new ArgumentException($"its scale {scale} or centre {center} is not a number");
        into.Add(new ColliderShape(this, CreateInner(scale)));
    }

    /// <summary>Sizes below this (or not numbers) are raised to it, so a shape never collapses.</summary>
    internal static float Dimension(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;

    internal override void PlaceShapes(Transform host, Vector3 com)
    {
        if (Shape is not { } shape) return;
        var hostRot = host.Rotation;
        var inv = Quaternion.Conjugate(hostRot);
        var local = Vector3.Transform(Transform.TransformPoint(center) - host.Position, inv) - com;
        var rot = Quaternion.Normalize(inv * Transform.Rotation);
        shape.Translation = local.ToJ();
        shape.Transformation = JitterMath.ToJMatrix(rot * InnerRotation);
    }
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale)
    {
        var s = size * scale;
        return new BoxShape(Dimension(s.X), Dimension(s.Y), Dimension(s.Z));
    }
}

public sealed class SphereCollider : PrimitiveCollider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale) =>
        new SphereShape(Dimension(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

/// <summary>A capsule along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; Rebuild(); }
    }

    /// <summary>The axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set { var d = Math.Clamp(value, 0, 2); if (direction == d) return; direction = d; Rebuild(); }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale)
    {
        float along = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = Dimension(radius * across);
        float length = Dimension(height * along - 2f * r);
        return new CapsuleShape(r, length);
    }

    // Jitter's capsule runs along y.
    internal override Quaternion InnerRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}
