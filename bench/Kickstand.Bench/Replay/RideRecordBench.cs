using System.Diagnostics;
using Kickstand.Engine;

namespace Kickstand.Bench.Replay;

/// <summary>
/// What recording a ride costs: a minute of the park ride headless with the recorder on, then the
/// recorder's own work (a pose read off the bike and packed, 30 times a second) timed alone on the
/// same bike. Targets: at most 1 % of a frame, nothing allocated per frame, at most 1 MB a minute.
/// </summary>
public static class RideRecordBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 60f;
        using var host = GameplayBench.OpenRide("record", out var dir);
        var world = host.World;
        const float dt = 1f / 60f;
        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 90; i++) host.Step(dt);
        var recorder = world.FindFirstActive<RideRecorder>();
        var bike = world.FindFirstActive<GameManager>()?.activeBike;
        if (recorder?.Recording == null || bike == null)
        {
            Console.Error.WriteLine("ride record: the ride never started recording");
            return 1;
        }

        int frames = (int)(seconds / dt);
        int framesBefore = recorder.Recording.FrameCount;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Input.SetKey(Key.A, (i / 120) % 4 == 1);
            world.Input.SetKey(Key.D, (i / 120) % 4 == 3);
            host.Step(dt);
        }
        sw.Stop();
        long rideAlloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double frameUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        var recording = recorder.Recording!;
        int recorded = recording.FrameCount - framesBefore;

        // the recorder's work alone, on the same bike, as often as the ride did it
        var rig = new BikeRig(bike.Transform);
        var pose = new RidePose();
        const int Rounds = 20;
        var scratch = new RideRecording(recorded + 1);
        long workAlloc = 0;
        var work = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            scratch.Clear();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            work.Start();
            for (int i = 0; i < recorded; i++) { pose.Capture(rig, i / 30f); scratch.Append(pose); }
            work.Stop();
            workAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        double recordUs = work.Elapsed.TotalMilliseconds * 1000.0 / Rounds / frames;
        long perMinute = RideFile.Encode(recording).Length * 60L / Math.Max(1, (long)MathF.Ceiling(recording.Duration));

        recorder.Finish();
        var share = recordUs / frameUs * 100.0;
        Console.WriteLine($"ride record: {seconds:F0} s of the park ride, {recorded} frames recorded ({RidePose.Size} B each)");
        Console.WriteLine($"{(share <= 1.0 ? "ok  " : "FAIL")} recording's share of a frame (target at most 1 %)   {share:F2} %  ({recordUs:F2} of {frameUs:F1} us)");
        Console.WriteLine($"{(workAlloc == 0 ? "ok  " : "FAIL")} bytes the recording allocates per frame (target 0)       {workAlloc / (double)Rounds / frames:F1}");
        Console.WriteLine($"     bytes allocated per frame by the whole ride, recording on  {rideAlloc / (double)frames:F1}");
        Console.WriteLine($"{(perMinute <= 1_000_000 ? "ok  " : "FAIL")} a minute of riding on disk (target at most 1 MB)  {perMinute / 1024.0:F0} KB");
        Console.WriteLine($"     saved as {recorder.LastSaved}");
        try { Directory.Delete(dir, true); } catch { }
        return share <= 1.0 && perMinute <= 1_000_000 && workAlloc == 0 ? 0 : 1;
    }
}
