/*
 * Draws the interface's pictures in memory from formulas instead of loading them. A public member
 * builds a cache key from its parameters; on a miss it picks a distance function and passes it to
 * Render, which turns distance into coverage, or, for the shadow, passes coverage straight to
 * RenderAlpha, which fills the pixels. Panels, circles and rings measure in pixels, while icons
 * are composed by IconShape in units of -1..1 and scaled to pixels by ForIcon. The drawing
 * function goes into the Sprite along with its first pixels, so they can be released and drawn
 * again. Tinted stands apart: it derives its pixels from another sprite and bypasses the cache.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// The member name becomes part of the cache key and selects the case in IconShape; a value without
/// a case there is drawn as a plain disc.
/// </summary>
public enum Icon
{
    Play, Pause, Restart, Rotate, Home, Settings, Camera, Close, Check,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Back, Lock, Coin, Star,
    Music, Sound, Vibration, Timer, Info,
}

/// <summary>
/// Generated pictures for the interface: rounded panels, pills, soft shadows, circles and a set of
/// line icons. Everything is drawn from signed distances with one pixel of anti-aliasing and cached,
/// so asking twice gives the same sprite.
/// </summary>
public static class Sprites
{
    /// <summary>Texture density of generated sprites (pixels per reference unit).</summary>
    public const float Density = 2f;
    const int IconPixels = 128;

    /// <summary>
    /// Keys carry the exact parameters and entries are never removed, so each distinct radius, blur
    /// or thickness adds a sprite for the life of the process. Threads racing on a new key may both
    /// draw it, but GetOrAdd hands them all the one that was stored.
    /// </summary>
    static readonly ConcurrentDictionary<string, Sprite> cache = new();

    /// <summary>A copy of <paramref name="s"/> with every pixel multiplied by <paramref name="c"/>, for a fixed tint baked in.</summary>
    public static Sprite Tinted(Sprite s, Color c, string name)
    {
        // Also serves as the new sprite's remake function, so it holds on to s and reads s.Pixels
        // again on a redraw, which may make s redraw its own first.
        byte[] Tint()
        {
            // Works on a clone because s.Pixels is the buffer s itself keeps; writing to it would
            // tint the source.
            var px = (byte[])s.Pixels.Clone();
            for (int i = 0; i < px.Length; i += 4)
            {
                // The cast drops the fraction: 255 * 0.5 = 127.5 becomes 127. Components of c
                // within 0..1 keep the product inside a byte.
                px[i] = (byte)(px[i] * c.R);
                px[i + 1] = (byte)(px[i + 1] * c.G);
                px[i + 2] = (byte)(px[i + 2] * c.B);
                px[i + 3] = (byte)(px[i + 3] * c.A);
            }
            return px;
        }
        return new Sprite(name, s.Width, s.Height, Tint(), Tint, s.Border, s.PixelsPerUnit);
    }

    /// <summary>A plain white square (tinted by the image colour).</summary>
    public static Sprite White => cache.GetOrAdd("white", n => Render(n, 4, 4, (_, _) => -10f));

    /// <summary>A rounded rectangle for sliced images: corners of <paramref name="radius"/> reference units.</summary>
    public static Sprite RoundedRect(float radius) => cache.GetOrAdd($"rounded:{radius}", n =>
    {
        float r = MathF.Max(1f, radius * Density);
        int side = (int)MathF.Ceiling(2 * r) + 4;
        // The border spans the 2-pixel margin that RoundedBox leaves plus the whole corner, so
        // slicing never stretches the curve. Radius 8 gives r = 16, a side of 36 and a border of
        // 18.
        var border = new Vector4(MathF.Ceiling(r) + 2);
        return Render(n, side, side, (x, y) => RoundedBox(x, y, side, side, r), border);
    });

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> units wide, for sliced images.</summary>
    public static Sprite RoundedOutline(float radius, float thickness) => cache.GetOrAdd($"outline:{radius}:{thickness}", n =>
    {
        float r = MathF.Max(1f, radius * Density), t = MathF.Max(1f, thickness * Density);
        int side = (int)MathF.Ceiling(2 * MathF.Max(r, t)) + 4;
        var border = new Vector4(MathF.Ceiling(MathF.Max(r, t)) + 2);
        return Render(n, side, side, (x, y) =>
        {
            float d = RoundedBox(x, y, side, side, r);
            // Intersects the inside of the box with everything less than t deep, leaving a band
            // along the edge. With t = 4, a point 2 deep gives max(-2, -2) = -2 and is drawn; one
            // 6 deep gives max(-6, 2) = 2 and is not.
            return MathF.Max(d, -(d + t));
        }, border);
    });

    /// <summary>A blurred rounded rectangle to lay under a panel or button as its drop shadow.
    /// Size the shadow image <paramref name="blur"/> units larger than the widget on every side.</summary>
    public static Sprite Shadow(float radius, float blur) => cache.GetOrAdd($"shadow:{radius}:{blur}", n =>
    {
        float r = MathF.Max(1f, radius * Density), b = MathF.Max(1f, blur * Density);
        int side = (int)MathF.Ceiling(2 * (r + b)) + 4;
        var border = new Vector4(MathF.Ceiling(r + b) + 2);
        return RenderAlpha(n, side, side, (x, y) =>
        {
            // Inset so the fall-off spans the blur margin: opaque inside, fading out to the edge.
            float d = RoundedBox(x, y, side, side, r + b) + b;
            // The two offsets by b combine, so t is the depth below the outer edge divided by 2b.
            // With radius and blur both 8, r = b = 16: the edge gives 0, a depth of 16 gives 0.5
            // and the centre, 32 deep, gives 1.
            float t = Math.Clamp(1f - (d + b) / (2f * b), 0f, 1f);
            // Smoothstep: the slope is zero at both ends, so neither the start nor the end of the
            // fall-off shows as a line.
            return t * t * (3f - 2f * t);
        }, border);
    });

    /// <summary>A filled circle; as a sliced image it stretches into a pill.</summary>
    public static Sprite Circle => cache.GetOrAdd("circle", n =>
    {
        const int side = IconPixels;
        float c = side / 2f;
        // The radius is 62 in a 128-pixel square, leaving a 2-pixel margin. The border of 64 on
        // each side puts one quarter circle in each corner slice.
        return Render(n, side, side, (x, y) => Vector2.Distance(new(x, y), new(c, c)) - (c - 2), new Vector4(c));
    });

    /// <summary>A ring (circle outline) for progress dials and knobs.</summary>
    public static Sprite Ring(float thicknessFraction = 0.16f) => cache.GetOrAdd($"ring:{thicknessFraction}", n =>
    {
        const int side = IconPixels;
        float c = side / 2f, r = c - 2, t = r * thicknessFraction;
        // Distance to the middle line of the band, less half its thickness. At the default
        // fraction t = 9.92, so the ring runs from radius 52.08 to 62.
        return Render(n, side, side, (x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(c, c)) - (r - t / 2)) - t / 2);
    });

    /// <summary>A white line icon on a transparent square.</summary>
    public static Sprite ForIcon(Icon icon) => cache.GetOrAdd("icon:" + icon, n =>
    {
        const int side = IconPixels;
        float half = side / 2f;
        var shape = IconShape(icon);
        // Shapes are drawn in units: -1..1 with y up; distances come back in units.
        return Render(n, side, side, (x, y) =>
        {
            // Rows run downwards but shapes have y up, hence the flipped y: pixel position (96,
            // 32) becomes (0.5, 0.5). Multiplying the result by half turns units back into pixels,
            // which Render needs for an edge one pixel wide.
            var p = new Vector2((x - half) / half, (half - y) / half);
            return shape(p) * half;
        }, default, IconPixels / 96f);
    });

    delegate float Shape(Vector2 p);

    /// <summary>
    /// Shapes combine by arithmetic on distances: Min joins two, Max(a, -b) cuts b out of a, and
    /// Abs(d) - w keeps only an outline of half-width w. Order matters, because a cut affects only
    /// what has been joined before it.
    /// </summary>
    static Shape IconShape(Icon icon)
    {
        const float w = 0.11f; // stroke half-width
        switch (icon)
        {
            case Icon.Play:
                return p => Rounded(Polygon(p, new(-0.42f, -0.62f), new(0.62f, 0f), new(-0.42f, 0.62f)), 0.06f);
            case Icon.Pause:
                return p => MathF.Min(Box(p, new(-0.3f, 0), new(0.13f, 0.6f), 0.07f), Box(p, new(0.3f, 0), new(0.13f, 0.6f), 0.07f));
            case Icon.Restart:
                // The arc leaves an 80-degree gap around +x, and the triangle sits over its upper
                // end, at 40 degrees, as the arrowhead.
                return p => MathF.Min(Arc(p, 0.6f, w, 40f, 320f),
                    Rounded(Polygon(p, new(0.2f, 0.38f), new(0.72f, 0.62f), new(0.64f, 0.08f)), 0.03f));
            case Icon.Rotate:
                // Mirroring the sample point mirrors the picture and keeps distances true. The
                // arrows reuse ArrowRight the same way with quarter turns: for ArrowUp the point
                // (0, 0.62) maps to the tip at (0.62, 0).
                return p => IconShape(Icon.Restart)(new Vector2(-p.X, p.Y));
            case Icon.Home:
                return p =>
                {
                    float roof = Rounded(Polygon(p, new(-0.82f, 0.05f), new(0f, 0.78f), new(0.82f, 0.05f)), 0.05f);
                    float body = Box(p, new(0, -0.3f), new(0.55f, 0.42f), 0.06f);
                    float door = Box(p, new(0, -0.42f), new(0.16f, 0.3f), 0.04f);
                    return MathF.Max(MathF.Min(roof, body), -door);
                };
            case Icon.Settings:
                return p =>
                {
                    float d = Disc(p, Vector2.Zero, 0.56f);
                    for (int i = 0; i < 8; i++)
                    {
                        // Turns the sample point instead of the box to get eight teeth. A tooth
                        // starts at 0.5 from the centre, inside the disc of 0.56, so no gap shows
                        // between them.
                        var q = Rotate(p, i * MathF.PI / 4);
                        d = MathF.Min(d, Box(q, new(0, 0.66f), new(0.13f, 0.16f), 0.04f));
                    }
                    return MathF.Max(d, -Disc(p, Vector2.Zero, 0.24f));
                };
            case Icon.Camera:
                return p =>
                {
                    float body = MathF.Min(Box(p, new(0, -0.08f), new(0.82f, 0.5f), 0.14f), Box(p, new(-0.1f, 0.46f), new(0.3f, 0.14f), 0.06f));
                    float lens = Disc(p, new(0, -0.08f), 0.32f);
                    // The inner disc is joined after the lens is cut; joined earlier, it would be
                    // cut away with it.
                    return MathF.Min(MathF.Max(body, -lens), Disc(p, new(0, -0.08f), 0.18f));
                };
            case Icon.Close:
                return p => MathF.Min(Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), w + 0.02f), Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), w + 0.02f));
            case Icon.Check:
                return p => MathF.Min(Segment(p, new(-0.62f, 0.02f), new(-0.18f, -0.44f), w + 0.02f), Segment(p, new(-0.18f, -0.44f), new(0.66f, 0.46f), w + 0.02f));
            case Icon.ArrowRight:
                return p => MathF.Min(Segment(p, new(-0.65f, 0), new(0.6f, 0), w),
                    MathF.Min(Segment(p, new(0.62f, 0), new(0.12f, 0.5f), w), Segment(p, new(0.62f, 0), new(0.12f, -0.5f), w)));
            case Icon.ArrowLeft:
                return p => IconShape(Icon.ArrowRight)(new Vector2(-p.X, p.Y));
            case Icon.ArrowUp:
                return p => IconShape(Icon.ArrowRight)(new Vector2(p.Y, -p.X));
            case Icon.ArrowDown:
                return p => IconShape(Icon.ArrowRight)(new Vector2(-p.Y, p.X));
            case Icon.Back:
                return p => MathF.Min(Segment(p, new(0.25f, 0.6f), new(-0.32f, 0f), w + 0.02f), Segment(p, new(-0.32f, 0f), new(0.25f, -0.6f), w + 0.02f));
            case Icon.Lock:
                return p =>
                {
                    float body = Box(p, new(0, -0.3f), new(0.58f, 0.44f), 0.1f);
                    float hole = MathF.Min(Disc(p, new(0, -0.24f), 0.11f), Box(p, new(0, -0.42f), new(0.05f, 0.14f), 0.02f));
                    // Half a ring with two straight legs that end at y = 0.1, below the body's top
                    // edge at 0.14, so the shackle and body meet.
                    float shackle = MathF.Min(Arc(p - new Vector2(0, 0.3f), 0.34f, 0.1f, 0f, 180f),
                        MathF.Min(Segment(p, new(-0.34f, 0.3f), new(-0.34f, 0.1f), 0.1f), Segment(p, new(0.34f, 0.3f), new(0.34f, 0.1f), 0.1f)));
                    return MathF.Min(MathF.Max(body, -hole), shackle);
                };
            case Icon.Coin:
                return p =>
                {
                    float disc = Disc(p, Vector2.Zero, 0.9f);
                    // A band 0.05 to either side of radius 0.68, cut out below to separate the rim
                    // from the face.
                    float groove = MathF.Abs(Disc(p, Vector2.Zero, 0.68f)) - 0.05f;
                    float slot = Box(p, Vector2.Zero, new(0.1f, 0.34f), 0.05f);
                    return MathF.Max(MathF.Max(disc, -groove), -slot);
                };
            case Icon.Star:
                return p =>
                {
                    Span<Vector2> v = stackalloc Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        float a = MathF.PI / 2 + i * MathF.PI / 5;
                        float r = i % 2 == 0 ? 0.9f : 0.38f;
                        // Outer and inner corners alternate every 36 degrees, starting at the top.
                        // The top tip reaches 0.9 but the lower tips only about -0.73, so the star
                        // is moved down by 0.06 to look centred.
                        v[i] = new(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
                    }
                    return Rounded(Polygon(p, v), 0.04f);
                };
            case Icon.Music:
                return p => MathF.Min(MathF.Min(Ellipse(p, new(-0.3f, -0.5f), new(0.27f, 0.2f)), Ellipse(p, new(0.45f, -0.35f), new(0.27f, 0.2f))),
                    MathF.Min(MathF.Min(Segment(p, new(-0.07f, -0.5f), new(-0.07f, 0.62f), 0.07f), Segment(p, new(0.68f, -0.35f), new(0.68f, 0.75f), 0.07f)),
                        Segment(p, new(-0.07f, 0.62f), new(0.68f, 0.75f), 0.12f)));
            case Icon.Sound:
                return p =>
                {
                    float cone = Rounded(Polygon(p, new(-0.78f, -0.24f), new(-0.42f, -0.24f), new(-0.02f, -0.62f), new(-0.02f, 0.62f), new(-0.42f, 0.24f), new(-0.78f, 0.24f)), 0.04f);
                    float waves = MathF.Min(Arc(p - new Vector2(-0.05f, 0), 0.34f, 0.07f, -50f, 50f), Arc(p - new Vector2(-0.05f, 0), 0.64f, 0.07f, -50f, 50f));
                    return MathF.Min(cone, waves);
                };
            case Icon.Vibration:
                return p =>
                {
                    float phone = MathF.Abs(Box(p, Vector2.Zero, new(0.3f, 0.6f), 0.1f)) - 0.07f;
                    float d = phone;
                    // Draws the same four-stroke zigzag on both sides, with sx mirroring the x
                    // coordinates.
                    foreach (float sx in new[] { -1f, 1f })
                    {
                        d = MathF.Min(d, Segment(p, new(sx * 0.55f, 0.35f), new(sx * 0.7f, 0.18f), 0.055f));
                        d = MathF.Min(d, Segment(p, new(sx * 0.7f, 0.18f), new(sx * 0.55f, 0f), 0.055f));
                        d = MathF.Min(d, Segment(p, new(sx * 0.55f, 0f), new(sx * 0.7f, -0.18f), 0.055f));
                        d = MathF.Min(d, Segment(p, new(sx * 0.7f, -0.18f), new(sx * 0.55f, -0.35f), 0.055f));
                    }
                    return d;
                };
            case Icon.Timer:
                return p => MathF.Min(MathF.Abs(Disc(p, new(0, -0.08f), 0.68f)) - 0.09f,
                    MathF.Min(MathF.Min(Segment(p, new(0, -0.08f), new(0, 0.34f), 0.08f), Segment(p, new(0, -0.08f), new(0.28f, -0.2f), 0.08f)),
                        Box(p, new(0, 0.78f), new(0.18f, 0.07f), 0.03f)));
            case Icon.Info:
                return p => MathF.Max(Disc(p, Vector2.Zero, 0.88f),
                    -MathF.Min(Disc(p, new(0, 0.4f), 0.12f), Box(p, new(0, -0.2f), new(0.1f, 0.36f), 0.05f)));
            default:
                return p => Disc(p, Vector2.Zero, 0.8f);
        }
    }

    // --- distance functions (negative inside) ---

    static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // Cheap approximation, good enough for small note heads.
        var q = (p - c) / r;
        // Zero exactly on the outline but too small along the longer axis: with radii 0.27 and
        // 0.2, a point 0.54 out along x gives 0.2 where the true distance is 0.27.
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    /// <summary>
    /// The half extents include the rounding: the box is shrunk by radius and grown back by the
    /// final subtraction, so radius should not exceed the smaller half extent. The first term
    /// measures points outside, the second those inside. For half (2, 1) and radius 0, an offset of
    /// (3, 0) gives 1 and the centre gives -1.
    /// </summary>
    static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        // Clamping the projection to the stroke's ends gives round caps. The points a and b must
        // differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>A ring of radius <paramref name="r"/> between two angles (degrees, counter-clockwise from +x), with round caps.</summary>
    static float Arc(Vector2 p, float r, float halfWidth, float fromDeg, float toDeg)
    {
        float a = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        // The double remainder brings negative angles into 0..360, as % keeps the sign in C#. For
        // -50 to 50 the span is 100: a point at 30 degrees has rel 80 and lies in the sweep, one
        // at 60 has rel 110 and is measured to the nearer end. A full turn wraps to a span of 0,
        // so whole rings use Abs of a Disc instead.
        float span = ((toDeg - fromDeg) % 360 + 360) % 360;
        float rel = ((a - fromDeg) % 360 + 360) % 360;
        if (rel <= span) return MathF.Abs(p.Length() - r) - halfWidth;
        float fa = fromDeg * MathF.PI / 180f, ta = toDeg * MathF.PI / 180f;
        var e0 = new Vector2(MathF.Cos(fa), MathF.Sin(fa)) * r;
        var e1 = new Vector2(MathF.Cos(ta), MathF.Sin(ta)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    }

    /// <summary>
    /// Exact signed distance to a closed outline, convex or not, with corners in either winding
    /// order. It needs at least one corner, and neighbouring corners must differ, because the edge
    /// length is a divisor.
    /// </summary>
    static float Polygon(Vector2 p, params ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed by a horizontal ray from p flips the sign, so an odd number of
            // crossings means inside. Counting one end of the edge with >= and the other with <
            // keeps a shared corner from being counted twice.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Moves the outline out by r, which rounds outer corners but also enlarges the shape: the Play
    /// tip at 0.62 ends at 0.68.
    /// </summary>
    static float Rounded(float d, float r) => d - r;

    static Vector2 Rotate(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>
    /// Fills a w by h picture except for a 2-pixel margin, which leaves room for the soft edge.
    /// </summary>
    static float RoundedBox(float x, float y, int w, int h, float r)
        => Box(new Vector2(x, y), new Vector2(w / 2f, h / 2f), new Vector2(w / 2f - 2, h / 2f - 2), r);

    // --- rasterising ---

    static Sprite Render(string name, int w, int h, Func<float, float, float> distance, Vector4 border = default, float ppu = Density)
        => RenderAlpha(name, w, h, (x, y) => Math.Clamp(0.5f - distance(x, y), 0f, 1f), border, ppu);

    static Sprite RenderAlpha(string name, int w, int h, Func<float, float, float> alpha, Vector4 border = default, float ppu = Density)
    {
        // Run once now and kept by the sprite for redrawing, so alpha must depend on nothing but
        // its arguments and fixed captured values. It must also return 0..1, as it is scaled to a
        // byte without a clamp.
        byte[] Draw()
        {
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Sample at the pixel centre.
                float a = alpha(x + 0.5f, y + 0.5f);
                int i = (y * w + x) * 4;
                // Transparent pixels are white too, so blending neighbouring pixels when the
                // sprite is scaled does not darken its edges.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
            return px;
        }
        return new Sprite(name, w, h, Draw(), Draw, border, ppu);
    }
}
