/*
 * Checks Spline.GetNearestPoint against shapes whose nearest point can be worked out by hand: a
 * circle, straight lines, a hairpin and a spline of one knot. Each test builds its spline, queries
 * once or twice, and compares position, distance and T with the geometry. Circle and AngleOnCircle
 * from SplineShapes agree on angle 0 at +x, which is what lets an angle be turned into an expected
 * T.
 */
using System.Numerics;
using Kickstand.Engine.Splines;
using static Kickstand.Engine.Tests.Splines.SplineShapes;

namespace Kickstand.Engine.Tests.Splines;

public class SplineSearchTests
{
    [Theory]
    [InlineData(30f, 0f, 0f)]      // outside, on the first knot
    [InlineData(5f, 0f, 5f)]       // inside
    [InlineData(-12f, 3f, -12f)]   // above the plane
    [InlineData(14f, 0f, -1f)]     // just before the seam: t close to 1
    [InlineData(0.5f, -2f, 80f)]   // far out over the top
    public void Nearest_point_on_a_circle_is_the_radial_projection(float x, float y, float z)
    {
        const float radius = 20f;
        var circle = Circle(radius, 12);
        var query = new Vector3(x, y, z);
        // Drops the height and scales to length 1, so flat * radius is the expected point. A row
        // on the y axis would normalise a zero vector and give NaN.
        var flat = Vector3.Normalize(new Vector3(x, 0, z));

        var nearest = circle.GetNearestPoint(query);

        Assert.True(Vector3.Distance(flat * radius, nearest.Position) < 2e-3f, $"got {nearest.Position}");
        Assert.Equal(Vector3.Distance(query, flat * radius), nearest.Distance, 2e-3f);
        float expectedT = AngleOnCircle(flat) / (2f * MathF.PI);
        // T wraps at the seam, so 0.9999 and 0.0001 are close. The smaller of dt and 1 - dt
        // measures the gap the short way round.
        float dt = MathF.Abs(expectedT - nearest.T);
        Assert.True(MathF.Min(dt, 1f - dt) < 1e-4f, $"t {nearest.T}, expected {expectedT}");
        Assert.InRange(nearest.T, 0f, 1f);
        Assert.True(Vector3.Distance(nearest.Position, circle.EvaluatePosition(nearest.T)) < 2e-3f);
    }

    [Theory]
    [InlineData(-5f, 1f, -3f, 0f, 0f)]   // before the start: the start
    [InlineData(2f, 0f, 25f, 1f, 20f)]   // past the end: the end
    [InlineData(4f, 0f, 7f, 0.35f, 7f)]
    public void Nearest_point_on_an_open_line_stops_at_its_ends(float x, float y, float z, float expectedT, float expectedZ)
    {
        // The knots are uneven on purpose: z = 7 expects 7 / 20 = 0.35, the share of the length.
        // Counting by knots would give 7/8 of the first half, about 0.44.
        var line = Spline.FromPoints(new[] { Vector3.Zero, new Vector3(0, 0, 8), new Vector3(0, 0, 20) });
        var nearest = line.GetNearestPoint(new Vector3(x, y, z));
        Assert.Equal(expectedT, nearest.T, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, expectedZ), nearest.Position) < 1e-3f);
    }

    [Fact]
    public void Nearest_point_through_a_placement_is_in_the_placed_coordinates()
    {
        var line = Spline.FromPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        // Yaw 90° (z turns onto x), double size, then move to (100, 0, 50): the line runs from (100,0,50) to (120,0,50).
        var placement = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(100, 0, 50);
        var nearest = line.GetNearestPoint(new Vector3(105, 3, 46), placement);
        Assert.True(Vector3.Distance(new Vector3(105, 0, 50), nearest.Position) < 1e-3f, $"got {nearest.Position}");
        Assert.Equal(0.25f, nearest.T, 4);
        // From (105, 3, 46) to (105, 0, 50) is 3 up and 4 across, so 5 in placed units; T is 5 of
        // 20.
        Assert.Equal(5f, nearest.Distance, 3);
    }

    [Fact]
    public void Nearest_point_on_a_tight_hairpin_finds_the_right_leg()
    {
        // Two legs 1 m apart: a query near the return leg must not snap to the outbound one.
        var hairpin = Spline.FromPoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(1, 0, 31), new Vector3(2, 0, 30), new Vector3(2, 0, 0) });
        var nearest = hairpin.GetNearestPoint(new Vector3(1.8f, 0, 10));
        Assert.True(nearest.Position.X > 1.9f, $"got {nearest.Position}");
        // The outbound leg ends before the middle of the spline, so T confirms the leg
        // independently of X.
        Assert.True(nearest.T > 0.6f);
    }

    [Fact]
    public void Nearest_point_on_empty_and_single_knot_splines()
    {
        // With no knots the distance is infinite, so a real candidate compares as nearer.
        Assert.Equal(float.PositiveInfinity, new Spline().GetNearestPoint(Vector3.One).Distance);
        var single = Spline.FromPoints(new[] { new Vector3(0, 3, 4) });
        var nearest = single.GetNearestPoint(Vector3.Zero);
        Assert.Equal(new SplineNearestPoint(new Vector3(0, 3, 4), 0f, 5f), nearest);
    }
}
