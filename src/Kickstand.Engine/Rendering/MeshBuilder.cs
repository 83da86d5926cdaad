using System.Numerics;

namespace Kickstand.Engine;

/// <summary>One mesh placed in a merged mesh: its transform (row-vector, as Transform.LocalToWorldMatrix) and a tint.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Color);

/// <summary>
/// Accumulates vertices and triangles, and makes the generated shapes the game's content is built from.
/// Triangles are given clockwise seen from their front. UVs are in metres unless noted, so a tiled
/// texture keeps one size across shapes of any size.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private bool _hasColors;

    public int VertexCount => _p.Count;
    public int IndexCount => _i.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        // Colours first: the first coloured vertex back-fills white for the earlier ones.
        if (color is { } c) { EnsureColors(); _c.Add(c); }
        else if (_hasColors) _c.Add(Color.White);
        _p.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        return _p.Count - 1;
    }

    /// <summary>A triangle wound clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    /// <summary>A quad a-b-c-d clockwise seen from its front (e.g. bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>A flat rectangle centred at <paramref name="center"/> facing <paramref name="normal"/>, with <paramref name="up"/> along its height.</summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float width, float height, Color? color = null)
    {
        var right = Vector3.Cross(normal, up);
        var hw = right * (width * 0.5f);
        var hh = up * (height * 0.5f);
        int a = AddVertex(center - hw - hh, normal, new Vector2(0, 0), color);
        int b = AddVertex(center - hw + hh, normal, new Vector2(0, height), color);
        int c = AddVertex(center + hw + hh, normal, new Vector2(width, height), color);
        int d = AddVertex(center + hw - hh, normal, new Vector2(width, 0), color);
        AddQuad(a, b, c, d);
    }

    /// <summary>Appends a mesh moved by <paramref name="transform"/> and tinted by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, Color tint) => AddMesh(mesh, transform, tint, Vector2.One);

    /// <summary>As <see cref="AddMesh(Mesh, in Matrix4x4, Color)"/>, with UVs multiplied by <paramref name="uvScale"/>.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, Color tint, Vector2 uvScale)
    {
        int baseIndex = _p.Count;
        var ps = mesh.Positions;
        var ns = mesh.Normals.Length == ps.Length ? mesh.Normals : null;
        var uvs = mesh.Uvs.Length == ps.Length ? mesh.Uvs : null;
        var cs = mesh.Colors;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool tinted = tint != Color.White || cs != null;
        if (tinted) EnsureColors();
        for (int v = 0; v < ps.Length; v++)
        {
            var n = ns != null ? Vector3.TransformNormal(ns[v], normalMatrix) : Vector3.UnitY;
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            _p.Add(Vector3.Transform(ps[v], transform));
            _n.Add(n);
            _uv.Add(uvs != null ? uvs[v] * uvScale : Vector2.Zero);
            if (_hasColors) _c.Add(cs != null ? cs[v] * tint : tint);
        }
        // A mirroring transform turns the faces inside out; swap two corners to keep fronts in front.
        bool mirrored = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (mirrored) AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 2], baseIndex + idx[t + 1]);
            else AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 1], baseIndex + idx[t + 2]);
        }
    }

    public Mesh ToMesh(string name = "mesh") =>
        new Mesh(name).Set(_p.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray(), _hasColors ? _c.ToArray() : null);

    private void EnsureColors()
    {
        if (_hasColors) return;
        _hasColors = true;
        for (int k = 0; k < _p.Count; k++) _c.Add(Color.White);
    }

    // ---- generated shapes ----

    /// <summary>A box of the given size, centred at <paramref name="center"/> (origin by default).</summary>
    public static Mesh Box(Vector3 size, Vector3? center = null, string name = "box")
    {
        var b = new MeshBuilder();
        b.AddBox(size, center ?? Vector3.Zero);
        return b.ToMesh(name);
    }

    public void AddBox(Vector3 size, Vector3 center, Color? color = null)
    {
        var h = size * 0.5f;
        AddFace(center + new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, color);
        AddFace(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, color);
        AddFace(center + new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, color);
        AddFace(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, color);
        AddFace(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, color);
        AddFace(center + new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, size.X, size.Z, color);
    }

    /// <summary>
    /// A cylinder (or cone, or frustum) along y, centred at the origin, with capped ends.
    /// A top radius of 0 makes a cone.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, float? topRadius = null, string name = "cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var b = new MeshBuilder();
        float rb = radius, rt = topRadius ?? radius, hy = height * 0.5f;
        // Side normal leans by the slope of a cone.
        float slope = (rb - rt) / MathF.Max(height, 1e-6f);
        float circumference = MathF.Tau * MathF.Max(rb, rt);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = circumference * s / segments, u1 = circumference * (s + 1) / segments;
            int bl = b.AddVertex(d0 * rb + new Vector3(0, -hy, 0), n0, new Vector2(u0, 0));
            int tl = b.AddVertex(d0 * rt + new Vector3(0, hy, 0), n0, new Vector2(u0, height));
            int tr = b.AddVertex(d1 * rt + new Vector3(0, hy, 0), n1, new Vector2(u1, height));
            int br = b.AddVertex(d1 * rb + new Vector3(0, -hy, 0), n1, new Vector2(u1, 0));
            if (rt <= 0) b.AddTriangle(bl, tl, br);
            else if (rb <= 0) b.AddTriangle(bl, tl, tr);
            else b.AddQuad(bl, tl, tr, br);
        }
        if (rt > 0) b.AddDisc(new Vector3(0, hy, 0), rt, segments, up: true);
        if (rb > 0) b.AddDisc(new Vector3(0, -hy, 0), rb, segments, up: false);
        return b.ToMesh(name);
    }

    private void AddDisc(Vector3 center, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, new Vector2(center.X, center.Z));
        int first = _p.Count;
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var p = center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            AddVertex(p, n, new Vector2(p.X, p.Z));
        }
        for (int s = 0; s < segments; s++)
        {
            int i0 = first + s, i1 = first + (s + 1) % segments;
            if (up) AddTriangle(c, i1, i0); else AddTriangle(c, i0, i1);
        }
    }

    /// <summary>A UV sphere centred at the origin (UVs 0..1 around and up).</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "sphere")
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var rows = new List<(float Y, float R, Vector2 N)>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * j / rings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            rows.Add((n.Y * radius, n.X * radius, n));
        }
        var b = new MeshBuilder();
        b.AddLathe(rows, segments);
        return b.ToMesh(name);
    }

    /// <summary>A capsule along y centred at the origin; <paramref name="height"/> is the full length including the caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 6, string name = "capsule")
    {
        if (segments < 3 || capRings < 1) throw new ArgumentOutOfRangeException(nameof(segments));
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var rows = new List<(float Y, float R, Vector2 N)>();
        for (int j = 0; j <= capRings; j++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * j / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            rows.Add((n.Y * radius - half, n.X * radius, n));
        }
        for (int j = 0; j <= capRings; j++)
        {
            float phi = MathF.PI / 2 * j / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            rows.Add((n.Y * radius + half, n.X * radius, n));
        }
        var b = new MeshBuilder();
        b.AddLathe(rows, segments);
        return b.ToMesh(name);
    }

    /// <summary>Turns a profile of rings (bottom to top: height, radius, outward normal in the radial plane) around y.</summary>
    public void AddLathe(IReadOnlyList<(float Y, float R, Vector2 N)> rows, int segments)
    {
        int first = _p.Count;
        for (int j = 0; j < rows.Count; j++)
        {
            var (y, r, rn) = rows[j];
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                AddVertex(new Vector3(ca * r, y, sa * r), Vector3.Normalize(new Vector3(ca * rn.X, rn.Y, sa * rn.X)),
                    new Vector2((float)s / segments, (float)j / (rows.Count - 1)));
            }
        }
        int stride = segments + 1;
        for (int j = 0; j + 1 < rows.Count; j++)
        for (int s = 0; s < segments; s++)
        {
            int bl = first + j * stride + s, br = bl + 1, tl = bl + stride, tr = tl + 1;
            // Skip the zero-area halves at the poles.
            if (rows[j].R > 1e-6f) AddTriangle(bl, tr, br);
            if (rows[j + 1].R > 1e-6f) AddTriangle(bl, tl, tr);
        }
    }

    /// <summary>A flat rectangle in x-z facing up, centred at the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "plane")
    {
        int n = Math.Max(1, subdivisions);
        var heights = new float[n + 1, n + 1];
        return Heightfield(heights, width / n, depth / n, new Vector3(-width / 2, 0, -depth / 2), name: name);
    }

    /// <summary>
    /// Terrain from a grid of heights: <c>heights[i, j]</c> is the height at x = origin.X + i * cellX,
    /// z = origin.Z + j * cellZ. The optional colour function tints each grid point (e.g. by slope or height).
    /// </summary>
    public static Mesh Heightfield(float[,] heights, float cellX, float cellZ, Vector3 origin = default,
        Func<int, int, Vector3, Vector3, Color>? color = null, string name = "terrain")
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("A heightfield needs at least 2 x 2 points.", nameof(heights));
        var b = new MeshBuilder();
        for (int j = 0; j < nz; j++)
        for (int i = 0; i < nx; i++)
        {
            float hl = heights[Math.Max(i - 1, 0), j], hr = heights[Math.Min(i + 1, nx - 1), j];
            float hd = heights[i, Math.Max(j - 1, 0)], hu = heights[i, Math.Min(j + 1, nz - 1)];
            float dx = (Math.Min(i + 1, nx - 1) - Math.Max(i - 1, 0)) * cellX;
            float dz = (Math.Min(j + 1, nz - 1) - Math.Max(j - 1, 0)) * cellZ;
            var normal = Vector3.Normalize(new Vector3(-(hr - hl) / dx, 1f, -(hu - hd) / dz));
            var p = origin + new Vector3(i * cellX, heights[i, j], j * cellZ);
            b.AddVertex(p, normal, new Vector2(p.X, p.Z), color?.Invoke(i, j, p, normal));
        }
        for (int j = 0; j + 1 < nz; j++)
        for (int i = 0; i + 1 < nx; i++)
        {
            int a = j * nx + i, up = a + nx;
            b.AddQuad(a, up, up + 1, a + 1);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A prism: the polygon <paramref name="outline"/> in the x-y plane (either winding, no self-crossings)
    /// extruded along z from -depth/2 to depth/2, with hard edges and both ends capped.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, string name = "extrusion")
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs at least 3 points.", nameof(outline));
        // Work with the outline clockwise (y up), which is the winding of a front face seen from -z.
        var poly = outline.ToList();
        if (SignedArea(poly) > 0) poly.Reverse();
        float hz = depth * 0.5f;
        var b = new MeshBuilder();
        var tris = Triangulate(poly);
        int front = b.VertexCount;
        foreach (var p in poly) b.AddVertex(new Vector3(p.X, p.Y, -hz), -Vector3.UnitZ, p);
        int back = b.VertexCount;
        foreach (var p in poly) b.AddVertex(new Vector3(p.X, p.Y, hz), Vector3.UnitZ, new Vector2(-p.X, p.Y));
        for (int t = 0; t < tris.Count; t += 3)
        {
            b.AddTriangle(front + tris[t], front + tris[t + 1], front + tris[t + 2]);
            b.AddTriangle(back + tris[t], back + tris[t + 2], back + tris[t + 1]);
        }
        float u = 0;
        for (int k = 0; k < poly.Count; k++)
        {
            var p0 = poly[k];
            var p1 = poly[(k + 1) % poly.Count];
            var e = p1 - p0;
            float len = e.Length();
            if (len < 1e-7f) continue;
            // Clockwise outline: the outside is to the left of each edge.
            var n = new Vector3(-e.Y, e.X, 0) / len;
            int a = b.AddVertex(new Vector3(p0.X, p0.Y, -hz), n, new Vector2(u, 0));
            int c = b.AddVertex(new Vector3(p0.X, p0.Y, hz), n, new Vector2(u, depth));
            int d = b.AddVertex(new Vector3(p1.X, p1.Y, hz), n, new Vector2(u + len, depth));
            int f = b.AddVertex(new Vector3(p1.X, p1.Y, -hz), n, new Vector2(u + len, 0));
            b.AddQuad(a, c, d, f);
            u += len;
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Sweeps a 2-D profile (x to the right, y up, seen looking along the path) along a path of points.
    /// A closed profile faces outwards; an open one faces to the left of its direction, so a road
    /// profile listed left to right faces up. Normals are smooth; UVs run along the profile and the path.
    /// </summary>
    public static Mesh Sweep(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedProfile = false,
        bool closedPath = false, string name = "sweep")
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least 2 points.", nameof(profile));
        if (path.Count < 2) throw new ArgumentException("A path needs at least 2 points.", nameof(path));
        var prof = profile.ToList();
        // A closed profile listed counter-clockwise would face inwards under the left-side rule.
        if (closedProfile && SignedArea(prof) > 0) prof.Reverse();
        int pc = prof.Count, sc = path.Count;
        var b = new MeshBuilder();
        float along = 0;
        for (int s = 0; s < sc; s++)
        {
            if (s > 0) along += Vector3.Distance(path[s], path[s - 1]);
            var fwd = PathTangent(path, s, closedPath);
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            right = right.LengthSquared() > 1e-10f ? Vector3.Normalize(right) : Vector3.UnitX;
            var up = Vector3.Cross(fwd, right);
            float across = 0;
            for (int k = 0; k < pc; k++)
            {
                if (k > 0) across += Vector2.Distance(prof[k], prof[k - 1]);
                b.AddVertex(path[s] + right * prof[k].X + up * prof[k].Y, Vector3.UnitY, new Vector2(across, along));
            }
        }
        int segs = closedPath ? sc : sc - 1, edges = closedProfile ? pc : pc - 1;
        for (int s = 0; s < segs; s++)
        for (int k = 0; k < edges; k++)
        {
            int s1 = (s + 1) % sc, k1 = (k + 1) % pc;
            b.AddQuad(s * pc + k, s1 * pc + k, s1 * pc + k1, s * pc + k1);
        }
        var mesh = b.ToMesh(name);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The same shape with hard edges everywhere: every triangle gets its own corners and its face
    /// normal. Gives the low-poly look to round shapes (trees, rocks) and lets merged scenery share corners.
    /// </summary>
    public static Mesh Faceted(Mesh mesh, string? name = null)
    {
        var b = new MeshBuilder();
        var ps = mesh.Positions;
        var uvs = mesh.Uvs.Length == ps.Length ? mesh.Uvs : null;
        var cs = mesh.Colors;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            var face = Vector3.Cross(ps[ib] - ps[ia], ps[ic] - ps[ia]);
            if (face.LengthSquared() < 1e-20f) continue;
            face = Vector3.Normalize(face);
            int a = b.AddVertex(ps[ia], face, uvs?[ia] ?? Vector2.Zero, cs?[ia]);
            int c1 = b.AddVertex(ps[ib], face, uvs?[ib] ?? Vector2.Zero, cs?[ib]);
            int c2 = b.AddVertex(ps[ic], face, uvs?[ic] ?? Vector2.Zero, cs?[ic]);
            b.AddTriangle(a, c1, c2);
        }
        return b.ToMesh(name ?? mesh.Name);
    }

    /// <summary>
    /// Shares corners that differ only in their normal (a box goes from 24 corners to 8), dropping the
    /// normals. For flat-shaded meshes drawn by a shader that finds each face's normal per pixel: the
    /// vertex count is what a software rasterizer spends most of its time on.
    /// </summary>
    public static Mesh ShareCorners(Mesh mesh)
    {
        var ps = mesh.Positions;
        var uvs = mesh.Uvs.Length == ps.Length ? mesh.Uvs : null;
        var cs = mesh.Colors;
        var map = new Dictionary<(Vector3, uint, Vector2), int>(ps.Length / 2);
        var outP = new List<Vector3>(ps.Length / 2);
        var outUv = new List<Vector2>(ps.Length / 2);
        var outC = cs != null ? new List<Color>(ps.Length / 2) : null;
        var remap = new int[ps.Length];
        for (int v = 0; v < ps.Length; v++)
        {
            var key = (ps[v], cs != null ? cs[v].ToRgba32() : 0u, uvs != null ? uvs[v] : Vector2.Zero);
            if (!map.TryGetValue(key, out int at))
            {
                at = outP.Count;
                map[key] = at;
                outP.Add(ps[v]);
                outUv.Add(key.Item3);
                outC?.Add(cs![v]);
            }
            remap[v] = at;
        }
        var idx = new int[mesh.Indices.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = remap[mesh.Indices[i]];
        return new Mesh(mesh.Name).Set(outP.ToArray(), idx, null, outUv.ToArray(), outC?.ToArray());
    }

    /// <summary>
    /// A coarser copy of the shape for drawing it small or into a shadow map: corners that fall into
    /// the same grid cell of the given size become one (at their average position) and the triangles
    /// this flattens are dropped. Positions only; no part of the result is more than a cell off the
    /// original.
    /// </summary>
    public static Mesh Clustered(Mesh mesh, float cell)
    {
        if (!(cell > 0)) throw new ArgumentOutOfRangeException(nameof(cell), "The cell size must be positive.");
        var ps = mesh.Positions;
        var cellOf = new Dictionary<(int, int, int), int>(ps.Length / 2);
        var sums = new List<Vector3>(ps.Length / 2);
        var counts = new List<int>(ps.Length / 2);
        var remap = new int[ps.Length];
        float inv = 1f / cell;
        for (int v = 0; v < ps.Length; v++)
        {
            var p = ps[v];
            var key = ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
            if (!cellOf.TryGetValue(key, out int at))
            {
                at = sums.Count;
                cellOf[key] = at;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            sums[at] += p;
            counts[at]++;
            remap[v] = at;
        }
        var outP = new Vector3[sums.Count];
        for (int i = 0; i < outP.Length; i++) outP[i] = sums[i] / counts[i];
        var idx = new List<int>(mesh.Indices.Length);
        var seen = new HashSet<(int, int, int)>();
        var src = mesh.Indices;
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int a = remap[src[t]], b = remap[src[t + 1]], c = remap[src[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same corners in the same turn are the same triangle, whichever corner comes first.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        // Corners whose every triangle flattened are left unused; they cost nothing drawn indexed.
        return new Mesh(mesh.Name).Set(outP, idx.ToArray());
    }

    /// <summary>Merges several placed meshes into one, baking each part's tint into vertex colours.</summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, string name = "combined")
    {
        var b = new MeshBuilder();
        foreach (var part in parts) b.AddMesh(part.Mesh, part.Transform, part.Color);
        return b.ToMesh(name);
    }

    /// <summary>
    /// As <see cref="Combine"/>, but the same parts (same meshes at the same versions, transforms and
    /// tints) give the same mesh as long as an earlier one is still alive: a rider's two legs, or two
    /// riders in one look, then hold and upload one copy. Never edit the result in place.
    /// </summary>
    public static Mesh CombineShared(IReadOnlyList<MeshPart> parts, string name = "combined")
    {
        var key = new PartsKey(parts);
        lock (shared)
        {
            if (shared.TryGetValue(key, out var alive) && alive.TryGetTarget(out var mesh)) return mesh;
            mesh = Combine(parts, name);
            shared[key] = new WeakReference<Mesh>(mesh);
            return mesh;
        }
    }

    static readonly Dictionary<PartsKey, WeakReference<Mesh>> shared = new();

    readonly struct PartsKey : IEquatable<PartsKey>
    {
        readonly (MeshPart Part, int Version)[] parts;
        readonly int hash;

        public PartsKey(IReadOnlyList<MeshPart> list)
        {
            parts = new (MeshPart, int)[list.Count];
            var h = new HashCode();
            for (int i = 0; i < parts.Length; i++)
            {
                parts[i] = (list[i], list[i].Mesh.Version);
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(list[i].Mesh));
                h.Add(list[i].Transform);
                h.Add(list[i].Color);
            }
            hash = h.ToHashCode();
        }

        public bool Equals(PartsKey other) => hash == other.hash && parts.AsSpan().SequenceEqual(other.parts);
        public override bool Equals(object? obj) => obj is PartsKey k && Equals(k);
        public override int GetHashCode() => hash;
    }

    private static Vector3 PathTangent(IReadOnlyList<Vector3> path, int s, bool closed)
    {
        int n = path.Count;
        var prev = s > 0 ? path[s - 1] : closed ? path[n - 1] : path[s];
        var next = s < n - 1 ? path[s + 1] : closed ? path[0] : path[s];
        var t = next - prev;
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
    }

    /// <summary>Signed area with y up: positive for counter-clockwise outlines.</summary>
    internal static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int k = 0; k < poly.Count; k++)
        {
            var p = poly[k];
            var q = poly[(k + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple clockwise polygon; returns triangles clockwise (y up).</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < poly.Count * poly.Count)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = poly[ia];
                var b = poly[ib];
                var c = poly[ic];
                // Convex corner of a clockwise polygon turns right.
                if (Cross(b - a, c - b) >= 0) continue;
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (InTriangle(poly[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest rather than loop forever
        }
        for (int k = 1; k + 1 < idx.Count; k++) { result.Add(idx[0]); result.Add(idx[k]); result.Add(idx[k + 1]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 <= 0 && d2 <= 0 && d3 <= 0;
    }
}
