/*
 * Builds the park as a tree of scene objects, all through one MapKit that carries the terrain, the
 * shared materials, the random generator and the record of ground to be kept clear. Build runs the
 * steps in a fixed order: light and terrain first, then paths, ramps, plaza and pond, then
 * furniture and trees, then the fence and the city around it. The early steps reserve ground and
 * the later ones ask for free ground before they place anything, so the order decides what ends up
 * where. Heights are read from the terrain when each prop is placed, so props follow the ground
 * without heights of their own.
 */
using System.Numerics;
using Kickstand.Engine;
using static ParkLayout;

/// <summary>Builds scene 3, the city park, from <see cref="ParkLayout"/>.</summary>
public static class ParkBuilder
{
    /// <summary>
    /// Half the side of the square fence, two metres outside the ride area. GroundColor changes to
    /// paving one metre beyond it and AddCity measures its street from it, so moving it moves all
    /// three.
    /// </summary>
    public const float FenceLine = RideHalfSize + 2f;

    /// <summary>
    /// Returns the kit's root, which holds everything added here. Steps that reserve ground must
    /// stay ahead of AddParkFurniture and AddTrees: a path added after them would run through
    /// benches and trunks already standing.
    /// </summary>
    public static SceneObject Build()
    {
        var kit = new MapKit(Map, seed: 3);
        var m = kit.Materials;
        // FogColor, SkyHorizon and SkyGround hold the same value. Change them together, or distant
        // ground will fade to one colour in front of a sky of another.
        kit.AddLighting(new LightingSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.42f, -0.78f, 0.46f)),
            SunColor = new(1f, 0.95f, 0.84f),
            SunIntensity = 1.0f,
            AmbientSky = new(0.5f, 0.56f, 0.66f),
            AmbientGround = new(0.34f, 0.33f, 0.26f),
            FogColor = new(0.72f, 0.82f, 0.9f),
            FogStart = 170f,
            FogEnd = 600f,
            SkyTop = new(0.26f, 0.48f, 0.84f),
            SkyHorizon = new(0.72f, 0.82f, 0.9f),
            // Below the horizon the sky is haze, so whatever lies past the fog melts into it.
            SkyGround = new(0.72f, 0.82f, 0.9f),
            ShadowDistance = 70f,
        });

        kit.AddTerrain(m.Grass, GroundColor);
        AddPathsAndRoads(kit);
        kit.KeepRideLinesClear();
        // A first ride is usually throttle held and nothing else: nothing may stand in its way, up to the fence.
        for (float pull = 0f; pull <= StartRunPull; pull += StartRunPull / 3f)
            kit.KeepClearAlong(StartRun(pull), 3.5f, closed: false);
        kit.AddRamps(kind => RampMaterial(kit, kind));
        AddPlaza(kit);
        AddPond(kit);
        AddParkFurniture(kit);
        AddTrees(kit);
        AddFence(kit);
        AddCity(kit);
        kit.AddOuterGround(0f, Color.Hex("#9c9a94"));

        kit.AddPlacements();
        kit.AddAiPaths();
        kit.AddWaypoints();
        kit.AddPortal();
        kit.AddBillboards();
        kit.AddBoundary();
        return kit.Root;
    }

    /// <summary>
    /// Colour of one ground point from its position and normal. The steps build on each other:
    /// paving returns early, then grass, stripes, slope and pond each tint what came before, so
    /// their order shows in the result.
    /// </summary>
    static Color GroundColor(Vector3 p, Vector3 n)
    {
        // The larger of the two axis distances makes the limit a square like the fence, not a
        // circle. Outside it one constant colour is returned, and MapTerrain merges level blocks
        // only where the colour does not vary.
        float edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        if (edge > FenceLine + 1) return Color.Hex("#a9a69e");
        // Broad patches of lusher and drier grass, with finer mottling on top.
        float broad = MapNoise.Fractal(p.X, p.Z, 70f, 91) * 0.5f + 0.5f;
        // Halving and adding 0.5 puts a noise value of 0 at the middle of the blend.
        float fine = MapNoise.Value(p.X, p.Z, 9f, 93) * 0.5f + 0.5f;
        // The weights add up to 1, so the blend stays in the range of its inputs: broad 0.8 and
        // fine 0.4 give 0.6 + 0.1 = 0.7 of the way to the dry colour.
        var c = Color.Lerp(Color.Hex("#4c7430"), Color.Hex("#86a24c"), broad * 0.75f + fine * 0.25f);
        // Mown stripes across the open lawn.
        if (MathF.Floor(p.X / 12f) % 2 == 0) c *= 0.93f;
        // Slopes turn drier. Level ground has n.Y = 1 and gets nothing; at 20 degrees n.Y is about
        // 0.94, which gives 0.3; from n.Y = 0.8, about 37 degrees, the dry colour takes over
        // fully.
        c = Color.Lerp(c, Color.Hex("#8a8a52"), MathF.Min(1f, (1f - n.Y) * 5f));
        float pond = Vector2.Distance(new(p.X, p.Z), PondCenter);
        // Mud up to 12 metres from the centre, then a smooth change that reaches the grass colour
        // at PondRadius, so no edge shows where this branch stops applying.
        if (pond < PondRadius) c = Color.Lerp(Color.Hex("#6d6448"), c, MapNoise.SmoothStep(12f, PondRadius, pond));
        return c.WithAlpha(1);
    }

    /// <summary>
    /// Only the base colour and name are new; texture and texture scale come from the kit's shared
    /// materials. A ramp kind not named here falls through to wood.
    /// </summary>
    static Material RampMaterial(MapKit kit, RampKind kind) => kind switch
    {
        RampKind.HalfPipe or RampKind.QuarterPipe or RampKind.Funbox => new Material(MapPalette.Concrete, kit.Materials.Detail.Texture, "concrete") { TextureScale = kit.Materials.Detail.TextureScale },
        _ => new Material(MapPalette.RampWood, kit.Materials.Wood.Texture, "ramp wood") { TextureScale = kit.Materials.Wood.TextureScale },
    };

    /// <summary>
    /// Lays each surface and reserves a strip along the same line, reaching half the width plus a
    /// margin to either side: 0.8 metres for gravel, so a 3 metre path reserves 2.3, and 1 metre
    /// for the road.
    /// </summary>
    static void AddPathsAndRoads(MapKit kit)
    {
        var m = kit.Materials;
        var group = kit.Group("Paths");
        var road = RoadLine();
        kit.AddRibbon(group, "Road", road, closed: true, RoadWidth, m.Asphalt, Color.White);
        kit.AddRibbon(group, "RoadLine", road, closed: true, 0.25f, m.Detail, Color.Hex("#f2f2f2"), lift: 0.1f, dash: 3f, gap: 4f);
        kit.KeepClearAlong(road, RoadWidth / 2 + 1f, closed: true);

        var gravel = Color.Hex("#e8dcc4");
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            // Starts a metre inside the plaza's rim and runs half a metre past the road's inner
            // edge, so the surfaces overlap and no grass shows at the joints.
            var line = new List<Vector2> { dir * (PlazaRadius - 1), dir * (RoadHalf - RoadWidth / 2 + 0.5f) };
            kit.AddRibbon(group, "Avenue", line, closed: false, AvenueWidth, m.Gravel, gravel);
            kit.KeepClearAlong(line, AvenueWidth / 2 + 0.8f, closed: false);
        }
        // An arc of 360 degrees ends on the point it began with. That point is dropped because
        // closed already joins the last point to the first, and a repeated one would make a
        // segment of no length.
        var ring = MapLayout.Arc(Vector2.Zero, RingRadius, 0, 360, 4).SkipLast(1).ToList();
        kit.AddRibbon(group, "RingPath", ring, closed: true, RingWidth, m.Gravel, gravel);
        kit.KeepClearAlong(ring, RingWidth / 2 + 0.8f, closed: true);

        // A path winding up the hill from the ring.
        var hill = new List<Vector2>();
        // Where the path leaves the ring. The loop below blends from this point into a spiral
        // round the hill.
        var from = new Vector2(-67, 67);
        for (int k = 0; k <= 24; k++)
        {
            float t = k / 24f;
            // Starts at 45 degrees and turns 288 degrees in all, while the radius shrinks from 36
            // metres to 2, so the path ends just short of the summit's centre.
            float a = MathF.PI * 0.25f + t * MathF.PI * 1.6f;
            float r = 34f * (1 - t) + 2f;
            var onHill = HillCenter + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            // The blend is complete after a quarter of the points: k = 0 gives the start point
            // itself, k = 3 lies halfway to the spiral, and from k = 6 on the points are on it.
            hill.Add(Vector2.Lerp(from, onHill, MathF.Min(1f, t * 4f)));
        }
        kit.AddRibbon(group, "HillPath", hill, closed: false, 3f, m.Gravel, gravel);
        kit.KeepClearAlong(hill, 2.3f, closed: false);

        var pondPath = MapLayout.Arc(PondCenter, PondRadius + 6, 0, 360, 8).SkipLast(1).ToList();
        kit.AddRibbon(group, "PondPath", pondPath, closed: true, 3f, m.Gravel, gravel);
        kit.KeepClearAlong(pondPath, 2.3f, closed: true);

        kit.AddPad(group, "SkatePad", SkateCenter, 0, SkateHalf, m.Detail, Color.Hex("#a9a69f"));
        kit.KeepClear(new FlatZone(SkateCenter, SkateHalf, 0), 2f);
    }

    /// <summary>
    /// Reserves the whole plaza at once, then sets its own benches and flower beds at fixed angles
    /// without asking whether the ground is clear.
    /// </summary>
    static void AddPlaza(MapKit kit)
    {
        var m = kit.Materials;
        var group = kit.Group("Plaza");
        kit.AddPad(group, "PlazaPaving", Vector2.Zero, PlazaRadius, null, m.Detail, Color.Hex("#bdb3a2"));
        kit.KeepClear(Vector2.Zero, PlazaRadius + 2);
        var ground = kit.Terrain.GroundAt(0, 0);
        var fountain = kit.Prop(group, "Fountain", MapProps.Fountain(), m.Detail, ground);
        // The walls are children of the fountain, so their centres and rotations are relative to
        // it and the colliders follow if it is moved.
        foreach (var (center, size, rot) in MapProps.FountainWalls())
        {
            var wall = fountain.AddChild("Wall");
            wall.Transform.LocalPosition = center;
            wall.Transform.LocalRotation = rot;
            MapColliders.Box(wall, size);
        }
        MapColliders.Capsule(fountain, 0.9f, 4.8f, new(0, 2.4f, 0));
        // A bike that lands in the basin cannot climb its wall again and ends up standing against the
        // pillar: falling into the water ends the ride, as the pond does. Four strips, each as long as the
        // basin is wide and as wide as one wall, fill its octagon exactly; they reach up to a standing
        // bike's body, which rides a metre above its wheels.
        float apothem = MapProps.FountainRadius - 0.6f, depth = 1.2f;
        for (int k = 0; k < 4; k++)
        {
            // Raised by half its depth so that it stands on the ground. The width is the side of
            // an octagon with this apothem, and each strip serves two opposite walls, so four
            // turns of 45 degrees cover all eight.
            var pool = kit.AddFailVolume("Fountain", ground + new Vector3(0, depth / 2, 0), new(2 * apothem * MathF.Tan(MathF.PI / 8), depth, 2 * apothem));
            pool.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 4);
        }
        var water = fountain.AddChild("Water");
        MeshRenderer.Add(water, MapProps.FountainWater(), new Material(new Color(0.55f, 0.82f, 0.95f, 0.75f), null, "fountain water") { Gloss = 0.9f }).CastShadows = false;
        // Flower beds between the avenues where they leave the plaza.
        for (int k = 0; k < 8; k++)
        {
            // Angles run from +z towards +x, with avenues at multiples of 90 degrees. The beds
            // would sit at 22.5, 67.5 and so on; the shift of about 7 degrees moves each towards
            // its nearest avenue, the first two to about 15.6 and 74.4.
            float a = (k * 2 + 1) * MathF.PI / 8 + (k % 2 == 0 ? -0.12f : 0.12f);
            var p = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (PlazaRadius + 5);
            kit.Prop(group, "Flowers", MapProps.FlowerBed(k % 3), m.Detail, kit.Terrain.GroundAt(p.X, p.Y), k * 40f);
        }
        // Benches round the plaza, facing the fountain.
        for (int k = 0; k < 8; k++)
        {
            // The half step keeps benches off the avenues: they stand at 22.5, 67.5, 112.5 degrees
            // and so on. A yaw equal to the angle would look outwards, hence the added 180.
            float a = (k + 0.5f) * MathF.PI / 4;
            var p = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (PlazaRadius - 3);
            AddBench(kit, group, p, a * 180f / MathF.PI + 180f);
        }
    }

    static void AddPond(MapKit kit)
    {
        var group = kit.Group("Pond");
        var level = PondWaterLevel;
        var water = group.AddChild("PondWater");
        water.Transform.LocalPosition = new(PondCenter.X, level, PondCenter.Y);
        MeshRenderer.Add(water, MeshBuilder.Cylinder(17f, 0.02f, 32), kit.Materials.Water).CastShadows = false;
        kit.KeepClear(PondCenter, 19f);
        // The box is 10 metres high and its top lies half a metre below the water, so touching the
        // surface at the edge does not end the ride. It reaches 20 metres each way, past the 17
        // metre water disc and in under the banks.
        kit.AddFailVolume("Pond", new(PondCenter.X, level - 0.5f - 5f, PondCenter.Y), new(40, 10, 40));
        // Reeds at the water's edge.
        for (int k = 0; k < 26; k++)
        {
            float a = k * 0.9f;
            // Steps of 0.9 radians go round the pond more than three times without landing on the
            // same angles, and the radius cycles through 15.5, 16.5 and 17.5, on both sides of the
            // water's edge at 17.
            var p = PondCenter + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (15.5f + (k % 3));
            kit.Prop(group, "Reeds", MapProps.GrassTuft(), kit.Materials.Detail, kit.Terrain.GroundAt(p.X, p.Y), k * 37f, 1.6f);
        }
    }

    static void AddBench(MapKit kit, SceneObject parent, Vector2 p, float yaw)
    {
        var o = kit.Prop(parent, "Bench", MapProps.Bench(), kit.Materials.Detail, kit.Terrain.GroundAt(p.X, p.Y), yaw);
        MapColliders.Box(o, new(1.9f, 1f, 0.65f), new(0, 0.5f, -0.05f));
    }

    static void AddLamp(MapKit kit, SceneObject parent, Vector2 p, float yaw)
    {
        var o = kit.Prop(parent, "Lamp", MapProps.LampPost(), kit.Materials.Detail, kit.Terrain.GroundAt(p.X, p.Y), yaw, far: MapProps.LampPostFar());
        // The glass is a child of its own because it needs an unlit material, while the post uses
        // the shared lit one.
        MapKit.Draw(o.AddChild("Glass"), MapProps.LampGlass(), new Material(MapPalette.Lamp, null, "lamp glass") { Unlit = true }, shadows: false);
        MapColliders.Capsule(o, 0.18f, 4.8f, new(0, 2.4f, 0));
    }

    /// <summary>Benches, lamps and bins along the ring path and the avenues, set back from the riding line.</summary>
    static void AddParkFurniture(MapKit kit)
    {
        var group = kit.Group("Furniture");
        for (int k = 0; k < 36; k++)
        {
            // Thirty-six slots, 10 degrees apart, take a bench, a lamp and a bin in turn. A slot
            // on reserved ground, such as where an avenue crosses the ring, stays empty and
            // nothing moves up to fill it.
            float a = k * MathF.Tau / 36 + 0.04f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Yaw that faces the park's centre, with x before z because yaw 0 looks along +z: a
            // slot at (1, 0) gets -90 degrees. Lamps stand inside the ring and are turned round to
            // face the path.
            float yawIn = MathF.Atan2(-dir.X, -dir.Y) * 180f / MathF.PI;
            if (k % 3 == 0) TryPlace(kit, dir * (RingRadius + RingWidth / 2 + 2.6f), 1f, p => AddBench(kit, group, p, yawIn));
            else if (k % 3 == 1) TryPlace(kit, dir * (RingRadius - RingWidth / 2 - 1.8f), 0.3f, p => AddLamp(kit, group, p, yawIn + 180f));
            else TryPlace(kit, dir * (RingRadius + RingWidth / 2 + 2f), 0.4f, p => AddBin(kit, group, p));
        }
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            var side = new Vector2(dir.Y, -dir.X);
            // Lamps stand on one side every 16 metres and benches on the other, 8 metres further
            // on, so the two alternate along the avenue.
            for (float d = PlazaRadius + 10; d < RoadHalf - 12; d += 16)
            {
                float yawToPath = MathF.Atan2(-side.X, -side.Y) * 180f / MathF.PI;
                TryPlace(kit, dir * d + side * (AvenueWidth / 2 + 1.8f), 0.3f, p => AddLamp(kit, group, p, yawToPath));
                TryPlace(kit, dir * (d + 8) - side * (AvenueWidth / 2 + 2.6f), 1f, p => AddBench(kit, group, p, yawToPath + 180f));
            }
        }
    }

    /// <summary>
    /// Places something only if the ground is clear within the radius, and otherwise skips it
    /// silently. The reservation is half a metre wider than the test, so later props keep a gap; it
    /// follows the callback, which therefore does not see it.
    /// </summary>
    static void TryPlace(MapKit kit, Vector2 p, float radius, Action<Vector2> place)
    {
        if (!kit.IsClear(p, radius)) return;
        place(p);
        kit.KeepClear(p, radius + 0.5f);
    }

    static void AddBin(MapKit kit, SceneObject parent, Vector2 p)
    {
        var o = kit.Prop(parent, "Bin", MapProps.Bin(), kit.Materials.Detail, kit.Terrain.GroundAt(p.X, p.Y));
        MapColliders.Capsule(o, 0.32f, 1f, new(0, 0.5f, 0));
    }

    static void AddTrees(MapKit kit)
    {
        var group = kit.Group("Trees");
        var t = kit.Terrain;
        void Tree(Vector2 p)
        {
            // Each tree draws variant, scale and yaw from the shared generator in this order.
            // Adding or moving a draw changes the trees and bushes placed after it. Variant 3 is
            // the pine, and the near and far meshes must be chosen by the same variant.
            int variant = kit.Rng.Next(4);
            var mesh = variant == 3 ? MapProps.Pine() : MapProps.Tree(variant);
            var far = variant == 3 ? MapProps.PineFar() : MapProps.TreeFar(variant);
            float scale = 0.85f + (float)kit.Rng.NextDouble() * 0.5f;
            // Sunk by 0.1 metres so the foot of the trunk does not hover on the downhill side of a
            // slope.
            var o = kit.Prop(group, "Tree", mesh, kit.Materials.Detail, t.GroundAt(p.X, p.Y) - new Vector3(0, 0.1f, 0), (float)kit.Rng.NextDouble() * 360f, scale, far);
            MapColliders.Capsule(o, 0.35f, 3f, new(0, 1.5f, 0));
        }
        // Groves where the noise says so, more on the hill and round the pond, few on the open lawns.
        bool Grove(Vector2 p)
        {
            // The bonuses add to the noise and the sum must pass 0.2. A noise value of -0.2 fails
            // on open lawn but passes on the hill, where it becomes 0.3. The slope limit holds
            // whatever the sum.
            float n = MapNoise.Value(p.X, p.Y, 70f, 5);
            float hill = Vector2.Distance(p, HillCenter) < 44 ? 0.5f : 0f;
            float pond = Vector2.Distance(p, PondCenter) < 40 ? 0.4f : 0f;
            float edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > RoadHalf + 6 ? 0.6f : 0f;
            return n + hill + pond + edge > 0.2f && t.SlopeAt(p.X, p.Y) < 22f;
        }
        // Alleys of trees along the avenues.
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            var side = new Vector2(dir.Y, -dir.X);
            for (float d = PlazaRadius + 14; d < RoadHalf - 10; d += 14)
                foreach (var s in new[] { -1f, 1f })
                {
                    var p = dir * d + side * (s * 8.5f);
                    // Tests with the trunk's small radius but reserves 3 metres, so the alley may
                    // stand close to a path while later props stay out from under it.
                    if (kit.IsClear(p, 0.6f)) { Tree(p); kit.KeepClear(p, 3f); }
                }
        }
        var lim = new Vector2(RideHalfSize, RideHalfSize);
        kit.Scatter(230, -lim, lim, 0.6f, 3.2f, Grove, Tree);
        // A few lone trees out on the open lawns.
        kit.Scatter(40, -lim, lim, 0.6f, 12f, p => t.SlopeAt(p.X, p.Y) < 22f, Tree);
        // Bushes fill in under and between the trees.
        kit.Scatter(100, -lim, lim, 0.9f, 2f, Grove, p =>
        {
            var o = kit.Prop(group, "Bush", MapProps.Bush(), kit.Materials.Detail, t.GroundAt(p.X, p.Y), (float)kit.Rng.NextDouble() * 360f, 0.8f + (float)kit.Rng.NextDouble() * 0.6f, MapProps.BushFar());
            MapColliders.Box(o, new(1.6f, 1f, 1.6f), new(0, 0.5f, 0));
        });
    }

    /// <summary>A painted railing just outside the invisible boundary walls.</summary>
    static void AddFence(MapKit kit)
    {
        // Each side is cut into pieces that are separate objects with a near and a far mesh; n
        // runs on across the sides, so the names do not repeat.
        var group = kit.Group("Fence");
        var t = kit.Terrain;
        var paint = Color.Hex("#2d4a3a");
        float h = FenceLine;
        var corners = new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) };
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            float len = Vector2.Distance(a, b);
            const float piece = 106f;
            // The small tolerance stops rounding from adding a last piece of almost no length. A
            // side of 250 metres gives pieces of 106, 106 and 38.
            for (float s = 0; s < len - 0.01f; s += piece)
            {
                var mb = new MeshBuilder();
                // Posts are under a pixel wide from afar: the far version is the rails alone.
                var rails = new MeshBuilder();
                var dir = (b - a) / len;
                float end = MathF.Min(s + piece, len);
                // Posts are counted from the start of each piece: in a full one the last stands at
                // 104 metres, and the next piece begins with its own at 106.
                for (float d = s; d <= end + 0.01f; d += 4f)
                {
                    var p = a + dir * d;
                    mb.AddBox(new(0.12f, 1.3f, 0.12f), t.GroundAt(p.X, p.Y) + new Vector3(0, 0.6f, 0), paint);
                }
                var p0 = a + dir * s;
                var p1 = a + dir * end;
                var mid = (p0 + p1) / 2;
                // The rails are straight and level at the height of the piece's middle, while
                // posts take the ground under each of them. The two fit only if the ground along
                // the fence is level.
                float y = t.HeightAt(mid.X, mid.Y);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
                foreach (var ry in new[] { 0.55f, 1.1f })
                {
                    // Applied left to right: the unit box is stretched along z to the piece's
                    // length, turned so that z follows the side, then moved to the middle. Another
                    // order would skew or misplace it.
                    var rail = Matrix4x4.CreateScale(0.06f, 0.08f, end - s) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(new Vector3(mid.X, y + ry, mid.Y));
                    mb.AddMesh(MeshBuilder.Box(Vector3.One), rail, paint);
                    rails.AddMesh(MeshBuilder.Box(Vector3.One), rail, paint);
                }
                var fence = MapKit.Draw(group.AddChild($"Fence{n++}"), MapProps.LowPoly(mb.ToMesh("fence")), kit.Materials.Detail);
                MapKit.FarVersion(fence, MapProps.LowPoly(rails.ToMesh("fence far")));
            }
        }
    }

    /// <summary>A street and city blocks beyond the fence; they frame the park and are out of reach.</summary>
    static void AddCity(MapKit kit)
    {
        var m = kit.Materials;
        var group = kit.Group("City");
        float street = FenceLine + 9;
        var streetLine = new List<Vector2> { new(-street, -street), new(street, -street), new(street, street), new(-street, street) };
        // The city is level, so the street needs no more than a quad every few metres.
        kit.AddRibbon(group, "Street", streetLine, closed: true, 10f, m.Asphalt, Color.White, step: 8f);
        // A generator of its own with a fixed seed keeps the city the same from build to build,
        // and changes to the trees' random draws do not reach it.
        var rng = new Random(77);
        Color[] tints = [Color.Hex("#e8d8c0"), Color.Hex("#d9c2b0"), Color.Hex("#c7d3dc"), Color.Hex("#e6e0cf"), Color.Hex("#d8b79a"), Color.Hex("#bfc9c2")];
        // The street is 10 metres wide about its line, so this leaves 3 metres between its edge
        // and the house fronts.
        float front = street + 8;
        int n = 0;
        for (int side = 0; side < 4; side++)
        {
            // Walk along the side; each block's front faces the park.
            float yaw = side * 90f;
            var inward = -new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
            var along = new Vector2(inward.Y, -inward.X);
            float pos = -front - 10;
            while (pos < front + 10)
            {
                // Widths run from 14 to 30 metres and depths from 14 to 24. Heights are whole
                // multiples of 3.5, from 14 to 38.5, since the upper bound of Next is exclusive.
                float w = 14 + (float)rng.NextDouble() * 16, d = 14 + (float)rng.NextDouble() * 10, hgt = 10.5f + rng.Next(1, 9) * 3.5f;
                // Moving out by half the depth puts each front on the same line however deep the
                // block is. pos is the block's near edge along the side, so half the width is
                // added to reach its centre.
                var center = -inward * (front + d / 2) + along * (pos + w / 2);
                var o = group.AddChild($"Building{n++}");
                o.Transform.LocalPosition = new(center.X, 0, center.Y);
                o.Transform.LocalRotation = MathX.FromEuler(0, yaw, 0);
                var walls = new MeshBuilder();
                var tint = tints[rng.Next(tints.Length)];
                // Local -z is the face towards the park once the yaw is applied. The walls have no
                // top; the roof slab covers it with 0.2 metres of overhang.
                walls.AddFace(new(0, hgt / 2, -d / 2), -Vector3.UnitZ, Vector3.UnitY, w, hgt, tint);
                walls.AddFace(new(0, hgt / 2, d / 2), Vector3.UnitZ, Vector3.UnitY, w, hgt, tint);
                walls.AddFace(new(-w / 2, hgt / 2, 0), -Vector3.UnitX, Vector3.UnitY, d, hgt, tint);
                walls.AddFace(new(w / 2, hgt / 2, 0), Vector3.UnitX, Vector3.UnitY, d, hgt, tint);
                MapKit.Draw(o.AddChild("Walls"), walls.ToMesh("facade"), m.Facade);
                var roof = new MeshBuilder();
                roof.AddBox(new(w + 0.4f, 0.6f, d + 0.4f), new(0, hgt + 0.3f, 0), Color.Hex("#6c6a66"));
                roof.AddBox(new(w * 0.3f, 2.2f, d * 0.3f), new(w * 0.15f, hgt + 1.4f, 0), Color.Hex("#8a8782"));
                MapKit.Draw(o.AddChild("Roof"), MapProps.LowPoly(roof.ToMesh("roof")), m.Detail);
                MapColliders.Box(o, new(w, hgt, d), new(0, hgt / 2, 0));
                // Leaves a gap of 3 to 9 metres before the next block. The loop tests only where a
                // block starts, so the last one may reach past the end of the side.
                pos += w + 3 + (float)rng.NextDouble() * 6;
            }
        }
    }
}
