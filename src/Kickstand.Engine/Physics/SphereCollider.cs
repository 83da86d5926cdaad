/*
 * Gives the physics a sphere shape sized from the radius and the object's scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

public sealed class SphereCollider : PrimitiveCollider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    /// <summary>
    /// A sphere cannot stretch per axis, so the largest scale wins: radius 0.5 at scale (1, 3, 2)
    /// passes 1.5 to Dimension.
    /// </summary>
    internal override RigidBodyShape CreateInner(Vector3 scale) =>
        new SphereShape(Dimension(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
