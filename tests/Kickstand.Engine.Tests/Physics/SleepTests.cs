/*
 * Drives small physics scenes tick by tick and checks when a Rigidbody falls asleep, what wakes it
 * and what is left in the simulated set. A test builds its bodies with the PhysicsScene helpers,
 * lets them settle, then acts on them through Rigidbody, Transform or joint properties and ticks
 * again before it looks at IsSleeping. That order matters, since the tests judge an act by the
 * state after the next tick. SleepingBox gives two of the tests a box already proven asleep, and
 * its caller disposes the scene.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

/// <summary>Bodies at rest sleep; whatever acts on one wakes it, nudges do not; static colliders are never simulated.</summary>
[Collection("Engine")]
public class SleepTests
{
    /// <summary>Long enough for a dropped box to settle and then rest for the sleep time.</summary>
    const float SettleSeconds = PhysicsSystem.SleepSeconds + 1.5f;

    /// <summary>
    /// Returns a live scene that the caller must dispose. Both asserts run first, so a later
    /// failure to wake cannot be confused with a box that never slept.
    /// </summary>
    static (PhysicsScene scene, Rigidbody box) SleepingBox()
    {
        var scene = new PhysicsScene();
        BoxGround();
        var box = Box("box", new Vector3(0, 0.55f, 0), Vector3.One);
        scene.Seconds(SettleSeconds);
        Assert.True(box.IsSleeping, "a box resting on the ground did not fall asleep");
        // Zero awake bodies means the ground has left the count too, not just the box.
        Assert.Equal(0, scene.Physics.AwakeBodyCount);
        return (scene, box);
    }

    /// <summary>
    /// The flag is the expected state after one tick: true for awake. The nudges use the same
    /// setters as the real acts but with steps of 1e-4, so the size of the change decides, not the
    /// write itself.
    /// </summary>
    public static TheoryData<string, bool> Acts => new()
    {
        { "force", true },
        { "impulse", true },
        { "torque", true },
        { "velocity", true },
        { "moved", true },
        { "turned", true },
        { "woken", true },
        { "velocity nudged", false },
        { "moved a hair", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Acts))]
    public void A_sleeping_body_wakes_in_the_tick_something_acts_on_it_and_not_for_a_nudge(string act, bool wakes)
    {
        var (scene, box) = SleepingBox();
        using var _ = scene;
        var t = box.Transform;
        var restPosition = t.Position;
        switch (act)
        {
            case "force": box.AddForce(new Vector3(0, 0, 200f)); break;
            case "impulse": box.AddForce(new Vector3(0, 0, 2f), ForceMode.Impulse); break;
            case "torque": box.AddTorque(new Vector3(0, 20f, 0)); break;
            case "velocity": box.Velocity = new Vector3(0, 0, 1f); break;
            case "moved": t.Position += new Vector3(0, 0, 0.5f); break;
            // The turn is multiplied on the left, which applies it after the current rotation and
            // so about the world's y axis.
            case "turned": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f) * t.Rotation; break;
            case "woken": box.WakeUp(); break;
            case "velocity nudged": box.Velocity += new Vector3(0, 0, 1e-4f); break;
            case "moved a hair": t.Position += new Vector3(0, 0, 1e-4f); break;
        }
        // A single tick is all the act gets, so waking one tick late fails the test.
        scene.Tick();
        Assert.Equal(wakes, !box.IsSleeping);
        // Being awake is not enough: the push that woke the body must also reach its velocity in
        // that same tick.
        if (act is "force" or "impulse" or "velocity") Assert.True(box.Velocity.Z > 0.05f, $"awake but not moving: {box.Velocity}");
        if (act == "moved") Assert.Equal(restPosition.Z + 0.5f, box.Position.Z, 3);
        // A nudged sleeper stays where it sleeps, and so does its object.
        if (act == "moved a hair") Assert.Equal(restPosition, t.Position);
    }

    [Fact]
    public void A_resting_body_nudged_every_tick_still_falls_asleep_and_keeps_touching_the_ground()
    {
        // What a bike's controller does each tick: trims the side slip and sets the pose it already has, near enough.
        using var scene = new PhysicsScene();
        BoxGround();
        var box = Box("box", new Vector3(0, 0.55f, 0), Vector3.One);
        var contacts = box.SceneObject.AddComponent<ContactRecorder>();
        var t = box.Transform;
        bool slept = false;
        // Stops at the first sleeping tick, because one more nudge round is not part of the claim;
        // the bound is the time an undisturbed box is given.
        for (int i = 0; i < (int)(SettleSeconds / Step) && !slept; i++)
        {
            box.Velocity = box.Velocity with { X = box.Velocity.X * 0.5f };
            // Normalising keeps the quaternion at unit length over many products. The turn is 1e-5
            // rad a tick, so the pose written is never quite the one read.
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-5f) * t.Rotation);
            scene.Tick();
            slept = box.IsSleeping;
        }
        Assert.True(slept, "nudges kept the body awake");
        scene.Seconds(1f);
        // One enter and no exit show that landing made a single contact and that falling asleep
        // did not end it.
        Assert.Equal(1, contacts.CollisionEnters);
        Assert.Equal(0, contacts.CollisionExits);
        Assert.True(contacts.CollisionStays > 50, "a sleeping body's contact is no longer reported");
    }

    [Fact]
    public void A_moving_body_that_hits_a_sleeping_one_wakes_it()
    {
        var (scene, box) = SleepingBox();
        using var _ = scene;
        // The ball starts 4 m away at 8 m/s, so it needs at most about half a second to arrive,
        // within the 1 s limit below.
        var ball = Ball("ball", new Vector3(0, 0.5f, -4f), 0.4f, mass: 5f);
        ball.Velocity = new Vector3(0, 0, 8f);
        var start = box.Position;
        Assert.True(scene.Host.RunUntil(() => !box.IsSleeping, 1f), "the hit did not wake the box");
        scene.Seconds(0.3f);
        Assert.True(box.Position.Z - start.Z > 0.2f, $"the box was hit but moved only {box.Position.Z - start.Z:F3} m");
    }

    [Fact]
    public void A_jointed_pair_sleeps_with_its_drive_holding_and_wakes_when_the_drive_aims_elsewhere()
    {
        using var scene = new PhysicsScene();
        BoxGround();
        var arm = Box("arm", new Vector3(0, 1.2f, 0), new Vector3(0.2f, 0.2f, 1f));
        var j = arm.SceneObject.AddComponent<ConfigurableJoint>();
        // The arm is 1 m long on z, so -0.5 is its end. Gravity then pulls at the centre, half a
        // metre from the pivot, and the drive has real work to do.
        j.Anchor = new Vector3(0, 0, -0.5f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(400f, 20f, 1000f);
        // The same target every tick, as a ragdoll's limb followers set it, holds the arm level against gravity.
        bool slept = false;
        for (int i = 0; i < 200 && !slept; i++)
        {
            j.TargetRotation = Quaternion.Identity;
            scene.Tick();
            slept = arm.IsSleeping;
        }
        Assert.True(slept, "a held arm never fell asleep");
        var sleepingRotation = arm.Rotation;
        // Writing an unchanged target must count as no act; otherwise a caller that sets it each
        // tick would keep the joint awake for good.
        for (int i = 0; i < 25; i++)
        {
            j.TargetRotation = Quaternion.Identity;
            scene.Tick();
        }
        Assert.True(arm.IsSleeping, "setting the same target woke the arm");
        // Exact equality is intended: a sleeping body is not moved at all, not even by rounding.
        Assert.Equal(sleepingRotation, arm.Rotation);

        j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        scene.Tick();
        Assert.False(arm.IsSleeping, "a new target did not wake the arm");
        scene.Seconds(1.5f);
        // A pure turn about y by an angle a has Y = sin(a / 2). For 0.5 that is sin 0.25 = 0.247,
        // and twice the arcsine gives 0.5 back.
        float yaw = 2f * MathF.Asin(arm.Rotation.Y);
        Assert.True(MathF.Abs(yaw - 0.5f) < 0.05f, $"the woken arm turned {yaw:F3} rad towards a target of 0.5");
    }

    [Fact]
    public void Static_colliders_leave_the_simulated_set_and_stay_out()
    {
        using var scene = new PhysicsScene();
        BoxGround();
        for (int i = 0; i < 300; i++)
        {
            // Twenty posts to a row and fifteen rows, 3 m apart: post 0 stands at (-30, 10) on x
            // and z, post 299 at (27, 52).
            var o = Object($"post{i}", new Vector3(-30 + (i % 20) * 3f, 0.5f, 10 + (i / 20) * 3f));
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        }
        var box = Box("box", new Vector3(0, 0.55f, 0), Vector3.One);
        // Scenery leaves the simulated set after Jitter2's rest time, as a resting body would.
        scene.Seconds(PhysicsSystem.SleepSeconds + 0.1f);
        var jitter = scene.Physics.JitterWorld;
        // The box has to drop to the ground before its rest time starts, so it is the one body
        // still awake when the scenery is out.
        Assert.Equal(1, scene.Physics.AwakeBodyCount);
        Assert.Equal(1, jitter.RigidBodies.ActiveCount);
        // A body moving among the posts does not bring them back.
        box.Velocity = new Vector3(0, 0, 6f);
        scene.Seconds(1f);
        Assert.True(box.Position.Z > 3f, $"the box did not travel among the posts ({box.Position.Z})");
        Assert.Equal(1, jitter.RigidBodies.ActiveCount);
        // The extra 2 s let the box slide to a stop before its settling time is counted.
        scene.Seconds(SettleSeconds + 2f);
        Assert.True(box.IsSleeping);
        Assert.Equal(0, jitter.RigidBodies.ActiveCount);
    }
}
