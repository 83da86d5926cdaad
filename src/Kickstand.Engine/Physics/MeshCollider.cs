using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }

    // Jitter's own test misses rays that pass exactly through a shared edge, which a ray down a
    // grid line of the terrain does; this one counts the edges. Back faces stay culled.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var tri = ref Mesh.Indices[Index];
        var v = Mesh.Vertices;
        var a = v[tri.IndexA].ToV();
        var b = v[tri.IndexB].ToV();
        var c = v[tri.IndexC].ToV();
        var o = origin.ToV();
        var d = direction.ToV();
        normal = JVector.Zero;
        lambda = 0f;

        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        var dn = Vector3.Dot(d, n);
        if (dn >= 0f) return false;

        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        const float eps = 1e-6f;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -eps || u > 1f + eps) return false;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(d, q) * inv;
        if (w < -eps || u + w > 1f + eps) return false;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = Vector3.Normalize(n).ToJ();
        return true;
    }
}

/// <summary>
/// A static triangle mesh (terrain, ramps). Triangles face the side towards which (b − a) × (c − a)
/// points, which in our left-handed frame is the side from which a, b, c look clockwise; only that
/// side collides and is hit by rays. Contacts with inner edges are smoothed so wheels roll across
/// seams without snagging. Always static, even below a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] triangles = [];
    bool unchanging;
    [NotCopied] internal TriangleMesh? mesh;

    // Collision meshes of arrays their owner promised never to change, by their triangle array: a map's
    // ground is set up anew each ride from the same arrays, and its collision mesh is megabytes.
    static readonly ConditionalWeakTable<int[], SharedMesh> shared = new();
    sealed record SharedMesh(Vector3[] Vertices, Vector3 Scale, TriangleMesh Mesh);

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Triangles => triangles;

    /// <summary>
    /// Sets the mesh in local coordinates; <paramref name="indices"/> hold three vertex indices per triangle.
    /// With <paramref name="unchangingArrays"/> the caller promises never to change the two arrays, and every
    /// collider given them at one scale shares one collision mesh.
    /// </summary>
    public void SetMesh(Vector3[] vertexList, int[] indices, bool unchangingArrays = false)
    {
        ArgumentNullException.ThrowIfNull(vertexList);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertexList.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertexList.Length} vertices", nameof(indices));
        vertices = vertexList;
        triangles = indices;
        unchanging = unchangingArrays;
        mesh = null;
        Rebuild();
    }

    public override Vector3 WorldCenter
    {
        get
        {
            if (vertices.Length == 0) return Transform.Position;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return Transform.TransformPoint((min + max) * 0.5f);
        }
    }

    internal override bool ContributesMass => false;

    internal override void CreateShapes(List<RigidBodyShape> into)
    {
        if (triangles.Length == 0) return;
        var scale = Transform.LossyScale;
        if (unchanging && shared.TryGetValue(triangles, out var known) && known.Vertices == vertices && known.Scale == scale)
        {
            mesh = known.Mesh;
            AddTriangles(into);
            return;
        }
        var scaled = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i] * scale;
            if (!JitterMath.IsFinite(v))
            {
                Log.Error($"MeshCollider on '{SceneObject.Name}': vertex {i} is not a number; the mesh is left out");
                return;
            }
            scaled[i] = v.ToJ();
        }
        try
        {
            mesh = new TriangleMesh(scaled, triangles, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Log.Error($"MeshCollider on '{SceneObject.Name}': the mesh cannot be used ({e.Message})");
            mesh = null;
            return;
        }
        if (unchanging) shared.AddOrUpdate(triangles, new SharedMesh(vertices, scale, mesh));
        AddTriangles(into);
    }

    void AddTriangles(List<RigidBodyShape> into)
    {
        var m = mesh!;
        into.EnsureCapacity(into.Count + m.Indices.Length);
        for (int i = 0; i < m.Indices.Length; i++) into.Add(new MeshTriangleShape(this, m, i));
    }

    // The static body sits at the object's pose, so the triangles need no placement of their own.
    internal override void PlaceShapes(Transform host, Vector3 com) { }
}
