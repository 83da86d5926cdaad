using System.Numerics;
using Kickstand.Engine;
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
    public void WithNothingAroundTheBestDirectionIsTheFanDirectionNearestTheTarget()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        Assert.Equal(16, map.directionVectors.Length);
        // 30° to the right of the heading: the nearest fan direction is the one at 22.5°.
        var target = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(30f, Vector3.UnitY));
        map.GetBestDirection(target, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(map.directionVectors[1], map.bestDirection_obstacle);
        Assert.Equal(map.directionVectors[1], map.bestDirection_otherVehicle);
        Assert.False(map.obstacleInPath || map.vehicleInPath || map.obstacleInMoveDirection);
        // Standing still: interest is the target alone, no inertia term.
        Assert.Equal(Vector3.Dot(map.directionVectors[4], MathX.Normalized(target)), map.interest[4], 5);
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
    public void AnotherVehicleOnTheLineMovesTheLaneOffsetOutAndItsHitsLastOnlyOneEvaluation()
    {
        var (rig, map) = Rig();
        using var _ = rig;
        rig.Ai.AiMode = Ai_Mode.PathFollow;
        // A parked bike a little right of the line ahead: the way past is on the left.
        var bike = Box(new Vector3(0.8f, 0, 5f), Layers.IgnoreRaycast, 1.5f);
        rig.G.Step();
        var aim = new Vector3(0, 0, 20);
        for (int i = 0; i < 30; i++) rig.Ai.ApplyContextSteering(aim);
        Assert.True(map.vehicleInPath);
        Assert.False(map.obstacleInPath);
        float e = MathX.SignedAngle(map.bestDirection_otherVehicle, Vector3.UnitZ, Vector3.UnitY);
        Assert.True(e > 0f, $"best vehicle direction {map.bestDirection_otherVehicle} is not left of the goal");
        Assert.True(rig.Ai.contextSteeringFactor > 1f, $"lane offset {rig.Ai.contextSteeringFactor}");
        Assert.Contains(map.otherVehiclePositions, p => p != Vector3.Zero);

        SceneObject.DestroyImmediate(bike);
        rig.G.Step();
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
