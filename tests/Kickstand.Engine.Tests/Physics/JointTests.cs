/*
 * Checks ConfigurableJoint: locked, limited and free axes, springs and drives, anchoring, and what
 * happens when a joined body changes or goes away. The tests attach a joint with Joint, usually
 * fix it with Lock, and then free or drive the axis under study, so Lock has to come before that.
 * After some ticks the resulting pose, speed or displacement is compared with simple mechanics.
 * Displacements and angles count from the pose in which the joint was anchored, not from the
 * world's origin.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class JointTests
{
    /// <summary>
    /// Without a connected body the joint ties `rb` to the world. The anchor is in the body's own
    /// space and defaults to its origin.
    /// </summary>
    static ConfigurableJoint Joint(Rigidbody rb, Rigidbody? connected = null, Vector3? anchor = null)
    {
        var j = rb.SceneObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = connected;
        j.Anchor = anchor ?? Vector3.Zero;
        return j;
    }

    /// <summary>
    /// Overwrites the motions it covers, so an axis freed earlier would be locked again. A group
    /// that is switched off keeps whatever motions it has.
    /// </summary>
    static void Lock(ConfigurableJoint j, bool linear = true, bool angular = true)
    {
        if (linear) j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        if (angular) j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void A_hinge_turns_only_about_its_axis(float x, float y, float z)
    {
        using var scene = new PhysicsScene(gravity: false);
        var axis = new Vector3(x, y, z);
        var rb = Box("door", new Vector3(0, 2, 0), new Vector3(1f, 0.6f, 0.8f));
        // No drag, so the spin given by the torque lasts through the free second that follows.
        rb.AngularDrag = 0f;
        var j = Joint(rb);
        j.Axis = axis;
        Lock(j);
        // Angular X means turning about the joint's Axis, whichever way that points, so this one
        // line frees the right axis in all three cases.
        j.AngularXMotion = ConfigurableJointMotion.Free;
        scene.Tick();

        // The torque is equal about x, y and z, so the locks have to absorb two thirds of it and
        // only the part along the axis may become spin.
        for (int i = 0; i < 20; i++) { rb.AddTorque(new Vector3(1, 1, 1), ForceMode.Acceleration); scene.Tick(); }
        scene.Seconds(1f);

        var w = rb.AngularVelocity;
        Assert.True(w.Length() > 0.1f, $"no turn: {w}");
        // Taking away the part of w along the axis leaves the spin off it, which may be at most 2%
        // of the whole.
        Assert.True((w - axis * Vector3.Dot(w, axis)).Length() < 0.02f * w.Length(), $"turned off axis: {w}");
        Assert.True(MathX.Angle(Vector3.Transform(axis, rb.Transform.Rotation), axis) < 1f);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 2, 0)) < 0.005f);
    }

    [Theory]
    [InlineData(ConfigurableJointMotion.Limited, 30f)]
    [InlineData(ConfigurableJointMotion.Locked, 0f)]
    public void A_limited_swing_holds_a_hanging_body_within_its_cone(ConfigurableJointMotion swing, float limit)
    {
        using var scene = new PhysicsScene();
        var errors = new List<string>();
        scene.Host.World.Log.Line += (level, text, _) => { if (level >= LogLevel.Error) errors.Add(text); };
        var arm = Box("arm", new Vector3(0, -0.5f, 0), new Vector3(0.1f, 1f, 0.1f));
        var j = Joint(arm, anchor: new Vector3(0, 0.5f, 0)); // hung from the world at the origin
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Free;
        j.AngularYMotion = j.AngularZMotion = swing;
        j.AngularYLimit = j.AngularZLimit = new SoftJointLimit(limit);
        for (int i = 0; i < 100; i++)
        {
            arm.AddForce(new Vector3(40f, 0, 0), ForceMode.Force); // swings the arm out sideways, off its twist axis (x)
            scene.Tick();
        }
        Assert.Empty(errors);
        var down = Vector3.Transform(-Vector3.UnitY, arm.Transform.Rotation);
        float tilt = MathX.Angle(down, -Vector3.UnitY);
        // The lower bound shows that the arm really swung out. A limit of 30 allows 21 to 33
        // degrees, and a locked swing 0 to 3.
        Assert.InRange(tilt, limit * 0.7f, limit + 3f);
    }

    [Fact]
    public void A_hinged_pendulum_swings_in_its_plane_at_its_length()
    {
        using var scene = new PhysicsScene();
        var bob = Ball("bob", new Vector3(0, 0, 1.5f), 0.2f);
        var j = Joint(bob, anchor: new Vector3(0, 0, -1.5f)); // the pivot at the world origin
        Lock(j);
        // The hinge runs along x, so the bob stays in the plane x = 0. Released level with the
        // pivot, it should pass close to -1.5 at the bottom.
        j.AngularXMotion = ConfigurableJointMotion.Free;
        float lowest = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Tick();
            var p = bob.Transform.Position;
            Assert.Equal(0f, p.X, 3);
            Assert.Equal(1.5f, p.Length(), 2);
            lowest = MathF.Min(lowest, p.Y);
        }
        Assert.True(lowest < -1.4f, $"did not swing down: {lowest}");
    }

    /// <summary>
    /// At rest the spring carries the weight: 400 d = 2 * 9.81 gives a sag of about 0.049, and a
    /// raised target shifts that up by 0.3. With the soft limit the sag is 119.62 / 10400, about
    /// 0.0115, only 1.5 mm past the limit.
    /// </summary>
    public static TheoryData<string, float, float, float> Springs => new()
    {
        // case, target y, limit spring (0 = none), expected rest offset
        { "free slide", 0f, 0f, -2f * 9.81f / 400f },
        { "raised target", 0.3f, 0f, 0.3f - 2f * 9.81f / 400f },
        // Past a 1 cm limit the stiff limit spring joins in: 400 d + 10000 (d - 0.01) = m g
        { "soft limit", 0f, 10000f, -(2f * 9.81f + 100f) / 10400f },
    };

    [Theory]
    [MemberData(nameof(Springs))]
    public void A_sliding_spring_settles_at_its_rest_offset(string name, float target, float limitSpring, float expected)
    {
        using var scene = new PhysicsScene();
        // The mass of 2 is the one used in the expected offsets of Springs; the two have to change
        // together.
        var fork = Box(name, new Vector3(0, 1, 0), new Vector3(0.2f, 0.4f, 0.2f), mass: 2f);
        var j = Joint(fork);
        Lock(j);
        // With no limit spring the slide is Free, so the 1 cm limit set below does not apply to
        // it.
        j.YMotion = limitSpring > 0f ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Free;
        j.LinearLimit = new SoftJointLimit(0.01f);
        j.LinearLimitSpring = new SoftJointLimitSpring(limitSpring, limitSpring / 20f);
        j.YDrive = new JointDrive(400f, 40f, float.PositiveInfinity);
        j.TargetPosition = new Vector3(0, target, 0);
        scene.Seconds(4f);
        Assert.Equal(expected, j.Displacement.Y, 3);
        Assert.Equal(0f, j.Displacement.X, 4);
        Assert.Equal(0f, j.Displacement.Z, 4);
        // The joint was anchored with the fork at y = 1, so the world height is 1 plus the
        // displacement.
        Assert.Equal(1f + expected, fork.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_drive_never_pushes_harder_than_its_maximum_force()
    {
        using var scene = new PhysicsScene();
        var fork = Box("weak", new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 2f);
        var j = Joint(fork);
        Lock(j);
        j.YMotion = ConfigurableJointMotion.Free;
        j.YDrive = new JointDrive(10000f, 100f, 10f); // holds 10 N of the 19.6 N weight
        scene.Seconds(1f);
        // The net pull is about 9.6 N on 2 kg, or 4.8 m/s², which makes roughly 2.4 m in a second.
        // A drive that ignored its maximum would sag only about 2 mm.
        Assert.True(j.Displacement.Y < -1f, $"held up: {j.Displacement.Y}");
    }

    /// <summary>
    /// Rotation axis and angle in degrees. The axis need not have unit length, since the test
    /// normalises it.
    /// </summary>
    public static TheoryData<float, float, float, float> Targets => new()
    {
        { 0f, 1f, 0f, 90f },
        { 1f, 0f, 0f, -45f },
        { 1f, 1f, 0f, 60f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_slerp_drive_turns_a_body_to_its_target_rotation(float ax, float ay, float az, float degrees)
    {
        using var scene = new PhysicsScene();
        // Starting away from the identity tells a target measured from the anchoring pose apart
        // from one measured from the world's axes.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var limb = Box("limb", new Vector3(0, 1, 0), new Vector3(0.3f, 0.8f, 0.3f));
        limb.Transform.Rotation = start;
        limb.MaxAngularVelocity = float.PositiveInfinity;
        var j = Joint(limb);
        Lock(j, angular: false);
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(300f, 30f, 2000f);
        var target = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(ax, ay, az)), degrees * MathX.Deg2Rad);
        j.TargetRotation = target;
        scene.Seconds(3f);
        // In this product `start` is applied first and the target's turn after it.
        var expected = target * start;
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Min because rounding can lift the dot
        // above 1, where Acos gives NaN.
        float off = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(expected, limb.Transform.Rotation)))) * MathX.Rad2Deg;
        Assert.True(off < 1f, $"{off} degrees off");
    }

    [Fact]
    public void A_sprung_hinge_swings_back_to_its_anchoring_angle()
    {
        using var scene = new PhysicsScene(gravity: false);
        var arm = Box("swingarm", new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 1f));
        var j = Joint(arm, anchor: new Vector3(0, 0, 0.5f));
        Lock(j);
        j.AngularXMotion = ConfigurableJointMotion.Free;
        j.AngularXDrive = new JointDrive(5f, 1f, float.PositiveInfinity);
        scene.Tick();
        // VelocityChange leaves the mass out, so the arm is kicked at 3 rad/s about its hinge.
        arm.AddTorque(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        float widest = 0f;
        for (int i = 0; i < 20; i++) { scene.Tick(); widest = MathF.Max(widest, MathF.Abs(j.TwistAngle)); }
        // Without a real swing outwards, ending at 0 would prove nothing about the spring.
        Assert.True(widest > 4f, $"barely moved: {widest}");
        scene.Seconds(4f);
        Assert.Equal(0f, j.TwistAngle, 0);
    }

    [Fact]
    public void Setting_the_axis_again_re_anchors_the_angles_at_the_present_pose()
    {
        using var scene = new PhysicsScene(gravity: false);
        var bike = Box("bike", Vector3.Zero, new Vector3(0.4f, 0.4f, 2f), mass: 100f);
        // The frozen bike cannot give way, so only the wheel's pose can change.
        bike.Constraints = RigidbodyConstraints.FreezeAll;
        var wheel = Ball("wheel", new Vector3(0, 0, 1.5f), 0.3f);
        wheel.MaxAngularVelocity = float.PositiveInfinity;
        var j = Joint(wheel, bike);
        Lock(j);
        j.AngularXMotion = ConfigurableJointMotion.Free; // the axle
        scene.Tick();

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathX.Deg2Rad);
        for (int i = 0; i < 50; i++)
        {
            wheel.Transform.Rotation = steer;
            // Setting the axis, even to the value it already has, makes the present pose the new
            // zero. The rotation must therefore be set first; without this line the locked axes
            // would pull the wheel back from its 30 degrees.
            j.Axis = Vector3.UnitX;
            scene.Tick();
        }
        Assert.True(MathX.Angle(wheel.Transform.Right, Vector3.Transform(Vector3.UnitX, steer)) < 1f);
        Assert.True(Vector3.Distance(wheel.Transform.Position, new Vector3(0, 0, 1.5f)) < 0.01f);

        // Left alone, the locked steering angle holds what the last anchoring saw, and the axle still spins.
        wheel.AddTorque(Vector3.Transform(new Vector3(5, 0, 0), steer), ForceMode.VelocityChange);
        scene.Seconds(0.5f);
        Assert.True(MathX.Angle(wheel.Transform.Right, Vector3.Transform(Vector3.UnitX, steer)) < 1f);
        Assert.True(wheel.AngularVelocity.Length() > 3f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_with_each_other_unless_asked()
    {
        // No motion is locked here, so the joint itself does not hold the boxes at their distance;
        // only the collision setting differs between the two calls.
        static float Gap(bool enableCollision)
        {
            using var scene = new PhysicsScene(gravity: false);
            var a = Box("a", Vector3.Zero, Vector3.One);
            var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One); // overlapping by half
            var j = Joint(b, a);
            j.EnableCollision = enableCollision;
            scene.Seconds(0.5f);
            return Vector3.Distance(a.Transform.Position, b.Transform.Position);
        }

        Assert.Equal(0.5f, Gap(false), 3);
        // Unit boxes just touch at a distance of 1, so more than 0.9 means that the overlap has
        // been pushed out almost completely.
        Assert.True(Gap(true) > 0.9f);
    }

    [Fact]
    public void A_joint_waits_for_its_connected_body_and_goes_with_it()
    {
        using var scene = new PhysicsScene(gravity: false);
        var wheel = Ball("wheel", new Vector3(0, 0, 1), 0.3f);
        var j = Joint(wheel);
        Lock(j);
        var frame = Box("frame", Vector3.Zero, new Vector3(0.5f, 0.5f, 1f));
        // The joint was created with no connected body, which would tie the wheel to the world.
        // The frame is set before the first tick, so the wheel is never simulated against the
        // world.
        j.ConnectedBody = frame;
        scene.Tick();
        // Pushed along the line joining them, the pair moves together at half the speed.
        frame.Velocity = new Vector3(0, 0, 2);
        scene.Seconds(1f);
        // The frame's 2 m/s is shared between two equal masses, so both move at 1 m/s and the
        // frame is at z = 1 after a second.
        Assert.Equal(1f, frame.Transform.Position.Z, 1);
        Assert.Equal(1f, wheel.Transform.Position.Z - frame.Transform.Position.Z, 3);

        SceneObject.DestroyImmediate(frame.SceneObject);
        scene.Seconds(0.2f); // the joint is gone with its body; nothing breaks
        // The wheel must coast on at the speed it had. A joint that fell back to the world when
        // its body went would stop it.
        Assert.Equal(1f, wheel.Velocity.Z, 1);
    }

    [Theory]
    [InlineData(true)]   // the moved centre belongs to the joint's own body
    [InlineData(false)]  // or to the body it is connected to
    public void Moving_a_centre_of_mass_keeps_joints_on_the_same_body_points(bool ownBody)
    {
        using var scene = new PhysicsScene(gravity: false);
        var frame = Box("frame", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 2f), mass: 20f);
        var wheel = Ball("wheel", new Vector3(0, 1.6f, 0.9f), 0.3f);
        var j = Joint(wheel, frame);
        Lock(j);
        // These ticks let the joint settle on the bodies with their first centres of mass, so the
        // change below meets a joint already at work.
        scene.Tick(5);
        var moved = ownBody ? wheel : frame;
        // The centre moves by about 0.68. If the joint's anchor points moved along with it, the
        // wheel would be dragged away by that much.
        moved.CenterOfMass = new Vector3(0.1f, -0.3f, 0.6f);
        scene.Tick(20);
        // Measured in the frame's own space, so that a drift or turn of the whole pair does not
        // count. The starting offset is (0, 1.6 - 2, 0.9).
        var offset = frame.Transform.InverseTransformPoint(wheel.Transform.Position);
        Assert.True(Vector3.Distance(offset, new Vector3(0, -0.4f, 0.9f)) < 0.01f, $"wheel drifted to {offset}");
    }
}
