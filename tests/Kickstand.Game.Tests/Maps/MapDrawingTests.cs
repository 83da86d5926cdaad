/*
 * Checks map geometry as plain triangles, without drawing it. Triangles flattens meshes into
 * corner triples; OpenEdges then looks for seams that don't match, and DrawnHeight reads the
 * surface's height at a point. The ground tests build terrain chunks with colours that vary in one
 * place and stay constant in another, since that decides how far the land can be simplified. The
 * prop test uses the same triples to measure a signed volume.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>What the maps hand the renderer: the drawn ground and the prop meshes.</summary>
public class MapDrawingTests
{
    /// <summary>
    /// A small terrain: level land of one colour round a hill whose colour changes across it, so the
    /// drawn ground mixes plain blocks with detailed ones.
    /// </summary>
    static (MapTerrain Terrain, List<Mesh> Chunks) HillInPlainLand()
    {
        var t = new MapTerrain(48f, 4f, (x, z) => MapNoise.Bump(x, z, 6f, -2f, 18f, 5f));
        var grey = Color.Hex("#a9a69e");
        // Within 26 of the origin the colour runs with X, from 0 at -48 to 1 at 48, so
        // neighbouring cells differ; beyond that it is one grey.
        var chunks = t.BuildChunks(8, (p, n) => MathF.Sqrt(p.X * p.X + p.Z * p.Z) < 26f ? Color.Lerp(Color.Hex("#4c7430"), Color.Hex("#86a24c"), (p.X + 48f) / 96f) : grey);
        return (t, chunks);
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration walks the meshes again; callers that need several
    /// passes make a list first. Without a placement, corners stay in mesh coordinates.
    /// </summary>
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
        // Rounds to hundredths, so corners computed separately by two chunks match despite float
        // noise: 1.001 and 0.999 both give 100.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 100), (int)MathF.Round(p.Y * 100), (int)MathF.Round(p.Z * 100));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        var points = new Dictionary<(int, int, int), Vector3>();
        foreach (var (a, b, c) in tris)
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                points[Key(p)] = p;
                points[Key(q)] = q;
                var e = (Key(p), Key(q));
                // Edges are counted by direction. Two neighbours with the same winding run along
                // their shared edge in opposite directions.
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        bool OnBorder(Vector3 p) => MathF.Abs(MathF.Abs(p.X) - border) < 0.01f || MathF.Abs(MathF.Abs(p.Z) - border) < 0.01f;
        var open = new List<string>();
        foreach (var ((p, q), n) in edges)
        {
            int back = edges.GetValueOrDefault((q, p));
            // One triangle each way is a closed seam. A count of 2 in one direction means
            // overlapping or wrongly wound triangles and is reported.
            if (n == 1 && back == 1) continue;
            // The terrain's rim has no neighbour, so an edge with both ends on the border may stay
            // single.
            if (n == 1 && back == 0 && OnBorder(points[p]) && OnBorder(points[q])) continue;
            open.Add($"{points[p]} -> {points[q]} ({n} along, {back} back)");
        }
        return open;
    }

    [Fact]
    public void DrawnGroundIsClosedFacesUpAndLiesOnTheHeightsWithPlainLandInFewTriangles()
    {
        var (t, chunks) = HillInPlainLand();
        var tris = Triangles(chunks).ToList();
        Assert.Empty(OpenEdges(tris, t.Max));
        // The cross product points up for the expected winding; a triangle without area gives 0
        // and fails as well.
        foreach (var (a, b, c) in tris)
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {a} {b} {c} faces down");

        // Every point of the drawn surface is where a wheel rests.
        var rng = new Random(3);
        for (int k = 0; k < 400; k++)
        {
            var q = new Vector2((float)(rng.NextDouble() * 2 - 1) * t.Max, (float)(rng.NextDouble() * 2 - 1) * t.Max);
            // A point on a shared edge can lie in several triangles. The first is compared, and an
            // empty list would mean a hole.
            var drawn = tris.Select(tri => DrawnHeight(tri, q)).Where(h => h != null).ToList();
            Assert.NotEmpty(drawn);
            Assert.Equal(t.HeightAt(q.X, q.Y), drawn[0]!.Value, 0.003f);
        }

        int cells = t.Count - 1;
        // A full grid has two triangles per cell, so at least a fifth must be saved: 24 cells a
        // side give 1152, and fewer than 921.6 are allowed.
        Assert.True(tris.Count < cells * cells * 2 * 0.8f, $"{tris.Count} triangles for {cells * cells * 2} in the grid: the plain land is not simplified");
        // The hill itself keeps every cell.
        int onHill = tris.Count(tri => Vector2.Distance(new((tri.A.X + tri.B.X + tri.C.X) / 3, (tri.A.Z + tri.B.Z + tri.C.Z) / 3), new(6f, -2f)) < 12f);
        // The circle's area over a cell's area, times two triangles, less a fifth for cells cut by
        // the rim. With 4-unit cells that is about 45.
        Assert.True(onHill >= MathF.PI * 12 * 12 / (t.Cell * t.Cell) * 2 * 0.8f, $"only {onHill} triangles on the hill");
    }

    /// <summary>
    /// Finds the height by barycentric weights in the XZ plane, with q.Y holding Z. Returns null
    /// outside the triangle, or when it has no area seen from above. The slightly negative limit
    /// keeps a point on a shared edge from being missed by both neighbours.
    /// </summary>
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
    [InlineData("Park")]
    [InlineData("Beach")]
    public void EachMapsGroundHasNoCracks(string map)
    {
        var layout = map == "Park" ? ParkLayout.Map : BeachLayout.Map;
        // White strips at both sides meet a middle coloured by height, so plain and detailed land
        // border each other, where cracks would appear.
        var chunks = layout.Terrain.BuildChunks(16, (p, n) => Math.Abs(p.X) > layout.RideHalfSize ? Color.White : new Color(p.Y * 0.01f, 0.5f, 0.5f));
        Assert.Empty(OpenEdges(Triangles(chunks), layout.Terrain.Max));
    }

    /// <summary>
    /// Computed when read, so PropMeshes is filled by then although it is declared below.
    /// </summary>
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
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void PropsAreHardEdgedFaceOutwardsAndShareTheirCornersOnceMerged(string name)
    {
        var mesh = PropMeshes[name]();
        Assert.True(mesh.IsFlatShaded, $"{name} has smooth corners: it would not merge with shared corners");
        // Corners keep one texture coordinate wherever faces meet, so merged scenery stores each once.
        int shared = MeshBuilder.ShareCorners(mesh).VertexCount;
        // A box stored as six faces of four corners has 24; shared, it has 8, within the limit of
        // 12.
        Assert.True(shared <= mesh.VertexCount / 2, $"{name}: {shared} of {mesh.VertexCount} corners left after sharing");
        // Faces wound outwards enclose a positive volume; turned inside out they would be culled.
        float volume = 0;
        // Sums signed tetrahedra from the origin: faces turned away from it add, faces turned
        // towards it subtract. An outward-wound cube of side 2 gives 8, and reversed it gives -8.
        foreach (var (a, b, c) in Triangles([mesh])) volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        Assert.True(volume > 0, $"{name} is inside out (volume {volume})");
    }
}
