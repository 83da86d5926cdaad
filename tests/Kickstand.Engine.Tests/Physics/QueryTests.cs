/*
 * Checks ray casts, sphere casts, overlaps and layer filtering against small scenes whose answers
 * can be worked out by hand. Most tests start from Row, a line of unit boxes along x, and query it
 * at once without a tick. The queries go through the static Physics class, not through the scene
 * variable, which is held so that the world lives until the test ends. The tests about a ray
 * starting inside a ball and about ignored layers do tick, because they use moving bodies.
 */
using System.Numerics;
using Kickstand.Engine;
using static Kickstand.Engine.Tests.PhysicsScene;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class QueryTests
{
    /// <summary>
    /// Two layers apart from the default one, so that a mask such as 1 &lt;&lt; Far selects boxes
    /// by layer.
    /// </summary>
    const int Near = 8, Far = 9;

    /// <summary>Three static boxes on the x axis at 5, 10 and 15, the nearest on its own layer, a trigger in front.</summary>
    static PhysicsScene Row()
    {
        var scene = new PhysicsScene();
        Layers.SetName(Near, "near");
        Layers.SetName(Far, "far");
        // The boxes keep their default size of 1, so their near faces are at x = 4.5, 9.5 and
        // 14.5.
        foreach (var (name, x, layer) in new[] { ("near", 5f, Near), ("middle", 10f, Far), ("far", 15f, Far) })
        {
            var o = Object(name, new Vector3(x, 0, 0));
            o.Layer = layer;
            o.AddComponent<BoxCollider>();
        }
        // Stands between the origin and the nearest box, so a cast along x that counts triggers
        // must report it first.
        var t = Object("trigger", new Vector3(2, 0, 0));
        var tc = t.AddComponent<BoxCollider>();
        tc.IsTrigger = true;
        return scene;
    }

    [Fact]
    public void A_ray_hits_the_first_collider_and_reports_point_normal_and_distance()
    {
        using var scene = Row();
        // The direction has length 2 on purpose: the distance must still come out in world units,
        // 4.5, and not as 2.25 multiples of the direction.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Null(hit.Rigidbody);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, 100f, "near")]
    [InlineData(1 << Far, 100f, "middle")]      // the near layer is masked out
    [InlineData(1 << Near, 4f, null)]           // too short to reach
    [InlineData(0, 100f, null)]
    public void A_ray_skips_masked_layers_and_stops_at_its_length(int mask, float length, string? expected)
    {
        using var scene = Row();
        // The hit is read only when one is expected; on a miss just the return value is checked.
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, length, mask);
        Assert.Equal(expected != null, hit);
        if (expected != null) Assert.Equal(expected, h.Collider.Name);
    }

    [Fact]
    public void Triggers_are_seen_only_when_asked()
    {
        using var scene = Row();
        // Triggers can be asked for in two ways: by an argument on this one call, or by the
        // QueriesHitTriggers setting, which the second cast picks up by passing no argument.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("trigger", h.Collider.Name);
        Physics.QueriesHitTriggers = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal("trigger", h.Collider.Name);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_through_it()
    {
        using var scene = new PhysicsScene();
        MeshGround();
        // The ball's centre is 0.4 above the ground with a radius of 0.5, so the ray starts inside
        // it and has to get out through its skin to reach the mesh.
        var wheel = Ball("wheel", new Vector3(0, 0.4f, 0), 0.5f);
        scene.Tick();
        Assert.True(Physics.Raycast(wheel.Transform.Position, -Vector3.UnitY, out var hit));
        Assert.Equal("ground", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_nearest_first()
    {
        using var scene = Row();
        // A reach of 12 takes in the faces at 4.5 and 9.5 but not the one at 14.5, and the trigger
        // is left out by default.
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 12f);
        Assert.Equal(["near", "middle"], hits.Select(h => h.Collider.Name));
        Assert.Equal([4.5f, 9.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void A_ray_down_a_grid_line_of_the_terrain_still_hits()
    {
        using var scene = new PhysicsScene();
        MeshGround(half: 10f, cells: 10);
        // Cells are 2 wide, so these points fall where triangles meet: a shared vertex, the
        // diagonal of a cell, and edges along z and along x. A strict inside test on both
        // neighbours would let such a ray slip through.
        foreach (var p in new[] { new Vector3(0, 5, 0), new Vector3(1, 5, 1), new Vector3(2, 5, 3), new Vector3(-3, 5, 0) })
        {
            Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit), $"missed at {p}");
            Assert.Equal(5f, hit.Distance, 4);
        }
        Assert.False(Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, out _)); // the underside is not a surface
    }

    [Fact]
    public void SphereCast_reports_how_far_the_centre_travelled()
    {
        using var scene = Row();
        // The face is at 9.5 and the radius is 0.5, so the centre stops at 9 while the contact
        // point is at 9.5.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 100f, 1 << Far));
        Assert.Equal("middle", hit.Collider.Name);
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);
        // Over the top edge: it touches when 0.3 short of the face (0.3² + 0.4² = 0.5²).
        Assert.True(Physics.SphereCast(new Vector3(0, 0.9f, 0), 0.5f, Vector3.UnitX, out hit, 100f, 1 << Far));
        // The centre is 0.4 above the top edge at y = 0.5, so contact comes at 9.5 - 0.3 = 9.2.
        Assert.Equal(9.2f, hit.Distance, 2);
        // Passes above the box with its radius, hits with a bigger one.
        Assert.False(Physics.SphereCast(new Vector3(0, 1.2f, 0), 0.5f, Vector3.UnitX, out _, 100f, 1 << Far));
        // At height 1.2 the centre clears the top face by 0.7: more than the radius 0.5, less than
        // 0.8.
        Assert.True(Physics.SphereCast(new Vector3(0, 1.2f, 0), 0.8f, Vector3.UnitX, out _, 100f, 1 << Far));
    }

    [Fact]
    public void OverlapSphere_finds_colliders_within_reach()
    {
        using var scene = Row();
        // The facing sides at 5.5 and 9.5 are both 2 away from the centre, within 2.2. Names are
        // sorted before comparing, so the order of the results does not matter.
        var found = Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 2.2f, Physics.AllLayers);
        Assert.Equal(["middle", "near"], found.Select(c => c.Name).Order());
        Assert.Empty(Physics.OverlapSphere(new Vector3(7.5f, 3, 0), 1f));
    }

    [Fact]
    public void Layers_that_ignore_each_other_do_not_collide()
    {
        using var scene = new PhysicsScene();
        BoxGround();
        var ghost = Box("ghost", new Vector3(0, 1, 0), Vector3.One);
        ghost.SceneObject.Layer = Far;
        Physics.IgnoreLayerCollision(Far, Layers.Default);
        // Asked with the layers swapped, because the rule has to hold for the pair in either
        // order.
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Default, Far));
        scene.Seconds(1f);
        // Resting on the ground would leave the box at 0.5; a second of free fall takes it far
        // below -1.
        Assert.True(ghost.Transform.Position.Y < -1f);
    }
}
