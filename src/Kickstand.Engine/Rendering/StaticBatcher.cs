namespace Kickstand.Engine;

/// <summary>
/// Merges static renderers that share a texture and surface flags, cell by cell on the ground plane,
/// so the backend draws a map in a few dozen calls and can still skip cells outside the view. Objects
/// are also sorted by size, so that cells of small props can be dropped in the distance (where they
/// would be a few pixels tall) while buildings and terrain stay until the fog hides them. Renderers
/// with a far mesh are merged with the ones that switch at the same distance, in cells small enough
/// that a cell seen from that far away is all far.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Side of a ground cell for the smallest props, in metres; each size class up doubles it.</summary>
    public const float CellSize = 24f;
    /// <summary>An object is drawn up to this many times its bounding radius away (about 8 pixels tall at 720 lines).</summary>
    public const float DetailDistanceFactor = 150f;
    /// <summary>Upper bounding radius of each size class; larger objects are never dropped for size.</summary>
    static readonly float[] sizeClasses = [0.5f, 1.25f, 3f];
    /// <summary>Vertices per merged mesh; small enough for 16-bit indices.</summary>
    public const int MaxVertices = 65000;
    /// <summary>Largest cell of renderers with a far mesh: a whole cell changes detail at once.</summary>
    public const float FarCellSize = CellSize * 4;

    /// <summary>Transparent surfaces are left to the per-object pass, which draws them after the opaque world.</summary>
    public static bool CanMerge(MeshRenderer r) => r.Mesh != null && r.Material != null && r.Material.Color.A >= 0.999f;

    /// <summary>What merges with what: renderers with the same key go into the same batches.</summary>
    public readonly record struct GroupKey(Texture? Texture, bool Unlit, float Gloss, bool CastShadows, bool Flat, int Size, int CellX, int CellZ, float FarDistance = 0f,
        GroundLayer Ground = GroundLayer.None);

    /// <summary>The group a renderer merges into, from its material, shape and where it stands now.</summary>
    public static GroupKey KeyOf(MeshRenderer r)
    {
        var bounds = r.WorldBounds;
        var c = bounds.Center;
        var m = r.Material!;
        int size = SizeClass(bounds);
        // Bigger things are seen from further away, so they can share bigger cells (fewer draws).
        float cell = CellSize * (1 << size);
        float far = HasFarMesh(r) ? r.FarDistance : 0f;
        if (far > 0f) cell = MathF.Min(cell, FarCellSize);
        return new GroupKey(m.Texture, m.Unlit, m.Gloss, r.CastShadows, r.Mesh!.IsFlatShaded, size, (int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell), far, r.Ground);
    }

    static bool HasFarMesh(MeshRenderer r) => r.FarMesh is { VertexCount: > 0 } && r.FarDistance > 0f;

    public static IReadOnlyList<StaticBatch> Build(IEnumerable<MeshRenderer> renderers)
    {
        var groups = new Dictionary<GroupKey, List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            if (!CanMerge(r) || r.Mesh!.VertexCount == 0) continue;
            var key = KeyOf(r);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var result = new List<StaticBatch>();
        // Deterministic order: cells, then size; within a group, registration order.
        foreach (var (key, list) in groups.OrderBy(g => g.Key.CellX).ThenBy(g => g.Key.CellZ).ThenBy(g => g.Key.Size))
            BuildGroup(key, list, result);
        return result;
    }

    /// <summary>Merges one group's renderers into as many batches as the vertex limit needs.</summary>
    public static void BuildGroup(GroupKey key, IReadOnlyList<MeshRenderer> members, List<StaticBatch> into)
    {
        var material = new Material(Color.White, key.Texture, "static batch") { Unlit = key.Unlit, Gloss = key.Gloss };
        bool lod = key.FarDistance > 0f;
        var builder = new MeshBuilder();
        var farBuilder = lod ? new MeshBuilder() : null;
        int count = 0;
        float radius = 0;
        void Flush()
        {
            into.Add(new StaticBatch(builder.ToMesh("static batch"), material, key.CastShadows, count, Cull(key.Size, radius), key.Flat,
                farBuilder?.ToMesh("static batch far"), key.FarDistance, key.Ground));
            builder = new MeshBuilder();
            farBuilder = lod ? new MeshBuilder() : null;
            count = 0;
            radius = 0;
        }
        foreach (var r in members)
        {
            var mesh = r.Mesh!;
            var farMesh = lod && HasFarMesh(r) ? r.FarMesh! : mesh;
            if (count > 0 && (builder.VertexCount + mesh.VertexCount > MaxVertices || (lod && farBuilder!.VertexCount + farMesh.VertexCount > MaxVertices)))
                Flush();
            radius = MathF.Max(radius, r.WorldBounds.Extents.Length());
            var look = r.Material!;
            var world = r.Transform.LocalToWorldMatrix;
            builder.AddMesh(mesh, world, look.Color, look.TextureScale);
            farBuilder?.AddMesh(farMesh, world, look.Color, look.TextureScale);
            count++;
        }
        if (count > 0) Flush();
    }

    static float Cull(int sizeClass, float largestRadius) =>
        sizeClass < sizeClasses.Length ? largestRadius * DetailDistanceFactor : float.PositiveInfinity;

    /// <summary>Index of the smallest size class that holds the bounds' radius (the class count for big objects).</summary>
    public static int SizeClass(in Bounds b)
    {
        float radius = b.Extents.Length();
        for (int i = 0; i < sizeClasses.Length; i++)
            if (radius <= sizeClasses[i]) return i;
        return sizeClasses.Length;
    }
}
