using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// A level patch of ground under something that needs it (a ramp, the half-pipe, a hut). Centre and
/// half size are in x-z; yaw turns the rectangle like a placement.
/// </summary>
public readonly record struct FlatZone(Vector2 Center, Vector2 HalfSize, float Yaw, float Blend = 8f)
{
    /// <summary>The ground a ramp stands on, with a couple of metres to spare round it.</summary>
    public static FlatZone Under(RampSpot ramp) =>
        new(new(ramp.Place.Position.X, ramp.Place.Position.Z), RideShapes.Footprint(ramp.Kind) * 0.5f + new Vector2(2, 2), ramp.Place.Yaw);

    /// <summary>A height pulled towards each zone's own level by how far inside the zone the point lies.</summary>
    public static float Level(float height, float x, float z, IEnumerable<(FlatZone Zone, float Height)> zones)
    {
        foreach (var (zone, target) in zones)
        {
            float w = MapNoise.RectWeight(x, z, zone);
            if (w > 0) height += (target - height) * w;
        }
        return height;
    }
}
