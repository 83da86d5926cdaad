using System.Numerics;
using Kickstand.Engine;
using static BeachLayout;

/// <summary>Builds scene 4, the desert beach, from <see cref="BeachLayout"/>.</summary>
public static class BeachBuilder
{
    public static SceneObject Build()
    {
        var kit = new MapKit(Map, seed: 4);
        var m = kit.Materials;
        kit.AddLighting(new LightingSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.38f)),
            SunColor = new(1f, 0.93f, 0.78f),
            SunIntensity = 0.98f,
            AmbientSky = new(0.52f, 0.6f, 0.7f),
            AmbientGround = new(0.38f, 0.34f, 0.28f),
            FogColor = new(0.74f, 0.84f, 0.92f),
            FogStart = 190f,
            FogEnd = 620f,
            SkyTop = new(0.2f, 0.5f, 0.86f),
            SkyHorizon = new(0.74f, 0.84f, 0.92f),
            SkyGround = new(0.74f, 0.84f, 0.92f),
            // Palms cast many thin shadows; a shorter reach keeps the shadow pass cheap.
            ShadowDistance = 55f,
        });

        kit.AddTerrain(m.Sand, GroundColor);
        AddSea(kit);
        AddBoardwalk(kit);
        kit.KeepRideLinesClear();
        // Straight on from the start runs down the sand into the sea: nothing scattered in the way.
        var start = BeachLayout.Start;
        var ahead = new Vector2(start.Forward.X, start.Forward.Z);
        kit.KeepClear(new Vector2(start.Position.X, start.Position.Z), new Vector2(start.Position.X, start.Position.Z) + ahead * 160f, 3f);
        kit.AddRamps(kind => new Material(kind is RampKind.QuarterPipe or RampKind.Funbox ? Color.Hex("#d8cbb2") : MapPalette.RampWood,
            kind is RampKind.QuarterPipe or RampKind.Funbox ? m.Detail.Texture : m.Wood.Texture, "ramp") { TextureScale = m.Wood.TextureScale });
        AddPier(kit);
        AddHuts(kit);
        AddPalmsAndRocks(kit);
        kit.AddOuterGround(22f, Color.Hex("#b49a7a"), openNorth: true);

        kit.AddPlacements();
        kit.AddAiPaths();
        kit.AddWaypoints();
        kit.AddPortal();
        kit.AddBillboards();
        kit.AddBoundary();
        return kit.Root;
    }

    static Color GroundColor(Vector3 p, Vector3 n)
    {
        float s = Shore(p.X);
        float v = MapNoise.Fractal(p.X, p.Z, 22f, 41) * 0.5f + 0.5f;
        float fine = MapNoise.Value(p.X, p.Z, 7f, 43) * 0.5f + 0.5f;
        var dry = Color.Lerp(Color.Hex("#cbb28a"), Color.Hex("#e2d2b0"), v * 0.7f + fine * 0.3f);
        var dune = Color.Lerp(Color.Hex("#c8955f"), Color.Hex("#dcb07a"), v * 0.7f + fine * 0.3f);
        var c = Color.Lerp(dry, dune, MapNoise.SmoothStep(DuneFoot + 10, DuneFoot - 20, p.Z));
        // Wet sand along the waterline, then the sea bed darkening with depth.
        c = Color.Lerp(c, Color.Hex("#c3a878"), MapNoise.SmoothStep(s - 10, s, p.Z));
        if (p.Y < 0 && p.Z > s - 5) c = Color.Lerp(Color.Hex("#b59b6e"), Color.Hex("#4f6f6a"), MathF.Min(1f, -p.Y / 5f));
        // Bare rock on the cliffs.
        float rock = MathF.Min(1f, MathF.Max(0f, (1f - n.Y) * 4f - 0.4f)) * MapNoise.SmoothStep(4f, 9f, p.Y);
        c = Color.Lerp(c, Color.Hex("#a0856a"), rock);
        return c.WithAlpha(1);
    }

    static void AddSea(MapKit kit)
    {
        var group = kit.Group("Sea");
        var water = group.AddChild("SeaWater");
        // Out to the horizon, so the haze meets water rather than the end of the world.
        water.Transform.LocalPosition = new(0, SeaLevel, 1580);
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 4000, 3000);
        MeshRenderer.Add(water, b.ToMesh("sea"), kit.Materials.Water).CastShadows = false;
        // Foam where the waves break on the sand.
        var foam = new List<Vector2>();
        for (float x = -TerrainHalfSize; x <= TerrainHalfSize; x += 4) foam.Add(new(x, Shore(x) - 0.5f));
        kit.AddRibbon(group, "Foam", foam, closed: false, 2.2f, kit.Materials.Glow, new Color(0.92f, 0.95f, 0.95f), lift: 0.03f);
        // The sea ends a ride once the bike is half under water; the trigger lies below the sand everywhere on land.
        float minShore = 93f;
        kit.AddFailVolume("Sea", new(0, SeaLevel - 0.5f - 15f, minShore + 200), new(2 * TerrainHalfSize + 200, 30, 400));
    }

    static void AddBoardwalk(MapKit kit)
    {
        var group = kit.Group("Boardwalk");
        var line = new List<Vector2> { new(-BoardwalkHalfLength, BoardwalkZ), new(BoardwalkHalfLength, BoardwalkZ) };
        kit.AddRibbon(group, "Boards", line, closed: false, BoardwalkWidth, kit.Materials.Wood, Color.Hex("#c9a57a"), lift: 0.08f);
        kit.KeepClearAlong(line, BoardwalkWidth / 2 + 0.8f, closed: false);
        // Low rope posts along both edges, every 8 m, with gaps the bike can ride through.
        for (float x = -BoardwalkHalfLength; x <= BoardwalkHalfLength; x += 8)
        {
            if (((int)(x / 8)) % 3 == 0) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var p = new Vector2(x, BoardwalkZ + side * (BoardwalkWidth / 2 + 0.3f));
                if (!kit.IsClear(p, 0.2f)) continue;
                var mb = new MeshBuilder();
                mb.AddBox(new(0.18f, 0.9f, 0.18f), new(0, 0.45f, 0), Color.Hex("#7a5a3c"));
                var o = kit.Prop(group, "Post", MapProps.LowPoly(mb.ToMesh("post")), kit.Materials.Detail, kit.Terrain.GroundAt(p.X, p.Y));
                MapColliders.Box(o, new(0.2f, 0.9f, 0.2f), new(0, 0.45f, 0));
            }
        }
    }

    /// <summary>A wooden pier out to sea with a ramp up onto it and railings along its sides; its open end drops into the water.</summary>
    static void AddPier(MapKit kit)
    {
        var group = kit.Group("Pier");
        var foot = kit.Terrain.GroundAt(PierX, PierStartZ);
        float deck = 1.5f - foot.Y;
        const float ramp = 8f;
        var profile = new List<Vector2> { new(0, -0.05f), new(ramp, deck), new(ramp + PierLength, deck), new(ramp + PierLength, deck - 0.3f), new(ramp, deck - 0.3f) };
        var mesh = RideShapes.Across(profile, PierWidth);
        var o = group.AddChild("PierDeck");
        // The shape's frame is centred on its length; put its foot at the start of the pier.
        o.Transform.LocalPosition = foot + new Vector3(0, 0, (ramp + PierLength) / 2);
        MapKit.Draw(o, mesh, kit.Materials.Wood);
        o.Layer = GameLayers.Scenery;
        MapColliders.Mesh(o, mesh);
        kit.KeepClear(new FlatZone(new(PierX, PierStartZ + (ramp + PierLength) / 2), new(PierWidth / 2 + 1, (ramp + PierLength) / 2 + 4), 0), 1f);
        // Railings and posts.
        var rail = new MeshBuilder();
        var railColor = Color.Hex("#e9e4d6");
        float startZ = PierStartZ + ramp, endZ = PierStartZ + ramp + PierLength;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = PierX + side * (PierWidth / 2 - 0.1f);
            for (float z = startZ; z <= endZ + 0.01f; z += 4)
            {
                rail.AddBox(new(0.12f, 1f, 0.12f), new(x, 1.5f + 0.5f, z), railColor);
                // Piles down to the sea bed.
                float bed = kit.Terrain.HeightAt(x, z);
                rail.AddBox(new(0.35f, 1.5f - bed, 0.35f), new(x, (1.5f + bed) / 2, z), Color.Hex("#6e5238"));
            }
            rail.AddBox(new(0.1f, 0.1f, PierLength), new(x, 2.45f, (startZ + endZ) / 2), railColor);
            var r = group.AddChild("Railing");
            MapColliders.Box(r, new(0.2f, 1.2f, PierLength), new(x, 1.5f + 0.6f, (startZ + endZ) / 2));
        }
        MapKit.Draw(group.AddChild("PierRailings"), MapProps.LowPoly(rail.ToMesh("pier railings")), kit.Materials.Detail);
    }

    static void AddHuts(MapKit kit)
    {
        var group = kit.Group("Huts");
        var t = kit.Terrain;
        foreach (var h in HutSpots)
        {
            var o = kit.Prop(group, "Hut", MapProps.HutRoof(), kit.Materials.Detail, t.GroundAt(h.X, h.Y), 180f);
            MapKit.Draw(o.AddChild("Walls"), MapProps.HutWalls(), new Material(Color.Hex("#d9b98c"), kit.Materials.Wood.Texture, "hut walls") { TextureScale = kit.Materials.Wood.TextureScale });
            MapColliders.Box(o, new(4.2f, 3.2f, 4.2f), new(0, 1.6f, 0));
            kit.KeepClear(h, 4f);
        }
        foreach (var p in TowerSpots)
        {
            var o = kit.Prop(group, "LifeguardTower", MapProps.LifeguardTower(), kit.Materials.Detail, t.GroundAt(p.X, p.Y), 180f);
            MapColliders.Box(o, new(2.8f, 4.6f, 3.6f), new(0, 2.3f, -0.4f));
            kit.KeepClear(p, 4f);
        }
        // Umbrellas and loungers on the sand between the boardwalk and the water.
        Color[] canopies = [Color.Hex("#e8503a"), Color.Hex("#2f86c9"), Color.Hex("#f2c230"), Color.Hex("#3aa66b")];
        var lim0 = new Vector2(-190, BoardwalkZ + 8);
        var lim1 = new Vector2(190, 100);
        kit.Scatter(46, lim0, lim1, 0.3f, 5f, p => p.Y < Shore(p.X) - 10, p =>
        {
            var c = canopies[kit.Rng.Next(canopies.Length)];
            var o = kit.Prop(group, "Umbrella", MapProps.Umbrella(c, Color.White), kit.Materials.Detail, t.GroundAt(p.X, p.Y) - new Vector3(0, 0.15f, 0), (float)kit.Rng.NextDouble() * 360f);
            MapColliders.Capsule(o, 0.12f, 2.4f, new(0, 1.2f, 0));
        });
    }

    static void AddPalmsAndRocks(MapKit kit)
    {
        var group = kit.Group("Scenery");
        var t = kit.Terrain;
        void Palm(Vector2 p)
        {
            int variant = kit.Rng.Next(3);
            var o = kit.Prop(group, "Palm", MapProps.Palm(variant), kit.Materials.Detail, t.GroundAt(p.X, p.Y) - new Vector3(0, 0.1f, 0), (float)kit.Rng.NextDouble() * 360f, 0.9f + (float)kit.Rng.NextDouble() * 0.3f, MapProps.PalmFar(variant));
            MapColliders.Capsule(o, 0.3f, 3f, new(0, 1.5f, 0));
        }
        // An avenue of palms along both sides of the boardwalk.
        for (float x = -BoardwalkHalfLength + 6; x < BoardwalkHalfLength; x += 15)
            foreach (var side in new[] { -1f, 1f })
            {
                var p = new Vector2(x + (float)kit.Rng.NextDouble() * 4, BoardwalkZ + side * (BoardwalkWidth / 2 + 3.5f));
                if (kit.IsClear(p, 0.6f)) { Palm(p); kit.KeepClear(p, 2f); }
            }
        var lim = new Vector2(RideHalfSize, RideHalfSize);
        // Palm groves at the foot of the dunes and in the hollows.
        kit.Scatter(70, -lim, lim, 0.6f, 4f, p => p.Y < Shore(p.X) - 14 && MapNoise.Value(p.X, p.Y, 60f, 8) > 0.2f && t.SlopeAt(p.X, p.Y) < 18f, Palm);
        // Rocks: scattered in the dunes, heaped at the cliffs.
        kit.Scatter(90, -lim, lim, 1.6f, 3f, p =>
        {
            float edge = MathF.Max(MathF.Abs(p.X), -p.Y);
            return p.Y < Shore(p.X) - 4 && (edge > 175 || MapNoise.Value(p.X, p.Y, 40f, 9) > 0.55f);
        }, p =>
        {
            float s = 0.8f + (float)kit.Rng.NextDouble() * 1.6f;
            int variant = kit.Rng.Next(3);
            var o = kit.Prop(group, "Rock", MapProps.Rock(variant), kit.Materials.Detail, t.GroundAt(p.X, p.Y), (float)kit.Rng.NextDouble() * 360f, s, MapProps.RockFar(variant));
            MapColliders.Box(o, new(1.3f, 1.2f, 1.3f), new(0, 0.3f, 0));
        });
        // Dune grass: tufts that do not stop a bike.
        kit.Scatter(260, -lim, new(lim.X, DuneFoot + 10), 0.2f, 1.5f, p => MapNoise.Value(p.X, p.Y, 25f, 10) > -0.1f, p =>
            kit.Prop(group, "Grass", MapProps.GrassTuft(), kit.Materials.Detail, t.GroundAt(p.X, p.Y), (float)kit.Rng.NextDouble() * 360f, 1f + (float)kit.Rng.NextDouble()));
    }
}
