/*
 * Checks how a ride sets up its AI rider and that the rider stays apart from the player's. Each
 * test builds a whole Ride with an aiPath, reaches the AI bike through the manager's ai.aiBike
 * tracker, and reads the components that hang on that same object. The first test looks at the
 * wiring and placement before any explicit step, while the other two step the world and watch the
 * input flags, the log and the progress along the path.
 */
using System.Numerics;
using Kickstand.Engine;
using RoamAi;
using TorqScripts;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class AiRiderSetUpTests
{
    [Theory]
    [InlineData(Scenes.Park, 2)]
    [InlineData(Scenes.Beach, 1)]
    public void TheRideSpawnsTheAiOnARideBikeAtRestAtItsStartOnTheChosenLoop(Scenes map, int path)
    {
        using var ride = new Ride(map, map == Scenes.Beach ? PlayerPosition.BeachStart : PlayerPosition.ParkStart, aiPath: path);
        var gm = ride.Manager;
        var tracker = gm.ai.aiBike!;
        var bike = tracker.GetComponent<MotoController>()!;
        var ai = tracker.GetComponent<AIVehicleController>()!;
        var bridge = tracker.GetComponent<TorqBike_InputProvider>()!;

        Assert.False(bike.isPlayer);
        Assert.Same(bike, bridge.bicycleController);
        Assert.Equal(TorqBike_InputProvider.InputType.Ai, bridge.inputType);
        Assert.Equal(Ai_Mode.PathFollow, ai.AiMode);
        // The path number counts from 1 while the loops are held from index 0, so path 2 in the
        // park must give parkPath[1].
        Assert.Same((map == Scenes.Beach ? gm.ai.beachPath : gm.ai.parkPath)[path - 1], tracker.splineContainer);
        Assert.Same(ai, tracker.aiVehicleController);
        Assert.Same(tracker.Transform, ai.vehicleTransform);

        var start = map == Scenes.Beach ? BeachLayout.AiStart : ParkLayout.AiStart;
        // Only X and Z are compared, so a difference in height between the bike and its start mark
        // does not count.
        var flat = new Vector2(tracker.Transform.Position.X - start.Position.X, tracker.Transform.Position.Z - start.Position.Z);
        Assert.True(flat.Length() < 0.5f, $"the AI is at {tracker.Transform.Position}, its start at {start.Position}");
        var v = tracker.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.5f, $"the AI starts at {v} m/s");

        // Only the player's bike carries the player's tag.
        Assert.Equal([ride.Bike.SceneObject], ride.G.World.FindObjectsWithTag("Player"));
        Assert.Equal(AiRiderBuilder.Tag, tracker.SceneObject.Tag);
    }

    [Fact]
    public void OnlyThePlayersBikeReadsTheKeys()
    {
        using var ride = new Ride(aiPath: 1);
        var aiBike = ride.Manager.ai.aiBike!.GetComponent<MotoController>()!;
        var input = ride.G.World.Input;
        input.SetKey(Key.LeftShift, true);
        input.SetKey(Key.Space, true);
        bool aiWheelie = false, aiFlip = false;
        for (int i = 0; i < 60; i++)
        {
            ride.G.Step();
            // The flags are gathered over all 60 steps, so a wheelie or flip that began and ended
            // in between would still fail the test.
            aiWheelie |= aiBike.wheelieInput;
            aiFlip |= aiBike.isBackflipping;
        }
        Assert.True(ride.Bike.wheelieInput);
        Assert.True(ride.Bike.isBackflipping);
        Assert.False(aiWheelie);
        Assert.False(aiFlip);
    }

    [Fact]
    public void WithoutContextSteeringTheAiRidesAndLogsNothing()
    {
        using var ride = new Ride(aiPath: 3);
        var tracker = ride.Manager.ai.aiBike!;
        // Lines logged while the ride was being built are skipped, so only warnings from the run
        // itself count.
        int before = ride.G.LogLines.Count;
        ride.G.Run(5f);
        var ai = tracker.GetComponent<AIVehicleController>()!;
        Assert.Null(ai.contextSteering);
        Assert.False(ai.useContextSteering);
        Assert.Null(tracker.GetComponent<ContextSteering>());
        Assert.DoesNotContain(ride.G.LogLines.Skip(before), l => l.level >= LogLevel.Warning);
        Assert.True(tracker.progressDistance > 0f);
        Assert.True(ai.LocalVehiclevelocity.Z > 3f, "the AI is riding");
    }
}
