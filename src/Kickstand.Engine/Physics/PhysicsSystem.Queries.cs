/*
 * Answers ray, sphere-sweep and overlap queries against the physics world and reports what was hit
 * as colliders. Each query validates its input, calls BeginQuery to store the layer mask and
 * trigger choice in fields, runs a cast, and converts the result to a RaycastHit or collider list.
 * Single rays and fans go through rays, while RaycastAll, SphereCast and OverlapSphere use the
 * Jitter2 dynamic tree. The filters read the shared fields during the cast, so one query must
 * finish before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

public sealed partial class PhysicsSystem
{
    // Filter state of the query in progress (queries run on the main thread, one at a time).
    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// Scratch list shared by RaycastAll and OverlapSphere. Both clear it before filling it, and
    /// again afterwards so that it holds no proxies between queries.
    /// </summary>
    readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>
    /// Root of the hierarchy the current sweep passes through; null means nothing is ignored.
    /// </summary>
    Transform? queryIgnore;

    /// <summary>
    /// Tree proxies that are not collider shapes are rejected here, which is what makes the later
    /// casts of a hit proxy to IColliderShape valid.
    /// </summary>
    bool Accepts(IDynamicTreeProxy proxy) => proxy is IColliderShape s && AcceptsCollider(s.Owner);

    /// <summary>
    /// The mask holds one bit per layer: a collider on layer 3 passes only if the mask contains 1
    /// &lt;&lt; 3 = 8. The registered and owner tests come first because the later ones need a live
    /// owner to read the layer and transform from.
    /// </summary>
    internal bool AcceptsCollider(Collider c) =>
        c.registered && c.owner is { } o && (queryMask & (1 << o.Layer)) != 0 && (queryTriggers || !c.IsTrigger)
        && (queryIgnore == null || !o.Transform.IsChildOf(queryIgnore));

    /// <summary>
    /// Runs before the shape is tested, so filtered colliders cannot hide an accepted one behind
    /// them.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray starting inside a collider does not hit that collider.
    static bool RayPost(DynamicTree.RayCastResult r) => !(r.Lambda <= 0f && r.Normal.IsZero());

    bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // Nor does a sweep hit what the sphere overlaps at its start.
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Must run before any cast, since it replaces the whole filter state. Clearing queryIgnore
    /// here keeps one sweep's ignored hierarchy out of the next query, so a caller that wants one
    /// has to set it after this call. Any trigger option other than Collide or Ignore falls back to
    /// QueriesHitTriggers.
    /// </summary>
    void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        Flush();
        queryIgnore = null;
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
    }

    /// <summary>
    /// Normalizes the direction, so that lambda along it is a distance in world units. Returns
    /// false with a zero vector when the length is tiny, NaN or infinite; the callers then report
    /// no hit.
    /// </summary>
    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        var len = direction.Length();
        unit = len > MathX.NormalizeEpsilon && float.IsFinite(len) ? direction / len : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    /// <summary>
    /// Turns NaN and negative distances into 0 and caps the rest at 1e30, so float.PositiveInfinity
    /// becomes a finite reach.
    /// </summary>
    static float Reach(float maxDistance) => float.IsNaN(maxDistance) || maxDistance < 0f ? 0f : MathF.Min(maxDistance, 1e30f);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin)) return false;
        BeginQuery(layerMask, triggers);
        if (!rays.Cast(origin, dir, Reach(maxDistance), out var shape, out var normal, out var lambda)) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToV(), Distance = lambda, Collider = ((IColliderShape)shape!).Owner };
        return true;
    }

    /// <summary>
    /// Rays that start close together and reach as far, cast at one go (a vehicle's sensors): each
    /// <paramref name="hit"/>[i] and <paramref name="hits"/>[i] as <see cref="Raycast"/> would give them.
    /// </summary>
    public void RaycastFan(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, Span<RaycastHit> hits, Span<bool> hit,
        float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The spans are checked before anything is written, so a mismatch throws with the outputs
        // untouched. hits and hit may be longer than origins; entries past n are left alone.
        int n = origins.Length;
        if (directions.Length != n || hits.Length < n || hit.Length < n) throw new ArgumentException("a fan needs a direction, a hit and a flag for every origin");
        var reach = Reach(maxDistance);
        // The scratch arrays are replaced together and only grow, so checking the length of one
        // covers them all. They may be longer than n, hence the slices below.
        if (fanDirs.Length < n)
        {
            fanDirs = new Vector3[n];
            fanUsable = new bool[n];
            fanShapes = new RigidBodyShape?[n];
            fanNormals = new JVector[n];
            fanLambdas = new float[n];
        }
        var dirs = fanDirs.AsSpan(0, n);
        var usable = fanUsable.AsSpan(0, n);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            hits[i] = default;
            hit[i] = false;
            // An unusable ray keeps its place in the fan, so index i means the same ray in every
            // span; its outputs stay default and false.
            usable[i] = Direction(directions[i], out dirs[i]) && JitterMath.IsFinite(origins[i]);
            any |= usable[i];
        }
        if (!any) return;
        BeginQuery(layerMask, triggers);
        // A fan reaching far has no small box round it: cast ray by ray.
        if (reach > FanReach)
        {
            for (int i = 0; i < n; i++)
            {
                if (!usable[i] || !rays.Cast(origins[i], dirs[i], reach, out var s, out var normal, out var lambda)) continue;
                hit[i] = true;
                hits[i] = new RaycastHit { Point = origins[i] + dirs[i] * lambda, Normal = normal.ToV(), Distance = lambda, Collider = ((IColliderShape)s!).Owner };
            }
            return;
        }
        var shapes = fanShapes.AsSpan(0, n);
        var normals = fanNormals.AsSpan(0, n);
        var lambdas = fanLambdas.AsSpan(0, n);
        rays.CastFan(origins, dirs, usable, reach, shapes, normals, lambdas);
        for (int i = 0; i < n; i++)
        {
            if (shapes[i] is not { } s) continue;
            hit[i] = true;
            hits[i] = new RaycastHit { Point = origins[i] + dirs[i] * lambdas[i], Normal = normals[i].ToV(), Distance = lambdas[i], Collider = ((IColliderShape)s).Owner };
        }
        // Drops the references so the field does not keep shapes alive between fans, and the next
        // fan starts with null slots.
        shapes.Clear();
    }

    const float FanReach = 200f;
    Vector3[] fanDirs = [];
    bool[] fanUsable = [];
    RigidBodyShape?[] fanShapes = [];
    JVector[] fanNormals = [];
    float[] fanLambdas = [];

    /// <summary>The same cast through Jitter2's broadphase tree, which <see cref="Raycast"/> must agree with.</summary>
    internal bool RaycastThroughTree(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin)) return false;
        BeginQuery(layerMask, triggers);
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Reach(maxDistance), rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToV(), Distance = lambda, Collider = ((IColliderShape)proxy!).Owner };
        return true;
    }

    /// <summary>Every hit along the ray (one per collider, the nearest), nearest first, into <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Cleared before validation, so a rejected ray leaves an empty list and not the previous
        // results.
        results.Clear();
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin)) return 0;
        BeginQuery(layerMask, triggers);
        var reach = Reach(maxDistance);
        candidates.Clear();
        // The tree is given no distance limit, so candidates may lie beyond the reach; the lambda
        // test in the loop drops them.
        world.DynamicTree.Query(candidates, origin.ToJ(), dir.ToJ());
        var o = origin.ToJ();
        var d = dir.ToJ();
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda)) continue;
            // The shape is tested directly here, bypassing RayPost, so the rule for rays starting
            // inside a collider is repeated.
            if (lambda <= 0f && normal.IsZero()) continue;
            if (lambda > reach) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // A collider can own several shapes. If its shapes are hit at 6 and then at 4, the
            // entry at 6 is replaced and the collider appears once, at 4.
            int existing = results.FindIndex(r => r.Collider == owner);
            var h = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToV(), Distance = lambda, Collider = owner };
            if (existing < 0) results.Add(h);
            else if (lambda < results[existing].Distance) results[existing] = h;
        }
        candidates.Clear();
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>As the sweep above, passing through every collider in the hierarchy of <paramref name="ignore"/> (a vehicle probing from its own centre).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, Transform? ignore)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is rejected along with zero and
        // negative ones.
        if (!(radius > 0f) || !Direction(direction, out var dir) || !JitterMath.IsFinite(origin)) return false;
        BeginQuery(layerMask, triggers);
        // Has to follow BeginQuery, which resets this field to null.
        queryIgnore = ignore;
        if (!world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), Reach(maxDistance), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        // The normal faces the sphere; the point is where the swept sphere first touches.
        var n = -normal.ToV();
        hit = new RaycastHit { Point = pointB.ToV(), Normal = n, Distance = lambda, Collider = ((IColliderShape)proxy!).Owner };
        queryIgnore = null;
        return true;
    }

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        // Unlike SphereCast, a radius of 0 is accepted and acts as a point test; NaN and negative
        // radii return 0.
        if (!(radius >= 0f) || !JitterMath.IsFinite(position)) return 0;
        BeginQuery(layerMask, triggers);
        candidates.Clear();
        // The box only narrows the candidates. A radius of 2 at x = 5 spans 3 to 7 on that axis,
        // and shapes touching just a corner of the box are sorted out by the distance test below.
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        world.DynamicTree.Query(candidates, box);
        // The floor keeps the support shape from collapsing to zero size when the radius is 0.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var p = position.ToJ();
        var q = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // Skips further shapes of a collider already listed, which also saves their distance
            // test.
            if (results.Contains(owner)) continue;
            // Only a successful distance result above 0 counts as separated; touching at exactly
            // 0, or no distance being found, counts as an overlap.
            if (shape.Distance(sphere, q, p, out _, out _, out _, out var distance) && distance > 0f) continue;
            results.Add(owner);
        }
        candidates.Clear();
        return results.Count;
    }
}
