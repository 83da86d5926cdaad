using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kickstand.Engine;

/// <summary>A ray prepared for box tests: its origin, the inverse of its direction, and its reach.</summary>
internal readonly struct BoxRay
{
    readonly Vector128<float> origin, inverse;
    public readonly float Reach;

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
/// A bounding-box tree over a fixed set of items, built in one go and walked by rays nearest box first,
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

    Node[] nodes = [];
    readonly int[] walkNodes = new int[StackSize];
    readonly float[] walkEnters = new float[StackSize];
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
        if (count == 0) { nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 }; nodeCount = 0; return; }
        Split(0, 0, count, 0);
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

    /// <summary>Visits every item whose box the ray enters before the nearest hit so far, nearest box first.</summary>
    public void Walk<T>(in BoxRay ray, ref float nearest, ref T visitor) where T : struct, IBoxVisitor
    {
        if (nodeCount == 0) return;
        if (!ray.Crosses(nodes[0].Min, nodes[0].Max, nearest, out var t0)) return;
        // The tree's own stack: a walk of one tree never starts another walk of the same tree.
        var stack = walkNodes;
        var enters = walkEnters;
        int top = 0;
        stack[top] = 0;
        enters[top++] = t0;
        while (top > 0)
        {
            --top;
            // A hit found since this node was pushed may lie nearer than the node's box.
            if (enters[top] > nearest) continue;
            ref var n = ref nodes[stack[top]];
            if (n.Count > 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    int k = order[i];
                    if (ray.Crosses(mins[k], maxs[k], nearest, out _)) visitor.Visit(k, ref nearest);
                }
                continue;
            }
            int a = n.First, b = n.First + 1;
            bool hitA = ray.Crosses(nodes[a].Min, nodes[a].Max, nearest, out var ta);
            bool hitB = ray.Crosses(nodes[b].Min, nodes[b].Max, nearest, out var tb);
            // The nearer child goes on the stack last, so it is walked first.
            if (hitA && hitB && ta > tb) { (a, b) = (b, a); (ta, tb) = (tb, ta); }
            if (hitB) { stack[top] = b; enters[top++] = tb; }
            if (hitA) { stack[top] = a; enters[top++] = ta; }
        }
    }
}
