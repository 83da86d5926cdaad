using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Game;

/// <summary>A ride starts clean at each of the four start points: held still while the map loads, then at rest, facing the point's way.</summary>
[Collection("Engine")]
public class RideStartTests
{
    public static TheoryData<Scenes, PlayerPosition> StartPoints => new()
    {
        { Scenes.Park, PlayerPosition.ParkStart },
        { Scenes.Park, PlayerPosition.ParkPortal },
        { Scenes.Beach, PlayerPosition.BeachStart },
        { Scenes.Beach, PlayerPosition.BeachPortal },
    };

    static Placement PointOf(PlayerPosition p) => p switch
    {
        PlayerPosition.ParkStart => ParkLayout.Start,
        PlayerPosition.ParkPortal => ParkLayout.Portal,
        PlayerPosition.BeachStart => BeachLayout.Start,
        _ => BeachLayout.Portal,
    };

    [Theory]
    [MemberData(nameof(StartPoints))]
    public void TheBikeWaitsAtItsPointThroughTheMapLoadAndThenStandsStill(Scenes map, PlayerPosition position)
    {
        using var ride = new Ride(map, position, runSetUp: false);
        var point = PointOf(position);
        bool placed() => ride.Overlays.Exists(o => o.panel == GeneralPanels.Loading && !o.show);
        for (int frame = 0; frame < 300 && !placed(); frame++)
        {
            ride.G.Step();
            var bike = ride.Manager.activeBike;
            if (bike == null || !bike.SceneObject.ActiveInHierarchy || placed()) continue;
            // Never at the world origin or wherever its template stood: at its point, held, nothing moving.
            Assert.True(Vector3.Distance(bike.Transform.Position, point.Position) < 0.01f, $"waited at {bike.Transform.Position}");
            Assert.True(bike.IsHeld, "the bike was loose before it was placed");
            foreach (var body in bike.GetComponentsInChildren<Rigidbody>())
                Assert.Equal(Vector3.Zero, body.Velocity);
        }
        Assert.True(placed(), "set-up never finished");

        var b = ride.Bike;
        Assert.False(b.IsHeld);
        Assert.True(Vector3.Distance(b.Transform.Position, point.Position) < 0.02f);
        Assert.InRange(MathX.DeltaAngle(b.Transform.EulerAngles.Y, point.Yaw), -0.01f, 0.01f);
        foreach (var body in b.GetComponentsInChildren<Rigidbody>())
            Assert.True(body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.05f, $"{body.Name} moves at {body.Velocity}, spins at {body.AngularVelocity}");

        // The first two seconds without input: it settles on its tyres and stays put, facing the point's way.
        float fastest = 0f, worstHeading = 0f;
        for (int i = 0; i < 120; i++)
        {
            ride.G.Step();
            fastest = MathF.Max(fastest, b.rb!.Velocity.Length());
            worstHeading = MathF.Max(worstHeading, MathF.Abs(MathX.DeltaAngle(b.Transform.EulerAngles.Y, point.Yaw)));
        }
        Assert.True(fastest < 0.3f, $"moved at {fastest} m/s");
        Assert.True(worstHeading < 1f, $"turned {worstHeading} degrees");
        Assert.False(b.stunt);
    }

    [Fact]
    public void TheCameraAndItsSwitcherFollowThePlayersBikeFromTheStart()
    {
        using var ride = new Ride(Scenes.Beach, PlayerPosition.BeachStart);
        var cam = ride.Manager.activeCam!;
        var camSwitch = cam.GetComponent<MotoTPSCamSwitch>()!;
        Assert.Same(ride.Bike.SceneObject, camSwitch.target);
        Assert.Same(ride.Bike.Transform, cam.target);
        // Right behind the bike at once, not swinging in from where the scene put the camera.
        var behind = ride.Bike.Transform.Position - ride.Bike.Transform.Forward * cam.distance;
        var flat = cam.Transform.Position - behind;
        Assert.True(new Vector2(flat.X, flat.Z).Length() < 0.5f, $"camera {flat} from the follow spot");
    }

    sealed class Touches : Behaviour
    {
        public readonly List<string> things = new();
        protected override void CollisionEnter(Collision c)
        {
            var path = c.SceneObject?.Transform.HierarchyPath ?? "?";
            if (!path.Contains("/Terrain/") && !path.Contains("/Ramps/") && !things.Contains(path)) things.Add(path);
        }
    }

