using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

/// <summary>
/// Builds what both maps share from a <see cref="MapLayout"/>: the ground, ribbons of path and road,
/// the named points, AI paths, portal, fail volumes, boundary, ad boards and scattered props. It also
/// keeps track of the ground that must stay clear (paths, ramps, points), so scattered props never land
/// where a bike or the AI rider rides.
/// </summary>
public sealed class MapKit
{
    public const string BillboardTag = "Billboard";
    /// <summary>
    /// Scenery further than this from the camera is drawn in its plainer far version: the ground in
    /// larger cells, paths with fewer rows, trees with one blob for a crown (about 30 pixels tall there).
    /// One distance for all, so far versions of a cell merge together.
    /// </summary>
    public const float FarDistance = 160f;

    readonly List<(Vector2 A, Vector2 B, float Clearance)> clearLines = new();
    readonly List<(FlatZone Rect, float Clearance)> clearRects = new();

    public MapKit(MapLayout layout, int seed)
    {
        Layout = layout;
        Rng = new Random(seed);
        Root = new SceneObject(layout.Name + "Map");
    }

    public MapLayout Layout { get; }
    public MapTerrain Terrain => Layout.Terrain;
    public MapMaterials Materials { get; } = new();
    public SceneObject Root { get; }
    public Random Rng { get; }
    string Prefix => Layout.Name;

    public SceneObject Group(string name) => Root.AddChild(name);

