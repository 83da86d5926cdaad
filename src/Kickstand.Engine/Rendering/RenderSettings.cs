namespace Kickstand.Engine;

/// <summary>The running world's lighting: a world-wide default, overridden by a scene's <see cref="SceneLighting"/>.</summary>
public static class RenderSettings
{
    /// <summary>Used when no active scene carries lighting of its own.</summary>
    public static LightingSettings WorldLighting
    {
        get => World.Require.GetSystem<RenderRegistry>().WorldLighting;
        set => World.Require.GetSystem<RenderRegistry>().WorldLighting = value ?? new LightingSettings();
    }

    /// <summary>The lighting the next frame is drawn with.</summary>
    public static LightingSettings Current => World.Current is { } w ? w.GetSystem<RenderRegistry>().CurrentLighting : new LightingSettings();
}
