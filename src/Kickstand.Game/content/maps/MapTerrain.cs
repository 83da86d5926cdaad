using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// A square heightfield centred on the origin. Between grid points the height follows the same two
/// triangles per cell as the drawn mesh and the collider, so what <see cref="HeightAt"/> says is
/// exactly where a wheel rests.
/// </summary>
public sealed class MapTerrain
{
    public MapTerrain(float halfSize, float cell, Func<float, float, float> height)
    {
        Cell = cell;
        Count = (int)MathF.Round(2 * halfSize / cell) + 1;
        Min = -(Count - 1) * cell / 2;
        Heights = new float[Count, Count];
        for (int i = 0; i < Count; i++)
        for (int j = 0; j < Count; j++)
            Heights[i, j] = height(Min + i * cell, Min + j * cell);
    }

    public float Cell { get; }
    /// <summary>Grid points along each side.</summary>
    public int Count { get; }
    /// <summary>World x and z of grid point (0, 0).</summary>
    public float Min { get; }
    public float Max => Min + (Count - 1) * Cell;
    /// <summary>Height at x = Min + i * Cell, z = Min + j * Cell.</summary>
    public float[,] Heights { get; }

    public Vector3 Point(int i, int j) => new(Min + i * Cell, Heights[i, j], Min + j * Cell);

    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x - Min) / Cell, 0f, Count - 1.0001f);
        float gz = Math.Clamp((z - Min) / Cell, 0f, Count - 1.0001f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        float h00 = Heights[i, j], h10 = Heights[i + 1, j], h01 = Heights[i, j + 1], h11 = Heights[i + 1, j + 1];
        // The cell's diagonal runs from (i, j) to (i + 1, j + 1).
        return fz >= fx
            ? h00 + fx * (h11 - h01) + fz * (h01 - h00)
            : h00 + fx * (h10 - h00) + fz * (h11 - h10);
    }

    public Vector3 GroundAt(float x, float z) => new(x, HeightAt(x, z), z);

    /// <summary>Smooth normal from the grid around a point (for lighting and for lining props up with slopes).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        const float d = 1f;
        float dx = HeightAt(x + d, z) - HeightAt(x - d, z);
        float dz = HeightAt(x, z + d) - HeightAt(x, z - d);
        return Vector3.Normalize(new Vector3(-dx, 2 * d, -dz));
    }

    /// <summary>Steepest slope at a point, in degrees.</summary>
    public float SlopeAt(float x, float z) => MathF.Acos(Math.Clamp(NormalAt(x, z).Y, -1f, 1f)) * 180f / MathF.PI;

    Vector3 GridNormal(int i, int j)
    {
        int il = Math.Max(i - 1, 0), ir = Math.Min(i + 1, Count - 1);
        int jd = Math.Max(j - 1, 0), ju = Math.Min(j + 1, Count - 1);
        float dx = (Heights[ir, j] - Heights[il, j]) / ((ir - il) * Cell);
        float dz = (Heights[i, ju] - Heights[i, jd]) / ((ju - jd) * Cell);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>Side of the blocks of cells that are drawn as one when nothing varies across them.</summary>
    public const int PlainBlock = 4;

    /// <summary>One square of drawn ground: every grid cell, and the same ground with fewer points for seeing from afar.</summary>
    public readonly record struct Chunk(Mesh Near, Mesh Far);

    /// <summary>
    /// How far (metres) the far ground may pass below the heights where it leaves points out (a pixel or
    /// so seen from where it is drawn), and how far above: less than what paths and boards are lifted
    /// off the ground by, so they never sink into it.
    /// </summary>
    public const float FarBelow = 0.25f, FarAbove = 0.03f;

    /// <summary>
    /// The drawn terrain in square chunks of <paramref name="chunkCells"/> cells, so the backend can skip
    /// chunks out of view and draw far ones in less detail. Normals come from the whole grid, so chunk
    /// seams do not show. Blocks of <see cref="PlainBlock"/> cells that are level and of one colour (the
    /// flat land round a map) are drawn with a few large triangles. The far version joins 2 × 2 cells
    /// into one wherever the ground between them is nearly flat. Both versions keep every point along a
    /// chunk's border, and inside a chunk a large cell keeps the points its smaller neighbours have, so
    /// no crack opens anywhere, whichever chunks are drawn near and which far.
    /// </summary>
    public List<Chunk> BuildChunks(int chunkCells, Func<Vector3, Vector3, Color> color)
    {
        var normals = new Vector3[Count, Count];
        var colors = new Color[Count, Count];
        for (int i = 0; i < Count; i++)
        for (int j = 0; j < Count; j++)
        {
            normals[i, j] = GridNormal(i, j);
            colors[i, j] = color(Point(i, j), normals[i, j]);
        }
        int cells = Count - 1;
        int blocks = (cells + PlainBlock - 1) / PlainBlock;
        var plain = new bool[blocks, blocks];
        for (int bi = 0; bi < blocks; bi++)
        for (int bj = 0; bj < blocks; bj++)
            plain[bi, bj] = IsPlain(bi * PlainBlock, bj * PlainBlock, colors, normals);

        var chunks = new List<Chunk>();
        for (int ci = 0; ci < cells; ci += chunkCells)
        for (int cj = 0; cj < cells; cj += chunkCells)
        {
            var area = (I0: ci, J0: cj, I1: Math.Min(ci + chunkCells, cells), J1: Math.Min(cj + chunkCells, cells));
            string name = $"terrain {ci / chunkCells},{cj / chunkCells}";
            chunks.Add(new Chunk(
                BuildChunk(area, far: false, plain, normals, colors).ToMesh(name),
                BuildChunk(area, far: true, plain, normals, colors).ToMesh(name + " far")));
        }
        return chunks;
    }

    enum Part : byte { Plain, Grid, Joined }

    MeshBuilder BuildChunk((int I0, int J0, int I1, int J1) area, bool far, bool[,] plain, Vector3[,] normals, Color[,] colors)
    {
        var b = new MeshBuilder();
        var index = new Dictionary<(int, int), int>();
        int V(int i, int j)
        {
            if (!index.TryGetValue((i, j), out int v))
            {
                var p = Point(i, j);
                index[(i, j)] = v = b.AddVertex(p, normals[i, j], new Vector2(p.X, p.Z), colors[i, j]);
            }
            return v;
        }
        int blocks = plain.GetLength(0);
        // Past the edge of the grid there is nothing to meet.
        bool PlainAt(int bi, int bj) => bi < 0 || bj < 0 || bi >= blocks || bj >= blocks || plain[bi, bj];

        // The chunk in pairs of cells: plain land, cells drawn one by one, or one joined cell.
        int pw = (area.I1 - area.I0 + 1) / 2, ph = (area.J1 - area.J0 + 1) / 2;
        var parts = new Part[pw, ph];
        for (int u = 0; u < pw; u++)
        for (int w = 0; w < ph; w++)
        {
            int i = area.I0 + 2 * u, j = area.J0 + 2 * w;
            parts[u, w] = plain[i / PlainBlock, j / PlainBlock] ? Part.Plain
                : far && i + 2 <= area.I1 && j + 2 <= area.J1 && CanJoin(i, j) ? Part.Joined
                : Part.Grid;
        }
        // Across the chunk's border the neighbour may be near or far: keep every point there.
        Part Across(int u, int w) => u < 0 || w < 0 || u >= pw || w >= ph ? Part.Grid : parts[u, w];

        for (int i0 = area.I0; i0 < area.I1; i0 += PlainBlock)
        for (int j0 = area.J0; j0 < area.J1; j0 += PlainBlock)
        {
            int bi = i0 / PlainBlock, bj = j0 / PlainBlock;
            if (!plain[bi, bj]) continue;
            int i1 = Math.Min(i0 + PlainBlock, area.I1), j1 = Math.Min(j0 + PlainBlock, area.J1);
            // Towards plain land only the corners; towards detail every point.
            int Side(int nbi, int nbj) => PlainAt(nbi, nbj) ? 0 : 1;
            AddCell(b, V, colors, i0, j0, i1, j1, Side(bi - 1, bj), Side(bi, bj + 1), Side(bi + 1, bj), Side(bi, bj - 1));
        }
        for (int u = 0; u < pw; u++)
        for (int w = 0; w < ph; w++)
        {
            int i0 = area.I0 + 2 * u, j0 = area.J0 + 2 * w;
            int i1 = Math.Min(i0 + 2, area.I1), j1 = Math.Min(j0 + 2, area.J1);
            switch (parts[u, w])
            {
                case Part.Grid:
                    for (int i = i0; i < i1; i++)
                    for (int j = j0; j < j1; j++)
                        AddCell(b, V, colors, i, j, i + 1, j + 1, 0, 0, 0, 0);
                    break;
                case Part.Joined:
                    int Side(int nu, int nw) => Across(nu, nw) == Part.Joined ? 0 : 1;
                    AddCell(b, V, colors, i0, j0, i1, j1, Side(u - 1, w), Side(u, w + 1), Side(u + 1, w), Side(u, w - 1));
                    break;
            }
        }
        return b;
    }

    /// <summary>Whether the large cell that would replace the 2 × 2 cells from (i, j) passes close enough to the five grid points it leaves out.</summary>
    bool CanJoin(int i, int j)
    {
        float a = Heights[i, j], b = Heights[i, j + 2], c = Heights[i + 2, j + 2], d = Heights[i + 2, j];
        bool Near(float height, float drawn) => drawn - height <= FarAbove && height - drawn <= FarBelow;
        float mid = Heights[i + 1, j + 1];
        return Near(Heights[i, j + 1], (a + b) / 2) && Near(Heights[i + 1, j + 2], (b + c) / 2)
            && Near(Heights[i + 2, j + 1], (c + d) / 2) && Near(Heights[i + 1, j], (d + a) / 2)
            // The middle point ends up on one diagonal or the other, depending on the neighbours.
            && Near(mid, (a + c) / 2) && Near(mid, (b + d) / 2);
    }

    /// <summary>
    /// A rectangle of grid cells as a fan of triangles. Each side (-x, +z, +x, -z) keeps its inner grid
    /// points when its flag is 1, else only its ends.
    /// </summary>
    void AddCell(MeshBuilder b, Func<int, int, int> vertex, Color[,] colors, int i0, int j0, int i1, int j1, int west, int north, int east, int south)
    {
        // Clockwise seen from above, as the cells of the grid are wound.
        var ring = new List<int>();
        var corners = new int[4];
        void Side(int fromI, int fromJ, int di, int dj, int length, int every, int corner)
        {
            corners[corner] = ring.Count;
            for (int k = 0; k < length; k += every > 0 ? 1 : length)
                ring.Add(vertex(fromI + di * k, fromJ + dj * k));
        }
        Side(i0, j0, 0, 1, j1 - j0, west, 0);
        Side(i0, j1, 1, 0, i1 - i0, north, 1);
        Side(i1, j1, 0, -1, j1 - j0, east, 2);
        Side(i1, j0, -1, 0, i1 - i0, south, 3);
        if (ring.Count == 4)
        {
            // Split along the same diagonal as the height lookup and the collider.
            b.AddQuad(ring[0], ring[1], ring[2], ring[3]);
            return;
        }
        // Fan from a corner between two sides with no points in them, so no triangle is a sliver of no area.
        int[] sides = [west, north, east, south];
        for (int c = 0; c < 4; c++)
        {
            if (sides[c] != 0 || sides[(c + 3) % 4] != 0) continue;
            int f = corners[c];
            for (int k = 1; k + 1 < ring.Count; k++) b.AddTriangle(ring[f], ring[(f + k) % ring.Count], ring[(f + k + 1) % ring.Count]);
            return;
        }
        // Else from the middle: a grid point when there is one there.
        int m;
        if ((i1 - i0) % 2 == 0 && (j1 - j0) % 2 == 0) m = vertex((i0 + i1) / 2, (j0 + j1) / 2);
        else
        {
            var mid = (Point(i0, j0) + Point(i1, j0) + Point(i0, j1) + Point(i1, j1)) / 4;
            var tint = Color.Lerp(Color.Lerp(colors[i0, j0], colors[i1, j1], 0.5f), Color.Lerp(colors[i0, j1], colors[i1, j0], 0.5f), 0.5f);
            m = b.AddVertex(mid, NormalAt(mid.X, mid.Z), new Vector2(mid.X, mid.Z), tint);
        }
        for (int k = 0; k < ring.Count; k++) b.AddTriangle(m, ring[k], ring[(k + 1) % ring.Count]);
    }

    /// <summary>Whether the block of cells from grid point (i0, j0) is level, of one colour and lit alike, within what the eye can tell.</summary>
    bool IsPlain(int i0, int j0, Color[,] colors, Vector3[,] normals)
    {
        int i1 = Math.Min(i0 + PlainBlock, Count - 1), j1 = Math.Min(j0 + PlainBlock, Count - 1);
        float h = Heights[i0, j0];
        var c = colors[i0, j0];
        var n = normals[i0, j0];
        for (int i = i0; i <= i1; i++)
        for (int j = j0; j <= j1; j++)
        {
            var d = colors[i, j];
            if (MathF.Abs(Heights[i, j] - h) > 0.002f || Vector3.Dot(normals[i, j], n) < 0.99999f ||
                MathF.Max(MathF.Max(MathF.Abs(d.R - c.R), MathF.Abs(d.G - c.G)), MathF.Max(MathF.Abs(d.B - c.B), MathF.Abs(d.A - c.A))) > 0.5f / 255f)
                return false;
        }
        return true;
    }

    /// <summary>Vertices and triangles (facing up) of the grid cells within <paramref name="halfSize"/> of the centre.</summary>
    public (Vector3[] Vertices, int[] Triangles) ColliderMesh(float halfSize)
    {
        int lo = Math.Max(0, (int)MathF.Floor((-halfSize - Min) / Cell));
        int hi = Math.Min(Count - 1, (int)MathF.Ceiling((halfSize - Min) / Cell));
        int n = hi - lo + 1;
        var verts = new Vector3[n * n];
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
            verts[j * n + i] = Point(lo + i, lo + j);
        var tris = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int j = 0; j + 1 < n; j++)
        for (int i = 0; i + 1 < n; i++)
        {
            int a = j * n + i, up = a + n;
            tris[k++] = a; tris[k++] = up; tris[k++] = up + 1;
            tris[k++] = a; tris[k++] = up + 1; tris[k++] = a + 1;
        }
        return (verts, tris);
    }
}
