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
    static readonly Lazy<Mesh> icosahedron = new(MakeIcosahedron);
    static Mesh Cyl(int segments) => Cached($"cyl{segments}", () => Prism(segments, 1f, capBottom: true, capTop: true));
    /// <summary>A prism open at both ends (trunks, posts standing in the ground with their top hidden).</summary>
    static Mesh Tube(int segments, float topRadius = 1f) => Cached($"tube{segments}:{topRadius}", () => Prism(segments, topRadius, capBottom: false, capTop: false));
    static Mesh Cone(int segments, bool capBottom = true) => Cached($"cone{segments}:{capBottom}", () => Prism(segments, 0f, capBottom, capTop: false));

    static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color c, Quaternion? rot = null) =>
        b.AddMesh(unitBox.Value, At(center, size, rot), c);

    /// <summary>A cylinder standing on <paramref name="foot"/>.</summary>
    static void Post(MeshBuilder b, Vector3 foot, float radius, float height, Color c, int segments = 8) =>
        b.AddMesh(Cyl(segments), At(foot + new Vector3(0, height / 2, 0), new Vector3(radius, height, radius)), c);

    // ---- low-poly parts ----------------------------------------------------------------------------
    // Props are hard-edged: every face is flat, and corners carry texture coordinates that depend on
    // their position only. Merged into the scenery, a corner is then stored once for all the faces
    // that meet there, which is what a software rasterizer pays for.

    /// <summary>
    /// The finished prop: flat faces with detail-texture coordinates projected from the position (along
    /// a diagonal no prop face lies in), so corners shared between faces also share their coordinates.
    /// </summary>
    public static Mesh LowPoly(Mesh mesh)
    {
        var ps = mesh.Positions;
        var uvs = new Vector2[ps.Length];
        for (int k = 0; k < ps.Length; k++) uvs[k] = new Vector2(ps[k].X - ps[k].Z, ps[k].Y - 0.5f * (ps[k].X + ps[k].Z));
        return MeshBuilder.Faceted(new Mesh(mesh.Name).Set(ps, mesh.Indices, null, uvs, mesh.Colors));
    }

    static Mesh LowPoly(MeshBuilder b) => LowPoly(b.ToMesh());

    /// <summary>Triangles of a shape that is convex round the origin, each turned to face away from it.</summary>
    static Mesh Outward(List<Vector3> points, List<int> tris)
    {
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = points[tris[t]];
            var face = Vector3.Cross(points[tris[t + 1]] - a, points[tris[t + 2]] - a);
            if (Vector3.Dot(face, a + points[tris[t + 1]] + points[tris[t + 2]]) < 0) (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
        return new Mesh().Set(points.ToArray(), tris.ToArray(), null, new Vector2[points.Count]);
    }

    /// <summary>An upright prism (or frustum, or cone with a top radius of 0) of radius and height 1 centred on the origin.</summary>
    static Mesh Prism(int segments, float topRadius, bool capBottom, bool capTop)
    {
        var pts = new List<Vector3>();
        var tris = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            pts.Add(new Vector3(MathF.Cos(a), -0.5f, MathF.Sin(a)));
        }
        bool apex = topRadius <= 0f;
        if (apex) pts.Add(new Vector3(0, 0.5f, 0));
        else
            for (int s = 0; s < segments; s++) pts.Add(new Vector3(pts[s].X * topRadius, 0.5f, pts[s].Z * topRadius));
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            if (apex) tris.AddRange([s, s1, segments]);
            else tris.AddRange([s, s1, segments + s1, s, segments + s1, segments + s]);
        }
        // Caps are fans from their first corner: no centre point to store.
        for (int s = 1; s + 1 < segments; s++)
        {
            if (capBottom) tris.AddRange([0, s, s + 1]);
            if (capTop && !apex) tris.AddRange([segments, segments + s, segments + s + 1]);
        }
        return Outward(pts, tris);
    }

    static Mesh MakeIcosahedron()
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        var pts = new List<Vector3>();
        foreach (var (a, b) in new[] { (-1f, g), (1f, g), (-1f, -g), (1f, -g) })
        {
            pts.Add(Vector3.Normalize(new(a, b, 0)));
            pts.Add(Vector3.Normalize(new(0, a, b)));
            pts.Add(Vector3.Normalize(new(b, 0, a)));
        }
        // The twenty faces are the triples of mutually nearest corners.
        float edge = Vector3.Distance(pts[0], pts[3]);
        var tris = new List<int>();
        bool Near(int i, int j) => MathF.Abs(Vector3.Distance(pts[i], pts[j]) - edge) < 1e-3f;
        for (int i = 0; i < pts.Count; i++)
        for (int j = i + 1; j < pts.Count; j++)
        for (int k = j + 1; k < pts.Count; k++)
            if (Near(i, j) && Near(j, k) && Near(i, k)) tris.AddRange([i, j, k]);
        return Outward(pts, tris);
    }

    /// <summary>A lumpy blob of about unit radius: an icosahedron with its corners pushed in or out.</summary>
    static Mesh Blob(Random rng, float lumps = 0.14f)
    {
        var ico = icosahedron.Value;
        var ps = ico.Positions.Select(p => p * (1f + lumps * (2 * (float)rng.NextDouble() - 1))).ToArray();
        return new Mesh().Set(ps, ico.Indices, null, new Vector2[ps.Length]);
    }

    static Quaternion AnyTurn(Random rng) =>
        Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * MathF.Tau, (float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() * 0.6f);

    /// <summary>A broadleaf tree: a tapering trunk and a crown of a few overlapping faceted blobs.</summary>
    public static Mesh Tree(int variant) => Cached($"tree{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(100 + variant);
        float trunkH = 2.6f + variant * 0.5f;
        // Open at both ends: the foot is in the ground and the top in the crown.
        b.AddMesh(Tube(5, 0.57f), At(new(0, trunkH / 2, 0), new(0.28f, trunkH, 0.28f)), MapPalette.Bark);
        Color[] greens = [MapPalette.Leaves, MapPalette.LeavesLight, MapPalette.LeavesDark];
        int blobs = 3 + Math.Min(variant, 1);
        for (int k = 0; k < blobs; k++)
        {
            float a = k * 2.4f;
            float r = k == 0 ? 0f : 1.2f + (float)rng.NextDouble() * 0.6f;
            // A touch larger than a round crown of the same size, as the facets cut into it.
            float size = (k == 0 ? 2.3f : 1.5f + (float)rng.NextDouble() * 0.6f) * 1.08f;
            var c = Color.Lerp(greens[(k + variant) % 3], greens[(k + 1) % 3], (float)rng.NextDouble() * 0.5f);
            var p = new Vector3(MathF.Cos(a) * r, trunkH + 1.4f + (float)rng.NextDouble() * 1.2f - (k == 0 ? -0.6f : 0), MathF.Sin(a) * r);
            b.AddMesh(Blob(rng), At(p, new(size, size * 0.85f, size), AnyTurn(rng)), c);
        }
        return LowPoly(b);
    });

    /// <summary>A conifer: trunk and three stacked cones.</summary>
    public static Mesh Pine() => Cached("pine", () =>
    {
        var b = new MeshBuilder();
        b.AddMesh(Tube(5), At(new(0, 1f, 0), new(0.22f, 2f, 0.22f)), MapPalette.Bark);
        for (int k = 0; k < 3; k++)
        {
            float r = 2.4f - k * 0.6f, h = 3.2f - k * 0.4f, y = 1.6f + k * 1.8f;
            var c = Color.Lerp(MapPalette.Pine, MapPalette.LeavesDark, k * 0.3f);
            // Each tier turned a little against the one below, so the facets do not line up.
            b.AddMesh(Cone(7), At(new(0, y + h / 2, 0), new(r, h, r), Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 0.45f)), c);
        }
        return LowPoly(b);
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
        return LowPoly(b);
    });

    /// <summary>A lamp post 4.6 m high with its arm along +z; the lantern is <see cref="LampGlass"/>.</summary>
    public static Mesh LampPost() => Cached("lamp", () =>
    {
        var b = new MeshBuilder();
        Post(b, Vector3.Zero, 0.09f, 4.6f, MapPalette.Metal, 6);
        Post(b, Vector3.Zero, 0.16f, 0.5f, MapPalette.Metal, 6);
        Box(b, new(0, 4.55f, 0.4f), new(0.08f, 0.08f, 0.9f), MapPalette.Metal);
        Box(b, new(0, 4.6f, 0.85f), new(0.5f, 0.1f, 0.5f), MapPalette.Metal);
        return LowPoly(b);
    });

    public static Mesh LampGlass() => Cached("lampglass", () => LowPoly(MeshBuilder.Box(new(0.36f, 0.3f, 0.36f), new(0, 4.4f, 0.85f))));

    /// <summary>A litter bin.</summary>
    public static Mesh Bin() => Cached("bin", () =>
    {
        var b = new MeshBuilder();
        Post(b, Vector3.Zero, 0.3f, 0.9f, MapPalette.Paint, 10);
        Post(b, new(0, 0.9f, 0), 0.33f, 0.06f, MapPalette.Metal, 10);
        return LowPoly(b);
    });

    /// <summary>A round fountain of radius 6 m: a low octagonal wall, a column, a bowl and a jet. The water is separate.</summary>
    public static Mesh Fountain() => Cached("fountain", () =>
    {
        var b = new MeshBuilder();
        foreach (var (center, size, rot) in FountainWalls())
            Box(b, center, size, MapPalette.Stone, rot);
        Post(b, Vector3.Zero, 0.9f, 0.4f, MapPalette.Stone, 12);
        Post(b, Vector3.Zero, 0.45f, 2.2f, MapPalette.Concrete, 10);
        b.AddMesh(Cached("bowl", () => Prism(14, 1.9f, capBottom: true, capTop: true)), At(new(0, 2.3f, 0), new(1f, 0.5f, 1f)), MapPalette.Stone);
        Post(b, new(0, 2.5f, 0), 0.25f, 1.2f, MapPalette.Concrete, 8);
        return LowPoly(b);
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
        // See-through, so drawn on its own rather than merged: smooth shapes with their own normals.
        b.AddMesh(MeshBuilder.Cylinder(1f, 1f, 16), At(new(0, 0.55f, 0), new(FountainRadius - 0.4f, 0.1f, FountainRadius - 0.4f)), Color.White);
        b.AddMesh(MeshBuilder.Cylinder(1f, 1f, 12, topRadius: 0f), At(new(0, 3.1f, 0), new(1.6f, 1.6f, 1.6f)), Color.White);
        b.AddMesh(MeshBuilder.Cylinder(1f, 1f, 8), At(new(0, 4.2f, 0), new(0.15f, 1.2f, 0.15f)), Color.White);
        return b.ToMesh();
    });

    /// <summary>A palm: a curved trunk leaning towards +z and a crown of drooping fronds.</summary>
    public static Mesh Palm(int variant) => Cached($"palm{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(200 + variant);
        float height = 6.5f + variant * 1.2f, lean = 1.2f + variant * 0.5f;
        var path = new List<Vector3>();
        for (int k = 0; k <= 4; k++)
        {
            float t = k / 4f;
            path.Add(new(0, height * t, lean * t * t));
        }
        var ring = new List<Vector2>();
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.Tau * k / 5;
            ring.Add(new(MathF.Cos(a) * 0.2f, MathF.Sin(a) * 0.2f));
        }
        b.AddMesh(MeshBuilder.Sweep(ring, path, closedProfile: true), Matrix4x4.Identity, MapPalette.PalmTrunk);
        var top = path[^1];
        int fronds = 7;
        for (int k = 0; k < fronds; k++)
        {
            float a = MathF.Tau * k / fronds + (float)rng.NextDouble() * 0.3f;
            AddFrond(b, top, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 3.2f + (float)rng.NextDouble(), Color.Lerp(MapPalette.PalmLeaves, MapPalette.LeavesDark, (float)rng.NextDouble() * 0.5f));
        }
        // Coconuts: too small to need more than a few faces.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        for (int k = 0; k < 3; k++)
            b.AddMesh(Cone(3), At(top + new Vector3(MathF.Cos(k * 2.1f) * 0.3f, -0.35f, MathF.Sin(k * 2.1f) * 0.3f), new(0.2f, 0.3f, 0.2f), down), Color.Hex("#5b4a2a"));
        return LowPoly(b);
    });

    /// <summary>A frond: a strip that arches out and down, seen from both sides.</summary>
    static void AddFrond(MeshBuilder b, Vector3 root, Vector3 dir, float length, Color c)
    {
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        const int n = 4;
        int prevL = -1, prevR = -1;
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            var p = root + dir * (length * t) + new Vector3(0, 0.6f * t - 1.6f * t * t, 0);
            float w = 0.55f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.1f + 0.05f));
            int l = b.AddVertex(p - side * w, Vector3.UnitY, Vector2.Zero, c);
            int r = b.AddVertex(p + side * w, Vector3.UnitY, Vector2.Zero, c);
            if (k > 0)
            {
                // Both windings over the same corners: the top and the underside.
                b.AddQuad(prevL, l, r, prevR);
                b.AddQuad(prevR, r, l, prevL);
            }
            prevL = l; prevR = r;
        }
    }

    /// <summary>A lumpy rock of about 1 m radius, flattened at its base.</summary>
    public static Mesh Rock(int variant) => Cached($"rock{variant}", () =>
    {
        var ball = Ball(7, 5);
        var ps = ball.Positions.ToArray();
        for (int k = 0; k < ps.Length; k++)
        {
            var p = ps[k];
            float n = MapNoise.Value(p.X * 3 + variant * 7, p.Z * 3 + p.Y * 5, 1f, 300 + variant);
            var q = p * (1f + 0.22f * n);
            ps[k] = new Vector3(q.X, MathF.Max(q.Y, -0.3f), q.Z);
        }
        var b = new MeshBuilder();
        b.AddMesh(new Mesh().Set(ps, ball.Indices, null, new Vector2[ps.Length]), Matrix4x4.Identity, Color.Lerp(MapPalette.Rock, MapPalette.Stone, variant * 0.3f));
        return LowPoly(b);
    });

    /// <summary>A unit ball of <paramref name="rings"/> bands, each corner stored once (one point at each pole).</summary>
    static Mesh Ball(int segments, int rings)
    {
        var pts = new List<Vector3> { -Vector3.UnitY, Vector3.UnitY };
        for (int j = 1; j < rings; j++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * j / rings;
            for (int s = 0; s < segments; s++)
            {
                // Every other band turned half a step, so the faces are closer to even.
                float a = MathF.Tau * (s + 0.5f * (j % 2)) / segments;
                pts.Add(new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(a)));
            }
        }
        int Corner(int band, int s) => 2 + (band - 1) * segments + (s % segments + segments) % segments;
        var tris = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            tris.AddRange([0, Corner(1, s), Corner(1, s + 1)]);
            tris.AddRange([1, Corner(rings - 1, s), Corner(rings - 1, s + 1)]);
        }
        for (int j = 1; j + 1 < rings; j++)
        {
            // Band j + 1 sits half a step round from band j, one way or the other.
            int shift = j % 2 == 0 ? 0 : 1;
            for (int s = 0; s < segments; s++)
            {
                tris.AddRange([Corner(j, s), Corner(j, s + 1), Corner(j + 1, s + shift)]);
                tris.AddRange([Corner(j + 1, s + shift - 1), Corner(j + 1, s + shift), Corner(j, s)]);
            }
        }
        return Outward(pts, tris);
    }

    /// <summary>A thatched beach hut 4 × 4 m with its door facing +z; the walls are planks, see <see cref="HutWalls"/>.</summary>
    public static Mesh HutRoof() => Cached("hutroof", () =>
    {
        var b = new MeshBuilder();
        b.AddMesh(Cone(4), At(new(0, 3.6f, 0), new(3.8f, 1.8f, 3.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)), MapPalette.Thatch);
        foreach (var (x, z) in new[] { (-1.9f, -1.9f), (1.9f, -1.9f), (-1.9f, 1.9f), (1.9f, 1.9f) })
            Post(b, new(x, 0, z), 0.1f, 2.8f, MapPalette.Bark, 6);
        return LowPoly(b);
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
        return LowPoly(b);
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
        return LowPoly(b);
    });

    /// <summary>A tuft of dune grass.</summary>
    public static Mesh GrassTuft() => Cached("tuft", () =>
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 5; k++)
        {
            float a = k * 1.3f;
            var tilt = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.35f);
            // Three-sided blades with no base: it is in the sand.
            b.AddMesh(Cone(3, capBottom: false), At(new(MathF.Sin(a) * 0.15f, 0.35f, MathF.Cos(a) * 0.15f), new(0.08f, 0.7f, 0.08f), tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)), Color.Lerp(Color.Hex("#a5b35a"), Color.Hex("#7f8f45"), k * 0.2f));
        }
        return LowPoly(b);
    });

    /// <summary>A bed of flowers about 3 × 3 m: dots of colour over dark soil.</summary>
    public static Mesh FlowerBed(int variant) => Cached($"flowers{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(400 + variant);
        Color[] colors = [Color.Hex("#e8433a"), Color.Hex("#f5c935"), Color.Hex("#c04fd0"), Color.Hex("#f4f0ea"), Color.Hex("#ff8a3d")];
        b.AddMesh(Cyl(8), At(new(0, 0.04f, 0), new(1.6f, 0.12f, 1.6f)), Color.Hex("#5a4332"));
        // A green mound with blooms dotted over it.
        b.AddMesh(Blob(rng, 0.08f), At(new(0, 0.1f, 0), new(1.45f, 0.22f, 1.45f)), MapPalette.Leaves);
        for (int k = 0; k < 18; k++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)rng.NextDouble()) * 1.3f;
            var c = colors[(k + variant) % colors.Length];
            var p = new Vector3(MathF.Cos(a) * r, 0.3f - r * 0.08f, MathF.Sin(a) * r);
            b.AddMesh(Cone(3, capBottom: false), At(p, new(0.17f, 0.16f, 0.17f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)), c);
        }
        return LowPoly(b);
    });

    /// <summary>A round bush.</summary>
    public static Mesh Bush() => Cached("bush", () =>
    {
        var b = new MeshBuilder();
        var rng = new Random(500);
        b.AddMesh(Blob(rng), At(new(0, 0.45f, 0), new(1.15f, 0.85f, 1.15f), AnyTurn(rng)), MapPalette.LeavesDark);
        b.AddMesh(Blob(rng), At(new(0.5f, 0.4f, 0.3f), new(0.75f, 0.65f, 0.75f), AnyTurn(rng)), MapPalette.Leaves);
        return LowPoly(b);
    });
}
