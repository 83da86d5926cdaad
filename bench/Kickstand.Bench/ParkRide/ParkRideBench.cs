using System.Diagnostics;
using Kickstand.Engine;

namespace Kickstand.Bench.ParkRide;

/// <summary>
/// A whole ride on the park, headless: the gameplay scene with its HUD, camera, touch controls, AI rider
/// and map, ridden for 60 s of game time with throttle and weaving. Reports simulated time over wall
/// time (target 200×) and bytes allocated per frame once the ride is under way.
/// </summary>
public static class ParkRideBench
{
    public const double TargetRatio = 200;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 60f;
        StaticState.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "ks-bench-ride-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}");
        using var host = new HeadlessHost(new WorldOptions { DataDir = dir, Seed = 3 });
        var world = host.World;
        GameContent.Install(world);
        world.Scenes.LoadScene(GameContent.GameplayScene);

        const float dt = 1f / 60f;
        // set-up and a first second of riding, not timed
        var input = world.Input;
        input.SetKey(Key.W, true);
        for (int i = 0; i < 90; i++) host.Step(dt);

        if (Environment.GetEnvironmentVariable("KS_BENCH_NOUI") == "1")
            foreach (var c in world.FindAllActive<Canvas>()) c.SceneObject.SetActive(false);
        int frames = (int)(seconds / dt);
        Array.Clear(world.PhaseTicks);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // weave: two seconds left, two seconds right
            var phase = (i / 120) % 4;
            input.SetKey(Key.A, phase == 1);
            input.SetKey(Key.D, phase == 3);
            host.Step(dt);
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var ratio = seconds / sw.Elapsed.TotalSeconds;
        var bike = world.FindFirstActive<GameManager>()?.activeBike;
        Console.WriteLine($"park ride: {seconds:F0} s simulated in {sw.Elapsed.TotalSeconds:F3} s wall = {ratio:F0}x real time (target {TargetRatio}x)");
        Console.WriteLine($"  {alloc / (double)frames:F0} bytes allocated per frame; physics ticks {world.Time.PhysicsTickCount}; bike at {bike?.Transform.Position}");
        for (int p = 0; p < (int)FramePhase.Count; p++)
            Console.WriteLine($"  {(FramePhase)p,-14} {world.PhaseTicks[p] * 1e6 / Stopwatch.Frequency / frames,8:F1} µs per frame");
        try { Directory.Delete(dir, true); } catch { }
        return ratio >= TargetRatio ? 0 : 1;
    }
}
