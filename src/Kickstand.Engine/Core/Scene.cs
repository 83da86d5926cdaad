/*
 * Keeps a scene's root objects in order, while SceneObject adds and removes them as parents
 * change.
 */
namespace Kickstand.Engine;

/// <summary>A loaded scene: its root objects, name and build index.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public World World { get; }
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>
    /// Sets the scene on this object alone; SceneObject.SetSceneRecursive updates its children.
    /// </summary>
    internal void AddRoot(SceneObject o)
    {
        o.scene = this;
        roots.Add(o);
    }

    /// <summary>
    /// Leaves o.scene set, since ParentChanged still reads it after the removal.
    /// </summary>
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

internal sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);
