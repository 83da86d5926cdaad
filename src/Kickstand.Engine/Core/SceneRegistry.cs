namespace Kickstand.Engine;

/// <summary>Scene definitions, the loaded scenes, and pending single or additive loads.</summary>
public sealed class SceneRegistry
{
    readonly World world;
    readonly Dictionary<int, SceneDefinition> byIndex = new();
    readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    internal readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pendingAdditive = new();
    SceneDefinition? pendingSingle;
    Scene? building;
    Scene? persistent;
    Scene? active;

    internal SceneRegistry(World world) => this.world = world;

    public Scene? ActiveScene => active;
    /// <summary>A scene has been built and brought to life (single or additive); listeners set up what every scene needs.</summary>
    public event Action<Scene>? SceneLoaded;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public bool HasPendingLoad => pendingSingle != null || pendingAdditive.Count > 0;

    /// <summary>Registers a scene builder under a build index (use a negative index for scenes outside the build list) and a name.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        var def = new SceneDefinition(buildIndex, name, build);
        if (buildIndex >= 0) byIndex[buildIndex] = def;
        byName[name] = def;
    }

    public bool IsRegistered(int buildIndex) => byIndex.ContainsKey(buildIndex);
    public bool IsRegistered(string name) => byName.ContainsKey(name);
    /// <summary>The registered scene names, in the order they were registered.</summary>
    public IEnumerable<string> Names => byName.Keys;

    /// <summary>The scene new objects go to: the one being built, else the active one (created on demand).</summary>
    internal Scene TargetScene
    {
        get
        {
            if (building != null) return building;
            if (active != null) return active;
            active = new Scene(world, "Untitled", -1);
            loaded.Add(active);
            return active;
        }
    }

    public Scene? GetSceneByBuildIndex(int index) => loaded.Find(s => s.BuildIndex == index);
    public Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene)) return false;
        active = scene;
        return true;
    }

    /// <summary>Replaces every scene but the kept objects with this one, on the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var def)) { Log.Error($"Scene with build index {buildIndex} is not registered"); return; }
        pendingSingle = def;
    }

    public void LoadScene(string name)
    {
        if (!byName.TryGetValue(name, out var def)) { Log.Error($"Scene '{name}' is not registered"); return; }
        pendingSingle = def;
    }

    /// <summary>Adds a scene beside the loaded ones; the operation is done after at least one frame.</summary>
    public SceneLoadOperation LoadSceneAdditiveAsync(int buildIndex)
    {
        var op = new SceneLoadOperation { RequestedFrame = world.Time.FrameCount };
        if (!byIndex.TryGetValue(buildIndex, out var def)) Log.Error($"Scene with build index {buildIndex} is not registered");
        else { op.Definition = def; pendingAdditive.Add(op); }
        return op;
    }

    public SceneLoadOperation LoadSceneAdditiveAsync(string name)
    {
        var op = new SceneLoadOperation { RequestedFrame = world.Time.FrameCount };
        if (!byName.TryGetValue(name, out var def)) Log.Error($"Scene '{name}' is not registered");
        else { op.Definition = def; pendingAdditive.Add(op); }
        return op;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        persistent ??= new Scene(world, "KeepAcrossLoads", -1);
        if (!loaded.Contains(persistent)) loaded.Add(persistent);
        if (root.Scene != persistent) root.MoveToScene(persistent);
    }

    /// <summary>Runs the loads requested so far; called at the end of a frame.</summary>
    internal void ProcessPending()
    {
        // The loads live in their own methods: their trace lambdas capture locals, and a closure
        // in this method would be allocated on every frame, load or not.
        if (pendingSingle is { } single)
        {
            pendingSingle = null;
            LoadSingle(single);
        }
        if (pendingAdditive.Count > 0) LoadAdditive();
    }

    void LoadSingle(SceneDefinition single)
    {
        foreach (var s in loaded.ToArray())
        {
            if (s == persistent) continue;
            Unload(s);
        }
        active = null;
        var scene = Build(single);
        active = scene;
        Trace.Write("scene", w =>
        {
            w.WriteNumber("index", single.BuildIndex);
            w.WriteString("name", single.Name);
            w.WriteString("mode", "single");
        });
        world.ActivateScene(scene);
        NotifyLoaded(scene);
    }

    void NotifyLoaded(Scene scene)
    {
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"A scene-loaded listener failed for '{scene.Name}': {e}"); }
    }

    void LoadAdditive()
    {
        var ops = pendingAdditive.ToArray();
        pendingAdditive.Clear();
        foreach (var op in ops)
        {
            var def = op.Definition!;
            var scene = Build(def);
            Trace.Write("scene", w =>
            {
                w.WriteNumber("index", def.BuildIndex);
                w.WriteString("name", def.Name);
                w.WriteString("mode", "additive");
            });
            world.ActivateScene(scene);
            NotifyLoaded(scene);
            op.Complete(scene);
        }
    }

    Scene Build(SceneDefinition def)
    {
        var scene = new Scene(world, def.Name, def.BuildIndex);
        loaded.Add(scene);
        var previous = building;
        building = scene;
        world.suspendLifecycle++;
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{def.Name}' failed: {e}"); }
        finally
        {
            world.suspendLifecycle--;
            building = previous;
        }
        return scene;
    }

    internal void Unload(Scene s)
    {
        foreach (var root in s.roots.ToArray()) world.DestroyNow(root);
        s.IsLoaded = false;
        loaded.Remove(s);
        if (active == s) active = null;
    }

    /// <summary>Removes an additively loaded scene and its objects.</summary>
    public void UnloadScene(Scene s)
    {
        if (s == persistent) return;
        Unload(s);
        active ??= loaded.Find(x => x != persistent);
    }
}
