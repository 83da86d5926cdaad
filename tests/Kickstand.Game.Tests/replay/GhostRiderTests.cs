using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>The best ride of the map and bike rides along as a ghost that touches nothing; the "ghost" setting turns it off.</summary>
[Collection("Engine")]
public class GhostRiderTests
{
    /// <summary>A first ride on the park, ridden with the throttle open and saved as the map's best.</summary>
    static byte[] RecordBest()
    {
        using var ride = new Ride();
        var recorder = ride.Manager.GetComponent<RideRecorder>()!;
        ride.G.World.Input.SetKey(Key.W, true);
        ride.G.Run(4f);
        var r = recorder.Recording!;
        r.BestStunt = 1f;
        recorder.Finish();
        return RideFile.Encode(RideFile.Load(recorder.LastSaved!));
    }

    static string Prefs(bool? ghost) => ghost is { } g ? $"{{\"tutorial\": 1, \"privacy\": 1, \"ghost\": {(g ? 1 : 0)}}}" : "{\"tutorial\": 1, \"privacy\": 1}";

    static Ride RideWith(byte[]? best, string prefs)
    {
        var ride = new Ride(runSetUp: false, prefsJson: prefs);
        if (best != null)
        {
            var path = RideLibrary.BestPath(ride.G.DataDir, Scenes.Park, GameStatHandler.activeBike + 1);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, best);
        }
        ride.RunUntilSetUp();
        return ride;
    }

    [Fact]
    public void The_best_ride_rides_along_translucent_without_colliders_and_the_setting_turns_it_off()
    {
        var best = RecordBest();
        var recording = RideFile.Decode(best);

        using (var ride = RideWith(best, Prefs(null)))
        {
            var ghost = ride.Manager.GetComponent<GhostRider>()!.Player;
            Assert.NotNull(ghost);
            var puppet = ghost!.rig!.Root.SceneObject;
            Assert.Empty(puppet.GetComponentsInChildren<Collider>().Where(c => c.Enabled));
            Assert.Empty(puppet.GetComponentsInChildren<Rigidbody>().Where(c => c.Enabled));
            Assert.All(puppet.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material!.Color.A < 0.5f));
            Assert.False(puppet.CompareTag(TorqScripts.MotoStatus.PlayerTag));
            Assert.Same(ride.Bike, ride.Manager.activeBike);

            // it keeps the recording's time with the ride
            ride.G.Run(2f);
            Assert.InRange(ghost.Time, 1.9f, 2.1f);
            var want = new RidePose();
            recording.ReadFrame(recording.FrameAt(ghost.Time), want);
            Assert.True(System.Numerics.Vector3.Distance(want.RootPosition, ghost.rig.Root.Position) < 0.5f);
            // and goes when its ride is over
            ride.G.Run(recording.Duration);
            Assert.False(puppet.ActiveSelf);
        }

        using (var ride = RideWith(best, Prefs(false)))
            Assert.Null(ride.Manager.GetComponent<GhostRider>()!.Player);

        // a damaged best is left as it is and not ridden
        var damaged = (byte[])best.Clone();
        damaged[damaged.Length / 2] ^= 0x40;
        using (var ride = RideWith(damaged, Prefs(true)))
        {
            Assert.Null(ride.Manager.GetComponent<GhostRider>()!.Player);
            Assert.Contains(ride.G.LogLines, l => l.level == LogLevel.Warning && l.text.Contains("Ghost"));
            Assert.Equal(damaged, File.ReadAllBytes(RideLibrary.BestPath(ride.G.DataDir, Scenes.Park, GameStatHandler.activeBike + 1)));
        }
    }
}
