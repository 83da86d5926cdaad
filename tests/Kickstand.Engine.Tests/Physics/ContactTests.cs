/*
 * Checks the trigger and collision callbacks that behaviours receive while the scene ticks.
 * ContactRecorder components count the calls and keep details of the first impact, and the tests
 * read them once the ticks are done. A recorder has to be attached before the contact begins,
 * since it knows only what it was told. Collector and Throwing act inside a callback instead, one
 * by deactivating the other object and one by throwing, to check that the remaining callbacks
 * still arrive.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class ContactTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_exits_once_each()
    {
        using var scene = new PhysicsScene(gravity: false);
        var gate = Object("gate", new Vector3(5, 0, 0));
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var gateLog = gate.AddComponent<ContactRecorder>();
        var ball = Ball("ball", Vector3.Zero, 0.25f);
        var ballLog = ball.SceneObject.AddComponent<ContactRecorder>();
        ball.Velocity = new Vector3(10, 0, 0);

        scene.Seconds(1.5f);
        foreach (var log in new[] { gateLog, ballLog })
        {
            Assert.Equal(1, log.TriggerEnters);
            Assert.Equal(1, log.TriggerExits);
            // The two overlap while the ball's centre goes from x = 4.25 to 5.75: the gate's width
            // of 1 plus the ball's radius on both sides. At 0.2 a tick that is about 7.5 ticks,
            // and the range leaves room for how the first and last are counted.
            Assert.InRange(log.TriggerStays, 4, 10); // 1.5 units at 10 m/s, 0.02 s a tick
            Assert.Equal(0, log.CollisionEnters);
        }
        Assert.Equal("ball", gateLog.LastOther!.Name);
        Assert.Equal(10f, ball.Velocity.X, 3); // a trigger pushes nothing
    }

    [Fact]
    public void A_collision_reports_the_impact_velocity_to_both_sides_and_to_the_body_of_a_child_collider()
    {
        using var scene = new PhysicsScene();
        var ground = BoxGround();
        var groundLog = ground.SceneObject.AddComponent<ContactRecorder>();
        var root = Object("bike", new Vector3(0, 5, 0));
        // The body is on the root and the collider on the wheel. Both objects must hear of the
        // hit, which is why there are three logs with the ground's.
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactRecorder>();
        var wheel = Object("wheel", new Vector3(0, -1, 0), root);
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        var wheelLog = wheel.AddComponent<ContactRecorder>();

        scene.Seconds(2f);
        // Falling 3.5 m: about 8.3 m/s at impact.
        float impact = MathF.Sqrt(2 * 9.81f * 3.5f);
        foreach (var log in new[] { rootLog, wheelLog, groundLog })
        {
            Assert.Equal(1, log.CollisionEnters);
            Assert.InRange(log.EnterRelativeVelocity.Length(), impact - 0.4f, impact + 0.4f);
            Assert.True(log.EnterContactCount > 0);
        }
        Assert.True(rootLog.EnterRelativeVelocity.Y > 0, "seen from the bike, the ground comes up");
        Assert.True(groundLog.EnterRelativeVelocity.Y < 0);
        // The normal points towards the side that receives it: up for the bike, down for the
        // ground. Rounding takes out small deviations.
        Assert.Equal(Vector3.UnitY, Vector3.Round(rootLog.EnterNormal));
        Assert.Equal(-Vector3.UnitY, Vector3.Round(groundLog.EnterNormal));
        Assert.Equal("ground", rootLog.LastOther!.Name);
        Assert.True(rootLog.CollisionStays > 10);
        Assert.Equal(0, rootLog.CollisionExits);
    }

    [Fact]
    public void A_bounce_off_the_ground_ends_the_collision()
    {
        using var scene = new PhysicsScene();
        BoxGround();
        var ball = Ball("ball", new Vector3(0, 0.5f, 0), 0.5f);
        var log = ball.SceneObject.AddComponent<ContactRecorder>();
        scene.Seconds(0.5f);
        Assert.Equal(1, log.CollisionEnters);
        // At 5 m/s upwards the ball needs about a second to come back, so after 0.3 s it is still
        // in the air and the exit is the last event.
        ball.Velocity = new Vector3(0, 5, 0);
        scene.Seconds(0.3f);
        Assert.Equal(1, log.CollisionExits);
    }

    [Theory]
    [InlineData(false, 12f)]
    [InlineData(true, 20f)]
    [InlineData(true, 12f)]
    public void A_ball_rolling_along_the_ground_touches_it_in_every_tick(bool meshGround, float speed)
    {
        using var scene = new PhysicsScene();
        if (meshGround) MeshGround(cells: 4); else BoxGround();
        const float r = 0.35f;
        var ball = Ball("wheel", new Vector3(-40f, r, 0), r);
        var log = ball.SceneObject.AddComponent<ContactRecorder>();
        // The ball settles first, so its one enter happens before it is set rolling.
        scene.Seconds(0.2f);
        ball.Velocity = new Vector3(speed, 0, 0);
        // Turning at -speed / r about z makes the lowest point stand still on the ground, so the
        // ball rolls towards +x without slipping from the start.
        ball.AngularVelocity = new Vector3(0, 0, -speed / r);
        int ticks = 0, touching = 0;
        for (; ticks < 100; ticks++)
        {
            scene.Tick();
            if (scene.Physics.ContactPairCount == 1) touching++;
        }
        // A hundred ticks are 2 s, enough for twice this distance; half of it proves that the ball
        // kept rolling.
        Assert.True(ball.Position.X > -40f + speed, $"the ball did not roll ({ball.Position.X})");
        // One tick without the pair fails here, even if the ball is back on the ground in the
        // next.
        Assert.Equal(ticks, touching);
        Assert.Equal(1, log.CollisionEnters);
        Assert.Equal(0, log.CollisionExits);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        using var scene = new PhysicsScene(gravity: false);
        var gate = Object("gate", new Vector3(1, 0, 0));
        gate.AddComponent<SphereCollider>().IsTrigger = true;
        // Throwing is added ahead of the recorder on the same object, so its exception must not
        // keep the recorder from its own call.
        gate.AddComponent<Throwing>();
        var log = gate.AddComponent<ContactRecorder>();
        var ball = Ball("ball", Vector3.Zero, 0.25f);
        ball.Velocity = new Vector3(5, 0, 0);
        var errors = new List<string>();
        scene.Host.World.Log.Line += (level, text, _) => { if (level == LogLevel.Error) errors.Add(text); };
        scene.Seconds(0.5f);
        Assert.Equal(1, log.TriggerEnters);
        Assert.Contains(errors, e => e.Contains("Throwing.TriggerEnter"));
    }

    [Fact]
    public void A_callback_may_take_objects_out_of_the_world_and_the_other_pairs_still_report()
    {
        using var scene = new PhysicsScene(gravity: false);
        var pickup = Object("pickup", new Vector3(1, 0, 0));
        // At 4 high the box spans all three balls, at y = -1, 0 and 1. They share x, radius and
        // speed, so they reach it together.
        pickup.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4f, 0.5f);
        pickup.GetComponent<BoxCollider>()!.IsTrigger = true;
        pickup.AddComponent<Collector>();
        var balls = new[] { Ball("a", new Vector3(0, -1, 0), 0.2f), Ball("b", new Vector3(0, 0, 0), 0.2f), Ball("c", new Vector3(0, 1, 0), 0.2f) };
        foreach (var b in balls) b.Velocity = new Vector3(5, 0, 0);
        scene.Seconds(0.5f);
        // All three arrive in the same tick; the collector takes each one away as it enters.
        Assert.All(balls, b => Assert.False(b.SceneObject.ActiveSelf));
        // Sorted, because the order of callbacks within a tick is not part of what is checked.
        Assert.Equal(["a", "b", "c"], pickup.GetComponent<Collector>()!.Collected.Order());
    }

    sealed class Collector : Behaviour
    {
        public readonly List<string> Collected = new();
        protected internal override void TriggerEnter(Collider other)
        {
            Collected.Add(other.Name);
            // Takes the object out while other pairs of the same tick may still be waiting for
            // their callbacks.
            other.SceneObject.SetActive(false);
        }
    }

    sealed class Throwing : Behaviour
    {
        protected internal override void TriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
