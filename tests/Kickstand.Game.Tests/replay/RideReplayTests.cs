/*
 * Plays headless rides through the Ride harness, whose Manager carries a RideRecorder, and checks
 * what reaches the recording and its saved file. The round-trip test samples live poses beside the
 * recorder, loads the file into a RidePlayer that drives a separate puppet, and compares the two
 * frame by frame. Other tests cover a crash, leaving from the pause panel, and a second ride that
 * takes over the first one's buffer; the last two use a bare GameWorld for the player and the
 * replay camera. A recording must be finished, by Finish or by the game, before LastSaved names a
 * file to load.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>A ride recorded headless plays back the recorded poses exactly, wherever the player seeks.</summary>
[Collection("Engine")]
public class RideReplayTests
{
    /// <summary>
    /// Compares floats with == and no tolerance, so the expected pose must first go through Packed;
    /// a raw live pose could differ by whatever the byte form rounds away. The loops name the part
    /// or bone, so a failure points at the one that differs.
    /// </summary>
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
        // Writes the pose into a buffer of one frame's size and reads it back into a fresh pose,
        // so any precision that Write drops is missing from the expected value too.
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
        // A second rig over the same bike lets the test read the transforms without going through
        // the recorder. The null checks that follow matter because bone 1, the spine, is read
        // later without a check.
        var liveRig = new BikeRig(ride.Bike.Transform);
        Assert.All(liveRig.Parts, Assert.NotNull);
        Assert.All(liveRig.Bones, Assert.NotNull);

        // ride on, weave, lift a wheelie: the rider's bones move as well as the bike
        var input = ride.G.World.Input;
        var live = new List<RidePose>();
        // World transforms are kept beside the poses because equal poses show only that the file
        // was decoded; these show that the player also moved the puppet.
        var liveWorld = new List<(Vector3 pos, Quaternion rot, Quaternion spine)>();
        void Sample(int frame)
        {
            // The time comes from the recorder's own frame instead of a clock, since AssertSame
            // wants the times exactly equal.
            var p = new RidePose();
            p.Capture(liveRig, recorder.Recording!.FrameTime(frame));
            live.Add(p);
            liveWorld.Add((ride.Bike.Transform.Position, ride.Bike.Transform.Rotation, liveRig.Bones[1]!.LocalRotation));
        }
        // the set-up's last frame may already hold the first sample
        for (int i = 0; i < recorder.Recording!.FrameCount; i++) Sample(i);
        // 480 steps make 8 seconds at 60 steps a second. W is down from step 11, A during steps 60
        // to 119 and 300 to 359 (359 / 60 = 5, and 5 % 4 = 1), and left shift during steps 201 to
        // 299.
        for (int f = 0; f < 60 * 8; f++)
        {
            input.SetKey(Key.W, f > 10);
            input.SetKey(Key.A, f / 60 % 4 == 1);
            input.SetKey(Key.LeftShift, f > 200 && f < 300);
            // Only about every second step adds a frame, so the count before the step tells
            // whether one was added and is also its index. The sample is taken straight after that
            // step, while the transforms still stand where the recorder saw them.
            int before = recorder.Recording!.FrameCount;
            ride.G.Step();
            if (recorder.Recording.FrameCount > before) Sample(before);
        }
        var recorded = recorder.Recording!;
        // Eight seconds at 30 frames a second is 240 frames, with two to spare on either side for
        // where the sampling starts and ends.
        Assert.InRange(recorded.FrameCount, 8 * 30 - 2, 8 * 30 + 2);
        Assert.Equal(recorded.FrameCount, live.Count);
        Assert.True(recorded.FrameTime(recorded.FrameCount - 1) - recorded.FrameTime(0) > 7.9f);
        recorder.Finish();
        Assert.NotNull(recorder.LastSaved);
        Assert.StartsWith(RideLibrary.Dir(ride.G.DataDir), recorder.LastSaved);

        var file = RideFile.Load(recorder.LastSaved!);
        Assert.Equal(live.Count, file.FrameCount);
        Assert.Equal(Scenes.Park, file.Map);
        // The file counts bikes from one and activeBike counts from zero, so active bike 0 is
        // stored as 1. RidePuppet.Spawn below is given the file's number.
        Assert.Equal(GameStatHandler.activeBike + 1, file.Bike);
        Assert.Equal(PlayerPosition.ParkStart, file.Start);
        Assert.Equal(RideFile.CurrentGameVersion, file.GameVersion);

        var puppet = RidePuppet.Spawn(file.Bike)!;
        var player = new SceneObject("player").AddComponent<RidePlayer>();
        player.recording = file;
        player.rig = new BikeRig(puppet.Transform);
        // No game step runs from here on, so Seek and StepFrames must pose the rig themselves,
        // within the call.
        player.paused = true;
        for (int i = 0; i < live.Count; i++)
        {
            player.Seek(file.FrameTime(i));
            AssertSame(Packed(live[i]), player.Pose, $"frame {i}");
            // the puppet stands where the bike stood
            Assert.Equal(liveWorld[i].pos, player.rig.Root.Position);
            // Two equal unit quaternions have a dot product of 1; 0.99999 leaves room for about
            // half a degree of rounding.
            Assert.True(Quaternion.Dot(liveWorld[i].rot, player.rig.Root.Rotation) > 0.99999f, $"bike rotation at frame {i}");
            // The absolute value accepts a quaternion of opposite sign, which is the same
            // rotation. The limit of 0.9999 allows about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(liveWorld[i].spine, player.rig.Bones[1]!.LocalRotation)) > 0.9999f, $"spine at frame {i}");
        }
        // the rider moved on the bike during the ride
        Assert.Contains(live, p => Quaternion.Dot(p.BoneRotations[1], live[0].BoneRotations[1]) < 0.9999f || p.HipsPosition != live[0].HipsPosition);

        // back and forth in any order, and in steps, every frame's pose is the same
        var rng = new Random(5);
        // The fixed seed repeats the same order of seeks on each run. Coming to a frame from many
        // places shows that its pose doesn't depend on where the player was before.
        for (int k = 0; k < 200; k++)
        {
            int i = rng.Next(live.Count);
            // Odd rounds first go half a second before the frame, which for the earliest frames is
            // a time before the recording starts; even rounds seek the same frame twice.
            player.Seek(file.FrameTime(i) + (k % 2 == 0 ? 0f : -0.5f));
            player.Seek(file.FrameTime(i));
            AssertSame(Packed(live[i]), player.Pose, $"seek {k} to frame {i}");
        }
        // The time is 0.01 s past frame 10, well inside the gap of about 0.033 s to frame 11. One
        // step back must therefore land on frame 10, not 9, and three steps on from there reach
        // 13.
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
        // The crash is forced by calling LevelFail directly, after a second of riding that leaves
        // seated frames to compare with.
        Assert.True(ride.Bike.GetComponent<TorqScripts.MotoStatus>()!.LevelFail());
        // Stops 0.1 s short of the delay, when nothing may be saved yet; the 0.3 s run after it
        // ends 0.2 s past the delay, when the file must exist.
        ride.G.Run(RideRecorder.AfterCrash - 0.1f);
        Assert.Null(recorder.LastSaved);
        ride.G.Run(0.3f);
        Assert.NotNull(recorder.LastSaved);
        var file = RideFile.Load(recorder.LastSaved!);
        var crash = Assert.Single(file.Events, e => e.Kind == RideEventKind.Crash);
        Assert.InRange(file.Duration - crash.Time, RideRecorder.AfterCrash - 0.05f, RideRecorder.AfterCrash + 0.05f);
        // the thrown rider is recorded: shown, and away from the seat
        var seated = new RidePose();
        var thrown = new RidePose();
        // The frame before the one at the crash time still has the rider seated, while the file's
        // last frame comes a whole AfterCrash later.
        file.ReadFrame(file.FrameAt(crash.Time) - 1, seated);
        file.ReadFrame(file.FrameCount - 1, thrown);
        Assert.True(thrown.RiderShown);
        Assert.True(Vector3.Distance(seated.HipsPosition, thrown.HipsPosition) > 0.2f, $"hips at {seated.HipsPosition} then {thrown.HipsPosition}");
    }

    [Theory]
    [InlineData("restartBtn")]
    [InlineData("homeBtn")]
    public void Leaving_the_ride_from_the_pause_panel_saves_its_recording(string button)
    {
        using var ride = new Ride();
        var recorder = ride.Manager.GetComponent<RideRecorder>()!;
        ride.G.World.Input.SetKey(Key.W, true);
        ride.G.Run(1.5f);
        Assert.True(ride.Click("pause"));
        ride.G.Step();
        Assert.True(ride.Click(button));
        // Saving may take some steps after the click, so the world runs for up to 5 s until the
        // recorder, fetched before leaving, reports a file.
        Assert.True(ride.G.Host.RunUntil(() => recorder.LastSaved != null, 5f), "leaving the ride saved nothing");
        var file = RideFile.Load(recorder.LastSaved!);
        // The ride lasted 1.5 s before the pause; the wider upper limit leaves room for time
        // recorded while leaving.
        Assert.InRange(file.Duration, 1.3f, 2.5f);
    }

    [Fact]
    public void The_next_ride_reuses_the_last_rides_buffer_and_its_file_holds_only_itself()
    {
        using var ride = new Ride();
        var first = ride.Manager.GetComponent<RideRecorder>()!;
        ride.G.World.Input.SetKey(Key.W, true);
        ride.G.Run(6f);
        // The totals are set by hand to values that would show up in the second file if the buffer
        // were handed on without being cleared.
        var buffer = first.Recording!;
        buffer.BestStunt = 2f;
        buffer.Coins = 7;
        first.Finish();
        // The bytes are read now, before the next ride writes into the same buffer, so that the
        // first file can be compared with them at the end.
        var firstFile = File.ReadAllBytes(first.LastSaved!);
        ride.G.World.Input.SetKey(Key.W, false);

        // the ride again: a new scene, a new recorder, the old buffer
        ride.Overlays.Clear();
        ride.G.World.Scenes.LoadScene(GameContent.GameplayScene);
        ride.G.Step();
        ride.RunUntilSetUp();
        var second = ride.G.World.FindFirstActive<RideRecorder>()!;
        Assert.NotSame(first, second);
        // The recorder is new but the recording is the same object, so from here on `buffer` holds
        // the second ride, not the first.
        Assert.Same(buffer, second.Recording);
        ride.G.Run(2f);
        var recorded = second.Recording!;
        second.Finish();

        // nothing of the six-second ride is left in the two-second one: frames, events, totals
        var bytes = File.ReadAllBytes(second.LastSaved!);
        Assert.Equal(RideFile.Encode(recorded), bytes);
        var file = RideFile.Decode(bytes);
        // Two seconds give about 60 frames. The first ride left about 180 in the buffer, so
        // leftover frames would break this range.
        Assert.InRange(file.FrameCount, 2 * 30 - 3, 2 * 30 + 3);
        Assert.InRange(file.Duration, 1.8f, 2.1f);
        Assert.True(file.FrameTime(0) < 0.1f);
        Assert.All(file.Events, e => Assert.True(e.Time <= file.Duration + 0.05f));
        Assert.Equal((0f, 0), (file.BestStunt, file.Coins));
        // and the first ride's file is as it was saved
        Assert.NotEqual(first.LastSaved, second.LastSaved);
        Assert.Equal(firstFile, File.ReadAllBytes(first.LastSaved!));
        Assert.Equal(2f, RideFile.Decode(firstFile).BestStunt);
        Assert.InRange(RideFile.Decode(firstFile).FrameCount, 6 * 30 - 3, 6 * 30 + 3);
    }

    [Fact]
    public void Played_to_its_end_a_replay_stops_as_paused_and_one_press_of_play_watches_it_again()
    {
        using var g = new GameWorld();
        var r = new RideRecording();
        var pose = new RidePose();
        // At 30 frames a second the last of the 30 frames falls at 29 / 30, or about 0.97 s, so
        // the 1.5 s run below passes the end. The player gets no rig, which leaves just its clock
        // under test.
        for (int i = 0; i < 30; i++) { pose.Time = i / RideRecording.Rate; r.Append(pose); }
        var player = new SceneObject("player").AddComponent<RidePlayer>();
        player.recording = r;
        g.Run(1.5f);
        Assert.True(player.AtEnd);
        Assert.True(player.paused, "at its end the replay still reads as playing");
        // At the end one toggle must both clear the pause and rewind to zero; resuming at the last
        // frame would stop again at once.
        player.TogglePause();
        Assert.False(player.paused);
        Assert.Equal(0f, player.Time);
        g.Run(0.5f);
        Assert.InRange(player.Time, 0.4f, 0.6f);
    }

    [Fact]
    public void The_replay_camera_stays_above_the_water_and_in_front_of_a_post_when_the_bike_sinks()
    {
        using var g = new GameWorld();
        var bike = new SceneObject("bike");
        bike.Transform.Position = new Vector3(0f, -4f, 0f); // sunk, facing +z
        var post = new SceneObject("post");
        // The post stands behind the bike, which faces +z. Its near face is at z = -4 + 0.5 =
        // -3.5, the limit that the last assertion uses.
        MapColliders.Box(post, new Vector3(1f, 20f, 1f), new Vector3(0f, 0f, -4f));
        var camera = new SceneObject("camera").AddComponent<ReplayCamera>();
        camera.target = bike.Transform;
        camera.waterLevel = 0f;
        g.Run(0.5f);
        var at = camera.Transform.Position;
        // The water level is 0, so the camera's Y is its height above the water; 0.01 absorbs
        // rounding.
        Assert.True(at.Y >= ReplayCamera.Clearance - 0.01f, $"the camera is under the water at {at}");
        Assert.True(at.Z > -3.5f, $"the camera is in or behind the post at {at}");
    }
}
