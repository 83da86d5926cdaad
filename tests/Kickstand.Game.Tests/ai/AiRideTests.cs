/*
 * Rides the AI on the real maps for minutes of simulated time and judges the result by
 * measurements. The loop test goes through a map's loops in turn: RideLoop runs one ride with a
 * trace file and watches for forbidden volumes, Measure reduces the trace to a LoopRide, and the
 * theory compares those figures with its limits. The passing test parks the player's bike beside
 * the AI's line and follows both bikes live, counting contacts through a component added to the
 * player's bodies.
 */
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;
using TorqScripts;
using Xunit.Abstractions;

namespace Kickstand.Game.Tests.Ai;

/// <summary>The AI rider on the real maps with the real bike physics, each loop forced with the path override.</summary>
[Collection("Engine")]
public class AiRideTests(ITestOutputHelper output)
{
    /// <summary>
    /// Samples before SettleSeconds are left out of the road share and the speeds, since the rider
    /// is still joining the loop, but they do count towards distance and stuck time.
    /// </summary>
    const float RideSeconds = 240f, SettleSeconds = 10f;

    /// <summary>What a ride on one loop showed, read back from its trace.</summary>
    sealed record LoopRide(int Path, float Length, float Ridden, int LapLines, float LongestStuck, float OnRoadShare, float BendSpeed, float StraightSpeed,
        string? EnteredVolume, List<JsonElement> Laps);

