/*
 * Turns the launch arguments into a LaunchOptions value, or throws a UsageException whose message
 * names the option at fault. Parse walks the list once and replaces the options with an altered
 * copy for each argument it accepts, so a repeated option keeps its last value. Rules about a
 * single option are checked inside the loop; rules between options wait until the loop has ended,
 * so the order of the arguments does not matter to them. Usage is the help text, kept apart from
 * the switch, so a new or changed option has to be edited in both.
 */
using System.Globalization;

namespace Kickstand;

public static class CommandLine
{
    /// <summary>
    /// The numbers in this text, such as the bike range, the AI path counts and the default size,
    /// are plain words: changing a check or a layout does not update them. The indentation before
    /// the closing quotes is stripped from each line, so no line of text may start to the left of
    /// them.
    /// </summary>
    public const string Usage = """
        Kickstand — a motocross stunt game.

        Usage: Kickstand [options]

          --headless            run with no window and no sound, frames of 1/60 s as fast as the machine can
          --seconds S           quit after S seconds of unscaled game time
          --frames N            quit after N frames
          --data-dir DIR        where preferences, logs and service files live
                                (default: $XDG_DATA_HOME/kickstand, else ~/.local/share/kickstand):
                                services.json (service addresses; "offline": "true" plays no network),
                                device.json (device facts to play), analytics/events.jsonl (the
                                analytics events delivered), purchases.json (the test store's ledger),
                                attribution.jsonl (the local attribution records)
          --input FILE          play scripted input, one event a line:
                                  <s> key down|up <Key>      <s> axis <name> <value>
                                  <s> click <name or path>   <s> pointer down|up|move <x> <y>
                                  <s> tilt <x>               <s> app pause|resume
                                  <s> pad down|up <PadButton>  (A B X Y LeftBumper RightBumper Back
                                    Start LeftStick RightStick DpadUp DpadDown DpadLeft DpadRight)
                                  # starts a comment
          --trace FILE          write what happens as JSON lines
          --seed N              seed the random numbers
          --scene NAME          start at a named scene instead of the boot scene (any case): Splash,
                                MainMenu, Gameplay, proving-ground, park-view, park-overview,
                                beach-view, beach-overview (the maps themselves are ridden with --ride)
          --ride WHERE          ride at once, a free ride with no splash wait and no tutorial:
                                park, beach, park-portal or beach-portal
          --bike N              ride bike N (1-7)
          --replay FILE         watch a ride recording (a .ride file; every ride is recorded to
                                <data-dir>/rides/); with --headless it plays it through and exits 0,
                                a damaged or foreign file exits 2. Replay keys: Space pause, Left/Right
                                a frame, J/L 5 s, Up/Down speed x0.25-x4, H start, C follow/orbit camera
                                (the last 20 rides are kept as <date-time>.ride, and each map's and
                                bike's best as best-<map>-<bike>.ride; the best rides along as a ghost
                                unless the "ghost" setting, prefs.json "ghost": 0, turns it off)
          --screenshot FILE.png save the last frame as PNG when the run ends (needs the window)
          --frame-times FILE    write each frame's time in milliseconds, one a line, marked "loading"
                                until the ride is on screen and "ride" after (needs the window)
          --startup-times FILE  write the launch's milestones, "name ms" a line in milliseconds since the
                                process started: main, content, window, splash (the loading screen's
                                first frame), menu (on screen, its overlay gone), ride-load (the ride's
                                scene starts loading) and ride (the ride on screen), each the first
                                time (needs the window)
          --ai-path N           the AI rider follows path N of the ride's map instead of one drawn at random:
                                1-3 on the park, 1-2 on the beach
          --windowed | --fullscreen
          --res WxH             window size (default 1280x720)
          --fps N               most frames a second where vsync does not hold (default 60)
          --nosound             do not open a sound device
          --record-audio FILE   write the sound mix to a WAV file
          --verbose             echo info lines of the log to the console and the log file, all of them
          --help                show this text

        Keys: W/S or Up/Down throttle and brake, A/D or Left/Right steer, Left Shift wheelie,
        Space flip, Q/E tilt, 1-6 stunts, C camera, P pause panel, Escape freeze (or a panel's back),
        F7 stats, F11 or Alt+Enter fullscreen, F12 screenshot; hold the right mouse button to look
        round. Every key can be rebound in
        Settings > CONTROLS (stored in prefs.json as "bind_<action>").
        """;

    /// <summary>The most AI paths any map has.</summary>
    public static int MaxAiPaths => Math.Max(ParkLayout.AiPaths.Count, BeachLayout.AiPaths.Count);

