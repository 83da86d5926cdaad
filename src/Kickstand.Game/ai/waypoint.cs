#pragma warning disable CS8981 // the graph's node type keeps its lower-case name
using System.Numerics;
using Kickstand.Engine;

/// <summary>A node of a map's waypoint graph. Its connections are one-way: a two-way road lists each end at the other.</summary>
public class waypoint : Behaviour
{
    /// <summary>Outgoing links; empty entries are skipped.</summary>
    public List<waypoint?> connections = new();

    public Vector3 Position => Transform.Position;
}
