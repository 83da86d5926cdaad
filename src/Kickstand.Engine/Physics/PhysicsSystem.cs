using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Kickstand.Engine;

/// <summary>
/// The physics of one world, over Jitter2. Each engine physics tick runs as two Jitter2 steps of
/// half the fixed step (Jitter2 wants at most 1/60 s per step). Pushes gathered during the tick
/// are applied by this layer itself, in the step that ends the tick: Jitter2's own force
/// accumulator would only act one step later.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    public const int SubstepsPerTick = 2;

    internal readonly JWorld world = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> dirtyColliders = new();
    // Transforms with bodies or colliders, watched so a move by code reaches the simulation; and those
    // moved since the last step.
    readonly Dictionary<Transform, MoveWatch> watches = new();
    readonly List<MoveWatch> movedTransforms = new();
    // Set while this layer writes poses back, which are no moves by code.
    bool writingPoses;
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly uint[] layerCollides = new uint[Layers.Count];
    readonly Filters filters;
    readonly RayIndex rays;
    bool bodyOrderDirty;
    int nextColliderId;
    long tickCount;

    // One "physics" trace line every 50 ticks (a second at the default step), to compare runs by their contacts.
    const int TraceEveryTicks = 50;
    readonly Action<System.Text.Json.Utf8JsonWriter> writeCounts;

    void WriteCounts(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteNumber("bodies", bodies.Count);
        w.WriteNumber("awake", AwakeBodyCount);
        w.WriteNumber("contacts", ContactPairCount);
    }

    public PhysicsSystem()
    {
        writeCounts = WriteCounts;
        Array.Fill(layerCollides, uint.MaxValue);
        world.SubstepCount = 1;
        // Jitter2's regular solver takes contacts in an order that changes from one process to the next,
        // so the same ride with the same input ends somewhere else each time; this one orders them by
        // creation.
        world.SolveMode = Jitter2.SolveMode.Deterministic;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        filters = new Filters(this);
        rays = new RayIndex(this);
        world.DynamicTree.Filter = Filters.TreeFilter;
        world.BroadPhaseFilter = filters;
        world.NarrowPhaseFilter = filters;
        world.PreSubStep += filters.ApplyContactFriction;
        JitterStorage.ReserveWorld(world);
        ReservePairs();
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>The physics of the world the object lives in, created on first use.</summary>
    internal static PhysicsSystem Of(SceneObject obj) => (obj.World ?? World.Require).GetSystem<PhysicsSystem>();

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Solver iterations per Jitter2 step for the whole world.</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.Item1;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.Item2);
    }

    internal void RequestSolverIterations(int n)
    {
        if (n > SolverIterations) SolverIterations = n;
    }

    /// <summary>Queries see triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; }

    public int BodyCount => bodies.Count;

    /// <summary>Bodies Jitter2 still simulates: not asleep, not kinematic.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in bodies)
                if (rb.body is { IsActive: true } && !rb.IsKinematic) n++;
            return n;
        }
    }
    public int ColliderCount => colliders.Count;

    // --- layers -------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) throw new ArgumentOutOfRangeException(a < 0 || a >= Layers.Count ? nameof(a) : nameof(b));
        if (ignore) { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        else { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < Layers.Count && (uint)b < Layers.Count && (layerCollides[a] & (1u << b)) == 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with.</summary>
    public LayerMask GetLayerCollisionMask(int layer) => (uint)layer < Layers.Count ? new LayerMask((int)layerCollides[layer]) : LayerMask.Nothing;

    // --- registration ------------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.system == this && rb.body != null) return;
        rb.system = this;
        var t = rb.Transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Friction = PhysicsMaterial.DefaultFriction;
        ApplySleepRules(b);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        b.Orientation = t.Rotation.ToJ();
        b.Position = t.Position.ToJ();
        rb.appliedCenter = Vector3.Zero;
        rb.body = b;
        b.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * rb.Mass, 0.1f * rb.Mass, 0.1f * rb.Mass), rb.Mass);
        JitterStorage.ReserveBody(b);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.StoredVelocity.ToJ();
            b.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb.massDirty = true;
        rb.ClearPushes();
        rb.currPosition = rb.prevPosition = t.Position;
        rb.currRotation = rb.prevRotation = t.Rotation;
        rb.depth = Depth(t);
        rb.watch = Watch(t);
        bodies.Add(rb);
        bodyOrderDirty = true;
        RequestSolverIterations(rb.SolverIterations);
        // Colliders below may have belonged to a body further up, or been static.
        foreach (var c in colliders)
            if (c.Transform == t || c.Transform.IsChildOf(t)) MarkColliderDirty(c);
        JointsBodyChanged(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.system != this || rb.body == null) return;
        var b = rb.body;
        rb.ResetStoredMotion();
        foreach (var c in rb.colliders)
        {
            rays.Removed(c);
            ForgetShapes(c);
            c.shapes = null;
            c.host = null;
            MarkColliderDirty(c);
        }
        rb.colliders.Clear();
        world.Remove(b);
        rb.body = null;
        bodies.Remove(rb);
        Unwatch(rb.Transform);
        rb.watch = null;
        JointsBodyChanged(rb);
    }

    internal void Register(Collider c)
    {
        if (c.registered && c.system == this) return;
        c.system = this;
        c.registered = true;
        c.id = ++nextColliderId;
        colliders.Add(c);
        Watch(c.Transform);
        MarkColliderDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered || c.system != this) return;
        c.registered = false;
        Detach(c);
        Unwatch(c.Transform);
        colliders.Remove(c);
        dirtyColliders.Remove(c);
        DropPairs(c);
    }

    /// <summary>One watched transform: how many bodies and colliders sit on it, and whether code moved it since the last step.</summary>
    internal sealed class MoveWatch(PhysicsSystem system, Transform transform) : ITransformWatcher
    {
        public readonly Transform Transform = transform;
        public int Users;
        public bool Moved;

        public void TransformChanged(Transform _)
        {
            if (system.writingPoses || Moved) return;
            Moved = true;
            system.movedTransforms.Add(this);
        }
    }

    MoveWatch Watch(Transform t)
    {
        if (!watches.TryGetValue(t, out var w))
        {
            w = new MoveWatch(this, t);
            watches.Add(t, w);
            t.AddWatcher(w);
        }
        w.Users++;
        return w;
    }

    void Unwatch(Transform t)
    {
        if (!watches.TryGetValue(t, out var w) || --w.Users > 0) return;
        watches.Remove(t);
        t.RemoveWatcher(w);
        if (w.Moved) { w.Moved = false; movedTransforms.Remove(w); }
    }

    static bool MovedByCode(Rigidbody rb) => rb.watch is { Moved: true };

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.registered || c.system != this) return;
        if (!dirtyColliders.Contains(c)) dirtyColliders.Add(c);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Builds what changed since the last call: shapes, bodies' mass, joints.</summary>
    internal void Flush()
    {
        if (dirtyColliders.Count > 0)
        {
            // Detach everything first so that re-homed shapes leave their old body before the mass update.
            for (int i = 0; i < dirtyColliders.Count; i++) Detach(dirtyColliders[i]);
            for (int i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                if (!c.registered || c.IsDestroyed) continue;
                try { Attach(c); }
                catch (Exception e)
                {
                    // Bad content must not stop the step: the collider stays out of the world.
                    Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' cannot enter the physics world: {e.Message}");
                    Detach(c);
                }
            }
            dirtyColliders.Clear();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.massDirty) continue;
            try { UpdateMass(rb); }
            catch (Exception e)
            {
                Log.Error($"Rigidbody on '{rb.SceneObject.Name}': its colliders give no usable mass ({e.Message}); it moves as a small sphere");
                rb.body!.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * rb.Mass, 0.1f * rb.Mass, 0.1f * rb.Mass), rb.Mass);
            }
        }
        if (bodyOrderDirty)
        {
            foreach (var rb in bodies) rb.depth = Depth(rb.Transform);
            // Parents first, so a child's pose is written after its parent moved it; stable for replays.
            var sorted = bodies.OrderBy(b => b.depth).ToList();
            bodies.Clear();
            bodies.AddRange(sorted);
            bodyOrderDirty = false;
        }
    }

    Rigidbody? FindHost(Collider c)
    {
        if (c is MeshCollider) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null && rb.system == this) return rb;
        }
        return null;
    }

    void Attach(Collider c)
    {
        var shapes = new List<RigidBodyShape>();
        c.CreateShapes(shapes);
        c.shapes = shapes;
        var host = FindHost(c);
        if (c is MeshCollider && c.SceneObject.GetComponentInParent<Rigidbody>() != null)
            Log.Warning($"MeshCollider on '{c.SceneObject.Name}' is below a rigid body; mesh colliders are always static");
        if (host != null)
        {
            c.host = host;
            host.colliders.Add(c);
            host.massDirty = true;
            foreach (var s in shapes) { host.body!.AddShape(s, MassInertiaUpdateMode.Preserve); shapeOwners[s.ShapeId] = c; }
        }
        else
        {
            var t = c.Transform;
            var sb = world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Friction = PhysicsMaterial.DefaultFriction;
            sb.Tag = c;
            sb.Position = t.Position.ToJ();
            sb.Orientation = t.Rotation.ToJ();
            c.staticBody = sb;
            JitterStorage.ReserveStatic(sb, shapes.Count);
            c.PlaceShapes(t, Vector3.Zero);
            foreach (var s in shapes) { sb.AddShape(s, MassInertiaUpdateMode.Preserve); shapeOwners[s.ShapeId] = c; }
            foreach (var s in shapes) s.UpdateWorldBoundingBox();
            // Left to Jitter2's own rest time (a second) to leave the simulated set: put out at once, the
            // tumbling ragdoll's solve measured half as fast again on the park (ragdoll bench).
        }
        LearnHooks(c.SceneObject);
        LearnHooks(host?.SceneObject);
        rays.Added(c);
    }

    void ForgetShapes(Collider c)
    {
        if (c.shapes == null) return;
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
    }

    void Detach(Collider c)
    {
        if (c.shapes != null)
        {
            rays.Removed(c);
            ForgetShapes(c);
            if (c.host is { body: { } hb } host)
            {
                foreach (var s in c.shapes) hb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                host.colliders.Remove(c);
                host.massDirty = true;
            }
        }
        if (c.staticBody != null) world.Remove(c.staticBody);
        c.staticBody = null;
        c.shapes = null;
        c.host = null;
    }

    /// <summary>Mass, inertia about the natural centre of the solid colliders, and the shapes' placement.</summary>
    void UpdateMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body!;
        var host = rb.Transform;
        var rot = b.Orientation.ToQ();
        var objPos = b.Position.ToV() - Vector3.Transform(rb.appliedCenter, rot);

        // Centre of the solid shapes in the object's frame.
        float total = 0f;
        var centre = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            if (!c.ContributesMass || c.shapes == null) continue;
            c.PlaceShapes(host, Vector3.Zero);
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                total += m;
                centre += com.ToV() * m;
            }
        }
        rb.naturalCenter = total > 0f ? centre / total : Vector3.Zero;

        // Inertia about that centre, scaled to the body's mass; it stays put when the centre of mass is moved.
        var inertia = new JSymmetricMatrix();
        foreach (var c in rb.colliders)
        {
            if (!c.ContributesMass || c.shapes == null) continue;
            c.PlaceShapes(host, rb.naturalCenter);
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var ii, out _, out _);
                inertia = JSymmetricMatrix.Add(inertia, ii);
            }
        }
        if (total > 0f) b.SetMassInertia(JSymmetricMatrix.Multiply(inertia, rb.Mass / total), rb.Mass);
        else b.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * rb.Mass, 0.1f * rb.Mass, 0.1f * rb.Mass), rb.Mass);

        var comLocal = rb.CenterOfMass;
        foreach (var c in rb.colliders) c.PlaceShapes(host, comLocal);
        b.Position = (objPos + Vector3.Transform(comLocal, rot)).ToJ();
        rb.appliedCenter = comLocal;
        foreach (var c in rb.colliders)
            if (c.shapes != null) foreach (var s in c.shapes) s.UpdateWorldBoundingBox();
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
        if (rb.body is not { } b) return;
        if (rb.massDirty) return; // placed with the new centre at the next flush
        var com = rb.CenterOfMass;
        var old = rb.appliedCenter;
        if (com == old) return;
        var rot = b.Orientation.ToQ();
        var objPos = b.Position.ToV() - Vector3.Transform(old, rot);
        foreach (var c in rb.colliders) c.PlaceShapes(rb.Transform, com);
        var shift = Vector3.Transform(com - old, rot);
        // Same motion of every body point: the centre's velocity changes with its place.
        var w = b.AngularVelocity.ToV();
        var v = b.Velocity.ToV() + Vector3.Cross(w, shift);
        b.Position = (objPos + Vector3.Transform(com, rot)).ToJ();
        rb.appliedCenter = com;
        if (!rb.IsKinematic) b.Velocity = v.ToJ();
        JointsCenterMoved(rb, com - old);
    }

    // --- stepping -------------------------------------------------------------------------------

    public override void PhysicsStep(float dt)
    {
        Flush();
        tickCount++;
        float h = dt / SubstepsPerTick;
        SyncFromTransforms(dt);
        FlushJoints(); // anchors read the bodies' poses, so after any teleport
        BeginContactTick();
        for (int k = 0; k < SubstepsPerTick; k++)
        {
            for (int i = 0; i < bodies.Count; i++) PrepareBody(bodies[i], k, dt, h);
            ApplyJointDrives(h);
            var ledger = World.Allocations;
            long start = ledger?.Begin() ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(h, multiThread: false);
            JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            ledger?.End("Step", typeof(JWorld), start);
            CollectContacts();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.ClearPushes();
            ClampAngular(rb);
        }
        SyncToTransforms(dt);
    }

    void PrepareBody(Rigidbody rb, int k, float dt, float h)
    {
        var b = rb.body!;
        if (!b.IsActive)
        {
            // Asleep: nothing to prepare, unless it is pushed, which wakes it for this step.
            if (rb.IsKinematic || !rb.HasPushes)
            {
                if (k == 0) rb.stepStartVelocity = b.Velocity.ToV();
                return;
            }
            b.SetActivationState(true);
        }
        b.Damping = (MathF.Min(1f, rb.Drag * h), MathF.Min(1f, rb.AngularDrag * h));
        if (!rb.IsKinematic && rb.HasPushes)
        {
            float invMass = 1f / rb.Mass;
            var rot = b.Orientation.ToQ();
            var inv = b.InverseInertia;
            float share = 1f / SubstepsPerTick;
            var dv = (rb.force * invMass + rb.acceleration) * (dt * share);
            var dw = (JitterMath.MulInverseInertiaWorld(inv, rot, rb.torque) + rb.angularAcceleration) * (dt * share);
            if (k == 0)
            {
                dv += rb.impulse * invMass + rb.velocityChange;
                dw += JitterMath.MulInverseInertiaWorld(inv, rot, rb.angularImpulse) + rb.angularVelocityChange;
            }
            if (dv != Vector3.Zero) b.Velocity = (b.Velocity.ToV() + dv).ToJ();
            if (dw != Vector3.Zero) b.AngularVelocity = (b.AngularVelocity.ToV() + dw).ToJ();
        }
        ClampAngular(rb);
        if (k == 0) rb.stepStartVelocity = b.Velocity.ToV();
    }

    static void ClampAngular(Rigidbody rb)
    {
        var b = rb.body!;
        var max = rb.MaxAngularVelocity;
        if (float.IsPositiveInfinity(max)) return;
        var w = b.AngularVelocity.ToV();
        var l2 = w.LengthSquared();
        if (l2 > max * max) b.AngularVelocity = (w * (max / MathF.Sqrt(l2))).ToJ();
    }

    /// <summary>Objects moved by code since the last step take their bodies with them.</summary>
    void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (!MovedByCode(rb)) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            if (!Usable(pos, rot, t)) continue;
            var b = rb.body!;
            var centre = pos + Vector3.Transform(rb.appliedCenter, rot);
            if (TakeNudge(rb, centre, rot, dt)) continue;
            // Either setter refreshes the body's broadphase place and drops its contacts, which costs
            // a tree update: set only what changed (and at least one, so a move in place still counts).
            bool turned = b.Orientation.ToQ() != rot, moved = b.Position.ToV() != centre;
            if (turned || !moved) b.Orientation = rot.ToJ();
            if (moved) b.Position = centre.ToJ();
            // Jitter2 wakes a moved sleeper but lets it fall straight back asleep wherever it was put.
            if (!b.IsActive) b.SetActivationState(true);
            rb.prevPosition = rb.currPosition = pos;
            rb.prevRotation = rb.currRotation = rot;
            rb.drawnInterpolated = false;
        }
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var w = movedTransforms[i];
            w.Moved = false;
            var t = w.Transform;
            var comps = t.SceneObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { registered: true } c && c.system == this) FollowTransform(c, t);
        }
        movedTransforms.Clear();
    }

    void FollowTransform(Collider c, Transform t)
    {
        if (c.host != null && c.host.Transform == t) return; // moves with its body
        if (!Usable(t.Position, t.Rotation, t)) return;
        if (c.staticBody is { } sb)
        {
            sb.Position = t.Position.ToJ();
            sb.Orientation = t.Rotation.ToJ();
            rays.Moved(c);
        }
        else if (c.host is { body: not null } host)
        {
            c.PlaceShapes(host.Transform, host.appliedCenter);
        }
    }

    static bool Usable(Vector3 pos, Quaternion rot, Transform t)
    {
        if (JitterMath.IsFinite(pos) && float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) return true;
        Log.Error($"'{t.SceneObject.Name}' was moved to {pos} / {rot}; its body stays where it was");
        return false;
    }

    void SyncToTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.IsKinematic) continue;
            if (!b.IsActive && !rb.wasAwake)
            {
                // Asleep since before this tick: nothing moved it.
                rb.prevPosition = rb.currPosition;
                rb.prevRotation = rb.currRotation;
                continue;
            }
            var rot = b.Orientation.ToQ();
            var pos = b.Position.ToV() - Vector3.Transform(rb.appliedCenter, rot);
            bool still = pos == rb.currPosition && rot == rb.currRotation;
            rb.prevPosition = rb.currPosition;
            rb.prevRotation = rb.currRotation;
            rb.currPosition = pos;
            rb.currRotation = rot;
            if (b.IsActive)
            {
                rb.wasAwake = true;
                TrackRest(rb, b, dt);
            }
            else
            {
                if (rb.wasAwake) FellAsleep(rb);
                if (still && !rb.drawnInterpolated) continue; // asleep where it was drawn
            }
            WritePose(rb, pos, rot);
            rb.drawnInterpolated = false;
        }
    }

    /// <summary>Puts a body's object where the simulation has it: no move by code for it or anything below.</summary>
    void WritePose(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        writingPoses = true;
        try { rb.Transform.SetWorldFromSimulation(pos, rot); }
        finally { writingPoses = false; }
    }

    public override void AfterPhysicsStep()
    {
        DeliverContacts();
        if (tickCount % TraceEveryTicks == 0 && Trace.Enabled) Trace.Write("physics", writeCounts);
        var time = World.Time;
        if (time.accumulator < time.FixedStep - 1e-7) DrawInterpolated((float)(time.accumulator / time.FixedStep));
    }

    public override void BeginFrame()
    {
        var time = World.Time;
        if (time.accumulator + time.FrameDelta >= time.FixedStep - 1e-7)
        {
            // Ticks follow: they see the bodies' own poses, not the drawn ones.
            foreach (var rb in bodies)
            {
                if (!rb.drawnInterpolated || MovedByCode(rb)) continue;
                WritePose(rb, rb.currPosition, rb.currRotation);
                rb.drawnInterpolated = false;
            }
        }
        else DrawInterpolated((float)((time.accumulator + time.FrameDelta) / time.FixedStep));
    }

    void DrawInterpolated(float alpha)
    {
        foreach (var rb in bodies)
        {
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.IsKinematic || rb.body == null) continue;
            if (MovedByCode(rb)) continue; // moved by code: the next tick teleports it
            if (!rb.body.IsActive && rb.prevPosition == rb.currPosition && rb.prevRotation == rb.currRotation)
            {
                // Asleep and still: drawn where it lies, once.
                if (rb.drawnInterpolated) WritePose(rb, rb.currPosition, rb.currRotation);
                rb.drawnInterpolated = false;
                continue;
            }
            Vector3 pos;
            Quaternion rot;
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
            {
                pos = Vector3.Lerp(rb.prevPosition, rb.currPosition, alpha);
                rot = Quaternion.Slerp(rb.prevRotation, rb.currRotation, alpha);
            }
            else
            {
                float ahead = alpha * World.Time.FixedStep;
                pos = rb.currPosition + rb.body.Velocity.ToV() * ahead;
                var w = rb.body.AngularVelocity.ToV();
                var angle = w.Length() * ahead;
                rot = angle > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * rb.currRotation) : rb.currRotation;
            }
            WritePose(rb, pos, rot);
            rb.drawnInterpolated = true;
        }
    }

    public override void Disposed()
    {
        world.Dispose();
    }

    /// <summary>Bytes Jitter2 itself allocated inside its steps (it grows its pools as new pairs meet), so a benchmark can tell them from ours.</summary>
    internal long JitterAllocatedBytes { get; private set; }

    /// <summary>The Jitter2 world (for benchmarks and diagnostics).</summary>
    internal JWorld JitterWorld => world;

    internal Collider? OwnerOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;
}
