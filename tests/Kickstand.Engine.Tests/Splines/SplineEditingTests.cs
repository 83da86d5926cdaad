/*
 * Tests what must stay true when a spline's knots change. Edits have to raise Version and drop
 * earlier measurements, and automatic tangents have to be derived again for the neighbours of an
 * edited knot. The manual tangent modes are checked against worked values, along with copying and
 * the refusal of bad indices. Most tests read the spline before editing it, so that an answer left
 * over from before the edit would be caught.
 */
using System.Numerics;
using Kickstand.Engine.Splines;

namespace Kickstand.Engine.Tests.Splines;

public class SplineEditingTests
{
    /// <summary>
    /// Two legs of 10 meeting at a right angle. Linear mode keeps the segments straight, so lengths
    /// can be worked out by hand: 20 in total.
    /// </summary>
    static Spline Polyline() => Spline.FromPoints(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10) }, mode: TangentMode.Linear);

    /// <summary>
    /// Each row is a label, an edit and the length it should leave. Moving the last knot to z = 20
    /// gives 10 + 20 = 30; removing the corner leaves the diagonal sqrt(100 + 100); closing adds
    /// that same diagonal to the 20.
    /// </summary>
    public static TheoryData<string, Action<Spline>, float> Edits => new()
    {
        { "move a knot", s => s.MoveKnot(2, new Vector3(10, 0, 20)), 30f },
        { "set a knot", s => s[2] = new BezierKnot(new Vector3(10, 0, 5)), 15f },
        { "insert a knot", s => s.Insert(0, new BezierKnot(new Vector3(0, 0, -5)), TangentMode.Linear), 25f },
        { "append a knot", s => s.Add(new Vector3(0, 0, 10), TangentMode.Linear), 30f },
        { "remove a knot", s => s.RemoveAt(1), MathF.Sqrt(200f) },
        { "close", s => s.Closed = true, 20f + MathF.Sqrt(200f) },
        { "clear", s => s.Clear(), 0f },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_edit_remeasures_the_spline(string edit, Action<Spline> apply, float expectedLength)
    {
        var spline = Polyline();
        Assert.Equal(20f, spline.GetLength(), 3);
        int version = spline.Version;
        // Looked up before the edit: the answers must not outlive it.
        spline.EvaluatePosition(1f);
        spline.EvaluateTangent(0.4f);

        apply(spline);

        Assert.True(spline.Version > version, edit);
        Assert.Equal(expectedLength, spline.GetLength(), 3);
        if (spline.Count > 0)
        {
            // On a closed spline t = 1 wraps to the first knot, so the expected end depends on
            // Closed.
            Assert.Equal(spline[spline.Closed ? 0 : spline.Count - 1].Position, spline.EvaluatePosition(1f));
            // A new spline built from the same knots has no earlier measurements, so an exact
            // match shows that the edited one kept none either.
            var fresh = new Spline();
            foreach (var k in spline) fresh.Add(k);
            fresh.Closed = spline.Closed;
            Assert.Equal(fresh.EvaluateTangent(0.4f), spline.EvaluateTangent(0.4f));
        }
    }

    [Fact]
    public void Tangent_mode_change_remeasures_the_spline()
    {
        var spline = Polyline();
        Assert.Equal(20f, spline.GetLength(), 3);
        int version = spline.Version;
        spline.SetTangentMode(1, TangentMode.AutoSmooth);
        // The corner is rounded through the knot, which swings the path wide of the straight legs.
        Assert.True(spline.Version > version);
        Assert.InRange(spline.GetLength(), 20.2f, 22f);
        // The curve leaves the legs but must still pass through the corner knot.
        Assert.True(spline.GetNearestPoint(new Vector3(10, 0, 0)).Distance < 1e-3f);
    }

    [Fact]
    public void Automatic_tangents_follow_edits_of_the_neighbours()
    {
        var spline = Spline.FromPoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20) });
        // With both neighbours 10 away in a straight line, the tangent is a third of that
        // distance.
        Assert.Equal(new Vector3(0, 0, 10f / 3f), spline[1].TangentOut);

        // Moving the last knot sideways turns the middle knot's tangents towards it.
        spline.MoveKnot(2, new Vector3(10, 0, 10));
        var turned = Vector3.Normalize(spline[1].TangentOut);
        // The path now arrives along +z and leaves along +x, so the tangent has to lean both ways.
        Assert.True(turned.X > 0.3f && turned.Z > 0.3f, $"middle tangent {turned}");

        // Inserting a knot re-derives both neighbours; removing it puts them back.
        var before = (spline[0], spline[1], spline[2]);
        // The insertion shifts the old middle knot to index 2, which is why it is compared with
        // Item2 below.
        spline.Insert(1, new BezierKnot(new Vector3(-5, 0, 5)), TangentMode.AutoSmooth);
        Assert.NotEqual(before.Item1.TangentOut, spline[0].TangentOut);
        Assert.NotEqual(before.Item2.TangentIn, spline[2].TangentIn);
        spline.RemoveAt(1);
        // Compares whole knots exactly, so deriving the tangents again must give the same floats
        // as before the insertion.
        Assert.Equal(before, (spline[0], spline[1], spline[2]));

        // Closing a spline gives its end knots a second neighbour.
        var firstOpen = spline[0].TangentOut;
        spline.Closed = true;
        Assert.NotEqual(firstOpen, spline[0].TangentOut);
        // With knots on both sides, the first knot's tangents point in opposite directions, as at
        // an inner knot.
        Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(spline[0].TangentIn), Vector3.Normalize(spline[0].TangentOut)), 5);
    }

    [Fact]
    public void Automatic_tangents_are_kept_in_the_knots_own_frame()
    {
        var yawed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var spline = new Spline();
        spline.Add(new BezierKnot(Vector3.Zero, Vector3.Zero, Vector3.Zero, yawed), TangentMode.AutoSmooth);
        spline.Add(new BezierKnot(new Vector3(0, 0, 9)), TangentMode.AutoSmooth);
        // The world tangent is a third of the 9 to the next knot. The yaw takes -x to +z, so the
        // stored local tangent must be (-3, 0, 0) to come out as (0, 0, 3).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), spline[0].RotatedTangentOut) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 0), spline[0].TangentOut) < 1e-5f);
        Assert.Equal(new Vector3(0, 0, 4.5f), spline.EvaluatePosition(0.5f));
    }

    /// <summary>
    /// The main tangent is kept and the other is fitted to it. Mirrored copies it reversed, so out
    /// (4, 0) gives in (-4, 0). Continuous reverses the direction but keeps the other's own length,
    /// so in becomes (-2, 0). Broken leaves both alone, and Linear sets both to zero.
    /// </summary>
    [Theory]
    [InlineData(TangentMode.Mirrored, BezierTangent.Out, -4f, 0f, 4f, 0f)]
    [InlineData(TangentMode.Mirrored, BezierTangent.In, 0f, 2f, 0f, -2f)]
    [InlineData(TangentMode.Continuous, BezierTangent.Out, -2f, 0f, 4f, 0f)]
    [InlineData(TangentMode.Continuous, BezierTangent.In, 0f, 2f, 0f, -4f)]
    [InlineData(TangentMode.Broken, BezierTangent.Out, 0f, 2f, 4f, 0f)]
    [InlineData(TangentMode.Linear, BezierTangent.Out, 0f, 0f, 0f, 0f)]
    public void Manual_modes_make_the_tangents_agree(TangentMode mode, BezierTangent main, float inX, float inY, float outX, float outY)
    {
        // Tangent in (0, 2, 0) and out (4, 0, 0) disagree to begin with.
        var spline = new Spline(new[] { new BezierKnot(Vector3.Zero, new Vector3(0, 2, 0), new Vector3(4, 0, 0)), new BezierKnot(Vector3.One * 9) });
        spline.SetTangentMode(0, mode, main);
        var knot = spline[0];
        Assert.Equal(mode, spline.GetTangentMode(0));
        Assert.True(Vector3.Distance(new Vector3(inX, inY, 0), knot.TangentIn) < 1e-5f, $"in {knot.TangentIn}");
        Assert.True(Vector3.Distance(new Vector3(outX, outY, 0), knot.TangentOut) < 1e-5f, $"out {knot.TangentOut}");
    }

    [Fact]
    public void Setting_a_mirrored_knot_keeps_its_outgoing_tangent_leading()
    {
        var spline = new Spline(new[] { new BezierKnot(Vector3.Zero), new BezierKnot(new Vector3(0, 0, 10)) }, mode: TangentMode.Mirrored);
        spline[0] = new BezierKnot(Vector3.Zero, new Vector3(5, 5, 5), new Vector3(0, 0, 2));
        // The incoming (5, 5, 5) is overwritten by the reverse of the outgoing tangent, so a
        // mirrored knot cannot be set with tangents that disagree.
        Assert.Equal(new Vector3(0, 0, -2), spline[0].TangentIn);
    }

    [Fact]
    public void Copy_is_independent_of_the_original()
    {
        var original = SplineShapes.Circle(10f, 6);
        var copy = new Spline(original);
        Assert.Equal(original.GetLength(), copy.GetLength(), 4);
        Assert.True(copy.Closed);
        // The mode has to be copied along with the knots; without it the move below would not
        // re-derive knot 1's tangents in the copy.
        Assert.Equal(TangentMode.AutoSmooth, copy.GetTangentMode(3));

        copy.MoveKnot(0, new Vector3(30, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), original[0].Position);
        Assert.NotEqual(original.GetLength(), copy.GetLength());
        Assert.NotEqual(original[1].TangentIn, copy[1].TangentIn);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Knot_indices_outside_the_spline_are_refused(int index)
    {
        var spline = Polyline();
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.MoveKnot(index, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.RemoveAt(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.SetTangentMode(index, TangentMode.Linear));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline[index] = default);
        // The length is unchanged, so the refused calls left the knots as they were.
        Assert.Equal(20f, spline.GetLength(), 3);
    }
}
