using System.Numerics;
using static MapNoise;

/// <summary>
/// The desert beach (scene 4): 420 × 420 m between rock cliffs and the sea. Dunes fill the south with
/// a bowl in the west; a beach with a boardwalk, huts and a pier runs along the sea in the north, and
/// the sea itself ends a ride.
/// </summary>
public static class BeachLayout
{
    public const float RideHalfSize = 210f;
    public const float TerrainHalfSize = 264f;
    /// <summary>Where the dunes give way to the flat beach.</summary>
    public const float DuneFoot = 40f;
    public const float BoardwalkZ = 58f, BoardwalkHalfLength = 170f, BoardwalkWidth = 4f;
    public static readonly Vector2 BowlCenter = new(-90, -70);
    public const float BowlRadius = 26f, BowlDepth = 6f;
    /// <summary>The pier runs out to sea along +z from the beach at this x.</summary>
    public const float PierX = 40f, PierStartZ = 96f, PierLength = 80f, PierWidth = 5f;
    public const float SeaLevel = 0f;

    /// <summary>The waterline's z at a given x: the coast swings gently in and out.</summary>
    public static float Shore(float x) => 105f + 12f * MathF.Sin(x / 55f + 0.5f);

    static readonly RampSpot[] ramps =
    [
        new(RampKind.KickerSmall, new(new(70, 0, 86), 90)),
        new(RampKind.KickerMedium, new(new(96, 0, 86), 90)),
        new(RampKind.KickerLarge, new(new(126, 0, 86), 90)),
        new(RampKind.Tabletop, new(new(40, 0, -40), 0)),
        new(RampKind.KickerLarge, new(new(100, 0, -120), 180)),
        new(RampKind.Funbox, new(new(-20, 0, -100), 90)),
        new(RampKind.KickerMedium, new(new(-150, 0, -30), 90)),
        new(RampKind.QuarterPipe, new(new(160, 0, -160), 135)),
    ];

    /// <summary>Huts and lifeguard towers on the sand: a level spot each, either side of the run from the start to the sea.</summary>
    public static readonly Vector2[] HutSpots = [new(-40, 80), new(-128, 86), new(-118, 87), new(-92, 83)];
    public static readonly Vector2[] TowerSpots = [new(10, 94), new(150, 97), new(-160, 92)];

    static readonly (FlatZone Zone, float Height)[] flats = MakeFlats();

    // Declared after the ramps and level patches it is built from: static fields start in order.
    public static readonly MapLayout Map = Create();

    public static readonly Placement Start = Map.Start;
    public static readonly Placement Portal = Map.Portal;
    public static readonly Placement AiStart = Map.AiStart;
    public static IReadOnlyList<Vector3[]> AiPaths => Map.AiPaths;

    static (FlatZone, float)[] MakeFlats()
    {
        var zones = new List<FlatZone>
        {
            new(new(-148, 45), new(7, 9), 60, 8),
            // The start, on the first loop's run east along the beach.
            new(new(-146, 72), new(4, 10), 90, 8),
            new(new(150, 10), new(8, 6), 270, 8),
            // The portal's arrival point and the first metres ridden from it, level so a bike stands still there.
            new(new(136, 10), new(4, 10), 270, 8),
            new(BowlCenter, new(BowlRadius + 6, BowlRadius + 6), 45, 14),
        };
        zones.AddRange(ramps.Select(FlatZone.Under));
        foreach (var h in HutSpots) zones.Add(new(h, new(3, 3), 0, 4));
        foreach (var t in TowerSpots) zones.Add(new(t, new(2, 2.5f), 0, 4));
        // The bowl is dug into a plateau high enough that its floor stays well above the sea.
        return zones.Select(z => (z, z.Center == BowlCenter ? MathF.Max(Base(z.Center.X, z.Center.Y), BowlDepth + 2f) : Base(z.Center.X, z.Center.Y))).ToArray();
    }

    /// <summary>Sand before anything is levelled: the sea bed, the beach, the dunes and the cliffs round the edge.</summary>
    static float Base(float x, float z)
    {
        float s = Shore(x);
        float h;
        if (z >= s)
        {
            // Under water the sand shelves away to about 7 m deep.
            float d = z - s;
            h = -7f * (1f - MathF.Exp(-d / 45f));
        }
        else
        {
            float t = Math.Clamp((z - DuneFoot) / (s - DuneFoot), 0f, 1f);
            float beach = 2.4f * MathF.Pow(1f - t, 1.4f) + 0.25f * Fractal(x, z, 30f, 21) * (1 - t);
            float ridge = 1f - MathF.Abs(Value(x * 0.8f + z * 0.3f, z, 64f, 13));
            float dunes = 3.5f + 5f * ridge * ridge + 2f * Fractal(x, z, 48f, 17);
            float w = SmoothStep(DuneFoot, DuneFoot - 30f, z);
            h = beach + (dunes - beach + 0.6f) * w;
        }
        // Rock walls close the map on three sides and run on into the sea.
        float e = MathF.Max(MathF.Abs(x) - 196f, -z - 196f) / 26f;
        h += 22f * SmoothStep(0f, 1f, e) + 2f * MathF.Max(0, e) * Fractal(x, z, 12f, 29);
        return h;
    }

    public static float Height(float x, float z)
    {
        float h = FlatZone.Level(Base(x, z), x, z, flats);
        h -= Bump(x, z, BowlCenter.X, BowlCenter.Y, BowlRadius, BowlDepth);
        return h;
    }

    public static List<Vector2>[] AiOutlines() =>
    [
        // 1: east along the beach, back west through the northern dunes.
        [new(-175, 72), new(0, 74), new(175, 72), new(188, 40), new(176, -12), new(60, -16), new(0, -6), new(-80, -12), new(-176, -6), new(-190, 36)],
        // 2: round the bowl, across the southern dunes and back past the tabletop.
        [new(-140, 30), new(-140, -40), .. MapLayout.Arc(BowlCenter, BowlRadius + 10, 180, 90, 15), new(-40, -150), new(60, -140), new(82, -70), new(70, -20), new(10, -8), new(-70, 22)],
    ];

    static MapLayout Create()
    {
        var terrain = new MapTerrain(TerrainHalfSize, 4f, Height);
        var gate = MapLayout.On(terrain, 150, 10, 270);
        return new MapLayout
        {
            Name = "Beach",
            Terrain = terrain,
            RideHalfSize = RideHalfSize,
            // Between the huts and the boardwalk, looking east along the beach and out to sea: ridden
            // straight on, the bike passes between the huts and after some 90 m of sand runs out into the water.
            Start = MapLayout.On(terrain, -150, 72, 72),
            AiStart = MapLayout.On(terrain, -146, 41, 60),
            PortalGate = gate,
            Portal = MapLayout.On(terrain, gate.Position.X - 14, gate.Position.Z, 270),
            AiPaths = AiOutlines().Select(o => MapLayout.LoopKnots(terrain, o)).ToArray(),
            Ramps = ramps.Select(r => r with { Place = MapLayout.On(terrain, r.Place.Position.X, r.Place.Position.Z, r.Place.Yaw) }).ToArray(),
            Billboards =
            [
                MapLayout.On(terrain, -60, 44, 0),
                MapLayout.On(terrain, 60, 44, 0),
                MapLayout.On(terrain, 150, 44, 0),
                MapLayout.On(terrain, 0, -64, 0),
                MapLayout.On(terrain, -40, -176, 0),
                MapLayout.On(terrain, 184, -110, 270),
            ],
        };
    }
}
