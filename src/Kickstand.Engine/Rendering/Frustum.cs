using System.Numerics;

namespace Kickstand.Engine;

/// <summary>Six clip planes of a view-projection, for culling whole boxes.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Rows of the column-vector form are the columns here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { _l = c4 + c1, _r = c4 - c1, _b = c4 + c2, _t = c4 - c2, _n = c4 + c3, _f = c4 - c3 };
    }

    public readonly bool Intersects(in Bounds b)
    {
        if (b.IsEmpty) return false;
        return PartlyInside(_l, b) && PartlyInside(_r, b) && PartlyInside(_b, b) && PartlyInside(_t, b) && PartlyInside(_n, b) && PartlyInside(_f, b);
    }

    // True when some corner of the box is on the inner side of the plane.
    private static bool PartlyInside(Vector4 p, in Bounds b)
    {
        var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W >= 0;
    }
}
