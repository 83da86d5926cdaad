using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Content.Maps;

/// <summary>
/// The fountain's basin is walled too high to ride out of: a bike that gets in must not sit there
/// for good, standing on its tail against the pillar, but fall into the water and end the ride.
/// </summary>
[Collection("Engine")]
public class ParkFountainTests
{
    static readonly Vector3 Centre = ParkLayout.Map.Terrain.GroundAt(0, 0);

    /// <summary>Run-up from the south (metres from the centre, 0 = set down in the basin) and the sideways offset.</summary>
    public static TheoryData<float, float> WaysIn => new()
    {
        { 130f, 0f },  // full speed up the avenue, as the old start rode it
        { 60f, 2.5f }, // off the pillar's line
        { 0f, -3.5f }, // already in the water, facing the wall
    };

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void ABikeInTheBasinEndsTheRide(float runUp, float offset)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"fountain-{Guid.NewGuid():N}.jsonl");
        try
        {
            bool crashed = false;
            using (var ride = new Ride(Scenes.Park, PlayerPosition.ParkStart, tracePath: trace))
            {
                var bike = ride.Bike;
                var from = ParkLayout.Map.Terrain.GroundAt(offset, -runUp);
                bike.PlaceAtRest(from, Quaternion.Identity);
                var status = bike.GetComponent<MotoStatus>()!;
                ride.G.World.Input.SetKey(Key.W, true);
                for (int i = 0; i < 60 * 16 && !crashed; i++)
                {
                    ride.G.Step();
                    crashed = status.dislodged;
                }
            }
            Assert.True(crashed, $"a bike from {runUp} m out rode on without falling in");
            Assert.Contains(File.ReadLines(trace), l => l.Contains("\"kind\":\"crash\"") && l.Contains("\"volume\":\"Fountain\""));
        }
        finally { File.Delete(trace); }
    }

    [Fact]
    public void TheWaterEndsAtTheBasinWall()
    {
        using var ride = new Ride(Scenes.Park, PlayerPosition.ParkStart);
        var found = new List<Collider>();
        for (int k = 0; k < 32; k++)
        {
            float a = k * MathF.Tau / 32;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Inside, anywhere up to the wall's foot, the water is there; a bike brushing past outside meets none.
            found.Clear();
            Physics.OverlapSphere(Centre + dir * (MapProps.FountainRadius - 1f) + new Vector3(0, 0.3f, 0), 0.1f, found, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Assert.Contains(found, c => c.SceneObject.GetComponent<LevelFail>() != null);
            found.Clear();
            Physics.OverlapSphere(Centre + dir * (MapProps.FountainRadius + 0.8f) + new Vector3(0, 0.5f, 0), 0.6f, found, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Assert.DoesNotContain(found, c => c.SceneObject.GetComponent<LevelFail>() != null);
        }
    }
}
