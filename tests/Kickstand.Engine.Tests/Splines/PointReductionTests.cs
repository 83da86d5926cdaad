/*
 * Tests the reduction of a dense list of points to fewer points within a distance tolerance. Small
 * hand-made shapes pin down exactly which points survive, while sampled curves check general
 * rules: the ends stay, dropped points lie near the kept line, and a larger tolerance does not
 * keep more. Reduce is used both in its returning form and in the form that fills a caller's list.
 */
using System.Numerics;
using Kickstand.Engine.Splines;

namespace Kickstand.Engine.Tests.Splines;

public class PointReductionTests
{
    [Fact]
    public void Collinear_points_reduce_to_the_two_ends()
    {
        var line = Enumerable.Range(0, 50).Select(i => new Vector3(i, i * 0.5f, -i)).ToList();
        Assert.Equal(new[] { line[0], line[49] }, PointReduction.Reduce(line, 0.01f));
    }

    [Fact]
    public void Corners_beyond_the_tolerance_are_kept_in_order()
    {
        // An L with a 0.05 m bump on the first leg: the bump goes, the corner stays.
        var points = new List<Vector3>
        {
            new(0, 0, 0), new(0, 0, 2), new(0.05f, 0, 4), new(0, 0, 6), new(0, 0, 10), new(3, 0, 10), new(10, 0, 10),
        };
        Assert.Equal(new[] { points[0], points[4], points[6] }, PointReduction.Reduce(points, 0.1f));
        // (0,0,2) and (0,0,6) lie 0.025 and 0.033 m off the lines to the bump.
        Assert.Equal(new[] { points[0], points[2], points[4], points[6] }, PointReduction.Reduce(points, 0.04f));
        // Index 5 is (3, 0, 10), exactly on the straight second leg, so it goes even at this
        // tolerance, while the points at 0.025 and 0.033 now stay.
        Assert.Equal(points.Where((_, i) => i != 5), PointReduction.Reduce(points, 0.02f));
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void No_dropped_point_is_further_than_the_tolerance_from_the_kept_line(float tolerance)
    {
        // A dense noisy circle, like a sampled racing line.
        var random = new Random(7);
        // Half-degree steps from 0 to a full turn, so the first and last points nearly meet. The
        // fixed seed keeps the height noise the same on each run.
        var dense = Enumerable.Range(0, 721).Select(i =>
        {
            float a = i * MathF.PI / 360f;
            return new Vector3(MathF.Cos(a) * 40f, (float)random.NextDouble() * 0.02f, MathF.Sin(a) * 40f);
        }).ToList();

        var kept = PointReduction.Reduce(dense, tolerance);

        Assert.Equal(dense[0], kept[0]);
        Assert.Equal(dense[^1], kept[^1]);
        // At least one point must go, and at least one besides the ends must stay: the far side is
        // about 80 away, well over the largest tolerance.
        Assert.InRange(kept.Count, 3, dense.Count - 1);
        foreach (var p in dense)
        {
            float nearest = float.MaxValue;
            for (int i = 0; i + 1 < kept.Count; i++) nearest = MathF.Min(nearest, DistanceToSegment(p, kept[i], kept[i + 1]));
            // The small extra allows for float rounding at this radius.
            Assert.True(nearest <= tolerance + 1e-4f, $"point {p} is {nearest} from the reduced line");
        }
    }

    [Fact]
    public void A_larger_tolerance_never_keeps_more_points()
    {
        var wiggle = Enumerable.Range(0, 400).Select(i => new Vector3(i * 0.25f, 0, MathF.Sin(i * 0.05f) * 8f)).ToList();
        int previous = int.MaxValue;
        // The tolerances must rise, since each count is compared with the one before. The last
        // exceeds the whole curve's deviation, leaving the two ends.
        foreach (float tolerance in new[] { 0f, 0.001f, 0.01f, 0.1f, 1f, 10f, 100f })
        {
            int count = PointReduction.Reduce(wiggle, tolerance).Count;
            Assert.True(count <= previous, $"tolerance {tolerance} kept {count}, more than {previous}");
            previous = count;
        }
        Assert.Equal(2, previous);
    }

    [Fact]
    public void Closed_loop_with_equal_ends_keeps_its_far_side()
    {
        var loop = new List<Vector3> { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(0, 0, 0) };
        // Equal ends give a line of zero length with no direction, so distance has to be taken to
        // the point itself. That puts (10, 0, 10) 14.1 away, and the other corners are then 7.07
        // off the diagonal.
        Assert.Equal(loop, PointReduction.Reduce(loop, 0.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Short_lists_come_back_unchanged(int count)
    {
        var points = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToList();
        // The list starts with a stray point, so the test fails if Reduce appends without
        // clearing.
        var result = new List<Vector3> { Vector3.One };
        PointReduction.Reduce(points, 1f, result);
        Assert.Equal(points, result);
    }

    /// <summary>
    /// Projects p onto the line and clamps to the segment: for a = (0, 0, 0), b = (0, 0, 10) and p
    /// = (0, 0, 12), s = 1.2 becomes 1 and the distance is 2. a and b must differ, or the division
    /// is 0 / 0.
    /// </summary>
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * s);
    }
}