    /// <summary>
    /// Options that are not given keep the defaults LaunchOptions starts with. Help only sets a
    /// flag and parsing goes on, so a bad argument after it still throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the value is not read again as an option. It accepts whatever comes next: in
            // "--seed --headless" the seed's value is "--headless", which then fails the number
            // check.
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            // Names match exactly, case included, and a value must be a separate argument:
            // "--Headless" and "--seed=5" both end in the default case.
            switch (a)
            {
                case "--help": case "-h": case "-?": o = o with { Help = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--seconds":
                    var s = Value();
                    // Written as !(sec >= 0) because comparisons with NaN are false, so NaN is
                    // refused along with negatives; infinity needs its own test. Zero passes, and
                    // so does "1e3", as 1000. The invariant culture makes "1.5" mean the same
                    // under any system language.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !(sec >= 0) || double.IsInfinity(sec))
                        throw new UsageException($"--seconds wants a number of seconds, not '{s}'");
                    o = o with { Seconds = sec };
                    break;
                case "--frames":
                    var f = Value();
                    // Fractions, and numbers too large for a long, fail the parse and get the same
                    // message as negatives; 0 is accepted.
                    if (!long.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                        throw new UsageException($"--frames wants a whole number, not '{f}'");
                    o = o with { Frames = frames };
                    break;
                case "--data-dir":
                    var dd = Value();
                    // Tested before the path call, because a name made only of spaces is a legal
                    // path on some systems and would get through.
                    if (string.IsNullOrWhiteSpace(dd)) throw new UsageException("--data-dir wants a directory, not an empty name");
                    // Made absolute against the current directory now, so a later change of
                    // directory cannot move it. The directory is neither created nor looked for
                    // here.
                    try { o = o with { DataDir = Path.GetFullPath(dd) }; }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new UsageException($"--data-dir '{dd}' is not a usable path: {e.Message}");
                    }
                    break;
                // File names like this one are stored as typed; whether the file can be opened is
                // not checked during parsing.
                case "--input": o = o with { InputFile = Value() }; break;
                case "--trace": o = o with { TraceFile = Value() }; break;
                case "--seed":
                    var sd = Value();
                    // Negative seeds are allowed; the only limit is the range of an int.
                    if (!int.TryParse(sd, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed wants a whole number, not '{sd}'");
                    o = o with { Seed = seed };
                    break;
                // The name is not checked here, unlike the one for --ride.
                case "--scene": o = o with { Scene = Value() }; break;
                case "--ai-path":
                    var ap = Value();
                    // The ride may come later in the arguments, so this tests only against the
                    // largest count of any map. The exact limit for a chosen ride is applied after
                    // the loop.
                    if (!int.TryParse(ap, NumberStyles.Integer, CultureInfo.InvariantCulture, out var aiPath) || aiPath < 1 || aiPath > MaxAiPaths)
                        throw new UsageException($"--ai-path wants a path number from 1 to {MaxAiPaths}, not '{ap}'");
                    o = o with { AiPath = aiPath };
                    break;
                case "--ride":
                    var where = Value();
                    // RideStarts decides which names are valid and also supplies the list in the
                    // message. Refusing unknown names here is what lets the AI path check below
                    // index the dictionary directly.
                    if (!GameContent.RideStarts.ContainsKey(where))
                        throw new UsageException($"--ride wants one of {string.Join(", ", GameContent.RideStarts.Keys)}, not '{where}'");
                    o = o with { Ride = where };
                    break;
                case "--bike":
                    var b = Value();
                    if (!int.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bike) || bike < 1 || bike > 7)
                        throw new UsageException($"--bike wants a bike number from 1 to 7, not '{b}'");
                    o = o with { Bike = bike };
                    break;
                case "--replay": o = o with { Replay = Value() }; break;
                case "--screenshot":
                    var shot = Value();
                    // Letter case is ignored, so "shot.PNG" passes; a name with another extension,
                    // or none, is refused.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new UsageException($"--screenshot saves PNG files: give a name ending in .png, not '{shot}'");
                    o = o with { Screenshot = shot };
                    break;
                case "--frame-times": o = o with { FrameTimes = Value() }; break;
                case "--startup-times": o = o with { StartupTimes = Value() }; break;
                case "--fps":
                    var fp = Value();
                    // Both ends are included: 10 and 1000 pass, 9 and 1001 do not.
                    if (!int.TryParse(fp, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 10 || fps > 1000)
                        throw new UsageException($"--fps wants frames a second from 10 to 1000, not '{fp}'");
                    o = o with { Fps = fps };
                    break;
                // This and --fullscreen write the same setting, so whichever comes last wins.
                case "--windowed": o = o with { Fullscreen = false }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--res":
                    var r = Value();
                    // Lowercasing first lets "1280X720" split like "1280x720", into "1280" and
                    // "720".
                    var parts = r.ToLowerInvariant().Split('x');
                    // The part count has to be tested first, since the parses index both parts:
                    // "1280" gives one part and "1x2x3" gives three, and both are refused before
                    // any parse. Widths from 320 to 16384 and heights from 200 to 16384 pass.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 200 || w > 16384 || h > 16384)
                        throw new UsageException($"--res wants WIDTHxHEIGHT (at least 320x200), not '{r}'");
                    o = o with { Width = w, Height = h };
                    break;
                case "--nosound": o = o with { NoSound = true }; break;
                case "--record-audio": o = o with { RecordAudio = Value() }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                // Values are consumed by their options, so a stray word without an option also
                // lands here.
                default: throw new UsageException($"unknown option '{a}' (see --help)");
            }
        }
        // From here on the checks compare options with each other, which needs the whole list
        // read: "--headless --screenshot a.png" and the reverse order give the same error.
        if (o.Screenshot != null && o.Headless)
            throw new UsageException("--screenshot needs the window and cannot be used with --headless (run under xvfb-run instead)");
        if (o.FrameTimes != null && o.Headless)
            throw new UsageException("--frame-times times the window's frames and cannot be used with --headless");
        if (o.StartupTimes != null && o.Headless)
            throw new UsageException("--startup-times times the window's launch and cannot be used with --headless");
        if (o.Ride != null && o.Scene != null) throw new UsageException("--ride and --scene cannot be used together");
        if (o.Replay != null && (o.Ride != null || o.Scene != null)) throw new UsageException("--replay cannot be used with --ride or --scene");
        // Without --ride the map is not known here, so the path number has passed only the general
        // limit. With it, the ride's own map decides: on a map with 2 paths, "--ai-path 3" gets
        // through the loop if another map has 3, and is refused here.
        if (o.AiPath is { } n && o.Ride != null)
        {
            var map = GameContent.RideStarts[o.Ride].map;
            int paths = MapSceneBuilder.Layout(map).AiPaths.Count;
            if (n > paths) throw new UsageException($"--ai-path {n}: the {o.Ride} ride's map has {paths} AI paths");
        }
        return o;
    }
}
