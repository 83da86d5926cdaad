using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>A parked bike and a settled ragdoll sleep; the rider's input, or a hit, wakes them at once; a ridden bike never sleeps.</summary>
[Collection("Engine")]
public class SleepTests
{
    /// <summary>A parked bike settles and then rests for the physics' sleep time.</summary>
    const float FallsAsleepWithin = 3f;

    static Rigidbody[] Bodies(MotoController bike) => bike.GetComponentsInChildren<Rigidbody>();

    [Theory]
    [InlineData(Key.W)]   // throttle
    [InlineData(Key.S)]   // brake, which reverses from a standstill
    [InlineData(Key.A)]   // steering alone
    public void A_parked_bike_falls_asleep_and_wakes_in_the_tick_its_rider_acts(Key key)
    {
        using var w = new RideWorld();
        var bike = w.Bike;
        var bodies = Bodies(bike);
        Assert.True(w.Until(() => bodies.All(b => b.IsSleeping), FallsAsleepWithin), "a parked bike stayed awake");
        // The controller keeps ticking on a sleeping bike without waking it.
        w.Seconds(1f);
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} woke with nobody riding"));
        Assert.Equal(0, w.World.GetSystem<PhysicsSystem>().AwakeBodyCount);

        var restYaw = bike.fWheelRb!.Transform.EulerAngles.Y;
        w.Hold(key);
        // The keys are read in the frame after its physics tick; the next tick is the first the rider acts in.
        w.Seconds(RideWorld.Tick);
        Assert.True(bike.rawCustomAccelerationAxis != 0f || bike.customSteerAxis != 0f, $"the {key} key did not reach the controller");
        w.Seconds(RideWorld.Tick);
        Assert.All(bodies, b => Assert.False(b.IsSleeping, $"{b.Name} slept through the {key} key"));
        float along = Vector3.Dot(bike.rb!.Velocity, bike.Transform.Forward);
        if (key == Key.W) Assert.True(along > 0.005f, $"throttle woke the bike but it did not pull away ({along} m/s)");
        if (key == Key.S) Assert.True(along < -0.001f, $"the brake woke the bike but it did not reverse ({along} m/s)");
        if (key == Key.A) Assert.NotEqual(restYaw, bike.fWheelRb.Transform.EulerAngles.Y);
        w.Seconds(1f);
        Assert.All(bodies, b => Assert.False(b.IsSleeping, $"{b.Name} fell asleep with {key} held"));
    }

    sealed class WriteCounter : ITransformWatcher
    {
        public int Count;
        public void TransformChanged(Transform _) => Count++;
    }

    [Fact]
    public void A_sleeping_parked_bike_is_left_alone_and_once_moved_its_controller_sees_at_once_where_it_is()
    {
        using var w = new RideWorld();
        var bike = w.Bike;
        var bodies = Bodies(bike);
        Assert.True(w.Until(() => bodies.All(b => b.IsSleeping), FallsAsleepWithin), "a parked bike stayed awake");
        w.Seconds(0.1f);
        var writes = new WriteCounter();
        foreach (var b in bodies) b.Transform.AddWatcher(writes);
        w.Seconds(1f);
        // Steering, ground snap and grip would only write what the bike already has.
        Assert.Equal(0, writes.Count);
        Assert.False(bike.isAirborne);
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} woke with nobody riding"));

        // Lifted by code, as a respawn moves it: the very next tick probes the ground from up there.
        bike.Transform.Position += new Vector3(0f, 3f, 0f);
        w.Seconds(RideWorld.Tick);
        Assert.True(bike.isAirborne, "the controller still stood the lifted bike on the ground");
        w.Seconds(1f);
        Assert.False(bike.isAirborne, "the dropped bike never landed");
    }

    [Fact]
    public void A_crashed_riders_ragdoll_sleeps_once_settled_and_stops_counting_as_awake()
    {
        using var w = new RideWorld();
        var bike = w.Bike;
        var status = bike.GetComponent<MotoStatus>()!;
        foreach (var b in Bodies(bike)) b.Velocity = new Vector3(0, 0, 6f);
        Assert.True(status.LevelFail(MotoStatus.CauseBikeHit));
        w.Seconds(0.1f);
        var limbs = status.instantiatedRagdoll!.GetComponentsInChildren<Rigidbody>();
        Assert.True(limbs.Length >= 10, $"{limbs.Length} ragdoll bodies");
        Assert.All(limbs, b => Assert.False(b.IsSleeping));
        Assert.True(w.Until(() => limbs.All(b => b.IsSleeping), 8f), "the thrown rider never came to rest");
        var physics = w.World.GetSystem<PhysicsSystem>();
        Assert.True(physics.AwakeBodyCount <= physics.BodyCount - limbs.Length, $"{physics.AwakeBodyCount} of {physics.BodyCount} bodies awake with the ragdoll asleep");
        // Its limb followers keep aiming at the settled pose: that holds it asleep.
        w.Seconds(2f);
        Assert.All(limbs, b => Assert.True(b.IsSleeping, $"{b.Name} woke on its own"));
    }

    [Fact]
    public void A_bike_ridden_into_a_sleeping_parked_bike_wakes_and_shunts_it()
    {
        using var w = new RideWorld();
        var parked = ProvingGround.SpawnBike(2, new Placement(new Vector3(0f, 0f, 14f), 0f))!;
        parked.isPlayer = false;
        var parkedBodies = Bodies(parked);
        Assert.True(w.Until(() => parkedBodies.All(b => b.IsSleeping), FallsAsleepWithin), "the parked bike stayed awake");
        var restPlace = parked.rb!.Position;

        w.Hold(Key.W);
        Assert.True(w.Until(() => !parked.rb.IsSleeping, 6f), "the riding bike never woke the one it rode into");
        w.Hold(Key.W, false);
        Assert.True(Vector3.Distance(w.Bike.Transform.Position, parked.Transform.Position) < 4f, "woken with the riding bike nowhere near");
        w.Seconds(0.5f);
        Assert.True(Vector3.Distance(parked.rb.Position, restPlace) > 0.05f, "the parked bike woke but did not move");
    }

    [Fact]
    public void In_a_park_ride_the_parked_players_bike_sleeps_while_the_ai_rides_on_awake()
    {
        var trace = Path.Combine(Path.GetTempPath(), $"ks-sleep-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var ride = new Ride(tracePath: trace))
            {
                var ai = ride.Manager.ai.aiBike!.GetComponentsInChildren<Rigidbody>();
                var mine = Bodies(ride.Bike);
                bool aiSlept = false;
                for (int i = 0; i < 10 * 60; i++)
                {
                    ride.G.Step();
                    aiSlept |= ai.Any(b => b.IsSleeping);
                }
                Assert.False(aiSlept, "the riding AI bike fell asleep");
                Assert.All(mine, b => Assert.True(b.IsSleeping, $"the player's parked {b.Name} is awake"));
            }
            // The trace's physics lines say as much: after the first seconds only the AI's bodies are simulated.
            var lines = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("kind").GetString() == "physics").ToList();
            Assert.True(lines.Count >= 8, $"{lines.Count} physics lines");
            var late = lines.Where(e => e.GetProperty("t").GetDouble() > 5).ToList();
            Assert.NotEmpty(late);
            Assert.All(late, e => Assert.Equal(e.GetProperty("bodies").GetInt32() / 2, e.GetProperty("awake").GetInt32()));
        }
        finally { File.Delete(trace); }
    }
}
