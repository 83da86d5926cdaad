/*
 * Probes the waypoint graphs and racing lines of the built Park and Beach scenes with downward
 * rays and spline samples. The tests take a world from the LoadedMaps fixture, find objects in it
 * by name and compare them with figures from MapSceneBuilder.Layout. They read the scenes without
 * moving anything or stepping time. The link and racing-line tests gather failures in a list and
 * assert at the end, so one run reports many bad spots, while the route test stops at its first
 * broken route.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace Kickstand.Game.Tests.Content.Maps;

/// <summary>The maps' waypoint graphs and the racing lines beside their AI loops, in the built scenes.</summary>
[Collection("Engine")]
public class MapNavigationTests(LoadedMaps maps) : IClassFixture<LoadedMaps>
{
    public static TheoryData<Scenes> Maps => new() { Scenes.Park, Scenes.Beach };

    static string Prefix(Scenes map) => map == Scenes.Beach ? "Beach" : "Park";

    // Within 3 m either way: a straight link may pass a little under a crest or over a dip that the bike rides.
    static bool Ground(Vector3 p, out RaycastHit hit) =>
        Physics.Raycast(p + 3f * Vector3.UnitY, -Vector3.UnitY, out hit, 6f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
        && hit.Collider is MeshCollider;

    /// <summary>
    /// A missing object and a missing component both end in the same test failure, so callers get a
    /// graph that is not null.
    /// </summary>
    static waypointSystem Graph(GameWorld g) =>
        g.World.FindObject("Waypoints")?.GetComponent<waypointSystem>() ?? throw new Xunit.Sdk.XunitException("no waypoint graph");

    [Theory, MemberData(nameof(Maps))]
    public void EveryWaypointLinkIsRideableGroundWithNothingAcrossIt(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var graph = Graph(g);
        Assert.True(graph.waypoints.Count >= 20, $"{graph.waypoints.Count} waypoints");
        var failures = new List<string>();
        foreach (var a in graph.waypoints)
            foreach (var b in a!.connections)
            {
                // Links must stay inside the graph's own list, as the route test walks only that
                // list for its goals.
                Assert.Contains(b, graph.waypoints);
                float length = Vector3.Distance(a.Position, b!.Position);
                Vector3? previous = null;
                // Samples fall every 2 m from the start of the link: a 5 m link is probed at 0, 2
                // and 4 m.
                for (float d = 0; d <= length; d += 2f)
                {
                    var p = Vector3.Lerp(a.Position, b.Position, d / length);
                    if (!Ground(p, out var hit))
                    {
                        failures.Add($"{a.Name}→{b.Name} at {d:0} m ({p}): no ground below");
                        break;
                    }
                    // Lifted 1 m off the ground actually hit, so the chain of rays follows the
                    // terrain and small bumps between samples do not count as obstacles.
                    var above = hit.Point + Vector3.UnitY;
                    // The first sample has no predecessor, so it casts nothing across.
                    if (previous is { } q && Physics.Raycast(q, above - q, out var block, (above - q).Length(), Physics.AllLayers, QueryTriggerInteraction.Ignore))
                    {
                        failures.Add($"{a.Name}→{b.Name} at {d:0} m: {block.Collider?.SceneObject.Name} across it");
                        // Gives up on this link alone; the loops carry on with the next one.
                        break;
                    }
                    previous = above;
                }
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory, MemberData(nameof(Maps))]
    public void FromTheAiStartEveryWaypointCanBeReachedAndSomeLinksAreOneWay(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var graph = Graph(g);
        var layout = MapSceneBuilder.Layout(map);
        var start = graph.GetNearestWaypoint(layout.AiStart.Position)!;
        Assert.True(Vector3.Distance(start.Position, layout.AiStart.Position) < 40f);
        foreach (var goal in graph.waypoints)
        {
            // When the goal is the start itself, the route must still be a list with that waypoint
            // at both ends.
            var route = graph.GetShortestPath(start, goal!);
            Assert.True(route != null, $"no route from {start.Name} to {goal!.Name}");
            Assert.Same(start, route[0]);
            Assert.Same(goal, route[^1]);
            // Connections are directed, so each hop is looked up in the list of the waypoint being
            // left.
            for (int i = 1; i < route.Count; i++) Assert.Contains(route[i], route[i - 1].connections);
        }
        Assert.Contains(graph.waypoints, a => a!.connections.Any(b => !b!.connections.Contains(a)));
    }

    [Theory, MemberData(nameof(Maps))]
    public void EachRacingLineCutsToTheInsideOfEveryBendAndStaysOnTheRoad(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        var failures = new List<string>();
        for (int n = 1; n <= layout.AiPaths.Count; n++)
        {
            var centre = g.World.FindObject($"{Prefix(map)}Path{n}")!.GetComponent<SplineContainer>()!;
            var line = g.World.FindObject($"{Prefix(map)}RacingLine{n}")!.GetComponent<SplineContainer>()!;
            Assert.True(line.Spline!.Closed);
            Assert.InRange(line.Spline.Count, 10, 400);
            float length = centre.CalculateLength();
            int bends = 0;
            // The path is closed, so the end is left out: it would repeat the sample at 0.
            for (float d = 0; d < length; d += 2f)
            {
                var p = centre.EvaluatePosition(d / length);
                // The line itself, sampled as densely: never off the road.
                var q = line.EvaluatePosition(d / length);
                // Both splines are read at the same fraction, but q need not lie beside p, so its
                // offset is measured to the nearest centre point.
                float off = centre.GetNearestPoint(q).Distance;
                if (off > MapLayout.AiRoadWidth / 2f) failures.Add($"path {n}: the line at {q} is {off:F1} m from the centre");

                // Gives roughly the sine of the heading change over 12 m, positive for a right
                // bend: heading +Z then +X gives +1. Adding 2 before the remainder wraps positions
                // before the start, so -14 m on a 400 m loop becomes 0.965.
                float Turn(float at)
                {
                    var before = MathX.Normalized(centre.EvaluateTangent(((at - 6f) / length + 2f) % 1f));
                    var after = MathX.Normalized(centre.EvaluateTangent(((at + 6f) / length + 2f) % 1f));
                    return Vector3.Cross(before, after).Y;
                }
                float turn = Turn(d);
                // A bend worth cutting: more than 0.2 rad over 12 m, turning the same way for 8 m either
                // side (where an S-bend swaps sides the line crosses the centre).
                float bend = MathF.Sin(0.2f);
                if (MathF.Abs(turn) < bend || !(Turn(d - 8f) * MathF.Sign(turn) > bend) || !(Turn(d + 8f) * MathF.Sign(turn) > bend)) continue;
                bends++;
                var right = MathX.Normalized(Vector3.Cross(Vector3.UnitY, MathX.Normalized(centre.EvaluateTangent(d / length))));
                var nearest = line.GetNearestPoint(p).Position;
                float inside = Vector3.Dot(nearest - p, right) * MathF.Sign(turn);
                if (inside < 0.3f) failures.Add($"path {n} at {d:0} m: the racing line is {inside:F2} m to the inside of a {(turn > 0 ? "right" : "left")} bend");
            }
            // Keeps the test from passing with no bends examined. It counts 2 m samples, so one
            // long bend may supply several.
            Assert.True(bends > 5, $"path {n}: only {bends} bend samples");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(30)));
    }
}