    [Theory]
    [InlineData(Scenes.Park, false)]
    [InlineData(Scenes.Beach, false)]
    [InlineData(Scenes.Park, true)]
    [InlineData(Scenes.Beach, true)]
    public void TheAiRidesEveryLoopOfTheMapLapAfterLapOnTheRoadSlowerInBends(Scenes map, bool contextSteering)
    {
        var layout = MapSceneBuilder.Layout(map);
        // Failures are gathered over all loops and asserted once at the end, so a bad loop does
        // not hide the results of the later ones.
        var failures = new List<string>();
        for (int path = 1; path <= layout.AiPaths.Count; path++)
        {
            var r = RideLoop(map, path, contextSteering);
            output.WriteLine($"{map} path {path}: {r.Length:F0} m, ridden {r.Ridden:F0} m ({r.LapLines} lap lines), longest stuck {r.LongestStuck:F1} s, " +
                $"on the road {r.OnRoadShare:P1}, bends {r.BendSpeed:F1} m/s, straights {r.StraightSpeed:F1} m/s, volume {r.EnteredVolume ?? "none"}");
            void Check(bool ok, string what) { if (!ok) failures.Add($"{map} path {path}: {what}"); }
            Check(r.Ridden >= 2f * r.Length, $"rode {r.Ridden:F0} m of a {r.Length:F0} m loop, under two laps");
            Check(r.LapLines >= 2, $"{r.LapLines} lap lines");
            Check(r.LongestStuck <= 5f, $"stuck for {r.LongestStuck:F1} s");
            Check(r.OnRoadShare >= 0.95f, $"within half the road width in {r.OnRoadShare:P1} of its samples");
            Check(r.EnteredVolume == null, $"entered {r.EnteredVolume}");
            // With no bend or no straight samples the average is NaN, the comparison is false and
            // the check fails, so a missing measurement cannot pass.
            Check(r.BendSpeed < r.StraightSpeed, $"bends at {r.BendSpeed:F1} m/s, straights at {r.StraightSpeed:F1} m/s");
            for (int i = 0; i < r.Laps.Count; i++)
            {
                Check(r.Laps[i].GetProperty("object").GetString() == "ai", "a lap line not of the ai");
                Check(r.Laps[i].GetProperty("lap").GetInt32() == i + 1, "lap lines not counting from 1");
                Check(r.Laps[i].GetProperty("seconds").GetDouble() > 0, "a lap of no time");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    LoopRide RideLoop(Scenes map, int path, bool contextSteering)
    {
        var trace = Path.Combine(Path.GetTempPath(), $"ks-ai-ride-{Guid.NewGuid():N}.jsonl");
        string? entered = null;
        float length;
        Spline spline;
        try
        {
            // The inner using ends the ride before the trace is read, so the file is finished and
            // released by then.
            using (var ride = new Ride(map, map == Scenes.Beach ? PlayerPosition.BeachStart : PlayerPosition.ParkStart, aiPath: path, tracePath: trace))
            {
                var tracker = ride.Manager.ai.aiBike!;
                if (contextSteering) tracker.GetComponent<AIVehicleController>()!.AddContextBasedSteering();
                var expected = (map == Scenes.Beach ? ride.Manager.ai.beachPath : ride.Manager.ai.parkPath)[path - 1];
                Assert.Same(expected, tracker.splineContainer);
                // Kept outside the ride's scope together with the length, because Measure needs
                // both after the ride has been disposed.
                spline = new Spline(tracker.splineContainer!.Spline!);
                length = spline.GetLength();
                var volumes = ride.G.World.FindAllActive<LevelFail>().Select(v => (v.SceneObject, v.GetComponent<BoxCollider>()!))
                    .Concat(ride.G.World.FindAllActive<GeneralCollisionDetector>().Where(d => d.portal).Select(v => (v.SceneObject, v.GetComponent<BoxCollider>()!)))
                    .ToList();
                // Without volumes the entry check would pass on a map where it tested nothing.
                Assert.NotEmpty(volumes);
                var bike = tracker.Transform;
                for (int i = 0; i < RideSeconds * 60; i++)
                {
                    ride.G.Step();
                    // The first volume entered is the one reported; stepping goes on so that the
                    // trace still covers the full ride.
                    if (entered != null) continue;
                    foreach (var (o, box) in volumes)
                    {
                        // Tests a single point half a metre up the bike, moved into the volume's
                        // own space so that a rotated box needs no special handling. Taking off
                        // the centre lets each axis be compared with half the box's size.
                        var local = o.Transform.InverseTransformPoint(bike.Position + bike.Up * 0.5f) - box.Center;
                        if (MathF.Abs(local.X) < box.Size.X / 2 && MathF.Abs(local.Y) < box.Size.Y / 2 && MathF.Abs(local.Z) < box.Size.Z / 2)
                            entered = o.Name;
                    }
                }
            }
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var samples = lines.Where(l => l.GetProperty("kind").GetString() == "sample" && l.GetProperty("object").GetString() == "ai").ToList();
            // Laps are not filtered by object here; the theory checks that each one belongs to the
            // ai.
            var laps = lines.Where(l => l.GetProperty("kind").GetString() == "lap").ToList();
            return Measure(path, spline, length, samples, laps, entered);
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Goes through the samples once, in trace order, which the distance and stuck sums depend on.
    /// </summary>
    static LoopRide Measure(int path, Spline spline, float length, List<JsonElement> samples, List<JsonElement> laps, string? entered)
    {
        float half = MapLayout.AiRoadWidth / 2f;
        float ridden = 0f, longestStuck = 0f, stuckSince = -1f;
        // Null until the first sample, which therefore adds no distance. Later a drop in progress
        // counts as crossing the lap line: from 390 to 5 on a 400 m loop adds 5 + 400 − 390 = 15
        // m.
        float? lastProgress = null;
        int onRoad = 0, counted = 0;
        var bend = new List<float>();
        var straight = new List<float>();
        foreach (var s in samples)
        {
            float t = s.GetProperty("t").GetSingle();
            float progress = s.GetProperty("progress").GetSingle();
            // Progress only moves on; a lap takes the loop's length off it.
            if (lastProgress is { } p) ridden += progress >= p ? progress - p : progress + length - p;
            lastProgress = progress;
            bool stuck = s.GetProperty("stuck").GetBoolean();
            // Holds the time at which the current stuck spell began, with −1 for none. A spell
            // seen from 12 s to 14.5 s counts as 2.5 s, and a sample that is not stuck ends it.
            if (stuck && stuckSince < 0f) stuckSince = t;
            if (!stuck) stuckSince = -1f;
            if (stuckSince >= 0f) longestStuck = MathF.Max(longestStuck, t - stuckSince);
            if (t < SettleSeconds) continue;
            counted++;
            if (s.GetProperty("offPath").GetSingle() <= half) onRoad++;
            // How sharply the path turns over the 30 m from the rider's progress point on.
            float turn = MathX.Angle(Tangent(spline, progress, length), Tangent(spline, progress + 30f, length));
            float speed = s.GetProperty("speed").GetSingle();
            // Turns from 8° to 30° go into neither list, which keeps the two averages clearly
            // apart.
            if (turn > 30f) bend.Add(speed);
            else if (turn < 8f) straight.Add(speed);
        }
        return new LoopRide(path, length, ridden, laps.Count, longestStuck, counted == 0 ? 0f : onRoad / (float)counted,
            bend.Count == 0 ? float.NaN : bend.Average(), straight.Count == 0 ? float.NaN : straight.Average(), entered, laps);
    }

    static Vector3 Tangent(Spline spline, float distance, float length)
    {
        // The remainder is taken before the division, so 410 m on a 400 m loop becomes 10 / 400 =
        // 0.025. Dropping the height afterwards stops a climb from counting as a turn.
        var t = spline.EvaluateTangent(distance % length / length);
        t.Y = 0f;
        return t;
    }
}

[Collection("Engine")]
public class AiPassingTests(ITestOutputHelper output)
{
    /// <summary>Notes every contact of the body it sits on with a body of another bike.</summary>
    sealed class ContactLog : Behaviour
    {
        public Transform? other;
        public int contacts;

        protected override void CollisionEnter(Collision c)
        {
            // Compares roots because the part that was hit may be a child of the AI bike. Nothing
            // is counted until other has been set.
            if (other != null && c.Transform.Root == other) contacts++;
        }
    }

    [Theory]
    [InlineData(0f, false)]    // standing along the road
    [InlineData(90f, false)]   // standing across it
    [InlineData(0f, true)]     // the same with context steering instead of the sensors
    [InlineData(90f, true)]
    public void APlayerStandingStillOnTheAisPathIsPassedNotRammed(float across, bool contextSteering)
    {
        using var ride = new Ride(Scenes.Park, PlayerPosition.ParkStart, aiPath: 1);
        var tracker = ride.Manager.ai.aiBike!;
        if (contextSteering) tracker.GetComponent<AIVehicleController>()!.AddContextBasedSteering();
        var path = tracker.splineContainer!;
        // On the road's south straight, where the AI is up to speed.
        float l = path.Spline!.GetLength();
        float at = tracker.GetSplineDistanceToPoint(new Vector3(110f, 0f, -180f));
        // The spline takes a fraction of its length, hence at / l. For a tangent along +x the
        // sideways vector below, (z, 0, −x), points to −z, which is the rider's right.
        var tangent = path.EvaluateTangent(at / l);
        var heading = MathX.ToEuler(MathX.LookRotation(tangent)).Y;
        // On the road a metre right of the AI's line, as a player pulls over to look round.
        var spot = path.EvaluatePosition(at / l) + Vector3.Normalize(new Vector3(tangent.Z, 0f, -tangent.X));
        var player = ride.Bike;
        // The bike has several rigid bodies and a log hears the contacts of its own, so each body
        // gets one.
        var logs = player.GetComponentsInChildren<Rigidbody>().Select(b => b.SceneObject.AddComponent<ContactLog>()).ToList();
        foreach (var log in logs) log.other = tracker.Transform;

        // The player pulls up there just before the AI comes along the straight (the road slopes a little, so not long before).
        Assert.True(ride.G.Host.RunUntil(() => Vector3.Distance(tracker.Transform.Position, spot) < 70f && tracker.Transform.Position.X < spot.X, 60f),
            "the AI never came near the spot");
        player.PlaceAtRest(spot, MathX.FromEuler(0f, heading + across, 0f));

        float closest = float.MaxValue, fastest = 0f;
        bool passed = false;
        for (int i = 0; i < 20 * 60 && !passed; i++)
        {
            ride.G.Step();
            var d = Vector3.Distance(tracker.Transform.Position, player.Transform.Position);
            closest = MathF.Min(closest, d);
            var v = player.rb!.Velocity;
            fastest = MathF.Max(fastest, new Vector2(v.X, v.Z).Length()); // settling on its tyres is up and down
            float ahead = tracker.GetSplineDistanceToPoint(tracker.Transform.Position);
            // Passing means being more than 8 m away and 5 to 100 m further along the path. The
            // upper limit rejects a position far round the loop, and the distance rules out ending
            // the run while the bikes are still side by side.
            passed = d > 8f && ahead > at + 5f && ahead < at + 100f;
        }
        output.WriteLine($"closest {closest:F2} m; the player's bike at most {fastest:F2} m/s");
        Assert.True(passed, "the AI never got past the standing player");
        Assert.Equal(0, logs.Sum(c => c.contacts));
        Assert.True(fastest < 2f, $"the player's bike was pushed to {fastest:F2} m/s");
    }
}
