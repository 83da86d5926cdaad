/*
 * Checks how on-screen buttons and tilt turn into throttle, steering, lean and flip values on a
 * bike, and how the brake button moves the tutorial on. Start builds a Ride and puts a Probe in
 * its world; Press and Release then act as a finger, and running the world adds one probe entry
 * per physics tick. Most tests clear that list after changing the input, so the entries they judge
 * come from the new state alone.
 */
using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>Touch buttons pressed through the UI with pointer events, read between the touch controls' tick and the bike's.</summary>
[Collection("Engine")]
public class TouchControlsTests
{
    /// <summary>Runs after the touch controls and before the bike in each physics tick: sees exactly what touch wrote.</summary>
    [ExecutionOrder(-50)]
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Set in the initialiser before the component joins the world, since PhysicsTick reads it
        /// without a null check.
        /// </summary>
        public MotoController? Bike;
        public readonly List<(float raw, float steer, float lean, bool flipping, float flipTorque, bool freestyle, bool wheelie, float throttle)> Ticks = new();
        protected override void PhysicsTick()
        {
            var b = Bike!;
            Ticks.Add((b.rawCustomAccelerationAxis, b.customSteerAxis, b.customLeanAxis, b.isBackflipping, b.backflipTorqueVal, b.airTimeSettings.freestyle, b.wheelieInput, b.customAccelerationAxis));
        }
    }

    /// <summary>
    /// The control choice is written before the first step, so that step already runs with it. The
    /// caller owns the returned ride and has to dispose it, hence the using that follows each call.
    /// </summary>
    static (Ride ride, MobileController mc, Probe probe) Start(int control = 0)
    {
        var ride = new Ride();
        GamePrefs.Control = control;
        var probe = (Probe)new SceneObject("probe").AddComponent(new Probe { Bike = ride.Bike });
        ride.G.Step();
        return (ride, ride.Manager.mobileController!, probe);
    }

    /// <summary>
    /// Counts up across the tests of the class, so two fingers held together never share an id and
    /// Release lifts the right one.
    /// </summary>
    static int pointerIds = 10;
    static Vector2 Centre(MobileButtonHandler h) => h.GetComponent<RectTransform>()!.ScreenRect.Center;

    // A finger stays on the screen as a touch of the input until it is lifted.
    static int Press(Ride ride, MobileButtonHandler h)
    {
        var id = pointerIds++;
        var input = ride.G.World.Input;
        input.AddTouch(new Touch { FingerId = id, Position = Centre(h), Phase = TouchPhase.Stationary });
        ride.G.World.GetSystem<UiSystem>().PointerDown(id, Centre(h));
        return id;
    }

    static void Release(Ride ride, MobileButtonHandler h, int id)
    {
        var input = ride.G.World.Input;
        // Rebuilds the list without this finger, so other buttons still held keep their touches.
        input.SetTouches(input.Touches.Where(t => t.FingerId != id).ToList());
        ride.G.World.GetSystem<UiSystem>().PointerUp(id, Centre(h));
    }

    /// <summary>
    /// Held buttons add up: forward and wheelie give +2 each and backward gives -2, so forward with
    /// wheelie is 4, not capped, and forward with backward cancels to 0.
    /// </summary>
    public static TheoryData<string[], float> Throttles => new()
    {
        { new[] { "forward" }, 2f },
        { new[] { "wheelie" }, 2f },
        { new[] { "forward", "wheelie" }, 4f },
        { new[] { "backward" }, -2f },
        { new[] { "forward", "backward" }, 0f },
    };

    /// <summary>
    /// Any name not listed falls through to the right arrow, so a new button needs its own case
    /// here.
    /// </summary>
    static MobileButtonHandler Button(MobileController mc, string name) => name switch
    {
        "forward" => mc.forward!, "backward" => mc.backward!, "wheelie" => mc.wheelie!,
        "backflip" => mc.backflip!, "left" => mc.left!, _ => mc.right!,
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void HeldButtonsSetTheRawThrottle(string[] held, float expected)
    {
        var (ride, mc, probe) = Start();
        using var _ = ride;
        foreach (var name in held) Press(ride, Button(mc, name));
        // Drops the entries from before the press. The NotEmpty check below is needed because
        // Assert.All passes on an empty list.
        probe.Ticks.Clear();
        ride.G.Run(0.1f);
        Assert.NotEmpty(probe.Ticks);
        Assert.All(probe.Ticks, t => Assert.Equal(expected, t.raw));
    }

    /// <summary>Runs before the touch controls: with <see cref="Probe"/> it isolates what one touch tick did.</summary>
    [ExecutionOrder(-150)]
    sealed class Before : Behaviour
    {
        public MotoController? Bike;
        /// <summary>
        /// Entry i belongs to the same physics tick as entry i of the probe as long as both lists
        /// are cleared together; the difference between the two is what touch added in that tick.
        /// </summary>
        public readonly List<(float steer, float lean)> Ticks = new();
        protected override void PhysicsTick() => Ticks.Add((Bike!.customSteerAxis, Bike.customLeanAxis));
    }

    [Fact]
    public void EachTickTheLeanStepsTwiceAsFarAsTheSteerBothWaysAndBothComeBackToRest()
    {
        var (ride, mc, after) = Start();
        using var _ = ride;
        var before = (Before)new SceneObject("before").AddComponent(new Before { Bike = ride.Bike });
        ride.G.Step();
        var sens = ride.Bike.steerControls.X;
        var grav = ride.Bike.steerControls.Y;
        var dt = 1f / 60f;

        var id = Press(ride, mc.right!);
        before.Ticks.Clear(); after.Ticks.Clear();
        ride.G.Run(0.1f);
        for (int i = 0; i < before.Ticks.Count; i++)
        {
            var steerStep = after.Ticks[i].steer - before.Ticks[i].steer;
            var leanStep = after.Ticks[i].lean - before.Ticks[i].lean;
            // The tick that brings the lean to its limit of 1 may be cut short, and later ones no
            // longer move it, so full steps are measured only below the limit.
            if (after.Ticks[i].lean >= 1f) continue;
            Assert.Equal(2f * sens * dt, steerStep, 3);
            Assert.Equal(4f * sens * dt, leanStep, 3);
        }
        Assert.True(after.Ticks[^1].steer > 0f);
        // against the keyboard path's own pull back to rest, a held arrow still reaches full lock
        ride.G.Run(0.9f);
        Assert.Equal(1f, after.Ticks[^1].steer, 3);
        Assert.Equal(1f, after.Ticks[^1].lean, 3);

        // Starts both axes at 0.6, away from 0 and 1, so that one tick of return is a whole step
        // and no limit shortens it.
        ride.Bike.customSteerAxis = ride.Bike.customLeanAxis = 0.6f;
        Release(ride, mc.right!, id);
        before.Ticks.Clear(); after.Ticks.Clear();
        ride.G.Step();
        ride.G.Step();
        // Judges the last tick recorded, by when the release has been seen; the lean must fall by
        // twice the steer's step.
        var k = before.Ticks.Count - 1;
        Assert.Equal(-grav * dt, after.Ticks[k].steer - before.Ticks[k].steer, 3);
        Assert.Equal(-2f * grav * dt, after.Ticks[k].lean - before.Ticks[k].lean, 3);
        ride.G.Run(2f);
        // Compared without a tolerance: the return has to stop exactly at zero, not swing around
        // it.
        Assert.Equal(0f, after.Ticks[^1].steer);
        Assert.Equal(0f, after.Ticks[^1].lean);
    }

    [Fact]
    public void WheelieIsThrottleAndWheelieOnTheGroundANoseUpFlipInTheAirAndBackflipWinsWhenBothAreHeld()
    {
        var (ride, mc, probe) = Start();
        using var _ = ride;
        var bike = ride.Bike;
        Press(ride, mc.wheelie!);
        probe.Ticks.Clear();
        ride.G.Run(0.05f);
        // The throttle read here is 1, although the same button sets the raw axis to 2 in
        // Throttles.
        Assert.All(probe.Ticks, t => Assert.True(t.wheelie && t.throttle == 1f, "the on-screen WHEELIE is not the wheelie input with the throttle open"));
        Assert.DoesNotContain(probe.Ticks, t => t.flipping);
        Assert.All(probe.Ticks, t => Assert.False(t.freestyle));
        // Off the ground it is the nose-up flip.
        bike.PlaceAtRest(bike.Transform.Position + new Vector3(0f, 20f, 0f), bike.Transform.Rotation);
        // Gives the bike time to register that it has left the ground before the entries that
        // count are taken.
        ride.G.Run(0.1f);
        probe.Ticks.Clear();
        ride.G.Run(0.05f);
        Assert.Contains(probe.Ticks, t => t.flipping && t.flipTorque == 10f && !t.freestyle);
        Press(ride, mc.backflip!);
        probe.Ticks.Clear();
        ride.G.Run(0.05f);
        // Wheelie is still held, so this shows precedence: adding the two torques would give 10 -
        // 20 = -10, but the backflip's -20 must stand alone.
        Assert.All(probe.Ticks, t => Assert.Equal(-20f, t.flipTorque));
        Assert.All(probe.Ticks, t => Assert.False(t.freestyle));
    }

    [Fact]
    public void TheBackflipButtonAloneClearsFreestyle()
    {
        var (ride, mc, probe) = Start();
        using var _ = ride;
        Press(ride, mc.backflip!);
        probe.Ticks.Clear();
        ride.G.Step(0.02f);
        // The bike has not been lifted here, so backflip sets the flip from the very start
        // position where the wheelie button sets none.
        Assert.Contains(probe.Ticks, t => t.flipping && t.flipTorque == -20f && !t.freestyle);
    }

    [Fact]
    public void TiltSmoothsTowardsTheAccelerometerAndHidesTheSideButtons()
    {
        var (ride, mc, probe) = Start(control: 1);
        using var _ = ride;
        // 0.8 × 2 = 1.6 is held to 1, which is the target the smoothing below moves towards.
        ride.G.World.Input.Acceleration = new Vector3(0.8f, 0, 0); // × 2 is past full steer
        ride.G.Step(0.02f);
        Assert.False(mc.left!.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, mc.back!.AnchorMin);
        var first = mc.tiltValue;
        Assert.Equal(1f * 0.02f * 5f, first, 3); // one step of 0.1 of the way to 1
        ride.G.Run(2f);
        Assert.Equal(1f, mc.tiltValue, 2);
        Assert.Equal(1f, probe.Ticks[^1].steer, 2);
        ride.G.World.Input.Acceleration = Vector3.Zero;
        ride.G.Run(2f);
        Assert.Equal(0f, mc.tiltValue, 2);
        // Changed while the world runs: a single step must bring the side buttons and the back
        // button's anchor back, with no reload.
        GamePrefs.Control = 0;
        ride.G.Step(0.02f);
        Assert.True(mc.left.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(1, 0), mc.back.AnchorMin);
    }

    [Fact]
    public void NothingIsWrittenWhileNoBikeIsAssignedAndButtonStatesSurvive()
    {
        var (ride, mc, probe) = Start();
        using var _ = ride;
        mc.motoController = null;
        // With the bike switched off, its own input handling cannot overwrite the axis. The 0.5
        // set next is a value no button combination in Throttles produces, so any write from touch
        // would show.
        ride.Bike.Enabled = false;
        ride.Bike.rawCustomAccelerationAxis = 0.5f;
        Press(ride, mc.forward!);
        ride.G.Run(0.1f);
        // The list was not cleared, so only the last three entries are judged; the earliest dates
        // from Start, before 0.5 was set.
        Assert.All(probe.Ticks.TakeLast(3), t => Assert.Equal(0.5f, t.raw));
        Assert.Equal(1, mc.forward!.buttonPressed);
    }

    [Fact]
    public void TheBrakeRoutineOutsideTheBrakeStepChangesNothing()
    {
        var (ride, mc, _) = Start();
        using var __ = ride;
        GameStatHandler.tutorialNo = 2;
        ride.G.World.Time.Scale = 0f;
        mc.BrakeTutorialFun();
        // Three seconds outlasts the two-second delay of the brake step, so a late advance would
        // be caught too.
        ride.G.Run(3f);
        Assert.Equal(0f, ride.G.World.Time.Scale);
        Assert.DoesNotContain(Tutorial.WheelieAgain, ride.TutorialSteps);
    }

    [Fact]
    public void AtTheBrakeStepTheBrakeButtonResumesAtOnceAndAdvancesTwoSecondsLater()
    {
        var ride = new Ride(tutorial: 0);
        using var _ = ride;
        var mc = ride.Manager.mobileController!;
        GameStatHandler.tutorialNo = 1;
        ride.G.World.Time.Scale = 0f;
        Press(ride, mc.backward!);
        // No step runs between the press and this check, so time must resume inside the pointer
        // event itself.
        Assert.Equal(1f, ride.G.World.Time.Scale);
        ride.G.Run(1.9f);
        Assert.DoesNotContain(Tutorial.WheelieAgain, ride.TutorialSteps);
        // Brings the total to 2.1 s; with the check at 1.9 s this brackets the two-second delay.
        ride.G.Run(0.2f);
        Assert.Contains(Tutorial.WheelieAgain, ride.TutorialSteps);
    }

    [Fact]
    public void KeyboardAndButtonsBothRideTheSameBike()
    {
        var (ride, mc, probe) = Start();
        using var _ = ride;
        var script = ride.G.Host.Script;
        var now = ride.G.World.Time.UnscaledNow;
        // Key times count from now: W goes down at 0.02 s and up at 0.35 s, so it is still held
        // when the first run ends at 0.3 s and released within the next 0.1 s.
        script.Add(new ScriptedInput.KeyEvent(now + 0.02, Key.W, true));
        ride.G.Run(0.3f);
        Assert.Equal(1f, probe.Ticks[^1].raw);
        script.Add(new ScriptedInput.KeyEvent(now + 0.35, Key.W, false));
        ride.G.Run(0.1f);
        var id = Press(ride, mc.backward!);
        ride.G.Run(0.1f);
        // The size tells the sources apart: the key gives 1, the button -2.
        Assert.Equal(-2f, probe.Ticks[^1].raw);
        Release(ride, mc.backward!, id);
        ride.G.Run(0.1f);
        Assert.Equal(0f, probe.Ticks[^1].raw);
    }
}
