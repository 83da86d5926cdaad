using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kickstand.Engine;
using JWorld = Jitter2.World;

namespace Kickstand.Bench.Physics;

/// <summary>
/// One physics tick of ride-sized scenes: 1, 5 and 10 carts, each a body and two roller wheels on hinge
/// joints (3, 15 and 30 bodies), rolling over a bumpy triangle-mesh ground with the rear wheels driven
/// and the front wheels steered every tick (turned and their joints re-anchored, as the bike
/// does), and contact callbacks on the wheels. The tick is the physics layer's own work: the
/// pushes, the step and the callbacks, without the rest of the frame. Targets: no allocation per
/// tick after warm-up, and at most 1.3 times the time of Jitter2 stepping the same scene directly
/// (two steps of 0.01 s, the same pushes, the same solve mode); the contact count is the same in
/// every round. Then what rest and scenery cost: the same carts standing still, awake and asleep, and
/// the driven carts with a whole map's static colliders in the world (see PhysicsBench.Sleep.cs).
/// </summary>
static partial class PhysicsBench
{
    const int Warmup = 1500, Ticks = 2000, Rounds = 3;
    const float Step = 0.02f;

    // Carts in the scene being measured: 1, 5 and 10 (3, 15 and 30 bodies).
    static int Carts;

    public static int Run()
    {
        int failed = 0;
        foreach (var carts in new[] { 1, 5, 10 })
        {
            Carts = carts;
            failed += RunScene();
            Console.WriteLine();
        }
        failed += RunRest();
        Console.WriteLine();
        failed += RunScenery();
        return failed == 0 ? 0 : 1;
    }

    static int RunScene()
    {
        // Rounds of our layer and of Jitter2 alone take turns (ABAB), so a change of load while the
        // benchmark runs moves both sides alike instead of the ratio.
        double ours = double.MaxValue, direct = double.MaxValue, regular = double.MaxValue;
        long allocated = 0, jitterAllocated = 0, directAllocated = 0;
        int contacts = 0;
        bool repeatOk = true;
        for (int round = 0; round < Rounds; round++)
        {
            var o = MeasureOurs();
            ours = Math.Min(ours, o.usPerTick);
            allocated = Math.Max(allocated, o.allocated);
            jitterAllocated = Math.Max(jitterAllocated, o.jitterAllocated);
            if (round > 0 && o.contactsPerTick != contacts)
            {
                repeatOk = false;
                Console.WriteLine($"FAIL the same scene made {contacts} and then {o.contactsPerTick} contact callbacks a tick");
            }
            contacts = o.contactsPerTick;
            var d = MeasureDirect(Jitter2.SolveMode.Deterministic);
            direct = Math.Min(direct, d.usPerTick);
            directAllocated = Math.Max(directAllocated, d.allocated);
            regular = Math.Min(regular, MeasureDirect(Jitter2.SolveMode.Regular).usPerTick);
        }
        double ratio = ours / direct;
        long layerAllocated = allocated;
        bool allocOk = layerAllocated == 0;
        bool ratioOk = ratio <= 1.3;
        Console.WriteLine($"physics tick, {Carts * 3} bodies, {Carts * 2} joints, triangle-mesh ground ({contacts} contact callbacks a tick)");
        Console.WriteLine($"{(allocOk ? "ok  " : "FAIL")} bytes allocated per tick by our layer {layerAllocated / (double)Ticks,8:F1} B");
        Console.WriteLine($"     ... inside Jitter2's steps          {jitterAllocated / (double)Ticks,10:F1} B (directly: {directAllocated / (double)Ticks:F1} B)");
        Console.WriteLine($"     our layer, per tick                 {ours,10:F1} us");
        Console.WriteLine($"     Jitter2 directly, per tick          {direct,10:F1} us (deterministic solve, as ours)");
        Console.WriteLine($"     ... with its regular solve          {regular,10:F1} us (repeatable only within one process)");
        Console.WriteLine($"{(ratioOk ? "ok  " : "FAIL")} ratio (target at most 1.3)         {ratio,10:F2}");
        return allocOk && ratioOk && repeatOk ? 0 : 1;
    }

