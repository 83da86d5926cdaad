using Kickstand.Engine;

namespace Kickstand;

/// <summary>Parses the command line, builds the world and runs it headless or in a window.</summary>
public static class GameMain
{
    public const float HeadlessFrame = 1f / 60f;

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        void Fail(string message) => stderr.WriteLine($"Kickstand: {Printable(message)}");
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Fail(e.Message);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (LaunchChecks.OutputProblem(options) is { } outputProblem)
        {
            Fail(outputProblem);
            return 2;
        }

        ScriptedInput? script = null;
        if (options.InputFile != null)
        {
            try { script = ScriptedInput.Load(options.InputFile); }
            catch (InputScriptException e)
            {
                Fail($"{options.InputFile}: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"cannot read {options.InputFile}: {e.Message}");
                return 2;
            }
        }

        RideRecording? replay = null;
        if (options.Replay != null)
        {
            try { replay = RideFile.Load(options.Replay); }
            catch (RideFileException e)
            {
                Fail($"{options.Replay}: {e.Message}");
                return 2;
            }
        }

        // The data directory is checked and locked before anything in it is read or written, so a
        // second game on the same directory leaves it exactly as it was.
        if (LaunchChecks.DataDirProblem(options.DataDir) is { } dirProblem)
        {
            Fail(dirProblem);
            return 2;
        }
        using var instanceLock = DataDirLock.Acquire(options.DataDir, out var lockProblem, out var lockHeld);
        if (instanceLock == null)
        {
            Fail(lockProblem!);
            return lockHeld ? 1 : 2;
        }

        World? world = null;
        StreamWriter? logFile = null;
        try
        {
            logFile = LogFiles.Open(options.DataDir, stderr);
            var file = logFile;
            world = new World(new WorldOptions
            {
                DataDir = options.DataDir,
                Headless = options.Headless,
                Seed = options.Seed,
                TracePath = options.TraceFile,
                // Warnings and errors always reach the console and the log file, whatever the filter:
                // a reset preference file or a failing save must never be news only to the trace.
                // --verbose treats this machine as a developer's device: every line, even once the ad
                // controller has narrowed the filter to warnings.
                LogListener = (level, text, passes) =>
                {
                    bool serious = level >= LogLevel.Warning;
                    if (passes || serious || options.Verbose) file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
                    if (serious) stderr.WriteLine($"[{level}] {text}");
                    else if (options.Verbose) stdout.WriteLine($"[{level}] {text}");
                },
            });

            GameContent.Install(world);
            if (options.AiPath is { } aiPath) RideOverrides.aiPath = aiPath;
            string? scene = null;
            if (options.Scene != null)
            {
                scene = LaunchChecks.ResolveScene(world, options.Scene, out var sceneProblem);
                if (scene == null)
                {
                    Fail(sceneProblem!);
                    return 2;
                }
            }
            GameStatHandler.RestoreChosenBike();
            if (options.Bike is { } bike) GameStatHandler.activeBike = bike - 1;
            if (replay != null) ReplayDirector.Start(world, replay);
            else if (options.Ride != null) GameContent.StartRide(world, options.Ride);
            else GameContent.Start(world, scene);
            if (options.Headless) return RunHeadless(world, script, options);

            var startup = new StartupTimeLog(options.StartupTimes);
            startup.Mark(world, "content");
            return WindowBackend.Run(world, script, options, startup, stderr);
        }
        catch (Exception e)
        {
            try { world?.Log.Write(LogLevel.Error, $"Unhandled error: {e}"); } catch { }
            stderr.WriteLine($"Kickstand: unhandled error: {e}");
            return 1;
        }
        finally
        {
            try { world?.Dispose(); } catch { }
            logFile?.Dispose();
        }
    }

    /// <summary>A message with control characters shown as escapes, so a bad argument cannot drive the terminal.</summary>
    public static string Printable(string text)
    {
        bool clean = true;
        foreach (var c in text) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (!char.IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append($"\\x{(int)c:x2}");
        }
        return sb.ToString();
    }

    /// <summary>True when the run has reached its --seconds or --frames limit.</summary>
    public static bool ReachedLimit(World world, LaunchOptions o) =>
        world.QuitRequested
        || (o.Frames is { } n && world.Time.FrameCount >= n)
        || (o.Seconds is { } s && world.Time.UnscaledNowPrecise >= s - 1e-6);

    static int RunHeadless(World world, ScriptedInput? script, LaunchOptions o)
    {
        world.InputSource = script ?? new ScriptedInput([]);
        if (o.Seconds == null && o.Frames == null && script == null && o.Replay == null)
            world.Log.Write(LogLevel.Warning, "Headless run without --seconds or --frames: it runs until it quits");
        WavFileWriter? wav = null;
        if (o.RecordAudio != null)
        {
            try
            {
                wav = new WavFileWriter(o.RecordAudio);
                // A frame's sound is heard after the frame: one frame of lead-in puts every sound at
                // the time the trace gives for what started it.
                wav.Write(new float[(int)MathF.Round(HeadlessFrame * AudioMixer.OutputRate) * AudioMixer.OutputChannels]);
                world.GetSystem<AudioSystem>().AddSink(wav);
            }
            catch (Exception e) { world.Log.Write(LogLevel.Warning, $"Cannot record audio to {o.RecordAudio}: {e.Message}"); }
        }
        try
        {
            while (!ReachedLimit(world, o)) world.Step(HeadlessFrame);
        }
        finally
        {
            if (wav != null) { world.GetSystem<AudioSystem>().RemoveSink(wav); wav.Dispose(); }
        }
        return 0;
    }
}
