using System.Diagnostics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Bench.Ragdoll;

/// <summary>
/// The cost of a frame with the thrown rider: the whole park ride, headless, timed while riding and
/// then, in the same world, for as long again after a crash with the ragdoll tumbling on until it
/// sleeps and then lying there, and last, once the thrown bike stands too, with the ragdoll asleep
/// and with it gone. Targets: a frame after the crash costs at most twice a riding frame; the
/// ragdoll comes to rest and sleeps; asleep, it adds to the physics step at most a tenth of
/// what it adds tumbling (its limb followers and posing still run every frame).
/// </summary>
public static class RagdollBench
{
    public const double TargetFactor = 2.0, SleepingShare = 0.1;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 20f;
        using var host = GameplayBench.OpenRide("ragdoll", out var dir);
        var world = host.World;

        const float dt = 1f / 60f;
        int frames = (int)(seconds / dt);
        var input = world.Input;
        input.SetKey(Key.W, true);
        for (int i = 0; i < 90; i++) host.Step(dt);

        var riding = Time(host, frames, weave: true);
        var bike = world.FindFirstActive<GameManager>()!.activeBike!;
        var status = bike.GetComponent<MotoStatus>()!;
        status.LevelFail(MotoStatus.CauseBikeHit);
        for (int i = 0; i < 30; i++) host.Step(dt); // the ragdoll spawns and the controller stops
        var ragdoll = status.instantiatedRagdoll;
        int limbs = ragdoll?.GetComponentsInChildren<Rigidbody>().Length ?? 0;
        var physics = world.GetSystem<PhysicsSystem>();
        var limbBodies = ragdoll?.GetComponentsInChildren<Rigidbody>() ?? [];
        // Tumbling: timed until the thrown rider has come to rest and sleeps (at most the ride's length).
        bool Tumbling()
        {
            foreach (var b in limbBodies) if (!b.IsSleeping) return true;
            return false;
        }
        Func<bool> tumbling = Tumbling;
        var thrown = Time(host, frames, weave: false, tumbling);
        // The rest of the ride's length after the crash, the ragdoll lying there: with the tumble, the
        // frames a player sees after a crash.
        var after = Time(host, Math.Max(1, frames - thrown.frames), weave: false);
        double crashFrame = (thrown.micros * thrown.frames + after.micros * after.frames) / (thrown.frames + after.frames);
        bool settledOk = limbBodies.Length > 0 && !Tumbling();
        // The riderless bike rolls on a while; the asleep and gone rounds both start once it stands too.
        var bikeBodies = bike.GetComponentsInChildren<Rigidbody>();
        float standing = 0f;
        for (int i = 0; i < 1200 && bikeBodies.Any(b => !b.IsSleeping); i++, standing += dt) host.Step(dt);
        int awakeSettled = physics.AwakeBodyCount, bodiesSettled = physics.BodyCount;
        var settled = Time(host, frames, weave: false);
        // The same world without the ragdoll: what the sleeping one still costs the step.
        if (ragdoll != null) SceneObject.DestroyImmediate(ragdoll);
        host.Step(dt);
        int awakeWithout = physics.AwakeBodyCount;
        var without = Time(host, frames, weave: false);

        double factor = crashFrame / riding.micros;
        Console.WriteLine($"ragdoll (load {Load()}): riding {riding.micros:F0} µs per frame ({riding.bytes:F0} B); the {seconds:F0} s after the crash with the ragdoll of {limbs} limbs {crashFrame:F0} µs per frame: tumbling {thrown.micros:F0} µs ({thrown.bytes:F0} B) for {thrown.frames / 60f:F1} s, then lying asleep {after.micros:F0} µs");
        Console.WriteLine($"{(factor <= TargetFactor ? "ok  " : "FAIL")} a frame with the ragdoll costs {factor:F2}x a riding frame (target at most {TargetFactor}x; tumbling alone {thrown.micros / riding.micros:F2}x); hips at {ragdoll?.Transform.FindDeep(RiderBuilder.Hips)?.Position}");
        Console.WriteLine($"{(settledOk ? "ok  " : "FAIL")} the ragdoll came to rest and sleeps: {awakeSettled} of {bodiesSettled} bodies awake (the AI's; without the ragdoll {awakeWithout}); the thrown bike stood still after a further {standing:F1} s");
        // What the ragdoll adds to the step asleep, against what it adds tumbling.
        double share = Math.Max(0, settled.stepMicros - without.stepMicros) / (thrown.stepMicros - without.stepMicros);
        bool stepOk = share <= SleepingShare;
        Console.WriteLine($"     physics step per frame: riding {riding.stepMicros:F1} µs, tumbling {thrown.stepMicros:F1} µs, ragdoll asleep {settled.stepMicros:F1} µs, ragdoll gone {without.stepMicros:F1} µs");
        Console.WriteLine($"{(stepOk ? "ok  " : "FAIL")} asleep, the ragdoll adds {share:F3} of what it adds to the step tumbling (target at most {SleepingShare}); whole frame {settled.micros:F0} µs asleep, {without.micros:F0} µs gone");
        try { Directory.Delete(dir, true); } catch { }
        return ragdoll != null && factor <= TargetFactor && settledOk && stepOk ? 0 : 1;
    }

    static (double micros, double bytes, double stepMicros, int frames) Time(HeadlessHost host, int frames, bool weave, Func<bool>? keepGoing = null)
    {
        var input = host.World.Input;
        var phases = host.World.PhaseTicks;
        long stepBefore = phases[(int)FramePhase.PhysicsStep];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int run = 0;
        for (int i = 0; i < frames && (keepGoing == null || keepGoing()); i++, run++)
        {
            if (weave)
            {
                var phase = (i / 120) % 4;
                input.SetKey(Key.A, phase == 1);
                input.SetKey(Key.D, phase == 3);
            }
            host.Step(1f / 60f);
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        run = Math.Max(run, 1);
        double step = (phases[(int)FramePhase.PhysicsStep] - stepBefore) * 1e6 / Stopwatch.Frequency / run;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / run, alloc / (double)run, step, run);
    }

    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch { return "unknown"; }
    }
}
