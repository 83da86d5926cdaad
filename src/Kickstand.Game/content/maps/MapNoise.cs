using System.Numerics;
using Kickstand.Engine;

/// <summary>Smooth deterministic noise and shaping helpers for terrain heights.</summary>
public static class MapNoise
{
    /// <summary>Value noise in about [-1, 1] with features <paramref name="scale"/> metres wide.</summary>
    public static float Value(float x, float z, float scale, int seed)
    {
        x /= scale; z /= scale;
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(x0, z0, seed), b = Lattice(x0 + 1, z0, seed);
        float c = Lattice(x0, z0 + 1, seed), d = Lattice(x0 + 1, z0 + 1, seed);
        return 2f * (a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz) - 1f;
    }

    /// <summary>Two octaves of <see cref="Value"/>.</summary>
    public static float Fractal(float x, float z, float scale, int seed) =>
        (Value(x, z, scale, seed) + 0.5f * Value(x, z, scale * 0.5f, seed + 17)) / 1.5f;

    static float Lattice(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A round hill: full height at the centre, falling smoothly to 0 at <paramref name="radius"/>.</summary>
    public static float Bump(float x, float z, float cx, float cz, float radius, float height)
    {
        float r = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / radius;
        if (r >= 1f) return 0f;
        return height * 0.5f * (1f + MathF.Cos(MathF.PI * r));
    }

    /// <summary>Blend weight of a flat zone: 1 inside the rectangle, 0 beyond <paramref name="blend"/> metres from it.</summary>
    public static float RectWeight(float x, float z, FlatZone zone)
    {
        // Distance to the rectangle in its own frame.
        float c = MathF.Cos(zone.Yaw * MathF.PI / 180f), s = MathF.Sin(zone.Yaw * MathF.PI / 180f);
        float dx = x - zone.Center.X, dz = z - zone.Center.Y;
        float lx = dx * c - dz * s, lz = dx * s + dz * c;
        float ox = MathF.Max(MathF.Abs(lx) - zone.HalfSize.X, 0f), oz = MathF.Max(MathF.Abs(lz) - zone.HalfSize.Y, 0f);
        float d = MathF.Sqrt(ox * ox + oz * oz);
        return 1f - SmoothStep(0f, zone.Blend, d);
    }
}
