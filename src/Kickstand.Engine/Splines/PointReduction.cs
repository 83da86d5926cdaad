using System.Numerics;

namespace Kickstand.Engine.Splines;

/// <summary>Thins a dense polyline to the points that matter for its shape (Ramer–Douglas–Peucker).</summary>
public static class PointReduction
{
    /// <summary>
    /// Keeps the first and last points and every point needed so that no dropped point lies further
    /// than <paramref name="tolerance"/> from the kept polyline. Order is preserved. A tolerance of
    /// zero or less (or NaN) drops only points that lie exactly on the line of their neighbours.
    /// </summary>
    public static List<Vector3> Reduce(IReadOnlyList<Vector3> points, float tolerance)
    {
        var result = new List<Vector3>();
        Reduce(points, tolerance, result);
        return result;
    }

    /// <summary>As <see cref="Reduce(IReadOnlyList{Vector3}, float)"/>, writing into <paramref name="result"/> (cleared first).</summary>
    public static void Reduce(IReadOnlyList<Vector3> points, float tolerance, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        int n = points.Count;
        if (n <= 2)
        {
            for (int i = 0; i < n; i++) result.Add(points[i]);
            return;
        }
        if (!(tolerance > 0f)) tolerance = 0f;

        var keep = new bool[n];
        keep[0] = keep[n - 1] = true;
        // An explicit stack: a long, gently curving track would recurse once per point.
        var spans = new Stack<(int First, int Last)>();
        spans.Push((0, n - 1));
        while (spans.Count > 0)
        {
            var (first, last) = spans.Pop();
            if (last - first < 2) continue;
            float worst = -1f;
            int worstIndex = -1;
            for (int i = first + 1; i < last; i++)
            {
                float d = DistanceToSegment(points[i], points[first], points[last]);
                if (d > worst)
                {
                    worst = d;
                    worstIndex = i;
                }
            }
            if (worst > tolerance)
            {
                keep[worstIndex] = true;
                spans.Push((worstIndex, last));
                spans.Push((first, worstIndex));
            }
        }
        for (int i = 0; i < n; i++)
            if (keep[i]) result.Add(points[i]);
    }

    // Distance to the segment rather than the infinite line, so a closed loop (first == last)
    // and points past either end are measured correctly.
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= 0f) return Vector3.Distance(p, a);
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector3.Distance(p, a + ab * s);
    }
}
