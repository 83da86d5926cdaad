using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Triangle mesh in the game's left-handed space. Front faces wind clockwise seen from the front,
/// so the outward normal of triangle (a, b, c) is cross(b - a, c - a). The backend fixes the winding
/// when it mirrors the world for OpenGL; meshes never deal with that.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[]? _colors;
    private int[] _indices = [];
    private Bounds _bounds = Bounds.Empty;

    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Bumped on every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => IsReadable ? _positions.Length : _releasedVertices;
    public int TriangleCount => (IsReadable ? _indices.Length : _releasedIndices) / 3;

    int _releasedVertices, _releasedIndices;

    /// <summary>
    /// False once <see cref="ReleaseData"/> let go of the arrays: the arrays read empty, while the counts,
    /// bounds, flat-shading flag and version stay what they were. Setting data makes it readable again.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// Drops the vertex and index arrays of a mesh whose only reader has what it needs (merged scenery
    /// once the backend has it in GPU buffers: the batcher merges again from the sources, never from a
    /// merged mesh). The version does not change, so nothing uploads the empty arrays.
    /// </summary>
    public void ReleaseData()
    {
        if (!IsReadable) return;
        _ = IsFlatShaded; // worked out from the arrays, so now or never
        _releasedVertices = _positions.Length;
        _releasedIndices = _indices.Length;
        _positions = [];
        _normals = [];
        _uvs = [];
        _colors = null;
        _indices = [];
        IsReadable = false;
    }

    public Vector3[] Positions { get => _positions; set { Readable(); _positions = value ?? []; _bounds = ComputeBounds(_positions); Changed(); } }
    /// <summary>Per-vertex normals; left empty they are computed from the faces on first use.</summary>
    public Vector3[] Normals { get => _normals; set { Readable(); _normals = value ?? []; Changed(); } }
    public Vector2[] Uvs { get => _uvs; set { Readable(); _uvs = value ?? []; Changed(); } }
    /// <summary>Optional per-vertex colour, multiplied with the material colour.</summary>
    public Color[]? Colors { get => _colors; set { Readable(); _colors = value; Changed(); } }
    public int[] Indices { get => _indices; set { Readable(); _indices = value ?? []; Changed(); } }

    public Bounds Bounds => _bounds;

    int _flatVersion = -1;
    bool _flat;

    /// <summary>
    /// True when every corner's normal is its triangle's own normal (boxes, extrusions, faceted shapes).
    /// Such meshes can share corners between faces once merged: the renderer then works the normal
    /// out per pixel, which keeps a third of the vertices of a box.
    /// </summary>
    public bool IsFlatShaded
    {
        get
        {
            if (_flatVersion == Version) return _flat;
            _flat = ComputeFlat();
            _flatVersion = Version;
            return _flat;
        }
    }

    bool ComputeFlat()
    {
        if (_normals.Length != _positions.Length || _indices.Length == 0) return false;
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (face.LengthSquared() < 1e-20f) continue;
            face = Vector3.Normalize(face);
            if (Vector3.Dot(face, _normals[a]) < 0.9995f || Vector3.Dot(face, _normals[b]) < 0.9995f || Vector3.Dot(face, _normals[c]) < 0.9995f)
                return false;
        }
        return true;
    }

    /// <summary>Sets all data at once (a single version bump) after checking it is consistent.</summary>
    public Mesh Set(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(indices));
        if (normals != null && normals.Length != 0 && normals.Length != positions.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != 0 && uvs.Length != positions.Length) throw new ArgumentException("One UV per vertex.", nameof(uvs));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        IsReadable = true;
        _positions = positions;
        _indices = indices;
        _normals = normals ?? [];
        _uvs = uvs ?? [];
        _colors = colors;
        _bounds = ComputeBounds(positions);
        Changed();
        return this;
    }

    /// <summary>Area-weighted smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_positions.Length];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var fn = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    public void RecalculateBounds() => _bounds = ComputeBounds(_positions);

    /// <summary>Marks the mesh for upload after its arrays were edited in place.</summary>
    public void MarkChanged()
    {
        _bounds = ComputeBounds(_positions);
        Changed();
    }

    private void Changed() => Version++;

    // A released mesh given one array again is the arrays it has now, whatever their sizes.
    private void Readable() => IsReadable = true;

    private static Bounds ComputeBounds(Vector3[] ps)
    {
        var b = Bounds.Empty;
        foreach (var p in ps) b.Encapsulate(p);
        return b;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
