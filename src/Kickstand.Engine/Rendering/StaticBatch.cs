namespace Kickstand.Engine;

/// <summary>One merged piece of static scenery: world-space geometry with the material colours baked into vertex colours.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Mesh mesh, Material material, bool castShadows, int sourceCount, float cullDistance, bool flat,
        Mesh? farMesh = null, float farDistance = 0f, GroundLayer ground = GroundLayer.None)
    {
        Ground = ground;
        FlatShaded = flat;
        Mesh = mesh;
        if (farMesh != null && farDistance > 0f)
        {
            FarMesh = farMesh;
            FarDistance = farDistance;
            FarFlatShaded = farMesh.IsFlatShaded;
        }
        Material = material;
        CastShadows = castShadows;
        SourceCount = sourceCount;
        Bounds = mesh.Bounds;
        CullDistance = cullDistance;
    }

    public Mesh Mesh { get; }
    /// <summary>White, with the shared texture and surface flags of the merged renderers.</summary>
    public Material Material { get; }
    public bool CastShadows { get; }
    public Bounds Bounds { get; }
    /// <summary>How many renderers went into this batch.</summary>
    public int SourceCount { get; }
    /// <summary>Past this distance from the camera every object in the batch is a few pixels tall and is not drawn.</summary>
    public float CullDistance { get; }
    /// <summary>Made only of flat-shaded meshes: the backend may share corners and light it per pixel.</summary>
    public bool FlatShaded { get; }
    /// <summary>The same objects in less detail (their <see cref="MeshRenderer.FarMesh"/>, else their mesh), or null.</summary>
    public Mesh? FarMesh { get; }
    /// <summary>From this distance to the batch's bounds on, <see cref="FarMesh"/> is drawn instead of <see cref="Mesh"/>.</summary>
    public float FarDistance { get; }
    public bool FarFlatShaded { get; }
    /// <summary>Whether the batch lies on the ground, and how: the backend draws it after what stands on it.</summary>
    public GroundLayer Ground { get; }

    /// <summary>What to draw seen from <paramref name="distanceSquared"/> (squared distance to the bounds).</summary>
    public Mesh MeshAt(float distanceSquared, out bool flat)
    {
        if (FarMesh != null && distanceSquared >= FarDistance * FarDistance) { flat = FarFlatShaded; return FarMesh; }
        flat = FlatShaded;
        return Mesh;
    }
}
