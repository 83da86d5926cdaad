using System.Diagnostics;
using System.Globalization;
using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand;

/// <summary>
/// How long a windowed launch takes to get going, in milliseconds since the process started: Main
/// entered, the game's content set up, the window open, the first frame with the loading screen on
/// it, the menu on screen (its loading overlay gone), the ride's scene loading and the ride on screen,
/// the first time of each. Written as "name ms" lines when the window closes, and logged as each is reached.
/// </summary>
public sealed class StartupTimeLog : IRaylibHostListener
{
    readonly string? path;

    public StartupTimeLog(string? path)
    {
        this.path = path;
        reached.Add("main");
        if (!double.IsNaN(mainMs)) marks.Add(("main", mainMs));
    }

    /// <summary>Taken as the first thing in Main.</summary>
    static long mainTicks;
    static double mainMs = double.NaN;

    readonly List<(string Name, double Ms)> marks = new(8);
    readonly HashSet<string> reached = new();
    GameManager? ride;
    bool rideShown, rideLoading, splashShown, menuShown, done;

    /// <summary>Notes when Main began and how long after the process started that was.</summary>
    public static void MainEntered()
    {
        mainTicks = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            mainMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            mainMs = double.NaN;
        }
    }

    /// <summary>Milliseconds since the process started (since Main when the start time is unknown).</summary>
    public static double Now()
    {
        double since = Stopwatch.GetElapsedTime(mainTicks).TotalMilliseconds;
        return double.IsNaN(mainMs) ? since : mainMs + since;
    }

    public IReadOnlyList<(string Name, double Ms)> Marks => marks;

    /// <summary>Records a point once; later calls with the same name are ignored.</summary>
    public void Mark(World world, string name)
    {
        if (!reached.Add(name)) return;
        double ms = Now();
        marks.Add((name, ms));
        world.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Start-up: {name} at {ms / 1000:F3} s after the process started (frame {world.Time.FrameCount})"));
    }

    public void Opened(World world) => Mark(world, "window");

    public void Frame(World world) { }

    static bool Loaded(World world, int buildIndex)
    {
        var scenes = world.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].BuildIndex == buildIndex) return true;
        return false;
    }

    static bool LoadingUp(World world) =>
        world.FindFirstActive<GeneralScript>()?.panels[(int)GeneralPanels.Loading]?.ActiveInHierarchy == true;

    public void Stepped(World world)
    {
        if (rideShown) return;
        if (!rideLoading && Loaded(world, GameContent.GameplayScene))
        {
            rideLoading = true;
            Mark(world, "ride-load");
        }
        if (rideLoading)
        {
            ride ??= world.FindFirstActive<GameManager>();
            rideShown = ride?.RideShown == true;
        }
    }

    public void Presented(World world)
    {
        // Once the ride has shown there is nothing more to look for, and nothing is looked at per frame.
        if (done) return;
        // The frame just shown: what is on it is what its step left.
        if (!splashShown && Loaded(world, GameContent.BootScene))
        {
            // The loading screen itself, not just its scene: a frame that shows only the clear colour does not count.
            if (LoadingUp(world))
            {
                splashShown = true;
                Mark(world, "splash");
            }
        }
        if (!menuShown && Loaded(world, GameContent.MenuScene) && !LoadingUp(world))
        {
            // The menu itself, once the loading overlay it opens under has gone.
            menuShown = true;
            Mark(world, "menu");
        }
        if (rideShown)
        {
            Mark(world, "ride");
            done = true;
        }
    }

    public void Closing(World world)
    {
        if (path == null) return;
        try
        {
            using var w = new StreamWriter(path);
            foreach (var (name, ms) in marks) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {ms:F1}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Warning, $"Cannot write the start-up times to {path}: {e.Message}");
        }
    }
}
