/*
 * Checks how colliders get their shape, place, mass and body from components and transforms. Each
 * test opens a PhysicsScene, builds objects with the helpers imported from it, runs ticks so that
 * the changes reach the simulation, then casts rays or reads body poses. The scene comes first
 * because the helpers take no scene argument, and `using` ends it with the test. An expected ray
 * distance is the distance from the origin to the collider's centre less its half extent along the
 * ray.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class ColliderTests
{
    /// <summary>
    /// A miss gives NaN, which equals no expected distance, so the calling assertion fails instead
    /// of comparing a leftover value.
    /// </summary>
    static float HitDistance(Vector3 origin, Vector3 direction) =>
        Physics.Raycast(origin, direction, out var hit) ? hit.Distance : float.NaN;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_massless_collider_collides_but_leaves_its_bodys_turning_as_it_was(bool addsMass)
    {
        using var scene = new PhysicsScene(gravity: false);
        // `plain` is the control: the same box and mass, without a bumper. Dividing the two spins
        // cancels the step length and any damping they share.
        var plain = Box("plain", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 2f), mass: 10f);
        var bumped = Box("bumped", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 2f), mass: 10f);
        // The bumper sits 1.5 above its parent's centre, away from the x axis that the torque
        // turns about. If it adds mass, the inertia about x grows and the same impulse gives less
        // spin, so the ratio drops below 1.
        var bumper = Object("bumper", new Vector3(0, 1.5f, 0), bumped.SceneObject);
        var sphere = bumper.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.AddsMass = addsMass;
        scene.Tick();
        foreach (var rb in new[] { plain, bumped }) rb.AddTorque(new Vector3(5f, 0, 0), ForceMode.Impulse);
        scene.Tick();
        float ratio = bumped.AngularVelocity.X / plain.AngularVelocity.X;
        if (addsMass) Assert.True(ratio < 0.95f, $"the bumper changed nothing: {ratio}");
        else Assert.Equal(1f, ratio, 3);
        // Either way the bumper is solid: a ray meets it.
        Assert.True(Physics.Raycast(bumper.Transform.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(sphere, hit.Collider);
    }

    [Theory]
    [InlineData(0, 1.5f)]  // along x: 3 long with its caps
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    public void A_capsule_lies_along_its_direction(int direction, float halfExtentOnX)
    {
        using var scene = new PhysicsScene();
        var c = Object("capsule", Vector3.Zero).AddComponent<CapsuleCollider>();
        c.Direction = direction;
        c.Radius = 0.5f;
        c.Height = 3f;
        // No tick runs before this ray, so the query itself has to find a collider that was only
        // just added. Lying along x the capsule is met at 5 - 1.5 = 3.5, otherwise at 5 - 0.5 =
        // 4.5.
        Assert.Equal(5f - halfExtentOnX, HitDistance(new Vector3(5, 0, 0), -Vector3.UnitX), 3);
    }

    [Fact]
    public void A_child_collider_keeps_its_own_rotation_scale_and_centre()
    {
        using var scene = new PhysicsScene(gravity: false);
        var root = Object("root", Vector3.Zero);
        // Only the root has a body, so the child's box becomes part of it and its turn, scale and
        // centre must be carried over relative to the root.
        root.AddComponent<Rigidbody>();
        var child = Object("beam", new Vector3(0, 2, 0), root);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        child.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 1);      // 4 long after scale, turned onto z
        box.Center = new Vector3(0.5f, 0, 0);  // 1 along the turned, scaled x: world -z
        scene.Tick();
        Assert.Equal(10f - 0.5f, HitDistance(new Vector3(10, 2, -1), -Vector3.UnitX), 3);
        // The box's centre is at z = -1 and it reaches 2 to either side, so its near end is at -3,
        // 7 away from the ray's start. Leaving the scale out of the centre would put that end at
        // -2.5 and give 7.5.
        Assert.Equal(10f - 1f - 2f, HitDistance(new Vector3(0, 2, -10), Vector3.UnitZ), 3);
    }

    [Fact]
    public void A_body_added_after_its_collider_takes_the_collider_over()
    {
        using var scene = new PhysicsScene();
        var o = Object("crate", new Vector3(0, 5, 0));
        var box = o.AddComponent<BoxCollider>();
        // This tick makes the collider a static one first, so the body added below has to take
        // over a shape that is already in the world.
        scene.Tick();
        Assert.Null(box.AttachedRigidbody);
        var rb = o.AddComponent<Rigidbody>();
        scene.Tick();
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal(1, scene.Physics.BodyCount);
        scene.Seconds(0.5f);
        // Half a second of free fall is about 1.2 m, from 5 down to about 3.8.
        Assert.True(o.Transform.Position.Y < 4f);
        // A static shape left behind at y = 5 would be met first by this ray, and it would report
        // no body.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void A_disabled_collider_leaves_the_world_and_returns_when_enabled()
    {
        using var scene = new PhysicsScene();
        BoxGround();
        var wheel = Ball("wheel", new Vector3(0, 0.5f, 0), 0.5f);
        var sphere = wheel.GetComponent<SphereCollider>()!;
        scene.Seconds(0.5f);
        sphere.Enabled = false;
        scene.Seconds(0.5f);
        // Without a shape the body still falls, about 1.2 m in half a second: from 0.5 to about
        // -0.7.
        Assert.True(wheel.Transform.Position.Y < -0.5f, "falls through the ground without its collider");
        sphere.Enabled = true;
        // By now the wheel is below the ground and falling at nearly 5 m/s. It has to be lifted
        // and stopped, or the enabled sphere would start from underneath. From y = 2 it then comes
        // to rest at its radius, 0.5.
        wheel.Transform.Position = new Vector3(0, 2, 0);
        wheel.Velocity = Vector3.Zero;
        scene.Seconds(1.5f);
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The ways the wall gets moved. Each one ends with its centre at x = 8; by the parent that is
    /// 3 + 5.
    /// </summary>
    public enum WallMove { Itself, ByItsParent, BetweenTicksBesideADrawnBody }

    [Theory]
    [InlineData(WallMove.Itself)]
    [InlineData(WallMove.ByItsParent)]
    [InlineData(WallMove.BetweenTicksBesideADrawnBody)]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place(WallMove how)
    {
        using var scene = new PhysicsScene(gravity: false);
        var holder = Object("holder", Vector3.Zero);
        var wall = Object("wall", new Vector3(5, 0, 0), how == WallMove.ByItsParent ? holder : null);
        wall.AddComponent<BoxCollider>();
        // This ball is high above the ray and never meets it. It is there because an interpolated
        // body has its transform rewritten between ticks, and those writes must not hide the
        // wall's own move.
        var drawn = Ball("drawn", new Vector3(0, 20, 0), 0.5f);
        drawn.Interpolation = RigidbodyInterpolation.Interpolate;
        drawn.Velocity = Vector3.UnitZ;
        scene.Tick();
        if (how == WallMove.ByItsParent) holder.Transform.Position = new Vector3(3, 0, 0);
        else if (how == WallMove.Itself) wall.Transform.Position = new Vector3(8, 0, 0);
        else
        {
            // Half frames: the body is drawn between poses, and set back before the tick that follows the move.
            scene.Host.Step(PhysicsScene.Step / 2);
            wall.Transform.Position = new Vector3(8, 0, 0);
            // The second half completes a step, so a tick runs here with the wall already at its
            // new place.
            scene.Host.Step(PhysicsScene.Step / 2);
        }
        scene.Tick();
        Assert.Equal(7.5f, HitDistance(Vector3.Zero, Vector3.UnitX), 3);
    }

    [Fact]
    public void Nested_bodies_move_on_their_own()
    {
        using var scene = new PhysicsScene();
        var hips = Box("hips", new Vector3(0, 5, 0), Vector3.One);
        // Frozen hips do not fall, so whatever drop the leg shows is its own. No joint ties the
        // two, and being a child must not hold the leg up: it starts at 5 - 1.5 = 3.5 and falls
        // about 1.2 m, to about 2.3.
        hips.Constraints = RigidbodyConstraints.FreezeAll;
        var leg = Object("leg", new Vector3(0, -1.5f, 0), hips.SceneObject);
        leg.AddComponent<BoxCollider>();
        var legBody = leg.AddComponent<Rigidbody>();
        scene.Seconds(0.5f);
        Assert.Same(legBody, leg.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(5f, hips.Transform.Position.Y, 3);
        Assert.True(leg.Transform.Position.Y < 2.5f, $"leg at {leg.Transform.Position}");
        // The hips' own collider stays with the hips.
        Assert.Same(hips, hips.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Copies_of_a_template_simulate_on_their_own()
    {
        using var scene = new PhysicsScene();
        BoxGround();
        // The template itself must stay out of the simulation. Each copy brings two bodies, its
        // root and its wheel, which makes the four counted below.
        var template = SceneObject.CreateTemplate("wheelset");
        template.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 2);
        template.AddComponent<Rigidbody>().Mass = 50f;
        var wheel = SceneObject.CreateChild(template, "wheel");
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 1f);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        wheel.AddComponent<Rigidbody>();
        var joint = wheel.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = template.GetComponent<Rigidbody>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;

        var a = SceneObject.Instantiate(template, new Vector3(-3, 2, 0));
        var b = SceneObject.Instantiate(template, new Vector3(3, 2, 0));
        // A reference between objects inside the template has to point into the copy. Otherwise
        // both copies would be jointed to the template's body.
        Assert.Same(a.GetComponent<Rigidbody>(), a.Transform.GetChild(0).SceneObject.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        scene.Seconds(2f);
        Assert.Equal(4, scene.Physics.BodyCount);
        foreach (var copy in new[] { a, b })
        {
            var w = copy.Transform.GetChild(0);
            Assert.True(copy.Transform.Position.Y < 1.5f, $"{copy.Name} did not fall: {copy.Transform.Position}");
            // The distance is compared, not the offset, because a copy may tilt as it lands. The
            // joint keeps the wheel sqrt(0.25 + 1), about 1.118, from the root.
            Assert.Equal(Vector3.Distance(Vector3.Zero, new Vector3(0, -0.5f, 1f)), Vector3.Distance(copy.Transform.Position, w.Position), 2);
        }
        Assert.Equal(6f, b.Transform.Position.X - a.Transform.Position.X, 1);
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_ticks_and_ticks_see_its_own_pose()
    {
        using var scene = new PhysicsScene(gravity: false);
        var rb = Ball("bike", Vector3.Zero, 0.5f);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var probe = rb.SceneObject.AddComponent<TickProbe>();
        rb.Velocity = new Vector3(1, 0, 0);
        scene.Tick(3); // three ticks: the body is at 0.06, its last two poses 0.04 and 0.06
        // rb.Position is the simulated pose, while the Transform holds the drawn one; between
        // ticks the two differ.
        Assert.Equal(0.06f, rb.Position.X, 4);

        scene.Host.Step(0.01f); // half a step: no tick, drawn half way from 0.04 to 0.06
        Assert.Equal(0.05f, rb.Transform.Position.X, 4);
        Assert.Equal(0.06f, rb.Position.X, 4);

        scene.Host.Step(0.01f); // completes a step: the tick saw the body's own pose
        // The Transform stood at the drawn 0.05 when this step began. It must be put back to 0.06
        // before PhysicsTick runs, and only after that does the tick move the body on to 0.08.
        Assert.Equal(0.06f, probe.SeenX, 4);
        Assert.Equal(0.08f, rb.Position.X, 4);
    }

    /// <summary>
    /// Keeps what a behaviour reads from its Transform during a tick, overwritten by each later
    /// tick.
    /// </summary>
    sealed class TickProbe : Behaviour
    {
        public float SeenX;
        protected internal override void PhysicsTick() => SeenX = Transform.Position.X;
    }

    [Fact]
    public void A_collider_with_sizes_that_are_not_numbers_is_logged_and_the_rest_steps_on()
    {
        using var scene = new PhysicsScene();
        var errors = new List<string>();
        scene.Host.World.Log.Line += (level, text, _) => { if (level == LogLevel.Error) errors.Add(text); };
        BoxGround();
        var bad = Object("bad", new Vector3(0, 3, 0));
        // A NaN scale leaves the box without a usable size. The error has to name the object, and
        // the ball beside it shows that the rest of the world still steps.
        bad.Transform.LocalScale = new Vector3(float.NaN, 1, 1);
        bad.AddComponent<BoxCollider>();
        var ball = Ball("ball", new Vector3(3, 0.5f, 0), 0.5f);
        var flat = Object("flat", new Vector3(-3, 3, 0)).AddComponent<SphereCollider>();
        flat.Radius = float.NaN; // raised to a tiny sphere, not a crash
        scene.Seconds(1f);
        Assert.Contains(errors, e => e.Contains("'bad'"));
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        // Hitting the ground or nothing is fine; only a hit on the bad box fails. `hit` is read
        // only after the ray reports one.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit) && hit.Collider.Name == "bad");
    }

    [Fact]
    public void A_broken_mesh_is_reported_and_skipped()
    {
        using var scene = new PhysicsScene();
        var o = Object("ramp", Vector3.Zero);
        var mc = o.AddComponent<MeshCollider>();
        // Here index 2 points past the two vertices; in the next call two indices do not make a
        // whole triangle.
        Assert.Throws<ArgumentException>(() => mc.SetMesh([Vector3.Zero, Vector3.UnitX], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => mc.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1]));
        // All triangles degenerate: nothing to hit, nothing breaks.
        mc.SetMesh([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], [0, 1, 2]);
        // The three points lie on one line, so the triangle has no area. Such a mesh is accepted
        // without an exception, and the ray straight through that line must find nothing.
        scene.Tick();
        Assert.False(Physics.Raycast(new Vector3(0.5f, 5, 0), -Vector3.UnitY, out _));
    }
}
