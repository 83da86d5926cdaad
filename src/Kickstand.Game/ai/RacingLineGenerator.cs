using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

/// <summary>
/// Derives a racing line from a track's centre spline: each point moved toward the inside of its bend
/// (up to half the road once the bend is sharp enough), smoothed, thinned and stored as the first spline
/// of a second spline path in the same coordinates. <see cref="SimplifySpline"/> then cuts it to the knots
/// its shape needs. The maps run both on their AI loops when they are built.
/// </summary>
public class RacingLineGenerator : Behaviour
{
    public SplineContainer? trackSplineContainer;
    public SplineContainer? racingLineContainer;
    public float roadWidth = 10f;
    public float simplicationTolerance = 1f;
    /// <summary>Bend (radians between neighbouring tangents) at which the full offset is reached.</summary>
    public float curvatureThreshold = 0.1f;
    public int smoothingWindow = 5;
    public float overlapThreshold = 0.01f;

    public const string Unassigned = "Please assign trackSplineContainer and racingLineContainer";
    public const string NothingToSimplify = "No racing line to simplify.";
    const int Samples = 500;

    /// <summary>Builds the racing line and replaces the racing line path's spline; true when it did.</summary>
    public bool GenerateRacingLine()
    {
        if (trackSplineContainer == null || racingLineContainer == null)
        {
            Log.Error(Unassigned);
            return false;
        }
        var track = trackSplineContainer.Spline;
        var points = track == null ? null : RacingLinePoints(track, roadWidth, curvatureThreshold, smoothingWindow, overlapThreshold);
        // Fewer than two good samples make no line to offset or follow: keep the one there is.
        if (points == null || points.Count < 2)
        {
            Log.Error($"RacingLineGenerator on '{Name}': the track spline gave fewer than two samples; the racing line is left as it was");
            return false;
        }
        racingLineContainer.Spline = Spline.FromPoints(points, track!.Closed, TangentMode.AutoSmooth);
        Log.Info($"Racing line generated. After smoothing & cleanup, total points: {points.Count}.");
        return true;
    }

    /// <summary>
    /// The racing line's points for <paramref name="track"/> (in its coordinates), after smoothing and
    /// thinning; null when fewer than two samples could be taken.
    /// </summary>
    public static List<Vector3>? RacingLinePoints(Spline track, float roadWidth, float curvatureThreshold, int smoothingWindow, float overlapThreshold)
    {
        var positions = new List<Vector3>(Samples + 1);
        var tangents = new List<Vector3>(Samples + 1);
        var ups = new List<Vector3>(Samples + 1);
        for (int i = 0; i <= Samples; i++)
        {
            if (!track.Evaluate(i * 0.002f, out var p, out var t, out var u)) continue;
            positions.Add(p);
            tangents.Add(MathX.Normalized(t));
            ups.Add(MathX.Normalized(u));
        }
        int n = positions.Count;
        if (n < 2) return null;

        var bend = new float[n];
        for (int k = 1; k < n - 1; k++)
            bend[k] = MathF.Acos(Math.Clamp(Vector3.Dot(tangents[k - 1], tangents[k + 1]), -1f, 1f));

        float half = MathF.Max(0f, roadWidth * 0.5f);
        var offset = new List<Vector3>(n - 1);
        for (int k = 0; k < n - 1; k++)
        {
            if (half < 0.000001f)
            {
                offset.Add(positions[k]);
                continue;
            }
            var side = MathX.Normalized(Vector3.Cross(ups[k], tangents[k]));
            float turn = Vector3.Dot(ups[k], Vector3.Cross(tangents[k], tangents[k + 1]));
            float s = turn < 0f ? -1f : 1f;
            float amount = half * MathX.Clamp01(bend[k] / curvatureThreshold);
            offset.Add(positions[k] + side * s * amount);
        }
        return RemoveOverlappingPoints(SmoothList(offset, smoothingWindow), overlapThreshold);
    }

    /// <summary>The moving average over <paramref name="window"/> points each side, shrinking at the ends; the list itself for a window of 0 or less.</summary>
    public static List<Vector3> SmoothList(List<Vector3> points, int window)
    {
        if (window <= 0) return points;
        int m = points.Count;
        var result = new List<Vector3>(m);
        for (int j = 0; j < m; j++)
        {
            int from = Math.Max(j - window, 0), to = Math.Min(j + window, m - 1);
            var sum = Vector3.Zero;
            for (int i = from; i <= to; i++) sum += points[i];
            result.Add(sum / (to - from + 1));
        }
        return result;
    }

    /// <summary>Keeps the first point and each later one more than <paramref name="minDistance"/> from the last kept; the list itself for d ≤ 0 or one point.</summary>
    public static List<Vector3> RemoveOverlappingPoints(List<Vector3> points, float minDistance)
    {
        if (minDistance <= 0f || points.Count <= 1) return points;
        var result = new List<Vector3> { points[0] };
        for (int i = 1; i < points.Count; i++)
            if (Vector3.Distance(points[i], result[^1]) > minDistance) result.Add(points[i]);
        return result;
    }

    /// <summary>Cuts the racing line to fewer knots (largest deviation <see cref="simplicationTolerance"/>); true when it did.</summary>
    public bool SimplifySpline()
    {
        var line = racingLineContainer?.Spline;
        if (line == null || line.Count == 0)
        {
            Log.Warning(NothingToSimplify);
            return false;
        }
        var points = new List<Vector3>(line.Count);
        foreach (var knot in line) points.Add(knot.Position);
        var reduced = PointReduction.Reduce(points, simplicationTolerance);
        racingLineContainer!.Spline = Spline.FromPoints(reduced, line.Closed, TangentMode.AutoSmooth);
        Log.Info($"Simplified from {points.Count} to {reduced.Count} points.");
        return true;
    }
}
