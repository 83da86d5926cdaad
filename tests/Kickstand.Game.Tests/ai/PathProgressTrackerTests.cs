/*
 * Pins down how the tracker turns a rider's position into progress along a spline, look-ahead
 * points and lap events. Each test builds an AiRig, usually gives it a straight or circular path,
 * places the rider with Start, then moves it and calls Step once per tick. Start also resets
 * progress to 15 beyond the spline position nearest the rider, so expected values carry that
 * offset. Listeners have to be attached before Start where the start tick itself may complete a
 * lap.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class PathProgressTrackerTests
{
    [Fact]
    public void AResetPutsProgressTheLookAheadBeyondTheNearestSampleOnLapOne()
    {
        using var rig = new AiRig();
        rig.Straight();
        // A stale lap number, to show that the reset puts it back to 1.
        rig.Tracker.currentLap = 3;
        // The nearest point of the line to (40, 0, 3) is at distance 40, and the look-ahead of 15
        // makes 55.
        rig.Start(new Vector3(40f, 0f, 3f));
        Assert.Equal(55f, rig.Tracker.progressDistance, 2);
        Assert.Equal(1, rig.Tracker.currentLap);
        Assert.Equal(100f, rig.Tracker.splineLength, 2);
    }

    [Fact]
    public void TheProgressPointMovesOnByHalfItsGapWhileTheRiderIsAheadAndNeverBack()
    {
        using var rig = new AiRig();
        rig.Straight();
        rig.Start(new Vector3(10f, 0f, 0f));
        Assert.Equal(25f, rig.Tracker.progressDistance, 2);

        rig.Rider.Transform.Position = new Vector3(20f, 0f, 0f); // short of the point: it stays
        rig.Step();
        Assert.Equal(25f, rig.Tracker.progressDistance, 2);

        rig.Rider.Transform.Position = new Vector3(35f, 0f, 0f); // 10 m ahead of it
        // The gap is 35 − 25 = 10, so the point moves 5 to 30; on the next tick the gap is 5 and
        // it moves 2.5 to 32.5. It closes in on the rider without jumping there.
        rig.Step();
        Assert.Equal(30f, rig.Tracker.progressDistance, 2);
        rig.Step();
        Assert.Equal(32.5f, rig.Tracker.progressDistance, 2);

        // A rider far behind the point must not pull it back.
        rig.Rider.Transform.Position = Vector3.Zero;
        rig.Step();
        Assert.Equal(32.5f, rig.Tracker.progressDistance, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookAheadWrapsOnACircuitAndStopsAtTheEndOfAnOpenPath(bool circuit)
    {
        using var rig = new AiRig();
        if (circuit) rig.Circle(); else rig.Straight();
        float l = rig.Path!.Spline!.GetLength();
        rig.Start(rig.At(l - 20f)); // progress l − 5
        var t = rig.Tracker;
        Assert.Equal(l - 5f, t.progressDistance, 1);
        // A lies 15 beyond progress, at l + 10. On the circuit that wraps to 10, on the open path
        // it stops at l.
        var expectedA = circuit ? rig.At(t.progressDistance + 15f - l) : rig.At(l);
        Assert.True(Vector3.Distance(expectedA, t.A) < 0.05f, $"A at {t.A}, expected {expectedA}");
        // Standing still, D is where C is; and the look-ahead keeps its order along the path.
        Assert.True(Vector3.Distance(t.C, t.D) < 1e-4f);
        // C lies 35 beyond progress, so l − 5 + 35 wraps to 30.
        if (circuit) Assert.True(Vector3.Distance(rig.At(t.progressDistance + 35f - l), t.C) < 0.05f);
    }

    [Fact]
    public void DIsOneSecondOfTravelBeyondC()
    {
        using var rig = new AiRig();
        rig.Straight(200f);
        rig.Start(new Vector3(10f, 0f, 0f));
        // Speed is read from this local velocity, not from movement: the rider stays at 10,
        // progress stays at 25, and only the gap from C to D grows to 12 m/s × 1 s. The path is
        // long enough that its end does not cut the gap short.
        rig.Ai.LocalVehiclevelocity = new Vector3(0f, 0f, 12f);
        rig.Step();
        Assert.Equal(12f, rig.Tracker.speed, 3);
        Assert.Equal(12f, Vector3.Distance(rig.Tracker.C, rig.Tracker.D), 1);
    }

    [Fact]
    public void ACircuitLapWrapsProgressAndAllLapsComeRoundEveryTotalLaps()
    {
        using var rig = new AiRig();
        rig.Circle();
        var t = rig.Tracker;
        t.totalLaps = 3;
        int laps = 0, all = 0;
        var lapAt = new List<int>();
        // Records the lap as the listener sees it. The third completion still shows 4, so the
        // event fires after the count goes up and before it returns to 1.
        t.OnLapCompleted.AddListener(() => { laps++; lapAt.Add(t.currentLap); });
        t.OnAllLapsCompleted.AddListener(() => all++);
        float l = rig.Path!.Spline!.GetLength();
        rig.Start(rig.At(0f));

        // Ride round at a metre a tick, three and a half laps.
        for (float d = 1f; d < 3.5f * l; d += 1f)
        {
            // The rider's distance is wrapped by hand, since d runs on over several laps.
            rig.Rider.Transform.Position = rig.At(d % l);
            // Progress before the tick, to tell a wrap from an ordinary advance: only a completed
            // lap may lower it.
            float before = t.progressDistance;
            int lapsBefore = laps;
            rig.Step();
            if (laps > lapsBefore)
            {
                Assert.Equal(lapsBefore + 1, laps); // once per completion
                Assert.True(t.progressDistance < before && t.progressDistance >= 0f, "the lap takes the length off the progress");
            }
            Assert.InRange(t.progressDistance, 0f, l);
        }
        Assert.Equal(3, laps);
        Assert.Equal(1, all);
        Assert.Equal([2, 3, 4], lapAt);
        // The third completion reaches totalLaps, so the lap number starts again at 1 while
        // completedLaps keeps its 3.
        Assert.Equal(1, t.currentLap);
        Assert.Equal(3, t.completedLaps);
    }

    [Fact]
    public void ARiderStartingJustShortOfTheSeamHasNotRiddenALap()
    {
        using var rig = new AiRig();
        rig.Circle();
        int laps = 0;
        rig.Tracker.OnLapCompleted.AddListener(() => laps++);
        float l = rig.Path!.Spline!.GetLength();
        // Progress is l − 5 + 15, which wraps to 10. Crossing the seam by placement alone must not
        // count as a lap.
        rig.Start(rig.At(l - 5f));
        rig.Step();
        Assert.Equal(0, laps);
        Assert.InRange(rig.Tracker.progressDistance, 9.7f, 10.3f); // 15 beyond the rider, over the seam
        Assert.Equal(1, rig.Tracker.currentLap);
    }

    [Fact]
    public void AtTheEndOfAnOpenPathEveryTickCompletesAndTheLapCountStopsAboveTotalLaps()
    {
        using var rig = new AiRig();
        rig.Straight();
        var t = rig.Tracker;
        t.totalLaps = 2;
        int laps = 0, all = 0;
        t.OnLapCompleted.AddListener(() => laps++);
        t.OnAllLapsCompleted.AddListener(() => all++);
        // 95 + 15 passes the end at 100, so the start tick already completes a lap. The laps go 1
        // → 2 → 3 and then stay at totalLaps + 1, while the all-laps event fires on the second
        // completion and on the three after it, four times in all.
        rig.Start(new Vector3(95f, 0f, 0f));
        for (int i = 0; i < 4; i++) rig.Step();
        Assert.Equal(5, laps); // the start tick and four more
        Assert.Equal(3, t.currentLap);
        Assert.Equal(4, all);
    }

    [Fact]
    public void AOneKnotSplineGivesTheZeroPointAndDistanceSoProgressIsTheLookAhead()
    {
        using var rig = new AiRig();
        // A single knot has no length to measure along, so the queries return zero instead of the
        // knot's own (5, 0, 5), and progress is 0 + 15.
        rig.UsePath(Spline.FromPoints([new Vector3(5f, 0f, 5f)]));
        rig.Start(new Vector3(10f, 0f, 0f));
        Assert.Equal(Vector3.Zero, rig.Tracker.GetClosestPointOnCircuit(new Vector3(10f, 0f, 0f)));
        Assert.Equal(0f, rig.Tracker.GetSplineDistanceToPoint(new Vector3(10f, 0f, 0f)));
        Assert.Equal(15f, rig.Tracker.progressDistance);
        rig.Step(); // and a path with no length is not ridden: no laps, no NaN
        Assert.Equal(1, rig.Tracker.currentLap);
        Assert.Equal(15f, rig.Tracker.progressDistance);
    }

    [Fact]
    public void StartingWithoutAPathOrWithoutSplinesLogsAndSwitchesTheTrackerOff()
    {
        using var rig = new AiRig();
        rig.Start(Vector3.Zero);
        Assert.False(rig.Tracker.Enabled);
        Assert.Contains(rig.G.LogLines, l => l.level == LogLevel.Error && l.text.Contains("no spline path assigned or found in the scene"));

        // A second rig covers the other way to have nothing to ride: the path object exists, but
        // its only spline has been removed.
        using var empty = new AiRig();
        var path = empty.UsePath(new Spline());
        path.RemoveSplineAt(0);
        empty.Start(Vector3.Zero);
        Assert.False(empty.Tracker.Enabled);
        Assert.Contains(empty.G.LogLines, l => l.level == LogLevel.Error && l.text.Contains("holds no splines"));
    }

    [Fact]
    public void WithoutAPathPointsAreZeroAndTheTangentIsForward()
    {
        // Start is not called, so the queries must cope with a tracker that has neither a path nor
        // a spline, returning fallbacks and logging instead of throwing.
        using var rig = new AiRig();
        Assert.Equal(Vector3.Zero, rig.Tracker.GetSplinePoint(3f));
        Assert.Equal(Vector3.UnitZ, rig.Tracker.GetSplineTangent(3f));
        Assert.Equal(Vector3.Zero, rig.Tracker.GetClosestPointOnCircuit(Vector3.One));
        Assert.Equal(0f, rig.Tracker.GetSplineDistanceToPoint(Vector3.One));
        Assert.Contains(rig.G.LogLines, l => l.text == "Spline is not initialized.");
        Assert.Contains(rig.G.LogLines, l => l.text.Contains("the spline path is not assigned"));
    }
}
