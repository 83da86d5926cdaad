namespace Kickstand.Engine;

/// <summary>Textures made in code: checks, stripes and value noise for grass, sand, dirt and asphalt.</summary>
public static class TextureGenerator
{
    public static Texture Solid(Color color, int size = 4)
    {
        var t = new Texture(size, size, "solid");
        Array.Fill(t.Pixels, color.ToRgba32());
        return t;
    }

    public static Texture Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture(size, size, "checker") { Filter = TextureFilter.Point };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        return t;
    }

    /// <summary>Horizontal stripes (rows) of alternating colours, e.g. kerbs or awnings.</summary>
    public static Texture Stripes(int size, int stripes, Color a, Color b)
    {
        var t = new Texture(size, size, "stripes");
        int band = Math.Max(1, size / Math.Max(1, stripes));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / band) & 1) == 0 ? a : b);
        return t;
    }

    /// <summary>
    /// Tileable fractal value noise blended between two colours; <paramref name="speckle"/> adds fine
    /// grain (sand, asphalt). The same seed always gives the same texture.
    /// </summary>
    public static Texture Noise(int size, Color dark, Color light, int seed = 1, int octaves = 4, float baseFrequency = 4, float speckle = 0f)
    {
        var t = new Texture(size, size, "noise");
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float v = 0, amp = 0.5f, total = 0, freq = baseFrequency;
            for (int o = 0; o < octaves; o++)
            {
                v += amp * TileNoise(x / (float)size * freq, y / (float)size * freq, (int)freq, seed + o * 131);
                total += amp;
                amp *= 0.5f;
                freq *= 2;
            }
            v /= total;
            if (speckle > 0) v = Math.Clamp(v + (float)(rng.NextDouble() - 0.5) * speckle, 0f, 1f);
            t.SetPixel(x, y, Color.Lerp(dark, light, v));
        }
        return t;
    }

    /// <summary>Value noise on a lattice that wraps every <paramref name="period"/> cells, so it tiles.</summary>
    private static float TileNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, period, seed), b = Lattice(x0 + 1, y0, period, seed);
        float c = Lattice(x0, y0 + 1, period, seed), d = Lattice(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
