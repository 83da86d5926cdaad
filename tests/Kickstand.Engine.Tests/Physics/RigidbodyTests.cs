/*
 * Tests how rigid bodies answer to pushes, torques, friction, constraints, moved transforms and
 * activation. Each test builds its own scene, changes a body, ticks and compares the result with a
 * value from basic mechanics. Gravity is off where it would blur the number being measured. The
 * recurring pattern is a tick, a change, then another tick, because pushes and moved transforms
 * take effect in the step that follows them.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class RigidbodyTests
{
    const float Dt = PhysicsScene.Step;

    public static TheoryData<ForceMode, float> ModesAndMasses()
    {
        // Pairs each push mode with a light and a heavy body, so a mode that wrongly used or
        // ignored mass would fail at mass 4.
        var data = new TheoryData<ForceMode, float>();
        foreach (var mode in Enum.GetValues<ForceMode>())
            foreach (var mass in new[] { 1f, 4f })
                data.Add(mode, mass);
        return data;
    }

    /// <summary>
    /// The velocity gained in one tick. A push of 2 on mass 4 gives 2 / 4 * 0.02 = 0.01 as Force,
    /// 0.04 as Acceleration, 0.5 as Impulse and 2 in the remaining case. For torque, pass the
    /// moment of inertia in place of the mass.
    /// </summary>
    static float Expected(ForceMode mode, float push, float massOrInertia) => mode switch
    {
        ForceMode.Force => push / massOrInertia * Dt,
        ForceMode.Acceleration => push * Dt,
        ForceMode.Impulse => push / massOrInertia,
        _ => push,
    };

    [Theory]
    [MemberData(nameof(ModesAndMasses))]
    public void Each_push_mode_changes_velocity_within_the_tick_it_was_added(ForceMode mode, float mass)
    {
        using var scene = new PhysicsScene(gravity: false);
        var rb = Ball("ball", new Vector3(0, 5, 0), radius: 0.5f, mass);
        // An empty tick first, so that the velocity read later comes from the one step after the
        // push.
        scene.Tick();
        rb.AddForce(new Vector3(2f, 0, 0), mode);
        scene.Tick();
        Assert.Equal(Expected(mode, 2f, mass), rb.Velocity.X, 4);

        // Nothing more arrives a step late.
        scene.Tick();
        Assert.Equal(Expected(mode, 2f, mass), rb.Velocity.X, 4);
    }

    [Theory]
    [MemberData(nameof(ModesAndMasses))]
    public void Each_torque_mode_changes_angular_velocity_by_inertia_or_not(ForceMode mode, float mass)
    {
        using var scene = new PhysicsScene(gravity: false);
        var rb = Ball("ball", new Vector3(0, 5, 0), radius: 0.5f, mass);
        // Drag would take a little off the spin and spoil the comparison.
        rb.AngularDrag = 0f;
        scene.Tick();
        // 2/5 m r² with r = 0.5: 0.1 for mass 1 and 0.4 for mass 4. An impulse of 0.05 then gives
        // 0.5 or 0.125 rad/s.
        float inertia = 0.4f * mass * 0.25f; // solid sphere
        rb.AddTorque(new Vector3(0, 0.05f, 0), mode);
        scene.Tick();
        Assert.Equal(Expected(mode, 0.05f, inertia), rb.AngularVelocity.Y, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 5);
    }

    [Fact]
    public void Relative_pushes_use_the_bodys_axes()
    {
        using var scene = new PhysicsScene(gravity: false);
        var rb = Ball("ball", Vector3.Zero, 0.5f);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // local z faces world x
        scene.Tick();
        // The quarter turn about y carries local z onto world x, so the speed must appear in x and
        // none of it in z.
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        scene.Tick();
        Assert.Equal(1f, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void Angular_velocity_is_capped_unless_the_cap_is_lifted()
    {
        using var scene = new PhysicsScene(gravity: false);
        // The two balls are 10 apart and cannot touch, so both get the same spin and differ only
        // in their cap.
        var capped = Ball("capped", new Vector3(-5, 0, 0), 0.5f);
        var free = Ball("free", new Vector3(5, 0, 0), 0.5f);
        free.MaxAngularVelocity = float.PositiveInfinity;
        capped.AngularDrag = free.AngularDrag = 0f;
        capped.AddTorque(new Vector3(0, 50, 0), ForceMode.VelocityChange);
        free.AddTorque(new Vector3(0, 50, 0), ForceMode.VelocityChange);
        scene.Tick();
        Assert.Equal(Rigidbody.DefaultMaxAngularVelocity, capped.AngularVelocity.Length(), 3);
        Assert.Equal(50f, free.AngularVelocity.Length(), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_comes_to_rest_on_the_ground_at_its_half_height(bool meshGround)
    {
        using var scene = new PhysicsScene();
        if (meshGround) MeshGround(cells: 4); else BoxGround();
        // Starts 1.5 above its resting height and must fall, land and settle within the 3 s.
        var rb = Box("box", new Vector3(0.3f, 2f, 0.2f), new Vector3(1, 1, 1), mass: 3f);
        scene.Seconds(3f);
        // Jitter2 lets resting contacts sink up to 1 cm before it pushes back.
        Assert.InRange(rb.Transform.Position.Y, 0.485f, 0.505f);
        Assert.True(rb.Velocity.Length() < 0.01f);
        Assert.Equal(0f, MathX.Angle(rb.Transform.Up, Vector3.UnitY), 0);
    }

    /// <summary>
    /// Returns how far a box sliding at 6 m/s travels before friction stops it.
    /// </summary>
    static float SlideDistance(float friction)
    {
        using var scene = new PhysicsScene();
        var ground = MeshGround(cells: 8);
        // Ground and box get the same friction, so the result does not depend on which of the two
        // materials would win.
        ground.Material = new PhysicsMaterial("ground", friction, friction);
        // Placed at resting height, so no drop or bounce uses up speed; x = -20 leaves room to
        // slide on the mesh, which ends at 50.
        var rb = Box("box", new Vector3(-20, 0.5f, 0), new Vector3(1, 1, 1));
        rb.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("box", friction, friction);
        scene.Tick();
        rb.Velocity = new Vector3(6, 0, 0);
        // At friction 0.2 the box needs 6 / (0.2 * 9.81), about 3.1 s, so 4 s is enough for the
        // slower case too.
        scene.Seconds(4f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still sliding at {rb.Velocity}");
        return rb.Transform.Position.X + 20f;
    }

    [Fact]
    public void Higher_friction_stops_a_sliding_box_sooner()
    {
        var slippery = SlideDistance(0.2f);
        var grippy = SlideDistance(0.8f);
        // Theory gives about 9.2 m and 2.3 m, a ratio of 4; asking for only a factor of 2 leaves
        // room for solver error.
        Assert.True(grippy < slippery * 0.5f, $"slippery {slippery}, grippy {grippy}");
        // Coulomb friction: d = v² / (2 μ g)
        Assert.InRange(slippery, 0.8f * 36f / (2 * 0.2f * 9.81f), 1.2f * 36f / (2 * 0.2f * 9.81f));
    }

    [Fact]
    public void Moving_the_center_of_mass_changes_how_a_pushed_body_turns()
    {
        // Gives the plank one sideways impulse at its origin and returns the spin about y. Only
        // the centre of mass differs between calls.
        static float Spin(Vector3 centerOfMass)
        {
            using var scene = new PhysicsScene(gravity: false);
            var rb = Box("plank", Vector3.Zero, new Vector3(2f, 0.2f, 0.2f));
            rb.AngularDrag = 0f;
            scene.Tick();
            rb.CenterOfMass = centerOfMass;
            // Push sideways at the object's origin.
            rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Transform.Position, ForceMode.Impulse);
            scene.Tick();
            return rb.AngularVelocity.Y;
        }

        Assert.Equal(0f, Spin(Vector3.Zero), 4);
        var right = Spin(new Vector3(0.5f, 0, 0));
        var left = Spin(new Vector3(-0.5f, 0, 0));
        Assert.True(right > 0.1f, $"spin {right}");
        // Mirrored centres must give equal and opposite spins; with the centre at the origin there
        // is no arm and no spin.
        Assert.Equal(-right, left, 4);
    }

    [Fact]
    public void A_resting_box_tips_towards_a_center_of_mass_moved_past_its_edge()
    {
        using var scene = new PhysicsScene();
        // The centre of mass shifts without moving the colliders; resting on a narrow edge, the box tips towards it.
        MeshGround(cells: 2);
        var rb = Box("tipper", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        scene.Tick();
        // The box reaches 0.5 to each side, so this puts its weight 0.4 beyond the edge it stands
        // on.
        rb.CenterOfMass = new Vector3(0.9f, 0f, 0f);
        scene.Seconds(2f);
        // A right axis below -0.5 means the +x side has dipped by more than 30 degrees, so it has
        // really tipped and not just wobbled.
        Assert.True(rb.Transform.Right.Y < -0.5f, $"right axis {rb.Transform.Right}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // another body is drawn between ticks and set back before the next one
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity(bool besideADrawnBody)
    {
        using var scene = new PhysicsScene(gravity: false);
        var rb = Ball("ball", Vector3.Zero, 0.5f);
        rb.Velocity = new Vector3(1, 0, 0);
        if (besideADrawnBody)
        {
            // Placed 20 above, so the second body can affect the first only through how its drawn
            // pose is handled, not by contact.
            var drawn = Ball("drawn", new Vector3(0, 20, 0), 0.5f);
            drawn.Interpolation = RigidbodyInterpolation.Interpolate;
            drawn.Velocity = Vector3.UnitZ;
        }
        scene.Tick();
        rb.Transform.Position = new Vector3(10, 0, 0);
        scene.Tick();
        // One tick at 1 m/s from the new place gives 10.02. A lost teleport would give 0.04
        // instead.
        Assert.Equal(10f + Dt, rb.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void Moving_a_body_to_a_place_that_is_not_a_number_is_logged_and_ignored()
    {
        using var scene = new PhysicsScene(gravity: false);
        var errors = new List<string>();
        // Collects only error lines, so other log output cannot upset the count below.
        scene.Host.World.Log.Line += (level, text, _) => { if (level == LogLevel.Error) errors.Add(text); };
        var rb = Ball("ball", Vector3.Zero, 0.5f);
        rb.Velocity = new Vector3(1, 0, 0);
        scene.Tick();
        rb.Transform.Position = new Vector3(float.NaN, 0, 0);
        scene.Tick(5);
        // One error for five ticks: the bad position must be reported once and not again on each
        // step.
        Assert.Single(errors);
        // One tick before the bad move and five after it, at 1 m/s, make 0.12: the body carried on
        // as if nothing had been set.
        Assert.Equal(6 * Dt, rb.Position.X, 3);
        Assert.Equal(6 * Dt, rb.Transform.Position.X, 3); // the next step writes the body's pose back
    }

    [Fact]
    public void Frozen_axes_hold_until_every_constraint_is_removed()
    {
        using var scene = new PhysicsScene();
        var rb = Box("box", new Vector3(0, 5, 0), Vector3.One);
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        // Pushed while frozen, so the test covers rotation from a torque as well as falling from
        // gravity.
        rb.AddTorque(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        scene.Seconds(0.5f);
        Assert.Equal(5f, rb.Transform.Position.Y, 4);
        // Compared exactly, so not even a slight drift in rotation is allowed.
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);

        rb.Constraints = RigidbodyConstraints.None;
        scene.Seconds(0.5f);
        // Half a second of free fall is about 1.2 m, which takes the box from 5 to below 4.
        Assert.True(rb.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_pushes_and_gravity()
    {
        using var scene = new PhysicsScene();
        var rb = Box("lift", new Vector3(0, 3, 0), Vector3.One);
        rb.IsKinematic = true;
        // A velocity change does not depend on mass, so a body that accepted it would shoot up at
        // 100 m/s.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        scene.Seconds(0.5f);
        Assert.Equal(3f, rb.Transform.Position.Y, 5);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_and_set_its_center()
    {
        using var scene = new PhysicsScene(gravity: false);
        var root = Object("bike", Vector3.Zero);
        // The body sits on a root without a collider, so its shape and centre can come only from
        // the child added after it.
        var rb = root.AddComponent<Rigidbody>();
        var child = Object("seat", new Vector3(0, 0, 2), root);
        child.AddComponent<BoxCollider>();
        scene.Tick();
        // The child's box is the only collider, so the centre of mass lies at the box's offset of
        // 2 along z.
        Assert.Equal(new Vector3(0, 0, 2), rb.CenterOfMass);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);

        rb.Velocity = new Vector3(0, 1, 0);
        scene.Tick(10);
        // The child has no velocity of its own; its world height of 0.2 comes from following the
        // root for ten ticks.
        Assert.Equal(10 * Dt, child.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_at_rest()
    {
        using var scene = new PhysicsScene(gravity: false);
        var rb = Box("box", Vector3.Zero, Vector3.One);
        rb.Velocity = new Vector3(3, 0, 0);
        scene.Tick();
        rb.SceneObject.SetActive(false);
        scene.Tick();
        // Both sides are checked: the body is gone from the simulation and a ray no longer finds
        // its collider.
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));

        rb.SceneObject.SetActive(true);
        scene.Tick();
        Assert.Equal(1, scene.Physics.BodyCount);
        // The speed of 3 from before must not come back with the body.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Aims at the body's current x, because it moved before it was switched off.
        Assert.True(Physics.Raycast(new Vector3(rb.Transform.Position.X, 5, 0), -Vector3.UnitY, out _));
    }
}
