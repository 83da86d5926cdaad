namespace Kickstand.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. Scenery that never moves should set
/// <see cref="Static"/>: static renderers are merged into a few large meshes, which is what lets a
/// map with thousands of props keep its frame rate. Moving a static object after it was merged has
/// no visible effect until it is deactivated and activated again.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    Mesh? mesh, farMesh;
    float farDistance;
    Material? material;
    bool isStatic;
    bool castShadows = true;
    GroundLayer ground;
    [NotCopied] RenderRegistry? registeredIn;

    public Mesh? Mesh { get => mesh; set { mesh = value; Reregister(); } }
    /// <summary>
    /// For static scenery: a cheaper version of <see cref="Mesh"/> (same frame, same material) drawn
    /// instead once the camera is <see cref="FarDistance"/> or more away. Null: always the mesh.
    /// </summary>
    public Mesh? FarMesh { get => farMesh; set { farMesh = value; Reregister(); } }
    public float FarDistance { get => farDistance; set { farDistance = value; Reregister(); } }
    public Material? Material { get => material; set { material = value; Reregister(); } }
    public bool Static { get => isStatic; set { isStatic = value; Reregister(); } }
    public bool CastShadows { get => castShadows; set { castShadows = value; Reregister(); } }
    /// <summary>
    /// For static scenery lying on the ground: drawn after everything that stands on it (overlays such
    /// as paths before the terrain under them), so ground hidden behind trees, walls or a path is
    /// rejected by the depth test instead of being shaded first and painted over.
    /// </summary>
    public GroundLayer Ground { get => ground; set { ground = value; Reregister(); } }

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? Bounds.Empty : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Shorthand for content code: adds a renderer with the given mesh and material.</summary>
    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Material material, bool isStatic = false)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    protected internal override void Activated()
    {
        registeredIn = RenderRegistry.Of(SceneObject);
        registeredIn?.Add(this);
    }

    protected internal override void Deactivated()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }

    // A change of what or how it draws can move it between the merged scenery and the per-object pass.
    void Reregister()
    {
        if (registeredIn == null) return;
        registeredIn.Remove(this);
        registeredIn.Add(this);
    }
}
