using System.Runtime.CompilerServices;

namespace Kickstand.Engine;

/// <summary>
/// What a world has to draw: its active renderers, cameras and lighting. Components register while
/// active; the window backend reads it after each frame. Headless runs keep it too, which costs a
/// list entry per component and gives game code a working <see cref="Camera.Main"/>.
/// </summary>
public sealed class RenderRegistry
{
    static readonly ConditionalWeakTable<World, RenderRegistry> registries = new();

    readonly List<MeshRenderer> dynamicRenderers = new();
    readonly HashSet<MeshRenderer> staticRenderers = new();
    readonly List<Camera> cameras = new();
    readonly List<SceneLighting> lightings = new();
    IReadOnlyList<StaticBatch> batches = [];
    bool batchesDirty;

    RenderRegistry() { }

    public static RenderRegistry? Get(World world) => registries.TryGetValue(world, out var r) ? r : null;
    public static RenderRegistry Attach(World world) => registries.GetValue(world, static _ => new RenderRegistry());
    internal static RenderRegistry? Of(SceneObject obj) => obj.World is { } w ? Attach(w) : null;

    public LightingSettings WorldLighting { get; set; } = new();

    /// <summary>The most recently activated scene lighting, else the world's.</summary>
    public LightingSettings CurrentLighting => lightings.Count > 0 ? lightings[^1].Settings : WorldLighting;

    /// <summary>Renderers drawn one by one each frame (everything not merged).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamicRenderers;

    public int StaticRendererCount => staticRenderers.Count;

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

    /// <summary>Merged static scenery, rebuilt when static renderers came or went since the last call.</summary>
    public IReadOnlyList<StaticBatch> GetStaticBatches()
    {
        if (batchesDirty)
        {
            batches = StaticBatcher.Build(staticRenderers);
            batchesDirty = false;
            StaticVersion++;
        }
        return batches;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Static && StaticBatcher.CanMerge(r))
        {
            if (staticRenderers.Add(r)) batchesDirty = true;
        }
        else if (!dynamicRenderers.Contains(r)) dynamicRenderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (staticRenderers.Remove(r)) batchesDirty = true;
        dynamicRenderers.Remove(r);
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(SceneLighting l) { lightings.Remove(l); lightings.Add(l); }
    internal void Remove(SceneLighting l) => lightings.Remove(l);
}
