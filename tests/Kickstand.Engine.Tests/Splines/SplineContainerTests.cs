/*
 * Tests the component that places splines in the world. The splines keep their own local
 * coordinates, and the container applies its transform when it is asked for positions, tangents,
 * up vectors, lengths or nearest points. The tests compare world answers with hand-worked ones,
 * then cover the list of splines it holds, copying through Instantiate, and allocation during
 * evaluation.
 */
using System.Numerics;
using Kickstand.Engine.Splines;

namespace Kickstand.Engine.Tests.Splines;

[Collection("Engine")]
public sealed class SplineContainerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host,
    /// which Dispose closes afterwards.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static SplineContainer Path(string name, Spline spline)
    {
        var path = new SceneObject(name).AddComponent<SplineContainer>();
        path.Spline = spline;
        return path;
    }

    [Fact]
    public void Placement_moves_turns_and_scales_evaluation_into_the_world()
    {
        // Local line along +z; yawed 90° it runs along +x, doubled in size, from (100, 0, 50).
        var path = Path("path", Spline.FromPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10) }));
        path.Transform.Position = new Vector3(100, 0, 50);
        path.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        path.Transform.LocalScale = new Vector3(2, 2, 2);

        // A quarter of the local 10 is 2.5, doubled to 5 along +x from x = 100.
        Assert.True(Vector3.Distance(new Vector3(105, 0, 50), path.EvaluatePosition(0.25f)) < 1e-3f);
        // The tangent is turned and scaled but not moved. Its length is the world length, 2 * 10 =
        // 20, because t runs evenly over the path.
        Assert.True(Vector3.Distance(new Vector3(20, 0, 0), path.EvaluateTangent(0.5f)) < 1e-2f);
        Assert.True(Vector3.Distance(Vector3.UnitY, path.EvaluateUp(0.5f)) < 1e-5f);
        Assert.Equal(20f, path.CalculateLength(), 3);
        // The spline itself stays in the path's own coordinates.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.5f), path.Spline!.EvaluatePosition(0.25f)) < 1e-3f);

        Assert.True(path.Evaluate(0.75f, out var p, out var tangent, out var up));
        Assert.True(Vector3.Distance(new Vector3(115, 0, 50), p) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Normalize(tangent)) < 1e-5f);
        Assert.Equal(1f, up.Length(), 5);

        var nearest = path.GetNearestPoint(new Vector3(112, 5, 47));
        // The query is level with x = 112, which is 12 of 20 along, so t is 0.6. The offset (0, 5,
        // -3) gives sqrt(25 + 9), a distance in world units.
        Assert.True(Vector3.Distance(new Vector3(112, 0, 50), nearest.Position) < 1e-3f);
        Assert.Equal(0.6f, nearest.T, 4);
        Assert.Equal(MathF.Sqrt(34f), nearest.Distance, 3);
    }

    [Fact]
    public void Uneven_scale_is_measured_on_the_placed_curve()
    {
        var path = Path("stretched", SplineShapes.Circle(10f, 16));
        path.Transform.LocalScale = new Vector3(3, 1, 1);
        // An ellipse with semi-axes 30 and 10 (Ramanujan's approximation).
        float a = 30f, b = 10f, h = (a - b) * (a - b) / ((a + b) * (a + b));
        float ellipse = MathF.PI * (a + b) * (1f + 3f * h / (10f + MathF.Sqrt(4f - 3f * h)));
        // No single factor on the local length gives this: the circle measures 62.8 and the
        // ellipse about 133.7, between one and three times as long. The length must be summed over
        // scaled points.
        Assert.Equal(ellipse, path.CalculateLength(), ellipse * 1e-3f);
    }

    [Fact]
    public void A_path_starts_with_one_empty_spline_and_can_hold_more()
    {
        var path = new SceneObject("path").AddComponent<SplineContainer>();
        Assert.Single(path.Splines);
        Assert.Empty(path.Spline!);
        Assert.False(path.Evaluate(0.5f, out _, out _, out _));

        var second = path.AddSpline(SplineShapes.Circle(5f, 8));
        Assert.Equal(2, path.Splines.Count);
        Assert.Equal(2f * MathF.PI * 5f, path.CalculateLength(1), 2);
        // The first argument picks the spline and the second is t.
        Assert.Equal(5f, path.EvaluatePosition(1, 0f).X, 4);

        // Removing the first spline moves the second to index 0, which is the one the Spline
        // property returns.
        Assert.True(path.RemoveSpline(path.Spline!));
        Assert.Same(second, path.Spline);
        path.RemoveSplineAt(0);
        Assert.Null(path.Spline);
        // With no spline left, the Spline property is null, yet evaluation gives zero vectors and
        // false instead of throwing.
        Assert.Equal(Vector3.Zero, path.EvaluatePosition(0.5f));
        Assert.Equal(Vector3.Zero, path.EvaluateTangent(0.5f));
        Assert.False(path.Evaluate(0.5f, out _, out _, out _));

        // Setting the property on an empty list has to add an entry, as there is none to replace.
        path.Spline = second;
        Assert.Same(second, path.Splines[0]);
    }

    [Fact]
    public void Instantiating_a_path_copies_its_splines()
    {
        var template = SceneObject.CreateTemplate("circuit");
        var original = template.AddComponent<SplineContainer>();
        original.Spline = SplineShapes.Circle(20f, 8);

        var copy = SceneObject.Instantiate(template, new Vector3(0, 0, 500)).GetComponent<SplineContainer>()!;
        // Edits the copy so that a shared knot list would show up in the original's position and
        // length below.
        copy.Spline!.MoveKnot(0, new Vector3(40, 0, 0));

        Assert.NotSame(original.Spline, copy.Spline);
        Assert.Equal(new Vector3(20, 0, 0), original.Spline![0].Position);
        Assert.Equal(2f * MathF.PI * 20f, original.Spline.GetLength(), 1);
        Assert.True(copy.Spline.Closed);
        // The knot is local, so the copy's placement at z = 500 is added to it.
        Assert.True(Vector3.Distance(new Vector3(40, 0, 500), copy.EvaluatePosition(0f)) < 1e-3f);
    }

    [Fact]
    public void World_evaluation_of_a_placed_path_allocates_nothing()
    {
        var path = Path("path", SplineShapes.Wiggle());
        path.Transform.Position = new Vector3(5, 1, 5);
        // One evaluation before the counter is read keeps first-use work out of the count.
        path.EvaluatePosition(0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sum = Vector3.Zero;
        for (int i = 0; i < 500; i++)
        {
            float t = i / 499f;
            path.Evaluate(t, out var p, out var tangent, out var up);
            sum += p + tangent + up + path.EvaluatePosition(t) + path.EvaluateTangent(t);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // NaN or infinity from any step would carry through the sum, so one check at the end
        // covers the loop's X values.
        Assert.True(float.IsFinite(sum.X));
    }
}