    /// <summary>
    /// A player's first ride is often the throttle held and nothing else. The park's start gets the full
    /// 20 s: its avenue leads into the fountain, so the start stands beside it, on a line kept open
    /// up the lawn; a fast bike, which pulls further left, gets as far as the fence.
    /// </summary>
    public static TheoryData<Scenes, PlayerPosition, int, float, float> StraightRides => new()
    {
        { Scenes.Park, PlayerPosition.ParkStart, 1, 20f, 260f },
        { Scenes.Park, PlayerPosition.ParkStart, 4, 17.5f, 320f },
        { Scenes.Park, PlayerPosition.ParkPortal, 1, 10f, 80f },
        { Scenes.Beach, PlayerPosition.BeachStart, 1, 10f, 80f },
        { Scenes.Beach, PlayerPosition.BeachPortal, 1, 10f, 80f },
    };

    [Theory]
    [MemberData(nameof(StraightRides))]
    public void HoldingThrottleRidesOnTouchingNothingButTheGround(Scenes map, PlayerPosition position, int bikeNumber, float seconds, float metres)
    {
        using var ride = new Ride(map, position, bike: bikeNumber);
        var bike = ride.Bike;
        var touches = bike.GetComponentsInChildren<Rigidbody>().Select(b => b.SceneObject.AddComponent<Touches>()).ToList();
        var start = bike.Transform.Position;
        ride.G.World.Input.SetKey(Key.W, true);
        float steepest = 0f;
        for (float t = 0f; t < seconds; t += 0.1f)
        {
            ride.G.Run(0.1f);
            steepest = MathF.Max(steepest, MathF.Abs(MathX.DeltaAngle(bike.Transform.EulerAngles.X, 0f)));
        }
        var touched = touches.SelectMany(t => t.things).Distinct().ToList();
        Assert.True(touched.Count == 0, $"from {position} the bike touched {string.Join(", ", touched)}");
        float ridden = Vector3.Distance(start, bike.Transform.Position);
        Assert.True(ridden >= metres, $"from {position} the bike rode only {ridden:F0} m in {seconds} s");
        Assert.False(bike.GetComponent<MotoStatus>()!.dislodged);
        // Never stood up on its tail against something.
        Assert.True(steepest < 25f, $"from {position} the bike pitched {steepest:F0} degrees");
    }

    [Theory]
    [InlineData(Scenes.Park)]
    [InlineData(Scenes.Beach)]
    public void TheAiLoopsRunClearOfEveryProp(Scenes map)
    {
        using var ride = new Ride(map, map == Scenes.Beach ? PlayerPosition.BeachStart : PlayerPosition.ParkStart);
        var loops = map == Scenes.Beach ? BeachLayout.AiPaths : ParkLayout.AiPaths;
        var found = new List<Collider>();
        var blocked = new List<string>();
        for (int l = 0; l < loops.Count; l++)
        {
            var spline = Kickstand.Engine.Splines.Spline.FromPoints(loops[l], closed: true);
            float length = spline.GetLength();
            for (float d = 0f; d < length; d += 2f)
            {
                var p = spline.EvaluatePosition(d / length);
                FindProps(p, found, blocked, $"at loop {l}, {p}");
            }
        }
        Assert.True(blocked.Count == 0, string.Join("; ", blocked.Take(8)));
    }

    [Fact]
    public void TheParkStartsRunIsClearOfEveryPropUpToTheFence()
    {
        using var ride = new Ride(Scenes.Park, PlayerPosition.ParkStart);
        var found = new List<Collider>();
        var blocked = new List<string>();
        // Straight on, and as far to the left as the bikes pull with the throttle held.
        foreach (float pull in new[] { 0f, ParkLayout.StartRunPull / 2f, ParkLayout.StartRunPull })
        {
            var line = ParkLayout.StartRun(pull);
            for (int k = 0; k + 1 < line.Count; k++)
            for (float f = 0f; f < 1f; f += 0.2f)
            {
                var flat = Vector2.Lerp(line[k], line[k + 1], f);
                if (MathF.Abs(flat.Y) > ParkLayout.RideHalfSize - 3f) break;
                var p = ParkLayout.Map.Terrain.GroundAt(flat.X, flat.Y);
                FindProps(p, found, blocked, $"{pull} m left, at {p}");
            }
        }
        Assert.True(blocked.Count == 0, string.Join("; ", blocked.Take(8)));
    }

    /// <summary>Lists the props (not the ground, ramps or bodies) a bike's width either side of the point touches, from its wheels to the rider's head.</summary>
    static void FindProps(Vector3 p, List<Collider> found, List<string> blocked, string where)
    {
        foreach (float h in new[] { 0.9f, 1.8f })
        {
            found.Clear();
            Physics.OverlapSphere(p + new Vector3(0f, h, 0f), 1.2f, found);
            foreach (var c in found)
            {
                var path = c.SceneObject.Transform.HierarchyPath;
                if (c.AttachedRigidbody != null || path.Contains("/Terrain/") || path.Contains("/Ramps/")) continue;
                if (!blocked.Exists(b => b.StartsWith(path + " "))) blocked.Add($"{path} {where}");
            }
        }
    }
}
