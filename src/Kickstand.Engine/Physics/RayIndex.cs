using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

/// <summary>
/// What ray casts walk instead of Jitter2's broadphase tree. That tree holds every terrain triangle as
/// a leaf of its own, so a ray along the ground crosses thousands of their boxes, and a layer mask
/// only turns them away one at a time at the leaves. Here each static collider is one leaf, checked
/// against the query's layers before any of its shapes (a mesh collider's triangles get a tree of
/// their own, or a grid of columns when it is a wide flat terrain), and colliders on bodies, few and moving, are checked one by one. Every shape is tested
/// with Jitter2's own ray test and the nearest accepted hit below the reach wins, as in the broadphase
/// walk, so the hits are the same.
/// </summary>
internal sealed class RayIndex(PhysicsSystem system)
{
    // A collider with more shapes than this gets a tree over them.
    const int ShapeTreeFrom = 8;
    // Static colliders added or moved since the last build wait in a list, tested one by one, until
    // there are this many (a prop moved every frame never forces a build).
    const int RebuildAt = 16;

    sealed class Entry(Collider collider, RigidBodyShape[] shapes)
    {
        public readonly Collider Collider = collider;
        public readonly RigidBodyShape[] Shapes = shapes;
        public BoxTree? Tree;
        public GroundGrid? Grid;
        public Vector3 Min, Max;
        // The shapes' boxes are to be read again (new, or moved by code).
        public bool Stale = true;
        public bool InTree, Loose, Gone;
    }

    readonly List<Entry> all = new();
    readonly Dictionary<Collider, Entry> byCollider = new();
    readonly List<Entry> loose = new();
    readonly List<Collider> onBodies = new();
    Entry[] treeEntries = [];
    readonly BoxTree tree = new();
    int goneFromTree;
    Vector3[] scratchMin = [], scratchMax = [];

    // The ray in progress and its nearest hit.
    BoxRay ray;
    JVector rayOrigin, rayDirection;
    RigidBodyShape? hitShape;
    JVector hitNormal;

    /// <summary>A collider entered the world with its shapes (static, or on a body).</summary>
    public void Added(Collider c)
    {
        if (c.shapes is not { Count: > 0 } shapes) return;
        if (c.host != null)
        {
            onBodies.Add(c);
            return;
        }
        var e = new Entry(c, shapes.ToArray());
        all.Add(e);
        byCollider[c] = e;
        e.Loose = true;
        loose.Add(e);
    }

    /// <summary>A collider's shapes left the world.</summary>
    public void Removed(Collider c)
    {
        if (onBodies.Remove(c)) return;
        if (!byCollider.Remove(c, out var e)) return;
        e.Gone = true;
        all.Remove(e);
        if (e.Loose) loose.Remove(e);
        if (e.InTree) goneFromTree++;
    }

    /// <summary>A static collider was moved by code: its shapes stand elsewhere now.</summary>
    public void Moved(Collider c)
    {
        if (!byCollider.TryGetValue(c, out var e)) return;
        e.Stale = true;
        if (e.InTree) { e.InTree = false; goneFromTree++; }
        if (!e.Loose) { e.Loose = true; loose.Add(e); }
    }

    void Prepare()
    {
        if (loose.Count > RebuildAt || goneFromTree > RebuildAt * 4) Rebuild();
        for (int i = 0; i < loose.Count; i++)
            if (loose[i].Stale) Gather(loose[i]);
    }

