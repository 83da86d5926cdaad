using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// The items of a wide, flat mesh (terrain) in a grid of columns seen from above, each column listing
/// the items whose box reaches into it and the heights they span. A ray steps through the columns it
/// crosses, nearest first, and stops at the first column that ends beyond the nearest hit: a ray down
/// from a wheel looks at one column, where a tree of thousands of triangles had it walk a dozen nodes
/// spread over a megabyte. Boxes are widened as in <see cref="BoxTree"/>.
/// </summary>
internal sealed class GroundGrid
{
    // Columns per item: about two items' centres a column.
    const float ItemsPerColumn = 2f;
    const int MaxColumnsPerSide = 1024;

    float x0, z0, size, inverseSize;
    int nx, nz;
    int[] start = [], items = [];
    float[] lowest = [], highest = [];
    Vector3[] mins = [], maxs = [];

    /// <summary>Whether a mesh of this extent is better walked as columns than as a tree: wide, flat and large.</summary>
    public static bool Suits(Vector3 min, Vector3 max, int count)
    {
        var d = max - min;
        return count >= 2048 && d.Y <= 0.25f * MathF.Max(d.X, d.Z);
    }

    public void Build(Vector3[] min, Vector3[] max, int count)
    {
        if (mins.Length < count) { mins = new Vector3[count]; maxs = new Vector3[count]; }
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            mins[i] = min[i] - new Vector3(BoxTree.Margin);
            maxs[i] = max[i] + new Vector3(BoxTree.Margin);
            lo = Vector3.Min(lo, mins[i]);
            hi = Vector3.Max(hi, maxs[i]);
        }
        float ex = MathF.Max(hi.X - lo.X, 1e-3f), ez = MathF.Max(hi.Z - lo.Z, 1e-3f);
        size = MathF.Max(MathF.Sqrt(ex * ez * ItemsPerColumn / Math.Max(1, count)), MathF.Max(ex, ez) / MaxColumnsPerSide);
        inverseSize = 1f / size;
        x0 = lo.X;
        z0 = lo.Z;
        nx = Math.Clamp((int)MathF.Ceiling(ex * inverseSize), 1, MaxColumnsPerSide);
        nz = Math.Clamp((int)MathF.Ceiling(ez * inverseSize), 1, MaxColumnsPerSide);
        int columns = nx * nz;
        start = new int[columns + 1];
        lowest = new float[columns];
        highest = new float[columns];
        Array.Fill(lowest, float.MaxValue);
        Array.Fill(highest, float.MinValue);
        // Count, then place: each item in every column its box reaches.
        for (int i = 0; i < count; i++)
        {
            Span(i, out int a, out int b, out int c, out int d);
            for (int z = c; z <= d; z++)
                for (int x = a; x <= b; x++)
                {
                    int k = z * nx + x;
                    start[k + 1]++;
                    lowest[k] = MathF.Min(lowest[k], mins[i].Y);
                    highest[k] = MathF.Max(highest[k], maxs[i].Y);
                }
        }
        for (int k = 0; k < columns; k++) start[k + 1] += start[k];
        items = new int[start[columns]];
        var fill = new int[columns];
        for (int i = 0; i < count; i++)
        {
            Span(i, out int a, out int b, out int c, out int d);
            for (int z = c; z <= d; z++)
                for (int x = a; x <= b; x++)
                {
                    int k = z * nx + x;
                    items[start[k] + fill[k]++] = i;
                }
        }
    }

    void Span(int i, out int a, out int b, out int c, out int d)
    {
        a = Column(mins[i].X - x0, nx);
        b = Column(maxs[i].X - x0, nx);
        c = Column(mins[i].Z - z0, nz);
        d = Column(maxs[i].Z - z0, nz);
    }

    int Column(float offset, int n) => Math.Clamp((int)MathF.Floor(offset * inverseSize), 0, n - 1);

    /// <summary>Visits the items of every column the ray crosses before the nearest hit so far, nearest column first.</summary>
    public void Walk<T>(in BoxRay ray, Vector3 direction, ref float nearest, ref T visitor) where T : struct, IBoxVisitor
    {
        var o = ray.Origin;
        var inv = ray.InverseDirection;
        // Where the ray is over the grid.
        float tx1 = (x0 - o.X) * inv.X, tx2 = (x0 + nx * size - o.X) * inv.X;
        float tz1 = (z0 - o.Z) * inv.Z, tz2 = (z0 + nz * size - o.Z) * inv.Z;
        float t = MathF.Max(MathF.Max(MathF.Min(tx1, tx2), MathF.Min(tz1, tz2)), 0f);
        float end = MathF.Min(MathF.Min(MathF.Max(tx1, tx2), MathF.Max(tz1, tz2)), nearest);
        if (!(t <= end)) return;

        float px = o.X + direction.X * t, pz = o.Z + direction.Z * t;
        int ix = Column(px - x0, nx), iz = Column(pz - z0, nz);
        int stepX = direction.X > 0f ? 1 : direction.X < 0f ? -1 : 0;
        int stepZ = direction.Z > 0f ? 1 : direction.Z < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : (x0 + (ix + (stepX > 0 ? 1 : 0)) * size - o.X) * inv.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : (z0 + (iz + (stepZ > 0 ? 1 : 0)) * size - o.Z) * inv.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : size * MathF.Abs(inv.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : size * MathF.Abs(inv.Z);
        while (true)
        {
            float leave = MathF.Min(MathF.Min(nextX, nextZ), end);
            int k = iz * nx + ix;
            // The heights the ray passes at over this column against the heights its items span.
            float ya = o.Y + direction.Y * t, yb = o.Y + direction.Y * leave;
            if (MathF.Max(ya, yb) >= lowest[k] && MathF.Min(ya, yb) <= highest[k])
            {
                for (int j = start[k]; j < start[k + 1]; j++)
                {
                    int item = items[j];
                    if (ray.Crosses(mins[item], maxs[item], nearest, out _)) visitor.Visit(item, ref nearest);
                }
            }
            // A hit in a later column lies at or beyond where the ray leaves this one.
            if (nearest <= leave || leave >= end) return;
            if (nextX < nextZ) { ix += stepX; t = nextX; nextX += deltaX; }
            else { iz += stepZ; t = nextZ; nextZ += deltaZ; }
            if ((uint)ix >= (uint)nx || (uint)iz >= (uint)nz) return;
        }
    }
}
