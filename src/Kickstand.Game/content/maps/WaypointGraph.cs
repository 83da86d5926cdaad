using System.Numerics;
using Kickstand.Engine.Splines;

/// <summary>A stretch of an AI loop that the waypoint graph lays nodes along.</summary>
/// <param name="Loop">Index into the layout's AI loops.</param>
/// <param name="TwoWay">Ridden both ways (a road), or only the loop's way (a trail through jumps and ramps).</param>
public readonly record struct WaypointRoad(int Loop, bool TwoWay);

/// <summary>
/// A map's waypoint graph as data: named nodes on the ground and one-way links between them (a two-way
/// road is a link each way). Laid along the AI loops, whose strip is kept clear of props, with a node
/// every <see cref="Spacing"/> metres; where two loops run within <see cref="JoinDistance"/> of each other
/// their nodes are joined both ways.
/// </summary>
public sealed class WaypointGraph
{
    public const float Spacing = 20f;
    public const float JoinDistance = 8f;

    public required IReadOnlyList<(string Name, Vector3 Position)> Nodes { get; init; }
    public required IReadOnlyList<(int From, int To)> Links { get; init; }

    /// <summary>Which loops of the park are roads and which are trails: the perimeter road both ways, the avenue loops one way.</summary>
    public static readonly WaypointRoad[] ParkRoads = [new(0, true), new(1, false), new(2, false)];
    /// <summary>The beach: the beach run both ways, the dune loop past the bowl and the tabletop one way.</summary>
    public static readonly WaypointRoad[] BeachRoads = [new(0, true), new(1, false)];

    public static WaypointGraph For(MapLayout layout) =>
        Along(layout.AiPaths, layout.Name == "Beach" ? BeachRoads : ParkRoads);

    public static WaypointGraph Along(IReadOnlyList<Vector3[]> loops, IReadOnlyList<WaypointRoad> roads)
    {
        var nodes = new List<(string, Vector3)>();
        var links = new List<(int, int)>();
        var loopOf = new List<int>();
        foreach (var road in roads)
        {
            if (road.Loop < 0 || road.Loop >= loops.Count) continue;
            var spline = Spline.FromPoints(loops[road.Loop], closed: true);
            float length = spline.GetLength();
            int count = Math.Max(3, (int)MathF.Round(length / Spacing));
            int first = nodes.Count;
            for (int i = 0; i < count; i++)
            {
                nodes.Add(($"Waypoint {nodes.Count}", spline.EvaluatePosition(i / (float)count)));
                loopOf.Add(road.Loop);
            }
            for (int i = 0; i < count; i++)
            {
                int a = first + i, b = first + (i + 1) % count;
                links.Add((a, b));
                if (road.TwoWay) links.Add((b, a));
            }
        }
        for (int a = 0; a < nodes.Count; a++)
            for (int b = a + 1; b < nodes.Count; b++)
                if (loopOf[a] != loopOf[b] && Vector3.Distance(nodes[a].Item2, nodes[b].Item2) < JoinDistance)
                {
                    links.Add((a, b));
                    links.Add((b, a));
                }
        return new WaypointGraph { Nodes = nodes, Links = links };
    }
}
