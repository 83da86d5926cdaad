/*
 * Steps one ride at a fixed frame time and turns its counters into a report with a pass or fail
 * result. Run reads the options, prepares a temporary data directory and hands a fresh host to
 * Ride, which loads the scene, has DriveByAi set up the player's bike, warms up, measures and
 * prints. The order matters: preferences are written before the host exists, and baselines are
 * taken after the warm-up. The exit code is 0 when all three targets are met, 1 when one is missed
 * or the setup fails, and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;
using TorqScripts;

namespace Kickstand.Bench.ParkRide;

/// <summary>
/// A whole ride on the park, headless, as a player has it: the gameplay scene with its HUD, camera, touch
/// controls, map, the AI rider on the park's first loop, and the player's bike, rider animated, driven
/// round the second loop by the AI controller (the same route every run: the simulation replays).
///   park-ride [--seconds S] [--warmup S] [--alloc-sources]
/// Reports simulated time over wall time, the time per frame phase, bodies, awake bodies and touching
/// pairs, the laps and the time stopped. Targets: 200x real time, everything but the physics step at most
/// 20 % of the frame, 0 B allocated per frame after the warm-up. --alloc-sources lists which ticks,
/// systems and routines allocated in the measured frames.
/// </summary>
public static class ParkRideBench
{
    /// <summary>
    /// The share is a fraction, but the report line spells out "20 %" as text, so change both
    /// together.
    /// </summary>
    public const double TargetRatio = 200, TargetOtherShare = 0.20;
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        float seconds = 60f, warmup = 10f;
        bool sources = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is not read again as an option: "--seconds
            // 30" at index 0 returns "30" and the loop goes on at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--alloc-sources": sources = true; break;
                default: Console.Error.WriteLine($"park-ride: unknown option '{args[i]}'"); return 2;
            }
        }

        StaticState.ResetAll();
        RideOverrides.aiPath = 1;
        var dir = Path.Combine(Path.GetTempPath(), "ks-bench-ride-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}");
        try
        {
            // Disposed when the try block ends, so before the finally block deletes the directory
            // the host was given.
            using var host = new HeadlessHost(new WorldOptions { DataDir = dir, Seed = 3 });
            return Ride(host, seconds, warmup, sources);
        }
        finally
        {
            StaticState.ResetAll();
            // A failed delete is swallowed, since an exception thrown here would replace the
            // ride's result.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static int Ride(HeadlessHost host, float seconds, float warmup, bool sources)
    {
        var world = host.World;
        GameContent.Install(world);
        // The map and start position are passed through statics, so they are set before the scene
        // loads.
        GameStatHandler.scenes = Scenes.Park;
        GameStatHandler.playerPosition = PlayerPosition.ParkStart;
        bool loaded = false;
        // Subscribed before the load starts so the hiding of the loading panel isn't missed; once
        // set, the flag stays set even if the panel shows again.
        EventsManager.ActiveGeneralPanels += (p, show) => loaded |= p == GeneralPanels.Loading && !show;
        world.Scenes.LoadScene(GameContent.GameplayScene);
        // Gives up after 600 frames, 10 s of simulated time.
        for (int i = 0; i < 600 && !loaded; i++) host.Step(Dt);
        var manager = world.FindFirstActive<GameManager>();
        var bike = manager?.activeBike;
        if (!loaded || manager == null || bike == null) { Console.WriteLine("FAIL the ride never finished loading"); return 1; }
        var loops = manager.ai.parkPath;
        if (loops.Length < 2) { Console.WriteLine($"FAIL the park has {loops.Length} AI loops, the bench rides the second"); return 1; }
        var tracker = DriveByAi(bike, loops[1]);
        var aiTracker = manager.ai.aiBike;
        var physics = world.GetSystem<PhysicsSystem>();
        var animator = bike.GetComponentInChildren<MotoAnimController>(includeInactive: true)?.GetComponent<Animator>();

        for (int i = 0; i < (int)(warmup / Dt); i++) host.Step(Dt);
        // Attached only after the warm-up, so loading and warming up don't appear in the list.
        var ledger = sources ? world.Allocations = new AllocationLedger() : null;

        int frames = (int)(seconds / Dt);
        // Drops the phase times gathered so far, because they are later divided by the measured
        // frames alone.
        Array.Clear(world.PhaseTicks);
        long bodies = 0, awake = 0, contacts = 0, allocated = 0;
        int allocatingFrames = 0, stoppedFrames = 0, clipChanges = 0;
        long worstFrameBytes = 0;
        float worstAt = 0f;
        string? lastClip = animator?.GetCurrentClipName(0);
        int lapsBefore = tracker.completedLaps, aiLapsBefore = aiTracker?.completedLaps ?? 0;
        float distance = 0f;
        var last = bike.Transform.Position;
        long wallTicks = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step(Dt);
            wallTicks += Stopwatch.GetTimestamp() - start;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Counting is outside the timed step, and allocates nothing.
            if (used > 0)
            {
                allocated += used;
                allocatingFrames++;
                // Time counts from the start of the warm-up: frame 120 after a 10 s warm-up is
                // reported at 12 s. Of equal frames the first is kept.
                if (used > worstFrameBytes) { worstFrameBytes = used; worstAt = warmup + i * Dt; }
            }
            bodies += physics.BodyCount;
            awake += physics.AwakeBodyCount;
            contacts += physics.ContactPairCount;
            // A bike without a rigid body counts as stopped.
            if ((bike.rb?.Velocity.Length() ?? 0f) < 1f) stoppedFrames++;
            var clip = animator?.GetCurrentClipName(0);
            // Compares the string objects, not their text. Without an animator both are null and
            // no change is counted.
            if (!ReferenceEquals(clip, lastClip)) { clipChanges++; lastClip = clip; }
            var now = bike.Transform.Position;
            // Adds up the moves between frames, so this is the length of the path ridden, not the
            // distance from start to end.
            distance += Vector3.Distance(now, last);
            last = now;
        }

        double wall = wallTicks / (double)Stopwatch.Frequency;
        // 60 s simulated in 0.25 s of stepping gives 240, which passes.
        double ratio = seconds / wall;
        double perFrame = allocated / (double)frames;
        long total = 0;
        foreach (var t in world.PhaseTicks) total += t;
        // With no phase time recorded the physics share is 0, so the other share becomes 1 and
        // fails its target.
        double physicsShare = total > 0 ? world.PhaseTicks[(int)FramePhase.PhysicsStep] / (double)total : 0;
        double otherShare = 1 - physicsShare;
        // Tests the total, not the mean, so a single allocating frame fails even where the mean
        // prints as 0.0.
        bool speedOk = ratio >= TargetRatio, shareOk = otherShare <= TargetOtherShare, allocOk = allocated == 0;

        Console.WriteLine($"park ride: {seconds:F0} s after {warmup:F0} s of warm-up, player on the park's loop 2 by the AI controller, AI rider on loop 1");
        Console.WriteLine($"{(speedOk ? "ok  " : "FAIL")} simulated / wall time (target {TargetRatio} or more)   {ratio,8:F0}  ({wall * 1000:F0} ms)");
        Console.WriteLine($"{(shareOk ? "ok  " : "FAIL")} everything but the physics step (target at most 20 %) {otherShare * 100,5:F1} %");
        Console.WriteLine($"{(allocOk ? "ok  " : "FAIL")} bytes allocated per frame (target 0)          {perFrame,8:F1}  ({allocatingFrames} frames allocated; worst {worstFrameBytes} B at {worstAt:F2} s)");
        for (int p = 0; p < (int)FramePhase.Count; p++)
            Console.WriteLine($"     {(FramePhase)p,-14} {world.PhaseTicks[p] * 1e6 / Stopwatch.Frequency / frames,8:F1} us per frame");
        Console.WriteLine($"     bodies {bodies / (double)frames:F1}, awake {awake / (double)frames:F1}, touching pairs {contacts / (double)frames:F1} (mean per frame)");
        Console.WriteLine($"     player: {distance:F0} m, {tracker.completedLaps - lapsBefore} laps, stopped (under 1 m/s) {stoppedFrames * Dt:F1} s, rider clip changes {clipChanges}, at {bike.Transform.Position}");
        Console.WriteLine($"     AI rider: {(aiTracker?.completedLaps ?? 0) - aiLapsBefore} laps, at {aiTracker?.Transform.Position}");
        if (ledger != null)
        {
            Console.WriteLine("     what allocated in the measured frames (the ledger's own first entry per source counts in the frame figure):");
            ledger.Write(Console.Out);
        }
        return speedOk && shareOk && allocOk ? 0 : 1;
    }

    /// <summary>Puts the player's bike at rest at the start of <paramref name="loop"/>, facing along it, and lets the AI controller ride it.</summary>
    static PathProgressTracker DriveByAi(MotoController bike, SplineContainer loop)
    {
        var obj = bike.SceneObject;
        loop.Evaluate(0f, out var start, out var tangent, out _);
        // The turn about the vertical axis from +Z: a tangent along +X gives a quarter turn. The
        // slope is left out, so the bike starts upright.
        var heading = MathF.Atan2(tangent.X, tangent.Z);
        bike.PlaceAtRest(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));

        var tracker = AiRiderBuilder.AddDriver(obj, MapLayout.AiRoadWidth);
        tracker.splineContainer = loop;
        return tracker;
    }
}
