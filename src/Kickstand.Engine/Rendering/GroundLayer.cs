namespace Kickstand.Engine;

/// <summary>Where a static renderer comes in the drawing order; see <see cref="MeshRenderer.Ground"/>.</summary>
public enum GroundLayer
{
    /// <summary>Stands up from the ground (props, trees, buildings): drawn first, nearest first.</summary>
    None,
    /// <summary>Lies on the ground a little above it (paths, roads, pads).</summary>
    Overlay,
    /// <summary>The ground itself (terrain, the land round it): drawn last of the opaque scenery.</summary>
    Terrain,
}
