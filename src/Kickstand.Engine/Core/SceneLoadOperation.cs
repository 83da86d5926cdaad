namespace Kickstand.Engine;

/// <summary>An additive scene load in progress; a routine can yield it to wait until the scene is there.</summary>
public sealed class SceneLoadOperation
{
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    internal int RequestedFrame;
    internal SceneDefinition? Definition;
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
