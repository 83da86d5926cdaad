using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>
/// Routes the AI rider to a destination through a map's waypoint graph. The maps carry no waypoint
/// graph, so <see cref="FindPath"/> says so in the log and leaves the rider's path as it is.
/// </summary>
public class PathFinding : Behaviour
{
    public void FindPath(Vector3 destination) =>
        Log.Warning($"PathFinding on '{Name}': no waypoint graph on this map; the path to {destination} stays as it is");

    public void FindPathWithTarget(Vector3 target) => FindPath(target);
}
