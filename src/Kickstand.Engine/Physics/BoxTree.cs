using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kickstand.Engine;

/// <summary>A ray prepared for box tests: its origin, the inverse of its direction, and its reach.</summary>
internal readonly struct BoxRay
{
    readonly Vector128<float> origin, inverse;
    public readonly float Reach;
    public Vector3 Origin => origin.AsVector3();
    public Vector3 InverseDirection => inverse.AsVector3();

    public BoxRay(Vector3 origin, Vector3 unitDirection, float reach)
    {
        // A zero component becomes a tiny one: the slabs then never give 0 × ∞ (no NaN, so the plain
        // SIMD min and max below are exact), and the test stays conservative (touching counts as crossing).
        static float Safe(float d) => MathF.Abs(d) < 1e-30f ? (d < 0f ? -1e-30f : 1e-30f) : d;
        this.origin = origin.AsVector128();
        inverse = new Vector3(1f / Safe(unitDirection.X), 1f / Safe(unitDirection.Y), 1f / Safe(unitDirection.Z)).AsVector128();
        Reach = reach;
    }

    /// <summary>Whether the ray enters the box before <paramref name="limit"/>; <paramref name="enter"/> is where.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Crosses(in Vector3 min, in Vector3 max, float limit, out float enter)
    {
        // The fourth lanes are 0 (origin and inverse have w = 0): they hold the entry at no less than 0,
        // and are set to the limit for the exit.
        var t1 = (min.AsVector128() - origin) * inverse;
        var t2 = (max.AsVector128() - origin) * inverse;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, limit);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        enter = lo.ToScalar();
        return enter <= hi.ToScalar();
    }
}

/// <summary>What a walk of a <see cref="BoxTree"/> does with each item whose box the ray crosses.</summary>
internal interface IBoxVisitor
{
    /// <summary>Tests item <paramref name="item"/>; lowers <paramref name="nearest"/> on a nearer hit.</summary>
    void Visit(int item, ref float nearest);
}

/// <summary>
/// A bounding-box tree over a fixed set of items, built in one go as a binary tree and folded into
/// nodes of four children, whose four boxes a ray tests at once; walked nearest box first,
/// skipping boxes that start beyond the nearest hit so far. Boxes are widened a little so that a ray
/// grazing an item's box still tests it.
/// </summary>
internal sealed class BoxTree
{
    public const float Margin = 0.01f;
    const int LeafSize = 4;
    // Past this depth lists are halved by count, whatever their boxes, so no tree is deeper than
    // SpatialDepth + 31 and a walk's stack (one entry per level) stays small.
    const int SpatialDepth = 32, StackSize = SpatialDepth + 34;

    struct Node
    {
        public Vector3 Min, Max;
        // A leaf holds Count items from First in the order array; an inner node has its children at First and First + 1.
        public int First, Count;
    }

