using System.Diagnostics;
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Bench.Physics;

/// <summary>
/// What rest and scenery cost a physics tick. Rest: 10 carts (30 bodies) standing on flat ground, once
/// kept awake (woken every tick) and once asleep, against the ground alone;
/// target: a sleeping body costs at most a tenth of an awake one, and neither allocates. Scenery: the
/// driven carts of the first scenes, alone and with the park map's colliders loaded below them;
/// target: the map's static colliders add at most 15 % to the tick. Rounds take turns (ABAB).
/// </summary>
static partial class PhysicsBench
{
    const int RestWarmup = 250, RestTicks = 3000;

    static int RunRest()
    {
        Bumps = 0f;
        Origin = Vector3.Zero;
        Carts = 10;
        double awake = double.MaxValue, asleep = double.MaxValue, empty = double.MaxValue;
        long allocated = 0;
        int awakeBodies = 0, sleepingAwake = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var a = MeasureResting(carts: Carts, sleep: false);
            var z = MeasureResting(carts: Carts, sleep: true);
            var e = MeasureResting(carts: 0, sleep: true);
            awake = Math.Min(awake, a.usPerTick);
            asleep = Math.Min(asleep, z.usPerTick);
            empty = Math.Min(empty, e.usPerTick);
            allocated = Math.Max(allocated, Math.Max(a.allocated, z.allocated));
            awakeBodies = a.awake;
            sleepingAwake = z.awake;
        }
        int bodies = Carts * 3;
        double perAwake = (awake - empty) / bodies, perAsleep = Math.Max(0, asleep - empty) / bodies;
        double share = perAsleep / perAwake;
        bool allocOk = allocated == 0, sleptOk = sleepingAwake == 0 && awakeBodies == bodies, shareOk = share <= 0.1;
        Console.WriteLine($"resting carts, {bodies} bodies on flat ground ({Uptime()})");
        Console.WriteLine($"{(sleptOk ? "ok  " : "FAIL")} awake bodies                            {awakeBodies,4} kept awake, {sleepingAwake} left to sleep");
        Console.WriteLine($"{(allocOk ? "ok  " : "FAIL")} bytes allocated per tick by our layer {allocated / (double)RestTicks,8:F1} B");
        Console.WriteLine($"     tick, all {bodies} awake                 {awake,10:F1} us");
        Console.WriteLine($"     tick, all {bodies} asleep                {asleep,10:F1} us");
        Console.WriteLine($"     tick, the ground alone              {empty,10:F1} us");
        Console.WriteLine($"     per awake body                      {perAwake,10:F2} us");
        Console.WriteLine($"     per sleeping body                   {perAsleep,10:F2} us");
        Console.WriteLine($"{(shareOk ? "ok  " : "FAIL")} a sleeping body's share (at most 0.1)  {share,8:F3}");
        Bumps = 0.4f;
        return allocOk && sleptOk && shareOk ? 0 : 1;
    }

    /// <summary>Carts left standing; with <paramref name="sleep"/> off they are woken every tick, as a ridden bike is kept awake.</summary>
    static (double usPerTick, long allocated, int awake) MeasureResting(int carts, bool sleep)
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var ground = new SceneObject("ground");
        var (verts, tris) = Terrain();
        ground.AddComponent<MeshCollider>().SetMesh(verts, tris);
        var unused = new List<(Rigidbody, Rigidbody, ConfigurableJoint)>();
        for (int i = 0; i < carts; i++) BuildCart(i, unused);
        // Rollers on flat ground roll on for ever; braked, the carts come to a stand as a parked bike does.
        foreach (var rb in host.World.FindAllActive<Rigidbody>()) rb.AngularDrag = 5f;
        host.Step(Step);
        var physics = host.World.GetSystem<PhysicsSystem>();
        var bodies = host.World.FindAllActive<Rigidbody>();
        void Tick()
        {
            if (!sleep) foreach (var rb in bodies) rb.WakeUp();
            physics.PhysicsStep(Step);
            physics.AfterPhysicsStep();
        }
        for (int i = 0; i < RestWarmup; i++) Tick();

        long before = GC.GetAllocatedBytesForCurrentThread();
        long jitterBefore = physics.JitterAllocatedBytes;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < RestTicks; i++) Tick();
        var elapsed = Stopwatch.GetElapsedTime(start);
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.JitterAllocatedBytes - jitterBefore);
        return (elapsed.TotalMicroseconds / RestTicks, ours, physics.AwakeBodyCount);
    }

    static int RunScenery()
    {
        Carts = 10;
        // High above the park, so the carts never meet its scenery: only its colliders' presence is measured.
        Origin = new Vector3(0f, 300f, 0f);
        double bare = double.MaxValue, withMap = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            bare = Math.Min(bare, MeasureOurs().usPerTick);
            withMap = Math.Min(withMap, MeasureOurs(map: true).usPerTick);
        }
        double ratio = withMap / bare;
        bool ok = ratio <= 1.15;
        Console.WriteLine($"driven carts, {Carts * 3} bodies, with the park map's colliders in the world ({Uptime()})");
        Console.WriteLine($"     map colliders {mapColliders}, Jitter2 bodies {mapJitterBodies} of which simulated {mapJitterActive}");
        Console.WriteLine($"     tick without the map                {bare,10:F1} us");
        Console.WriteLine($"     tick with the map                   {withMap,10:F1} us");
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} ratio (target at most 1.15)        {ratio,10:F2}");
        Origin = Vector3.Zero;
        bool simulatedOk = mapJitterActive == Carts * 3;
        if (!simulatedOk) Console.WriteLine($"FAIL {mapJitterActive} Jitter2 bodies simulated with the map, not just the {Carts * 3} carts' bodies");
        return ok && simulatedOk ? 0 : 1;
    }

    static int mapColliders, mapJitterBodies, mapJitterActive;

    /// <summary>A world with the game installed and the park map loaded, its colliders in the physics.</summary>
    static HeadlessHost MapHost()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-bench-physics-" + Environment.ProcessId);
        var host = new HeadlessHost(new WorldOptions { DataDir = dir, PersistPreferences = false, Seed = 1 });
        GameContent.Install(host.World);
        host.World.Scenes.LoadSceneAdditiveAsync(GameContent.ParkScene);
        host.Step(1f / 60f);
        host.Step(1f / 30f);
        var physics = host.World.GetSystem<PhysicsSystem>();
        mapColliders = physics.ColliderCount;
        return host;
    }

    /// <summary>Called by the driven round once it is warm, to count what Jitter2 simulates.</summary>
    static void CountJitterBodies(PhysicsSystem physics)
    {
        mapJitterBodies = physics.JitterWorld.RigidBodies.Count;
        mapJitterActive = physics.JitterWorld.RigidBodies.ActiveCount;
    }

    static string Uptime()
    {
        try { return "load " + File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch { return "load unknown"; }
    }
}
