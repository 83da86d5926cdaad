namespace Kickstand.Engine;

/// <summary>Puts lighting settings in a scene; a map's builder adds one so the map brings its own light and sky.</summary>
public sealed class SceneLighting : Behaviour
{
    public LightingSettings Settings = new();

    protected internal override void Activated() => RenderRegistry.Of(SceneObject)?.Add(this);
    protected internal override void Deactivated() => RenderRegistry.Of(SceneObject)?.Remove(this);
}
