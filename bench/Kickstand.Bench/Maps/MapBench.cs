using System.Diagnostics;
using System.Globalization;
using Kickstand.Engine;

namespace Kickstand.Bench.Maps;

/// <summary>
/// What loading a map costs a ride: building the scene, merging its static scenery and putting its
/// colliders into the physics, headless. Target: a warm build well under a second (every ride builds
/// one); the first build also lays out the terrain of the process's static layouts.
/// Prints what the map hands the renderer (merged batches, triangles) and the physics (colliders).
/// The frame rate itself is the draw benchmark's: draw --scene park-view | park-overview | beach-view | beach-overview.
/// </summary>
static class MapBench
{
    const double TargetMs = 500;

    public static int Run()
    {
        bool ok = true;
        foreach (var (name, index) in new[] { ("park", GameContent.ParkScene), ("beach", GameContent.BeachScene) })
        {
            var times = new List<double>();
            string summary = "";
            for (int run = 0; run < 6; run++)
            {
                var dir = Path.Combine(Path.GetTempPath(), "kickstand-map-bench-" + Environment.ProcessId);
                using var host = new HeadlessHost(new WorldOptions { DataDir = dir, PersistPreferences = false, Seed = 1 });
                GameContent.Install(host.World);
                var clock = Stopwatch.StartNew();
                host.World.Scenes.LoadSceneAdditiveAsync(index);
                host.Step(1f / 60f);
                var batches = host.World.GetSystem<RenderRegistry>().GetStaticBatches();
                // A second frame runs a physics tick, which brings every new collider into the simulation.
                host.Step(1f / 30f);
                times.Add(clock.Elapsed.TotalMilliseconds);
                var physics = host.World.GetSystem<PhysicsSystem>();
                summary = string.Create(CultureInfo.InvariantCulture,
                    $"{batches.Count} merged batches, {batches.Sum(b => b.Mesh.TriangleCount) / 1000}k triangles, {physics?.ColliderCount ?? 0} colliders, {host.World.AllObjects().Count()} objects");
            }
            double first = times[0], warm = times.Skip(1).Average();
            bool pass = warm <= TargetMs;
            ok &= pass;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(pass ? "ok  " : "FAIL")} {name,-6} first build {first,7:F0} ms, warm {warm,7:F0} ms (target {TargetMs} ms); {summary}"));
        }
        return ok ? 0 : 1;
    }
}
