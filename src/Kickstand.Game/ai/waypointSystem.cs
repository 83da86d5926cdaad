using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

/// <summary>
/// A directed graph of waypoints laid along a map's roads, searched for the cheapest route (edge cost:
/// the straight distance between the two ends). Small graphs only: routing runs when a destination is
/// given, never per tick.
/// </summary>
public class waypointSystem : Behaviour
{
    public List<waypoint?> waypoints = new();
    public bool editMode;
    /// <summary>Pick radius of <see cref="GetWaypointAtPosition"/>.</summary>
    public float handleSize = 5f;

    /// <summary>The listed waypoint nearest <paramref name="position"/> (the first of equally near ones); null for an empty graph.</summary>
    public waypoint? GetNearestWaypoint(Vector3 position)
    {
        waypoint? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var w in waypoints)
        {
            if (w == null) continue;
            float d = Vector3.Distance(w.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = w;
            }
        }
        return best;
    }

    /// <summary>
    /// The cheapest route from <paramref name="start"/> to <paramref name="goal"/>, both ends included, or
    /// null when the goal cannot be reached. A link to a waypoint missing from <see cref="waypoints"/> is
    /// logged and not followed.
    /// </summary>
    public List<waypoint>? GetShortestPath(waypoint start, waypoint goal)
    {
        var cost = new Dictionary<waypoint, float>();
        foreach (var w in waypoints)
            if (w != null) cost[w] = float.PositiveInfinity;
        if (!cost.ContainsKey(start) || !cost.ContainsKey(goal))
        {
            Log.Warning($"waypointSystem '{Name}': the route's start or goal is not a listed waypoint");
            return null;
        }
        cost[start] = 0f;
        var previous = new Dictionary<waypoint, waypoint>();
        var open = new List<waypoint> { start };
        while (open.Count > 0)
        {
            // Stable, so equal costs keep the order they were opened in.
            int bestIndex = 0;
            for (int i = 1; i < open.Count; i++)
                if (cost[open[i]] < cost[open[bestIndex]]) bestIndex = i;
            var current = open[bestIndex];
            if (current == goal) return ReconstructPath(previous, current);
            open.RemoveAt(bestIndex);
            foreach (var n in current.connections)
            {
                if (n == null) continue;
                if (!cost.TryGetValue(n, out float known))
                {
                    Log.Warning($"waypointSystem '{Name}': '{current.Name}' links to '{n.Name}', which is not in the graph; that link is skipped");
                    continue;
                }
                float tentative = cost[current] + Vector3.Distance(current.Position, n.Position);
                if (tentative < known)
                {
                    previous[n] = current;
                    cost[n] = tentative;
                    if (!open.Contains(n)) open.Add(n);
                }
            }
        }
        return null;
    }

    /// <summary>The route that ends at <paramref name="current"/>, walked back through the predecessors and returned start first.</summary>
    public List<waypoint> ReconstructPath(Dictionary<waypoint, waypoint> previous, waypoint current)
    {
        var route = new List<waypoint> { current };
        while (previous.TryGetValue(current, out var before))
        {
            current = before;
            route.Insert(0, current);
        }
        return route;
    }

    /// <summary>An open spline with a knot at each waypoint, in order, with smooth automatic tangents.</summary>
    public Spline CreateSplineFromPath(IReadOnlyList<waypoint> route)
    {
        var spline = new Spline();
        foreach (var w in route) spline.Add(new BezierKnot(w.Position));
        spline.SetTangentMode(TangentMode.AutoSmooth, BezierTangent.Out);
        return spline;
    }

    /// <summary>The first listed waypoint closer than <see cref="handleSize"/> to <paramref name="position"/>, or null.</summary>
    public waypoint? GetWaypointAtPosition(Vector3 position)
    {
        foreach (var w in waypoints)
            if (w != null && Vector3.Distance(w.Position, position) < handleSize) return w;
        return null;
    }

    /// <summary>Drops every waypoint onto what lies below it (within 1000 m).</summary>
    public void AlignWaypointsToGround()
    {
        foreach (var w in waypoints)
        {
            if (w == null) continue;
            if (Physics.Raycast(w.Position, -Vector3.UnitY, out var hit, 1000f)) w.Transform.Position = hit.Point;
        }
    }

    /// <summary>Names the waypoints "Waypoint 0", "Waypoint 1", … in list order.</summary>
    public void RenameWaypoints()
    {
        for (int i = 0; i < waypoints.Count; i++)
            if (waypoints[i] is { } w) w.SceneObject.Name = "Waypoint " + i;
    }
}
