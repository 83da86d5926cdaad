using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Ramps, pipes and boxes to ride on. Each is a side profile extruded across its width, in a frame
/// whose origin is the centre of its footprint on the ground and whose +z is the way a bike rides onto
/// it. The same triangles are drawn and collided with, so the bike rolls on what it sees. Every shape
/// starts a few centimetres under the ground, so a wheel rolls onto it without meeting an edge.
/// </summary>
public static class RideShapes
{
    const float Sink = 0.05f;

    /// <summary>Width (x) and length (z) of the ground a shape covers.</summary>
    public static Vector2 Footprint(RampKind kind) => kind switch
    {
        RampKind.KickerSmall => new(3f, Length(SmallKicker)),
        RampKind.KickerMedium => new(4f, Length(MediumKicker)),
        RampKind.KickerLarge => new(5f, Length(BigKicker)),
        RampKind.Tabletop => new(6f, Length(Tabletop())),
        RampKind.QuarterPipe => new(10f, Length(QuarterPipe())),
        RampKind.HalfPipe => new(2 * Length(QuarterPipe()) + HalfPipeFlat, HalfPipeLength),
        RampKind.Funbox => new(5f, Length(Funbox())),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public const float HalfPipeFlat = 6f, HalfPipeLength = 26f;

    static readonly Dictionary<RampKind, Mesh> cache = new();

    /// <summary>The shape's mesh in its own frame; built once and shared (meshes are not changed after).</summary>
    public static Mesh Build(RampKind kind)
    {
        lock (cache)
        {
            if (cache.TryGetValue(kind, out var m)) return m;
            m = kind switch
            {
                RampKind.KickerSmall => Across(SmallKicker, 3f),
                RampKind.KickerMedium => Across(MediumKicker, 4f),
                RampKind.KickerLarge => Across(BigKicker, 5f),
                RampKind.Tabletop => Across(Tabletop(), 6f),
                RampKind.QuarterPipe => Across(QuarterPipe(), 10f),
                RampKind.HalfPipe => HalfPipe(),
                RampKind.Funbox => Across(Funbox(), 5f),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
            m.Name = kind.ToString();
            cache[kind] = m;
            return m;
        }
    }

    /// <summary>The riding surface's height above the shape's base at a point of its own frame, or null off the shape.</summary>
    public static float? SurfaceHeight(RampKind kind, float x, float z)
    {
        var fp = Footprint(kind) * 0.5f;
        if (MathF.Abs(x) > fp.X || MathF.Abs(z) > fp.Y) return null;
        if (kind == RampKind.HalfPipe)
        {
            // Across the pipe: the flat bottom, then a quarter-pipe profile up each side.
            float across = MathF.Abs(x) - HalfPipeFlat / 2;
            return across <= 0 ? 0f : ProfileHeight(QuarterPipe(), across);
        }
        var profile = kind switch
        {
            RampKind.KickerSmall => SmallKicker,
            RampKind.KickerMedium => MediumKicker,
            RampKind.KickerLarge => BigKicker,
            RampKind.Tabletop => Tabletop(),
            RampKind.QuarterPipe => QuarterPipe(),
            _ => Funbox(),
        };
        return ProfileHeight(profile, z + Length(profile) / 2);
    }

    // ---- side profiles: (along, height) from the front foot, top surface only; the base closes them ----

    // The kickers: lip height, lip angle and the radius of the curve up to it. The straight run at the
    // lip angle is longer than the wheelbase, so a bike stops turning nose-up before it leaves the lip
    // and flies at the lip's angle instead of looping backwards.
    static readonly List<Vector2> SmallKicker = Kicker(0.8f, 18f, 5f);
    static readonly List<Vector2> MediumKicker = Kicker(1.4f, 20f, 6f);
    static readonly List<Vector2> BigKicker = Kicker(2.2f, 22f, 8f);

    /// <summary>A circular transition from flat, a straight run up to the lip at the lip angle, a short deck and a steep back.</summary>
    static List<Vector2> Kicker(float height, float lipDegrees, float radius)
    {
        float a = lipDegrees * MathF.PI / 180f;
        float rise = radius * (1 - MathF.Cos(a));
        float straight = MathF.Max((height - rise) / MathF.Sin(a), 0f);
        var pts = Transition(radius, radius * MathF.Sin(a), 10);
        var top = pts[^1] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * straight;
        pts.Add(top);
        pts.Add(new(top.X + 0.3f, top.Y));
        pts.Add(new(top.X + 0.3f + top.Y * 0.7f, 0f));
        return pts;
    }

    /// <summary>A take-off, a flat table and a longer, gentler landing.</summary>
    static List<Vector2> Tabletop()
    {
        const float h = 1.8f, up = 6f, top = 6f, down = 9f;
        float r = (up * up + h * h) / (2 * h);
        var pts = Transition(r, up, 8);
        pts.Add(new(up + top, h));
        // The landing eases into the ground.
        for (int k = 1; k <= 6; k++)
        {
            float t = k / 6f;
            pts.Add(new(up + top + down * t, h * (1 - t * t * (3 - 2 * t))));
        }
        return pts;
    }

    /// <summary>A curved wall of radius 4 m up to 3.2 m, a 2 m deck and a straight back.</summary>
    static List<Vector2> QuarterPipe()
    {
        const float r = 4f, h = 3.2f;
        float reach = MathF.Sqrt(r * r - (r - h) * (r - h));
        var pts = Transition(r, reach, 12);
        pts.Add(new(reach + 2f, h));
        pts.Add(new(reach + 2f + 0.01f, 0f));
        return pts;
    }

    /// <summary>A box with a ramp up on each end.</summary>
    static List<Vector2> Funbox()
    {
        const float h = 1.2f, ramp = 4f, top = 4f;
        return [new(0, 0), new(ramp, h), new(ramp + top, h), new(2 * ramp + top, 0)];
    }

    /// <summary>Points of a circle of radius <paramref name="r"/> starting flat at the origin and rising, up to <paramref name="reach"/> along.</summary>
    static List<Vector2> Transition(float r, float reach, int steps)
    {
        var pts = new List<Vector2>();
        for (int k = 0; k <= steps; k++)
        {
            float z = reach * k / steps;
            pts.Add(new(z, r - MathF.Sqrt(MathF.Max(r * r - z * z, 0f))));
        }
        return pts;
    }

    static float Length(List<Vector2> profile) => profile.Max(p => p.X);

    static float ProfileHeight(List<Vector2> profile, float along)
    {
        if (along <= profile[0].X) return profile[0].Y;
        for (int k = 1; k < profile.Count; k++)
        {
            var a = profile[k - 1];
            var b = profile[k];
            if (along <= b.X)
                return b.X - a.X < 1e-6f ? MathF.Max(a.Y, b.Y) : a.Y + (b.Y - a.Y) * (along - a.X) / (b.X - a.X);
        }
        return profile[^1].Y;
    }

    /// <summary>Extrudes a side profile (along, height; a closed outline) across <paramref name="width"/>, its front foot at z = −length/2.</summary>
    public static Mesh Across(List<Vector2> profile, float width)
    {
        var b = new MeshBuilder();
        AddAcross(b, profile, width, Matrix4x4.CreateTranslation(0, 0, -Length(profile) / 2));
        return b.ToMesh();
    }

    static void AddAcross(MeshBuilder b, List<Vector2> profile, float width, Matrix4x4 place)
    {
        // The outline is the top surface closed along the base, sunk a little into the ground.
        var outline = profile.Select(p => new Vector2(p.X, p.Y - Sink)).ToList();
        var prism = MeshBuilder.Extrude(outline, width);
        // The prism's outline plane is x-y and its depth runs along z; swap x and z so the profile runs along +z.
        var swap = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);
        b.AddMesh(prism, swap * place, Color.White);
    }

    /// <summary>Two quarter pipes facing each other across a flat bottom, running along z.</summary>
    static Mesh HalfPipe()
    {
        var b = new MeshBuilder();
        var profile = QuarterPipe();
        // Each wall's profile starts at the edge of the flat and runs outwards.
        var turnRight = Matrix4x4.CreateRotationY(MathF.PI / 2);
        AddAcross(b, profile, HalfPipeLength, turnRight * Matrix4x4.CreateTranslation(HalfPipeFlat / 2, 0, 0));
        AddAcross(b, profile, HalfPipeLength, Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-HalfPipeFlat / 2, 0, 0));
        return b.ToMesh();
    }
}
