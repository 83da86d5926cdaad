using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;
using Xunit.Abstractions;

namespace Kickstand.Game.Tests.Ai;

/// <summary>The AI rider's navigation on the real maps with the real bike: racing lines, routes and passing.</summary>
[Collection("Engine")]
public class AiNavigationRideTests(ITestOutputHelper output)
{
    /// <summary>A ride whose AI rider has been put on loop <paramref name="path"/> of the map.</summary>
    static Ride RideOn(Scenes map, int path)
    {
        var ride = new Ride(map, map == Scenes.Beach ? PlayerPosition.BeachStart : PlayerPosition.ParkStart);
        var loops = map == Scenes.Beach ? ride.Manager.ai.beachPath : ride.Manager.ai.parkPath;
        ride.Manager.ai.aiBike!.GetComponent<AIVehicleController>()!.SetPath(loops[path - 1]);
        return ride;
    }

    static bool RunUntil(Ride ride, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return true;
            ride.G.Step();
        }
        return done();
    }

    static float TwoWholeLaps(Ride ride, PathProgressTracker tracker, string what)
    {
        float total = 0f;
        for (int lap = 2; lap <= 3; lap++)
        {
            Assert.True(RunUntil(ride, () => tracker.completedLaps >= lap, 400f), $"{tracker.completedLaps} laps of {what}");
            total += tracker.lastLapSeconds;
        }
        return total;
    }

    public static TheoryData<Scenes, int> Loops()
    {
        var data = new TheoryData<Scenes, int>();
        foreach (var map in new[] { Scenes.Park, Scenes.Beach })
            for (int n = 1; n <= MapSceneBuilder.Layout(map).AiPaths.Count; n++) data.Add(map, n);
        return data;
    }

    [Theory, MemberData(nameof(Loops))]
    public void ALapOnTheRacingLineIsQuickerThanOnTheCentreLine(Scenes map, int path)
    {
        using var ride = RideOn(map, path);
        var tracker = ride.Manager.ai.aiBike!;
        var ai = tracker.GetComponent<AIVehicleController>()!;
        var prefix = map == Scenes.Beach ? "Beach" : "Park";
        var racing = ride.G.World.FindObject($"{prefix}RacingLine{path}")!.GetComponent<SplineContainer>()!;

        // The first lap on each starts wherever the rider joins it; the next two are whole laps, timed together.
        float centre = TwoWholeLaps(ride, tracker, "the centre line");
        ai.SetPath(racing);
        float line = TwoWholeLaps(ride, tracker, "the racing line");
        output.WriteLine($"{map} loop {path}: centre {centre:F1} s, racing line {line:F1} s");
        Assert.True(line < centre, $"racing line {line:F1} s, centre line {centre:F1} s");
    }

    [Theory]
    [InlineData(Scenes.Park)]
    [InlineData(Scenes.Beach)]
    public void TheAiRidesAFoundRouteToAChosenWaypointAndStopsThere(Scenes map)
    {
        using var ride = new Ride(map, map == Scenes.Beach ? PlayerPosition.BeachStart : PlayerPosition.ParkStart);
        var tracker = ride.Manager.ai.aiBike!;
        var ai = tracker.GetComponent<AIVehicleController>()!;
        var graph = ride.G.World.FindFirstActive<waypointSystem>()!;
        var body = ai.vehicleTransform!;
        ride.G.Run(2f);
        // A goal some ten waypoints on along the graph from where the rider is.
        var start = graph.GetNearestWaypoint(body.Position)!;
        var goal = graph.waypoints.Select(w => (w!, r: graph.GetShortestPath(start, w!)))
            .Where(x => x.r != null && x.r.Count >= 10).OrderBy(x => x.r!.Count).First().Item1;
        ai.DriveToDestination(goal.Position + new Vector3(1f, 0f, 1f));
        Assert.False(tracker.loopCircuit);
        Assert.False(tracker.splineContainer!.Spline!.Closed);

        Assert.True(RunUntil(ride, () => tracker.reachedEnd && ai.LocalVehiclevelocity.Length() < 0.5f, 120f),
            $"never stopped at the end: {Vector3.Distance(body.Position, goal.Position):F1} m from it, progress {tracker.progressDistance:F0} of {tracker.splineLength:F0}");
        ride.G.Run(3f);
        float off = Vector3.Distance(body.Position, goal.Position);
        output.WriteLine($"{map}: stopped {off:F1} m from {goal.Name} after a {tracker.splineLength:F0} m route");
        Assert.True(off < 6f, $"stopped {off:F1} m from the goal");
        Assert.True(ai.LocalVehiclevelocity.Length() < 0.5f, "rolled on after stopping");
    }

    /// <summary>Whether the path keeps within <paramref name="degrees"/> of its heading at <paramref name="at"/> over the metres from <paramref name="from"/> to <paramref name="to"/> about it.</summary>
    static bool Straight(PathProgressTracker tracker, float at, float from, float to, float degrees)
    {
        var t = tracker.GetSplineTangent(tracker.WrapDistance(at));
        for (float d = from; d <= to; d += 5f)
            if (MathX.Angle(t, tracker.GetSplineTangent(tracker.WrapDistance(at + d))) > degrees) return false;
        return true;
    }

    /// <summary>How far the path turns over the <paramref name="metres"/> before <paramref name="at"/>.</summary>
    static float TurnBefore(PathProgressTracker tracker, float at, float metres) =>
        MathX.Angle(tracker.GetSplineTangent(tracker.WrapDistance(at - metres)), tracker.GetSplineTangent(tracker.WrapDistance(at)));

    [Theory]
    [InlineData("straight", 0.5f)]   // a little left of the AI's line: the way past is on the right
    [InlineData("straight", -0.5f)]  // a little right of it: past on the left
    [InlineData("straight", 0f)]     // square on it
    [InlineData("bend", 0.5f)]       // just out of a bend, where the AI comes round onto it
    [InlineData("bend", -0.5f)]
    public void WithContextSteeringTheAiPassesABikeParkedOnItsLineWithTwoMetresToSpare(string where, float left)
    {
        using var ride = RideOn(Scenes.Park, 1);
        var tracker = ride.Manager.ai.aiBike!;
        var ai = tracker.GetComponent<AIVehicleController>()!;
        ai.AddContextBasedSteering();
        var body = ai.vehicleTransform!;
        // On the loop and up to speed before the bike is parked.
        ride.G.Run(30f);

        // A spot at least 80 m ahead: on a straight with 60 m of straight before it, or 10–30 m out of a
        // bend of 30° or more.
        float at = tracker.progressDistance + 80f;
        bool found = false;
        for (int k = 0; k < 400 && !found; k++, at += 5f)
            found = where == "straight" ? Straight(tracker, at, -60f, 10f, 3f) : TurnBefore(tracker, at - 10f, 30f) > 30f && Straight(tracker, at, -10f, 10f, 8f);
        Assert.True(found, $"no {where} on the loop");
        float length = tracker.splineLength;
        float Ahead() => ((tracker.WrapDistance(at) - tracker.progressDistance) % length + length) % length;
        Assert.True(RunUntil(ride, () => Ahead() < 90f, 120f), "the AI never came within 90 m of the spot");

        var along = tracker.GetSplineTangent(tracker.WrapDistance(at));
        var leftward = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY));
        var spot = tracker.GetSplinePoint(tracker.WrapDistance(at)) + leftward * left;
        ride.Bike.PlaceAtRest(spot, MathX.LookRotation(along, Vector3.UnitY));
        var parked = ride.Bike.Transform;

        float closest = float.PositiveInfinity, speedThere = 0f, sideThere = 0f, fastest = 0f, widest = 0f;
        bool passed = false;
        for (int i = 0; i < 20 * 60 && !passed; i++)
        {
            ride.G.Step();
            var gap = body.Position - parked.Position;
            float flat = new Vector2(gap.X, gap.Z).Length();
            fastest = MathF.Max(fastest, ai.LocalVehiclevelocity.Z);
            // Across the path where the rider has got to.
            widest = MathF.Max(widest, MathF.Abs(Vector3.Dot(body.Position - tracker.progressPoint, Vector3.Normalize(Vector3.Cross(tracker.progressTangent, Vector3.UnitY)))));
            if (flat < closest)
            {
                closest = flat;
                speedThere = ai.LocalVehiclevelocity.Z;
                sideThere = Vector3.Dot(gap, leftward);
            }
            // Past it: ahead of the parked bike along the path and clear of it.
            passed = Vector3.Dot(gap, along) > 8f;
        }
        // Bikes are about 0.8 m wide: the room between them is the gap of their centre lines less that.
        float room = closest - 0.8f;
        output.WriteLine($"{where}, parked {left:+0.0;-0.0;0} m left: closest {closest:F2} m between centres, {room:F2} m of room, passed on the {(sideThere > 0 ? "left" : "right")} at {speedThere:F1} m/s (top {fastest:F1}), widest {widest:F1} m off the line; lane offset now {ai.contextSteeringFactor:F2}");
        Assert.True(passed, $"the AI never got past the parked bike (closest {closest:F1} m)");
        Assert.True(room >= 2f, $"passed with {room:F2} m of room");
    }
}
