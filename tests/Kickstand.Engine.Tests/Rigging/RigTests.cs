/*
 * Checks that rig constraints place bones correctly once a pose exists. Each test opens a
 * TestWorld first, builds a character whose "Rig 1" child holds a RigLayer with the constraints on
 * its own children, advances the world and then reads the bone transforms. Solved rotations are
 * written onto the same bones that the next solve starts from, so a test with no Animator has to
 * put the pose back by hand between steps. The last test lets an Animator do that, and also solves
 * an instantiated copy.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection("Engine")]
public class RigTests
{
    /// <summary>
    /// A straight leg with its hip at (0, 1, 0), knee at (0, 0.5, 0) and foot at the origin. The
    /// target is sqrt(0.49 + 0.16) = 0.81 from the hip, inside the 1.0 reach of the two bones, so a
    /// full-weight solve can land on it exactly.
    /// </summary>
    sealed class Leg
    {
        public readonly SceneObject Character;
        public readonly Transform Hip, Knee, Foot, Target, Hint;
        public readonly RigLayer Layer;
        public readonly TwoBoneIKConstraint IK;

        public Leg()
        {
            Character = new SceneObject("character");
            Hip = Character.AddChild("hip").Transform;
            Hip.LocalPosition = new Vector3(0f, 1f, 0f);
            Knee = Hip.SceneObject.AddChild("knee").Transform;
            Knee.LocalPosition = new Vector3(0f, -0.5f, 0f);
            Foot = Knee.SceneObject.AddChild("foot").Transform;
            Foot.LocalPosition = new Vector3(0f, -0.5f, 0f);
            Target = Character.AddChild("target").Transform;
            Target.Position = new Vector3(0f, 0.3f, 0.4f);
            Target.Rotation = MathX.FromEuler(-30f, 0f, 0f);
            Hint = Character.AddChild("hint").Transform;
            Hint.Position = new Vector3(0f, 0.5f, 1f);
            var rig = Character.AddChild("Rig 1");
            Layer = rig.AddComponent<RigLayer>();
            IK = rig.AddChild("FootIK").AddComponent<TwoBoneIKConstraint>();
            IK.Root = Hip; IK.Mid = Knee; IK.Tip = Foot; IK.Target = Target; IK.Hint = Hint;
        }

        /// <summary>
        /// Undoes the last solve. Without it a step at weight 0 would keep the solved pose, and the
        /// foot would still sit on the target instead of at the origin.
        /// </summary>
        public void Rest() { Hip.LocalRotation = Quaternion.Identity; Knee.LocalRotation = Quaternion.Identity; Foot.LocalRotation = Quaternion.Identity; }
    }

    [Fact]
    public void TheFootReachesItsTargetScaledByConstraintAndLayerWeights()
    {
        using var w = new TestWorld();
        var leg = new Leg();
        w.Step();
        Assert.True(Vector3.Distance(leg.Foot.Position, leg.Target.Position) < 2e-3f);
        Assert.True(MathX.Angle(leg.Foot.Rotation, leg.Target.Rotation) < 0.5f);
        Assert.True(leg.Knee.Position.Z > 0f, "knee bends towards the hint");

        // Weights are held in [0, 1]; at 0 (either one) the pose is left as it was.
        leg.IK.Weight = 3f;
        Assert.Equal(1f, leg.IK.Weight);
        leg.Layer.Weight = -2f;
        Assert.Equal(0f, leg.Layer.Weight);
        // NaN passes through an ordinary clamp, so it gets its own check. The rotation weight
        // stays 0 from here on, which is why the half-weight part below looks at position alone.
        leg.IK.TargetRotationWeight = float.NaN;
        Assert.Equal(0f, leg.IK.TargetRotationWeight);
        leg.Rest();
        w.Step();
        Assert.Equal(Vector3.Zero, leg.Foot.Position);

        // Half weight: the foot goes part of the way.
        leg.Layer.Weight = 1f;
        leg.IK.Weight = 0.5f;
        leg.Rest();
        w.Step();
        float d = Vector3.Distance(leg.Foot.Position, leg.Target.Position);
        // The resting foot is 0.5 from the target, so the accepted band is 0.05 to 0.45: it has
        // moved, but has not arrived.
        Assert.InRange(d, 0.05f, Vector3.Distance(Vector3.Zero, leg.Target.Position) - 0.05f);
    }

    [Fact]
    public void MultiParentFollowsWeightedSourcesAndAimTurnsTowardsThem()
    {
        using var w = new TestWorld();
        var character = new SceneObject("character");
        var hips = character.AddChild("hips").Transform;
        var head = character.AddChild("head").Transform;
        head.Position = new Vector3(0f, 1.7f, 0f);
        var a = character.AddChild("a").Transform;
        a.Position = new Vector3(1f, 1f, 0f);
        var b = character.AddChild("b").Transform;
        b.Position = new Vector3(3f, 1f, 0f);
        b.Rotation = MathX.FromEuler(0f, 90f, 0f);
        var look = character.AddChild("look").Transform;
        look.Position = new Vector3(5f, 1.7f, 0f);

        var rig = character.AddChild("Rig 1");
        rig.AddComponent<RigLayer>();
        var parent = rig.AddChild("HipIK").AddComponent<MultiParentConstraint>();
        parent.Constrained = hips;
        parent.Sources = [new WeightedSource(a, 1f), new WeightedSource(b, 3f)]; // 3 is held at 1
        var aim = rig.AddChild("HeadIK").AddComponent<MultiAimConstraint>();
        aim.Constrained = head;
        aim.Sources = [new WeightedSource(look)];
        w.Step();
        // With both weights at 1 the mean of x = 1 and x = 3 is 2; an unclamped 3 would give (1 +
        // 9) / 4 = 2.5. The yaws of 0 and 90 degrees blend to 45 the same way.
        Assert.True(Vector3.Distance(hips.Position, new Vector3(2f, 1f, 0f)) < 1e-4f);
        Assert.Equal(45f, MathX.SignedAngle(hips.EulerAngles.Y), 1);
        Assert.True(Vector3.Dot(head.Forward, Vector3.UnitX) > 0.999f);

        // Limited turn: at most 30 degrees away from where the head looked.
        head.Rotation = Quaternion.Identity;
        // The earlier step left the head facing the source, so it is turned back first; the limit
        // is measured from the pose the solve starts with.
        aim.MaxAngle = 30f;
        w.Step();
        Assert.Equal(30f, MathX.Angle(Quaternion.Identity, head.Rotation), 1);
    }

    [Fact]
    public void TheRigSolvesAfterTheAnimatorPosesAndStaysWithinTheCopyOfItsCharacter()
    {
        using var w = new TestWorld();
        var template = new Leg();
        var animator = template.Character.AddComponent<Animator>();
        // The clip writes the straight pose to the bones by name. If it ran after the rig, the
        // foot would end at the origin, 0.5 from its target.
        animator.Controller = new AnimatorController("leg").State("Stand",
            new AnimationClip("Stand", 1f, true).Rotation("hip", Quaternion.Identity).Rotation("knee", Quaternion.Identity).Rotation("foot", Quaternion.Identity));
        w.Frames(5);
        Assert.True(Vector3.Distance(template.Foot.Position, template.Target.Position) < 2e-3f);

        // A copy solves on its own bones and targets.
        var copy = SceneObject.Instantiate(template.Character, new Vector3(10f, 0f, 0f));
        w.Frames(3);
        // Looked up inside the copy: had its constraint kept the template's bones, this foot would
        // stay in the clip's pose, away from this target.
        var foot = copy.Transform.FindDeep("foot")!;
        var target = copy.Transform.FindDeep("target")!;
        Assert.True(Vector3.Distance(foot.Position, target.Position) < 2e-3f);
        Assert.True(Vector3.Distance(template.Foot.Position, template.Target.Position) < 2e-3f);

        // The frames above have already run both paths, so first-use allocations fall outside the
        // count, which covers the current thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { animator.Evaluate(1f / 60f); template.Layer.Solve(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
