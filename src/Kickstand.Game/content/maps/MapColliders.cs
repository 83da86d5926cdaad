using System.Numerics;
using Kickstand.Engine;

/// <summary>The kinds of collision shape a map uses: simple solids for scenery, triangle meshes for what is ridden on.</summary>
public enum PlannedShape { Box, Capsule, Mesh }

/// <summary>
/// A collision shape of map scenery, in its object's local space. The physics layer turns these
/// into colliders once it is part of the build; until then they describe what the bike will meet.
/// </summary>
public sealed class PlannedCollider : Behaviour
{
    public PlannedShape Shape;
    public Vector3 Center;
    /// <summary>Box edge lengths; for a capsule (along local y) x is the diameter and y the full height.</summary>
    public Vector3 Size;
    public Vector3[] Vertices = [];
    public int[] Triangles = [];
    public bool IsTrigger;
}

/// <summary>Adds the collision shapes of map content to scene objects.</summary>
public static class MapColliders
{
    public static void Box(SceneObject obj, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = obj.AddComponent<PlannedCollider>();
        c.Shape = PlannedShape.Box;
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
    }

    /// <summary>An upright capsule (trunks, posts); <paramref name="height"/> includes the caps.</summary>
    public static void Capsule(SceneObject obj, float radius, float height, Vector3 center = default)
    {
        var c = obj.AddComponent<PlannedCollider>();
        c.Shape = PlannedShape.Capsule;
        c.Size = new Vector3(radius * 2, height, radius * 2);
        c.Center = center;
    }

    /// <summary>A static triangle mesh in the object's local space; only the sides the triangles face collide.</summary>
    public static void Mesh(SceneObject obj, Vector3[] vertices, int[] triangles)
    {
        var c = obj.AddComponent<PlannedCollider>();
        c.Shape = PlannedShape.Mesh;
        c.Vertices = vertices;
        c.Triangles = triangles;
    }

    public static void Mesh(SceneObject obj, Mesh mesh) => Mesh(obj, mesh.Positions, mesh.Indices);
}
