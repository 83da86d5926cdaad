using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>A ride recorded headless plays back the recorded poses exactly, wherever the player seeks.</summary>
[Collection("Engine")]
public class RideReplayTests
{
    static void AssertSame(RidePose want, RidePose got, string at)
    {
        Assert.True(want.Time == got.Time && want.RiderShown == got.RiderShown && want.RootPosition == got.RootPosition
            && want.RootRotation == got.RootRotation && want.HipsPosition == got.HipsPosition, $"root pose differs at {at}");
        for (int i = 0; i < RidePose.PartCount; i++)
            Assert.True(want.PartPositions[i] == got.PartPositions[i] && want.PartRotations[i] == got.PartRotations[i], $"part {BikeRig.PartNames[i]} differs at {at}");
        for (int i = 0; i < RidePose.BoneCount; i++)
            Assert.True(want.BoneRotations[i] == got.BoneRotations[i], $"bone {RiderBuilder.Bones[i].Name} differs at {at}");
    }

    /// <summary>The live pose as the file stores it.</summary>
    static RidePose Packed(RidePose live)
    {
        var bytes = new byte[RidePose.Size];
        live.Write(bytes);
        var p = new RidePose();
        p.Read(bytes);
        return p;
    }

    [Fact]
    public void A_scripted_ride_replays_its_recorded_poses_exactly_and_seeking_lands_on_the_same_poses()
    {
        using var ride = new Ride();
        var recorder = ride.Manager.GetComponent<RideRecorder>()!;
        Assert.NotNull(recorder.Recording);
        var liveRig = new BikeRig(ride.Bike.Transform);
        Assert.All(liveRig.Parts, Assert.NotNull);
        Assert.All(liveRig.Bones, Assert.NotNull);

        // ride on, weave, lift a wheelie: the rider's bones move as well as the bike
        var input = ride.G.World.Input;
        var live = new List<RidePose>();
        var liveWorld = new List<(Vector3 pos, Quaternion rot, Quaternion spine)>();
        void Sample(int frame)
        {
            var p = new RidePose();
            p.Capture(liveRig, recorder.Recording!.FrameTime(frame));
            live.Add(p);
            liveWorld.Add((ride.Bike.Transform.Position, ride.Bike.Transform.Rotation, liveRig.Bones[1]!.LocalRotation));
        }
        // the set-up's last frame may already hold the first sample
        for (int i = 0; i < recorder.Recording!.FrameCount; i++) Sample(i);
        for (int f = 0; f < 60 * 8; f++)
        {
            input.SetKey(Key.W, f > 10);
            input.SetKey(Key.A, f / 60 % 4 == 1);
            input.SetKey(Key.LeftShift, f > 200 && f < 300);
            int before = recorder.Recording!.FrameCount;
            ride.G.Step();
            if (recorder.Recording.FrameCount > before) Sample(before);
        }
        var recorded = recorder.Recording!;
        Assert.InRange(recorded.FrameCount, 8 * 30 - 2, 8 * 30 + 2);
        Assert.Equal(recorded.FrameCount, live.Count);
        Assert.True(recorded.FrameTime(recorded.FrameCount - 1) - recorded.FrameTime(0) > 7.9f);
        recorder.Finish();
        Assert.NotNull(recorder.LastSaved);
        Assert.StartsWith(RideLibrary.Dir(ride.G.DataDir), recorder.LastSaved);

        var file = RideFile.Load(recorder.LastSaved!);
        Assert.Equal(live.Count, file.FrameCount);
        Assert.Equal(Scenes.Park, file.Map);
        Assert.Equal(GameStatHandler.activeBike + 1, file.Bike);
        Assert.Equal(PlayerPosition.ParkStart, file.Start);
        Assert.Equal(RideFile.CurrentGameVersion, file.GameVersion);

        var puppet = RidePuppet.Spawn(file.Bike)!;
        var player = new SceneObject("player").AddComponent<RidePlayer>();
        player.recording = file;
        player.rig = new BikeRig(puppet.Transform);
        player.paused = true;
        for (int i = 0; i < live.Count; i++)
        {
            player.Seek(file.FrameTime(i));
            AssertSame(Packed(live[i]), player.Pose, $"frame {i}");
            // the puppet stands where the bike stood
            Assert.Equal(liveWorld[i].pos, player.rig.Root.Position);
            Assert.True(Quaternion.Dot(liveWorld[i].rot, player.rig.Root.Rotation) > 0.99999f, $"bike rotation at frame {i}");
            Assert.True(MathF.Abs(Quaternion.Dot(liveWorld[i].spine, player.rig.Bones[1]!.LocalRotation)) > 0.9999f, $"spine at frame {i}");
        }
        // the rider moved on the bike during the ride
        Assert.Contains(live, p => Quaternion.Dot(p.BoneRotations[1], live[0].BoneRotations[1]) < 0.9999f || p.HipsPosition != live[0].HipsPosition);

        // back and forth in any order, and in steps, every frame's pose is the same
        var rng = new Random(5);
        for (int k = 0; k < 200; k++)
        {
            int i = rng.Next(live.Count);
            player.Seek(file.FrameTime(i) + (k % 2 == 0 ? 0f : -0.5f));
            player.Seek(file.FrameTime(i));
            AssertSame(Packed(live[i]), player.Pose, $"seek {k} to frame {i}");
        }
        player.Seek(file.FrameTime(10) + 0.01f);
        player.StepFrames(-1);
        AssertSame(Packed(live[10]), player.Pose, "a step back from between frames");
        player.StepFrames(3);
        AssertSame(Packed(live[13]), player.Pose, "three steps on");
    }

    [Fact]
    public void A_crash_is_an_event_and_the_recording_runs_on_after_it_then_saves()
    {
        using var ride = new Ride();
        var recorder = ride.Manager.GetComponent<RideRecorder>()!;
        ride.G.Run(1f);
        Assert.True(ride.Bike.GetComponent<TorqScripts.MotoStatus>()!.LevelFail());
        ride.G.Run(RideRecorder.AfterCrash - 0.1f);
        Assert.Null(recorder.LastSaved);
        ride.G.Run(0.3f);
        Assert.NotNull(recorder.LastSaved);
        var file = RideFile.Load(recorder.LastSaved!);
        var crash = Assert.Single(file.Events, e => e.Kind == RideEventKind.Crash);
        Assert.InRange(file.Duration - crash.Time, RideRecorder.AfterCrash - 0.05f, RideRecorder.AfterCrash + 0.05f);
    }
}
