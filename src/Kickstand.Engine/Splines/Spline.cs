using System.Collections;
using System.Numerics;

namespace Kickstand.Engine.Splines;

/// <summary>
/// A cubic Bézier spline through a list of knots, open or closed. Every evaluation takes a
/// parameter t in [0, 1] that runs in proportion to arc length: the point at distance d along a
/// spline of length L is at t = d / L. Outside [0, 1] an open spline clamps and a closed one wraps.
/// Positions are in the spline's own coordinates; <see cref="SplineContainer"/> places them in the world.
/// The arc-length table is rebuilt lazily after an edit; evaluating allocates nothing.
/// </summary>
// Serializable so that instantiating a path deep-copies its splines instead of sharing them.
[Serializable]
public sealed class Spline : IReadOnlyList<BezierKnot>
{
    // Sub-intervals per segment in the arc-length table. With the Newton step in FindSegment this
    // keeps positions within micrometres of the true arc-length point on map-sized curves.
    internal const int Subdivisions = 32;

    const float Epsilon = 1e-6f;

    readonly List<BezierKnot> _knots = new();
    readonly List<TangentMode> _modes = new();
    bool _closed;

    // Arc-length cache, valid while !_dirty.
    bool _dirty = true;
    int _segmentCount;
    float _length;
    Vector3[] _controls = Array.Empty<Vector3>();   // 4 per segment
    Vector3[] _ups = Array.Empty<Vector3>();        // 2 per segment, unit
    float[] _segmentStart = Array.Empty<float>();   // segmentCount + 1 entries
    float[] _table = Array.Empty<float>();          // (Subdivisions + 1) per segment, distance from segment start

    public Spline() { }

    public Spline(IEnumerable<BezierKnot> knots, bool closed = false, TangentMode mode = TangentMode.Broken)
    {
        foreach (var knot in knots)
        {
            _knots.Add(knot);
            _modes.Add(mode);
        }
        _closed = closed;
        RefreshAllTangents();
    }

    /// <summary>A copy with the same knots, tangent modes and closed flag.</summary>
    public Spline(Spline other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _knots.AddRange(other._knots);
        _modes.AddRange(other._modes);
        _closed = other._closed;
    }

    /// <summary>A spline through the given points, one knot each, with the given tangent mode.</summary>
    public static Spline FromPoints(IEnumerable<Vector3> points, bool closed = false, TangentMode mode = TangentMode.AutoSmooth)
    {
        ArgumentNullException.ThrowIfNull(points);
        var spline = new Spline();
        foreach (var point in points)
        {
            spline._knots.Add(new BezierKnot(point));
            spline._modes.Add(mode);
        }
        spline._closed = closed;
        spline.RefreshAllTangents();
        return spline;
    }

    public int Count => _knots.Count;

    /// <summary>Whether the last knot joins back to the first.</summary>
    public bool Closed
    {
        get => _closed;
        set
        {
            if (_closed == value) return;
            _closed = value;
            // Only the two ends see a different neighbour.
            RefreshTangents(0);
            RefreshTangents(Count - 1);
            Invalidate();
        }
    }

    /// <summary>Increases with every edit; lets callers notice a changed spline cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The knot at <paramref name="index"/>. Setting it keeps the knot's tangent mode: an automatic
    /// knot takes the new position and rotation and derives its tangents again; a mirrored or
    /// continuous knot is fixed up from its outgoing tangent.
    /// </summary>
    public BezierKnot this[int index]
    {
        get => _knots[index];
        set => SetKnot(index, value);
    }

    public List<BezierKnot>.Enumerator GetEnumerator() => _knots.GetEnumerator();

    IEnumerator<BezierKnot> IEnumerable<BezierKnot>.GetEnumerator() => _knots.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _knots.GetEnumerator();

    public void Add(BezierKnot knot, TangentMode mode = TangentMode.Broken) => Insert(Count, knot, mode);

    public void Add(Vector3 position, TangentMode mode = TangentMode.Broken) => Insert(Count, new BezierKnot(position), mode);

