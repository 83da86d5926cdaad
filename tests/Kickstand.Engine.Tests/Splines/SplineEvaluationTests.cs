/*
 * Tests reading a spline: position, tangent, up, length and nearest point as functions of t. The
 * rule behind most of them is that t is the fraction of the length travelled, not the Bézier
 * parameter, so equal steps of t cover equal distances and the tangent is as long as the whole
 * spline. Lines and circles give exact answers to compare with, and an irregular curve checks the
 * same rule by walking it. Further tests cover t outside 0 to 1, missing or coinciding knots, and
 * allocation. Circle, Wiggle and AngleOnCircle come from the static import of SplineShapes.
 */
using System.Numerics;
using Kickstand.Engine.Splines;
using static Kickstand.Engine.Tests.Splines.SplineShapes;

namespace Kickstand.Engine.Tests.Splines;

public class SplineEvaluationTests
{
    /// <summary>
    /// Four ways to describe the same line from the origin to (0, 0, 10). Their Bézier parameters
    /// run at different speeds, so one set of expected values shows whether the speed has been
    /// evened out.
    /// </summary>
    public static TheoryData<string, Spline> StraightLines => new()
    {
        // Unevenly spaced knots: only a true arc-length parameter makes position linear in t.
        { "auto, uneven knots", Spline.FromPoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 7), new Vector3(0, 0, 10) }) },
        // Zero tangents: the Bézier itself crawls near each knot.
        { "linear", Spline.FromPoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(0, 0, 10) }, mode: TangentMode.Linear) },
        // Long explicit handles bunch the Bézier parameter in the middle.
        { "broken, long handles", new Spline(new[]
            {
                new BezierKnot(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 9)),
                new BezierKnot(new Vector3(0, 0, 10), new Vector3(0, 0, -9), Vector3.Zero),
            }) },
        // Tangents live in the knot's frame: a knot yawed 90° turns +x handles onto the z axis.
        { "rotated knot frames", new Spline(new[]
            {
                new BezierKnot(Vector3.Zero, new Vector3(-3, 0, 0), new Vector3(3, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)),
                new BezierKnot(new Vector3(0, 0, 10), new Vector3(-3, 0, 0), new Vector3(3, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)),
            }) },
    };

    [Theory]
    [MemberData(nameof(StraightLines))]
    public void Straight_line_has_its_length_and_moves_evenly_in_t(string shape, Spline line)
    {
        Assert.Equal(10f, line.GetLength(), 3);
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            var p = line.EvaluatePosition(t);
            Assert.True(Vector3.Distance(p, new Vector3(0, 0, 10 * t)) < 1e-3f, $"{shape}: t={t} gave {p}");
            var tangent = line.EvaluateTangent(t);
            // The position covers 10 units while t goes from 0 to 1, so the derivative is (0, 0,
            // 10) at each t, whatever the handles are.
            Assert.True(Vector3.Distance(tangent, new Vector3(0, 0, 10)) < 1e-2f, $"{shape}: t={t} tangent {tangent}");
        }
    }

    /// <summary>
    /// Cubic segments can only approximate a circle, and fewer knots fit worse, so each row has its
    /// own allowed error. With four knots a point may be 50 * 0.003 = 0.15 off the radius.
    /// </summary>
    [Theory]
    [InlineData(4, 3e-3f)]
    [InlineData(8, 1e-4f)]
    [InlineData(24, 1e-5f)]
    public void Knots_on_a_circle_make_a_circle(int knots, float relativeError)
    {
        const float radius = 50f;
        var centre = new Vector3(10, 2, -30);
        var circle = Circle(radius, knots, centre);

        Assert.Equal(2f * MathF.PI * radius, circle.GetLength(), 2f * MathF.PI * radius * relativeError);
        // Stops short of t = 1, which on a closed spline is the start again.
        for (int i = 0; i < 200; i++)
        {
            float t = i / 200f;
            Assert.True(circle.Evaluate(t, out var p, out var tangent, out var up));
            Assert.Equal(radius, Vector3.Distance(p, centre), radius * relativeError);
            // Equal steps of t are equal steps of angle round a circle.
            float angle = AngleOnCircle(p, centre);
            // Compared through DeltaAngle, because the two angles may differ by a full turn while
            // meaning the same direction.
            Assert.Equal(0f, DeltaAngle(angle, 2f * MathF.PI * t), 4f * relativeError);
            var radial = Vector3.Normalize(p - centre);
            // On a circle the direction of travel is at right angles to the radius, so the dot
            // product is 0.
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(tangent), radial), 4f * relativeError);
            Assert.Equal(circle.GetLength(), tangent.Length(), circle.GetLength() * 4f * relativeError);
            Assert.Equal(1f, Vector3.Dot(up, Vector3.UnitY), 5);
        }
    }

    [Fact]
    public void Equal_steps_of_t_are_equal_distances_along_an_irregular_curve()
    {
        var wiggle = Wiggle();
        float length = wiggle.GetLength();
        const int steps = 2000;
        float step = length / steps;
        var previous = wiggle.EvaluatePosition(0f);
        float walked = 0f;
        for (int i = 1; i <= steps; i++)
        {
            var p = wiggle.EvaluatePosition(i / (float)steps);
            // A straight chord stands in for the arc between two samples. With 2000 steps the two
            // almost agree, so a chord outside the narrow band means that t is not running evenly.
            float chord = Vector3.Distance(previous, p);
            // Chords of a short step are a hair shorter than the arc, never longer.
            Assert.InRange(chord, step * 0.995f, step * 1.0005f);
            walked += chord;
            previous = p;
        }
        // The total is checked too, since small errors of the same sign could pass the band at
        // each step and still add up.
        Assert.Equal(length, walked, length * 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 80), wiggle.EvaluatePosition(1f)) < 1e-4f);
    }

    [Fact]
    public void Curve_passes_through_every_knot_smoothly()
    {
        var wiggle = Wiggle();
        float length = wiggle.GetLength();
        // Distance along the curve at which the previous knot was found; it must not fall from one
        // knot to the next.
        float walked = 0f;
        for (int k = 0; k < wiggle.Count; k++)
        {
            var knot = wiggle[k];
            var nearest = wiggle.GetNearestPoint(knot.Position);
            Assert.True(nearest.Distance < 1e-3f, $"knot {k} missed by {nearest.Distance}");
            // Automatic tangents are opposed, so the direction of travel does not jump at a knot.
            if (k > 0 && k < wiggle.Count - 1)
            {
                Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(knot.TangentIn), Vector3.Normalize(knot.TangentOut)), 5);
                var before = Vector3.Normalize(wiggle.EvaluateTangent(nearest.T - 1e-4f));
                var after = Vector3.Normalize(wiggle.EvaluateTangent(nearest.T + 1e-4f));
                Assert.True(Vector3.Dot(before, after) > 0.999f, $"kink at knot {k}");
            }
            Assert.True(nearest.T * length >= walked - 1e-3f, "knots are met in order");
            walked = nearest.T * length;
        }
    }

    /// <summary>
    /// Whole turns are dropped, so -0.75 and 1.25 both land on 0.25. The comparison has a tolerance
    /// because a value such as 3.9 loses some digits of its fraction.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.25f)]
    [InlineData(0.25f, -0.75f)]
    [InlineData(0.9f, 3.9f)]
    [InlineData(0f, 1f)]
    public void Closed_spline_wraps_the_parameter(float t, float equivalent)
    {
        var circle = Circle(10f, 6);
        Assert.True(Vector3.Distance(circle.EvaluatePosition(t), circle.EvaluatePosition(equivalent)) < 1e-3f);
        Assert.True(Vector3.Distance(circle.EvaluateTangent(t), circle.EvaluateTangent(equivalent)) < 1e-2f);
    }

    /// <summary>
    /// NaN has its own row because a plain clamp lets it through; it has to read as the start. The
    /// tangent must keep its direction at the clamped ends too.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void Open_spline_clamps_the_parameter(float t, float expectedZ)
    {
        var line = Spline.FromPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        Assert.Equal(new Vector3(0, 0, expectedZ), line.EvaluatePosition(t));
        Assert.Equal(Vector3.UnitZ, Vector3.Normalize(line.EvaluateTangent(t)));
    }

    [Fact]
    public void Closing_a_spline_adds_the_segment_back_to_the_start()
    {
        var square = Spline.FromPoints(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) }, mode: TangentMode.Linear);
        Assert.Equal(30f, square.GetLength(), 3);
        Assert.Equal(new Vector3(0, 0, 10), square.EvaluatePosition(1f));

        square.Closed = true;
        Assert.Equal(40f, square.GetLength(), 3);
        // Closed, the square measures 40, so t = 0.875 is 35 along: 5 into the new side, which
        // runs from (0, 0, 10) back to the origin.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), square.EvaluatePosition(0.875f)) < 1e-3f);
        // The same t = 1 gave the last knot while the spline was open; closed, it is the first
        // knot.
        Assert.Equal(Vector3.Zero, square.EvaluatePosition(1f));
    }

    [Fact]
    public void Up_follows_the_knot_rotations_and_stays_square_to_the_path()
    {
        // Rolled 90° about the direction of travel by the end: up turns from +y to -x.
        var rolled = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var line = new Spline(new[]
        {
            new BezierKnot(Vector3.Zero, new Vector3(0, 0, -3), new Vector3(0, 0, 3)),
            new BezierKnot(new Vector3(0, 0, 10), new Vector3(0, 0, -3), new Vector3(0, 0, 3), rolled),
        });
        Assert.Equal(Vector3.UnitY, line.EvaluateUp(0f));
        Assert.True(Vector3.Distance(-Vector3.UnitX, line.EvaluateUp(1f)) < 1e-5f);
        var middle = line.EvaluateUp(0.5f);
        // Blending two unit vectors directly would give a shorter one halfway, so the length is
        // checked where the roll is half done.
        Assert.Equal(1f, middle.Length(), 5);
        Assert.Equal(0f, middle.Z, 5);

        // On a climb, up tilts back so it stays square to the tangent.
        var climb = Spline.FromPoints(new[] { Vector3.Zero, new Vector3(0, 10, 10) });
        climb.Evaluate(0.5f, out _, out var tangent, out var up);
        Assert.Equal(0f, Vector3.Dot(up, tangent), 4);
        // Taking the part along the slope out of +y gives (0, 1, 0) - 0.5 * (0, 1, 1) = (0, 0.5,
        // -0.5), which is then normalised.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, -1)), up) < 1e-5f);
    }

    [Fact]
    public void Degenerate_splines_evaluate_without_failing()
    {
        var empty = new Spline();
        // With no knots there is nothing to evaluate, so the result is false and the outputs are
        // zero.
        Assert.False(empty.Evaluate(0.5f, out var p, out var tangent, out _));
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(Vector3.Zero, tangent);
        Assert.Equal(0f, empty.GetLength());

        var single = Spline.FromPoints(new[] { new Vector3(3, 4, 5) }, closed: true);
        // One knot is enough for true, even though closing it adds no length. There is no
        // direction of travel, so the tangent is zero, but up still has a usable value.
        Assert.True(single.Evaluate(0.7f, out p, out tangent, out var up));
        Assert.Equal(new Vector3(3, 4, 5), p);
        Assert.Equal(Vector3.Zero, tangent);
        Assert.Equal(Vector3.UnitY, up);
        Assert.Equal(0f, single.GetLength());

        // Knots on top of each other: no length, but positions stay finite and on the knot.
        var stacked = Spline.FromPoints(new[] { Vector3.One, Vector3.One, Vector3.One });
        // Turning t into a distance and back involves a division by the length, which is 0 here
        // and must not produce NaN.
        Assert.Equal(0f, stacked.GetLength());
        Assert.Equal(Vector3.One, stacked.EvaluatePosition(0.5f));
        Assert.True(float.IsFinite(stacked.EvaluateUp(0.5f).X));

        // A default knot has an all-zero rotation; it must read as no rotation.
        var raw = new Spline(new[] { new BezierKnot { Position = Vector3.Zero }, new BezierKnot { Position = new Vector3(0, 0, 10) } });
        Assert.Equal(10f, raw.GetLength(), 4);
        Assert.Equal(Vector3.UnitY, raw.EvaluateUp(0.5f));
    }

    [Fact]
    public void Evaluating_a_measured_spline_allocates_nothing()
    {
        var wiggle = Wiggle();
        wiggle.Closed = true;
        // Measured after closing, because that edit discards earlier measurements; doing it inside
        // the loop could add allocations to the count.
        wiggle.GetLength();
        wiggle.EvaluatePosition(0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sum = Vector3.Zero;
        for (int i = 0; i < 1000; i++)
        {
            // Dividing by 997 takes t slightly past 1 in the last two steps, so wrapping is part
            // of what is counted.
            float t = i / 997f;
            sum += wiggle.EvaluatePosition(t) + wiggle.EvaluateTangent(t) + wiggle.EvaluateUp(t);
            wiggle.Evaluate(t, out var p, out _, out _);
            sum += p + wiggle.GetNearestPoint(p).Position;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sum.X));
    }

    /// <summary>
    /// Difference of two angles in radians, folded into -π to π. The remainder keeps the sign of a
    /// - b and lies within one turn, so a single correction is enough: 0.1 and 6.2 give -6.1, then
    /// about 0.18.
    /// </summary>
    static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        if (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }
}
