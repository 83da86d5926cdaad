namespace Kickstand.Engine;

/// <summary>
/// The ears of the mix, usually on the camera: sources with a spatial blend are heard by their
/// distance from it and panned by their side of it. The most recently activated listener hears.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void Activated() => (SceneObject.Scene?.World ?? World.Current)?.GetSystem<AudioSystem>().SetListener(this);

    protected internal override void Deactivated() => (SceneObject.Scene?.World ?? World.Current)?.GetSystem<AudioSystem>().ClearListener(this);
}