    public void Insert(int index, BezierKnot knot, TangentMode mode = TangentMode.Broken)
    {
        if ((uint)index > (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        _knots.Insert(index, knot);
        _modes.Insert(index, mode);
        RefreshAround(index);
        Invalidate();
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        _knots.RemoveAt(index);
        _modes.RemoveAt(index);
        if (Count > 0)
        {
            // The knots that were either side of the removed one are now neighbours.
            RefreshTangents(index - 1 < 0 ? (_closed ? Count - 1 : -1) : index - 1);
            RefreshTangents(index < Count ? index : (_closed ? 0 : -1));
        }
        Invalidate();
    }

    public void Clear()
    {
        if (Count == 0) return;
        _knots.Clear();
        _modes.Clear();
        Invalidate();
    }

    public void SetKnot(int index, BezierKnot knot)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        _knots[index] = knot;
        ApplyMode(index, BezierTangent.Out);
        RefreshNeighbours(index);
        Invalidate();
    }

    /// <summary>Moves a knot, keeping its tangents (automatic ones are derived again).</summary>
    public void MoveKnot(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        var knot = _knots[index];
        knot.Position = position;
        _knots[index] = knot;
        RefreshAround(index);
        Invalidate();
    }

    public TangentMode GetTangentMode(int index) => _modes[index];

    /// <summary>
    /// Sets a knot's tangent mode. For <see cref="TangentMode.Mirrored"/> and
    /// <see cref="TangentMode.Continuous"/>, <paramref name="main"/> names the tangent that is kept
    /// while the other is made to agree with it.
    /// </summary>
    public void SetTangentMode(int index, TangentMode mode, BezierTangent main = BezierTangent.Out)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        _modes[index] = mode;
        ApplyMode(index, main);
        Invalidate();
    }

    /// <summary>Sets the tangent mode of every knot.</summary>
    public void SetTangentMode(TangentMode mode, BezierTangent main = BezierTangent.Out)
    {
        for (int i = 0; i < Count; i++) _modes[i] = mode;
        for (int i = 0; i < Count; i++) ApplyMode(i, main);
        Invalidate();
    }

    /// <summary>Total length of the spline (the closing segment included when closed).</summary>
    public float GetLength()
    {
        EnsureCache();
        return _length;
    }

    public Vector3 EvaluatePosition(float t)
    {
        if (Count == 0) return Vector3.Zero;
        EnsureCache();
        if (_segmentCount == 0) return _knots[0].Position;
        FindSegment(t, out int segment, out float u);
        return Position(segment, u);
    }

    /// <summary>
    /// The derivative of position with respect to t: the direction of travel, with the spline's
    /// length as its magnitude. Zero for a spline without extent.
    /// </summary>
    public Vector3 EvaluateTangent(float t)
    {
        if (Count == 0) return Vector3.Zero;
        EnsureCache();
        if (_segmentCount == 0) return Vector3.Zero;
        FindSegment(t, out int segment, out float u);
        return Direction(segment, u) * _length;
    }

    /// <summary>The path's unit up vector, blended between the knots' up axes and kept square to the tangent.</summary>
    public Vector3 EvaluateUp(float t)
    {
        Evaluate(t, out _, out _, out var up);
        return up;
    }

    /// <summary>Position, tangent (as <see cref="EvaluateTangent"/>) and up at t. False for an empty spline.</summary>
    public bool Evaluate(float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        if (Count == 0)
        {
            position = tangent = up = Vector3.Zero;
            return false;
        }
        EnsureCache();
        if (_segmentCount == 0)
        {
            position = _knots[0].Position;
            tangent = Vector3.Zero;
            up = Vector3.Transform(Vector3.UnitY, _knots[0].NormalizedRotation);
            return true;
        }
        FindSegment(t, out int segment, out float u);
        position = Position(segment, u);
        var direction = Direction(segment, u);
        tangent = direction * _length;
        up = Up(segment, u, direction);
        return true;
    }

    /// <summary>The point of the spline nearest to <paramref name="point"/>, in the spline's coordinates.</summary>
    public SplineNearestPoint GetNearestPoint(Vector3 point) => GetNearestPoint(point, Matrix4x4.Identity);

