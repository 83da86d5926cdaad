using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickstand.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>One touching or overlapping pair of colliders, kept from tick to tick.</summary>
    sealed class Pair
    {
        public Collider A = null!, B = null!; // A has the lower id
        public bool Trigger;
        public bool SeenThisTick, IsNew, Dropped;
        public int ContactCount;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly float[] Separations = new float[4];
        public Vector3 Normal;          // from A towards B
        public Vector3 VelocityA, VelocityB;
    }

    // Sized for a ride (two bikes, a ragdoll, the wheels on many terrain triangles) so the tick does not grow them.
    readonly Dictionary<long, Pair> pairs = new(256);
    readonly List<Pair> pairOrder = new(256);
    readonly Stack<Pair> pairPool = new(256);
    readonly Collision collisionA = new(), collisionB = new();

    // Pairs made up front: a new pair in a ride (a trigger passed, a wheel on a new triangle) takes one of these.
    void ReservePairs()
    {
        while (pairPool.Count < 64) pairPool.Push(new Pair());
    }

    static long PairKey(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    Pair Touch(Collider a, Collider b, bool trigger, out bool firstThisTick)
    {
        var key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            (p.A, p.B) = a.id < b.id ? (a, b) : (b, a);
            p.Trigger = trigger;
            p.IsNew = true;
            p.SeenThisTick = false;
            p.Dropped = false;
            pairs.Add(key, p);
            pairOrder.Add(p);
        }
        firstThisTick = !p.SeenThisTick;
        p.SeenThisTick = true;
        return p;
    }

    void BeginContactTick()
    {
        for (int i = 0; i < pairOrder.Count; i++) pairOrder[i].SeenThisTick = false;
    }

    internal void RecordTrigger(Collider a, Collider b) => Touch(a, b, trigger: true, out _);

    static Vector3 BodyVelocity(Collider c) => c.host is { } rb ? rb.stepStartVelocity : Vector3.Zero;

    JVector BodyPosition(Collider c) => c.host?.body?.Position ?? c.staticBody?.Position ?? JVector.Zero;

    /// <summary>
    /// Reads Jitter2's contact manifolds after a step; the first step of the tick that sees a pair gives
    /// its points. Only the awake ones: a sleeping group's contacts stand as they were (see <see cref="DeliverAll"/>).
    /// </summary>
    void CollectContacts()
    {
        var all = world.RawData.ActiveContacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref var cd = ref all[i];
            // A contact the step solved counts as touching even when it broke as the bodies moved on in
            // the same step: a rolling wheel's contact point slides round the tyre and breaks in nearly
            // every step, to be found again at the start of the next.
            uint valid = (cd.UsageMask | cd.UsageMask >> 4) & ContactData.MaskContactAll;
            if (valid == 0) continue;
            var c1 = OwnerOf(cd.Key.Key1);
            var c2 = OwnerOf(cd.Key.Key2);
            if (c1 == null || c2 == null) continue;
            var p = Touch(c1, c2, trigger: false, out bool first);
            if (!first) continue;
            bool flip = p.A != c1;
            var origin1 = BodyPosition(c1).ToV();
            p.ContactCount = 0;
            for (int k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0) continue;
                ref var contact = ref Slot(ref cd, k);
                var p1 = origin1 + contact.RelativePosition1.ToV();
                var origin2 = BodyPosition(c2).ToV();
                var p2 = origin2 + contact.RelativePosition2.ToV();
                var n = contact.Normal.ToV();
                p.Points[p.ContactCount] = (p1 + p2) * 0.5f;
                p.Separations[p.ContactCount] = Vector3.Dot(p2 - p1, n);
                p.Normal = flip ? -n : n;
                p.ContactCount++;
            }
            p.VelocityA = BodyVelocity(p.A);
            p.VelocityB = BodyVelocity(p.B);
        }
    }

    static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Enter, stay and exit callbacks, once per pair per tick, to both sides.</summary>
    void DeliverContacts()
    {
        delivering = true;
        try { DeliverAll(); }
        finally { delivering = false; }
        // Drop pairs that ended, keeping the order of the rest.
        int w = 0;
        for (int i = 0; i < pairOrder.Count; i++)
        {
            var p = pairOrder[i];
            if (!p.Dropped && p.SeenThisTick && p.A.registered && p.B.registered) { pairOrder[w++] = p; continue; }
            if (!p.Dropped) pairs.Remove(PairKey(p.A, p.B));
            Recycle(p);
        }
        pairOrder.RemoveRange(w, pairOrder.Count - w);
    }

    /// <summary>Pairs of solid colliders touching after the last tick (triggers not counted).</summary>
    public int ContactPairCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pairOrder.Count; i++)
                if (!pairOrder[i].Trigger && pairOrder[i].ContactCount > 0) n++;
            return n;
        }
    }

    // Callbacks may take colliders out of the world; their pairs are then only marked until delivery ends.
    bool delivering;

    void DeliverAll()
    {
        for (int i = 0; i < pairOrder.Count; i++)
        {
            var p = pairOrder[i];
            if (p.Dropped) continue;
            if (!p.SeenThisTick && Asleep(p.A) && Asleep(p.B)) p.SeenThisTick = true; // sleeping bodies are not tested: what touched still does
            if (!p.A.registered || !p.B.registered) continue;
            var phase = p.SeenThisTick ? (p.IsNew ? Phase.Enter : Phase.Stay) : Phase.Exit;
            p.IsNew = false;
            if (p.Trigger) DeliverTrigger(p, phase);
            else DeliverCollision(p, phase);
        }
    }

    void Recycle(Pair p)
    {
        p.A = p.B = null!;
        p.Dropped = false;
        p.ContactCount = 0;
        pairPool.Push(p);
    }

    static bool Asleep(Collider c) => c.host?.body is not { } b || !b.IsActive;

    /// <summary>A collider leaving the world ends its pairs without callbacks.</summary>
    void DropPairs(Collider c)
    {
        for (int i = pairOrder.Count - 1; i >= 0; i--)
        {
            var p = pairOrder[i];
            if (p.Dropped || (p.A != c && p.B != c)) continue;
            pairs.Remove(PairKey(p.A, p.B));
            if (delivering) { p.Dropped = true; continue; }
            pairOrder.RemoveAt(i);
            Recycle(p);
        }
    }

    enum Phase { Enter, Stay, Exit }

    void DeliverTrigger(Pair p, Phase phase)
    {
        SendTrigger(p.A, p.B, phase);
        if (p.A.registered && p.B.registered) SendTrigger(p.B, p.A, phase);
    }

    void DeliverCollision(Pair p, Phase phase)
    {
        Fill(collisionA, p, forA: true);
        SendCollision(p.A, collisionA, phase);
        if (!p.A.registered || !p.B.registered) return;
        Fill(collisionB, p, forA: false);
        SendCollision(p.B, collisionB, phase);
    }

    static void Fill(Collision c, Pair p, bool forA)
    {
        var self = forA ? p.A : p.B;
        var other = forA ? p.B : p.A;
        c.ThisCollider = self;
        c.Collider = other;
        c.RelativeVelocity = forA ? p.VelocityB - p.VelocityA : p.VelocityA - p.VelocityB;
        // Normals point at the side receiving the callback.
        var n = forA ? -p.Normal : p.Normal;
        c.contactList.Clear();
        for (int i = 0; i < p.ContactCount; i++) c.contactList.Add(new ContactPoint(p.Points[i], n, p.Separations[i], self, other));
    }

    // Made with the type, not at the first contact of each kind (which may come in the middle of a ride).
    static readonly Action<Behaviour, Collider> triggerEnter = static (b, o) => b.TriggerEnter(o),
        triggerStay = static (b, o) => b.TriggerStay(o), triggerExit = static (b, o) => b.TriggerExit(o);
    static readonly Action<Behaviour, Collision> collisionEnter = static (b, c) => b.CollisionEnter(c),
        collisionStay = static (b, c) => b.CollisionStay(c), collisionExit = static (b, c) => b.CollisionExit(c);

    static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        switch (phase)
        {
            case Phase.Enter: Send(self, HookFlags.TriggerEnter, other, triggerEnter, nameof(Behaviour.TriggerEnter)); break;
            case Phase.Stay: Send(self, HookFlags.TriggerStay, other, triggerStay, nameof(Behaviour.TriggerStay)); break;
            default: Send(self, HookFlags.TriggerExit, other, triggerExit, nameof(Behaviour.TriggerExit)); break;
        }
    }

    static void SendCollision(Collider self, Collision collision, Phase phase)
    {
        switch (phase)
        {
            case Phase.Enter: Send(self, HookFlags.CollisionEnter, collision, collisionEnter, nameof(Behaviour.CollisionEnter)); break;
            case Phase.Stay: Send(self, HookFlags.CollisionStay, collision, collisionStay, nameof(Behaviour.CollisionStay)); break;
            default: Send(self, HookFlags.CollisionExit, collision, collisionExit, nameof(Behaviour.CollisionExit)); break;
        }
    }

    /// <summary>Calls the hook on every component that wants it, on the collider's object and its body's; a failing one is logged.</summary>
    static void Send<T>(Collider self, HookFlags flag, T arg, Action<Behaviour, T> hook, string name)
    {
        var ledger = World.Current?.Allocations;
        foreach (var target in Targets(self))
        {
            if (target == null) continue;
            var comps = target.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var b = comps[i];
                if (!Wants(b, flag)) continue;
                long bytes = ledger?.Begin() ?? 0;
                try { hook(b, arg); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.{name} on '{target.Name}' failed: {e}"); }
                ledger?.End(name, b.GetType(), bytes);
            }
        }
    }

    /// <summary>The collider's own object and, when different, its body's object.</summary>
    static TargetPair Targets(Collider c)
    {
        var own = c.SceneObject;
        var body = c.host?.SceneObject;
        return new TargetPair(own.ActiveInHierarchy ? own : null, body != null && body != own && body.ActiveInHierarchy ? body : null);
    }

    readonly struct TargetPair(SceneObject? first, SceneObject? second)
    {
        public Enumerator GetEnumerator() => new(first, second);
        public struct Enumerator(SceneObject? first, SceneObject? second)
        {
            int i = -1;
            public SceneObject? Current => i == 0 ? first : second;
            public bool MoveNext() => ++i < 2;
        }
    }

    [Flags]
    enum HookFlags
    {
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    }

    static readonly Dictionary<Type, HookFlags> hookCache = new();

    /// <summary>Only enabled components that override the hook are called (no work for the rest).</summary>
    static bool Wants(Behaviour b, HookFlags flag)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled) return false;
        return (HooksOf(b.GetType()) & flag) != 0;
    }

    /// <summary>Looks the object's component types up ahead of their first contact (the look-up allocates once per type).</summary>
    static void LearnHooks(SceneObject? obj)
    {
        if (obj == null) return;
        foreach (var b in obj.components) HooksOf(b.GetType());
    }

    static HookFlags HooksOf(Type t)
    {
        HookFlags f;
        lock (hookCache)
        {
            if (!hookCache.TryGetValue(t, out f))
            {
                f = HookFlags.None;
                if (Overrides(t, nameof(Behaviour.TriggerEnter))) f |= HookFlags.TriggerEnter;
                if (Overrides(t, nameof(Behaviour.TriggerStay))) f |= HookFlags.TriggerStay;
                if (Overrides(t, nameof(Behaviour.TriggerExit))) f |= HookFlags.TriggerExit;
                if (Overrides(t, nameof(Behaviour.CollisionEnter))) f |= HookFlags.CollisionEnter;
                if (Overrides(t, nameof(Behaviour.CollisionStay))) f |= HookFlags.CollisionStay;
                if (Overrides(t, nameof(Behaviour.CollisionExit))) f |= HookFlags.CollisionExit;
                hookCache[t] = f;
            }
        }
        return f;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
