/*
 * Tests what a world offers to whatever draws it: the main camera, the mapping between points and
 * pixels, the static batches and the lighting in force. The batching tests set props with Place,
 * ask the world's RenderRegistry for its batches, change a prop and ask again, so that comparing
 * the answers shows which groups were merged anew. Camera.Main, Screen and RenderSettings are
 * static, so these tests rely on the host that is created and disposed around each of them.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps tests that share the
/// engine's static state apart.
/// </summary>
[Collection("Engine")]
public class RenderRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own host, and Dispose ends it
    /// before the next one.
    /// </summary>
    readonly HeadlessHost host = new(new WorldOptions { PersistPreferences = false });

    public void Dispose() => host.Dispose();

    static Camera AddCamera(string name, string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag != null) o.Tag = tag;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOneAndFallsBackToTheFirstEnabled()
    {
        Assert.Null(Camera.Main);
        var first = AddCamera("first");
        var tagged = AddCamera("tagged", Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        // The component itself is still enabled here; an inactive object is enough to rule its
        // camera out.
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        // Enabled again first, so that only the destruction can be what takes the tagged camera
        // out of the choice.
        tagged.Enabled = true;
        SceneObject.DestroyImmediate(tagged.SceneObject);
        first.SceneObject.SetActive(true);
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void CameraMapsWorldPointsToScreenPixelsAndPixelsBackToRays()
    {
        var cam = AddCamera("cam");
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.Transform.LookAt(new Vector3(0, 2, 10));
        // The point lies straight ahead of the camera at its own height, so it falls on the middle
        // of the screen, and Z gives the distance in front, 10.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        var upRight = cam.WorldToScreenPoint(new Vector3(3, 4, 10));
        Assert.True(upRight.X > centre.X && upRight.Y < centre.Y, "right is right, up is up the screen (y grows down)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -5)).Z < 0, "behind the camera");

        // A pixel's ray passes through the point that was drawn there.
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(upRight.X, upRight.Y));
        // Measured from the ray's own origin, wherever on the line of sight that is. A dot product
        // above 0.99999 allows an error of about a quarter of a degree.
        var toPoint = Vector3.Normalize(new Vector3(3, 4, 10) - origin);
        Assert.True(Vector3.Dot(dir, toPoint) > 0.99999f, $"ray {dir} misses the point ({toPoint})");
        Assert.Equal(1f, dir.Length(), 4);
    }

    [Fact]
    public void StaticRenderersAreMergedPerTextureAndCellWithTheirColoursBaked()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var grass = TextureGenerator.Solid(Color.Green);
        var red = new Material(Color.Red);
        var blue = new Material(Color.Blue);
        var textured = new Material(Color.White, grass);
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        Place(box, red, new Vector3(1, 0, 1));
        Place(box, blue, new Vector3(3, 0, 1));
        Place(box, textured, new Vector3(5, 0, 1));
        // Two whole cells further along x than the first red box, so the two cannot share a cell,
        // whatever the cell size.
        Place(box, red, new Vector3(StaticBatcher.CellSize * 2 + 1, 0, 1));
        // Placed as static like the others, yet expected among the dynamic renderers below,
        // because its colour is half transparent.
        var see = Place(box, glass, new Vector3(7, 0, 1));
        var moving = Place(box, red, new Vector3(9, 0, 1), isStatic: false);

        var reg = host.World.GetSystem<RenderRegistry>();
        var batches = reg.GetStaticBatches();

        Assert.Equal(3, batches.Count); // red+blue together, the textured one, the far cell
        var mixed = batches.Single(b => b.SourceCount == 2);
        // Red and blue can share one untextured material because each box's colour is written into
        // the vertices.
        Assert.Null(mixed.Material.Texture);
        Assert.Contains(Color.Red, mixed.Mesh.Colors!);
        Assert.Contains(Color.Blue, mixed.Mesh.Colors!);
        // Bounds are in world space: the first box is centred on (1, 0, 1), and half a unit less
        // on each axis gives this corner.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), mixed.Bounds.Min);
        Assert.Same(grass, batches.Single(b => b.Material.Texture != null).Material.Texture);
        // The comparison includes the order, which is the order of placing.
        Assert.Equal([see, moving], reg.DynamicRenderers);

        // Taking a static object away merges its group again without it and leaves the others be.
        int version = reg.StaticVersion;
        // The other props stand at x 9 or less, so this finds the far box as long as a cell is at
        // least that wide.
        var far = host.World.AllObjects().First(o => o.Transform.Position.X > StaticBatcher.CellSize);
        far.SetActive(false);
        var after = reg.GetStaticBatches();
        Assert.Equal(2, after.Count);
        // Read after the first merge and again after the second, the version has gone up by
        // exactly one.
        Assert.Equal(version + 1, reg.StaticVersion);
        // The same mesh instance, not just an equal one: the untouched group was kept and not
        // rebuilt.
        Assert.Same(mixed.Mesh, after.Single(b => b.SourceCount == 2).Mesh);

        var blueBox = host.World.AllObjects().First(o => o.GetComponent<MeshRenderer>()?.Material == blue);
        blueBox.SetActive(false);
        var red1 = reg.GetStaticBatches().Single(b => b.Material.Texture == null);
        Assert.Equal(1, red1.SourceCount);
        // Colors may be null on a mesh, which counts here as holding no blue.
        Assert.DoesNotContain(Color.Blue, red1.Mesh.Colors ?? []);
    }

    [Fact]
    public void MergedMeshesLetGoOfTheirArraysAndTheirGroupsMergeAgainFromTheSources()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var red = new Material(Color.Red);
        var blue = new Material(Color.Blue);
        Place(box, red, new Vector3(1, 0, 1));
        var blueBox = Place(box, blue, new Vector3(3, 0, 1)).SceneObject;
        Place(box, red, new Vector3(StaticBatcher.CellSize * 2 + 1, 0, 1));
        var reg = host.World.GetSystem<RenderRegistry>();
        // ToList has to run before the release: it keeps hold of the arrays themselves, while a
        // lazy query would read the meshes later and find them empty.
        var fresh = reg.GetStaticBatches().Select(b => (b.Mesh.Positions, b.Mesh.Indices, b.Mesh.Colors)).ToList();

        // What the window's renderer does once a merged mesh is in GPU buffers.
        var mixed = reg.GetStaticBatches().Single(b => b.SourceCount == 2);
        // These values must outlive the arrays. Version is among them, so a release does not look
        // like new data.
        var (vertices, triangles, bounds, flat, version) = (mixed.Mesh.VertexCount, mixed.Mesh.TriangleCount, mixed.Mesh.Bounds, mixed.Mesh.IsFlatShaded, mixed.Mesh.Version);
        foreach (var b in reg.GetStaticBatches()) b.Mesh.ReleaseData();
        Assert.False(mixed.Mesh.IsReadable);
        Assert.Empty(mixed.Mesh.Positions);
        Assert.Null(mixed.Mesh.Colors);
        Assert.Equal((vertices, triangles, bounds, flat, version), (mixed.Mesh.VertexCount, mixed.Mesh.TriangleCount, mixed.Mesh.Bounds, mixed.Mesh.IsFlatShaded, mixed.Mesh.Version));

        // A prop switched off and on again: its group merges again from the props, not from the released copy.
        blueBox.SetActive(false);
        // All batches were released above, so the only readable one is the group just merged
        // again. With the blue box off, its vertices share one colour.
        Assert.Single(reg.GetStaticBatches().Single(b => b.Mesh.IsReadable).Mesh.Colors!.Distinct());
        blueBox.SetActive(true);
        var again = reg.GetStaticBatches().Single(b => b.SourceCount == 2).Mesh;
        var same = fresh.Single(f => f.Colors!.Contains(Color.Blue));
        Assert.True(again.IsReadable);
        // Element by element, so the returning blue box must take its old place in the merge
        // order.
        Assert.Equal(same.Positions, again.Positions);
        Assert.Equal(same.Indices, again.Indices);
        Assert.Equal(same.Colors, again.Colors);
        // The other cell's batch was not merged again and stays released.
        Assert.Single(reg.GetStaticBatches(), b => !b.Mesh.IsReadable);

        // Data set again makes a released mesh an ordinary one.
        mixed.Mesh.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1]);
        Assert.True(mixed.Mesh.IsReadable);
        Assert.Equal((3, 1), (mixed.Mesh.VertexCount, mixed.Mesh.TriangleCount));
    }

    [Fact]
    public void LargeCellsAreSplitToKeepEachMergedMeshWithinTheVertexLimit()
    {
        var sphere = MeshBuilder.Sphere(0.2f, 32, 24); // 825 vertices
        var mat = new Material(Color.White);
        // The division gives the number of whole spheres that fit into one mesh, and five more
        // force a second. With a limit of 10,000, 12 would fit and 17 would be placed.
        int count = StaticBatcher.MaxVertices / sphere.VertexCount + 5;
        // The narrow spacing keeps the row short: the expected two batches must come from the
        // vertex limit, not from crossing into another cell.
        for (int i = 0; i < count; i++) Place(sphere, mat, new Vector3(i * 0.1f, 0, 0));
        var batches = host.World.GetSystem<RenderRegistry>().GetStaticBatches();
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatcher.MaxVertices));
        Assert.Equal(count, batches.Sum(b => b.SourceCount));
    }

    [Fact]
    public void SmallPropsAreMergedApartFromBuildingsAndAreDroppedInTheDistance()
    {
        var mat = new Material(Color.White);
        var pebble = Place(MeshBuilder.Box(new Vector3(0.4f)), mat, new Vector3(1, 0, 1));
        // Half an edge is 0.25, so the half diagonal is about 0.433; that times
        // DetailDistanceFactor is the cull distance expected below.
        Place(MeshBuilder.Box(new Vector3(0.5f)), mat, new Vector3(2, 0, 1));
        Place(MeshBuilder.Box(new Vector3(20f, 12f, 20f)), mat, new Vector3(3, 6, 1));

        var batches = host.World.GetSystem<RenderRegistry>().GetStaticBatches();

        Assert.Equal(2, batches.Count);
        var small = batches.Single(b => b.SourceCount == 2);
        var big = batches.Single(b => b.SourceCount == 1);
        // The larger of the two pebbles sets how far the pair stays visible.
        Assert.Equal(new Vector3(0.25f).Length() * StaticBatcher.DetailDistanceFactor, small.CullDistance, 3);
        // Infinity means that distance alone does not drop the building.
        Assert.True(float.IsPositiveInfinity(big.CullDistance));
        Assert.NotEqual(StaticBatcher.SizeClass(pebble.WorldBounds), StaticBatcher.SizeClass(big.Bounds));
    }

    [Fact]
    public void GroundLayersAreMergedApartSoTheGroundCanBeDrawnAfterWhatStandsOnIt()
    {
        var mat = new Material(Color.White);
        // One mesh and one material for all four slabs, so only the layer can separate them.
        var slab = MeshBuilder.Box(new Vector3(8f, 0.2f, 8f));
        Place(slab, mat, new Vector3(1, 0, 1)).Ground = GroundLayer.Terrain;
        Place(slab, mat, new Vector3(2, 0, 1)).Ground = GroundLayer.Terrain;
        var path = Place(slab, mat, new Vector3(3, 0.1f, 1));
        path.Ground = GroundLayer.Overlay;
        // Keeps its default layer, which the count for GroundLayer.None relies on.
        Place(slab, mat, new Vector3(4, 1, 1));

        var reg = host.World.GetSystem<RenderRegistry>();
        var batches = reg.GetStaticBatches();
        Assert.Equal(3, batches.Count);
        Assert.Equal(2, batches.Single(b => b.Ground == GroundLayer.Terrain).SourceCount);
        Assert.Equal(1, batches.Single(b => b.Ground == GroundLayer.Overlay).SourceCount);
        Assert.Equal(1, batches.Single(b => b.Ground == GroundLayer.None).SourceCount);

        // A change of layer merges again.
        path.Ground = GroundLayer.Terrain;
        // Nothing asks for a rebuild: setting Ground on a placed renderer must be enough for the
        // next call to regroup it. The overlay slab joins the two terrain ones, making three.
        Assert.Equal(3, reg.GetStaticBatches().Single(b => b.Ground == GroundLayer.Terrain).SourceCount);
    }

    [Fact]
    public void FarMeshesAreMergedBesideTheNearOnesAndTakeOverPastTheirDistance()
    {
        var mat = new Material(Color.White);
        var detailed = MeshBuilder.Sphere(1f, 16, 12);
        var coarse = MeshBuilder.Sphere(1f, 6, 4);
        var a = Place(detailed, mat, new Vector3(1, 0, 1));
        a.FarMesh = coarse;
        a.FarDistance = 100f;
        var b = Place(detailed, mat, new Vector3(3, 0, 1));
        // A different far mesh from the first object's but the same distance, so the two still
        // share a group.
        b.FarMesh = MeshBuilder.Box(Vector3.One);
        b.FarDistance = 100f;
        var other = Place(detailed, mat, new Vector3(5, 0, 1));
        other.FarMesh = coarse;
        other.FarDistance = 60f;
        Place(detailed, mat, new Vector3(7, 0, 1));

        var reg = host.World.GetSystem<RenderRegistry>();
        var batches = reg.GetStaticBatches();
        // A switch distance of its own makes a group of its own.
        Assert.Equal(3, batches.Count);
        var pair = batches.Single(b => b.SourceCount == 2);
        Assert.Equal(100f, pair.FarDistance);
        Assert.Equal(detailed.VertexCount * 2, pair.Mesh.VertexCount);
        // The box adds 24 vertices, four for each of its six faces, as corners are not shared
        // between faces.
        Assert.Equal(coarse.VertexCount + 24, pair.FarMesh!.VertexCount);
        // Placed where their objects stand.
        Assert.Equal(a.Transform.Position.X - 1f, pair.FarMesh.Bounds.Min.X, 3);
        // MeshAt takes the squared distance: 99.9 squared is 9980.01 and still near, while exactly
        // 100 squared, 10,000, already gives the far mesh.
        Assert.Same(pair.Mesh, pair.MeshAt(99.9f * 99.9f, out _));
        Assert.Same(pair.FarMesh, pair.MeshAt(100f * 100f, out _));
        Assert.Equal(60f, batches.Single(b => b.FarMesh != null && b != pair).FarDistance);
        var near = batches.Single(b => b.FarMesh == null);
        // 1e8 is a distance of 10,000 squared; without a far mesh the near one serves at any
        // range.
        Assert.Same(near.Mesh, near.MeshAt(1e8f, out _));

        // Dropping the far mesh merges the object back with its plain neighbours.
        other.FarMesh = null;
        other.FarDistance = 0f;
        // The object joins the one at x 7 and its own group disappears, which takes three batches
        // down to two.
        Assert.Equal(2, reg.GetStaticBatches().Count);
    }

    [Fact]
    public void TheLatestSceneLightingWinsOverTheWorldDefault()
    {
        var world = RenderSettings.WorldLighting;
        Assert.Same(world, RenderSettings.Current);
        var map = new SceneObject("map lighting").AddComponent<SceneLighting>();
        map.Settings.FogEnd = 123f;
        // Compared by reference: the component's own settings are in force, not values copied into
        // the world default, which is why switching the object off brings that default back.
        Assert.Same(map.Settings, RenderSettings.Current);
        map.SceneObject.SetActive(false);
        Assert.Same(world, RenderSettings.Current);
    }

    /// <summary>
    /// The position is set before the renderer is added, so the prop is first registered where it
    /// stands. Callers set Ground or the far mesh on the returned renderer before they first ask
    /// for batches.
    /// </summary>
    static MeshRenderer Place(Mesh mesh, Material material, Vector3 at, bool isStatic = true)
    {
        var o = new SceneObject("prop");
        o.Transform.Position = at;
        return MeshRenderer.Add(o, mesh, material, isStatic);
    }
}
