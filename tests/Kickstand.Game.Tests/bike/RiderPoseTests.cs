/*
 * Checks that the rider's animation clip, limb positions and stunt pose follow what the bike is
 * doing. The first two tests step a RideWorld and measure bones against named target transforms on
 * the bike, using the small helpers at the top of the class. The last runs the whole game headless
 * with a scripted input file and reads clip and pose names back from the trace.
 */
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>The rider on the ride bikes: clips chosen from the bike's motion, limbs on the bike, stunt poses held while stunting.</summary>
[Collection("Engine")]
public class RiderPoseTests
{
    /// <summary>
    /// The null-forgiving mark means a misspelt bone or target name shows up as a null reference in
    /// the helper that uses it, not as a failed assert.
    /// </summary>
    static Transform Find(MotoController bike, string name) => bike.Transform.FindDeep(name)!;
    /// <summary>
    /// Measured in the bike's own axes, so limits on height and side hold wherever the bike stands
    /// and however it is turned.
    /// </summary>
    static Vector3 Local(MotoController bike, string name) => bike.Transform.InverseTransformPoint(Find(bike, name).Position);
    static float Gap(MotoController bike, string bone, string target) => Vector3.Distance(Find(bike, bone).Position, Find(bike, target).Position);

    [Fact]
    public void AtRestTheLeftBootIsDownRidingItIsOnThePegAndTheHandsStayOnTheGrips()
    {
        using var ride = new RideWorld();
        var bike = ride.Bike;
        var anim = bike.GetComponentInChildren<MotoAnimController>()!;
        ride.Seconds(0.5f);
        Assert.Equal(MotoAnimController.IdleClip, anim.anim!.GetCurrentClipName());
        Assert.True(Local(bike, RiderBuilder.LeftFoot).Y < 0.25f, $"left ankle at {Local(bike, RiderBuilder.LeftFoot)}");
        Assert.True(Gap(bike, RiderBuilder.RightFoot, "RightFootTarget") < 0.03f);
        Assert.True(Gap(bike, RiderBuilder.LeftHand, "LeftHandTarget") < 0.05f);
        Assert.True(Gap(bike, RiderBuilder.RightHand, "RightHandTarget") < 0.06f);

        // Throttle: the ride clip, the left boot up on its peg; the hands follow the steering.
        ride.Hold(Key.W);
        ride.Seconds(1.5f);
        Assert.Equal(MotoAnimController.StartClip, anim.anim.GetCurrentClipName());
        // The left foot has two constraints, one for the peg and one for the ground. After 1.5 s
        // the blend between them must be complete, so the weights are compared exactly with 1 and
        // 0.
        Assert.Equal(1f, anim.leftFootIK!.GetComponent<RigConstraint>()!.Weight);
        Assert.Equal(0f, anim.leftFootIdleIK!.GetComponent<RigConstraint>()!.Weight);
        ride.Hold(Key.A);
        ride.Seconds(1f, () =>
        {
            Assert.True(Gap(bike, RiderBuilder.LeftFoot, "LeftFootTarget") < 0.03f, $"left boot {Gap(bike, RiderBuilder.LeftFoot, "LeftFootTarget")} off its peg");
            Assert.True(Gap(bike, RiderBuilder.LeftHand, "LeftHandTarget") < 0.05f, $"reach {Gap(bike, RiderBuilder.LeftArm, "LeftHandTarget")} left hand {Gap(bike, RiderBuilder.LeftHand, "LeftHandTarget")} off its grip");
            Assert.True(Gap(bike, RiderBuilder.RightHand, "RightHandTarget") < 0.06f, $"right hand {Gap(bike, RiderBuilder.RightHand, "RightHandTarget")} off its grip");
        });
        ride.Hold(Key.A, false);
        ride.Hold(Key.W, false);

        // Stopped: back to idle, the boot down again within the ramp.
        ride.Hold(Key.S);
        // S brakes first but would reverse the bike once it stands, so it is released as soon as
        // the idle clip appears. The 0.6 s that follow give the foot weights time to run back.
        Assert.True(ride.Until(() => anim.anim.GetCurrentClipName() == MotoAnimController.IdleClip, 10f));
        ride.Hold(Key.S, false);
        ride.Seconds(0.6f);
        Assert.Equal(0f, anim.leftFootIK.GetComponent<RigConstraint>()!.Weight);
        Assert.True(Local(bike, RiderBuilder.LeftFoot).Y < 0.25f);
    }

