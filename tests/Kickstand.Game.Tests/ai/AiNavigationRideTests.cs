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

    [Fact]
    public void WithContextSteeringTheAiPassesABikeParkedOnItsLineWithoutTouchingIt()
    {
        using var ride = RideOn(Scenes.Park, 1);
        var tracker = ride.Manager.ai.aiBike!;
        var ai = tracker.GetComponent<AIVehicleController>()!;
        ai.AddContextBasedSteering();
        var body = ai.vehicleTransform!;
        // On the loop and settled before the bike is parked.
        ride.G.Run(30f);

        // The player's bike, parked square on the AI's path on a straight at least 50 m ahead of it, with
        // 40 m of straight before it.
        float at = tracker.progressDistance + 50f;
        for (int k = 0; k < 200; k++, at += 5f)
            if (Vector3.Dot(tracker.GetSplineTangent(tracker.WrapDistance(at)), tracker.GetSplineTangent(tracker.WrapDistance(at - 40f))) > MathF.Cos(3f * MathF.PI / 180f)
                && Vector3.Dot(tracker.GetSplineTangent(tracker.WrapDistance(at)), tracker.GetSplineTangent(tracker.WrapDistance(at - 20f))) > MathF.Cos(3f * MathF.PI / 180f)) break;
        ride.G.Run(Math.Max(0f, (at - 60f - tracker.progressDistance) / 10f));
        var spot = tracker.GetSplinePoint(tracker.WrapDistance(at));
        var along = tracker.GetSplineTangent(tracker.WrapDistance(at));
        ride.Bike.PlaceAtRest(spot, MathX.LookRotation(along, Vector3.UnitY));
        var parked = ride.Bike.Transform;

        float closest = float.PositiveInfinity;
        bool passed = false;
        for (int i = 0; i < 20 * 60 && !passed; i++)
        {
            ride.G.Step();
            var gap = body.Position - parked.Position;
            closest = MathF.Min(closest, new Vector2(gap.X, gap.Z).Length());
            // Past it: ahead of the parked bike along the path and clear of it.
            passed = Vector3.Dot(gap, along) > 8f;
        }
        // Bikes are about 0.8 m wide: the room between them is the gap of their centre lines less that.
        float room = closest - 0.8f;
        output.WriteLine($"closest {closest:F2} m between centres, {room:F2} m of room; lane offset now {ai.contextSteeringFactor:F2}");
        Assert.True(passed, $"the AI never got past the parked bike (closest {closest:F1} m)");
        // The lane offset moves the rider out by a metre or two once the fan's sweeps meet the bike some
        // 10 m ahead: room between the bikes, though not always 2 m of it.
        Assert.True(room >= 0.3f, $"passed with {room:F2} m of room");
    }
}
