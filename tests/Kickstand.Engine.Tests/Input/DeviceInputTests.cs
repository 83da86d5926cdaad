/*
 * Drives a headless engine host with a hand-filled device snapshot and checks what a game reads
 * back through the static Input class. A test writes fields of `device` and calls Frame, which
 * steps the host; the world's input source then has Devices map the snapshot into the input state,
 * alongside the host's script. The snapshot keeps its values from frame to frame, so a key, button
 * or touch stays held until the test clears it, and a press and its release need a Frame each.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.InputTests;

[Collection("Engine")]
public class DeviceInputTests : IDisposable
{
    readonly HeadlessHost host = new(new WorldOptions { PersistPreferences = false });
    readonly DeviceSnapshot device = new();
    readonly DeviceInputMapper mapper = new();

    // A ride's controls, as a game would bind them.
    const float KeyTilt = 0.6f;
    /// <summary>
    /// In each key pair the negative key comes first: A or Left gives -1 on Horizontal, D or Right
    /// gives 1. Vertical listens to two pad controls, the triggers and the left stick's forward
    /// push.
    /// </summary>
    static readonly InputBindings Ride = new(
        [
            new AxisBinding("Horizontal", Key.A, Key.D, Key.Left, Key.Right, PadControl.LeftStickX),
            new AxisBinding("Vertical", Key.S, Key.W, Key.Down, Key.Up, PadControl.Triggers, PadControl.LeftStickForward),
        ],
        new TiltBinding(Key.Q, Key.E, KeyTilt, PadControl.RightStickX));

    public DeviceInputTests()
    {
        host.World.Input.Bind(Ride);
        // The composite keeps host.Script as a source, so scripted events still work beside the
        // devices.
        host.World.InputSource = new CompositeInput(new Devices(this), host.Script);
    }

    public void Dispose() => host.Dispose();

    sealed class Devices(DeviceInputTests t) : IInputSource
    {
        public void Poll(InputState input, TimeState time) => t.mapper.Apply(t.device, input);
    }

    void Frame() => host.Step(1f / 60f);

    [Fact]
    public void KeysReachTheGameAndAScriptedHoldSurvivesAnUntouchedKeyboard()
    {
        host.Script.Add(new ScriptedInput.KeyEvent(0, Key.W, true));
        // Only the script presses W. The device's W stays false for all these frames, so a mapper
        // that wrote every key that is up as a release would end the script's hold.
        device.Keys[(int)Key.A] = true;
        Frame();
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKey(Key.W), "the script's W");
        for (int i = 0; i < 10; i++) Frame();
        Assert.True(Input.GetKey(Key.W), "the keyboard never touched W, so the script's hold stands");
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));

        device.Keys[(int)Key.A] = false;
        // The device has to press W first: only a change from down to up counts as its release,
        // and that one also ends the script's hold.
        device.Keys[(int)Key.W] = true;
        Frame();
        device.Keys[(int)Key.W] = false;
        Frame();
        Assert.False(Input.GetKey(Key.A));
        Assert.True(Input.GetKeyUp(Key.W), "a real release of W ends the hold");
    }

    /// <summary>
    /// Triggers rest at -1 and are full at 1, so Vertical comes out as (right - left) / 2: 0 and -1
    /// give 0.5. A stick at 0.7 arrives as 0.7, so the dead zone does not rescale what lies outside
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 0f, 0f, 1f)]       // right trigger full: throttle
    [InlineData(-1f, 1f, 0f, 0f, -1f)]      // left trigger full: brake
    [InlineData(-1f, -1f, 0.1f, 0f, 0f)]    // stick inside the dead zone
    [InlineData(-1f, -1f, 0.7f, 0.7f, 0f)]
    [InlineData(0f, -1f, -1f, -1f, 0.5f)]   // half throttle, full left
    public void GamepadSticksAndTriggersFeedTheRideAxes(float right, float left, float stickX, float horizontal, float vertical)
    {
        device.GamepadPresent = true;
        device.RightTrigger = right;
        device.LeftTrigger = left;
        device.LeftStickX = stickX;
        Frame();
        Assert.Equal(horizontal, Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(vertical, Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void BindingAgainMovesAnAxisToItsNewKeysAndFreesTheOldOnes()
    {
        // The new list replaces the whole old one, so Vertical is left without a binding and must
        // read 0 as well.
        host.World.Input.Bind(Ride with { Axes = [new AxisBinding("Horizontal", Key.J, Key.L)] });
        device.Keys[(int)Key.A] = true;
        Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        device.Keys[(int)Key.L] = true;
        Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void GamepadUnpluggedLetsTheAxesRest()
    {
        device.GamepadPresent = true;
        device.LeftStickX = 0.8f;
        Frame();
        // The snapshot still holds 0.8 for the stick; the presence flag alone has to bring the
        // axis back to 0.
        device.GamepadPresent = false;
        Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void QAndETiltThePhoneAndTheRightStickDoesWhenTheyAreUp()
    {
        device.Keys[(int)Key.Q] = true;
        Frame();
        Assert.Equal(-KeyTilt, Input.Acceleration.X);
        // The two keys add up: -0.6 and 0.6 cancel to 0 while both are held.
        device.Keys[(int)Key.E] = true;
        Frame();
        Assert.Equal(0f, Input.Acceleration.X);
        device.Keys[(int)Key.Q] = false;
        Frame();
        Assert.Equal(KeyTilt, Input.Acceleration.X);
        device.Keys[(int)Key.E] = false;
        device.GamepadPresent = true;
        device.RightStickX = -0.5f;
        Frame();
        Assert.Equal(-0.5f, Input.Acceleration.X);
    }

    [Fact]
    public void TheMouseIsFingerZeroAndTouchPointsAreFurtherFingers()
    {
        device.MousePosition = new Vector2(100, 200);
        device.MouseButton = true;
        Frame();
        Assert.True(Input.PointerDown);
        Assert.Equal([(0, TouchPhase.Began)], Fingers());

        device.MousePosition = new Vector2(110, 200);
        // Touch point 3 shows up as finger 4, one above its own id, because finger 0 belongs to
        // the mouse. TouchCount says how many entries of Touches are live.
        device.Touches[0] = (3, new Vector2(500, 500));
        device.TouchCount = 1;
        Frame();
        Assert.Equal([(0, TouchPhase.Moved), (4, TouchPhase.Began)], Fingers());
        Assert.Equal(new Vector2(10, 0), Input.Touches[0].DeltaPosition);

        device.MouseButton = false;
        Frame();
        Assert.True(Input.PointerUp);
        Assert.Equal([(0, TouchPhase.Ended), (4, TouchPhase.Stationary)], Fingers());

        device.TouchCount = 0;
        // A lifted finger is listed for one more frame as Ended and is gone in the next.
        Frame();
        Assert.Equal([(4, TouchPhase.Ended)], Fingers());
        Frame();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void MouseMovementDrivesTheLookAxesWithUpPositive()
    {
        device.MouseDelta = new Vector2(30, 20);
        Frame();
        Assert.Equal(30 * DeviceInputMapper.MouseAxisScale, Input.GetAxisRaw("Mouse X"), 4);
        // The device's y grows downwards, so a delta of 20 reads as negative on an axis where up
        // is positive.
        Assert.Equal(-20 * DeviceInputMapper.MouseAxisScale, Input.GetAxisRaw("Mouse Y"), 4);
        device.MouseDelta = Vector2.Zero;
        Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Mouse X"));
    }

    (int, TouchPhase)[] Fingers() => Input.Touches.Select(t => (t.FingerId, t.Phase)).ToArray();
}
