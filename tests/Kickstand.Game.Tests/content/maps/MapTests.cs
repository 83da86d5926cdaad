/*
 * Holds the built Park and Beach scenes against the layouts they should match, then tries out what
 * a rider meets there: paths, named points, portal, water, pier, walls, terrain, ramps and
 * billboards. Most checks take a place or height from the layout and ask the physics world, by ray
 * or overlap sphere, whether the scene agrees. RampEntryTests goes further and steps the
 * simulation, rolling a ball at the ramps. Worlds come from the LoadedMaps fixture and are shared
 * between the tests of a class, so a test that changes one must put it back.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using TorqScripts;

namespace Kickstand.Game.Tests.Content.Maps;

/// <summary>
/// Physics queries are static and name no world, so each test calls maps.Get for its map before it
/// casts anything. The shared collection keeps these tests from running in parallel with others in
/// it.
/// </summary>
[Collection("Engine")]
public class MapTests(LoadedMaps maps) : IClassFixture<LoadedMaps>
{
    public static TheoryData<Scenes> Maps => new() { Scenes.Park, Scenes.Beach };

    static string Prefix(Scenes map) => map == Scenes.Beach ? "Beach" : "Park";

    /// <summary>The ground below a point: the first solid hit of a downward ray starting 1 m above it, if it is terrain or a ramp.</summary>
    static bool Ground(Vector3 p, float below, out RaycastHit hit) =>
        Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out hit, 1f + below, Physics.AllLayers, QueryTriggerInteraction.Ignore)
        && hit.Collider is MeshCollider;

    /// <summary>
    /// Fails with the missing name in the message, where a bare lookup would end in a null
    /// reference further on.
    /// </summary>
    static SceneObject Named(GameWorld g, string name) => g.World.FindObject(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    /// <summary>
    /// Walks each closed path in 2 m steps, checking the ground under the sample, its slope, and a
    /// clear line from the last sample to this one. Unlike the waypoint test, it stops at the first
    /// fault.
    /// </summary>
    [Theory, MemberData(nameof(Maps))]
    public void EveryAiPathRidesOnClearGround(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        Assert.True(layout.AiPaths.Count >= 2);
        for (int n = 1; n <= layout.AiPaths.Count; n++)
        {
            var path = Named(g, $"{Prefix(map)}Path{n}").GetComponent<SplineContainer>()!;
            Assert.True(path.Spline!.Closed);
            float length = path.CalculateLength();
            Assert.True(length > 300f, $"path {n} is only {length} m long");
            Vector3? previous = null;
            for (float d = 0; d <= length; d += 2f)
            {
                var p = path.EvaluatePosition(d / length);
                // The ray starts 1 m above the path, so the ground may lie from 1 m above the
                // sample to 3 m below it.
                Assert.True(Ground(p, 3f, out var hit), $"path {n} at {d:0} m ({p}) has no ground within 3 m");
                // The Y of a unit normal is the cosine of the slope, so anything above cos 30°,
                // about 0.866, is gentle enough.
                Assert.True(hit.Normal.Y > MathF.Cos(30f * MathF.PI / 180f), $"path {n} at {d:0} m ({p}) is steeper than 30°");
                // Rays run 1 m above the ground found, so the surface being ridden does not block
                // them.
                var above = hit.Point + Vector3.UnitY;
                if (previous is { } q)
                {
                    var step = above - q;
                    // The message is built even when the ray hits nothing, so the collider may be
                    // null here and needs the null check.
                    Assert.False(Physics.Raycast(q, step, out var block, step.Length(), Physics.AllLayers, QueryTriggerInteraction.Ignore),
                        $"path {n} at {d:0} m is blocked by {block.Collider?.SceneObject.Name} at {block.Point}");
                }
                previous = above;
            }
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void NamedPointsMatchTheLayoutAndStandOnClearGround(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        foreach (var (suffix, place) in new[] { ("Start", layout.Start), ("Portal", layout.Portal), ("AiStart", layout.AiStart) })
        {
            var obj = Named(g, Prefix(map) + suffix);
            Assert.True(Vector3.Distance(place.Position, obj.Transform.Position) < 1e-3f, suffix);
            // For unit vectors a dot product of 0.9999 allows under one degree of turn.
            Assert.True(Vector3.Dot(place.Forward, obj.Transform.Forward) > 0.9999f, suffix);
            Assert.True(Ground(place.Position, 0.5f, out var hit), $"{suffix} is not on the ground");
            Assert.True(MathF.Abs(hit.Point.Y - place.Position.Y) < 0.05f, $"{suffix} floats or sinks: ground at {hit.Point.Y}, point at {place.Position.Y}");
            // Room for a bike: nothing solid but the ground round its body, and no trigger (a portal, a fail volume) to set off.
            var touching = Physics.OverlapSphere(place.Position + new Vector3(0, 1.2f, 0), 1.5f, Physics.AllLayers, QueryTriggerInteraction.Collide);
            // The sphere reaches 0.3 m below the point (1.2 - 1.5), so it is expected to touch the
            // ground; that is why solid mesh colliders are let through.
            Assert.All(touching, c => Assert.True(c is MeshCollider && !c.IsTrigger, $"{suffix} touches {c.SceneObject.Name}"));
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void AiPathsInTheSceneAreTheLayoutsKnots(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        for (int n = 1; n <= layout.AiPaths.Count; n++)
        {
            var spline = Named(g, $"{Prefix(map)}Path{n}").GetComponent<SplineContainer>()!.Spline!;
            // Path names count from 1 and the layout list from 0. The knots must agree in number,
            // order and exact position.
            Assert.Equal(layout.AiPaths[n - 1], spline.Select(k => k.Position).ToArray());
        }
        // The next number up must be free, so a surplus path in the scene is noticed too.
        Assert.Null(g.World.FindObject($"{Prefix(map)}Path{layout.AiPaths.Count + 1}"));
    }

    [Theory, MemberData(nameof(Maps))]
    public void PortalVolumeIsAGlowingPortalTriggerInsideTheMap(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        var volume = Named(g, Prefix(map) + "PortalVolume");
        Assert.True(volume.GetComponent<GeneralCollisionDetector>()!.portal);
        var trigger = volume.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        var c = trigger.WorldCenter;
        // Half the box's diagonal bounds its extent whichever way it is turned, so centre plus
        // reach staying inside the ride area covers all its corners.
        var reach = trigger.Size.Length() / 2;
        Assert.True(MathF.Abs(c.X) + reach < layout.RideHalfSize && MathF.Abs(c.Z) + reach < layout.RideHalfSize, $"portal at {c}");
        Assert.True(Ground(new(c.X, layout.PortalGate.Position.Y, c.Z), 0.5f, out _), "the gate stands on the ground");
        // A rider reaches it by riding through the gate's opening along its facing.
        var approach = c - layout.PortalGate.Forward * 10 - new Vector3(0, 1.5f, 0);
        // The start lies 10 m before the trigger's centre and 1.5 m lower, and the ray runs 12 m,
        // so it ends 2 m past the centre. Triggers and solids both count, so a piece of the gate
        // standing in the opening would be hit first and fail the next check.
        Assert.True(Physics.Raycast(approach, layout.PortalGate.Forward, out var hit, 12f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        // The glow is looked for under the volume's parent, since the visible parts need not be on
        // the trigger object itself.
        Assert.Contains(volume.Transform.Parent!.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => r.Material!.Unlit);
    }

    [Theory]
    [InlineData(Scenes.Park, 118f, 112f, "Pond")]
    [InlineData(Scenes.Beach, 0f, 160f, "Sea")]
    [InlineData(Scenes.Beach, -150f, 300f, "Sea")] // far out to sea
    public void WaterEndsTheRideOnceTheBikeIsUnder(Scenes map, float x, float z, string volume)
    {
        var (g, scene) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        float bed = layout.Terrain.HeightAt(x, z);
        // The sphere spans 0.1 to 0.5 m above the bed, so it clears the bottom while still
        // requiring the fail volume to reach nearly down to it.
        var hits = Physics.OverlapSphere(new(x, bed + 0.3f, z), 0.2f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Contains(hits, c => c.IsTrigger && c.SceneObject.GetComponent<LevelFail>() != null && c.SceneObject.Name == volume);
    }

    [Fact]
    public void ThePierRunsOutToSeaAtDeckHeightAndItsEndDropsIntoTheWater()
    {
        // The returned world is not needed, but the call is: the static queries below must find
        // the beach.
        maps.Get(Scenes.Beach);
        float start = BeachLayout.PierStartZ + 8f, end = start + BeachLayout.PierLength;
        // Samples 1 m inside either end and in the middle, keeping off the exact edges.
        foreach (var z in new[] { start + 1f, (start + end) / 2, end - 1f })
        {
            Assert.True(Physics.Raycast(new(BeachLayout.PierX, 20, z), -Vector3.UnitY, out var hit, 30f, Physics.AllLayers, QueryTriggerInteraction.Ignore), $"no deck at z {z}");
            Assert.Equal("PierDeck", hit.Collider.SceneObject.Name);
            Assert.Equal(1.5f, hit.Point.Y, 0.05f);
        }
        var beyond = new Vector3(BeachLayout.PierX, 20, end + 3f);
        // Takes all hits down to 20 m below zero and includes triggers, because the water is a
        // trigger and other things may lie on the same line.
        var below = Physics.RaycastAll(beyond, -Vector3.UnitY, 40f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.DoesNotContain(below, h => h.Collider.SceneObject.Name == "PierDeck");
        Assert.Contains(below, h => h.Collider.SceneObject.GetComponent<LevelFail>() != null && h.Collider.SceneObject.Name == "Sea");
    }

    /// <summary>
    /// Tests path knots, the three named places and the ramps; the curve between knots is not
    /// sampled.
    /// </summary>
    [Theory, MemberData(nameof(Maps))]
    public void NoFailVolumeReachesTheRiddenGround(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        var points = layout.AiPaths.SelectMany(p => p).Concat([layout.Start.Position, layout.Portal.Position, layout.AiStart.Position])
            .Concat(layout.Ramps.Select(r => r.Place.Position));
        foreach (var p in points)
        {
            // The sphere covers from 0.1 m below the point to 1.1 m above it, so a volume that
            // just breaks the surface is caught.
            var hits = Physics.OverlapSphere(p + new Vector3(0, 0.5f, 0), 0.6f, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Assert.DoesNotContain(hits, c => c.SceneObject.GetComponent<LevelFail>() != null);
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void BoundaryWallsStopABikeJumpingOutOnEverySide(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        // Rays start 4 m inside the ride limit and run 12 m, so a wall may stand up to 8 m beyond
        // the limit.
        float inside = layout.RideHalfSize - 4;
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        foreach (float across in new[] { -150f, 0f, 150f })
        foreach (float up in new[] { 1f, 10f })
        {
            // Swapping X and Z gives the horizontal direction along the wall: +X gives +Z, and -Z
            // gives -X.
            var side = new Vector3(dir.Z, 0, dir.X);
            var start = dir * inside + side * across;
            // Where the terrain dips below zero, height is counted from zero, so the ray is not
            // cast down in the hollow. The two heights stand for riding and jumping.
            start.Y = Math.Max(layout.Terrain.HeightAt(start.X, start.Z), 0f) + up;
            Assert.True(Physics.Raycast(start, dir, out var hit, 12f, Physics.AllLayers, QueryTriggerInteraction.Ignore), $"nothing stops a bike at {start} going {dir}");
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void TerrainColliderIsTheGroundTheLayoutDescribes(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        // The fixed seed gives the same 300 points on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int k = 0; k < 300; k++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * layout.RideHalfSize, z = (float)(rng.NextDouble() * 2 - 1) * layout.RideHalfSize;
            var top = new Vector3(x, 200, z);
            // Collects all hits because a ramp or other solid above the terrain would hide it from
            // a single ray.
            var hits = Physics.RaycastAll(top, -Vector3.UnitY, 400f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            var terrain = hits.Where(h => h.Collider.SceneObject.Name == "TerrainCollider").ToList();
            // Exactly one hit: none means a hole, and two mean a doubled or folded surface.
            Assert.Single(terrain);
            Assert.Equal(layout.Terrain.HeightAt(x, z), terrain[0].Point.Y, 0.01f);
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void RampsAreRiddenOnTheirTopSurface(Scenes map)
    {
        var (g, _) = maps.Get(map);
        var layout = MapSceneBuilder.Layout(map);
        Assert.Contains(layout.Ramps, r => r.Kind is RampKind.HalfPipe or RampKind.QuarterPipe);
        Assert.True(layout.Ramps.Select(r => r.Kind).Distinct().Count() >= 4, "ramps of several sizes");
        foreach (var ramp in layout.Ramps)
        {
            // Half extents, which the fractions below scale. A fraction of 0.4 on a 10 m side
            // lands 2 m from the middle, so the samples keep well within the edges.
            var fp = RideShapes.Footprint(ramp.Kind) * 0.5f;
            foreach (var (lx, lz) in new[] { (0f, 0f), (0.4f, -0.3f), (-0.4f, 0.3f), (0.2f, 0.45f), (-0.3f, -0.45f) })
            {
                float x = lx * fp.X, z = lz * fp.Y;
                var surface = RideShapes.SurfaceHeight(ramp.Kind, x, z)!.Value;
                if (surface < 0.2f) continue; // flat bottoms and feet lie in the ground
                var world = Vector3.Transform(new Vector3(x, 0, z), ramp.Place.Rotation) + ramp.Place.Position;
                Assert.True(Physics.Raycast(world + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
                Assert.IsType<MeshCollider>(hit.Collider);
                // Without this, a sunken or missing ramp could be mistaken for the terrain beneath
                // it.
                Assert.NotEqual("TerrainCollider", hit.Collider.SceneObject.Name);
                // The local surface height is added straight to the world Y, which holds for ramps
                // turned about the vertical axis alone.
                Assert.Equal(ramp.Place.Position.Y + surface, hit.Point.Y, 0.1f);
            }
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void BillboardsWaitInactiveUntilTheRideTurnsThemOn(Scenes map)
    {
        var (g, scene) = maps.Get(map);
        var boards = MapSceneBuilder.Billboards(scene);
        Assert.Equal(MapSceneBuilder.Layout(map).Billboards.Count, boards.Count);
        Assert.All(boards, b =>
        {
            Assert.Equal(MapKit.BillboardTag, b.Tag);
            Assert.StartsWith(Prefix(map) + "Billboard", b.Name);
            Assert.False(b.ActiveSelf);
        });
        // Inactive boards have no colliders in the world yet: a ray into the board passes.
        var board = boards[0];
        // A point 3 m in front of the board and 5 m up; the 4 m ray back passes 1 m beyond the
        // board's origin.
        var face = board.Transform.TransformPoint(new(0, 5, 3));
        Assert.False(Physics.Raycast(face, -board.Transform.Forward, 4f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // The same ray must now hit with no step in between, which shows that the earlier miss
        // came from the board being inactive and not from bad aim.
        board.SetActive(true);
        Assert.True(Physics.Raycast(face, -board.Transform.Forward, out var hit, 4f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(board, hit.Collider.SceneObject);
        // Put back to inactive because the fixture's world is shared and other tests may look for
        // boards still switched off.
        board.SetActive(false);
    }
}

/// <summary>Rolls a wheel-sized ball at ramps in a loaded map and watches for snags.</summary>
[Collection("Engine")]
public class RampEntryTests(LoadedMaps maps) : IClassFixture<LoadedMaps>
{
    /// <summary>
    /// Makes one case per ramp, half-pipes left out. The index is the place in the full layout
    /// list, so skipping leaves gaps: with a half-pipe at 2, the cases are 0, 1 and 3.
    /// </summary>
    public static TheoryData<Scenes, int> RideOnRamps()
    {
        var data = new TheoryData<Scenes, int>();
        foreach (var map in new[] { Scenes.Park, Scenes.Beach })
        {
            var ramps = MapSceneBuilder.Layout(map).Ramps;
            for (int i = 0; i < ramps.Count; i++)
                if (ramps[i].Kind != RampKind.HalfPipe) data.Add(map, i);
        }
        return data;
    }

    /// <summary>
    /// Rolls a ball straight at the ramp's front edge and records the largest loss of forward speed
    /// in one tick. A snag shows as a sudden drop, where a climb spreads its loss over many ticks.
    /// </summary>
    [Theory, MemberData(nameof(RideOnRamps))]
    public void AWheelRollsOntoEveryRampWithoutCatchingItsFrontEdge(Scenes map, int rampIndex)
    {
        var (g, _) = maps.Get(map);
        var ramp = MapSceneBuilder.Layout(map).Ramps[rampIndex];
        var forward = ramp.Place.Forward;
        // The footprint's Y is the ramp's length along its forward axis, so half of it leads from
        // the centre to the front edge.
        float half = RideShapes.Footprint(ramp.Kind).Y / 2;
        const float radius = 0.33f, speed = 7f;
        var layout = MapSceneBuilder.Layout(map);
        var foot = ramp.Place.Position - forward * (half + 4f);
        var start = layout.Terrain.GroundAt(foot.X, foot.Z) + new Vector3(0, radius + 0.005f, 0);
        var ball = new SceneObject("wheel");
        ball.Transform.Position = start;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 10f;
        ball.AddComponent<SphereCollider>().Radius = radius;
        g.Step(0.02f);
        body.Velocity = forward * speed;
        // Spinning as it rolls, so friction takes nothing on the flat.
        body.MaxAngularVelocity = float.PositiveInfinity;
        // At 7 m/s and 0.33 m this is about 21 rad/s, which makes the contact point stand still on
        // the ground. The limit is lifted first so that it cannot clip the spin.
        body.AngularVelocity = Vector3.Cross(Vector3.UnitY, forward) * (speed / radius);

        float previous = speed, worstDrop = 0f, travelled = 0f;
        // Watch the run-up and the first metre and a half of the ramp, where its front edge meets the ground.
        for (int tick = 0; tick < 50 && travelled < 1.5f; tick++)
        {
            // The run needs 5.5 m, about 40 ticks at 7 m/s, so 50 ticks leave some slack and still
            // end the loop if the ball stalls.
            g.Step(0.02f);
            float along = Vector3.Dot(body.Velocity, forward);
            // Speeding up gives a negative difference, which the maximum ignores.
            worstDrop = MathF.Max(worstDrop, previous - along);
            previous = along;
            // Distance past the front edge: the 4 m run-up is taken off, so it is negative until
            // the ball's centre gets there.
            travelled = Vector3.Dot(body.Position - start, forward) - 4f;
        }
        // Rolling uphill loses about g·sin(slope) (a few m/s²), a tenth of a m/s a tick; an edge stops it dead.
        SceneObject.DestroyImmediate(ball);
        // Asserted after the ball is destroyed, so a failing case does not leave it in the shared
        // world for the next one.
        Assert.True(worstDrop < 1f, $"{ramp.Kind} at {ramp.Place.Position}: the wheel lost {worstDrop:0.00} m/s in one tick");
        // Without this, a ball that slowed gently and stopped short would pass without touching
        // the ramp.
        Assert.True(travelled > 0f, $"{ramp.Kind} at {ramp.Place.Position}: the wheel never reached the ramp");
    }
}
