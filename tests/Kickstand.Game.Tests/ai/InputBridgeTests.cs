/*
 * Tests the bridge that carries the AI controller's steering, throttle and hand brake over to the
 * bike controller's custom input fields. BridgeRig puts all three components on one object and
 * switches both controllers off, so a value on the AI side stays as the test set it and a change
 * on the bike side comes from the bridge. Each test sets inputs, steps the world by a sixtieth of
 * a second and reads the bike's fields or the log.
 */
using Kickstand.Engine;
using RoamAi;
using TorqScripts;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class InputBridgeTests
{
    /// <summary>A bike controller and an AI controller (both idle, so only the bridge writes) and the bridge between them.</summary>
    sealed class BridgeRig : IDisposable
    {
        public readonly GameWorld G = new();
        public readonly MotoController Bike;
        public readonly AIVehicleController Ai;
        public readonly TorqBike_InputProvider Bridge;

        public BridgeRig(TorqBike_InputProvider.InputType type)
        {
            var o = new SceneObject("bike");
            // The object stays inactive until the references and the input type are set, so the
            // bridge does not wake up half wired.
            o.SetActive(false);
            Bike = o.AddComponent<MotoController>();
            Bike.Enabled = false;
            Ai = o.AddComponent<AIVehicleController>();
            Ai.Enabled = false;
            Bridge = o.AddComponent<TorqBike_InputProvider>();
            Bridge.bicycleController = Bike;
            Bridge.aiVehicleController = Ai;
            Bridge.inputType = type;
            o.SetActive(true);
        }

        public void Step() => G.Step(1f / 60f);
        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void InPlayerModeByDefaultTheBridgeNeitherReadsNorWrites()
    {
        using var r = new BridgeRig(TorqBike_InputProvider.InputType.Player);
        // These values are marks: if the bridge wrote to the bike at all in player mode, the
        // steering of 0.25 or the wheelie flag would be overwritten within the ten steps.
        r.Bike.customSteerAxis = 0.25f;
        r.Bike.wheelieInput = true;
        r.G.World.Input.SetKey(Key.D, true);
        r.G.World.Input.SetKey(Key.LeftControl, true);
        for (int i = 0; i < 10; i++) r.Step();
        Assert.Equal(0.25f, r.Bike.customSteerAxis);
        Assert.True(r.Bike.wheelieInput);
        // D is held down throughout, so a zero here shows that the bridge did not read the key.
        Assert.Equal(0f, r.Bridge.SteerInput);
    }

    [Fact]
    public void TheAiSteeringIsDoubledAndTheBikeApproachesItAtTheSmoothingRate()
    {
        using var r = new BridgeRig(TorqBike_InputProvider.InputType.Ai);
        r.Ai.steerInput = 0.6f;
        r.Ai.accelerationInput = 0.8f;
        r.Step();
        // The smoothing covers 5 × 1/60 = 1/12 of the remaining gap per step. The target is 0.6 ×
        // 2 = 1.2 held to 1, so the axis goes to 0.083 and then to 0.083 + 0.917 × 0.083 = 0.160.
        float k = 5f / 60f;
        Assert.Equal(k, r.Bike.customSteerAxis, 4); // a twelfth of the way to 1, not to 0.6
        Assert.Equal(k, r.Bike.customLeanAxis, 4);
        r.Step();
        Assert.Equal(k + (1f - k) * k, r.Bike.customSteerAxis, 4);
        // Throttle goes straight to both throttle fields unless its smoothing is on.
        Assert.Equal(0.8f, r.Bike.customAccelerationAxis);
        Assert.Equal(0.8f, r.Bike.rawCustomAccelerationAxis);
        Assert.False(r.Bike.wheelieInput);

        // With smoothing off the bike takes the doubled and limited value in a single step,
        // whatever the axis was before.
        r.Bridge.useLerpSteering = false;
        r.Step();
        Assert.Equal(1f, r.Bike.customSteerAxis);
    }

    [Theory]
    [InlineData(0.6f, 2f, -1f)]    // hand brake while rolling forward: full brake whatever the AI's throttle
    [InlineData(0.6f, 0.05f, 1f)]  // barely moving: the throttle stands
    [InlineData(0.4f, 2f, 1f)]     // hand brake under a half: ignored
    public void TheHandBrakeBecomesAFullBrakeWhileRollingForward(float handBrake, float forward, float throttle)
    {
        using var r = new BridgeRig(TorqBike_InputProvider.InputType.Ai);
        r.Ai.accelerationInput = 1f;
        r.Ai.handBrakeInput = handBrake;
        r.Ai.LocalVehiclevelocity = new System.Numerics.Vector3(0f, 0f, forward);
        // The AI's throttle is 1 in each case, so a result of -1 can only come from the hand
        // brake, which has to pass both its own threshold and the one on forward speed.
        r.Step();
        Assert.Equal(throttle, r.Bike.customAccelerationAxis);
    }

    [Fact]
    public void WithoutItsBikeEveryLateTickLogsAndWritesNothing()
    {
        using var r = new BridgeRig(TorqBike_InputProvider.InputType.Ai);
        r.Ai.steerInput = 0.5f;
        r.Bridge.bicycleController = null;
        r.Step();
        r.Step();
        // Two steps must give two errors, so the message repeats for as long as the bike is
        // missing. The rig keeps its own reference to the bike, which lets the test see that
        // nothing was written.
        Assert.Equal(2, r.G.LogLines.Count(l => l.level == LogLevel.Error && l.text == TorqBike_InputProvider.MissingBike));
        Assert.Equal(0f, r.Bike.customSteerAxis);

        r.Bridge.aiVehicleController = null;
        // The bike is put back so that the AI controller is the only reference missing when the
        // next step logs.
        r.Bridge.bicycleController = r.Bike;
        r.Step();
        Assert.Contains(r.G.LogLines, l => l.level == LogLevel.Error && l.text == TorqBike_InputProvider.MissingAi);
    }

    [Fact]
    public void TheBunnyHopHasNoFieldOnTheBikeAndIsSkipped()
    {
        Assert.False(TorqBike_InputProvider.WritesField("bunnyHopInputState"));
        // Passing the name as the assertion's message tells which of the five fields failed.
        foreach (var name in new[] { "customSteerAxis", "customAccelerationAxis", "rawCustomAccelerationAxis", "customLeanAxis", "wheelieInput" })
            Assert.True(TorqBike_InputProvider.WritesField(name), name);
    }
}
