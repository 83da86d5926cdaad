using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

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
