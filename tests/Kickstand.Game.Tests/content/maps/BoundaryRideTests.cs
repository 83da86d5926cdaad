using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Content.Maps;

/// <summary>The fastest bike driven flat out into the invisible edge of a map.</summary>
[Collection("Engine")]
public class BoundaryRideTests
{
    [Theory]
    // map, angle off square into the west wall, north-south place along it
    [InlineData(Scenes.Beach, 0f, 40f)]
    [InlineData(Scenes.Beach, 10f, 40f)]   // where the dune runs up to the edge, higher than a fixed wall stood
    [InlineData(Scenes.Beach, 40f, 40f)]
    [InlineData(Scenes.Park, 10f, 40f)]
    public void A_bike_at_full_speed_stays_in_the_map_and_rides_on(Scenes map, float angle, float along)
    {
        using var r = new Ride(map, map == Scenes.Beach ? PlayerPosition.BeachStart : PlayerPosition.ParkStart, bike: 5);
        var bike = r.Bike;
        var t = bike.Transform;
        var layout = MapSceneBuilder.Layout(map);
        var start = new Vector3(-layout.RideHalfSize + 12, 0, along);
        start.Y = layout.Terrain.HeightAt(start.X, start.Z) + 0.7f;
        t.SetPositionAndRotation(start, MathX.FromEuler(0, -90f + angle, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        foreach (var body in bike.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = forward * 29f;
            body.AngularVelocity = Vector3.Zero;
        }
        r.G.World.Input.SetKey(Key.W, true);
        float outside = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            r.G.Step();
            outside = Math.Max(outside, Math.Max(MathF.Abs(t.Position.X), MathF.Abs(t.Position.Z)) - layout.RideHalfSize);
        }
        // Air control stays on at ground level, so the hit and the tumble are no crash: the bike comes down
        // inside the edge and is ridden on.
        Assert.True(outside < 1.5f, $"the bike got {outside:0.0} m past the edge, to {t.Position}");
        Assert.False(bike.GetComponent<MotoStatus>()!.dislodged);
        Assert.False(bike.isAirborne, $"still in the air at {t.Position}");
        Assert.InRange(MathX.SignedAngle(MathX.ToEuler(t.Rotation).Z), -30f, 30f);
    }
}
