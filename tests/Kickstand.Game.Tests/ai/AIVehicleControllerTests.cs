/*
 * Exercises the AI driver on its own small rig, without a real map or bike physics to ride on. The
 * tests either call one decision directly, such as aim point classification or braking, or set the
 * body's velocity, step the rig and read the commands that result. Inputs with the Ai suffix are
 * what the driver decides; accelerationInput and its neighbours are the output, which may lag
 * behind while pulling away. Driving builds the common set-up for the stepped tests.
 */
using System.Numerics;
using Kickstand.Engine;
using RoamAi;

namespace Kickstand.Game.Tests.Ai;

[Collection("Engine")]
public class AIVehicleControllerTests
{
    public enum Flag { None, IR, IL, FR, FL, RR, RL }

    [Theory]
    [InlineData(3f, 0f, Flag.IR)]      // 3 m right of a standing bike: inside the right turning circle
    [InlineData(-3f, 0f, Flag.IL)]
    [InlineData(0f, 10f, Flag.None)]   // dead ahead: no flag at all
    [InlineData(5f, 10f, Flag.FR)]
    [InlineData(-5f, 10f, Flag.FL)]
    [InlineData(5f, -10f, Flag.RR)]
    [InlineData(-5f, -10f, Flag.RL)]
    public void TheAimPointIsClassifiedByTurningCircleAndQuarter(float x, float z, Flag expected)
    {
        using var rig = new AiRig();
        rig.Rider.SetActive(true);
        rig.Rider.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f); // facing +x: local right is world −z
        var ai = rig.Ai;
        ai.ClassifyAimPoint(rig.Rider.Transform.TransformPoint(new Vector3(x, 0f, z)));
        // Collecting all raised flags, instead of testing the expected one, also catches a second
        // flag raised beside it.
        var set = new[] { (Flag.IR, ai.IR), (Flag.IL, ai.IL), (Flag.FR, ai.FR), (Flag.FL, ai.FL), (Flag.RR, ai.RR), (Flag.RL, ai.RL) }
            .Where(f => f.Item2).Select(f => f.Item1).ToArray();
        Assert.Equal(expected == Flag.None ? [] : new[] { expected }, set);
    }

    [Theory]
    [InlineData(15f, -1f)]    // needs 13.3 m/s², more than 10 + 2
    [InlineData(20f, -0.5f)]  // needs 10: in the band
    [InlineData(25f, 0.7f)]   // needs 8: not above 8, unchanged
    public void SpeedBasedBrakingComparesTheNeededDecelerationWithTheAssumedOne(float distance, float throttle)
    {
        using var rig = new AiRig();
        // The starting throttle of 0.7 shows whether the method wrote anything: in the third case
        // it must survive. The needed deceleration is speed² / (2 × distance), so 20 m/s over 15 m
        // gives 400 / 30 = 13.3 m/s², over 20 m 10 and over 25 m 8.
        rig.Ai.accelerationInputAi = 0.7f;
        rig.Ai.SpeedBasedBraking(20f, distance);
        Assert.Equal(throttle, rig.Ai.accelerationInputAi);
    }

    /// <summary>A controller in target mode with its target far ahead, so only the recovery and the commands steer it.</summary>
    static AiRig Driving(Vector3 velocity)
    {
        var rig = new AiRig(controllerOn: true);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1f, 0f, 200f);
        rig.Ai.SetTarget(target);
        // With this on, the distance to the target could change the throttle that the tests expect
        // to come from the recovery and the stop command.
        rig.Ai.useSpeedBasedBraking = false;
        rig.Rider.SetActive(true);
        rig.Body.Velocity = velocity;
        return rig;
    }

    [Fact]
    public void AStuckRiderWaitsThenReversesThenStopsRollingBackAndStartsAfresh()
    {
        using var rig = Driving(Vector3.Zero);
        var ai = rig.Ai;
        // Sets the velocity again before each step, so whatever a step does to the body cannot end
        // the stuck state early. Rounding keeps a length of 1/60 s at one step, where plain
        // truncation could give none.
        void Run(float seconds, Vector3 velocity)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                rig.Body.Velocity = velocity;
                rig.Step();
            }
        }
        Run(1.4f, Vector3.Zero);
        Assert.False(ai.stuckTimerExceeded);
        Assert.Equal(1f, ai.accelerationInputAi);
        // No trigger after 1.4 s and one by 1.6 s brackets the waiting time between the two.
        Run(0.2f, Vector3.Zero);
        Assert.True(ai.stuckTimerExceeded);
        Assert.True(ai.isTakingReverse);
        Assert.Equal(-1f, ai.accelerationInputAi);
        Assert.Equal(0f, ai.steerInputAi);
        Assert.True(ai.IsRecovering);

        Run(1.6f, new Vector3(0f, 0f, -0.5f)); // the reversing time is over, still rolling back
        Assert.True(ai.isTakingReverse);
        // Full throttle here works against the backward roll, while isTakingReverse stays set
        // until the roll has ended.
        Assert.Equal(1f, ai.accelerationInputAi);

        Run(1f / 60f, Vector3.Zero); // rolling no more: the recovery is over
        Assert.False(ai.isTakingReverse);
        Assert.False(ai.stuckTimerExceeded);
        Assert.Equal(0f, ai.stuckTimer);
        Assert.Equal(0f, ai.reversingTimer);
        Assert.False(ai.IsRecovering);
    }

    [Fact]
    public void AStopBrakesWhileRollingThenHoldsTheHandBrake()
    {
        using var rig = Driving(new Vector3(0f, 0f, 5f));
        rig.Ai.StopVehicleAndDisableSteering();
        rig.Step();
        Assert.Equal(-1f, rig.Ai.accelerationInputAi);
        Assert.Equal(0f, rig.Ai.handBrakeInputAi);
        Assert.Equal(0f, rig.Ai.steerInputAi);
        // At 5 m/s the stop brakes through negative throttle; at 0.5 m/s the rider counts as
        // standing, so the throttle drops to zero and the hand brake takes over.
        rig.Body.Velocity = new Vector3(0f, 0f, 0.5f);
        rig.Step();
        Assert.Equal(0f, rig.Ai.accelerationInputAi);
        Assert.Equal(1f, rig.Ai.handBrakeInput);
        // The recovery waits while stopped.
        for (int i = 0; i < 200; i++) rig.Step();
        // The 200 steps last about 3.3 s, well past the wait of roughly 1.5 s after which a
        // standing rider would otherwise count as stuck.
        Assert.False(rig.Ai.stuckTimerExceeded);
    }

    [Fact]
    public void PullingAwayIsEasedInButBrakingAndOverridesReachTheOutputAtOnce()
    {
        using var rig = Driving(new Vector3(0f, 0f, 5f));
        var ai = rig.Ai;
        rig.Step();
        Assert.Equal(1f, ai.accelerationInputAi);
        Assert.Equal(5f / 60f, ai.accelerationInput, 3); // 5 per second of the gap, a 60th of a second
        rig.Step();
        // The second step closes 5/60 of the remaining gap of 0.917, which takes the output from
        // 0.083 to about 0.16.
        Assert.True(ai.accelerationInput > 5f / 60f && ai.accelerationInput < 0.2f);

        ai.OverrideInput(-1f, 0.4f, 1f);
        rig.Step();
        Assert.Equal((-1f, 0.4f, 1f), (ai.GetAccelerationInput(), ai.GetSteerInput(), ai.GetHandBrakeInput()));

        ai.OverrideInput(1f, 0f, 0f);
        rig.Step();
        // The gap from −1 to 1 is 2, so one step adds 2 × 5/60 = 0.167 and the output reaches
        // −0.833. The override is eased in the same way as the driver's own throttle.
        Assert.Equal(-1f + 2f * 5f / 60f, ai.accelerationInput, 3);
        ai.ResetInputOverride();
        Assert.False(ai.isOverrideActive);
        Assert.Equal(0f, ai.overrideAccelerationInput);
    }

    [Fact]
    public void MissingTrackerOrTargetLogsAndZeroesTheInputs()
    {
        using var rig = Driving(new Vector3(0f, 0f, 5f));
        rig.Ai.target = null;
        rig.Step();
        Assert.Contains(rig.G.LogLines, l => l.level == LogLevel.Error && l.text == AIVehicleController.MissingTarget);
        Assert.Equal((0f, 0f), (rig.Ai.steerInputAi, rig.Ai.handBrakeInputAi));

        rig.Ai.pathProgressTracker = null;
        rig.Ai.switchAiMode(Ai_Mode.PathFollow);
        rig.Ai.accelerationInputAi = 1f;
        rig.Step();
        Assert.Contains(rig.G.LogLines, l => l.level == LogLevel.Error && l.text == AIVehicleController.MissingTracker);

        // This error is logged by the call itself, so no step is needed before the check.
        rig.Ai.DriveToDestination(Vector3.One);
        Assert.Contains(rig.G.LogLines, l => l.level == LogLevel.Error && l.text == AIVehicleController.MissingPathFinding);
    }

    [Fact]
    public void SetPathSwitchesToPathModeAndResetsTheTrackerOnTheNewPath()
    {
        using var rig = new AiRig(controllerOn: true);
        var path = rig.Straight();
        // The rider is moved before SetPath because no step follows: the tracker's distance has to
        // come from where the rider stands during the call.
        rig.Rider.Transform.Position = new Vector3(30f, 0f, 2f);
        rig.Rider.SetActive(true);
        rig.Ai.SetPath(path);
        Assert.Equal(Ai_Mode.PathFollow, rig.Ai.AiMode);
        Assert.Same(path.Spline, rig.Tracker.spline);
        Assert.Equal(45f, rig.Tracker.progressDistance, 1);
    }

    [Fact]
    public void ContextSteeringIsAddedOnceAndRemovedAtOnce()
    {
        using var rig = new AiRig(controllerOn: true);
        rig.Rider.SetActive(true);
        rig.Ai.AddContextBasedSteering();
        // Removal clears the controller's field, so this reference is kept to check afterwards
        // that the component itself was switched off.
        var first = rig.Ai.contextSteering;
        rig.Ai.AddContextBasedSteering();
        Assert.NotNull(first);
        Assert.Same(first, rig.Ai.contextSteering);
        Assert.True(rig.Ai.useContextSteering);
        Assert.Equal(16, first!.directionVectors.Length);
        rig.Ai.RemoveContextBasedSteering();
        Assert.Null(rig.Ai.contextSteering);
        Assert.False(rig.Ai.useContextSteering);
        Assert.False(first.Enabled);
    }
}
