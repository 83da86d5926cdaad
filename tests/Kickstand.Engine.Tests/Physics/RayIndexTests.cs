/*
 * Compares the engine's fast ray casts with a slower walk of the broadphase tree, which serves as
 * the reference answer. Scene builds a random but repeatable world of terrain, static props and
 * moving bodies. Compare checks single rays and CompareFans checks groups of seven cast together,
 * both against RaycastThroughTree. The tests run these comparisons, change the props, and compare
 * again with and without a tick in between, so that stale data in the index would show up as a
 * different hit.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

/// <summary>
/// Ray casts skip Jitter2's broadphase tree; whatever the scene does, they must find what a walk of
/// that tree finds: the same collider at the same distance with the same normal.
/// </summary>
[Collection("Engine")]
public class RayIndexTests
{
    const int Ground = 8, Props = 9;

    sealed class Scene : IDisposable
    {
        /// <summary>
        /// This name hides the engine's static Physics class inside Scene, which is why Masks
        /// spells out the full name.
        /// </summary>
        public readonly PhysicsScene Physics = new();
        public readonly List<SceneObject> Statics = new();
        public readonly List<Rigidbody> Bodies = new();
        /// <summary>
        /// Added up over all Compare calls from the fast cast's hits. They let a test prove that
        /// the rays reached each kind of collider.
        /// </summary>
        public int MeshHits, BodyHits;
        /// <summary>
        /// The seed is fixed, so a failing ray comes back on the next run. Props, bodies and rays
        /// all draw from this one sequence: adding or removing a single draw changes everything
        /// after it.
        /// </summary>
        readonly Random random = new(7);

        public Scene()
        {
            Layers.SetName(Ground, "ground");
            Layers.SetName(Props, "props");
            // Rolling terrain of 2 x 40 x 40 triangles, and a tilted ramp mesh on the default layer.
            var terrain = Object("terrain", Vector3.Zero);
            terrain.Layer = Ground;
            // 40 cells of 2 span -40 to 40 on both axes, the same range the ray origins are drawn
            // from.
            Heightfield(terrain, 40, 2f, (x, z) => 1.5f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f));
            var ramp = Object("ramp", new Vector3(10, 0.5f, -12));
            ramp.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);
            Heightfield(ramp, 6, 1f, (x, z) => 0.4f * x);

            // These have a collider but no rigid body, so they move only when a test moves them.
            for (int i = 0; i < 60; i++) Statics.Add(Prop($"prop{i}"));
            for (int i = 0; i < 6; i++)
            {
                var rb = i % 2 == 0 ? Box($"box{i}", Spot(4f), new Vector3(1, 0.6f, 2)) : Ball($"ball{i}", Spot(4f), 0.5f);
                // The first three bodies sit on the layer that default casts skip, so masks matter
                // for bodies as well as props.
                rb.SceneObject.Layer = i < 3 ? Layers.IgnoreRaycast : Layers.Default;
                Bodies.Add(rb);
                // The arm is a child with its own collider and no rigid body, so each body carries
                // two colliders, one of them off centre.
                var arm = Object("arm", new Vector3(0, 0.8f, 0), rb.SceneObject);
                arm.AddComponent<CapsuleCollider>().Height = 1.5f;
            }
            // 30 ticks are 0.6 s, so the bodies have dropped and turned away from their starting
            // poses before the first ray.
            Physics.Tick(30);
        }

        /// <summary>
        /// Stays within 35 of the middle, inside the terrain's edge at 40; the y value lies between
        /// height and height + 3.
        /// </summary>
        Vector3 Spot(float height) => new(R(-35, 35), height + R(0, 3), R(-35, 35));
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

        public SceneObject Prop(string name)
        {
            var o = Object(name, Spot(0f));
            o.Layer = random.Next(3) switch { 0 => Layers.Default, 1 => Props, _ => Layers.IgnoreRaycast };
            // Tilt and uneven scale make the props' bounding boxes looser than their shapes, so a
            // ray can enter the box and still miss the collider.
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(0, 6), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            o.Transform.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
            Collider c = random.Next(3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            // About one prop in six is a trigger, which gives the Ignore and Collide settings
            // different answers.
            c.IsTrigger = random.Next(6) == 0;
            return o;
        }

        static void Heightfield(SceneObject o, int cells, float size, Func<float, float, float> height)
        {
            var verts = new List<Vector3>();
            var tris = new List<int>();
            int n = cells + 1;
            // Centres the grid on the object: 6 cells of 1 run from -3 to 3.
            float half = cells * size / 2;
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    float px = -half + x * size, pz = -half + z * size;
                    verts.Add(new Vector3(px, height(px, pz), pz));
                }
            for (int z = 0; z < cells; z++)
                for (int x = 0; x < cells; x++)
                {
                    // Same corner order and winding as MeshGround, so the surface faces up.
                    int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                    tris.AddRange([a, c, b, b, c, d]);
                }
            o.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), tris.ToArray());
        }

        static readonly int[] Masks = [Kickstand.Engine.Physics.DefaultRaycastLayers, Kickstand.Engine.Physics.AllLayers,
            1 << Layers.Default, (1 << Layers.Default) | (1 << Layers.IgnoreRaycast), 1 << Ground, ~(1 << Ground), 1 << Props];

        /// <summary>Casts <paramref name="count"/> rays both ways; returns how many hit something.</summary>
        public int Compare(int count)
        {
            int hits = 0;
            var world = Physics.Physics;
            // Start, direction, reach and mask repeat every 4, 5, 3 and 7 rays. These numbers
            // share no factor, so each combination of the four comes up once in 420 rays.
            for (int i = 0; i < count; i++)
            {
                var origin = new Vector3(R(-40, 40), R(0, 6), R(-40, 40));
                // Some start inside a body, from deep in to just under its skin.
                if (i % 4 == 3) origin = Bodies[i % Bodies.Count].Transform.Position + new Vector3(R(-0.6f, 0.6f), R(-0.6f, 0.6f), R(-0.6f, 0.6f));
                // Directions are not normalised, and several have components of exactly zero,
                // where a slab test would divide by zero.
                Vector3 dir = (i % 5) switch
                {
                    0 => -Vector3.UnitY,
                    1 => new Vector3(R(-1, 1), 0f, R(-1, 1)),   // level, along the ground
                    2 => i % 2 == 0 ? Vector3.UnitX : -Vector3.UnitZ,
                    _ => new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)),
                };
                // Unlimited, short and long reach in turn; the short ones end before many
                // colliders and test the cut-off.
                float reach = (i % 3) switch { 0 => float.PositiveInfinity, 1 => R(0.2f, 5f), _ => R(5f, 90f) };
                int mask = Masks[i % Masks.Length];
                // Flips after each full pass through the seven masks, so each mask is tried with
                // both settings.
                var triggers = (i / 7) % 2 == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
                bool a = world.Raycast(origin, dir, out var ha, reach, mask, triggers);
                bool b = world.RaycastThroughTree(origin, dir, out var hb, reach, mask, triggers);
                string what = $"ray {i} from {origin} along {dir}, reach {reach}, mask {mask:x}";
                Assert.True(a == b, $"{what}: index {a} ({ha.Collider?.Name}), tree {b} ({hb.Collider?.Name} at {hb.Distance})");
                // Both casts missed, so there is no hit to compare.
                if (!a) continue;
                hits++;
                if (ha.Collider is MeshCollider) MeshHits++;
                else if (ha.Collider.AttachedRigidbody != null) BodyHits++;
                // Compared without tolerance: both routes must arrive at the very same float.
                Assert.Equal(hb.Distance, ha.Distance);
                // Two colliders hit at the very same distance may come in either order.
                if (ha.Collider != hb.Collider) continue;
                Assert.True(ha.Normal == hb.Normal && ha.Point == hb.Point, $"{what}: {ha.Normal} / {hb.Normal}");
            }
            return hits;
        }

        /// <summary>Casts <paramref name="count"/> fans of seven rays (a vehicle's sensors) and each ray on its own through the tree.</summary>
        public int CompareFans(int count)
        {
            int hits = 0;
            var world = Physics.Physics;
            // The arrays are reused for all fans, so RaycastFan has to write each hit flag anew;
            // one left from the previous fan would disagree with the tree.
            var origins = new Vector3[7];
            var dirs = new Vector3[7];
            var fanHits = new RaycastHit[7];
            var fanHit = new bool[7];
            for (int f = 0; f < count; f++)
            {
                // Each third fan starts around a body's centre, so its rays begin in or near that
                // body's colliders.
                var centre = f % 3 == 0 ? Bodies[f % Bodies.Count].Transform.Position : new Vector3(R(-40, 40), R(0.3f, 3), R(-40, 40));
                float heading = R(0, 6.28f);
                for (int i = 0; i < 7; i++)
                {
                    origins[i] = centre + new Vector3(R(-0.5f, 0.5f), R(-0.2f, 0.2f), R(-0.5f, 0.5f));
                    // Ray 3 points along the heading and the others are 0.2 radians apart, from
                    // -0.6 to +0.6.
                    float a = heading + (i - 3) * 0.2f;
                    // In each fifth fan the last ray has no direction at all. The fan must treat
                    // it as the single cast does and not let it disturb the other six.
                    dirs[i] = i == 6 && f % 5 == 0 ? Vector3.Zero : new Vector3(MathF.Sin(a), R(-0.2f, 0.2f), MathF.Cos(a));
                }
                float reach = f % 7 == 0 ? 500f : R(2f, 30f);
                int mask = Masks[f % Masks.Length];
                var triggers = f % 2 == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
                // One reach, mask and trigger setting serves all seven rays; only origins and
                // directions differ.
                world.RaycastFan(origins, dirs, fanHits, fanHit, reach, mask, triggers);
                for (int i = 0; i < 7; i++)
                {
                    bool b = world.RaycastThroughTree(origins[i], dirs[i], out var hb, reach, mask, triggers);
                    string what = $"fan {f} ray {i} from {origins[i]} along {dirs[i]}, reach {reach}, mask {mask:x}";
                    Assert.True(fanHit[i] == b, $"{what}: fan {fanHit[i]} ({fanHits[i].Collider?.Name}), tree {b} ({hb.Collider?.Name} at {hb.Distance})");
                    if (!b) continue;
                    hits++;
                    Assert.Equal(hb.Distance, fanHits[i].Distance);
                    // Normals are compared only for the same collider, since a tie in distance may
                    // be settled either way.
                    if (fanHits[i].Collider == hb.Collider) Assert.Equal(hb.Normal, fanHits[i].Normal);
                }
            }
            return hits;
        }

        public void Dispose() => Physics.Dispose();
    }

    [Fact]
    public void Casts_find_what_the_broadphase_tree_finds_as_props_move_come_and_go()
    {
        using var s = new Scene();
        // Enough of them hit terrain, props and bodies for the comparison to mean something.
        int hits = s.Compare(3000);
        // Without these minimums the comparison could pass with nearly all rays missing. The last
        // term counts hits on static props: all hits less meshes and bodies.
        Assert.True(hits > 300 && s.MeshHits > 100 && s.BodyHits > 5 && hits - s.MeshHits - s.BodyHits > 25,
            $"{hits} of 3000 rays hit, {s.MeshHits} a mesh, {s.BodyHits} a body");

        // A few props moved by code, one gone, one new: seen before the next physics tick and after.
        s.Statics[3].Transform.Position += new Vector3(3, 0, 0);
        s.Statics[4].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The destroyed prop stays in the list so that later indices keep their meaning; the loops
        // below start at 10 and do not touch it.
        SceneObject.Destroy(s.Statics[5]);
        s.Physics.Tick();
        // Added after the tick, so the first comparison meets a prop no tick has handled yet and
        // the second meets it after one.
        s.Statics.Add(s.Prop("late"));
        s.Compare(1500);
        s.Physics.Tick();
        s.Compare(1500);

        // Enough changes that the index builds itself again.
        for (int i = 10; i < 40; i++) s.Statics[i].Transform.Position += new Vector3(0, 0.5f, 1f);
        for (int i = 0; i < 20; i++) s.Statics.Add(s.Prop($"more{i}"));
        // A deactivated prop must vanish from both routes, even before the next tick.
        s.Statics[50].SetActive(false);
        s.Compare(1500);
        s.Physics.Tick(20);
        s.Compare(1500);
    }

    [Fact]
    public void A_fan_of_rays_finds_what_each_ray_finds_alone()
    {
        using var s = new Scene();
        // 400 fans are 2800 rays; the minimum shows that enough of them hit something.
        Assert.True(s.CompareFans(400) > 300);
        // Props moved and added since the last build wait in the short list: fans see them too.
        s.Statics[7].Transform.Position += new Vector3(0, 0, 2);
        s.Statics.Add(s.Prop("late"));
        s.CompareFans(200);
    }
}
