using System.Numerics;

namespace Kickstand.Engine.Splines;

/// <summary>How a knot's two tangents are kept when the knot or its neighbours change.</summary>
public enum TangentMode
{
    /// <summary>Both tangents follow from the neighbouring knots, so the curve passes smoothly through them.</summary>
    AutoSmooth,
    /// <summary>Both tangents are zero: the curve runs straight into and out of the knot.</summary>
    Linear,
    /// <summary>The two tangents are opposite and of equal length.</summary>
    Mirrored,
    /// <summary>The two tangents are opposite; each keeps its own length.</summary>
    Continuous,
    /// <summary>The two tangents are independent.</summary>
    Broken,
}

/// <summary>Which of a knot's two tangents leads when a mode has to make them agree.</summary>
public enum BezierTangent
{
    In,
    Out,
}

/// <summary>
/// A point of a spline with its two Bézier tangents. Tangents are offsets from <see cref="Position"/>
/// in the knot's own frame (turned by <see cref="Rotation"/>); <see cref="TangentIn"/> points back
/// towards the previous knot, <see cref="TangentOut"/> on towards the next. The rotation's up axis is
/// the path's up at this knot.
/// </summary>
public struct BezierKnot : IEquatable<BezierKnot>
{
    public Vector3 Position;
    public Vector3 TangentIn;
    public Vector3 TangentOut;
    public Quaternion Rotation;

    public BezierKnot(Vector3 position)
        : this(position, Vector3.Zero, Vector3.Zero, Quaternion.Identity) { }

    public BezierKnot(Vector3 position, Vector3 tangentIn, Vector3 tangentOut)
        : this(position, tangentIn, tangentOut, Quaternion.Identity) { }

    public BezierKnot(Vector3 position, Vector3 tangentIn, Vector3 tangentOut, Quaternion rotation)
    {
        Position = position;
        TangentIn = tangentIn;
        TangentOut = tangentOut;
        Rotation = rotation;
    }

    /// <summary>The rotation as a unit quaternion; a default (all-zero) rotation counts as none.</summary>
    public readonly Quaternion NormalizedRotation
    {
        get
        {
            float lengthSquared = Rotation.LengthSquared();
            if (lengthSquared < 1e-12f || !float.IsFinite(lengthSquared)) return Quaternion.Identity;
            return Math.Abs(lengthSquared - 1f) < 1e-6f ? Rotation : Quaternion.Normalize(Rotation);
        }
    }

    /// <summary>The incoming tangent in the spline's coordinates.</summary>
    public readonly Vector3 RotatedTangentIn => Vector3.Transform(TangentIn, NormalizedRotation);

    /// <summary>The outgoing tangent in the spline's coordinates.</summary>
    public readonly Vector3 RotatedTangentOut => Vector3.Transform(TangentOut, NormalizedRotation);

    public readonly bool Equals(BezierKnot other) =>
        Position == other.Position && TangentIn == other.TangentIn &&
        TangentOut == other.TangentOut && Rotation == other.Rotation;

    public override readonly bool Equals(object? obj) => obj is BezierKnot other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Position, TangentIn, TangentOut, Rotation);

    public static bool operator ==(BezierKnot a, BezierKnot b) => a.Equals(b);

    public static bool operator !=(BezierKnot a, BezierKnot b) => !a.Equals(b);

    public override readonly string ToString() => $"Knot {Position} in {TangentIn} out {TangentOut}";
}
