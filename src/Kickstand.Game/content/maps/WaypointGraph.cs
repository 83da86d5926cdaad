using System.Numerics;
using Kickstand.Engine.Splines;

/// <summary>
/// A map's waypoint graph as data: named nodes on the ground and one-way links between them. Laid along
/// the AI loops, whose strip is kept clear of props, a node every <see cref="Spacing"/> metres, each
/// linked to the next the way the loop is ridden. Where two loops run side by side the same way (within
/// <see cref="JoinDistance"/>, headings within <see cref="JoinAngle"/>) their nodes are joined both ways; loops
/// that pass the other way are not joined, so no route asks for a turn on the spot.
/// </summary>
public sealed class WaypointGraph
{
    public const float Spacing = 20f;
    public const float JoinDistance = 8f;

    public required IReadOnlyList<(string Name, Vector3 Position)> Nodes { get; init; }
    public required IReadOnlyList<(int From, int To)> Links { get; init; }

    public const float JoinAngle = 45f;

    public static WaypointGraph For(MapLayout layout) => Along(layout.AiPaths);

    public static WaypointGraph Along(IReadOnlyList<Vector3[]> loops)
    {
        var nodes = new List<(string, Vector3)>();
        var links = new List<(int, int)>();
        var loopOf = new List<int>();
        var heading = new List<Vector3>();
        for (int loop = 0; loop < loops.Count; loop++)
        {
            var spline = Spline.FromPoints(loops[loop], closed: true);
            float length = spline.GetLength();
            int count = Math.Max(3, (int)MathF.Round(length / Spacing));
            int first = nodes.Count;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)count;
                nodes.Add(($"Waypoint {nodes.Count}", spline.EvaluatePosition(t)));
                loopOf.Add(loop);
                var d = spline.EvaluateTangent(t);
                heading.Add(Vector3.Normalize(new Vector3(d.X, 0, d.Z)));
            }
            for (int i = 0; i < count; i++) links.Add((first + i, first + (i + 1) % count));
        }
        float cosJoin = MathF.Cos(JoinAngle * MathF.PI / 180f);
        for (int a = 0; a < nodes.Count; a++)
            for (int b = a + 1; b < nodes.Count; b++)
                if (loopOf[a] != loopOf[b] && Vector3.Distance(nodes[a].Item2, nodes[b].Item2) < JoinDistance
                    && Vector3.Dot(heading[a], heading[b]) > cosJoin)
                {
                    links.Add((a, b));
                    links.Add((b, a));
                }
        return new WaypointGraph { Nodes = nodes, Links = links };
    }
}
