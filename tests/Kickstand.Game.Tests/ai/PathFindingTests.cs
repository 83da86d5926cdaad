/*
 * Checks the shortest-route search over linked waypoints and the step that turns a found route
 * into the spline a rider follows. The nested Graph wires an AiRig, a waypointSystem and a
 * PathFinding together, and tests add the links they need before asking for a route. Some query
 * System directly; the others go through Finder.FindPath or Rig.Ai.DriveToDestination and call
 * Rig.Start first, because the route begins at the waypoint nearest the rider.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class PathFindingTests
{
    /// <summary>A rig whose rider carries path finding over a graph of named waypoints at the given points.</summary>
    sealed class Graph : IDisposable
    {
        public AiRig Rig { get; } = new();
        public waypointSystem System { get; }
        public PathFinding Finder { get; }
        public Dictionary<string, waypoint> W { get; } = new();

        /// <summary>
        /// Rig.Straight comes first so that there is a path for a found route to replace. Waypoints
        /// enter System.waypoints in argument order, which the tie-break and renaming test relies
        /// on, and W keeps the names given here even after RenameWaypoints.
        /// </summary>
        public Graph(params (string Name, float X, float Z)[] nodes)
        {
            Rig.Straight();
            var o = new SceneObject("graph");
            System = o.AddComponent<waypointSystem>();
            foreach (var (name, x, z) in nodes)
            {
                var n = o.AddChild(name);
                n.Transform.Position = new Vector3(x, 0, z);
                W[name] = n.AddComponent<waypoint>();
                System.waypoints.Add(W[name]);
            }
            Finder = Rig.Rider.AddComponent<PathFinding>();
            Finder.waypointSystem = System;
            Finder.AIVehicleController = Rig.Ai;
            Finder.pathProgressTracker = Rig.Tracker;
        }

        /// <summary>
        /// Adds one direction only; a two-way road takes a second call with the names swapped.
        /// </summary>
        public void Link(string from, string to) => W[from].connections.Add(W[to]);

        public List<string>? Route(string from, string to) => System.GetShortestPath(W[from], W[to])?.Select(w => w.Name).ToList();

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Pairs each waypoint with its successor and sums the gaps, so a single waypoint costs 0.
    /// </summary>
    static float Cost(List<waypoint> route) => route.Zip(route.Skip(1), (a, b) => Vector3.Distance(a.Position, b.Position)).Sum();

    [Fact]
    public void TheCheapestRouteWinsAndOneWayLinksHaveNoWayBack()
    {
        // A→B 10 and B→C 10 against a detour A→D→C of 2 × 13 (costs are straight distances, so a
        // dearer way round has to be a detour rather than a longer direct link).
        using var g = new Graph(("A", 0, 0), ("D", 10, 12), ("B", 10, 0), ("C", 20, 0));
        // The detour is linked first, so a search that settled for the first way it found would
        // fail. Its legs are √(10² + 12²) ≈ 15.6 each, 31.2 together against 20.
        g.Link("A", "D"); g.Link("D", "C");
        g.Link("A", "B"); g.Link("B", "C");
        var route = g.System.GetShortestPath(g.W["A"], g.W["C"])!;
        Assert.Equal(["A", "B", "C"], route.Select(w => w.Name));
        Assert.Equal(20f, Cost(route), 3);

        // No route is null, while a start that is also the goal gives a route of one waypoint.
        Assert.Null(g.Route("C", "A"));
        Assert.Null(g.Route("B", "A"));
        Assert.Equal(["A"], g.Route("A", "A"));
    }

    [Fact]
    public void NearestWaypointPrefersTheFirstOfEquallyNearOnesAndRenamingNumbersThemInOrder()
    {
        using var g = new Graph(("x", -5, 0), ("y", 5, 0), ("z", 0, 50));
        Assert.Same(g.W["x"], g.System.GetNearestWaypoint(Vector3.Zero));
        Assert.Null(new SceneObject("empty").AddComponent<waypointSystem>().GetNearestWaypoint(Vector3.Zero));
        g.System.RenameWaypoints();
        Assert.Equal(["Waypoint 0", "Waypoint 1", "Waypoint 2"], g.System.waypoints.Select(w => w!.SceneObject.Name));
        // The lookup by position has a limited reach: 2 from y is a hit, but (0, 0, 20) is about
        // 20.6 from x and y and 30 from z, and finds nothing.
        Assert.Same(g.W["y"], g.System.GetWaypointAtPosition(new Vector3(7, 0, 0)));
        Assert.Null(g.System.GetWaypointAtPosition(new Vector3(0, 0, 20)));
    }

    [Fact]
    public void AFoundRouteBecomesAnOpenSplineInThePathsOwnCoordinatesAndTheTrackerRidesItOpen()
    {
        using var g = new Graph(("A", 100, 50), ("B", 110, 50), ("C", 130, 60));
        g.Link("A", "B"); g.Link("B", "C");
        // Knots are relative to the path object, so with the path at A the world point (110, 0,
        // 50) of B becomes (10, 0, 0).
        g.Rig.Path!.Transform.Position = new Vector3(100, 0, 50);
        // Both are set to closed beforehand so that the asserts below pass only if the new route
        // opens them.
        g.Rig.Tracker.loopCircuit = true;
        g.Rig.Path.Spline!.Closed = true;
        g.Rig.Start(new Vector3(99, 0, 50));

        g.Rig.Ai.Enabled = true;
        g.Rig.Ai.DriveToDestination(new Vector3(131, 0, 61));
        var spline = g.Rig.Path.Spline!;
        Assert.Equal(3, spline.Count);
        Assert.Equal(new Vector3(10, 0, 0), spline[1].Position);
        Assert.False(spline.Closed);
        Assert.False(g.Rig.Tracker.loopCircuit);
        Assert.Same(spline, g.Rig.Tracker.spline);
        Assert.Equal(Ai_Mode.PathFollow, g.Rig.Ai.AiMode);
        Assert.Equal(["A", "B", "C"], g.Finder.waypoints.Select(w => w.Name));
    }

    [Fact]
    public void NoRouteAnEmptyGraphOrALinkOutOfTheGraphLeaveThePathAsItWas()
    {
        using var g = new Graph(("A", 0, 0), ("B", 50, 0));
        g.Link("B", "A");
        g.Rig.Start(new Vector3(1, 0, 0));
        // Taken once before the four failures, so the last assert covers them together.
        var before = g.Rig.Path!.Spline!.Select(k => k.Position).ToList();

        Assert.False(g.Finder.FindPath(new Vector3(50, 0, 0)));
        Assert.Contains(g.Rig.G.LogLines, l => l.level == LogLevel.Warning && l.text.Contains("no route"));

        // stray would join A to B but is missing from System.waypoints, so the search must give up
        // with a warning instead of routing through it.
        var stray = new SceneObject("stray").AddComponent<waypoint>();
        g.W["A"].connections.Add(stray);
        stray.connections.Add(g.W["B"]);
        Assert.False(g.Finder.FindPath(new Vector3(50, 0, 0)));
        Assert.Contains(g.Rig.G.LogLines, l => l.level == LogLevel.Warning && l.text.Contains("not in the graph"));

        g.System.waypoints.Clear();
        Assert.False(g.Finder.FindPath(new Vector3(50, 0, 0)));
        Assert.Contains(g.Rig.G.LogLines, l => l.level == LogLevel.Warning && l.text.Contains("empty"));

        g.Finder.waypointSystem = null;
        g.Rig.Ai.DriveToDestination(new Vector3(50, 0, 0));
        Assert.Equal(before, g.Rig.Path.Spline!.Select(k => k.Position).ToList());
    }

    [Fact]
    public void AOneWaypointRouteIsAOneKnotSplineTheRiderHasAlreadyReached()
    {
        using var g = new Graph(("A", 0, 0), ("B", 80, 0));
        g.Rig.Start(new Vector3(2, 0, 0));
        // The rider at 2 and the goal at −3 are both nearest to A, so the route is A alone.
        Assert.True(g.Finder.FindPath(new Vector3(-3, 0, 0)));
        Assert.Single(g.Rig.Path!.Spline!);
        g.Rig.Tracker.ResetProgress();
        Assert.True(g.Rig.Tracker.reachedEnd);
    }
}
