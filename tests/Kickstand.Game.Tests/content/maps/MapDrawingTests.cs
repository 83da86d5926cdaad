using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Content.Maps;

/// <summary>What the maps hand the renderer: the drawn ground and the prop meshes.</summary>
public class MapDrawingTests
{
    /// <summary>
    /// A small terrain: level land of one colour round a broad low hill and a steep knoll, whose colour
    /// changes across them, so the drawn ground mixes plain blocks, gentle and sharply bent land.
    /// </summary>
    static (MapTerrain Terrain, List<MapTerrain.Chunk> Chunks) HillInPlainLand()
    {
        var t = new MapTerrain(64f, 4f, (x, z) => MapNoise.Bump(x, z, 6f, -2f, 36f, 1f) + MapNoise.Bump(x, z, Knoll.X, Knoll.Y, 8f, 3f));
        var grey = Color.Hex("#a9a69e");
        var chunks = t.BuildChunks(8, (p, n) => MathF.Sqrt(p.X * p.X + p.Z * p.Z) < 44f ? Color.Lerp(Color.Hex("#4c7430"), Color.Hex("#86a24c"), (p.X + 64f) / 128f) : grey);
        return (t, chunks);
    }

    static readonly Vector2 Knoll = new(-10f, 12f);

    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(IEnumerable<Mesh> meshes, Func<Mesh, Matrix4x4>? place = null)
    {
        foreach (var m in meshes)
        {
            var at = place?.Invoke(m) ?? Matrix4x4.Identity;
            for (int k = 0; k < m.Indices.Length; k += 3)
                yield return (Vector3.Transform(m.Positions[m.Indices[k]], at), Vector3.Transform(m.Positions[m.Indices[k + 1]], at), Vector3.Transform(m.Positions[m.Indices[k + 2]], at));
        }
    }

