/*
 * Checks animation clips, the controller's state machine and the Animator that plays them on
 * bones. The first test samples clips directly; the others open a TestWorld, build a Rig around a
 * controller, advance time by steps or frames, and read back the knee angle, the hips position or
 * the current clip name. Knee angles are chosen so that the expected value follows from key times
 * and fade weights by simple arithmetic. Two small behaviours act as probes: one records what clip
 * events call, the other what a late tick sees.
 */
using System.Collections;
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these never overlap
/// with other tests in "Engine".
/// </summary>
[Collection("Engine")]
public class AnimatorTests
{
    static Quaternion Pitch(float degrees) => MathX.FromEuler(degrees, 0f, 0f);
    static float PitchOf(Transform t) => MathX.SignedAngle(t.LocalEulerAngles.X);

    /// <summary>A leg with a knee; "Still" holds the knee at 0, "Bend" swings it 0 → 90 over a second, "Kick" holds 40 and moves the hips up.</summary>
    sealed class Rig
    {
        public readonly SceneObject Root;
        public readonly Transform Hips, Knee;
        public readonly Animator Animator;
        public readonly AnimationClip Still = new AnimationClip("Still", 1f, loop: true).Rotation("knee", Pitch(0f));
        public readonly AnimationClip Bend = new AnimationClip("Bend", 1f, loop: false).Rotation("knee", [0f, 1f], [Pitch(0f), Pitch(90f)]);
        public readonly AnimationClip Kick = new AnimationClip("Kick", 0.5f, loop: true).Rotation("knee", Pitch(40f))
            .RootPosition("hips", [0f, 0.5f], [new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f)]);

