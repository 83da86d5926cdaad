using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Prop meshes, each in its own frame with its foot at the origin, coloured through vertex colours so
/// they can all share the neutral detail texture. Built once per process and shared: nothing changes
/// a mesh after it is made.
/// </summary>
public static class MapProps
{
    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) { m = make(); m.Name = key; cache[key] = m; }
            return m;
        }
    }

    static Matrix4x4 At(Vector3 position, Vector3? scale = null, Quaternion? rotation = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    static readonly Lazy<Mesh> unitBox = new(() => MeshBuilder.Box(Vector3.One));
    // Low-poly blobs: crowns and bushes are many, and a few facets read fine at riding distance.
    static readonly Lazy<Mesh> lowSphere = new(() => MeshBuilder.Sphere(1f, 6, 4));
    static readonly Lazy<Mesh> tinySphere = new(() => MeshBuilder.Sphere(1f, 5, 3));
    static Mesh Cyl(int segments) => Cached($"cyl{segments}", () => MeshBuilder.Cylinder(1f, 1f, segments));
    static Mesh Cone(int segments) => Cached($"cone{segments}", () => MeshBuilder.Cylinder(1f, 1f, segments, topRadius: 0f));

    static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color c, Quaternion? rot = null) =>
        b.AddMesh(unitBox.Value, At(center, size, rot), c);

    /// <summary>A cylinder standing on <paramref name="foot"/>.</summary>
    static void Post(MeshBuilder b, Vector3 foot, float radius, float height, Color c, int segments = 8) =>
        b.AddMesh(Cyl(segments), At(foot + new Vector3(0, height / 2, 0), new Vector3(radius, height, radius)), c);

    /// <summary>A broadleaf tree: a tapering trunk and a crown of a few overlapping blobs.</summary>
    public static Mesh Tree(int variant) => Cached($"tree{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(100 + variant);
        float trunkH = 2.6f + variant * 0.5f;
        b.AddMesh(Cached("trunk", () => MeshBuilder.Cylinder(0.28f, 1f, 7, topRadius: 0.16f)), At(new(0, trunkH / 2, 0), new(1, trunkH, 1)), MapPalette.Bark);
        Color[] greens = [MapPalette.Leaves, MapPalette.LeavesLight, MapPalette.LeavesDark];
        int blobs = 3 + Math.Min(variant, 1);
        for (int k = 0; k < blobs; k++)
        {
            float a = k * 2.4f;
            float r = k == 0 ? 0f : 1.2f + (float)rng.NextDouble() * 0.6f;
            float size = k == 0 ? 2.3f : 1.5f + (float)rng.NextDouble() * 0.6f;
            var c = Color.Lerp(greens[(k + variant) % 3], greens[(k + 1) % 3], (float)rng.NextDouble() * 0.5f);
            var p = new Vector3(MathF.Cos(a) * r, trunkH + 1.4f + (float)rng.NextDouble() * 1.2f - (k == 0 ? -0.6f : 0), MathF.Sin(a) * r);
            b.AddMesh(lowSphere.Value, At(p, new(size, size * 0.85f, size)), c);
        }
        return b.ToMesh();
    });

    /// <summary>A conifer: trunk and three stacked cones.</summary>
    public static Mesh Pine() => Cached("pine", () =>
    {
        var b = new MeshBuilder();
        Post(b, Vector3.Zero, 0.22f, 2.0f, MapPalette.Bark, 6);
        for (int k = 0; k < 3; k++)
        {
            float r = 2.4f - k * 0.6f, h = 3.2f - k * 0.4f, y = 1.6f + k * 1.8f;
            var c = Color.Lerp(MapPalette.Pine, MapPalette.LeavesDark, k * 0.3f);
            b.AddMesh(Cone(9), At(new(0, y + h / 2, 0), new(r, h, r)), c);
        }
        return b.ToMesh();
    });

    /// <summary>A park bench 1.8 m long, seat facing +z.</summary>
    public static Mesh Bench() => Cached("bench", () =>
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 3; k++) Box(b, new(0, 0.45f, -0.12f + k * 0.15f), new(1.8f, 0.05f, 0.12f), MapPalette.Wood);
        for (int k = 0; k < 2; k++) Box(b, new(0, 0.65f + k * 0.17f, -0.27f), new(1.8f, 0.11f, 0.04f), MapPalette.Wood);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            Box(b, new(x, 0.22f, 0), new(0.06f, 0.44f, 0.5f), MapPalette.Metal);
            Box(b, new(x, 0.7f, -0.3f), new(0.06f, 0.5f, 0.05f), MapPalette.Metal);
        }
        return b.ToMesh();
    });

    /// <summary>A lamp post 4.6 m high with its arm along +z; the lantern is <see cref="LampGlass"/>.</summary>
    public static Mesh LampPost() => Cached("lamp", () =>
    {
        var b = new MeshBuilder();
        Post(b, Vector3.Zero, 0.09f, 4.6f, MapPalette.Metal, 6);
        Post(b, Vector3.Zero, 0.16f, 0.5f, MapPalette.Metal, 6);
        Box(b, new(0, 4.55f, 0.4f), new(0.08f, 0.08f, 0.9f), MapPalette.Metal);
        Box(b, new(0, 4.6f, 0.85f), new(0.5f, 0.1f, 0.5f), MapPalette.Metal);
        return b.ToMesh();
    });

    public static Mesh LampGlass() => Cached("lampglass", () => MeshBuilder.Box(new(0.36f, 0.3f, 0.36f), new(0, 4.4f, 0.85f)));

    /// <summary>A litter bin.</summary>
    public static Mesh Bin() => Cached("bin", () =>
    {
        var b = new MeshBuilder();
        Post(b, Vector3.Zero, 0.3f, 0.9f, MapPalette.Paint, 10);
        Post(b, new(0, 0.9f, 0), 0.33f, 0.06f, MapPalette.Metal, 10);
        return b.ToMesh();
    });

    /// <summary>A round fountain of radius 6 m: a low octagonal wall, a column, a bowl and a jet. The water is separate.</summary>
    public static Mesh Fountain() => Cached("fountain", () =>
    {
        var b = new MeshBuilder();
        foreach (var (center, size, rot) in FountainWalls())
            Box(b, center, size, MapPalette.Stone, rot);
        Post(b, Vector3.Zero, 0.9f, 0.4f, MapPalette.Stone, 12);
        Post(b, Vector3.Zero, 0.45f, 2.2f, MapPalette.Concrete, 10);
        b.AddMesh(Cached("bowl", () => MeshBuilder.Cylinder(1f, 0.5f, 14, topRadius: 1.9f)), At(new(0, 2.3f, 0)), MapPalette.Stone);
        Post(b, new(0, 2.5f, 0), 0.25f, 1.2f, MapPalette.Concrete, 8);
        return b.ToMesh();
    });

    public const float FountainRadius = 6f;

    /// <summary>The eight wall pieces of the fountain's basin: centre, size and turn.</summary>
    public static IEnumerable<(Vector3 Center, Vector3 Size, Quaternion Rotation)> FountainWalls()
    {
        float side = 2 * FountainRadius * MathF.Tan(MathF.PI / 8);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            yield return (dir * (FountainRadius - 0.25f) + new Vector3(0, 0.4f, 0), new(side + 0.1f, 0.8f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
    }

    /// <summary>The fountain's water: the pool and the falling jet.</summary>
    public static Mesh FountainWater() => Cached("fountainwater", () =>
    {
        var b = new MeshBuilder();
        b.AddMesh(Cyl(16), At(new(0, 0.55f, 0), new(FountainRadius - 0.4f, 0.1f, FountainRadius - 0.4f)), Color.White);
        b.AddMesh(Cone(12), At(new(0, 3.1f, 0), new(1.6f, 1.6f, 1.6f)), Color.White);
        b.AddMesh(Cyl(8), At(new(0, 4.2f, 0), new(0.15f, 1.2f, 0.15f)), Color.White);
        return b.ToMesh();
    });

    /// <summary>A palm: a curved trunk leaning towards +z and a crown of drooping fronds.</summary>
    public static Mesh Palm(int variant) => Cached($"palm{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(200 + variant);
        float height = 6.5f + variant * 1.2f, lean = 1.2f + variant * 0.5f;
        var path = new List<Vector3>();
        for (int k = 0; k <= 6; k++)
        {
            float t = k / 6f;
            path.Add(new(0, height * t, lean * t * t));
        }
        var ring = new List<Vector2>();
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6;
            ring.Add(new(MathF.Cos(a) * 0.2f, MathF.Sin(a) * 0.2f));
        }
        var trunk = MeshBuilder.Sweep(ring, path, closedProfile: true);
        b.AddMesh(trunk, Matrix4x4.Identity, MapPalette.PalmTrunk);
        var top = path[^1];
        int fronds = 7;
        for (int k = 0; k < fronds; k++)
        {
            float a = MathF.Tau * k / fronds + (float)rng.NextDouble() * 0.3f;
            AddFrond(b, top, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 3.2f + (float)rng.NextDouble(), Color.Lerp(MapPalette.PalmLeaves, MapPalette.LeavesDark, (float)rng.NextDouble() * 0.5f));
        }
        for (int k = 0; k < 3; k++)
            b.AddMesh(tinySphere.Value, At(top + new Vector3(MathF.Cos(k * 2.1f) * 0.3f, -0.35f, MathF.Sin(k * 2.1f) * 0.3f), new(0.17f, 0.17f, 0.17f)), Color.Hex("#5b4a2a"));
        return b.ToMesh();
    });

    /// <summary>A frond: a strip that arches out and down, seen from both sides.</summary>
    static void AddFrond(MeshBuilder b, Vector3 root, Vector3 dir, float length, Color c)
    {
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        const int n = 4;
        var prevL = -1; var prevR = -1; var prevL2 = -1; var prevR2 = -1;
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            var p = root + dir * (length * t) + new Vector3(0, 0.6f * t - 1.6f * t * t, 0);
            float w = 0.55f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.1f + 0.05f));
            var up = Vector3.UnitY;
            int l = b.AddVertex(p - side * w, up, new(0, t * length), c);
            int r = b.AddVertex(p + side * w, up, new(1, t * length), c);
            int l2 = b.AddVertex(p - side * w, -up, new(0, t * length), c);
            int r2 = b.AddVertex(p + side * w, -up, new(1, t * length), c);
            if (k > 0)
            {
                b.AddQuad(prevL, l, r, prevR);
                b.AddQuad(prevR2, r2, l2, prevL2);
            }
            prevL = l; prevR = r; prevL2 = l2; prevR2 = r2;
        }
    }

    /// <summary>A lumpy rock of about 1 m radius, flattened at its base.</summary>
    public static Mesh Rock(int variant) => Cached($"rock{variant}", () =>
    {
        var sphere = MeshBuilder.Sphere(1f, 9, 7);
        var ps = sphere.Positions.ToArray();
        for (int k = 0; k < ps.Length; k++)
        {
            var p = ps[k];
            float n = MapNoise.Value(p.X * 3 + variant * 7, p.Z * 3 + p.Y * 5, 1f, 300 + variant);
            var q = p * (1f + 0.22f * n);
            ps[k] = new Vector3(q.X, MathF.Max(q.Y, -0.3f), q.Z);
        }
        var mesh = new Mesh().Set(ps, sphere.Indices, null, sphere.Uvs, Enumerable.Repeat(Color.Lerp(MapPalette.Rock, MapPalette.Stone, variant * 0.3f), ps.Length).ToArray());
        mesh.RecalculateNormals();
        return mesh;
    });

    /// <summary>A thatched beach hut 4 × 4 m with its door facing +z; the walls are planks, see <see cref="HutWalls"/>.</summary>
    public static Mesh HutRoof() => Cached("hutroof", () =>
    {
        var b = new MeshBuilder();
        b.AddMesh(Cone(4), At(new(0, 3.6f, 0), new(3.8f, 1.8f, 3.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)), MapPalette.Thatch);
        foreach (var (x, z) in new[] { (-1.9f, -1.9f), (1.9f, -1.9f), (-1.9f, 1.9f), (1.9f, 1.9f) })
            Post(b, new(x, 0, z), 0.1f, 2.8f, MapPalette.Bark, 6);
        return b.ToMesh();
    });

    public static Mesh HutWalls() => Cached("hutwalls", () =>
    {
        var b = new MeshBuilder();
        b.AddBox(new(3.6f, 2.7f, 0.1f), new(0, 1.35f, -1.75f));
        b.AddBox(new(0.1f, 2.7f, 3.6f), new(-1.75f, 1.35f, 0));
        b.AddBox(new(0.1f, 2.7f, 3.6f), new(1.75f, 1.35f, 0));
        b.AddBox(new(1.2f, 2.7f, 0.1f), new(-1.2f, 1.35f, 1.75f));
        b.AddBox(new(1.2f, 2.7f, 0.1f), new(1.2f, 1.35f, 1.75f));
        b.AddBox(new(3.6f, 0.6f, 0.1f), new(0, 2.4f, 1.75f));
        return b.ToMesh();
    });

    /// <summary>A beach umbrella: a canopy with a band of a second colour round its top.</summary>
    public static Mesh Umbrella(Color canopy, Color band) => Cached($"umbrella{canopy}{band}", () =>
    {
        var b = new MeshBuilder();
        Post(b, Vector3.Zero, 0.04f, 2.4f, Color.White, 5);
        b.AddMesh(Cone(8), At(new(0, 2.45f, 0), new(1.5f, 0.6f, 1.5f)), canopy);
        b.AddMesh(Cone(8), At(new(0, 2.6f, 0), new(0.8f, 0.32f, 0.8f)), band);
        return b.ToMesh();
    });

    /// <summary>A lifeguard tower: four legs, a cabin with a red roof and a ladder on its back (−z).</summary>
    public static Mesh LifeguardTower() => Cached("lifeguard", () =>
    {
        var b = new MeshBuilder();
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Post(b, new(x, 0, z), 0.08f, 2.4f, Color.White, 6);
        Box(b, new(0, 2.45f, 0), new(2.6f, 0.12f, 2.6f), MapPalette.Wood);
        Box(b, new(0, 3.2f, -0.6f), new(2.2f, 1.4f, 1.2f), Color.Hex("#e9e4d6"));
        Box(b, new(0, 2.8f, 0.9f), new(2.2f, 0.6f, 0.06f), Color.Hex("#d64a3a"));
        b.AddMesh(Cone(4), At(new(0, 4.3f, -0.2f), new(2.2f, 0.8f, 2.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)), Color.Hex("#d64a3a"));
        for (int k = 0; k < 6; k++) Box(b, new(0, 0.3f + k * 0.38f, -1.5f - k * 0.12f), new(0.8f, 0.05f, 0.25f), MapPalette.Wood);
        return b.ToMesh();
    });

    /// <summary>A tuft of dune grass.</summary>
    public static Mesh GrassTuft() => Cached("tuft", () =>
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 5; k++)
        {
            float a = k * 1.3f;
            var tilt = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.35f);
            b.AddMesh(Cone(4), At(new(MathF.Sin(a) * 0.15f, 0.35f, MathF.Cos(a) * 0.15f), new(0.08f, 0.7f, 0.08f), tilt), Color.Lerp(Color.Hex("#a5b35a"), Color.Hex("#7f8f45"), k * 0.2f));
        }
        return b.ToMesh();
    });

    /// <summary>A bed of flowers about 3 × 3 m: dots of colour over dark soil.</summary>
    public static Mesh FlowerBed(int variant) => Cached($"flowers{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(400 + variant);
        Color[] colors = [Color.Hex("#e8433a"), Color.Hex("#f5c935"), Color.Hex("#c04fd0"), Color.Hex("#f4f0ea"), Color.Hex("#ff8a3d")];
        b.AddMesh(Cyl(8), At(new(0, 0.04f, 0), new(1.6f, 0.12f, 1.6f)), Color.Hex("#5a4332"));
        // A green mound with blooms dotted over it.
        b.AddMesh(lowSphere.Value, At(new(0, 0.1f, 0), new(1.45f, 0.22f, 1.45f)), MapPalette.Leaves);
        for (int k = 0; k < 18; k++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)rng.NextDouble()) * 1.3f;
            var c = colors[(k + variant) % colors.Length];
            var p = new Vector3(MathF.Cos(a) * r, 0.3f - r * 0.08f, MathF.Sin(a) * r);
            b.AddMesh(tinySphere.Value, At(p, new(0.17f, 0.12f, 0.17f)), c);
        }
        return b.ToMesh();
    });

    /// <summary>A round bush.</summary>
    public static Mesh Bush() => Cached("bush", () =>
    {
        var b = new MeshBuilder();
        b.AddMesh(lowSphere.Value, At(new(0, 0.45f, 0), new(1.1f, 0.8f, 1.1f)), MapPalette.LeavesDark);
        b.AddMesh(lowSphere.Value, At(new(0.5f, 0.4f, 0.3f), new(0.7f, 0.6f, 0.7f)), MapPalette.Leaves);
        return b.ToMesh();
    });
}