    /// <summary>
    /// Edges no other triangle runs back along, away from the outer border: a crack or a T-junction
    /// (a point in the middle of a neighbour's edge) shows up as one.
    /// </summary>
    static List<string> OpenEdges(IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> tris, float border)
    {
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 100), (int)MathF.Round(p.Y * 100), (int)MathF.Round(p.Z * 100));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        var points = new Dictionary<(int, int, int), Vector3>();
        foreach (var (a, b, c) in tris)
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                points[Key(p)] = p;
                points[Key(q)] = q;
                var e = (Key(p), Key(q));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        bool OnBorder(Vector3 p) => MathF.Abs(MathF.Abs(p.X) - border) < 0.01f || MathF.Abs(MathF.Abs(p.Z) - border) < 0.01f;
        var open = new List<string>();
        foreach (var ((p, q), n) in edges)
        {
            int back = edges.GetValueOrDefault((q, p));
            if (n == 1 && back == 1) continue;
            if (n == 1 && back == 0 && OnBorder(points[p]) && OnBorder(points[q])) continue;
            open.Add($"{points[p]} -> {points[q]} ({n} along, {back} back)");
        }
        return open;
    }

    /// <summary>Each chunk near or far as <paramref name="far"/> says, as the renderer may draw them side by side.</summary>
    static IEnumerable<Mesh> Mix(List<MapTerrain.Chunk> chunks, Func<int, bool> far) => chunks.Select((c, k) => far(k) ? c.Far : c.Near);

    public static TheoryData<string> Mixes => new() { "near", "far", "checkered", "random" };

    static Func<int, bool> MixOf(string mix)
    {
        var rng = new Random(9);
        return mix switch { "near" => _ => false, "far" => _ => true, "checkered" => k => k % 2 == 0, _ => _ => rng.Next(2) == 0 };
    }

    [Theory]
    [MemberData(nameof(Mixes))]
    public void DrawnGroundIsClosedAndFacesUpHoweverNearAndFarChunksMeet(string mix)
    {
        var (t, chunks) = HillInPlainLand();
        var tris = Triangles(Mix(chunks, MixOf(mix))).ToList();
        Assert.Empty(OpenEdges(tris, t.Max));
        foreach (var (a, b, c) in tris)
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {a} {b} {c} faces down");
    }

    [Fact]
    public void NearGroundLiesOnTheHeightsFarGroundCloseByAndPlainLandTakesFewTriangles()
    {
        var (t, chunks) = HillInPlainLand();
        var near = Triangles(chunks.Select(c => c.Near)).ToList();
        var far = Triangles(chunks.Select(c => c.Far)).ToList();
        for (int i = 0; i < t.Count; i++)
        for (int j = 0; j < t.Count; j++)
        {
            var p = t.Point(i, j);
            // Where the far ground leaves a grid point out, it passes a little below it or hardly above.
            Assert.InRange(Surface(far, new(p.X, p.Z)) - p.Y, -MapTerrain.FarBelow - 1e-4f, MapTerrain.FarAbove + 1e-4f);
        }
        var rng = new Random(3);
        for (int k = 0; k < 400; k++)
        {
            var q = new Vector2((float)(rng.NextDouble() * 2 - 1) * t.Max, (float)(rng.NextDouble() * 2 - 1) * t.Max);
            // Every point of the near surface is where a wheel rests.
            Assert.Equal(t.HeightAt(q.X, q.Y), Surface(near, q), 0.003f);
        }

        int cells = t.Count - 1;
        Assert.True(near.Count < cells * cells * 2 * 0.8f, $"{near.Count} triangles for {cells * cells * 2} in the grid: the plain land is not simplified");
        Assert.True(far.Count < near.Count * 0.75f, $"{far.Count} triangles far for {near.Count} near");
        // Where the ground bends sharply the far ground keeps its cells.
        static int On(List<(Vector3 A, Vector3 B, Vector3 C)> tris, Vector2 at, float r) =>
            tris.Count(tri => Vector2.Distance(new((tri.A.X + tri.B.X + tri.C.X) / 3, (tri.A.Z + tri.B.Z + tri.C.Z) / 3), at) < r);
        Assert.True(On(far, Knoll, 6f) >= On(near, Knoll, 6f) * 0.8f, $"the knoll has {On(far, Knoll, 6f)} triangles far, {On(near, Knoll, 6f)} near");
    }

    static float Surface(List<(Vector3 A, Vector3 B, Vector3 C)> tris, Vector2 q)
    {
        foreach (var tri in tris)
            if (DrawnHeight(tri, q) is { } h) return h;
        throw new Xunit.Sdk.XunitException($"no ground drawn at {q}");
    }

    static float? DrawnHeight((Vector3 A, Vector3 B, Vector3 C) tri, Vector2 q)
    {
        var (a, b, c) = tri;
        float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(det) < 1e-9f) return null;
        float u = ((b.Z - c.Z) * (q.X - c.X) + (c.X - b.X) * (q.Y - c.Z)) / det;
        float v = ((c.Z - a.Z) * (q.X - c.X) + (a.X - c.X) * (q.Y - c.Z)) / det;
        float w = 1 - u - v;
        const float eps = -1e-5f;
        return u >= eps && v >= eps && w >= eps ? u * a.Y + v * b.Y + w * c.Y : null;
    }

    [Theory]
    [InlineData("Park", "checkered")]
    [InlineData("Park", "random")]
    [InlineData("Beach", "checkered")]
    public void EachMapsGroundHasNoCracks(string map, string mix)
    {
        var layout = map == "Park" ? ParkLayout.Map : BeachLayout.Map;
        var chunks = layout.Terrain.BuildChunks(16, (p, n) => Math.Abs(p.X) > layout.RideHalfSize ? Color.White : new Color(p.Y * 0.01f, 0.5f, 0.5f));
        Assert.Empty(OpenEdges(Triangles(Mix(chunks, MixOf(mix))), layout.Terrain.Max));
    }

    public static TheoryData<string> Props => new(PropMeshes.Keys);

    static readonly Dictionary<string, Func<Mesh>> PropMeshes = new()
    {
        ["tree 0"] = () => MapProps.Tree(0),
        ["tree 2"] = () => MapProps.Tree(2),
        ["pine"] = MapProps.Pine,
        ["bush"] = MapProps.Bush,
        ["bench"] = MapProps.Bench,
        ["lamp post"] = MapProps.LampPost,
        ["bin"] = MapProps.Bin,
        ["fountain"] = MapProps.Fountain,
        ["palm 1"] = () => MapProps.Palm(1),
        ["rock 2"] = () => MapProps.Rock(2),
        ["hut roof"] = MapProps.HutRoof,
        ["umbrella"] = () => MapProps.Umbrella(Color.Hex("#e8503a"), Color.White),
        ["lifeguard tower"] = MapProps.LifeguardTower,
        ["grass tuft"] = MapProps.GrassTuft,
        ["flower bed"] = () => MapProps.FlowerBed(1),
        ["tree 1 far"] = () => MapProps.TreeFar(1),
        ["pine far"] = MapProps.PineFar,
        ["bush far"] = MapProps.BushFar,
        ["lamp post far"] = MapProps.LampPostFar,
        ["palm 2 far"] = () => MapProps.PalmFar(2),
        ["rock 0 far"] = () => MapProps.RockFar(0),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void PropsAreHardEdgedFaceOutwardsAndShareTheirCornersOnceMerged(string name)
    {
        var mesh = PropMeshes[name]();
        Assert.True(mesh.IsFlatShaded, $"{name} has smooth corners: it would not merge with shared corners");
        // Corners keep one texture coordinate wherever faces meet, so merged scenery stores each once.
        int shared = MeshBuilder.ShareCorners(mesh).VertexCount;
        Assert.True(shared <= mesh.VertexCount / 2, $"{name}: {shared} of {mesh.VertexCount} corners left after sharing");
        // Faces wound outwards enclose a positive volume; turned inside out they would be culled.
        float volume = 0;
        foreach (var (a, b, c) in Triangles([mesh])) volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        Assert.True(volume > 0, $"{name} is inside out (volume {volume})");
    }
}

