/*
 * Copies vectors and quaternions component by component between the two maths libraries, and adds
 * an inertia product and checks on vector values.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

/// <summary>Conversions between System.Numerics and Jitter2 maths (same memory layout).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Inverse inertia in world axes: R · I⁻¹ · Rᵀ.</summary>
    public static Vector3 MulInverseInertiaWorld(in JSymmetricMatrix invInertiaLocal, Quaternion rotation, Vector3 torque)
    {
        // The conjugate undoes the rotation only for a unit quaternion. With a quarter turn about
        // z, torque (1, 0, 0) becomes (0, -1, 0) here, so a diagonal inertia answers with M22.
        var local = Vector3.Transform(torque, Quaternion.Conjugate(rotation));
        var m = invInertiaLocal;
        // The matrix is symmetric, so M12, M13 and M23 serve both sides of the diagonal.
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, rotation);
    }

    /// <summary>
    /// Exact, with no tolerance: 1e-20 does not count as zero, nor does NaN.
    /// </summary>
    public static bool IsZero(this in JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    /// <summary>
    /// A single NaN or infinite component fails the vector; MeshCollider then leaves its mesh out.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
