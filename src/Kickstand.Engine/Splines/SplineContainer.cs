using System.Numerics;

namespace Kickstand.Engine.Splines;

/// <summary>
/// A spline path in the scene: a list of splines kept in the object's own coordinates and placed in
/// the world by its transform. The t-only members work on the first spline, which is the one the
/// AI rider follows, and give zero vectors when the path holds no spline. Evaluation allocates nothing.
/// </summary>
public sealed class SplineContainer : Behaviour
{
    // A new path holds one empty spline, ready for knots.
    List<Spline> splines = new() { new Spline() };

    public IReadOnlyList<Spline> Splines => splines;

    /// <summary>The first spline, or null when the path holds none. Setting it replaces the first entry (or adds one).</summary>
    public Spline? Spline
    {
        get => splines.Count > 0 ? splines[0] : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (splines.Count > 0) splines[0] = value;
            else splines.Add(value);
        }
    }

    /// <summary>Adds a spline (a new empty one when none is given) and returns it.</summary>
    public Spline AddSpline(Spline? spline = null)
    {
        spline ??= new Spline();
        splines.Add(spline);
        return spline;
    }

    public void RemoveSplineAt(int index) => splines.RemoveAt(index);

    public bool RemoveSpline(Spline spline) => splines.Remove(spline);

    /// <summary>Spline coordinates to world coordinates (row-vector convention).</summary>
    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    public Vector3 EvaluatePosition(float t) => splines.Count > 0 ? EvaluatePosition(0, t) : Vector3.Zero;

    public Vector3 EvaluatePosition(int splineIndex, float t) =>
        Vector3.Transform(splines[splineIndex].EvaluatePosition(t), Transform.LocalToWorldMatrix);

    /// <summary>World derivative of position with respect to t (direction of travel, scaled by the length).</summary>
    public Vector3 EvaluateTangent(float t) => splines.Count > 0 ? EvaluateTangent(0, t) : Vector3.Zero;

    public Vector3 EvaluateTangent(int splineIndex, float t) =>
        Vector3.TransformNormal(splines[splineIndex].EvaluateTangent(t), Transform.LocalToWorldMatrix);

    public Vector3 EvaluateUp(float t) => splines.Count > 0 ? EvaluateUp(0, t) : Vector3.Zero;

    public Vector3 EvaluateUp(int splineIndex, float t)
    {
        Evaluate(splineIndex, t, out _, out _, out var up);
        return up;
    }

    public bool Evaluate(float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        if (splines.Count > 0) return Evaluate(0, t, out position, out tangent, out up);
        position = tangent = up = Vector3.Zero;
        return false;
    }

    /// <summary>Position, tangent and up of one spline at t, in world coordinates. False for an empty spline.</summary>
    public bool Evaluate(int splineIndex, float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        bool ok = splines[splineIndex].Evaluate(t, out position, out tangent, out up);
        var toWorld = Transform.LocalToWorldMatrix;
        position = Vector3.Transform(position, toWorld);
        tangent = Vector3.TransformNormal(tangent, toWorld);
        up = Vector3.TransformNormal(up, toWorld);
        float upLength = up.Length();
        up = upLength > 1e-6f ? up / upLength : Vector3.Zero;
        return ok;
    }

    /// <summary>Length of a spline as placed in the world (its own length times the placement's scale).</summary>
    public float CalculateLength(int splineIndex = 0)
    {
        var spline = splines[splineIndex];
        var scale = Transform.LossyScale;
        float ax = MathF.Abs(scale.X), ay = MathF.Abs(scale.Y), az = MathF.Abs(scale.Z);
        if (MathF.Abs(ax - ay) <= 1e-6f * ax && MathF.Abs(ax - az) <= 1e-6f * ax) return spline.GetLength() * ax;

        // Stretched unevenly: measure the placed curve itself.
        var toWorld = Transform.LocalToWorldMatrix;
        int steps = Math.Max(1, spline.Count) * Spline.Subdivisions * 4;
        double length = 0;
        var previous = Vector3.Transform(spline.EvaluatePosition(0f), toWorld);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Transform(spline.EvaluatePosition(i / (float)steps), toWorld);
            length += Vector3.Distance(previous, p);
            previous = p;
        }
        return (float)length;
    }

    /// <summary>The point of a spline nearest to a world point; position and distance in world coordinates.</summary>
    public SplineNearestPoint GetNearestPoint(Vector3 worldPoint, int splineIndex = 0) =>
        splines[splineIndex].GetNearestPoint(worldPoint, Transform.LocalToWorldMatrix);
}
