/*
 * Sets up the physics world the tests run in and fills it with simple shapes. A test constructs
 * the scene first, then calls the static builders, which take no scene argument, and then moves
 * time forward with Tick or Seconds. Both end in Host.Step with the same fixed step, so a count of
 * ticks converts directly to simulated time. Disposing the scene disposes the host that owns the
 * world. ContactRecorder is a component to attach to an object whose contacts a test wants to
 * count.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

/// <summary>A headless world with physics, stepped one physics tick (0.02 s) per frame.</summary>
sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;
    public HeadlessHost Host { get; }
    public PhysicsSystem Physics { get; }

    public PhysicsScene(bool gravity = true)
    {
        Host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        Physics = Host.World.GetSystem<PhysicsSystem>();
        // Gravity is changed only when switched off, so the default scene keeps the engine's own
        // value.
        if (!gravity) Physics.Gravity = Vector3.Zero;
    }

    public void Tick(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.Step(Step);
    }

    /// <summary>
    /// Rounding matters because 0.02 has no exact float form: a quotient a hair under 25 for 0.5 s
    /// would lose a tick if it were just cut off.
    /// </summary>
    public void Seconds(float s) => Tick((int)MathF.Round(s / Step));

    /// <summary>A new object at a world position, or at a local one below <paramref name="parent"/>.</summary>
    public static SceneObject Object(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : parent.AddChild(name);
        o.Transform.LocalPosition = position;
        return o;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = Object(name, position);
        // Size is the full edge length, so a box of size 1 rests with its centre 0.5 above the
        // ground.
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius, float mass = 1f)
    {
        var o = Object(name, position);
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A square of two triangles at y = 0 facing up, <paramref name="half"/> wide each way.</summary>
    public static MeshCollider MeshGround(float half = 50f, int cells = 1, SceneObject? owner = null)
    {
        var o = owner ?? Object("ground", Vector3.Zero);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        int n = cells + 1;
        // Vertices go row by row along x, so the one at column x and row z has index z * n + x.
        // With half = 50 and cells = 1 the coordinates are -50 and 50.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts.Add(new Vector3(-half + 2 * half * x / cells, 0f, -half + 2 * half * z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The four corners of one cell: a and b on the near row, c and d one row further
                // in z. With one cell, n is 2 and the corners are 0, 1, 2, 3, giving triangles 0 2
                // 1 and 1 2 3 that share the edge b-c.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above: (b - a) x (c - a) points up.
                tris.AddRange([a, c, b, b, c, d]);
            }
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(verts.ToArray(), tris.ToArray());
        return mc;
    }

    public static BoxCollider BoxGround()
    {
        // Centred half its height below zero, so the top face lies at y = 0, the same level as
        // MeshGround.
        var o = Object("ground", new Vector3(0, -0.5f, 0));
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(100, 1, 100);
        return c;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts contact callbacks and keeps the last collision's numbers.</summary>
sealed class ContactRecorder : Behaviour
{
    public int TriggerEnters, TriggerStays, TriggerExits, CollisionEnters, CollisionStays, CollisionExits;
    /// <summary>
    /// Written by both TriggerEnter and CollisionEnter, so it holds whichever came last; the stay
    /// and exit callbacks leave it alone.
    /// </summary>
    public Collider? LastOther;
    public Vector3 EnterRelativeVelocity;
    public Vector3 EnterNormal;
    public int EnterContactCount;

    protected internal override void TriggerEnter(Collider other) { TriggerEnters++; LastOther = other; }
    protected internal override void TriggerStay(Collider other) => TriggerStays++;
    protected internal override void TriggerExit(Collider other) => TriggerExits++;

    protected internal override void CollisionEnter(Collision collision)
    {
        CollisionEnters++;
        LastOther = collision.Collider;
        EnterRelativeVelocity = collision.RelativeVelocity;
        EnterContactCount = collision.ContactCount;
        // GetContact(0) needs at least one contact, so a collision that reports none records a
        // zero normal.
        EnterNormal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
    }

    protected internal override void CollisionStay(Collision collision) => CollisionStays++;
    protected internal override void CollisionExit(Collision collision) => CollisionExits++;
}