    // Four children a node, their boxes side by side in lanes. A child is a node (>= 0) or an item (~item).
    struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Used, Child;
    }

    Node[] nodes = [];
    Wide[] wide = [];
    int wideCount;
    // A walk pushes at most three more entries than it pops at each level.
    readonly int[] walkNodes = new int[3 * StackSize + 4];
    readonly float[] walkEnters = new float[3 * StackSize + 4];
    int nodeCount;
    int[] order = [];
    Vector3[] centres = [];
    Vector3[] mins = [], maxs = [];

    public int Count { get; private set; }

    /// <summary>Builds the tree over the boxes <paramref name="min"/>[i]..<paramref name="max"/>[i] of items 0..count-1.</summary>
    public void Build(Vector3[] min, Vector3[] max, int count)
    {
        Count = count;
        if (order.Length < count) { order = new int[count]; centres = new Vector3[count]; mins = new Vector3[count]; maxs = new Vector3[count]; }
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            mins[i] = min[i] - new Vector3(Margin);
            maxs[i] = max[i] + new Vector3(Margin);
            centres[i] = (mins[i] + maxs[i]) * 0.5f;
        }
        int capacity = Math.Max(1, 2 * count);
        if (nodes.Length < capacity) nodes = new Node[capacity];
        nodeCount = 1;
        wideCount = 0;
        if (count == 0) { nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 }; nodeCount = 0; return; }
        Split(0, 0, count, 0);
        if (wide.Length < nodeCount) wide = new Wide[nodeCount];
        Fold(0);
    }

    /// <summary>Makes a four-child node of binary node <paramref name="node"/>, opening the largest children while they fit.</summary>
    int Fold(int node)
    {
        // Slots: binary nodes (>= 0) or items (~item).
        Span<int> slots = stackalloc int[4];
        int used = 0;
        ref var n = ref nodes[node];
        if (n.Count > 0)
            for (int i = n.First; i < n.First + n.Count; i++) slots[used++] = ~order[i];
        else
        {
            slots[used++] = n.First;
            slots[used++] = n.First + 1;
            while (true)
            {
                int best = -1;
                float bestArea = -1f;
                for (int i = 0; i < used; i++)
                {
                    if (slots[i] < 0) continue;
                    ref var c = ref nodes[slots[i]];
                    int opens = c.Count > 0 ? c.Count : 2;
                    if (used - 1 + opens > 4) continue;
                    var d = c.Max - c.Min;
                    float area = d.X * d.Y + d.Y * d.Z + d.Z * d.X;
                    if (area > bestArea) { bestArea = area; best = i; }
                }
                if (best < 0) break;
                int open = slots[best];
                ref var o = ref nodes[open];
                slots[best] = slots[--used];
                if (o.Count > 0) for (int i = o.First; i < o.First + o.Count; i++) slots[used++] = ~order[i];
                else { slots[used++] = o.First; slots[used++] = o.First + 1; }
            }
        }
        int w = wideCount++;
        Span<float> lo = stackalloc float[12], hi = stackalloc float[12];
        Span<int> child = stackalloc int[4];
        Span<int> on = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = Vector3.Zero, b = Vector3.Zero;
            if (i < used)
            {
                int sl = slots[i];
                if (sl < 0) { a = mins[~sl]; b = maxs[~sl]; child[i] = sl; }
                else { a = nodes[sl].Min; b = nodes[sl].Max; child[i] = Fold(sl); }
                on[i] = -1;
            }
            lo[i] = a.X; lo[4 + i] = a.Y; lo[8 + i] = a.Z;
            hi[i] = b.X; hi[4 + i] = b.Y; hi[8 + i] = b.Z;
        }
        wide[w] = new Wide
        {
            MinX = Vector128.Create(lo[0], lo[1], lo[2], lo[3]),
            MinY = Vector128.Create(lo[4], lo[5], lo[6], lo[7]),
            MinZ = Vector128.Create(lo[8], lo[9], lo[10], lo[11]),
            MaxX = Vector128.Create(hi[0], hi[1], hi[2], hi[3]),
            MaxY = Vector128.Create(hi[4], hi[5], hi[6], hi[7]),
            MaxZ = Vector128.Create(hi[8], hi[9], hi[10], hi[11]),
            Used = Vector128.Create(on[0], on[1], on[2], on[3]),
            Child = Vector128.Create(child[0], child[1], child[2], child[3]),
        };
        return w;
    }

    void Split(int node, int first, int count, int depth)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var clo = lo;
        var chi = hi;
        for (int i = first; i < first + count; i++)
        {
            int k = order[i];
            lo = Vector3.Min(lo, mins[k]);
            hi = Vector3.Max(hi, maxs[k]);
            clo = Vector3.Min(clo, centres[k]);
            chi = Vector3.Max(chi, centres[k]);
        }
        ref var n = ref nodes[node];
        n.Min = lo;
        n.Max = hi;
        if (count <= LeafSize)
        {
            n.First = first;
            n.Count = count;
            return;
        }
        // Halve the longest side of the centres' box; when every centre falls on one side, halve the list.
        var size = chi - clo;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        float cut = (Component(clo, axis) + Component(chi, axis)) * 0.5f;
        int i0 = first, i1 = first + count - 1;
        while (i0 <= i1)
        {
            if (Component(centres[order[i0]], axis) < cut) i0++;
            else { (order[i0], order[i1]) = (order[i1], order[i0]); i1--; }
        }
        int left = i0 - first;
        if (left == 0 || left == count || depth >= SpatialDepth) left = count / 2;
        int children = nodeCount;
        nodeCount += 2;
        nodes[node].First = children;
        nodes[node].Count = 0;
        Split(children, first, left, depth + 1);
        Split(children + 1, first + left, count - left, depth + 1);
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The box round every item (widened), or false when the tree is empty.</summary>
    public bool Bounds(out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        if (nodeCount == 0) return false;
        min = nodes[0].Min;
        max = nodes[0].Max;
        return true;
    }

    /// <summary>Adds every item whose (widened) box overlaps <paramref name="min"/>..<paramref name="max"/> to <paramref name="into"/>.</summary>
    public void Collect(Vector3 min, Vector3 max, List<int> into)
    {
        if (nodeCount == 0) return;
        ref var root = ref nodes[0];
        if (root.Min.X > max.X || root.Min.Y > max.Y || root.Min.Z > max.Z || root.Max.X < min.X || root.Max.Y < min.Y || root.Max.Z < min.Z) return;
        var lx = Vector128.Create(min.X);
        var ly = Vector128.Create(min.Y);
        var lz = Vector128.Create(min.Z);
        var hx = Vector128.Create(max.X);
        var hy = Vector128.Create(max.Y);
        var hz = Vector128.Create(max.Z);
        var stack = walkNodes;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref wide[stack[--top]];
            var overlap = Vector128.LessThanOrEqual(n.MinX, hx) & Vector128.GreaterThanOrEqual(n.MaxX, lx)
                & Vector128.LessThanOrEqual(n.MinY, hy) & Vector128.GreaterThanOrEqual(n.MaxY, ly)
                & Vector128.LessThanOrEqual(n.MinZ, hz) & Vector128.GreaterThanOrEqual(n.MaxZ, lz);
            uint bits = (overlap.AsInt32() & n.Used).ExtractMostSignificantBits();
            for (; bits != 0; bits &= bits - 1)
            {
                int c = n.Child.GetElement(BitOperations.TrailingZeroCount(bits));
                if (c < 0) into.Add(~c);
                else stack[top++] = c;
            }
        }
    }

    /// <summary>Visits every item whose box the ray enters before the nearest hit so far, nearest box first.</summary>
    [SkipLocalsInit]
    public void Walk<T>(in BoxRay ray, ref float nearest, ref T visitor) where T : struct, IBoxVisitor
    {
        if (nodeCount == 0) return;
        if (!ray.Crosses(nodes[0].Min, nodes[0].Max, nearest, out var t0)) return;
        var ox = Vector128.Create(ray.Origin.X);
        var oy = Vector128.Create(ray.Origin.Y);
        var oz = Vector128.Create(ray.Origin.Z);
        var ix = Vector128.Create(ray.InverseDirection.X);
        var iy = Vector128.Create(ray.InverseDirection.Y);
        var iz = Vector128.Create(ray.InverseDirection.Z);
        // The tree's own stack: a walk of one tree never starts another walk of the same tree.
        var stack = walkNodes;
        var enters = walkEnters;
        Span<float> laneEnter = stackalloc float[4];
        Span<int> laneChild = stackalloc int[4];
        int top = 0;
        stack[top] = 0;
        enters[top++] = t0;
        while (top > 0)
        {
            --top;
            // A hit found since this node was pushed may lie nearer than the node's box.
            if (enters[top] > nearest) continue;
            ref var n = ref wide[stack[top]];
            var x1 = (n.MinX - ox) * ix;
            var x2 = (n.MaxX - ox) * ix;
            var y1 = (n.MinY - oy) * iy;
            var y2 = (n.MaxY - oy) * iy;
            var z1 = (n.MinZ - oz) * iz;
            var z2 = (n.MaxZ - oz) * iz;
            var enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
            var exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(nearest)));
            uint bits = (Vector128.LessThanOrEqual(enter, exit).AsInt32() & n.Used).ExtractMostSignificantBits();
            if (bits == 0) continue;
            if ((bits & (bits - 1)) == 0)
            {
                // One child crossed, the usual case deep down: no order to find.
                int lane = BitOperations.TrailingZeroCount(bits);
                int only = n.Child.GetElement(lane);
                if (only < 0) visitor.Visit(~only, ref nearest);
                else { stack[top] = only; enters[top++] = enter.GetElement(lane); }
                continue;
            }
            // The crossed children, nearest first.
            int k = 0;
            for (; bits != 0; bits &= bits - 1)
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                float e = enter.GetElement(lane);
                int c = n.Child.GetElement(lane);
                int j = k++;
                while (j > 0 && laneEnter[j - 1] > e) { laneEnter[j] = laneEnter[j - 1]; laneChild[j] = laneChild[j - 1]; j--; }
                laneEnter[j] = e;
                laneChild[j] = c;
            }
            // Items at once, nearest first; nodes onto the stack with the nearest on top.
            for (int i = 0; i < k; i++)
                if (laneChild[i] < 0 && laneEnter[i] <= nearest) visitor.Visit(~laneChild[i], ref nearest);
            for (int i = k - 1; i >= 0; i--)
                if (laneChild[i] >= 0) { stack[top] = laneChild[i]; enters[top++] = laneEnter[i]; }
        }
    }
}