    /// <summary>A static drawn object: merged with the scenery around it; with a <paramref name="far"/> mesh, drawn so past <see cref="FarDistance"/>.</summary>
    public SceneObject Prop(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, float yaw = 0f, float scale = 1f, Mesh? far = null)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.FromEuler(0, yaw, 0);
        if (scale != 1f) o.Transform.LocalScale = new Vector3(scale);
        var r = MeshRenderer.Add(o, mesh, material, isStatic: true);
        if (far != null) FarVersion(r, far);
        return o;
    }

    /// <summary>Draws <paramref name="far"/> in place of the renderer's mesh past <see cref="FarDistance"/>.</summary>
    public static void FarVersion(MeshRenderer r, Mesh far)
    {
        r.FarMesh = far;
        r.FarDistance = FarDistance;
    }

    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material, bool shadows = true)
    {
        var r = MeshRenderer.Add(o, mesh, material, isStatic: true);
        r.CastShadows = shadows;
        return r;
    }

    // ---- ground kept clear --------------------------------------------------------------------

    public void KeepClear(Vector2 a, Vector2 b, float clearance) => clearLines.Add((a, b, clearance));
    public void KeepClear(Vector2 p, float clearance) => clearLines.Add((p, p, clearance));
    public void KeepClear(FlatZone rect, float clearance) => clearRects.Add((rect, clearance));

    public void KeepClearAlong(IReadOnlyList<Vector2> line, float clearance, bool closed)
    {
        for (int k = 0; k + 1 < line.Count; k++) KeepClear(line[k], line[k + 1], clearance);
        if (closed && line.Count > 2) KeepClear(line[^1], line[0], clearance);
    }

    /// <summary>Whether a prop of <paramref name="radius"/> at <paramref name="p"/> keeps clear of everything registered.</summary>
    public bool IsClear(Vector2 p, float radius)
    {
        if (MathF.Abs(p.X) > Layout.RideHalfSize - radius - 1 || MathF.Abs(p.Y) > Layout.RideHalfSize - radius - 1) return false;
        foreach (var (a, b, c) in clearLines)
            if (SegmentDistance(p, a, b) < c + radius) return false;
        foreach (var (rect, c) in clearRects)
            if (RectDistance(p, rect) < c + radius) return false;
        return true;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float RectDistance(Vector2 p, FlatZone r)
    {
        float c = MathF.Cos(r.Yaw * MathF.PI / 180f), s = MathF.Sin(r.Yaw * MathF.PI / 180f);
        var d = p - r.Center;
        float lx = d.X * c - d.Y * s, lz = d.X * s + d.Y * c;
        float ox = MathF.Max(MathF.Abs(lx) - r.HalfSize.X, 0f), oz = MathF.Max(MathF.Abs(lz) - r.HalfSize.Y, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>Tries random spots in a rectangle until <paramref name="count"/> props of <paramref name="radius"/> stand, each keeping its own space.</summary>
    public int Scatter(int count, Vector2 min, Vector2 max, float radius, float spacing, Func<Vector2, bool> wanted, Action<Vector2> place)
    {
        int placed = 0;
        for (int tries = 0; placed < count && tries < count * 12; tries++)
        {
            var p = new Vector2(min.X + (float)Rng.NextDouble() * (max.X - min.X), min.Y + (float)Rng.NextDouble() * (max.Y - min.Y));
            if (!wanted(p) || !IsClear(p, radius)) continue;
            place(p);
            KeepClear(p, spacing);
            placed++;
        }
        return placed;
    }

    /// <summary>Keeps the AI loops, the named points and the run-up and run-out of every ramp clear.</summary>
    public void KeepRideLinesClear()
    {
        foreach (var path in Layout.AiPaths)
            KeepClearAlong(path.Select(p => new Vector2(p.X, p.Z)).ToList(), MapLayout.AiRoadWidth / 2f, closed: true);
        foreach (var p in new[] { Layout.Start, Layout.Portal, Layout.AiStart })
            KeepClear(Flat(p.Position), 8f);
        // Straight on from where a ride starts: the first 120 m are for riding, not for trees or benches.
        foreach (var p in new[] { Layout.Start, Layout.Portal })
            KeepClear(Flat(p.Position), Flat(p.Position + p.Forward * 120f), 3.5f);
        var gate = Layout.PortalGate;
        KeepClear(Flat(gate.Position - gate.Forward * 25), Flat(gate.Position + gate.Forward * 25), 7f);
        foreach (var r in Layout.Ramps)
        {
            var fp = RideShapes.Footprint(r.Kind) * 0.5f;
            var pos = Flat(r.Place.Position);
            // Room to ride up to it and to land beyond it.
            KeepClear(new FlatZone(pos, fp + new Vector2(3, 14), r.Place.Yaw), 1f);
        }
        foreach (var b in Layout.Billboards) KeepClear(Flat(b.Position), 7f);
    }

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // ---- ground --------------------------------------------------------------------------------

    /// <summary>The terrain: drawn in chunks, collided with as one triangle mesh over the riding area and its rim.</summary>
    public void AddTerrain(Material material, Func<Vector3, Vector3, Color> color)
    {
        var group = Group("Terrain");
        int k = 0;
        var ground = Ground(color);
        foreach (var chunk in ground.Chunks)
        {
            var r = Draw(group.AddChild($"TerrainChunk{k++}"), chunk.Near, material, shadows: false);
            r.Ground = GroundLayer.Terrain;
            FarVersion(r, chunk.Far);
        }
        var collider = group.AddChild("TerrainCollider");
        collider.Layer = GameLayers.Scenery;
        MapColliders.Mesh(collider, ground.Vertices, ground.Triangles, unchangingArrays: true);
    }

    // A map's ground is the same in every build of it, and megabytes of meshes and collision data: it
    // is made once and shared by the scene of each ride rather than made and dropped a ride.
    sealed record BuiltGround(Func<Vector3, Vector3, Color> Color, List<MapTerrain.Chunk> Chunks, Vector3[] Vertices, int[] Triangles);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MapTerrain, BuiltGround> grounds = new();

    BuiltGround Ground(Func<Vector3, Vector3, Color> color)
    {
        lock (grounds)
        {
            if (grounds.TryGetValue(Terrain, out var built) && built.Color.Equals(color)) return built;
            var (verts, tris) = Terrain.ColliderMesh(Layout.RideHalfSize + 12);
            built = new BuiltGround(color, Terrain.BuildChunks(16, color), verts, tris);
            grounds.AddOrUpdate(Terrain, built);
            return built;
        }
    }

    /// <summary>
    /// Flat land round the terrain out to the haze, at <paramref name="height"/>, so no view ends at the
    /// world's edge. With <paramref name="openNorth"/> the side beyond +z is left to something else (the sea).
    /// </summary>
    public void AddOuterGround(float height, Color color, bool openNorth = false)
    {
        float inner = Terrain.Max - 0.5f, outer = 3000f;
        var b = new MeshBuilder();
        void Quad(float x0, float z0, float x1, float z1) =>
            b.AddFace(new((x0 + x1) / 2, height, (z0 + z1) / 2), Vector3.UnitY, Vector3.UnitZ, x1 - x0, z1 - z0, color);
        float north = openNorth ? inner : outer;
        Quad(-outer, -outer, outer, -inner);
        if (!openNorth) Quad(-outer, inner, outer, outer);
        Quad(-outer, -inner, -inner, north);
        Quad(inner, -inner, outer, north);
        Draw(Group("OuterGround"), b.ToMesh("outer ground"), Materials.Detail, shadows: false).Ground = GroundLayer.Terrain;
    }

    /// <summary>
    /// A strip lying on the ground along a line (paths, roads, boardwalks): its vertices sit a few
    /// centimetres above the terrain, and it has no collider, so riding over it is riding on the ground.
    /// Cut into pieces about 100 m long, so distant pieces can be skipped without a draw per few metres.
    /// </summary>
    public void AddRibbon(SceneObject parent, string name, IReadOnlyList<Vector2> line, bool closed, float width, Material material,
        Color tint, float lift = 0.07f, float dash = 0f, float gap = 0f, float step = 2f)
    {
        var samples = Resample(line, closed, step);
        // A closed ribbon ends on its first row again.
        if (closed) samples.Add(samples[0]);
        int n = samples.Count;
        int across = Math.Max(1, (int)MathF.Ceiling(width / 3f));
        var along = new float[n];
        for (int s = 1; s < n; s++) along[s] = along[s - 1] + Vector2.Distance(samples[s], samples[s - 1]);

        var b = new MeshBuilder();
        int piece = 0, prevRow = -1, pieceStart = 0;
        for (int s = 0; s < n; s++)
        {
            bool on = dash <= 0 || along[s] % (dash + gap) < dash;
            int row = on ? AddRow(b, s, across) : -1;
            if (row >= 0 && prevRow >= 0)
                for (int k = 0; k < across; k++) b.AddQuad(prevRow + k, row + k, row + k + 1, prevRow + k + 1);
            prevRow = row;
            bool last = s == n - 1;
            if (!last && along[s] < (piece + 1) * 100f) continue;
            if (b.IndexCount > 0)
            {
                var r = Draw(parent.AddChild($"{name}{piece}"), b.ToMesh(name), material, shadows: false);
                r.Ground = GroundLayer.Overlay;
                // Solid strips also come in a far version, one quad across every other row; a dashed
                // line is a few pixels wide out there and keeps its dashes.
                if (dash <= 0) FarVersion(r, FarRibbon(pieceStart, s));
            }
            piece++;
            pieceStart = s;
            b = new MeshBuilder();
            // The next piece starts from this row again, so the pieces meet.
            if (on && !last) prevRow = AddRow(b, s, across);
        }

        Mesh FarRibbon(int from, int to)
        {
            var fb = new MeshBuilder();
            int prev = -1;
            for (int s = from; ; s = Math.Min(s + 2, to))
            {
                int row = AddRow(fb, s, 1);
                if (prev >= 0) fb.AddQuad(prev, row, row + 1, prev + 1);
                prev = row;
                if (s == to) break;
            }
            return fb.ToMesh(name + " far");
        }

        int AddRow(MeshBuilder mb, int s, int across)
        {
            var p = samples[s];
            var prev = s > 0 ? samples[s - 1] : closed ? samples[n - 2] : p;
            var next = s < n - 1 ? samples[s + 1] : closed ? samples[1] : p;
            var dir = next - prev;
            dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.UnitY;
            var right = new Vector2(dir.Y, -dir.X);
            int first = mb.VertexCount;
            for (int k = 0; k <= across; k++)
            {
                float off = -width / 2 + width * k / across;
                var q = p + right * off;
                mb.AddVertex(Terrain.GroundAt(q.X, q.Y) + new Vector3(0, lift, 0), Terrain.NormalAt(q.X, q.Y), new Vector2(off + width / 2, along[s]), tint);
            }
            return first;
        }
    }

    /// <summary>Points along a line every <paramref name="step"/> metres (corners kept).</summary>
    public static List<Vector2> Resample(IReadOnlyList<Vector2> line, bool closed, float step)
    {
        var result = new List<Vector2>();
        int segs = closed ? line.Count : line.Count - 1;
        for (int k = 0; k < segs; k++)
        {
            var a = line[k];
            var b = line[(k + 1) % line.Count];
            float len = Vector2.Distance(a, b);
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int i = 0; i < n; i++) result.Add(Vector2.Lerp(a, b, i / (float)n));
        }
        if (!closed) result.Add(line[^1]);
        return result;
    }

    /// <summary>A flat-topped patch of paving on the ground (a plaza disc or a pad), drawn a few centimetres above it.</summary>
    public void AddPad(SceneObject parent, string name, Vector2 center, float radius, Vector2? halfSize, Material material, Color tint)
    {
        const float step = 2f;
        var (mesh, level) = Pad(center, radius, halfSize, step, tint);
        var r = Draw(parent.AddChild(name), mesh.ToMesh(name), material, shadows: false);
        r.Ground = GroundLayer.Overlay;
        if (!level) FarVersion(r, Pad(center, radius, halfSize, step * 2, tint).Mesh.ToMesh(name + " far"));
    }

    (MeshBuilder Mesh, bool Level) Pad(Vector2 center, float radius, Vector2? halfSize, float step, Color tint)
    {
        const float lift = 0.06f;
        var b = new MeshBuilder();
        float hx = halfSize?.X ?? radius, hz = halfSize?.Y ?? radius;
        int nx = (int)MathF.Ceiling(2 * hx / step), nz = (int)MathF.Ceiling(2 * hz / step);
        var index = new int[nx + 1, nz + 1];
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i <= nx; i++)
        for (int j = 0; j <= nz; j++)
        {
            var q = center + new Vector2(-hx + 2 * hx * i / nx, -hz + 2 * hz * j / nz);
            if (halfSize == null)
            {
                // Pull the grid's outer ring onto the circle.
                var d = q - center;
                float len = d.Length();
                float lim = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
                if (len > 1e-4f) q = center + d * (lim / len);
            }
            var ground = Terrain.GroundAt(q.X, q.Y);
            low = MathF.Min(low, ground.Y);
            high = MathF.Max(high, ground.Y);
            index[i, j] = b.AddVertex(ground + new Vector3(0, lift, 0), Terrain.NormalAt(q.X, q.Y), q, tint);
        }
        for (int i = 0; i < nx; i++)
        for (int j = 0; j < nz; j++)
            b.AddQuad(index[i, j], index[i, j + 1], index[i + 1, j + 1], index[i + 1, j]);
        // On level ground (the plaza) the grid adds nothing: one quad or one fan does.
        bool level = high - low < 0.002f;
        return (level ? LevelPad(center, hx, hz, halfSize == null, low + lift, step, tint) : b, level);
    }

    static MeshBuilder LevelPad(Vector2 center, float hx, float hz, bool round, float y, float chord, Color tint)
    {
        var b = new MeshBuilder();
        int At(Vector2 q) => b.AddVertex(new Vector3(q.X, y, q.Y), Vector3.UnitY, q, tint);
        if (!round)
        {
            b.AddQuad(At(center + new Vector2(-hx, -hz)), At(center + new Vector2(-hx, hz)), At(center + new Vector2(hx, hz)), At(center + new Vector2(hx, -hz)));
            return b;
        }
        int n = Math.Max(8, (int)MathF.Ceiling(MathF.Tau * hx / chord));
        int mid = At(center);
        int first = b.VertexCount;
        for (int k = 0; k < n; k++)
        {
            float a = MathF.Tau * k / n;
            At(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * hx);
        }
        // Round the clock from +x towards +z is anticlockwise seen from above: wind the other way.
        for (int k = 0; k < n; k++) b.AddTriangle(mid, first + (k + 1) % n, first + k);
        return b;
    }

    // ---- what the ride looks for ----------------------------------------------------------------

    /// <summary>Empty objects at the start, portal and AI start points, facing the way a bike there faces.</summary>
    public void AddPlacements()
    {
        foreach (var (suffix, place) in new[] { ("Start", Layout.Start), ("Portal", Layout.Portal), ("AiStart", Layout.AiStart) })
            place.Apply(Root.AddChild(Prefix + suffix).Transform);
    }

    /// <summary>
    /// The AI rider's closed spline paths, named after the map and numbered from 1, each with its racing
    /// line beside it ("ParkRacingLine1"…), generated and simplified as the map is built.
    /// </summary>
    public void AddAiPaths()
    {
        var group = Group("AiPaths");
        int n = 1;
        foreach (var knots in Layout.AiPaths)
        {
            var path = group.AddChild($"{Prefix}Path{n}").AddComponent<SplineContainer>();
            path.Spline = Spline.FromPoints(knots, closed: true);
            var lineObj = group.AddChild($"{Prefix}RacingLine{n}");
            var generator = lineObj.AddComponent<RacingLineGenerator>();
            generator.trackSplineContainer = path;
            generator.racingLineContainer = lineObj.AddComponent<SplineContainer>();
            ConfigureRacingLine(generator);
            generator.GenerateRacingLine();
            generator.SimplifySpline();
            n++;
        }
    }

    /// <summary>
    /// The racing line stays well inside the cleared road: a bike is not a point, and averaging the cut
    /// points round a tight corner pulls the line further in than the offset itself.
    /// </summary>
    public static void ConfigureRacingLine(RacingLineGenerator generator)
    {
        generator.roadWidth = MapLayout.AiRoadWidth - 3f;
        generator.smoothingWindow = 5;
        generator.simplicationTolerance = 0.25f;
    }

    /// <summary>The map's waypoint graph ("Waypoints"), one object per node named as its data names it.</summary>
    public void AddWaypoints()
    {
        var group = Group("Waypoints");
        var system = group.AddComponent<waypointSystem>();
        var graph = WaypointGraph.For(Layout);
        foreach (var (name, position) in graph.Nodes)
        {
            var o = group.AddChild(name);
            o.Transform.Position = position;
            system.waypoints.Add(o.AddComponent<waypoint>());
        }
        foreach (var (from, to) in graph.Links) system.waypoints[from]!.connections.Add(system.waypoints[to]);
    }

    /// <summary>The ride-on structures of the layout, each drawn and collided with as one triangle mesh.</summary>
    public void AddRamps(Func<RampKind, Material> material)
    {
        var group = Group("Ramps");
        int n = 1;
        foreach (var r in Layout.Ramps)
        {
            var mesh = RideShapes.Build(r.Kind);
            var o = Prop(group, $"{r.Kind}{n++}", mesh, material(r.Kind), r.Place.Position, r.Place.Yaw);
            o.Layer = GameLayers.Scenery;
            MapColliders.Mesh(o, mesh);
        }
    }

    /// <summary>The glowing gate and its portal trigger; passing through takes the player's ride to the other map.</summary>
    public void AddPortal()
    {
        var gate = Layout.PortalGate;
        var o = Root.AddChild(Prefix + "PortalGate");
        gate.Apply(o.Transform);
        const float open = 6f, tall = 5.5f, post = 1.2f;
        var stone = new MeshBuilder();
        var glow = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            var c = new Vector3(side * (open / 2 + post / 2), (tall + post) / 2, 0);
            stone.AddBox(new(post, tall + post, post * 1.3f), c, Color.Hex("#4a4f63"));
            MapColliders.Box(o, new(post, tall + post, post * 1.3f), c);
            glow.AddBox(new(0.25f, tall, post * 1.35f), new(side * open / 2, tall / 2, 0), new Color(0.5f, 1.3f, 1.5f));
        }
        stone.AddBox(new(open + 2 * post + 0.6f, post, post * 1.5f), new(0, tall + post / 2, 0), Color.Hex("#3d4256"));
        MapColliders.Box(o, new(open + 2 * post + 0.6f, post, post * 1.5f), new(0, tall + post / 2, 0));
        glow.AddBox(new(open, 0.25f, post * 1.35f), new(0, tall, 0), new Color(0.5f, 1.3f, 1.5f));
        // Glowing runes on the lintel.
        for (int k = -2; k <= 2; k++) glow.AddBox(new(0.5f, 0.5f, post * 1.55f), new(k * 1.6f, tall + post / 2, 0), new Color(1.2f, 0.6f, 1.6f));
        Draw(o.AddChild("Stone"), MapProps.LowPoly(stone.ToMesh("portal stone")), Materials.Detail);
        Draw(o.AddChild("Glow"), glow.ToMesh("portal glow"), Materials.Glow, shadows: false);
        var field = new MeshBuilder();
        field.AddFace(new(0, tall / 2, 0), Vector3.UnitZ, Vector3.UnitY, open, tall);
        field.AddFace(new(0, tall / 2, 0), -Vector3.UnitZ, Vector3.UnitY, open, tall);
        var fieldObj = o.AddChild("Field");
        MeshRenderer.Add(fieldObj, field.ToMesh("portal field"), Materials.PortalField).CastShadows = false;
        var volume = o.AddChild(Prefix + "PortalVolume");
        volume.Transform.LocalPosition = new(0, tall / 2, 0);
        volume.AddComponent<TorqScripts.GeneralCollisionDetector>().portal = true;
        MapColliders.Box(volume, new(open, tall, 1.5f), trigger: true);
    }

    /// <summary>A trigger that ends the ride of a bike entering it: an axis-aligned box given by its centre and size in the world.</summary>
    public SceneObject AddFailVolume(string name, Vector3 center, Vector3 size)
    {
        var group = Root.Transform.Find("FailVolumes")?.SceneObject ?? Group("FailVolumes");
        var o = group.AddChild(name);
        o.Transform.LocalPosition = center;
        o.AddComponent<TorqScripts.LevelFail>();
        MapColliders.Box(o, size, trigger: true);
        return o;
    }

    /// <summary>
    /// Invisible walls round the riding area, reaching <paramref name="wallHeight"/> above the highest ground
    /// along each one (where a hill runs up to the edge, a wall of fixed height could be ridden over), and a
    /// catch volume under the map.
    /// </summary>
    public void AddBoundary(float wallHeight = 14f)
    {
        var group = Group("Boundary");
        float h = Layout.RideHalfSize + 1;
        float len = 2 * h + 2;
        const float bottom = -40f;
        foreach (var (name, side, along) in new[]
        {
            ("North", new Vector3(0, 0, h), Vector3.UnitX),
            ("South", new Vector3(0, 0, -h), Vector3.UnitX),
            ("East", new Vector3(h, 0, 0), Vector3.UnitZ),
            ("West", new Vector3(-h, 0, 0), Vector3.UnitZ),
        })
        {
            float ground = 0f;
            for (float u = -h; u <= h; u += 1f)
            {
                // The inner edge too: the ground a bike rides up to the wall on.
                var p = side + along * u;
                var inner = p - Vector3.Normalize(side) * 2f;
                ground = Math.Max(ground, Math.Max(Terrain.HeightAt(p.X, p.Z), Terrain.HeightAt(inner.X, inner.Z)));
            }
            float top = ground + wallHeight;
            var size = along.X != 0 ? new Vector3(len, top - bottom, 1) : new Vector3(1, top - bottom, len);
            var o = group.AddChild("Wall" + name);
            MapColliders.Box(o, size, side + new Vector3(0, (top + bottom) / 2, 0));
        }
        AddFailVolume("OutOfBounds", new(0, -60, 0), new(2 * Terrain.Max + 200, 40, 2 * Terrain.Max + 200));
    }

    /// <summary>Ad boards at the layout's spots, inactive until the ride turns them on.</summary>
    public List<SceneObject> AddBillboards()
    {
        var group = Group("Billboards");
        var list = new List<SceneObject>();
        int n = 1;
        foreach (var place in Layout.Billboards)
        {
            var o = group.AddChild($"{Prefix}Billboard{n++}");
            o.Tag = BillboardTag;
            place.Apply(o.Transform);
            var frame = new MeshBuilder();
            foreach (var x in new[] { -3f, 3f })
            {
                frame.AddBox(new(0.3f, 7.2f, 0.3f), new(x, 3.6f, 0.1f), MapPalette.Metal);
                MapColliders.Capsule(o, 0.2f, 7.2f, new(x, 3.6f, 0.1f));
            }
            frame.AddBox(new(8.4f, 4.4f, 0.25f), new(0, 5f, 0.2f), Color.Hex("#e8e8e8"));
            MapColliders.Box(o, new(8.4f, 4.4f, 0.3f), new(0, 5f, 0.2f));
            Draw(o.AddChild("Frame"), MapProps.LowPoly(frame.ToMesh("billboard frame")), Materials.Detail);
            var board = new MeshBuilder();
            // The poster faces the riders; one texture spans it.
            board.AddFace(new(0, 5f, 0.34f), Vector3.UnitZ, Vector3.UnitY, 8f, 4f);
            var poster = Draw(o.AddChild("Poster"), board.ToMesh("billboard poster"), Materials.AdBoard, shadows: false);
            var zone = o.AddChild("AdZone");
            zone.Transform.LocalPosition = new(0, 2f, 10f);
            MapColliders.Box(zone, new(14f, 4f, 16f), trigger: true);
            o.SetActive(false);
            // The board's native ad: fetched when the ride turns the board on, re-armed after each visit.
            zone.AddComponent<TestNativeAdPlacement>().poster = poster;
            zone.AddComponent<NativeAdExitHandler>();
            list.Add(o);
        }
        return list;
    }

    /// <summary>The map's light, sky and fog.</summary>
    public void AddLighting(LightingSettings settings) => Root.AddChild("Lighting").AddComponent<SceneLighting>().Settings = settings;
}