    /// <summary>
    /// The nearest point as seen through <paramref name="placement"/> (spline coordinates to the
    /// query's coordinates); the returned position is in the query's coordinates.
    /// </summary>
    public SplineNearestPoint GetNearestPoint(Vector3 point, in Matrix4x4 placement)
    {
        if (Count == 0) return new SplineNearestPoint(Vector3.Zero, 0f, float.PositiveInfinity);
        EnsureCache();
        bool placed = !placement.IsIdentity;
        if (_segmentCount == 0)
        {
            var only = placed ? Vector3.Transform(_knots[0].Position, placement) : _knots[0].Position;
            return new SplineNearestPoint(only, 0f, Vector3.Distance(only, point));
        }

        // Coarse pass over the table's sample points, then refine between the neighbouring samples
        // by bisecting on the sign of (P - q)·P', which is zero at the foot of the perpendicular.
        // Minimising the distance itself stalls on float precision far from the curve. The
        // parameter x runs over segments: segment index plus the Bézier parameter u within it.
        int samples = _segmentCount * Subdivisions + (_closed ? 0 : 1);
        float bestX = 0f, bestDistanceSquared = float.PositiveInfinity;
        for (int g = 0; g < samples; g++)
        {
            float x = g / (float)Subdivisions;
            float d = Vector3.DistanceSquared(PlacedPosition(x, placement, placed), point);
            if (d < bestDistanceSquared)
            {
                bestDistanceSquared = d;
                bestX = x;
            }
        }

        const float step = 1f / Subdivisions;
        float lo = bestX - step, hi = bestX + step;
        if (!_closed)
        {
            lo = MathF.Max(lo, 0f);
            hi = MathF.Min(hi, _segmentCount);
        }
        // The foot may lie on either side of the best sample (a corner knot has two directions).
        float coarse = bestX;
        Refine(lo, coarse, point, placement, placed, ref bestX, ref bestDistanceSquared);
        Refine(coarse, hi, point, placement, placed, ref bestX, ref bestDistanceSquared);

        SplitX(bestX, out int segment, out float u);
        var position = PlacedPosition(bestX, placement, placed);
        return new SplineNearestPoint(position, ParameterOf(segment, u), MathF.Sqrt(bestDistanceSquared));
    }

    Vector3 PlacedPosition(float x, in Matrix4x4 placement, bool placed)
    {
        SplitX(x, out int segment, out float u);
        var p = Position(segment, u);
        return placed ? Vector3.Transform(p, placement) : p;
    }

