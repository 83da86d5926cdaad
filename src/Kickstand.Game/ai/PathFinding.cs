using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace RoamAi;

/// <summary>
/// Routes the AI rider to a destination through a map's waypoint graph: from the waypoint nearest the
/// rider to the one nearest the destination, the cheapest way, written as an open spline into the path
/// its tracker follows. When there is no graph or no route, it says so and the rider keeps its path.
/// </summary>
public class PathFinding : Behaviour
{
    public waypointSystem? waypointSystem;
    public AIVehicleController? AIVehicleController;
    public PathProgressTracker? pathProgressTracker;
    /// <summary>The last route found.</summary>
    public List<waypoint> waypoints = new();

    /// <summary>Finds and applies the route to <paramref name="destination"/>; true when the tracker's path now holds it.</summary>
    public bool FindPath(Vector3 destination)
    {
        // The graph belongs to the map scene, loaded after the rider was made.
        var graph = waypointSystem ??= SceneManager.FindFirstActive<waypointSystem>();
        var rider = AIVehicleController?.vehicleTransform;
        if (graph == null)
        {
            Log.Warning($"PathFinding on '{Name}': no waypoint graph; the path to {destination} stays as it is");
            return false;
        }
        if (rider == null)
        {
            Log.Error($"PathFinding on '{Name}': no AI controller with a vehicle to route from");
            return false;
        }
        var start = graph.GetNearestWaypoint(rider.Position);
        var goal = graph.GetNearestWaypoint(destination);
        if (start == null || goal == null)
        {
            Log.Warning($"PathFinding on '{Name}': the waypoint graph '{graph.Name}' is empty; the path stays as it is");
            return false;
        }
        var route = graph.GetShortestPath(start, goal);
        if (route == null)
        {
            Log.Warning($"PathFinding on '{Name}': no route from '{start.Name}' to '{goal.Name}'; the path stays as it is");
            return false;
        }
        waypoints = route;
        return SetPath(graph.CreateSplineFromPath(route));
    }

    public bool FindPathWithTarget(Vector3 target) => FindPath(target);

    /// <summary>
    /// Copies <paramref name="spline"/> into the tracker's spline path, turned into its own coordinates.
    /// The path takes the route's open or closed shape, and the tracker rides it the same way.
    /// </summary>
    public bool SetPath(Spline spline)
    {
        var tracker = pathProgressTracker;
        var container = tracker?.splineContainer;
        if (tracker == null || container == null)
        {
            Log.Error($"PathFinding on '{Name}': the spline path is not assigned");
            return false;
        }
        var target = container.Spline;
        if (target == null)
        {
            target = new Spline();
            container.Spline = target;
        }
        target.Clear();
        var p = container.Transform.Position;
        foreach (var knot in spline)
            target.Add(new BezierKnot(knot.Position - p, knot.TangentIn, knot.TangentOut, knot.Rotation));
        // A route runs from its start to its goal: left closed, it would loop back from the goal.
        target.Closed = spline.Closed;
        target.SetTangentMode(TangentMode.AutoSmooth, BezierTangent.Out);
        tracker.spline = target;
        tracker.loopCircuit = spline.Closed;
        return true;
    }
}
