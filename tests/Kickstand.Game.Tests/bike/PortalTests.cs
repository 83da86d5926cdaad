/*
 * Rides through a gate once in each direction between the two maps and checks the result twice:
 * live, through the Ride and GameStatHandler's static fields, and afterwards from the JSON lines
 * the ride traced. The AI bike is put through the gate first, while any reaction would still show
 * as a loading overlay or a changed map. Only then does the player ride in, wait out the reload
 * and get measured at the arrival point.
 */
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>Riding through a portal gate reloads the ride on the other map, at its portal point; the AI rider passes through gates unnoticed.</summary>
[Collection("Engine")]
public class PortalTests
{
    [Theory]
    [InlineData(Scenes.Park, PlayerPosition.ParkStart, Scenes.Beach, PlayerPosition.BeachPortal)]
    [InlineData(Scenes.Beach, PlayerPosition.BeachStart, Scenes.Park, PlayerPosition.ParkPortal)]
    public void Riding_into_the_gate_reloads_the_ride_on_the_other_map_at_its_portal_point(Scenes from, PlayerPosition start, Scenes to, PlayerPosition arrival)
    {
        var trace = Path.Combine(Path.GetTempPath(), "ks-portal-" + Guid.NewGuid().ToString("N") + ".jsonl");
        // Disposed by hand in the finally block rather than by a using declaration, because the
        // trace is read further down, after the ride has ended.
        var ride = new Ride(from, start, tracePath: trace);
        try
        {
            var gate = MapSceneBuilder.Layout(from).PortalGate;
            var ai = ride.Manager.ai.aiBike!;
            // The AI rider through the gate first: nothing happens.
            ai.Transform.SetPositionAndRotation(gate.Position + new Vector3(0, 0.3f, 0), gate.Rotation);
            // The AI bike stays in the gate for 0.3 s, long enough for a trigger to react if it
            // were going to.
            ride.G.Run(0.3f);
            Assert.DoesNotContain(ride.Overlays, o => o.panel == GeneralPanels.Loading && o.show);
            Assert.Equal(from, GameStatHandler.scenes);

            // The player rides in from 12 m out along the gate's facing, on real physics.
            var bike = ride.Bike;
            // Stepping back along the gate's facing gives a straight run in; the height is then
            // taken from the terrain at that spot, since the ground need not be level with the
            // gate.
            var approach = gate.Position - gate.Forward * 12f;
            approach.Y = MapSceneBuilder.Layout(from).Terrain.HeightAt(approach.X, approach.Z);
            bike.PlaceAtRest(approach, gate.Rotation);
            ride.G.World.Input.SetKey(Key.W, true);
            Assert.True(ride.G.Host.RunUntil(() => ride.Overlays.Exists(o => o.panel == GeneralPanels.Loading && o.show), 6f), "the bike never reached the portal");
            float entered = ride.G.World.Time.Now;
            // The throttle is let go at once, so the new ride is not driven off its arrival point
            // before it is measured.
            ride.G.World.Input.SetKey(Key.W, false);
            // The destination is already stored when the overlay appears, ahead of the scene
            // change that uses it.
            Assert.Equal(to, GameStatHandler.scenes);
            Assert.Equal(arrival, GameStatHandler.playerPosition);

            // Five seconds of loading overlay, then the gameplay scene again with the other map.
            Assert.True(ride.G.Host.RunUntil(() => ride.G.World.FindFirstActive<GameManager>() is { } gm && gm != ride.Manager && gm.activeBike != null && !gm.activeBike.IsHeld, 8f), "no new ride");
            // The reload may not come before the full wait and has half a second of slack after
            // it.
            Assert.InRange(ride.G.World.Time.Now - entered, GameStatHandler.SceneChangeWait, GameStatHandler.SceneChangeWait + 0.5f);
            Assert.NotNull(SceneManager.GetSceneByBuildIndex(GameContent.MapScene(to)));
            var now = ride.G.World.FindFirstActive<GameManager>()!.activeBike!;
            // Lets the bike settle on its wheels; one that arrived with leftover speed would drift
            // beyond 0.3 m or still be moving.
            ride.G.Run(0.6f);
            var point = to == Scenes.Beach ? BeachLayout.Portal : ParkLayout.Portal;
            Assert.True(Vector2.Distance(new(now.Transform.Position.X, now.Transform.Position.Z), new(point.Position.X, point.Position.Z)) < 0.3f, $"arrived at {now.Transform.Position}");
            Assert.True(now.rb!.Velocity.Length() < 0.3f, $"arrived moving at {now.rb.Velocity}");
        }
        finally { ride.Dispose(); }

        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Exactly one portal record in the whole trace also shows that the AI bike's pass left
        // none.
        var portal = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "portal");
        Assert.Equal(from.ToString(), portal.GetProperty("from").GetString());
        Assert.Equal(to.ToString(), portal.GetProperty("to").GetString());
        // The first sample of the new ride stands at the portal point, at rest.
        double at = portal.GetProperty("t").GetDouble() + GameStatHandler.SceneChangeWait;
        // The first player sample once the wait is over, counted from the portal record's own
        // time, so samples of the old ride are left out.
        var first = lines.First(l => l.GetProperty("kind").GetString() == "sample" && l.GetProperty("object").GetString() == "player" && l.GetProperty("t").GetDouble() >= at);
        var p = to == Scenes.Beach ? BeachLayout.Portal.Position : ParkLayout.Portal.Position;
        var pos = first.GetProperty("pos");
        Assert.True(new Vector2((float)pos[0].GetDouble() - p.X, (float)pos[2].GetDouble() - p.Z).Length() < 0.3f, $"first sample at {pos}");
        Assert.True(first.GetProperty("speed").GetDouble() < 0.3, $"first sample moving at {first.GetProperty("speed")}");
        File.Delete(trace);
    }
}
