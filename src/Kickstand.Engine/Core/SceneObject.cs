using System.Numerics;

namespace Kickstand.Engine;

/// <summary>A named object in a scene with a transform and components; or, when created as a template, a non-live blueprint.</summary>
public sealed class SceneObject
{
    internal readonly List<Behaviour> components = new();
    internal Scene? scene;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool pendingDestroy;
    bool activeSelf = true;
    bool activeInHierarchy;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public bool IsTemplate => isTemplate;
    public bool IsDestroyed => destroyed;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Behaviour> Components => components;
    internal World? World => scene?.World;

    /// <summary>Creates a live object in the scene being built or, else, the active scene.</summary>
    public SceneObject(string name) : this(name, template: false) { }

    SceneObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        isTemplate = template;
        if (!template)
        {
            var world = World.Current ?? throw new InvalidOperationException("No running world; use SceneObject.CreateTemplate outside a world");
            world.Scenes.TargetScene.AddRoot(this);
            world.ObjectJoined(this);
        }
    }

    /// <summary>Creates a template: a hierarchy that never runs until instantiated.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>Creates a child object under <paramref name="parent"/> (live or template like its parent).</summary>
    public static SceneObject CreateChild(SceneObject parent, string name)
    {
        var child = parent.isTemplate ? CreateTemplate(name) : new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    public SceneObject AddChild(string name) => CreateChild(this, name);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World?.RefreshHierarchy(this);
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Behaviour component)
    {
        if (component.owner != null) throw new InvalidOperationException("Component already attached");
        component.owner = this;
        components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var hit = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.activeInHierarchy && !o.isTemplate) return;
            foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in o.Transform.children) Collect(child.SceneObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var hit = t.SceneObject.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void ParentChanged(SceneObject? oldParent, SceneObject? newParent)
    {
        if (isTemplate)
        {
            if (newParent != null && !newParent.isTemplate)
                throw new InvalidOperationException("A template cannot be parented under a live object; instantiate it");
            return;
        }
        if (newParent != null && newParent.isTemplate)
            throw new InvalidOperationException("A live object cannot be parented under a template");
        if (oldParent == null) scene?.RemoveRoot(this);
        var newScene = newParent?.scene ?? scene;
        if (newParent == null) newScene?.AddRoot(this);
        if (newScene != scene) SetSceneRecursive(this, newScene);
        World?.RefreshHierarchy(this);
    }

    static void SetSceneRecursive(SceneObject o, Scene? s)
    {
        o.scene = s;
        foreach (var c in o.Transform.children) SetSceneRecursive(c.SceneObject, s);
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        scene?.RemoveRoot(this);
        target.AddRoot(this);
        SetSceneRecursive(this, target);
    }

    // --- creation and destruction -------------------------------------------------------

    /// <summary>Deep-copies a template or live object into the active scene; references inside the copy point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No running world");
        var copy = Cloner.CloneHierarchy(original);
        world.Adopt(copy, parent);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        world.RefreshHierarchy(copy);
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="original"/> made now and kept out of the world, as a template, until
    /// <see cref="Place"/>: for a copy a moment needs at once (the rider thrown at a crash) whose copying
    /// should not fall in that moment.
    /// </summary>
    public static SceneObject CopyAhead(SceneObject original) => Cloner.CloneHierarchy(original);

    /// <summary>Puts a copy made by <see cref="CopyAhead"/> into the world, as <see cref="Instantiate"/> would have.</summary>
    public static SceneObject Place(SceneObject copy)
    {
        if (!copy.isTemplate || copy.destroyed || copy.Transform.Parent != null)
            throw new InvalidOperationException($"'{copy.Name}' is not a copy made ahead and still waiting");
        var world = World.Current ?? throw new InvalidOperationException("No running world");
        world.Adopt(copy, null);
        world.RefreshHierarchy(copy);
        return copy;
    }

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.isTemplate) { obj.destroyed = true; return; }
        obj.World?.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Behaviour? component)
    {
        if (component == null || component.destroyed) return;
        component.owner?.World?.ScheduleDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.World is { } w) w.DestroyNow(obj);
        else obj.destroyed = true;
    }

    /// <summary>Keeps a root object alive across single scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var world = obj.World ?? throw new InvalidOperationException("Object is not live");
        world.Scenes.KeepAcrossLoads(obj);
    }

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => World.Current?.FindObject(name);
    /// <summary>The first active object with the tag in the loaded scenes, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current?.FindObjectWithTag(tag);
    /// <summary>Every active object with the tag in the loaded scenes.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current?.FindObjectsWithTag(tag).ToArray() ?? [];

    public override string ToString() => Name;
}
