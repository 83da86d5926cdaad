using System.Numerics;

namespace Kickstand.Engine;

/// <summary>How a scene is lit: the sun, hemispheric ambient light, distance fog and the sky gradient.</summary>
[Serializable]
public sealed class LightingSettings
{
    /// <summary>The direction sunlight travels (pointing down into the scene).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
    public Color SunColor = new(1f, 0.95f, 0.85f);
    public float SunIntensity = 1.05f;
    /// <summary>Ambient light from above and from below; surfaces blend the two by how they face.</summary>
    public Color AmbientSky = new(0.46f, 0.52f, 0.62f);
    public Color AmbientGround = new(0.32f, 0.28f, 0.24f);
    public bool Fog = true;
    public Color FogColor = new(0.74f, 0.83f, 0.92f);
    /// <summary>Fog starts at this distance from the camera and hides everything past <see cref="FogEnd"/>.</summary>
    public float FogStart = 60f;
    public float FogEnd = 320f;
    public Color SkyTop = new(0.28f, 0.5f, 0.85f);
    public Color SkyHorizon = new(0.74f, 0.83f, 0.92f);
    public Color SkyGround = new(0.55f, 0.55f, 0.52f);
    public bool Shadows = true;
    /// <summary>Shadows are drawn up to this distance from the camera.</summary>
    public float ShadowDistance = 45f;

    public LightingSettings Clone() => (LightingSettings)MemberwiseClone();
}
