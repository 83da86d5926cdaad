using System.Diagnostics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Bench.Ragdoll;

/// <summary>
/// The cost of a frame with the thrown rider: the whole park ride, headless, timed while riding and
/// then, in the same world, after a crash with the ragdoll tumbling on. Target: a frame with the
/// ragdoll costs at most twice a riding frame.
/// </summary>
public static class RagdollBench
{
    public const double TargetFactor = 2.0;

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
        var thrown = Time(host, frames, weave: false);

        double factor = thrown.micros / riding.micros;
        Console.WriteLine($"ragdoll: riding {riding.micros:F0} µs per frame ({riding.bytes:F0} B), with the ragdoll of {limbs} limbs {thrown.micros:F0} µs per frame ({thrown.bytes:F0} B)");
        Console.WriteLine($"  a ragdoll frame costs {factor:F2}x a riding frame (target at most {TargetFactor}x); hips at {ragdoll?.Transform.FindDeep(RiderBuilder.Hips)?.Position}");
        try { Directory.Delete(dir, true); } catch { }
        return ragdoll != null && factor <= TargetFactor ? 0 : 1;
    }

    static (double micros, double bytes) Time(HeadlessHost host, int frames, bool weave)
    {
        var input = host.World.Input;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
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
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, alloc / (double)frames);
    }
}
