/*
 * Tests how a racing line is computed from a track spline and stored in a container. The first
 * three tests call the static steps directly with small or regular shapes whose results can be
 * worked out by hand: smoothing, thinning and the shift towards the inside of a bend. The last one
 * drives the component through its failures and then through generating and simplifying, where
 * each call replaces the spline in racingLineContainer.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class RacingLineGeneratorTests
{
    static List<Vector3> Pts(params float[] z) => z.Select(v => new Vector3(0, 0, v)).ToList();

    [Fact]
    public void SmoothingAveragesAShrinkingWindowAndThinningKeepsPointsFurtherApartThanTheMinimum()
    {
        var line = Pts(0, 3, 6, 30);
        // A radius of 1 averages the neighbours that exist: (0 + 3) / 2 = 1.5, (0 + 3 + 6) / 3 =
        // 3, (3 + 6 + 30) / 3 = 13 and (6 + 30) / 2 = 18. The averages come from the input, not
        // from values already smoothed, or the second would be 3.5.
        Assert.Equal(Pts(1.5f, 3, 13, 18), RacingLineGenerator.SmoothList(line, 1));
        // A radius of 0 hands back the same list, not a copy.
        Assert.Same(line, RacingLineGenerator.SmoothList(line, 0));
        Assert.Equal(Pts(0, 0.02f), RacingLineGenerator.RemoveOverlappingPoints(Pts(0, 0.005f, 0.02f), 0.01f));
        // A gap equal to the minimum is dropped. The next gap is measured from the last point
        // kept, 0.02 from 0; measured from the dropped point it would be 0.01 and fail too.
        Assert.Equal(Pts(0, 0.02f), RacingLineGenerator.RemoveOverlappingPoints(Pts(0, 0.01f, 0.02f), 0.01f));
        var one = Pts(4);
        Assert.Same(one, RacingLineGenerator.RemoveOverlappingPoints(one, 0.01f));
    }

    [Fact]
    public void AStraightTrackGivesTheCentreLine()
    {
        var track = Spline.FromPoints([Vector3.Zero, new(0, 0, 50), new(0, 0, 100)]);
        // The line has no turn to cut, so smoothing may shift points along z but not sideways.
        var line = RacingLineGenerator.RacingLinePoints(track, 10f, 0.1f, 5, 0.01f)!;
        Assert.Equal(500, line.Count);
        Assert.All(line, p => Assert.True(MathF.Abs(p.X) < 1e-3f, $"{p} is off the centre"));
    }

    [Fact]
    public void OnABendTheLineMovesToTheInsideBySoMuchOfTheHalfWidth()
    {
        // A circle of radius 50 ridden counter-clockwise seen from above turns left the whole way round:
        // 2π over 500 samples is 0.025 rad between neighbours of a point, so a quarter of the full offset.
        var circle = Enumerable.Range(0, 64).Select(i => new Vector3(50 * MathF.Cos(i * MathF.Tau / 64), 0, 50 * MathF.Sin(i * MathF.Tau / 64)));
        var track = Spline.FromPoints(circle, closed: true);
        // Smoothing and thinning are set to 0 so that the raw offset can be measured.
        var line = RacingLineGenerator.RacingLinePoints(track, 10f, 0.1f, 0, 0f)!;
        Assert.Equal(500, line.Count);
        // The turn of 0.0251 rad over the sensitivity 0.1 is 0.251 of the half width 5, about 1.26
        // inwards, which leaves a radius near 48.7.
        foreach (var p in line.Skip(1))
            Assert.Equal(50f - 5f * (2 * MathF.Tau / 500) / 0.1f, new Vector2(p.X, p.Z).Length(), 1);
    }

    [Fact]
    public void GeneratingAndSimplifyingReplaceTheLineAndSayHowManyPoints()
    {
        using var g = new GameWorld(install: false);
        var o = new SceneObject("gen");
        var gen = o.AddComponent<RacingLineGenerator>();
        // Neither container is assigned yet, so this must log an error and not throw.
        gen.GenerateRacingLine();
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Error && l.text == RacingLineGenerator.Unassigned);

        gen.trackSplineContainer = new SceneObject("track").AddComponent<SplineContainer>();
        gen.racingLineContainer = new SceneObject("line").AddComponent<SplineContainer>();
        gen.SimplifySpline();
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Warning && l.text == RacingLineGenerator.NothingToSimplify);

        // An empty or one-knot track gives fewer than two samples' worth of line: the old line stays.
        var old = Spline.FromPoints([Vector3.Zero, Vector3.UnitX]);
        gen.racingLineContainer.Spline = old;
        foreach (var knots in new[] { Array.Empty<Vector3>(), [new Vector3(3, 0, 3)] })
        {
            gen.trackSplineContainer.Spline = Spline.FromPoints(knots);
            Assert.False(gen.GenerateRacingLine());
            Assert.Same(old, gen.racingLineContainer.Spline);
        }

        gen.trackSplineContainer.Spline = Spline.FromPoints([Vector3.Zero, new(0, 0, 40), new(30, 0, 80), new(80, 0, 80)]);
        Assert.True(gen.GenerateRacingLine());
        // Read before SimplifySpline, which puts another spline in the container; both log lines
        // are checked against it.
        int count = gen.racingLineContainer.Spline!.Count;
        Assert.Contains(g.LogLines, l => l.text == $"Racing line generated. After smoothing & cleanup, total points: {count}.");
        Assert.False(gen.racingLineContainer.Spline.Closed);
        Assert.True(gen.SimplifySpline());
        int after = gen.racingLineContainer.Spline!.Count;
        Assert.True(after < count / 4, $"{after} of {count} knots left");
        Assert.Contains(g.LogLines, l => l.text == $"Simplified from {count} to {after} points.");
    }
}
