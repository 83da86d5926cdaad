using System.Numerics;

/// <summary>Ride-on structures the maps place; each has its own shape in <see cref="RideShapes"/>.</summary>
public enum RampKind { KickerSmall, KickerMedium, KickerLarge, Tabletop, QuarterPipe, HalfPipe, Funbox }

/// <summary>A ramp on a map: its kind and where it stands, facing the way a bike rides onto it.</summary>
public readonly record struct RampSpot(RampKind Kind, Placement Place);

/// <summary>
/// Everything about a map that exists before its scene is built: the ground, the named points, the AI
/// paths and where the ride-on structures stand. The gameplay scene reads it to place the bike and the
/// AI rider; the map builder reads it to put the same things into the world.
/// </summary>
public sealed class MapLayout
{
    /// <summary>The road round every AI loop: the strip kept free of props, half of it each side of the path.</summary>
    public const float AiRoadWidth = 8f;

    public required string Name { get; init; }
    public required MapTerrain Terrain { get; init; }
    /// <summary>The riding area is |x|, |z| ≤ this; the boundary stands just outside it.</summary>
    public required float RideHalfSize { get; init; }
    public required Placement Start { get; init; }
    public required Placement Portal { get; init; }
    public required Placement AiStart { get; init; }
    /// <summary>The portal gate: its centre on the ground and the way its opening faces.</summary>
    public required Placement PortalGate { get; init; }
    /// <summary>Closed loops of knot positions for the AI rider (first knot not repeated at the end).</summary>
    public required IReadOnlyList<Vector3[]> AiPaths { get; init; }
    public required IReadOnlyList<RampSpot> Ramps { get; init; }
    /// <summary>Where in-world ad boards stand, facing the riding area.</summary>
    public required IReadOnlyList<Placement> Billboards { get; init; }

    /// <summary>Knots of a closed loop through the given corners: corners rounded, a knot every <paramref name="spacing"/> metres, each on the ground.</summary>
    public static Vector3[] LoopKnots(MapTerrain terrain, IReadOnlyList<Vector2> corners, float spacing = 8f, int rounding = 3)
    {
        var pts = corners.ToList();
        // Chaikin corner cutting turns the polygon into a smooth closed curve.
        for (int r = 0; r < rounding; r++)
        {
            var next = new List<Vector2>(pts.Count * 2);
            for (int k = 0; k < pts.Count; k++)
            {
                var a = pts[k];
                var b = pts[(k + 1) % pts.Count];
                next.Add(Vector2.Lerp(a, b, 0.25f));
                next.Add(Vector2.Lerp(a, b, 0.75f));
            }
            pts = next;
        }
        var knots = new List<Vector3>();
        float carry = 0;
        for (int k = 0; k < pts.Count; k++)
        {
            var a = pts[k];
            var b = pts[(k + 1) % pts.Count];
            float len = Vector2.Distance(a, b);
            float d = carry;
            while (d < len)
            {
                var p = Vector2.Lerp(a, b, d / len);
                knots.Add(terrain.GroundAt(p.X, p.Y) + new Vector3(0, 0.1f, 0));
                d += spacing;
            }
            carry = d - len;
        }
        return knots.ToArray();
    }

    /// <summary>A circle of corner points (counter-clockwise seen from above when <paramref name="sweep"/> is positive).</summary>
    public static IEnumerable<Vector2> Arc(Vector2 center, float radius, float fromDegrees, float sweepDegrees, float step = 10f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / step));
        for (int k = 0; k <= n; k++)
        {
            float a = (fromDegrees + sweepDegrees * k / n) * MathF.PI / 180f;
            yield return center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    public static Placement On(MapTerrain terrain, float x, float z, float yaw) => new(terrain.GroundAt(x, z), yaw);
}