    void Rebuild()
    {
        if (treeEntries.Length < all.Count) treeEntries = new Entry[Math.Max(all.Count, 2 * treeEntries.Length)];
        else Array.Clear(treeEntries);
        Grow(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.Stale) Gather(e);
            e.InTree = true;
            e.Loose = false;
            treeEntries[i] = e;
        }
        // Gather used the scratch arrays for shape trees: fill them with the colliders' boxes after.
        for (int i = 0; i < all.Count; i++) { scratchMin[i] = all[i].Min; scratchMax[i] = all[i].Max; }
        tree.Build(scratchMin, scratchMax, all.Count);
        loose.Clear();
        goneFromTree = 0;
    }

    void Grow(int n)
    {
        if (scratchMin.Length >= n) return;
        scratchMin = new Vector3[Math.Max(n, 2 * scratchMin.Length)];
        scratchMax = new Vector3[scratchMin.Length];
    }

    void Gather(Entry e)
    {
        e.Stale = false;
        var shapes = e.Shapes;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool withTree = shapes.Length > ShapeTreeFrom;
        if (withTree) Grow(shapes.Length);
        for (int i = 0; i < shapes.Length; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            var lo = box.Min.ToV();
            var hi = box.Max.ToV();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            if (withTree) { scratchMin[i] = lo; scratchMax[i] = hi; }
        }
        e.Min = min - new Vector3(BoxTree.Margin);
        e.Max = max + new Vector3(BoxTree.Margin);
        if (withTree && GroundGrid.Suits(min, max, shapes.Length))
        {
            e.Grid ??= new GroundGrid();
            e.Grid.Build(scratchMin, scratchMax, shapes.Length);
        }
        else if (withTree)
        {
            e.Tree ??= new BoxTree();
            e.Tree.Build(scratchMin, scratchMax, shapes.Length);
        }
    }

    /// <summary>The nearest accepted hit nearer than <paramref name="reach"/> along the unit direction <paramref name="dir"/>.</summary>
    public bool Cast(Vector3 origin, Vector3 dir, float reach, out RigidBodyShape? shape, out JVector normal, out float lambda)
    {
        Prepare();
        ray = new BoxRay(origin, dir, reach);
        rayOrigin = origin.ToJ();
        rayDirection = dir.ToJ();
        hitShape = null;
        hitNormal = JVector.Zero;
        float nearest = reach;

        var top = new TopVisitor(this);
        tree.Walk(ray, ref nearest, ref top);
        for (int i = 0; i < loose.Count; i++)
        {
            var e = loose[i];
            if (ray.Crosses(e.Min, e.Max, nearest, out _)) TestEntry(e, ref nearest);
        }
        for (int i = 0; i < onBodies.Count; i++)
        {
            var c = onBodies[i];
            if (!system.AcceptsCollider(c) || c.shapes == null) continue;
            var shapes = c.shapes;
            for (int k = 0; k < shapes.Count; k++) TestBoxed(shapes[k], ref nearest);
        }

        shape = hitShape;
        normal = hitNormal;
        lambda = nearest;
        hitShape = null;
        return shape != null;
    }

    // A fan's candidates: what its rays' reach overlaps, of the layers and kinds the query takes.
    // Room for the most a fan can gather, so the first crowded corner of a ride does not grow them.
    readonly List<int> fanItems = new(256);
    readonly List<Entry> fanEntries = new(256);
    readonly List<RigidBodyShape> fanShapes = new(256);

    /// <summary>
    /// Rays that start close together and reach as far (a vehicle's sensors): what they can meet is
    /// gathered once, from the box round all of them, and each ray tests only that. Every ray's hit is
    /// the nearest accepted one, as <see cref="Cast"/> finds it.
    /// </summary>
    public void CastFan(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> dirs, ReadOnlySpan<bool> usable, float reach,
        Span<RigidBodyShape?> shapes, Span<JVector> normals, Span<float> lambdas)
    {
        Prepare();
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < origins.Length; i++)
        {
            if (!usable[i]) continue;
            var end = origins[i] + dirs[i] * reach;
            lo = Vector3.Min(lo, Vector3.Min(origins[i], end));
            hi = Vector3.Max(hi, Vector3.Max(origins[i], end));
        }
        lo -= new Vector3(BoxTree.Margin);
        hi += new Vector3(BoxTree.Margin);

        fanItems.Clear();
        fanEntries.Clear();
        fanShapes.Clear();
        tree.Collect(lo, hi, fanItems);
        for (int i = 0; i < fanItems.Count; i++)
        {
            var e = treeEntries[fanItems[i]];
            if (e.InTree && !e.Gone && system.AcceptsCollider(e.Collider)) fanEntries.Add(e);
        }
        for (int i = 0; i < loose.Count; i++)
        {
            var e = loose[i];
            if (Overlaps(e.Min, e.Max, lo, hi) && system.AcceptsCollider(e.Collider)) fanEntries.Add(e);
        }
        for (int i = 0; i < onBodies.Count; i++)
        {
            var c = onBodies[i];
            if (!system.AcceptsCollider(c) || c.shapes == null) continue;
            foreach (var sh in c.shapes)
            {
                var box = sh.WorldBoundingBox;
                if (Overlaps(box.Min.ToV() - new Vector3(BoxTree.Margin), box.Max.ToV() + new Vector3(BoxTree.Margin), lo, hi)) fanShapes.Add(sh);
            }
        }

        for (int r = 0; r < origins.Length; r++)
        {
            shapes[r] = null;
            if (!usable[r]) continue;
            ray = new BoxRay(origins[r], dirs[r], reach);
            rayOrigin = origins[r].ToJ();
            rayDirection = dirs[r].ToJ();
            hitShape = null;
            hitNormal = JVector.Zero;
            float nearest = reach;
            for (int i = 0; i < fanEntries.Count; i++)
            {
                var e = fanEntries[i];
                if (ray.Crosses(e.Min, e.Max, nearest, out _)) TestAccepted(e, ref nearest);
            }
            for (int i = 0; i < fanShapes.Count; i++) TestBoxed(fanShapes[i], ref nearest);
            shapes[r] = hitShape;
            normals[r] = hitNormal;
            lambdas[r] = nearest;
            hitShape = null;
        }
        fanEntries.Clear();
        fanShapes.Clear();
    }

    static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMin.Y <= bMax.Y && aMin.Z <= bMax.Z && aMax.X >= bMin.X && aMax.Y >= bMin.Y && aMax.Z >= bMin.Z;

    void TestEntry(Entry e, ref float nearest)
    {
        if (!system.AcceptsCollider(e.Collider)) return;
        TestAccepted(e, ref nearest);
    }

    void TestAccepted(Entry e, ref float nearest)
    {
        if (e.Grid != null)
        {
            var g = new ShapeVisitor(this, e.Shapes);
            e.Grid.Walk(ray, rayDirection.ToV(), ref nearest, ref g);
            return;
        }
        if (e.Tree != null)
        {
            var v = new ShapeVisitor(this, e.Shapes);
            e.Tree.Walk(ray, ref nearest, ref v);
            return;
        }
        var shapes = e.Shapes;
        for (int i = 0; i < shapes.Length; i++) TestBoxed(shapes[i], ref nearest);
    }

    void TestBoxed(RigidBodyShape s, ref float nearest)
    {
        var box = s.WorldBoundingBox;
        if (ray.Crosses(box.Min.ToV() - new Vector3(BoxTree.Margin), box.Max.ToV() + new Vector3(BoxTree.Margin), nearest, out _)) Test(s, ref nearest);
    }

    void Test(RigidBodyShape s, ref float nearest)
    {
        if (s is TransformedShape { OriginalShape: SphereShape sphere } t && s.RigidBody is { } body && StartsWellInside(t, sphere, body)) return;
        if (!s.RayCast(rayOrigin, rayDirection, out var normal, out var lambda)) return;
        // A ray starting inside a collider does not hit that collider.
        if (lambda <= 0f && normal.IsZero()) return;
        if (!(lambda < nearest)) return;
        nearest = lambda;
        hitShape = s;
        hitNormal = normal;
    }

    // A ray starting well inside a sphere would be turned away below (it does not hit what holds its
    // start), after Jitter2's support-map search had found it inside: an AI bike's sensors start inside
    // its front wheel every frame. Well inside: the search's own tolerance is far smaller than the margin.
    bool StartsWellInside(TransformedShape t, SphereShape sphere, RigidBody body)
    {
        var local = JVector.ConjugatedTransform(rayOrigin - body.Position, body.Orientation) - t.Translation;
        float r = sphere.Radius * 0.99f - 1e-3f;
        return r > 0f && local.LengthSquared() < r * r;
    }

    readonly struct TopVisitor(RayIndex index) : IBoxVisitor
    {
        public void Visit(int item, ref float nearest)
        {
            var e = index.treeEntries[item];
            if (e.InTree && !e.Gone) index.TestEntry(e, ref nearest);
        }
    }

    readonly struct ShapeVisitor(RayIndex index, RigidBodyShape[] shapes) : IBoxVisitor
    {
        public void Visit(int item, ref float nearest) => index.Test(shapes[item], ref nearest);
    }
}
