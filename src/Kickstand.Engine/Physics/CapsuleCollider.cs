/*
 * Builds a Jitter capsule from a radius, a total height and an axis; a changed value calls Rebuild
 * to have the shape made again, and InnerRotation turns the y-aligned result onto the chosen axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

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
        // Clamped before the comparison, so setting 5 while the axis is already 2 rebuilds
        // nothing.
        set { var d = Math.Clamp(value, 0, 2); if (direction == d) return; direction = d; Rebuild(); }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale)
    {
        float along = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // The cross-section stays round, so uneven scale takes the larger sideways factor: scale
        // (1, 2, 3) along y gives 3.
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = Dimension(radius * across);
        // Jitter's length leaves out the caps, so both come off: the defaults at scale 1 give 2 -
        // 2 * 0.5 = 1.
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
