using System.Numerics;
using static MapNoise;

/// <summary>
/// The city park (scene 3): a lawn of 420 × 420 m inside a fence, with a perimeter road, a plaza with
/// a fountain in the middle, a ring path, a hill in the north-west, a pond in the north-east, a skate
/// area in the south-east and dirt jumps in the south-west. City blocks stand outside the fence.
/// </summary>
public static class ParkLayout
{
    public const float RideHalfSize = 210f;
    public const float TerrainHalfSize = 264f;
    public const float RoadHalf = 180f, RoadCorner = 32f, RoadWidth = 9f;
    public const float RingRadius = 95f, RingWidth = 4f;
    public const float PlazaRadius = 22f;
    public const float AvenueWidth = 5f;
    public static readonly Vector2 HillCenter = new(-118, 118);
    public static readonly Vector2 PondCenter = new(118, 112);
    public const float PondRadius = 24f, PondDepth = 3.6f;
    /// <summary>How far below the lawn at the pond's centre its water lies.</summary>
    public const float PondWaterDrop = 1.2f;
    public static readonly Vector2 SkateCenter = new(112, -112);
    public static readonly Vector2 SkateHalf = new(46, 36);
    /// <summary>
    /// The start stands on the lawn beside the south avenue, not on it: the avenue leads straight into
    /// the fountain, while this line runs past the plaza and on up the open lawn, across the north road.
    /// </summary>
    public static readonly Vector2 StartSpot = new(-13, -132);
    /// <summary>How far a bike ridden straight on from the start (north) goes before it meets the fence.</summary>
    public static readonly float StartRunLength = RideHalfSize - StartSpot.Y;
    /// <summary>How far left of the straight line the fastest bikes, throttle held, reach the fence.</summary>
    public const float StartRunPull = 15f;

    /// <summary>
    /// The way a bike goes from the start with the throttle held, <paramref name="pull"/> metres left of
    /// straight on by the fence: held straight, the bikes pull a little to the left, the more the
    /// further and faster they go.
    /// </summary>
    public static List<Vector2> StartRun(float pull)
    {
        var points = new List<Vector2>();
        for (float d = 0f; d < StartRunLength + 10f; d += 10f)
        {
            float t = MathF.Min(d, StartRunLength) / StartRunLength;
            points.Add(StartSpot + new Vector2(-pull * t * t, MathF.Min(d, StartRunLength)));
        }
        return points;
    }

    /// <summary>Height of the pond's water surface.</summary>
    public static float PondWaterLevel => Base(PondCenter.X, PondCenter.Y) - PondWaterDrop;

    static readonly RampSpot[] ramps =
    [
        new(RampKind.HalfPipe, new(new(112, 0, -95), 90)),
        new(RampKind.QuarterPipe, new(new(150, 0, -132), 90)),
        new(RampKind.Funbox, new(new(98, 0, -132), 0)),
        new(RampKind.KickerSmall, new(new(74, 0, -128), 0)),
        new(RampKind.KickerMedium, new(new(130, 0, -140), 270)),
        new(RampKind.Tabletop, new(new(-95, 0, -122), 45)),
        new(RampKind.KickerLarge, new(new(-140, 0, -100), 0)),
        new(RampKind.KickerMedium, new(new(-66, 0, -146), 90)),
        new(RampKind.KickerSmall, new(new(-150, 0, -150), 45)),
        new(RampKind.KickerSmall, new(new(-40, 0, 130), 0)),
        new(RampKind.KickerMedium, new(new(40, 0, 150), 270)),
        // Two warm-ups in sight of the start.
        new(RampKind.KickerSmall, new(new(-20, 0, -112), 0)),
        new(RampKind.KickerMedium, new(new(22, 0, -104), 0)),
    ];

