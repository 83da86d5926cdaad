/*
 * Paints the two map pictures pixel by pixel from formulas and fixed colours, with no image file.
 * Park and Beach each run Paint on first use and keep the sprite in a static field for later
 * reads. Paint asks ParkPixel or BeachPixel for the colour at each point and cuts round corners
 * through the alpha. Both pixel methods work from back to front, so a later step covers an earlier
 * one and their order decides what hides what.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>Painted pictures of the two maps for the map choice: the city park and the desert beach.</summary>
public static class MapCardArt
{
    public const int Width = 480, Height = 300;
    const float Corner = 28f;

    static Sprite? park, beach;

    public static Sprite Park => park ??= Paint("park card", ParkPixel);
    public static Sprite Beach => beach ??= Paint("beach card", BeachPixel);

    static Sprite Paint(string name, Func<float, float, Vector3> pixel)
    {
        // Four bytes a pixel, red, green, blue and alpha, row by row from the top: 576,000 bytes
        // in all.
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // u right, v up, both 0..1.
                float u = (x + 0.5f) / Width, v = 1f - (y + 0.5f) / Height;
                var c = pixel(u, v);
                int o = (y * Width + x) * 4;
                // Colours can leave the 0..1 range, as the sea's glints add 0.25, so the value is
                // clamped before the cast to byte.
                bytes[o] = (byte)Math.Clamp(c.X * 255f, 0f, 255f);
                bytes[o + 1] = (byte)Math.Clamp(c.Y * 255f, 0f, 255f);
                bytes[o + 2] = (byte)Math.Clamp(c.Z * 255f, 0f, 255f);
                bytes[o + 3] = (byte)(Math.Clamp(RoundedCoverage(x + 0.5f, y + 0.5f), 0f, 1f) * 255f);
            }
        return new Sprite(name, Width, Height, bytes);
    }

    /// <summary>
    /// Gives the distance inside the rounded edge in pixels, plus a half; the caller clamps it, so
    /// the edge fades over one pixel. Away from the corners dx or dy is 0 and the alpha is full. At
    /// (0.5, 0.5) both are 27.5, which gives 28.5 - 38.9 = -10.4, fully clear.
    /// </summary>
    static float RoundedCoverage(float x, float y)
    {
        float dx = MathF.Max(MathF.Max(Corner - x, x - (Width - Corner)), 0f);
        float dy = MathF.Max(MathF.Max(Corner - y, y - (Height - Corner)), 0f);
        return Corner + 0.5f - MathF.Sqrt(dx * dx + dy * dy);
    }

    static Vector3 Hex(string h) { var c = Color.Hex(h); return new Vector3(c.R, c.G, c.B); }
    static Vector3 Mix(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// A soft step: 0.5 at the edge, with a ramp soft wide around it. With edge 0 and x = 0.001 it
    /// gives 0.75.
    /// </summary>
    static float Smooth(float edge, float x, float soft = 0.004f) => Math.Clamp((x - edge) / soft + 0.5f, 0f, 1f);

    static readonly Vector3 ParkSkyTop = Hex("#3d7fd6"), ParkSkyLow = Hex("#bfe3ff"), HillFar = Hex("#5d9e52"), HillNear = Hex("#3f8a3c"),
        PathColor = Hex("#c9b48a"), Trunk = Hex("#5a3b22"), Leaves = Hex("#2f6e2c"), LeavesLight = Hex("#4d9a3f"), Building = Hex("#8f9bb0"), Window = Hex("#d9e6f5"), Ramp = Hex("#d06a2a");

    static Vector3 ParkPixel(float u, float v)
    {
        var c = Mix(ParkSkyLow, ParkSkyTop, (v - 0.4f) / 0.6f);
        // City edge: blocks of buildings on the horizon.
        float block = MathF.Floor(u * 9f);
        // block is a whole number, so the roof height is constant across a building and lies
        // between 0.52 and 0.64.
        float roof = 0.52f + 0.12f * (0.5f + 0.5f * MathF.Sin(block * 2.7f + 1.3f));
        if (v < roof && v > 0.42f)
        {
            c = Building * (0.85f + 0.15f * MathF.Sin(block * 1.9f));
            // The remainder repeats a 0..1 cell: four window columns for each building and 40 rows
            // over the picture's height.
            float wx = u * 9f * 4f % 1f, wy = v * 40f % 1f;
            if (wx > 0.35f && wx < 0.7f && wy > 0.3f && wy < 0.7f) c = Mix(c, Window, 0.6f);
        }
        float far = 0.48f + 0.05f * MathF.Sin(u * 7f + 0.5f);
        // far - v is positive below the ridge line, so the hill colour fills everything under it
        // and hides the buildings' feet.
        c = Mix(c, HillFar, Smooth(0f, far - v));
        float near = 0.34f + 0.06f * MathF.Sin(u * 4.3f + 2f);
        c = Mix(c, HillNear, Smooth(0f, near - v));
        // The dirt path curving to the front.
        float centre = 0.5f + 0.22f * MathF.Sin(v * 9f), width = 0.03f + (near - v) * 0.5f;
        // The path widens towards the viewer: its half-width is 0.03 at the hill's edge and, with
        // near at 0.34, reaches 0.2 at the bottom.
        if (v < near && MathF.Abs(u - centre) < width) c = PathColor * (0.92f + 0.08f * MathF.Sin(v * 90f));
        // A kicker on the path.
        if (v < 0.16f && v > 0.07f && u > 0.58f && u < 0.78f && v - 0.07f < (u - 0.58f) * 0.45f) c = Ramp;
        // Round trees.
        foreach (var (tx, ty, r) in Trees)
        {
            // u spans 480 pixels and v 300, so the sideways distance is scaled by 1.6 to keep the
            // crowns round.
            float dx = (u - tx) * Width / Height, dy = v - ty;
            if (MathF.Abs(u - tx) < 0.008f && dy < 0 && dy > -r * 1.6f) c = Trunk;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Drawn after the trunk, so the crown hides its top. The mix is 0.3 at the centre and
            // 1 at the very top, which lights the tree from above and the right.
            if (d < r) c = Mix(Leaves, LeavesLight, (dy + dx * 0.5f) / r * 0.7f + 0.3f);
        }
        return c;
    }

    static readonly (float X, float Y, float R)[] Trees = [(0.1f, 0.42f, 0.07f), (0.2f, 0.38f, 0.09f), (0.84f, 0.41f, 0.08f), (0.93f, 0.36f, 0.1f), (0.33f, 0.45f, 0.05f)];

    static readonly Vector3 BeachSkyTop = Hex("#f08a3c"), BeachSkyLow = Hex("#ffd68a"), Sun = Hex("#fff1c4"), Sea = Hex("#1f7fb8"), SeaLight = Hex("#5cc3e6"),
        Sand = Hex("#e9c27a"), SandDark = Hex("#c99a52"), Palm = Hex("#6b4a2a"), Frond = Hex("#2f7d3a"), Board = Hex("#8a5a34");

    static Vector3 BeachPixel(float u, float v)
    {
        var c = Mix(BeachSkyLow, BeachSkyTop, (v - 0.45f) / 0.55f);
        float sx = (u - 0.72f) * Width / Height, sy = v - 0.68f;
        float sun = MathF.Sqrt(sx * sx + sy * sy);
        // A solid disc up to 0.11, then a halo that starts half blended and fades to nothing at
        // 0.2.
        if (sun < 0.11f) c = Sun;
        else if (sun < 0.2f) c = Mix(c, Sun, (0.2f - sun) / 0.09f * 0.5f);
        // The sea with glints, then dunes.
        if (v < 0.47f) c = Mix(Sea, SeaLight, (v - 0.38f) / 0.09f) + Vector3.One * (MathF.Sin(u * 80f + v * 300f) > 0.93f ? 0.25f : 0f);
        float dune = 0.36f + 0.07f * MathF.Sin(u * 5.5f + 1f) + 0.03f * MathF.Sin(u * 13f);
        c = Mix(c, Mix(SandDark, Sand, (dune - v) * 6f), Smooth(0f, dune - v));
        float dune2 = 0.2f + 0.08f * MathF.Sin(u * 3.2f + 4f);
        c = Mix(c, Mix(Sand, SandDark, (dune2 - v) * 4f), Smooth(0f, dune2 - v));
        // The boardwalk.
        if (v > 0.26f && v < 0.29f && u > 0.05f && u < 0.45f) c = Board * (MathF.Sin(u * 160f) > 0.6f ? 0.8f : 1f);
        // A palm leaning over the dunes.
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            // The trunk is a chain of small dabs. A step of 0.01 in t raises py by 0.005, less
            // than a dab's half-height of 0.006, so they overlap without gaps.
            float px = 0.2f + 0.08f * t * t, py = 0.18f + 0.5f * t;
            if (MathF.Abs(u - px) * Width / Height < 0.012f * (1.3f - t * 0.5f) && MathF.Abs(v - py) < 0.006f) c = Palm;
        }
        var top = new Vector2(0.28f, 0.68f);
        for (int f = 0; f < 6; f++)
        {
            float a = f * MathF.PI / 3f + 0.3f;
            // The six directions are 60 degrees apart, flattened and tilted down so the fronds
            // droop. That leaves dir at varying lengths, hence the divisions by its length below.
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.55f - 0.15f);
            var p = new Vector2((u - top.X) * Width / Height, v - top.Y);
            float along = Vector2.Dot(p, dir) / dir.Length();
            float across = MathF.Abs(p.X * dir.Y - p.Y * dir.X) / dir.Length();
            // Each frond is 0.16 long and tapers from a half-width of 0.029 at the crown to 0.004
            // at the tip.
            if (along > 0 && along < 0.16f && across < 0.025f * (1f - along / 0.16f) + 0.004f) c = Frond;
        }
        return c;
    }
}
