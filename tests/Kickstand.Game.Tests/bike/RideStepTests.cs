/*
 * Checks single rules of the ride step: gears, braking, wheelie reports, the tutorial freeze,
 * sideways grip, upright placement and the time limit on stunts. Each test sets up a RideWorld,
 * changes the bike's keys, pose, settings or velocity directly, then steps the world and reads the
 * bike's fields or the events it raised. Event lists are subscribed after the world has settled,
 * so they hold only what the tested step sends. The two probe behaviours sample wheel velocity at
 * an early and a late point of the same physics tick.
 */
using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>The ride step's rules, each driven through the real bike on the proving ground.</summary>
[Collection("Engine")]
public class RideStepTests
{
    [Fact]
    public void FullThrottleFromRestRunsThroughTheGearsWithATorqueGapAtEachShift()
    {
        using var ride = new RideWorld(bikeNumber: 3); // five gears of 5 m/s
        var bike = ride.Bike;
        Assert.Equal(5, bike.engineSettings.numOfGears);
        var seen = new List<int>();
        var gaps = new List<float>();
        float gap = 0f;
        ride.Hold(Key.W);
        ride.Seconds(30f, () =>
        {
            float s = ride.Speed;
            int gear = bike.currGear;
            // Each gear spans 5 m/s on this bike, so 12 m/s belongs to gear 3, and everything from
            // 20 m/s up stays in the fifth and last.
            int expected = s < 5f ? 1 : s < 10f ? 2 : s < 15f ? 3 : s < 20f ? 4 : 5;
            // The gear follows the speed of the same tick; allow the sliver of speed gained in the step.
            if (MathF.Abs(s % 5f) > 0.05f && MathF.Abs(s % 5f) < 4.95f) Assert.Equal(expected, gear);
            // Only changes of gear are recorded. A box that hunted between two gears would leave
            // something like 1, 2, 3, 2, 3 and fail the exact comparison below.
            if (seen.Count == 0 || seen[^1] != gear) seen.Add(gear);
            // During a shift engineSettings.currentGear reads 0 while currGear goes on naming a
            // gear. Ticks at 0 are added up, and the sum is stored at the first tick that is back
            // in gear.
            if (bike.engineSettings.currentGear == 0) gap += RideWorld.Tick;
            else if (gap > 0f) { gaps.Add(gap); gap = 0f; }
        });
        Assert.Equal([1, 2, 3, 4, 5], seen);
        Assert.True(ride.Speed > 20f, $"only reached {ride.Speed} m/s");
        Assert.InRange(bike.engineSettings.gearRatio, 0f, 1f);
        // Four shifts lead through five gears, so a further gap, for instance one on pulling away
        // from rest, would break the count.
        Assert.Equal(4, gaps.Count);
        // In ticks of 0.02 s the range admits gaps of 7, 8 or 9 ticks (0.14 to 0.18 s).
        Assert.All(gaps, g => Assert.InRange(g, 0.13f, 0.19f));
    }

    [Fact]
    public void BrakingStopsAMovingBikeAndThenItReversesSlowly()
    {
        using var ride = new RideWorld();
        ride.Hold(Key.W);
        Assert.True(ride.Until(() => ride.Speed > 12f, 10f));
        ride.Hold(Key.W, false);
        ride.Hold(Key.S);
        // Speed is a length and cannot tell forwards from backwards, so the stop is read from the
        // velocity along the bike's own forward axis, which turns negative in reverse.
        Assert.True(ride.Until(() => ride.Bike.Transform.InverseTransformDirection(ride.Bike.rb!.Velocity).Z < 0.2f, 4f), $"still at {ride.Speed} m/s");
        float stoppedAt = ride.Bike.Transform.Position.Z;
        // S is still held here: the same key that braked the bike now has to back it up.
        ride.Seconds(3f);
        var local = ride.Bike.Transform.InverseTransformDirection(ride.Bike.rb!.Velocity);
        Assert.True(local.Z < -1f, $"not reversing: {local.Z}");
        Assert.True(-local.Z < ride.Bike.engineSettings.reversingSpeed + 0.3f, $"reversing too fast: {local.Z}");
        Assert.True(ride.Bike.Transform.Position.Z < stoppedAt);
    }