    /// <summary>Level patches: the plaza, the skate area, the start and portal, and under every ramp.</summary>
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
            new(Vector2.Zero, new(PlazaRadius + 2, PlazaRadius + 2), 0, 10),
            new(SkateCenter, SkateHalf, 0, 12),
            new(StartSpot, new(6, 12), 0, 8),
            new(new(-135, -40), new(8, 6), 90, 8),
            // The portal's arrival point and the first metres ridden from it, level so a bike stands still there.
            new(new(-121, -40), new(4, 10), 90, 8),
            new(PondCenter, new(PondRadius + 2, PondRadius + 2), 0, 12),
        };
        zones.AddRange(ramps.Select(FlatZone.Under));
        return zones.Select(z => (z, Base(z.Center.X, z.Center.Y))).ToArray();
    }

    /// <summary>The lawn before anything is levelled: gentle rolls and three hills, fading flat towards the city.</summary>
    static float Base(float x, float z)
    {
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float inner = 1f - SmoothStep(186f, 214f, edge);
        float h = inner * (1.6f * Fractal(x, z, 110f, 3) + 0.5f * Fractal(x, z, 38f, 7));
        h += Bump(x, z, HillCenter.X, HillCenter.Y, 42f, 12f);
        h += Bump(x, z, -60, 150, 22f, 3.5f);
        h += Bump(x, z, 150, 40, 20f, 3f);
        return h;
    }

    public static float Height(float x, float z)
    {
        float h = FlatZone.Level(Base(x, z), x, z, flats);
        h -= Bump(x, z, PondCenter.X, PondCenter.Y, PondRadius, PondDepth);
        return h;
    }

    /// <summary>Centre line of the perimeter road, a rounded square, counter-clockwise seen from above.</summary>
    public static List<Vector2> RoadLine()
    {
        float c = RoadHalf - RoadCorner;
        var pts = new List<Vector2>();
        pts.AddRange(MapLayout.Arc(new(c, -c), RoadCorner, -90, 90));
        pts.AddRange(MapLayout.Arc(new(c, c), RoadCorner, 0, 90));
        pts.AddRange(MapLayout.Arc(new(-c, c), RoadCorner, 90, 90));
        pts.AddRange(MapLayout.Arc(new(-c, -c), RoadCorner, 180, 90));
        return pts;
    }

    /// <summary>The corner points the AI loops are rounded from (before <see cref="MapLayout.LoopKnots"/>).</summary>
    public static List<Vector2>[] AiOutlines()
    {
        float c = RoadHalf - RoadCorner;
        // 1: the perimeter road.
        var road = RoadLine();
        // 2: up the south avenue, round the south-west of the ring, out the west avenue, back by the road.
        var west = new List<Vector2> { new(0, -178) };
        west.AddRange(MapLayout.Arc(Vector2.Zero, RingRadius, -90, -90));
        west.Add(new(-178, 0));
        west.AddRange(MapLayout.Arc(new(-c, -c), RoadCorner - 2, 180, 90));
        // 3: east along the road, up the east side, west through the half-pipe, round the ring to the south avenue.
        var east = new List<Vector2> { new(0, -178) };
        east.AddRange(MapLayout.Arc(new(c, -c), RoadCorner - 2, -90, 90));
        east.Add(new(178, -95));
        east.Add(new(150, -95));
        east.Add(new(74, -95));
        east.AddRange(MapLayout.Arc(Vector2.Zero, RingRadius, -45, -45));
        return [road, west, east];
    }

    static MapLayout Create()
    {
        var terrain = new MapTerrain(TerrainHalfSize, 4f, Height);
        var gate = MapLayout.On(terrain, -135, -40, 90);
        return new MapLayout
        {
            Name = "Park",
            Terrain = terrain,
            RideHalfSize = RideHalfSize,
            Start = MapLayout.On(terrain, StartSpot.X, StartSpot.Y, 0),
            AiStart = MapLayout.On(terrain, 4, -138, 0),
            PortalGate = gate,
            // Arrivals come out a few metres in front of the gate, riding away from it.
            Portal = MapLayout.On(terrain, gate.Position.X + 14, gate.Position.Z, 90),
            AiPaths = AiOutlines().Select(o => MapLayout.LoopKnots(terrain, o)).ToArray(),
            Ramps = ramps.Select(r => r with { Place = MapLayout.On(terrain, r.Place.Position.X, r.Place.Position.Z, r.Place.Yaw) }).ToArray(),
            Billboards =
            [
                MapLayout.On(terrain, -60, -196, 0),
                MapLayout.On(terrain, 60, -196, 0),
                MapLayout.On(terrain, 196, 60, 270),
                MapLayout.On(terrain, -196, -60, 90),
                MapLayout.On(terrain, 60, 196, 180),
                MapLayout.On(terrain, 30, 30, 225),
            ],
        };
    }
}
