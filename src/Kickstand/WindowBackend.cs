using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand;

/// <summary>Runs the world in a desktop window with the UI painted over the 3D view and the mix sent to the sound device.</summary>
public static class WindowBackend
{
    public static int Run(World world, ScriptedInput? script, LaunchOptions options, TextWriter stderr)
    {
        var host = new RaylibHostOptions
        {
            Width = options.Width ?? 1280,
            Height = options.Height ?? 720,
            Fullscreen = options.Fullscreen ?? false,
            ScreenshotPath = options.Screenshot,
            DataDir = options.DataDir,
            Script = script,
            Sound = !options.NoSound,
            RecordAudioPath = options.RecordAudio,
            ShouldStop = w => GameMain.ReachedLimit(w, options),
            Painters = [RaylibUiPainter.Draw],
            Listeners = [new SoundListener(options)],
        };
        return RaylibHost.Run(world, host, stderr);
    }

    sealed class SoundListener(LaunchOptions options) : IRaylibHostListener
    {
        RaylibAudioOutput? audio;

        public void Opened(World world)
        {
            try { audio = RaylibAudioOutput.Start(world, new AudioOutputOptions { UseDevice = !options.NoSound, RecordPath = options.RecordAudio }); }
            catch (Exception e) { world.Log.Write(LogLevel.Warning, $"No sound: {e.Message}"); }
        }

        public void Frame(World world) { }

        public void Closing(World world)
        {
            audio?.Stop();
            RaylibUiPainter.Unload();
        }
    }
}