    [Theory]
    [InlineData(10.7f, 10)]
    [InlineData(-35.9f, 35)]
    [InlineData(10f, 0)]   // strictly more than 10 degrees is needed
    [InlineData(-9.5f, 0)]
    public void WheelieReportCarriesTheWholeDegreesOfPitch(float pitch, int expected)
    {
        using var ride = new RideWorld();
        var reports = new List<int>();
        EventsManager.WheelieVal.Subscribe(reports.Add);
        ride.Bike.Transform.Rotation = MathX.FromEuler(pitch, 0f, 0f);
        ride.Game.Step(RideWorld.Tick);
        // The first report after subscribing belongs to the pose just set. The size of the pitch
        // is cut, not rounded, so -35.9 gives 35 and not 36.
        Assert.Equal(expected, reports[0]);
        Assert.Equal(expected, ride.Bike.wheelieVal);
    }

    /// <summary>
    /// The first two rows freeze, one nose up at step 0 and one nose down at step 2. Each later row
    /// changes exactly one condition of the first row, so a failing row points at the condition
    /// that is no longer honoured.
    /// </summary>
    public static TheoryData<bool, int, float, int, bool, Tutorial?> Freezes => new()
    {
        // player, stored tutorial flag, pitch, tutorial step, free ride, the step the tutorial is told to go to
        { true, 0, -31f, 0, false, Tutorial.Brake },
        { true, 0, 31f, 2, false, Tutorial.Stunt },
        { false, 0, -31f, 0, false, null },   // the AI's bike never freezes the game
        { true, 1, -31f, 0, false, null },    // tutorial already done
        { true, 0, -29f, 0, false, null },    // not lifted far enough
        { true, 0, -31f, 1, false, null },
        { true, 0, -31f, 3, false, null },
        { true, 0, -31f, 0, true, null },     // a free ride (proving ground, --ride) has no tutorial
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void TutorialFreezeOnlyForThePlayersBikeAtStepsZeroAndTwo(bool player, int tutorialFlag, float pitch, int step, bool freeRide, Tutorial? expected)
    {
        using var ride = new RideWorld();
        // This must come after the RideWorld is built, because its constructor stores 1 in the
        // flag and would overwrite the value under test.
        GamePrefs.Tutorial = tutorialFlag;
        GameStatHandler.tutorialNo = step;
        GameStatHandler.freeRide = freeRide;
        ride.Bike.isPlayer = player;
        var told = new List<Tutorial>();
        var sound = new List<bool>();
        EventsManager.UpdateTutorial.Subscribe(told.Add);
        EventsManager.HandleBikeSound.Subscribe(sound.Add);
        ride.Bike.Transform.Rotation = MathX.FromEuler(pitch, 0f, 0f);
        ride.Game.Step(RideWorld.Tick);
        if (expected is { } next)
        {
            Assert.Equal(0f, ride.World.Time.Scale);
            Assert.Equal([next], told);
            Assert.Equal([false], sound);
            // Frozen: no further ticks, so no second trigger.
            ride.Seconds(0.5f);
            Assert.Single(told);
        }
        else
        {
            Assert.Equal(1f, ride.World.Time.Scale);
            Assert.Empty(told);
            Assert.Empty(sound);
        }
    }

    /// <summary>
    /// Its low order puts the reading before the grip is applied, and LateWheelProbe at 100 reads
    /// after it, so the difference between the two is what the tick did to the wheels. Velocities
    /// are taken in each wheel's own axes, where X is sideways.
    /// </summary>
    [ExecutionOrder(-100)]
    sealed class WheelProbe : Behaviour
    {
        public MotoController? bike;
        public Vector3 front, rear;
        protected override void PhysicsTick()
        {
            front = bike!.fWheelRb!.Transform.InverseTransformDirection(bike.fWheelRb.Velocity);
            rear = bike.rWheelRb!.Transform.InverseTransformDirection(bike.rWheelRb.Velocity);
        }
    }

    [ExecutionOrder(100)]
    sealed class LateWheelProbe : Behaviour
    {
        /// <summary>
        /// The bike is reached through the early probe, so both probes read the same wheels. This
        /// field and the early probe's bike must be set before the next tick.
        /// </summary>
        public WheelProbe? early;
        public Vector3 front, rear;
        protected override void PhysicsTick()
        {
            var b = early!.bike!;
            front = b.fWheelRb!.Transform.InverseTransformDirection(b.fWheelRb.Velocity);
            rear = b.rWheelRb!.Transform.InverseTransformDirection(b.rWheelRb.Velocity);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0.5f)]     // friction sum 2: half the side slip is left
    [InlineData(0.5f, 0.5f, 0f, 1f)]   // sum 1: none is removed
    [InlineData(0.3f, 0.2f, 0f, 1f)]   // below 1: still none
    [InlineData(2f, 2f, 0f, 0.25f)]
    [InlineData(1f, 1f, 0.3f, 1f)]     // wheels 0.3 off the ground: the ray reaches 0.5 or farther, no grip
    public void SidewaysGripKeepsTheShareOneOverTheFrictionSum(float stat, float dyn, float lift, float share)
    {
        using var ride = new RideWorld();
        var bike = ride.Bike;
        bike.wheelFrictionSettings.fFriction = new Vector2(stat, dyn);
        bike.wheelFrictionSettings.rFriction = new Vector2(stat, dyn);
        var early = bike.SceneObject.AddComponent<WheelProbe>();
        early.bike = bike;
        var late = bike.SceneObject.AddComponent<LateWheelProbe>();
        late.early = early;
        bike.Transform.Position += new Vector3(0f, lift, 0f);
        // This step takes in the new probes and the lifted position. The one after the slide is
        // set overwrites the probe fields, and only its readings are checked.
        ride.Game.Step(RideWorld.Tick);
        var slide = new Vector3(2f, 0f, 0f); // the bike faces +z: this is straight sideways
        // Bike and wheels get the same velocity, so none of the three starts out moving against
        // the others.
        foreach (var body in new[] { bike.rb!, bike.fWheelRb!, bike.rWheelRb! }) body.Velocity = slide;
        ride.Game.Step(RideWorld.Tick);
        Assert.Equal(2f, early.front.X, 2);
        // With friction 2 and 2 the sum is 4, so a quarter of the 2 m/s slide, 0.5 m/s, must be
        // left.
        Assert.Equal(2f * share, late.front.X, 2);
        Assert.Equal(2f * share, late.rear.X, 2);
        Assert.Equal(early.rear.Y, late.rear.Y, 3); // only the sideways part changes
    }

    [Fact]
    public void ABikePlacedTiltedStartsUprightWithItsHeading()
    {
        using var ride = new RideWorld();
        var template = ride.World.Resources.Load<SceneObject>("GameplayBikes/2")!;
        var copy = SceneObject.Instantiate(template, new Vector3(10f, 1f, 0f), MathX.FromEuler(25f, 70f, -40f));
        var e = copy.Transform.EulerAngles;
        // Read without a step in between, so the bike must be upright as soon as Instantiate
        // returns. DeltaAngle lets an angle just under 360 count as nearly 0.
        Assert.Equal(0f, MathX.DeltaAngle(0f, e.X), 2);
        Assert.Equal(0f, MathX.DeltaAngle(0f, e.Z), 2);
        Assert.Equal(70f, e.Y, 2);
    }

    [Fact]
    public void ABikeWithNoGearsIsLoggedAndRidesInOne()
    {
        using var ride = new RideWorld();
        var template = ride.World.Resources.Load<SceneObject>("GameplayBikes/1")!;
        var copy = SceneObject.Instantiate(template, new Vector3(-10f, 0f, 0f)).GetComponent<MotoController>()!;
        copy.engineSettings.numOfGears = 0; // before its first tick
        ride.Seconds(0.2f);
        Assert.Equal(1, copy.engineSettings.numOfGears);
        Assert.Contains(ride.Game.LogLines, l => l.level == LogLevel.Error && l.text.Contains("numOfGears"));
        Assert.True(float.IsFinite(copy.engineSettings.gearRatio));
    }

    [Fact]
    public void ABikeWedgedNoseUpOffTheGroundStopsCountingAsAStuntAfterASecond()
    {
        using var r = new RideWorld();
        var body = r.Bike.rb!;
        // A kinematic body is not pulled down by gravity, so the bike hangs nose up at 3 m for as
        // long as the test needs.
        body.IsKinematic = true;
        var t = r.Bike.Transform;
        t.Position += new System.Numerics.Vector3(0, 3f, 0);
        t.Rotation = MathX.FromEuler(-60f, r.Yaw, 0f);
        r.Seconds(0.5f);
        Assert.True(r.Bike.stunt);
        // The two waits add up to 1.1 s, just past the one-second limit, while the first check at
        // 0.5 s falls well inside it.
        r.Seconds(0.6f);
        Assert.False(r.Bike.stunt);
    }
}
