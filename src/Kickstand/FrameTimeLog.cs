using System.Diagnostics;
using System.Globalization;
using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand;

/// <summary>
/// Times every windowed frame, from one frame's start to the next, and writes them when the window
/// closes: "ms loading" while the ride is not yet on screen, "ms ride" once it is.
/// </summary>
public sealed class FrameTimeLog(string path) : IRaylibHostListener
{
    readonly Stopwatch clock = new();
    readonly List<(double Ms, bool Ride)> frames = new(8192);
    GameManager? ride;
    bool shown, started;
    double last;

    public void Opened(World world) => clock.Start();

    public void Frame(World world)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        // The frame that just ended showed what its step left: the ride, or not yet.
        if (started) frames.Add((now - last, shown));
        started = true;
        last = now;
    }

    public void Stepped(World world)
    {
        // Looked for until the ride shows, then no more: the search walks the scene every frame.
        if (shown) return;
        ride ??= world.FindFirstActive<GameManager>();
        shown = ride?.RideShown == true;
    }

    public void Closing(World world)
    {
        try
        {
            using var w = new StreamWriter(path);
            foreach (var (ms, isRide) in frames)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ms:F2} {(isRide ? "ride" : "loading")}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Warning, $"Cannot write the frame times to {path}: {e.Message}");
        }
    }
}
