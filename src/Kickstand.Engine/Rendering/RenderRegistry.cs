namespace Kickstand.Engine;

/// <summary>
/// What a world has to draw: its active renderers, cameras and lighting. Components register while
/// active; the window backend reads it after each frame. Headless runs keep it too, which costs a
/// list entry per component and gives game code a working <see cref="Camera.Main"/>.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    readonly List<MeshRenderer> dynamicRenderers = new();
    // Static renderers by merge group; only groups that changed are merged again.
    readonly Dictionary<MeshRenderer, StaticBatcher.GroupKey> staticKeys = new();
    readonly Dictionary<StaticBatcher.GroupKey, StaticGroup> groups = new();
    readonly List<StaticBatcher.GroupKey> emptied = new();
    readonly List<Camera> cameras = new();
    readonly List<SceneLighting> lightings = new();
    IReadOnlyList<StaticBatch> batches = [];
    bool batchesDirty;

    sealed class StaticGroup
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<StaticBatch> Batches = new();
        public bool Dirty;
    }

    internal static RenderRegistry? Of(SceneObject obj) => obj.World?.GetSystem<RenderRegistry>();

    public LightingSettings WorldLighting { get; set; } = new();

    /// <summary>The most recently activated scene lighting, else the world's.</summary>
    public LightingSettings CurrentLighting => lightings.Count > 0 ? lightings[^1].Settings : WorldLighting;

    /// <summary>Renderers drawn one by one each frame (everything not merged).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamicRenderers;

    public int StaticRendererCount => staticKeys.Count;

    /// <summary>Bumped each time the merged scenery is rebuilt, so the backend drops its old uploads.</summary>
    public int StaticVersion { get; private set; }

    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Merged static scenery; groups whose renderers came or went since the last call are merged again.</summary>
    public IReadOnlyList<StaticBatch> GetStaticBatches()
    {
        if (!batchesDirty) return batches;
        emptied.Clear();
        foreach (var (key, group) in groups)
        {
            if (!group.Dirty) continue;
            group.Dirty = false;
            group.Batches.Clear();
            if (group.Members.Count == 0) emptied.Add(key);
            else StaticBatcher.BuildGroup(key, group.Members, group.Batches);
        }
        foreach (var key in emptied) groups.Remove(key);
        var all = new List<StaticBatch>();
        foreach (var (_, group) in groups.OrderBy(g => g.Key.CellX).ThenBy(g => g.Key.CellZ).ThenBy(g => g.Key.Size))
            all.AddRange(group.Batches);
        batches = all;
        batchesDirty = false;
        StaticVersion++;
        return batches;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Static && StaticBatcher.CanMerge(r) && r.Mesh!.VertexCount > 0)
        {
            if (staticKeys.ContainsKey(r)) return;
            var key = StaticBatcher.KeyOf(r);
            staticKeys[r] = key;
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new StaticGroup();
            group.Members.Add(r);
            group.Dirty = true;
            batchesDirty = true;
        }
        else if (!dynamicRenderers.Contains(r)) dynamicRenderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (staticKeys.Remove(r, out var key) && groups.TryGetValue(key, out var group))
        {
            group.Members.Remove(r);
            group.Dirty = true;
            batchesDirty = true;
        }
        dynamicRenderers.Remove(r);
    }

    // Templates whose meshes stay uploaded though nothing draws them yet, and their renderers.
    readonly List<SceneObject> heldTemplates = new();
    readonly List<MeshRenderer> heldRenderers = new();

    /// <summary>Renderers of held templates: uploaded with the scenery and kept, never drawn themselves.</summary>
    public IReadOnlyList<MeshRenderer> HeldRenderers => heldRenderers;

    /// <summary>Bumped whenever a template is held or let go.</summary>
    public int HeldVersion { get; private set; }

    /// <summary>
    /// Keeps the meshes and textures of a template's renderers (inactive ones too) uploaded from the next
    /// frame on, so a copy made later draws at once: a ride's thrown rider, made in the frame of the
    /// crash, would otherwise upload its whole body in that frame. Copies share their template's meshes.
    /// </summary>
    public void Hold(SceneObject template)
    {
        if (heldTemplates.Contains(template)) return;
        heldTemplates.Add(template);
        RefreshHeld();
    }

    /// <summary>Lets a held template go; its uploads are freed unless something drawn still uses them.</summary>
    public void Release(SceneObject template)
    {
        if (heldTemplates.Remove(template)) RefreshHeld();
    }

    void RefreshHeld()
    {
        heldRenderers.Clear();
        foreach (var t in heldTemplates) heldRenderers.AddRange(t.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        HeldVersion++;
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(SceneLighting l) { lightings.Remove(l); lightings.Add(l); }
    internal void Remove(SceneLighting l) => lightings.Remove(l);
}