    [Fact]
    public void AStuntPoseHoldsOnlyWhileTheBikeStunts()
    {
        using var ride = new RideWorld();
        var bike = ride.Bike;
        var ik = bike.motoProceduralIKHandler!;
        // The target's local position is kept before any stunt, as the place the hand target must
        // come back to.
        var rest = Find(bike, "LeftHandTarget").LocalPosition;

        // Level on the ground: the pose is undone on the next frame.
        ik.PerformStuntNo5();
        ride.Seconds(0.1f);
        Assert.Equal(0, ik.currentStunt);
        Assert.True(Vector3.Distance(Find(bike, "LeftHandTarget").LocalPosition, rest) < 1e-3f);

        // While stunting the hands go up and out and stay there (the controller, which sets the flag, is off).
        bike.Enabled = false;
        // The flag has to be up before the pose is asked for: as the first half shows, a pose on a
        // bike that is not stunting is dropped again.
        bike.stunt = true;
        ik.PerformStuntNo5();
        ride.Seconds(0.6f);
        Assert.Equal(5, ik.currentStunt);
        var hand = Local(bike, RiderBuilder.LeftHand);
        // Left is negative X in the bike's axes, so the two hands are checked with opposite signs.
        Assert.True(hand.Y > 1.8f && hand.X < -0.5f, $"left hand at {hand}");
        Assert.True(Local(bike, RiderBuilder.RightHand).X > 0.5f, $"right hand at {Local(bike, RiderBuilder.RightHand)}");
        // Stunt 6: right hand of stunt 5 with the left boot of stunt 1.
        ik.PerformStuntNo6();
        // The list counts from 0, so entry 4 is stunt 5 and entry 0 is stunt 1. The targets are
        // read straight after the call, with no step between, and the left hand, which stunt 5 had
        // raised, must be aimed at its starting place again.
        Assert.Equal(ik.stuntTransforms[4].stuntPos[1].localPosition, ik.rightHandInitialPos);
        Assert.Equal(ik.stuntTransforms[0].stuntPos[0].localPosition, ik.leftFootInitialPos);
        Assert.Equal(ik.leftHandInitialPosStartPos, ik.leftHandInitialPos);
    }

    [Fact]
    public void TheTraceNamesTheClipAndThePose()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-rider-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "t.jsonl");
        var input = Path.Combine(dir, "in.txt");
        // Two seconds at rest, two of throttle, then eight on the brake: long enough to stop and
        // go on into reverse, so all three clips get their turn.
        File.WriteAllText(input, "2.0 key down W\n4.0 key up W\n4.0 key down S\n12.0 key up S\n");
        StaticState.ResetAll();
        var code = Kickstand.GameMain.Run(["--headless", "--scene", "proving-ground", "--seconds", "12", "--trace", trace, "--input", input, "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        Assert.Equal(0, code);
        var samples = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("kind").GetString() == "sample").ToList();
        var clips = samples.Select(s => s.GetProperty("clip").GetString()).ToList();
        Assert.All(samples, s => Assert.Equal(0, s.GetProperty("pose").GetInt32()));
        // IndexOf gives the first appearance, or -1 when there is none. Asking for idle at 0 or
        // later and the others in rising order therefore also proves that all three occur, and a
        // second idle spell at the stop does no harm.
        int idle = clips.IndexOf(MotoAnimController.IdleClip);
        int start = clips.IndexOf(MotoAnimController.StartClip);
        int reverse = clips.IndexOf(MotoAnimController.ReverseClip);
        Assert.True(idle >= 0 && start > idle && reverse > start, string.Join(",", clips));
        Directory.Delete(dir, true);
    }
}
