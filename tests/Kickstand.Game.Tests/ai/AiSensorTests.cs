/*
 * Tests how the AI controller turns its sensor rays into avoidance values, and how it checks its
 * sight of a target. SensorRig puts front and side sensors on an AiRig rider, tests place boxes in
 * front of them, and Sense steps the world before calling SensorLogic by hand. The controller
 * itself is switched off, so values a test sets, such as the speed, stay as they were until the
 * sensing reads them. Results are then read from the controller's public fields.
 */
using System.Numerics;
using Kickstand.Engine;
using RoamAi;

namespace Kickstand.Game.Tests.Ai;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the rigs
/// make their world current and name a layer through static calls, which tests running side by side
/// would share.
/// </summary>
[Collection("Engine")]
public class AiSensorTests
{
    /// <summary>A rider at the origin facing +z: three front rays straight ahead, two side rays splayed 30° out.</summary>
    sealed class SensorRig : IDisposable
    {
        public readonly AiRig Rig = new();
        public AIVehicleController Ai => Rig.Ai;

        /// <summary>
        /// AiRig leaves its rider inactive, so the sensors, layers and mode are all in place before
        /// SetActive(true) wakes the components.
        /// </summary>
        public SensorRig(float sensorLength = 10f)
        {
            var r = Rig.Rider;
            Ai.frontSensors = [Sensor(r, -0.3f, 0f), Sensor(r, 0f, 0f), Sensor(r, 0.3f, 0f)];
            Ai.sideSensors = [Sensor(r, -0.5f, -30f), Sensor(r, 0.5f, 30f)];
            Ai.sensorLength = sensorLength;
            Ai.ObstacleLayers = GameLayers.AiObstacles;
            Ai.AiMode = Ai_Mode.TargetFollow;
            Layers.SetName(GameLayers.Scenery, GameLayers.SceneryName);
            r.SetActive(true);
        }

        static AIVehicleController.Sensor Sensor(SceneObject rider, float x, float yaw)
        {
            var p = rider.AddChild("sensor");
            // The rays start 1.6 m ahead of the rider's origin and 0.6 m up, so an expected
            // distance is the box's near face less 1.6.
            p.Transform.LocalPosition = new Vector3(x, 0.6f, 1.6f);
            p.Transform.LocalRotation = MathX.FromEuler(0f, yaw, 0f);
            return new AIVehicleController.Sensor { sensorPoint = p };
        }

        public void Box(Vector3 centre, Vector3 size, float yaw = 0f, int layer = Layers.Default)
        {
            var o = new SceneObject("obstacle") { Layer = layer };
            o.Transform.SetPositionAndRotation(centre, MathX.FromEuler(0f, yaw, 0f));
            o.AddComponent<BoxCollider>().Size = size;
        }

        /// <summary>
        /// Call this again after adding or moving a box: the step has to come before SensorLogic,
        /// or the rays would miss the new collider.
        /// </summary>
        public void Sense()
        {
            Rig.Step(); // registers the colliders
            Ai.SensorLogic();
        }

        public void Dispose() => Rig.Dispose();
    }

    public enum Scene { Nothing, LeftAndRightAhead, CentreWallFacingRight, CentreWallFacingLeft, SideOnly, GroundAndRampAhead, BikeAhead }

    /// <summary>
    /// A distance of -1 stands for no hit and is checked as float.MaxValue. The others follow from
    /// the boxes: one centred at z = 6.6 and 0.2 deep has its face at 6.5, and 6.5 - 1.6 = 4.9.
    /// </summary>
    [Theory]
    //                                    in path  front  distance  turn
    [InlineData(Scene.Nothing,             false, false, -1f,       1f)]
    [InlineData(Scene.LeftAndRightAhead,   true,  true,  4.9f,      0f)]
    [InlineData(Scene.CentreWallFacingRight, true, true, 4.9f,     -1f)]
    [InlineData(Scene.CentreWallFacingLeft, true,  true, 4.9f,      1f)]
    [InlineData(Scene.SideOnly,            true,  false, 5.8f,      0f)]
    [InlineData(Scene.GroundAndRampAhead,  false, false, -1f,       1f)]
    [InlineData(Scene.BikeAhead,           true,  true,  3.6f,      1f)]
    public void SensorCasesCondenseIntoTheAvoidanceValues(Scene scene, bool inPath, bool front, float distance, float turn)
    {
        using var s = new SensorRig();
        switch (scene)
        {
            case Scene.LeftAndRightAhead:
                s.Box(new(-0.3f, 0.6f, 6.6f), new(0.2f, 1f, 0.2f));
                s.Box(new(0.3f, 0.6f, 6.6f), new(0.2f, 1f, 0.2f));
                break;
            case Scene.CentreWallFacingRight:
                // A short plank turned so its face looks back at the rider and off to its right.
                s.Box(new(0f, 0.6f, 6.5f), new(0.4f, 1f, 0.05f), yaw: -45f);
                break;
            case Scene.CentreWallFacingLeft:
                s.Box(new(0f, 0.6f, 6.5f), new(0.4f, 1f, 0.05f), yaw: 45f);
                break;
            case Scene.SideOnly:
                // On the right side ray, 6 m out along it.
                s.Box(new Vector3(0.5f, 0.6f, 1.6f) + new Vector3(0.5f, 0f, 0.866f) * 6f, new(0.4f, 1f, 0.4f));
                break;
            case Scene.GroundAndRampAhead:
                s.Box(new(0f, -0.5f, 5f), new(20f, 1f, 20f), layer: GameLayers.Scenery);
                // This box spans heights 0.25 to 0.75 and starts at z = 5, so the rays at 0.6 m do
                // run into it. The case expects no obstacle all the same, since it lies on the
                // scenery layer.
                s.Box(new(0f, 0.5f, 7f), new(4f, 0.5f, 4f), yaw: 0f, layer: GameLayers.Scenery);
                break;
            case Scene.BikeAhead:
                // A bike standing across the way, on the bikes' layer.
                s.Box(new(0f, 1f, 5.45f), new(2.5f, 1.2f, 0.5f), layer: Layers.IgnoreRaycast);
                break;
        }
        s.Sense();
        var ai = s.Ai;
        Assert.Equal(inPath, ai.obstacleInPath);
        Assert.Equal(front, ai.isFrontSensorDetected);
        if (distance < 0f) Assert.Equal(float.MaxValue, ai.obstacleDistance);
        else Assert.Equal(distance, ai.obstacleDistance, 1);
        Assert.Equal(turn, ai.turnmultiplyer);
        if (!inPath) Assert.Equal(Vector3.Zero, ai.GetClosestSensorHitPointToCarProgress());
    }