    // --- the scene -------------------------------------------------------------------------------

    // Height of the ground's bumps: flat for the carts that stand still.
    static float Bumps = 0.4f;

    static (Vector3[] vertices, int[] triangles) Terrain()
    {
        const int cells = 48;
        const float half = 60f;
        var v = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -half + 2 * half * x / cells, pz = -half + 2 * half * z / cells;
                v[z * (cells + 1) + x] = Origin + new Vector3(px, Bumps * MathF.Sin(px * 0.3f) * MathF.Cos(pz * 0.25f), pz);
            }
        var t = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return (v, t.ToArray());
    }

    // Where the cart scene stands: raised above a map when one is loaded beside it.
    static Vector3 Origin;

    static Vector3 CartPosition(int i) => Origin + new Vector3(-30f + 6f * i, 1.6f, -20f + 3f * (i % 3));

    // Back and forth, so the carts stay on the ground for the whole run.
    static float DriveTorque(int tick) => 40f * MathF.Sin(tick * 0.01f);
    static Quaternion Steer(int tick) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin(tick * 0.023f));

    sealed class ContactCounter : Behaviour
    {
        public static int Count;
        protected internal override void CollisionStay(Collision collision) => Count += collision.ContactCount > 0 ? 1 : 0;
    }

    /// <summary>One round: time per tick, and bytes allocated by our layer and inside Jitter2's steps over the measured ticks.</summary>
    static (double usPerTick, long allocated, long jitterAllocated, int contactsPerTick) MeasureOurs(bool map = false)
    {
        using var host = map ? MapHost() : new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var ground = new SceneObject("ground");
        var (verts, tris) = Terrain();
        ground.AddComponent<MeshCollider>().SetMesh(verts, tris);
        var rears = new List<Rigidbody>();
        var fronts = new List<(Rigidbody cart, Rigidbody wheel, ConfigurableJoint joint)>();
        for (int i = 0; i < Carts; i++) rears.Add(BuildCart(i, fronts));
        host.Step(Step); // lets the engine start the components

        var physics = host.World.GetSystem<PhysicsSystem>();
        int tick = 0;
        long layerBytes = 0, jitterBytes = 0;
        void Tick()
        {
            tick++;
            // Counted tick by tick, Jitter2's own share taken out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long jitterBefore = physics.JitterAllocatedBytes;
            foreach (var w in rears) w.AddTorque(w.Transform.Right * DriveTorque(tick));
            foreach (var (cart, wheel, joint) in fronts)
            {
                wheel.Transform.Rotation = cart.Transform.Rotation * Steer(tick);
                joint.Axis = Vector3.UnitX;
            }
            physics.PhysicsStep(Step);
            physics.AfterPhysicsStep();
            long inJitter = physics.JitterAllocatedBytes - jitterBefore;
            jitterBytes += inJitter;
            layerBytes += GC.GetAllocatedBytesForCurrentThread() - before - inJitter;
        }
        for (int i = 0; i < Warmup; i++) Tick();
        if (map) CountJitterBodies(physics);

        ContactCounter.Count = 0;
        layerBytes = jitterBytes = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Ticks; i++) Tick();
        var elapsed = Stopwatch.GetElapsedTime(start);
        return (elapsed.TotalMicroseconds / Ticks, layerBytes, jitterBytes, ContactCounter.Count / Ticks);
    }

    /// <summary>Returns the rear wheel; adds the front wheel and its joint to <paramref name="fronts"/>.</summary>
    static Rigidbody BuildCart(int i, List<(Rigidbody, Rigidbody, ConfigurableJoint)> fronts)
    {
        var cart = new SceneObject($"cart{i}");
        cart.Transform.Position = CartPosition(i);
        cart.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.4f, 2f);
        var body = cart.AddComponent<Rigidbody>();
        body.Mass = 100f;
        Rigidbody rear = null!;
        foreach (var z in new[] { 0.9f, -0.9f })
        {
            var w = new SceneObject(z > 0 ? "front" : "rear");
            w.Transform.Position = CartPosition(i) + new Vector3(0, -0.5f, z);
            var roller = w.AddComponent<CapsuleCollider>();
            roller.Direction = 0;
            roller.Radius = 0.35f;
            roller.Height = 1.4f;
            var wb = w.AddComponent<Rigidbody>();
            wb.Mass = 10f;
            wb.MaxAngularVelocity = float.PositiveInfinity;
            w.AddComponent<ContactCounter>();
            var j = w.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            if (z < 0) rear = wb; else fronts.Add((body, wb, j));
        }
        return rear;
    }

    // --- the same scene in Jitter2 alone ------------------------------------------------------------

    static (double usPerTick, long allocated) MeasureDirect(Jitter2.SolveMode mode)
    {
        using var world = new JWorld();
        world.SubstepCount = 1;
        world.SolveMode = mode;
        world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        var (verts, tris) = Terrain();
        var jv = verts.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var mesh = new TriangleMesh(jv, tris);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Friction = PhysicsMaterial.DefaultFriction;
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) ground.AddShape(s, MassInertiaUpdateMode.Preserve);

        var rears = new List<RigidBody>();
        var fronts = new List<(RigidBody cart, RigidBody wheel, BallSocket ball, HingeAngle hinge)>();
        for (int i = 0; i < Carts; i++)
        {
            var p = CartPosition(i);
            var body = world.CreateRigidBody();
            body.AddShape(new TransformedShape(new BoxShape(1.2f, 0.4f, 2f), JVector.Zero));
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.SetMassInertia(100f);
            body.Friction = PhysicsMaterial.DefaultFriction;
            foreach (var z in new[] { 0.9f, -0.9f })
            {
                var w = world.CreateRigidBody();
                w.AddShape(new TransformedShape(new CapsuleShape(0.35f, 0.7f), JVector.Zero, JMatrix.CreateRotationZ(-MathF.PI / 2)));
                var wp = new JVector(p.X, p.Y - 0.5f, p.Z + z);
                w.Position = wp;
                w.SetMassInertia(10f);
                w.Friction = PhysicsMaterial.DefaultFriction;
                var ball = world.CreateConstraint<BallSocket>(body, w);
                ball.Initialize(wp);
                var hinge = world.CreateConstraint<HingeAngle>(body, w);
                hinge.Initialize(JVector.UnitX, AngularLimit.Full);
                if (z < 0) rears.Add(w); else fronts.Add((body, w, ball, hinge));
            }
        }
        int tick = 0;
        void Tick()
        {
            tick++;
            foreach (var (cart, wheel, ball, hinge) in fronts)
            {
                var steer = Steer(tick);
                wheel.Orientation = cart.Orientation * new JQuaternion(steer.X, steer.Y, steer.Z, steer.W);
                var a1 = ball.Anchor1;
                ball.Initialize(wheel.Position);
                ball.Anchor1 = a1;
                hinge.Initialize(JVector.Transform(JVector.UnitX, wheel.Orientation), AngularLimit.Full);
            }
            // The same push as ours: half the torque's turn in each step, which also keeps the wheel awake.
            for (int k = 0; k < 2; k++)
            {
                foreach (var w in rears)
                {
                    var right = JVector.Transform(JVector.UnitX, w.Orientation);
                    var dw = JVector.Transform(right * (DriveTorque(tick) * 0.01f), w.Data.InverseInertiaWorld);
                    w.AngularVelocity += dw;
                }
                world.Step(0.01f, false);
            }
        }

        for (int i = 0; i < Warmup; i++) Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Ticks; i++) Tick();
        var elapsed = Stopwatch.GetElapsedTime(start);
        return (elapsed.TotalMicroseconds / Ticks, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
