/*
 * Turns the launch options into settings for RaylibHost, which then drives the world and whose
 * result becomes the exit code of the run.
 */
using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand;

/// <summary>Runs the world in a desktop window; the host paints the interface and runs the sound output.</summary>
public static class WindowBackend
{
    /// <summary>
    /// Unset options fall back to 1280 by 720, not fullscreen. ShouldStop applies the same limits
    /// as a headless run. The start-up log, already holding its "content" mark, listens on every
    /// windowed run; frame times are collected only when a path was given.
    /// </summary>
    public static int Run(World world, ScriptedInput? script, LaunchOptions options, StartupTimeLog startup, TextWriter stderr) =>
        RaylibHost.Run(world, new RaylibHostOptions
        {
            Width = options.Width ?? 1280,
            Height = options.Height ?? 720,
            Fullscreen = options.Fullscreen ?? false,
            ScreenshotPath = options.Screenshot,
            DataDir = options.DataDir,
            Script = script,
            Sound = !options.NoSound,
            FrameCap = options.Fps,
            RecordAudioPath = options.RecordAudio,
            ShouldStop = w => GameMain.ReachedLimit(w, options),
            Listeners = options.FrameTimes != null ? [startup, new FrameTimeLog(options.FrameTimes)] : [startup],
        }, stderr);
}
