namespace Kickstand.Engine;

/// <summary>
/// A view the real camera can take: this object's placement (and field of view when set). Of the views
/// a <see cref="CameraBrain"/> knows, the enabled one with the highest <see cref="Priority"/> is live.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority;
    /// <summary>Field of view while live; 0 leaves the camera's own.</summary>
    public float FieldOfView;

    public bool IsLive => World.Current?.FindFirstActive<CameraBrain>() is { } brain && brain.Live == this;
}
