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
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine($"Kickstand: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        ScriptedInput? script = null;
        if (options.InputFile != null)
        {
            try { script = ScriptedInput.Load(options.InputFile); }
            catch (InputScriptException e)
            {
                stderr.WriteLine($"Kickstand: {options.InputFile}: {e.Message}");
                return 2;
            }
            catch (IOException e)
            {
                stderr.WriteLine($"Kickstand: cannot read {options.InputFile}: {e.Message}");
                return 2;
            }
            catch (UnauthorizedAccessException e)
            {
                stderr.WriteLine($"Kickstand: cannot read {options.InputFile}: {e.Message}");
                return 2;
            }
        }

        World? world = null;
        StreamWriter? logFile = null;
        try
        {
            Directory.CreateDirectory(options.DataDir);
            world = new World(new WorldOptions
            {
                DataDir = options.DataDir,
                Headless = options.Headless,
                Seed = options.Seed,
                TracePath = options.TraceFile,
            });
            logFile = OpenLogFile(options.DataDir, stderr);
            var file = logFile;
            world.Log.Line += (level, text, passes) =>
            {
                if (!passes) return;
                file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
                if (level >= LogLevel.Warning || options.Verbose) (level >= LogLevel.Warning ? stderr : stdout).WriteLine($"[{level}] {text}");
            };

            GameContent.Install(world);
            if (options.AiPath is { } aiPath) RideOverrides.aiPath = aiPath;
            if (options.Scene != null && !world.Scenes.IsRegistered(options.Scene))
            {
                stderr.WriteLine($"Kickstand: no scene named '{options.Scene}'");
                return 2;
            }
            if (options.Bike is { } bike) GameStatHandler.activeBike = bike - 1;
            if (options.Ride != null) GameContent.StartRide(world, options.Ride);
            else GameContent.Start(world, options.Scene);

            return options.Headless ? RunHeadless(world, script, options) : WindowBackend.Run(world, script, options, stderr);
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

    static StreamWriter? OpenLogFile(string dataDir, TextWriter stderr)
    {
        try
        {
            var dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            return new StreamWriter(Path.Combine(dir, "kickstand.log"), append: false) { AutoFlush = true };
        }
        catch (Exception e)
        {
            stderr.WriteLine($"Kickstand: cannot open the log file: {e.Message}");
            return null;
        }
    }

    /// <summary>True when the run has reached its --seconds or --frames limit.</summary>
    public static bool ReachedLimit(World world, LaunchOptions o) =>
        world.QuitRequested
        || (o.Frames is { } n && world.Time.FrameCount >= n)
        || (o.Seconds is { } s && world.Time.UnscaledNowPrecise >= s - 1e-6);

    static int RunHeadless(World world, ScriptedInput? script, LaunchOptions o)
    {
        world.InputSource = script ?? new ScriptedInput([]);
        if (o.Seconds == null && o.Frames == null && script == null)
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