/// <summary>The far versions the loaded maps hand the renderer.</summary>
[Collection("Engine")]
public class MapFarVersionTests(LoadedMaps maps) : IClassFixture<LoadedMaps>
{
    [Theory]
    [InlineData(Scenes.Park)]
    [InlineData(Scenes.Beach)]
    public void FarVersionsStandWhereTheNearOnesDoAndCostLess(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var renderers = g.World.AllObjects().SelectMany(o => o.GetComponents<MeshRenderer>()).Where(r => r.FarMesh != null).ToList();
        // Ground, paths, trees or palms, rocks: every map has far versions of its many things.
        Assert.True(renderers.Count > 100, $"only {renderers.Count} renderers with far versions");
        int near = 0, far = 0;
        foreach (var r in renderers)
        {
            Assert.Equal(MapKit.FarDistance, r.FarDistance);
            var a = r.Mesh!.Bounds;
            var b = r.FarMesh!.Bounds;
            // Within half a metre (and a tenth of the size): switching does not move it.
            var slack = a.Size * 0.1f + new Vector3(0.5f);
            Assert.True(Vector3.Distance(a.Min, b.Min) <= slack.Length() && Vector3.Distance(a.Max, b.Max) <= slack.Length(), $"{r.SceneObject.Name}: far {b.Min}..{b.Max} for near {a.Min}..{a.Max}");
            Assert.True(r.FarMesh.TriangleCount <= r.Mesh.TriangleCount, $"{r.SceneObject.Name}: far version has more triangles");
            near += r.Mesh.TriangleCount;
            far += r.FarMesh.TriangleCount;
        }
        Assert.True(far < near * 0.7f, $"far versions keep {far} of {near} triangles");
    }
}
