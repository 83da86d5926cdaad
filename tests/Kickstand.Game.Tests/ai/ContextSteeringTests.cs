using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class ContextSteeringTests
{
    /// <summary>A rig facing +z at the origin with context steering added and the controller off.</summary>
    static (AiRig Rig, ContextSteering Map) Rig()
    {
        var rig = new AiRig();
        rig.Straight();
        rig.Rider.SetActive(true);
        rig.Ai.AddContextBasedSteering();
        rig.Ai.roadWidth = 8f;
        return (rig, rig.Ai.contextSteering!);
    }

    static SceneObject Box(Vector3 at, int layer, float size = 1f)
    {
        var o = new SceneObject("box") { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        return o;
    }

    [Fact]
    public void WithNothingAroundTheBestDirectionIsTheTargetDirectionItself()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        Assert.Equal(16, map.directionVectors.Length);
        // 30° to the right of the heading: the fan is laid round it, 22.5° apart.
        var target = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(30f, Vector3.UnitY));
        map.GetBestDirection(target, Vector3.Zero, Vector3.UnitZ);
        Assert.True(Vector3.Distance(target, map.directionVectors[0]) < 1e-5f);
        Assert.Equal(map.directionVectors[0], map.bestDirection_obstacle);
        Assert.Equal(map.directionVectors[0], map.bestDirection_otherVehicle);
        Assert.Equal(22.5f, MathX.Angle(map.directionVectors[0], map.directionVectors[1]), 3);
        Assert.False(map.obstacleInPath || map.vehicleInPath || map.obstacleInMoveDirection);
        // Standing still: interest is the target alone, no inertia term.
        Assert.Equal(0f, map.interest[4], 5);
        Assert.Equal(1f, map.closeObstacleDirection());

        rig.Ai.contextSteeringFactor = 2f;
        rig.Ai.AiMode = Ai_Mode.PathFollow;
        rig.Ai.ApplyContextSteering(new Vector3(0, 0, 20));
        Assert.Equal(2f - 2f * rig.G.World.Time.DeltaTime, rig.Ai.contextSteeringFactor, 4);
    }

    [Fact]
    public void AnObstacleAtHalfTheReachIsDangerOneAndTheFanSteersAwayFromIt()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        // The sphere straight ahead has radius 1 (vehicleRadius × 0.5): its centre travels 5 of the 10 m reach.
        Box(new Vector3(0, 0, 6.5f), Layers.Default);
        rig.G.Step();
        map.GetBestDirection(Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(1f, map.danger_obstacle[0], 2);
        Assert.True(map.obstacleInPath);
        Assert.False(map.vehicleInPath);
        Assert.True(map.obstacleInMoveDirection);
        Assert.False(map.obstacleInCriticalPath_veryClose);
        Assert.NotEqual(map.directionVectors[0], map.bestDirection_obstacle);
        Assert.Equal(1f, map.closeObstacleDirection());

        // Driving forward at speed the rider steers round it by the best direction.
        rig.Ai.LocalVehiclevelocity = new Vector3(0, 0, 5);
        rig.Ai.ApplyContextSteering(new Vector3(0, 0, 20));
        Assert.NotEqual(0f, rig.Ai.steerInputAi);
        Assert.Equal(MathX.SignedAngle(Vector3.UnitZ, map.bestDirection_obstacle, Vector3.UnitY) / 45f, rig.Ai.steerInputAi, 4);
    }

    [Fact]
    public void ADangerBehindMakesTheNearestDangerDirectionBackwards()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        Box(new Vector3(0, 0, -3f), Layers.Default);
        rig.G.Step();
        map.GetBestDirection(Vector3.UnitZ, Vector3.Zero, -Vector3.UnitZ);
        Assert.True(map.obstacleInCriticalPath_veryClose);
        Assert.Equal(-1f, map.closeObstacleDirection());
    }

    [Fact]
    public void VehiclesAreLookedForAsFarAsTheRiderGetsInLookAheadFactorSeconds()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        // 30 m on: three times the base reach, inside what 25 m/s covers in a second on top of it.
        Box(new Vector3(0, 0, 30f), Layers.IgnoreRaycast, 1.5f);
        rig.G.Step();
        map.GetBestDirection(Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ);
        Assert.False(map.vehicleInPath);
        map.GetBestDirection(Vector3.UnitZ, new Vector3(0, 0, 25f), Vector3.UnitZ);
        Assert.True(map.vehicleInPath);
        Assert.True(map.danger_otherVehicle[0] > 0f);
        // Obstacles keep the base reach: beside a road that bends away, a longer look takes over the steering.
        Box(new Vector3(3f, 0, 30f), Layers.Default, 1.5f);
        rig.G.Step();
        map.GetBestDirection(Vector3.UnitZ, new Vector3(0, 0, 25f), Vector3.UnitZ);
        Assert.False(map.obstacleInPath);
    }

    [Fact]
    public void AVehicleOnTheLineIsPassedOnItsFarSideWithThePassingDistanceUntilItIsBehindAndItsHitsLastOneEvaluation()
    {
        using var rig = new AiRig();
        // A straight road north (+z) from the rider, whose left (the path tangent × up) is −x.
        rig.Tracker.offset_A = 0f;
        rig.Tracker.loopCircuit = false;
        rig.UsePath(Spline.FromPoints(Enumerable.Range(0, 21).Select(i => new Vector3(0, 0, -20f + 10f * i)), closed: false));
        rig.Rider.SetActive(true);
        rig.Ai.AddContextBasedSteering();
        rig.Ai.roadWidth = 8f;
        rig.Ai.AiMode = Ai_Mode.PathFollow;
        var map = rig.Ai.contextSteering!;
        // A bike parked 1 m left of the line 30 m on: its right side is 0.75 m left of it.
        var bike = Box(new Vector3(-1f, 0.5f, 30f), Layers.IgnoreRaycast, 0.5f);
        bike.GetComponent<BoxCollider>()!.Size = new Vector3(0.5f, 1f, 2f);
        rig.Step();
        void Ride(float x, float z, int ticks)
        {
            rig.Rider.Transform.Position = new Vector3(x, 0, z);
            for (int i = 0; i < ticks; i++)
            {
                // The look-ahead points as the controller shifts them by the lane offset (left is −x).
                var lane = new Vector3(-rig.Ai.contextSteeringFactor, 0, 0);
                rig.Ai.A = new Vector3(0, 0, z + 14f) + lane;
                rig.Ai.B = new Vector3(0, 0, z + 24f) + lane;
                rig.Ai.C = new Vector3(0, 0, z + 34f) + lane;
                rig.Ai.D = new Vector3(0, 0, z + 50f) + lane;
                rig.Step();
                rig.Ai.ApplyContextSteering(rig.Ai.A);
            }
        }

        // Out to the right (the left would not fit on the road), passingDistance beyond its side, at
        // no more than PassingLaneRate.
        Ride(0f, 0f, 10);
        Assert.True(rig.Ai.IsPassing);
        Assert.InRange(rig.Ai.contextSteeringFactor, -AIVehicleController.PassingLaneRate * 10f / 60f - 0.01f, -0.1f);
        Ride(0f, 0f, 120);
        float lane = 0.75f - map.passingDistance;
        Assert.InRange(rig.Ai.contextSteeringFactor, lane - 0.05f, lane + 0.05f);

        // Alongside it, where the lane sweeps pass it by: the lane holds.
        Ride(-lane, 29f, 30);
        Assert.True(rig.Ai.IsPassing);
        Assert.InRange(rig.Ai.contextSteeringFactor, lane - 0.05f, lane + 0.05f);

        // Past it: back toward the line, slowly.
        Ride(-lane, 40f, 1);
        float was = rig.Ai.contextSteeringFactor;
        Ride(-lane, 40f, 1);
        Assert.False(rig.Ai.IsPassing);
        Assert.Equal(was - was * rig.G.World.Time.DeltaTime, rig.Ai.contextSteeringFactor, 3);

        // Only the latest evaluation's hits count.
        Ride(0f, 20f, 1);
        Assert.Contains(map.otherVehiclePositions, p => p != Vector3.Zero);
        SceneObject.DestroyImmediate(bike);
        rig.Step();
        map.GetBestDirection(Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ);
        Assert.False(map.vehicleInPath);
        Assert.All(map.otherVehiclePositions, p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void TheRidersOwnBikeIsNotADanger()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        rig.Rider.Layer = Layers.IgnoreRaycast;
        // A collider of the body well behind its centre (say a rear wheel): the sweep back would meet it.
        var own = rig.Rider.AddComponent<BoxCollider>();
        own.Size = new Vector3(0.6f, 1f, 1f);
        own.Center = new Vector3(0, 0, -3f);
        rig.Ai.RemoveContextBasedSteering();
        rig.Ai.AddContextBasedSteering();
        map = rig.Ai.contextSteering!;
        rig.G.Step();
        map.GetBestDirection(Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ);
        Assert.False(map.vehicleInPath);
    }
}