    void Refine(float lo, float hi, Vector3 point, in Matrix4x4 placement, bool placed, ref float bestX, ref float bestDistanceSquared)
    {
        if (!(hi > lo) || Slope(lo, point, placement, placed) >= 0f || Slope(hi, point, placement, placed) <= 0f) return;
        for (int i = 0; i < 32 && hi - lo > 1e-7f; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Slope(mid, point, placement, placed) < 0f) lo = mid; else hi = mid;
        }
        float x = 0.5f * (lo + hi);
        float d = Vector3.DistanceSquared(PlacedPosition(x, placement, placed), point);
        if (d < bestDistanceSquared)
        {
            bestDistanceSquared = d;
            bestX = x;
        }
    }

    // Positive where moving on along the curve takes it away from the query.
    float Slope(float x, Vector3 point, in Matrix4x4 placement, bool placed)
    {
        SplitX(x, out int segment, out float u);
        var p = Position(segment, u);
        var d = Direction(segment, u);
        if (placed)
        {
            p = Vector3.Transform(p, placement);
            d = Vector3.TransformNormal(d, placement);
        }
        return Vector3.Dot(p - point, d);
    }

    // Segment-space x (wrapped or clamped) to segment index and local u.
    void SplitX(float x, out int segment, out float u)
    {
        if (_closed)
        {
            x %= _segmentCount;
            if (x < 0f) x += _segmentCount;
        }
        x = Math.Clamp(x, 0f, _segmentCount);
        segment = Math.Min((int)x, _segmentCount - 1);
        u = Math.Clamp(x - segment, 0f, 1f);
    }

    // Arc-length parameter of a segment-space point.
    float ParameterOf(int segment, float u)
    {
        if (_length <= Epsilon) return (segment + u) / _segmentCount;
        int j = Math.Min((int)(u * Subdivisions), Subdivisions - 1);
        float uj = j / (float)Subdivisions;
        float s = _segmentStart[segment] + _table[segment * (Subdivisions + 1) + j] + ArcLength(segment, uj, u);
        float t = Math.Clamp(s / _length, 0f, 1f);
        return _closed && t >= 1f ? 0f : t;
    }

    // ---- edits ----

    void Invalidate()
    {
        _dirty = true;
        Version++;
    }

    void RefreshAround(int index)
    {
        RefreshTangents(index);
        RefreshNeighbours(index);
    }

    void RefreshNeighbours(int index)
    {
        RefreshTangents(NeighbourIndex(index, -1));
        RefreshTangents(NeighbourIndex(index, +1));
    }

    void RefreshAllTangents()
    {
        for (int i = 0; i < Count; i++) ApplyMode(i, BezierTangent.Out);
    }

    // Only automatic knots depend on their neighbours.
    void RefreshTangents(int index)
    {
        if ((uint)index < (uint)Count && _modes[index] == TangentMode.AutoSmooth) ApplyMode(index, BezierTangent.Out);
    }

    int NeighbourIndex(int index, int direction)
    {
        int n = index + direction;
        if (n >= 0 && n < Count) return n;
        if (!_closed || Count < 2) return -1;
        return (n + Count) % Count;
    }

    void ApplyMode(int index, BezierTangent main)
    {
        var knot = _knots[index];
        switch (_modes[index])
        {
            case TangentMode.AutoSmooth:
                AutoTangents(index, out var tangentIn, out var tangentOut);
                var inverse = Quaternion.Inverse(knot.NormalizedRotation);
                knot.TangentIn = Vector3.Transform(tangentIn, inverse);
                knot.TangentOut = Vector3.Transform(tangentOut, inverse);
                break;
            case TangentMode.Linear:
                knot.TangentIn = Vector3.Zero;
                knot.TangentOut = Vector3.Zero;
                break;
            case TangentMode.Mirrored:
                if (main == BezierTangent.Out) knot.TangentIn = -knot.TangentOut;
                else knot.TangentOut = -knot.TangentIn;
                break;
            case TangentMode.Continuous:
                if (main == BezierTangent.Out) knot.TangentIn = Opposed(knot.TangentOut, knot.TangentIn.Length());
                else knot.TangentOut = Opposed(knot.TangentIn, knot.TangentOut.Length());
                break;
        }
        _knots[index] = knot;
    }

    static Vector3 Opposed(Vector3 leader, float length)
    {
        float leaderLength = leader.Length();
        return leaderLength > Epsilon ? leader * (-length / leaderLength) : Vector3.Zero;
    }

    // Catmull-Rom-like automatic tangents in the spline's coordinates. The direction bisects the
    // unit directions to the two neighbours; each handle's length is the one that makes a cubic
    // follow a circular arc through the neighbour (chord / (3 cos²(α/2)), α between chord and
    // tangent), so knots laid on a circle give a near-perfect circle and evenly spaced knots on a
    // line give an evenly paced straight line.
    void AutoTangents(int index, out Vector3 tangentIn, out Vector3 tangentOut)
    {
        var here = _knots[index].Position;
        int prevIndex = NeighbourIndex(index, -1), nextIndex = NeighbourIndex(index, +1);
        var toPrev = prevIndex >= 0 ? here - _knots[prevIndex].Position : Vector3.Zero;
        var toNext = nextIndex >= 0 ? _knots[nextIndex].Position - here : Vector3.Zero;
        float prevLength = toPrev.Length(), nextLength = toNext.Length();
        bool hasPrev = prevLength > Epsilon, hasNext = nextLength > Epsilon;

        Vector3 direction;
        if (hasPrev && hasNext)
        {
            var bisector = toPrev / prevLength + toNext / nextLength;
            float bisectorLength = bisector.Length();
            // A hairpin (next straight back over prev) has no bisector; head for the next knot.
            direction = bisectorLength > Epsilon ? bisector / bisectorLength : toNext / nextLength;
        }
        else if (hasNext) direction = toNext / nextLength;
        else if (hasPrev) direction = toPrev / prevLength;
        else
        {
            tangentIn = tangentOut = Vector3.Zero;
            return;
        }

        float outLength = hasNext ? ArcHandle(nextLength, Vector3.Dot(direction, toNext) / nextLength) : 0f;
        float inLength = hasPrev ? ArcHandle(prevLength, Vector3.Dot(direction, toPrev) / prevLength) : 0f;
        // An end knot mirrors its one handle so its unused side still points the natural way.
        if (!hasPrev) inLength = outLength;
        if (!hasNext) outLength = inLength;
        tangentOut = direction * outLength;
        tangentIn = -direction * inLength;
    }

    static float ArcHandle(float chord, float cosAngle)
    {
        // Beyond a right angle the arc rule blows up; cap the handle at two thirds of the chord.
        float c = Math.Clamp(cosAngle, 0f, 1f);
        return 2f * chord / (3f * (1f + c));
    }

    // ---- arc-length cache ----

    void EnsureCache()
    {
        if (!_dirty) return;
        int n = Count;
        _segmentCount = n < 2 ? 0 : (_closed ? n : n - 1);
        int segments = _segmentCount;
        if (_segmentStart.Length < segments + 1)
        {
            _controls = new Vector3[segments * 4];
            _ups = new Vector3[segments * 2];
            _segmentStart = new float[segments + 1];
            _table = new float[segments * (Subdivisions + 1)];
        }

        double total = 0;
        for (int s = 0; s < segments; s++)
        {
            var a = _knots[s];
            var b = _knots[(s + 1) % n];
            _controls[s * 4] = a.Position;
            _controls[s * 4 + 1] = a.Position + a.RotatedTangentOut;
            _controls[s * 4 + 2] = b.Position + b.RotatedTangentIn;
            _controls[s * 4 + 3] = b.Position;
            _ups[s * 2] = Vector3.Transform(Vector3.UnitY, a.NormalizedRotation);
            _ups[s * 2 + 1] = Vector3.Transform(Vector3.UnitY, b.NormalizedRotation);

            _segmentStart[s] = (float)total;
            int row = s * (Subdivisions + 1);
            double within = 0;
            _table[row] = 0f;
            for (int j = 0; j < Subdivisions; j++)
            {
                within += ArcLength(s, j / (float)Subdivisions, (j + 1) / (float)Subdivisions);
                _table[row + j + 1] = (float)within;
            }
            total += within;
        }
        _segmentStart[segments] = (float)total;
        _length = (float)total;
        _lookups = _nextLookup = 0;
        _dirty = false;
    }

    // Maps an arc-length parameter to a segment and the Bézier parameter u within it.
    // The last few lookups: a path follower asks for the same places several times a frame (the point
    // and the tangent at its progress, its look-ahead again for steering), and each lookup runs Newton
    // steps on the arc length.
    const int Remembered = 4;
    readonly int[] _lookupKey = new int[Remembered], _lookupSegment = new int[Remembered];
    readonly float[] _lookupU = new float[Remembered];
    int _lookups, _nextLookup;

    void FindSegment(float t, out int segment, out float u)
    {
        int key = BitConverter.SingleToInt32Bits(t);
        for (int i = 0; i < _lookups; i++)
            if (_lookupKey[i] == key)
            {
                segment = _lookupSegment[i];
                u = _lookupU[i];
                return;
            }
        LocateSegment(t, out segment, out u);
        int slot = _nextLookup;
        _nextLookup = (slot + 1) % Remembered;
        if (_lookups < Remembered) _lookups++;
        _lookupKey[slot] = key;
        _lookupSegment[slot] = segment;
        _lookupU[slot] = u;
    }

    void LocateSegment(float t, out int segment, out float u)
    {
        if (float.IsNaN(t)) t = 0f;
        if (_closed)
        {
            t -= MathF.Floor(t);
            if (t >= 1f) t = 0f;
        }
        else t = Math.Clamp(t, 0f, 1f);

        if (_length <= Epsilon)
        {
            // No extent to measure: spread t evenly over the segments.
            SplitX(t * _segmentCount, out segment, out u);
            return;
        }

        float s = t * _length;
        int lo = 0, hi = _segmentCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_segmentStart[mid] <= s) lo = mid; else hi = mid - 1;
        }
        segment = lo;
        float local = s - _segmentStart[segment];
        int row = segment * (Subdivisions + 1);

        int jlo = 0, jhi = Subdivisions - 1;
        while (jlo < jhi)
        {
            int mid = (jlo + jhi + 1) >> 1;
            if (_table[row + mid] <= local) jlo = mid; else jhi = mid - 1;
        }
        int j = jlo;
        float span = _table[row + j + 1] - _table[row + j];
        float fraction = span > 0f ? Math.Clamp((local - _table[row + j]) / span, 0f, 1f) : 0f;
        float u0 = j / (float)Subdivisions, u1 = (j + 1) / (float)Subdivisions;
        u = u0 + fraction * (u1 - u0);

        // Newton steps on the arc length from the table entry; linear interpolation alone is a
        // little off where the curve's speed changes within the sub-interval.
        if (span > 0f)
        {
            for (int i = 0; i < 2; i++)
            {
                float error = _table[row + j] + ArcLength(segment, u0, u) - local;
                float speed = Derivative(segment, u).Length();
                if (speed <= Epsilon || MathF.Abs(error) <= 1e-7f * _length) break;
                u = Math.Clamp(u - error / speed, u0, u1);
            }
        }
    }

    Vector3 Position(int segment, float u)
    {
        int c = segment * 4;
        float v = 1f - u;
        return v * v * v * _controls[c] + 3f * v * v * u * _controls[c + 1] +
               3f * v * u * u * _controls[c + 2] + u * u * u * _controls[c + 3];
    }

    Vector3 Derivative(int segment, float u)
    {
        int c = segment * 4;
        float v = 1f - u;
        return 3f * v * v * (_controls[c + 1] - _controls[c]) + 6f * v * u * (_controls[c + 2] - _controls[c + 1]) +
               3f * u * u * (_controls[c + 3] - _controls[c + 2]);
    }

    // Unit direction of travel. Where the derivative vanishes (a zero tangent at a knot) the curve
    // still moves off along its next control point, so look there.
    Vector3 Direction(int segment, float u)
    {
        var d = Derivative(segment, u);
        float length = d.Length();
        if (length > Epsilon * Epsilon) return d / length;
        int c = segment * 4;
        var fallback = u < 0.5f ? _controls[c + 2] - _controls[c] : _controls[c + 3] - _controls[c + 1];
        if (fallback.LengthSquared() <= Epsilon * Epsilon) fallback = _controls[c + 3] - _controls[c];
        length = fallback.Length();
        return length > Epsilon * Epsilon ? fallback / length : Vector3.Zero;
    }

    Vector3 Up(int segment, float u, Vector3 direction)
    {
        var up = Vector3.Lerp(_ups[segment * 2], _ups[segment * 2 + 1], u);
        up -= direction * Vector3.Dot(up, direction);
        float length = up.Length();
        if (length > Epsilon) return up / length;
        // The knots' up runs along the path here; any square vector will do, prefer one in the vertical plane.
        var side = Vector3.Cross(Vector3.UnitY, direction);
        if (side.LengthSquared() < Epsilon) side = Vector3.Cross(Vector3.UnitZ, direction);
        return Vector3.Normalize(Vector3.Cross(direction, side));
    }

    // Five-point Gauss-Legendre quadrature of the curve's speed over [a, b].
    float ArcLength(int segment, float a, float b)
    {
        if (b <= a) return 0f;
        float half = 0.5f * (b - a), mid = 0.5f * (a + b);
        return half * (
            0.5688889f * Derivative(segment, mid).Length() +
            0.4786287f * (Derivative(segment, mid - 0.5384693f * half).Length() + Derivative(segment, mid + 0.5384693f * half).Length()) +
            0.2369269f * (Derivative(segment, mid - 0.9061798f * half).Length() + Derivative(segment, mid + 0.9061798f * half).Length()));
    }
}
