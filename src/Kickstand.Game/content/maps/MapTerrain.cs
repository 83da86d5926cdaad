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

    /// <summary>
    /// The drawn terrain in square chunks of <paramref name="chunkCells"/> cells, so the backend can skip
    /// chunks out of view. Normals come from the whole grid, so chunk seams do not show. Blocks of
    /// <see cref="PlainBlock"/> cells that are level and of one colour (the flat land round a map) are
    /// drawn with a few large triangles; where a plain block meets a detailed one it keeps every point of
    /// the shared edge, so no crack opens between them.
    /// </summary>
    public List<Mesh> BuildChunks(int chunkCells, Func<Vector3, Vector3, Color> color)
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
        bool PlainAt(int bi, int bj) => bi >= 0 && bj >= 0 && bi < blocks && bj < blocks && plain[bi, bj];

        var chunks = new List<Mesh>();
        for (int ci = 0; ci < cells; ci += chunkCells)
        for (int cj = 0; cj < cells; cj += chunkCells)
        {
            int ni = Math.Min(chunkCells, cells - ci) + 1, nj = Math.Min(chunkCells, cells - cj) + 1;
            var b = new MeshBuilder();
            var index = new int[ni, nj];
            for (int i = 0; i < ni; i++)
            for (int j = 0; j < nj; j++) index[i, j] = -1;
            int V(int i, int j)
            {
                if (index[i - ci, j - cj] < 0)
                {
                    var p = Point(i, j);
                    index[i - ci, j - cj] = b.AddVertex(p, normals[i, j], new Vector2(p.X, p.Z), colors[i, j]);
                }
                return index[i - ci, j - cj];
            }
            for (int i0 = ci; i0 < ci + ni - 1; i0 += PlainBlock)
            for (int j0 = cj; j0 < cj + nj - 1; j0 += PlainBlock)
            {
                int i1 = Math.Min(i0 + PlainBlock, ci + ni - 1), j1 = Math.Min(j0 + PlainBlock, cj + nj - 1);
                int bi = i0 / PlainBlock, bj = j0 / PlainBlock;
                if (!plain[bi, bj])
                {
                    for (int j = j0; j < j1; j++)
                    for (int i = i0; i < i1; i++)
                        b.AddQuad(V(i, j), V(i, j + 1), V(i + 1, j + 1), V(i + 1, j));
                    continue;
                }
                // The block's outline, clockwise seen from above (-x to +z to +x to -z), with the inner
                // points of a side only where the neighbour across it is drawn in detail.
                var ring = new List<int>();
                void Side(int fromI, int fromJ, int di, int dj, int steps, bool keepInner)
                {
                    for (int k = 0; k < steps; k++)
                        if (k == 0 || keepInner) ring.Add(V(fromI + di * k, fromJ + dj * k));
                }
                Side(i0, j0, 0, 1, j1 - j0, !PlainAt(bi - 1, bj));
                Side(i0, j1, 1, 0, i1 - i0, !PlainAt(bi, bj + 1));
                Side(i1, j1, 0, -1, j1 - j0, !PlainAt(bi + 1, bj));
                Side(i1, j0, -1, 0, i1 - i0, !PlainAt(bi, bj - 1));
                if (ring.Count == 4) { b.AddQuad(ring[0], ring[1], ring[2], ring[3]); continue; }
                var mid = new Vector3(Min + (i0 + i1) * Cell / 2, Heights[i0, j0], Min + (j0 + j1) * Cell / 2);
                int c = b.AddVertex(mid, normals[i0, j0], new Vector2(mid.X, mid.Z), colors[i0, j0]);
                for (int k = 0; k < ring.Count; k++) b.AddTriangle(c, ring[k], ring[(k + 1) % ring.Count]);
            }
            chunks.Add(b.ToMesh($"terrain {ci / chunkCells},{cj / chunkCells}"));
        }
        return chunks;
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

/// <summary>Smooth deterministic noise and shaping helpers for terrain heights.</summary>
public static class MapNoise
{
    /// <summary>Value noise in about [-1, 1] with features <paramref name="scale"/> metres wide.</summary>
    public static float Value(float x, float z, float scale, int seed)
    {
        x /= scale; z /= scale;
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(x0, z0, seed), b = Lattice(x0 + 1, z0, seed);
        float c = Lattice(x0, z0 + 1, seed), d = Lattice(x0 + 1, z0 + 1, seed);
        return 2f * (a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz) - 1f;
    }

    /// <summary>Two octaves of <see cref="Value"/>.</summary>
    public static float Fractal(float x, float z, float scale, int seed) =>
        (Value(x, z, scale, seed) + 0.5f * Value(x, z, scale * 0.5f, seed + 17)) / 1.5f;

    static float Lattice(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A round hill: full height at the centre, falling smoothly to 0 at <paramref name="radius"/>.</summary>
    public static float Bump(float x, float z, float cx, float cz, float radius, float height)
    {
        float r = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / radius;
        if (r >= 1f) return 0f;
        return height * 0.5f * (1f + MathF.Cos(MathF.PI * r));
    }

    /// <summary>Blend weight of a flat zone: 1 inside the rectangle, 0 beyond <paramref name="blend"/> metres from it.</summary>
    public static float RectWeight(float x, float z, FlatZone zone)
    {
        // Distance to the rectangle in its own frame.
        float c = MathF.Cos(zone.Yaw * MathF.PI / 180f), s = MathF.Sin(zone.Yaw * MathF.PI / 180f);
        float dx = x - zone.Center.X, dz = z - zone.Center.Y;
        float lx = dx * c - dz * s, lz = dx * s + dz * c;
        float ox = MathF.Max(MathF.Abs(lx) - zone.HalfSize.X, 0f), oz = MathF.Max(MathF.Abs(lz) - zone.HalfSize.Y, 0f);
        float d = MathF.Sqrt(ox * ox + oz * oz);
        return 1f - SmoothStep(0f, zone.Blend, d);
    }
}

/// <summary>
/// A level patch of ground under something that needs it (a ramp, the half-pipe, a hut). Centre and
/// half size are in x-z; yaw turns the rectangle like a placement.
/// </summary>
public readonly record struct FlatZone(Vector2 Center, Vector2 HalfSize, float Yaw, float Blend = 8f)
{
    /// <summary>The ground a ramp stands on, with a couple of metres to spare round it.</summary>
    public static FlatZone Under(RampSpot ramp) =>
        new(new(ramp.Place.Position.X, ramp.Place.Position.Z), RideShapes.Footprint(ramp.Kind) * 0.5f + new Vector2(2, 2), ramp.Place.Yaw);

    /// <summary>A height pulled towards each zone's own level by how far inside the zone the point lies.</summary>
    public static float Level(float height, float x, float z, IEnumerable<(FlatZone Zone, float Height)> zones)
    {
        foreach (var (zone, target) in zones)
        {
            float w = MapNoise.RectWeight(x, z, zone);
            if (w > 0) height += (target - height) * w;
        }
        return height;
    }
}
