using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Collision shapes of map content. Scenery gets simple static boxes and capsules; what is ridden on
/// (terrain, ramps, the pier) gets static triangle meshes, whose inner edges the physics smooths so
/// wheels roll across seams.
/// </summary>
public static class MapColliders
{
    public static BoxCollider Box(SceneObject obj, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>An upright capsule (trunks, posts); <paramref name="height"/> includes the caps.</summary>
    public static CapsuleCollider Capsule(SceneObject obj, float radius, float height, Vector3 center = default)
    {
        var c = obj.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
        return c;
    }

    /// <summary>A static triangle mesh in the object's local space; only the sides the triangles face collide.</summary>
    public static MeshCollider Mesh(SceneObject obj, Vector3[] vertices, int[] triangles, bool unchangingArrays = false)
    {
        var c = obj.AddComponent<MeshCollider>();
        c.SetMesh(vertices, triangles, unchangingArrays);
        return c;
    }

    public static MeshCollider Mesh(SceneObject obj, Mesh mesh) => Mesh(obj, mesh.Positions, mesh.Indices);
}