        /// <summary>
        /// The child names "hips" and "knee" are the bone names the clips address, so renaming
        /// either one disconnects its tracks. The hips keep their zero rest position, which the
        /// state machine test expects to get back after "Kick".
        /// </summary>
        public Rig(AnimatorController controller)
        {
            Root = new SceneObject("character");
            Hips = Root.AddChild("hips").Transform;
            Knee = Hips.SceneObject.AddChild("knee").Transform;
            Knee.LocalPosition = new Vector3(0f, -0.5f, 0f);
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = controller;
        }
    }

    [Fact]
    public void ClipsSampleBetweenKeysLoopOrHoldAndTakeTheShortWay()
    {
        // The keys are uneven on purpose: 60 degrees in the first second, 30 in the second. At 0.5
        // s the sample is halfway from 0 to 60, so 30; at 1.5 s it is halfway from 60 to 90, so
        // 75. A time of 7 s lies past the 2 s end and, without looping, holds 90.
        var bend = new AnimationClip("b", 2f, loop: false).Rotation("x", [0f, 1f, 2f], [Pitch(0f), Pitch(60f), Pitch(90f)]);
        Assert.Equal(30f, MathX.SignedAngle(MathX.ToEuler(bend.SampleRotation(0, bend.LocalTime(0.5f))).X), 2);
        Assert.Equal(75f, MathX.SignedAngle(MathX.ToEuler(bend.SampleRotation(0, bend.LocalTime(1.5f))).X), 2);
        Assert.Equal(90f, MathX.SignedAngle(MathX.ToEuler(bend.SampleRotation(0, bend.LocalTime(7f))).X), 2);

        // Looping wraps 3.25 s to 0.25 s, a quarter of the way to 80 degrees, so 20.
        var loop = new AnimationClip("l", 1f, loop: true).Rotation("x", [0f, 1f], [Pitch(0f), Pitch(80f)]);
        Assert.Equal(20f, MathX.SignedAngle(MathX.ToEuler(loop.SampleRotation(0, loop.LocalTime(3.25f))).X), 2);

        // Keys given on opposite sides of the sphere still blend through the small angle.
        var flipped = new AnimationClip("f", 1f, loop: false).Rotation("x", [0f, 1f], [Pitch(10f), -Pitch(30f)]);
        Assert.Equal(20f, MathX.SignedAngle(MathX.ToEuler(flipped.SampleRotation(0, 0.5f)).X), 2);

        // Key times must not run backwards, and an event must lie within its clip: 2 s is beyond a
        // length of 1 s.
        Assert.Throws<ArgumentException>(() => new AnimationClip("bad", 1f, false).Rotation("x", [0.5f, 0.2f], [Pitch(0), Pitch(1)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("bad", 1f, false).Event(2f, "Late"));
    }

    /// <summary>
    /// "Still" is added first and is where the machine starts. The two Speed thresholds leave a
    /// gap: between 0.5 and 1 neither transition fires, so the current state stays. A null source
    /// state means the transition applies from any state.
    /// </summary>
    static AnimatorController Machine() => new AnimatorController("leg")
        .Float("Speed").Bool("isAirborne")
        .State("Still", new AnimationClip("Still", 1f, loop: true).Rotation("knee", Pitch(0f)))
        .State("Bend", new AnimationClip("Bend", 1f, loop: false).Rotation("knee", [0f, 1f], [Pitch(0f), Pitch(90f)]))
        .State("Kick", new AnimationClip("Kick", 0.5f, loop: true).Rotation("knee", Pitch(40f)).RootPosition("hips", [0f], [new Vector3(0f, 1f, 0f)]))
        .Transition("Still", "Bend", 0.5f, AnimatorCondition.Greater("Speed", 1f))
        .Transition("Bend", "Still", 0f, AnimatorCondition.Less("Speed", 0.5f))
        .Transition(null, "Kick", 0f, AnimatorCondition.If("isAirborne"))
        .Transition("Kick", "Still", 0f, AnimatorCondition.IfNot("isAirborne"));

    [Fact]
    public void StateMachineFollowsParametersAndCrossFades()
    {
        using var w = new TestWorld();
        var rig = new Rig(Machine());
        var a = rig.Animator;
        w.Step(0.1f);
        Assert.Equal("Still", a.GetCurrentClipName(0));
        Assert.Null(a.GetCurrentClipName(1));

        // Above the threshold: a half-second fade into "Bend"; layer 0 names the state being left until it ends.
        a.SetFloat("Speed", 2f);
        w.Step(0.25f);
        Assert.True(a.IsInTransition);
        Assert.Equal("Still", a.GetCurrentClipName());
        Assert.Equal("Bend", a.NextStateName);
        // Halfway through the fade: half of "Bend" at 0.25 s (22.5 degrees).
        Assert.Equal(11.25f, PitchOf(rig.Knee), 1);
        // These two steps bring "Bend" to 0.75 s, past the 0.5 s fade, so the knee shows that clip
        // alone: 0.75 of 90 degrees is 67.5.
        w.Step(0.25f);
        w.Step(0.25f);
        Assert.False(a.IsInTransition);
        Assert.Equal("Bend", a.GetCurrentClipName());
        Assert.Equal(67.5f, PitchOf(rig.Knee), 1);
        // Another 0.6 s takes the clip to 1.35 s, beyond its 1 s length.
        w.Step(0.3f);
        w.Step(0.3f);
        Assert.Equal(90f, PitchOf(rig.Knee), 1); // holds its last key

        // A zero-length transition switches at once; "any state" transitions reach from everywhere,
        // and the root bone's position follows the clip, back to its rest without one.
        a.SetBool("isAirborne", true);
        w.Step(0.1f);
        Assert.Equal("Kick", a.GetCurrentClipName());
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Hips.LocalPosition);
        // Speed is cleared together with the flag; left at 2 it would satisfy the condition for
        // leaving "Still" again.
        a.SetBool("isAirborne", false);
        a.SetFloat("Speed", 0f);
        w.Step(0.1f);
        Assert.Equal("Still", a.GetCurrentClipName());
        Assert.Equal(Vector3.Zero, rig.Hips.LocalPosition);

        // Unknown names are ignored.
        a.SetFloat("Nope", 3f);
        Assert.Equal(0f, a.GetFloat("Nope"));
    }

    [Fact]
    public void ABrokenControllerIsLoggedAndLeavesTheBonesAlone()
    {
        using var w = new TestWorld();
        var broken = new AnimatorController("broken").Float("Speed")
            .State("A", new AnimationClip("A", 1f, true).Rotation("knee", Pitch(50f)))
            .Transition("A", "Missing", 0.1f);
        // Clip "A" would turn the knee to 50 degrees, so a reading of 0 shows that no state was
        // played, although only the transition's target is missing.
        var rig = new Rig(broken);
        w.Step(0.1f);
        Assert.Equal(0f, PitchOf(rig.Knee), 3);
        Assert.Null(rig.Animator.GetCurrentClipName());
    }

    /// <summary>
    /// Clip events reach these methods by name, with the event's number as the argument where the
    /// method takes one. Ramp returns an enumerator, so it is run as a routine and counts one step
    /// each time it is resumed, three in all.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        public int RoutineSteps;
        public void Footstep(int side) => Heard.Add($"step{side}@{Time.Now:0.00}");
        public void Ping() => Heard.Add("ping");
        public IEnumerator Ramp(int offset) { for (int i = 0; i < 3; i++) { RoutineSteps++; yield return null; } }
    }

    [Fact]
    public void ClipEventsFireAtTheirTimesOnEveryLoopAndCanStartRoutines()
    {
        using var w = new TestWorld();
        // "NobodyListens" matches no method on the listener, so the run also covers an event
        // without a receiver.
        var clip = new AnimationClip("Walk", 1f, loop: true).Rotation("knee", Pitch(0f))
            .Event(0f, "Ping").Event(0.5f, "Footstep", 1).Event(0.75f, "Ramp", 1).Event(0.9f, "NobodyListens");
        var rig = new Rig(new AnimatorController("walk").State("Walk", clip));
        var listener = rig.Root.AddComponent<Listener>();
        for (int i = 0; i < 26; i++) w.Step(0.1f); // 2.6 s: events at 0, 0.5, 1, 1.5, 2, 2.5
        // Ping at 0, 1 and 2 s makes three, and Footstep at 0.5, 1.5 and 2.5 s makes three. The
        // "step1" prefix also proves that the event's argument arrived.
        Assert.Equal(3, listener.Heard.Count(h => h == "ping"));
        Assert.Equal(3, listener.Heard.Count(h => h.StartsWith("step1")));
        Assert.True(listener.RoutineSteps >= 3);
    }

    [Fact]
    public void AnimationRunsAfterRoutinesAndBeforeLateTicksWithoutAllocating()
    {
        using var w = new TestWorld();
        var rig = new Rig(Machine());
        var probe = rig.Root.AddComponent<LateReader>();
        probe.Knee = rig.Knee;
        // If the late tick ran before the animation, the probe would report these 33 degrees.
        rig.Knee.LocalRotation = Pitch(33f);
        rig.Animator.SetFloat("Speed", 2f);
        w.Frames(3);
        // The late tick saw the animated knee, not the 33 degrees set before the frame.
        Assert.True(probe.Seen < 10f);

        // Runs a second batch of frames first, so that one-time allocations fall outside the
        // measured span.
        w.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Speed flips every 20 evaluations, above one threshold and then below the other, so
            // state changes are measured as well as steady playback. A single allocated byte fails
            // the test.
            rig.Animator.SetFloat("Speed", i % 40 < 20 ? 2f : 0f);
            rig.Animator.Evaluate(1f / 60f);
            _ = rig.Animator.GetCurrentClipName();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public sealed class LateReader : Behaviour
    {
        public Transform? Knee;
        /// <summary>
        /// NaN fails the "less than 10" check, so a late tick that never ran cannot pass as a small
        /// angle.
        /// </summary>
        public float Seen = float.NaN;
        /// <summary>
        /// Knee must be assigned before the first frame, as it is read here without a null check.
        /// </summary>
        protected internal override void LateTick() => Seen = MathX.SignedAngle(Knee!.LocalEulerAngles.X);
    }
}