    [Fact]
    public void ALoneCentreHitOnAWallFacingRightSteersRight()
    {
        using var s = new SensorRig();
        s.Box(new(0f, 0.6f, 6.5f), new(0.4f, 1f, 0.05f), yaw: -45f);
        s.Sense();
        Assert.Equal(-1f, s.Ai.CalculateSensorValue());
        // The avoidance steers by −turnmultiplyer: +1 is to the right.
        Assert.Equal(1f, -s.Ai.turnmultiplyer);
    }

    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.2f, -1f)]
    public void ASensorsSideIsTheSignOfItsPlaceAcrossTheBike(float x, float expected)
    {
        using var rig = new AiRig();
        var p = rig.Rider.AddChild("sensor");
        p.Transform.LocalPosition = new Vector3(x, 0.5f, 1f);
        rig.Ai.frontSensors = [new AIVehicleController.Sensor { sensorPoint = p }];
        // The rider was never activated and no step runs, so the direction comes from this call
        // alone.
        rig.Ai.calculateSensorDirection();
        Assert.Equal(expected, rig.Ai.frontSensors[0].direction);
    }

    /// <summary>
    /// At 20 m/s the reach is 10 + 20 = 30 m from the sensor. The box faces lie 27.9 m and 31.9 m
    /// from it, one on each side of that limit.
    /// </summary>
    [Theory]
    [InlineData(28f, true)]
    [InlineData(32f, false)]
    public void TheRaysReachOneMetreFurtherPerUnitOfSpeed(float ahead, bool seen)
    {
        using var s = new SensorRig(sensorLength: 10f);
        s.Box(new(0f, 0.6f, 1.6f + ahead), new(0.2f, 1f, 0.2f));
        s.Ai.LocalVehiclevelocity = new Vector3(0f, 0f, 20f);
        s.Sense();
        Assert.Equal(seen, s.Ai.obstacleInPath);
    }

    [Fact]
    public void TheClosestHitIsMeasuredFromTheBodyOutsidePathMode()
    {
        using var s = new SensorRig();
        s.Box(new(-0.3f, 0.6f, 6.6f), new(0.2f, 1f, 0.2f));
        // This box is the nearer one, with its face at z = 4.5 against 6.5 for the left one, so
        // the hit must come from the right ray at x = 0.3. The rig's TargetFollow mode is what
        // makes the body the point to measure from.
        s.Box(new(0.3f, 0.6f, 4.6f), new(0.2f, 1f, 0.2f));
        s.Sense();
        var hit = s.Ai.GetClosestSensorHitPointToCarProgress();
        Assert.Equal(0.3f, hit.X, 2);
        Assert.Equal(4.5f, hit.Z, 2);
    }

    [Fact]
    public void TheTargetIsInVisionUnlessAnObstacleStandsBetween()
    {
        using var s = new SensorRig();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        s.Ai.target = target;
        s.Box(new(0f, 0f, 10f), new(1f, 1f, 1f)); // off the line
        s.Sense();
        s.Ai.CheckTargetInVision();
        Assert.True(s.Ai.isTargetInVision);
        // This one spans x = 4.5 to 5.5 across the straight line from the rider to the target at x
        // = 10. The sensing and the vision check are both repeated, as the earlier result predates
        // the box.
        s.Box(new(5f, 0f, 0f), new(1f, 2f, 1f));
        s.Sense();
        s.Ai.CheckTargetInVision();
        Assert.False(s.Ai.isTargetInVision);
    }
}
