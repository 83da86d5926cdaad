/*
 * Checks that the simulation is repeatable down to the last bit. Run builds a fixed scene of eight
 * pushed bodies, steps it 2000 ticks and folds the final state of the bodies into one hash. The
 * test compares two identical runs, then a third with one tiny change, which shows that the hash
 * can tell runs apart.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class ReplayTests
{
    /// <summary>Pushes its body every physics tick, the same way on every run, except one tick that can be changed.</summary>
    sealed class Pusher : Behaviour
    {
        public int Tick;
        /// <summary>
        /// Tick is at least 1 by the time it is compared, so -1 means no tick is changed.
        /// </summary>
        public int ChangedTick = -1;
        public Rigidbody Body = null!;
        public float Phase;

        protected internal override void PhysicsTick()
        {
            Tick++;
            // Depends only on the tick count and the phase, not on a clock or random source, so
            // runs receive equal input.
            var f = new Vector3(MathF.Sin(Tick * 0.05f + Phase) * 8f, 0f, MathF.Cos(Tick * 0.031f + Phase) * 8f);
            if (Tick == ChangedTick) f.X += 0.01f;
            Body.AddForce(f);
            // Periods of 97 and 150 give 20 twists and 13 off-centre kicks in 2000 ticks, which
            // keep the bodies tumbling and touching.
            if (Tick % 97 == 0) Body.AddTorque(new Vector3(0, 2f, 0), ForceMode.Impulse);
            if (Tick % 150 == 0) Body.AddForceAtPosition(new Vector3(0, 30, 0), Body.Transform.TransformPoint(new Vector3(0.4f, 0, 0)), ForceMode.Impulse);
        }
    }

    static ulong Run(int changedTick)
    {
        using var scene = new PhysicsScene();
        var bumps = Object("terrain", Vector3.Zero);
        MeshGround(half: 20f, cells: 16, owner: bumps);
        var pushers = new List<Pusher>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var rb = i % 2 == 0
                ? Box($"box{i}", new Vector3(i * 1.5f - 6f, 0.5f + i * 0.3f, (i % 3) - 1f), new Vector3(1f, 0.6f, 1.4f), 1f + i)
                : Ball($"ball{i}", new Vector3(i * 1.5f - 6f, 1f + i * 0.2f, (i % 3) - 1f), 0.45f, 2f);
            var p = rb.SceneObject.AddComponent<Pusher>();
            p.Body = rb;
            // A different phase for each body keeps them from moving in step.
            p.Phase = i;
            pushers.Add(p);
            bodies.Add(rb);
        }
        // Only one ball is nudged, by 0.01 in a single push. With tick 500, 1500 ticks remain for
        // the difference to grow.
        pushers[3].ChangedTick = changedTick;
        scene.Tick(2000);

        ulong hash = 14695981039346656037UL;
        // Takes the raw bits of the float, so even a difference in the last place changes the
        // hash. Multiplying after each xor makes the order of values count.
        void Mix(float v) { hash ^= (uint)BitConverter.SingleToInt32Bits(v); hash *= 1099511628211UL; }
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            var v = rb.Velocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); Mix(v.X); Mix(v.Y); Mix(v.Z);
        }
        return hash;
    }

    [Fact]
    public void The_same_scene_replays_to_the_same_state_and_a_changed_push_shows()
    {
        var first = Run(changedTick: -1);
        var second = Run(changedTick: -1);
        var changed = Run(changedTick: 500);
        Assert.Equal(first, second);
        Assert.NotEqual(first, changed);
    }
}
