using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;

namespace Kickstand.Bench.Ai;

/// <summary>
/// Cost of the AI rider's navigation: one context-map evaluation (34 sphere sweeps among props and another
/// bike) and the whole context steering step of a rider on a path passing that bike (the evaluation, the
/// lane sweeps and the lane offset), which allocate nothing; a route through a map-sized waypoint graph and a racing line for a map
/// loop, which run only when asked for (a destination, a map build) and may allocate.
/// </summary>
static class AiNavigationBench
{
    public static int Run()
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var world = host.World;
        world.MakeCurrent();

        // Props along both sides of a road and a bike parked on it.
        var rng = new Random(5);
        for (int i = 0; i < 80; i++)
        {
            var prop = new SceneObject("prop");
            prop.Transform.Position = new Vector3((i % 2 == 0 ? -1 : 1) * (5f + (float)rng.NextDouble() * 6f), 0.5f, i * 2.5f - 100f);
            prop.AddComponent<BoxCollider>().Size = new Vector3(1f);
        }
        var parked = new SceneObject("parked") { Layer = Layers.IgnoreRaycast };
        parked.Transform.Position = new Vector3(0.5f, 0.5f, 8f);
        parked.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 2f);

        var rider = new SceneObject("rider") { Layer = Layers.IgnoreRaycast };
        var body = rider.AddComponent<Rigidbody>();
        body.UseGravity = false;
        rider.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 2f);
        var map = rider.AddComponent<ContextSteering>();
        map.vehicleTransform = rider.Transform;
        map.InitializeDirections();
        host.Step(1f / 60f);

        bool ok = true;
        ok &= Bench.Measure("ContextSteering.GetBestDirection", 20_000, i =>
        {
            map.GetBestDirection(new Vector3(MathF.Sin(i * 0.01f), 0f, 1f), new Vector3(0f, 0f, 12f), Vector3.UnitZ);
            return map.bestDirection_otherVehicle.X + (map.vehicleInPath ? 1f : 0f);
        }, maxNanoseconds: 60_000);

        // A rider on a road through the props, passing the parked bike: the controller's step, lane sweeps and all.
        var passer = new SceneObject("passer") { Layer = Layers.IgnoreRaycast };
        passer.Transform.Position = new Vector3(0f, 0f, -20f);
        var passerBody = passer.AddComponent<Rigidbody>();
        passerBody.UseGravity = false;
        var road = new SceneObject("road").AddComponent<SplineContainer>();
        road.Spline = Spline.FromPoints(Enumerable.Range(0, 21).Select(k => new Vector3(0f, 0f, -100f + 10f * k)), closed: false);
        var tracker = passer.AddComponent<PathProgressTracker>();
        tracker.splineContainer = road;
        tracker.loopCircuit = false;
        tracker.offset_A = 0f;
        var ai = passer.AddComponent<AIVehicleController>();
        ai.vehicleTransform = passer.Transform;
        ai.vehicleRigidbody = passerBody;
        ai.pathProgressTracker = tracker;
        ai.AiMode = Ai_Mode.PathFollow;
        ai.roadWidth = 8f;
        ai.Enabled = false;
        tracker.aiVehicleController = ai;
        ai.AddContextBasedSteering();
        host.Step(1f / 60f);
        passerBody.Velocity = new Vector3(0f, 0f, 12f);
        ai.LocalVehiclevelocity = new Vector3(0f, 0f, 12f);
        ok &= Bench.Measure("AIVehicleController.ApplyContextSteering (passing)", 20_000, i =>
        {
            ai.A = new Vector3(0f, 0f, -6f);
            ai.B = new Vector3(0f, 0f, 4f);
            ai.C = new Vector3(0f, 0f, 14f);
            ai.D = new Vector3(0f, 0f, 26f);
            ai.ApplyContextSteering(ai.A);
            return ai.contextSteeringFactor + (ai.IsPassing ? 1f : 0f);
        }, maxNanoseconds: 100_000);

        // A graph the size of a map's: three loops of 60 nodes, joined where they meet.
        var graph = new SceneObject("graph").AddComponent<waypointSystem>();
        var loops = new List<waypoint>[3];
        for (int l = 0; l < 3; l++)
        {
            loops[l] = new List<waypoint>();
            for (int k = 0; k < 60; k++)
            {
                float a = k * MathF.Tau / 60f;
                var o = new SceneObject($"w{l}-{k}");
                o.Transform.Position = new Vector3(l * 40f + 150f * MathF.Cos(a), 0f, 150f * MathF.Sin(a));
                var w = o.AddComponent<waypoint>();
                loops[l].Add(w);
                graph.waypoints.Add(w);
            }
            for (int k = 0; k < 60; k++) loops[l][k].connections.Add(loops[l][(k + 1) % 60]);
        }
        for (int l = 0; l < 2; l++)
            for (int k = 0; k < 60; k += 15)
            {
                loops[l][k].connections.Add(loops[l + 1][k]);
                loops[l + 1][k].connections.Add(loops[l][k]);
            }
        ok &= Bench.Measure("waypointSystem.GetShortestPath (180)", 200, i =>
            graph.GetShortestPath(loops[0][i % 60], loops[2][(i * 7 + 30) % 60])?.Count ?? 0, maxNanoseconds: 5_000_000, maxBytesPerCall: 1_000_000);

        var loop = Spline.FromPoints(Enumerable.Range(0, 160).Select(k =>
        {
            float a = k * MathF.Tau / 160f;
            float r = 180f + 30f * MathF.Sin(3f * a);
            return new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        }), closed: true);
        ok &= Bench.Measure("RacingLinePoints (map loop)", 200, _ =>
            RacingLineGenerator.RacingLinePoints(loop, 4.5f, 0.1f, 5, 0.01f)!.Count, maxNanoseconds: 5_000_000, maxBytesPerCall: 1_000_000);
        return ok ? 0 : 1;
    }
}
