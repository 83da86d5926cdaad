/*
 * Opens a desktop window, runs a world's frame loop in it and tears everything down again. Run
 * probes the display, creates the window, then brings up the renderer, sound, input and listeners
 * before handing control to FrameLoop; its last finally block closes them while the window still
 * exists. Each pass of the loop handles window keys, steps the world, draws and presents, calling
 * the listeners between those stages. The loop feeds its timings to FrameStats, which averages
 * them for the overlay. Exceptions from listeners and painters are logged and do not end the loop.
 */
using System.Diagnostics;
using System.Globalization;
using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window: polls the devices, steps the frame loop on the real clock, draws the
/// main camera's view, then the painters (UI) and the stats overlay. Alt+Enter or F11 toggle fullscreen,
/// F12 saves a screenshot, F7 shows the stats. Focus loss and regain reach components as app pause and resume.
/// </summary>
public static class RaylibHost
{
    /// <summary>Runs until the window closes, the game quits or <see cref="RaylibHostOptions.ShouldStop"/> says so. Returns the exit code.</summary>
    public static int Run(World world, RaylibHostOptions options, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        // Raylib crashes the process when the display cannot be opened, so look before it leaps.
        if (!DisplayProbe.CanOpen(out var why))
        {
            errors.WriteLine($"Kickstand: cannot open a window: {why}");
            return 1;
        }
        SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = RL.ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= RL.ConfigFlags.VSyncHint;
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        SetConfigFlags(flags);
        // Raylib saves its own F12 screenshots into the working folder it sees when the window opens;
        // let it see a scratch folder, deleted at the end, so only our named screenshots remain.
        var scratch = Directory.CreateTempSubdirectory("kickstand-window-");
        // The working directory belongs to the whole process. It is put back right after the
        // window opens, so relative recording and screenshot paths used later resolve against the
        // folder the game was started in.
        var workingDir = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = scratch.FullName;
            // Smaller requests are raised to 320 by 200, the same minimum set for resizing below:
            // a width of 100 opens at 320.
            InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), options.Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            errors.WriteLine($"Kickstand: cannot open a window: the graphics library did not load ({e.Message})");
            DeleteScratch(scratch);
            return 1;
        }
        finally
        {
            Environment.CurrentDirectory = workingDir;
        }
        if (!IsWindowReady())
        {
            errors.WriteLine("Kickstand: cannot open a window (is a display available? set DISPLAY, or run with --headless)");
            // The try block that owns the cleanup has not been entered yet, so this exit removes
            // the folder itself.
            DeleteScratch(scratch);
            return 1;
        }

        RaylibRenderer? renderer = null;
        RaylibAudioOutput? audio = null;
        // Holds just the listeners whose Opened call returned. One that threw gets no frame
        // callbacks and no Closing.
        var listenersOpened = new List<IRaylibHostListener>();
        try
        {
            SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game (pause, back)
            SetWindowMinSize(320, 200);
            if (options.Fullscreen) ToggleBorderlessWindowed();
            // A renderer that cannot start ends the run with code 1, but the return still passes
            // through the finally block, which closes the window with renderer left null.
            try { renderer = new RaylibRenderer(options.ShadowMapSize); }
            catch (InvalidOperationException e)
            {
                errors.WriteLine($"Kickstand: {e.Message}");
                return 1;
            }
            world.MakeCurrent();
            world.GetSystem<PictureStudio>().Backend = renderer;
            // Sound is optional: on an exception audio stays null, a warning is logged and the
            // game runs on.
            try { audio = RaylibAudioOutput.Start(world, new AudioOutputOptions { UseDevice = options.Sound, RecordPath = options.RecordAudioPath }); }
            catch (Exception e) { world.Log.Write(LogLevel.Warning, $"No sound: {e.Message}"); }
            using var devices = new RaylibInput();
            world.Input.Rumble = new RaylibRumble();
            world.InputSource = options.Script != null ? new CompositeInput(devices, options.Script) : devices;
            foreach (var l in options.Listeners)
            {
                try { l.Opened(world); listenersOpened.Add(l); }
                catch (Exception e) { world.Log.Write(LogLevel.Error, $"{l.GetType().Name} failed to open: {e.Message}"); }
            }
            var loop = new FrameLoop(world, options, renderer, listenersOpened);
            loop.Run();
            return 0;
        }
        finally
        {
            // Listeners close first, while sound, renderer and window still exist. Each call has
            // its own catch, so one failure does not keep the rest from closing.
            foreach (var l in listenersOpened)
            {
                try { l.Closing(world); }
                catch (Exception e) { world.Log.Write(LogLevel.Error, $"{l.GetType().Name} failed to close: {e.Message}"); }
            }
            try { audio?.Stop(); }
            catch (Exception e) { world.Log.Write(LogLevel.Error, $"Sound output failed to stop: {e.Message}"); }
            RaylibUiPainter.Unload();
            // Detaches the renderer before it is disposed, so the studio is not left holding a
            // dead one.
            if (renderer != null) world.GetSystem<PictureStudio>().Backend = null;
            renderer?.Dispose();
            // Destroys the GL context, so whatever frees GPU resources has to run above this line.
            CloseWindow();
            DeleteScratch(scratch);
        }
    }

    static void DeleteScratch(DirectoryInfo dir)
    {
        // Best effort: a folder that is locked or protected stays behind, and the exit code is
        // unaffected.
        try { dir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Saves what has been drawn so far this frame (call before the frame ends) as a PNG.</summary>
    internal static bool SaveFrame(string path, World world)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RL.Rlgl.DrawRenderBatchActive(); // 2-D draws are batched; put them on screen before reading it
            var image = LoadImageFromScreen();
            // Export reports failure through its result rather than an exception, so both this
            // flag and the catch below lead to a logged error and false.
            bool ok = ExportImage(image, full);
            // The pixels are in unmanaged memory the garbage collector does not see, so they are
            // freed whether or not the export worked.
            UnloadImage(image);
            if (ok) world.Log.Write(LogLevel.Info, $"Screenshot saved to {full}");
            else world.Log.Write(LogLevel.Error, $"Could not write the screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Write(LogLevel.Error, $"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    sealed class FrameLoop(World world, RaylibHostOptions options, RaylibRenderer renderer, List<IRaylibHostListener> listeners)
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly FrameStats stats = new();
        bool showStats = options.ShowStats;
        readonly WindowPacer pacer = new();
        /// <summary>
        /// Counts failures over the whole run, not in a row: with the modulo 600 below, the 1st,
        /// 601st and 1201st are logged.
        /// </summary>
        int drawFailures;
        /// <summary>
        /// Set by the screenshot key at the start of a frame and used up once that same frame is
        /// drawn, since the pixels do not exist when the key is read.
        /// </summary>
        string? pendingShot;
        /// <summary>
        /// Known only after EndDrawing, by which time the overlay is drawn, so the statistics carry
        /// the previous frame's value.
        /// </summary>
        double presentTime;

        public void Run()
        {
            double last = clock.Elapsed.TotalSeconds;
            bool stop = false;
            while (!stop)
            {
                if (WindowShouldClose()) { world.Log.Write(LogLevel.Info, "Window closed"); break; }
                double now = clock.Elapsed.TotalSeconds;
                double measured = now - last;
                // Updated before the minimized check, so time spent minimized is dropped pass by
                // pass instead of arriving as one huge frame on return.
                last = now;

                if (IsWindowMinimized())
                {
                    // Nothing to see: hold the game still and keep the machine cool until it comes back.
                    pacer.Focus(world, false);
                    pacer.Restored();
                    // EndDrawing normally polls events, and this branch skips it. Without this
                    // call the loop would not learn that the window was restored or closed.
                    PollInputEvents();
                    WaitTime(0.05);
                    continue;
                }
                long windowBytes = world.Allocations?.Begin() ?? 0;
                HandleWindowKeys();
                pacer.Focus(world, IsWindowFocused());
                float dt = pacer.FrameTime(measured);
                // Refreshed ahead of the step, so the world sees a resize or fullscreen switch in
                // the same frame it is drawn at that size.
                world.Screen.Width = GetRenderWidth();
                world.Screen.Height = GetRenderHeight();
                world.Allocations?.End("Window", typeof(RaylibHost), windowBytes);
                for (int i = 0; i < listeners.Count; i++) SafeCall(listeners[i], Phase.Frame);

                var stepStart = clock.Elapsed.TotalSeconds;
                world.Step(dt);
                var stepTime = clock.Elapsed.TotalSeconds - stepStart;
                // Does not leave the loop at once: the current frame is still drawn and presented,
                // which the final screenshot below depends on.
                stop = world.QuitRequested || (options.ShouldStop?.Invoke(world) ?? false);
                for (int i = 0; i < listeners.Count; i++) SafeCall(listeners[i], Phase.Stepped);

                var drawStart = clock.Elapsed.TotalSeconds;
                var ledger = world.Allocations;
                long bytes = ledger?.Begin() ?? 0;
                BeginDrawing();
                // Running out of memory is not caught here; it leaves the loop and ends the run
                // through the cleanup in the outer Run.
                try { renderer.Draw(world, GetRenderWidth(), GetRenderHeight()); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Keep the game running on a broken frame; say so once in a while, not every frame.
                    if (drawFailures++ % 600 == 0) world.Log.Write(LogLevel.Error, $"Drawing the world failed: {e}");
                    renderer.Recover();
                }
                ledger?.End("Draw", typeof(RaylibRenderer), bytes);
                bytes = ledger?.Begin() ?? 0;
                SafePaint(RaylibUiPainter.Draw);
                ledger?.End("Draw", typeof(RaylibUiPainter), bytes);
                bytes = ledger?.Begin() ?? 0;
                for (int i = 0; i < options.Painters.Count; i++) SafePaint(options.Painters[i]);
                ledger?.End("Painters", typeof(RaylibHostOptions), bytes);
                // This span runs until after EndDrawing, so allocations by the overlay,
                // screenshots and Drawn listeners are booked under "Present".
                bytes = ledger?.Begin() ?? 0;
                // Taken before the overlay and screenshots, so their cost does not show up as draw
                // time.
                var drawTime = clock.Elapsed.TotalSeconds - drawStart;
                stats.Add(dt, (float)stepTime, (float)drawTime, (float)presentTime, world.Time.PhysicsTicksThisFrame);
                if (showStats) stats.Draw(renderer.Stats);
                // Comes after the overlay, so a screenshot includes it when it is showing.
                if (pendingShot != null) { SaveFrame(pendingShot, world); pendingShot = null; }
                // Reached only when the game or ShouldStop ends the run. Closing the window breaks
                // out at the top of the loop and saves no such picture.
                if (stop && options.ScreenshotPath != null) SaveFrame(options.ScreenshotPath, world);
                for (int i = 0; i < listeners.Count; i++) SafeCall(listeners[i], Phase.Drawn);
                var presentStart = clock.Elapsed.TotalSeconds;
                EndDrawing();
                // Includes any wait for vertical sync, so a high value need not mean the frame was
                // expensive.
                presentTime = clock.Elapsed.TotalSeconds - presentStart;
                ledger?.End("Present", typeof(RaylibHost), bytes);
                for (int i = 0; i < listeners.Count; i++) SafeCall(listeners[i], Phase.Presented);
                if (options.FrameCap > 0)
                {
                    // Vsync usually paces the loop already; where it does not (some virtual displays) this
                    // keeps a loading screen from spinning a core at hundreds of frames a second.
                    double left = 1.0 / options.FrameCap - (clock.Elapsed.TotalSeconds - now);
                    // A cap of 50 allows 20 ms a frame; if 12 ms have passed since the frame
                    // began, 8 ms are waited. A remainder of 1 ms or less is skipped.
                    if (left > 0.001) WaitTime(left);
                }
            }
        }

        void HandleWindowKeys()
        {
            bool alt = IsKeyDown(RL.KeyboardKey.LeftAlt) || IsKeyDown(RL.KeyboardKey.RightAlt);
            if (HostButtons.Pressed(world, HostButtons.Fullscreen, HostButtons.FullscreenKey) || (alt && IsKeyPressed(RL.KeyboardKey.Enter)))
            {
                ToggleBorderlessWindowed();
                pacer.Restored();
                world.Log.Write(LogLevel.Info, IsWindowState(RL.ConfigFlags.BorderlessWindowMode) ? "Fullscreen" : "Windowed");
            }
            if (HostButtons.Pressed(world, HostButtons.Stats, HostButtons.StatsKey)) showStats = !showStats;
            if (HostButtons.Pressed(world, HostButtons.Screenshot, HostButtons.ScreenshotKey))
            {
                var dir = Path.Combine(options.DataDir ?? world.DataDir, "screenshots");
                // Milliseconds keep shots taken within one second apart, and the invariant culture
                // keeps the digits and calendar the same on each machine.
                pendingShot = Path.Combine(dir, "kickstand-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            }
        }

        /// <summary>
        /// Lets one guarded method serve the four callbacks without creating a capturing lambda for
        /// each call in each frame.
        /// </summary>
        enum Phase { Frame, Stepped, Drawn, Presented }

        /// <summary>
        /// A listener that throws stays in the list and is called again in the next phase, so a
        /// lasting fault logs an error each time.
        /// </summary>
        void SafeCall(IRaylibHostListener l, Phase phase)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Frame: l.Frame(world); break;
                    case Phase.Stepped: l.Stepped(world); break;
                    case Phase.Drawn: l.Drawn(world); break;
                    default: l.Presented(world); break;
                }
            }
            catch (Exception e) { world.Log.Write(LogLevel.Error, $"{l.GetType().Name} failed: {e.Message}"); }
        }

        void SafePaint(Action<World> p)
        {
            try { p(world); }
            catch (Exception e) { world.Log.Write(LogLevel.Error, $"Drawing {p.Method.Name} failed: {e.Message}"); }
        }
    }

    /// <summary>The F7 overlay: smoothed frames per second, frame and step time, physics ticks per frame.</summary>
    sealed class FrameStats
    {
        const int Window = 60;
        /// <summary>
        /// Four rings that share one write position, so a given index holds values from the same
        /// Add call.
        /// </summary>
        readonly float[] frameTimes = new float[Window], stepTimes = new float[Window], drawTimes = new float[Window], presentTimes = new float[Window];
        int count, next, ticks;

        public void Add(float dt, float step, float draw, float present, int physicsTicks)
        {
            frameTimes[next] = dt;
            stepTimes[next] = step;
            drawTimes[next] = draw;
            presentTimes[next] = present;
            // Wraps from 59 to 0, so from the 61st call on the oldest sample is overwritten, while
            // count stays at 60.
            next = (next + 1) % Window;
            count = Math.Min(count + 1, Window);
            ticks = physicsTicks;
        }

        float Mean(float[] values)
        {
            float sum = 0;
            // Until the rings are full they are filled from index 0, so the first count slots are
            // the valid ones. Their order does not matter to a mean.
            for (int i = 0; i < count; i++) sum += values[i];
            // With no samples yet this divides 0 by 1 and gives 0.
            return sum / Math.Max(count, 1);
        }

        public void Draw(in RenderStats r)
        {
            // The frame rate is derived from the mean time, not averaged itself: frames of 10 and
            // 30 ms average 20 ms and show as 50 fps.
            float ft = Mean(frameTimes);
            var ic = CultureInfo.InvariantCulture;
            DrawRectangle(8, 8, 480, 92, new RL.Color(0, 0, 0, 160));
            // Written into a stack buffer: the overlay must not add garbage to the frames it measures.
            Span<byte> text = stackalloc byte[160];
            // DrawText expects a C string, hence the closing \0. The three lines share the buffer,
            // which works because each is drawn before the next is written.
            Line(text, 14, System.Text.Unicode.Utf8.TryWrite(text, ic, $"{(ft > 0 ? 1f / ft : 0f):F0} fps   {ft * 1000f:F1} ms frame   physics ticks {ticks}\0", out _));
            Line(text, 40, System.Text.Unicode.Utf8.TryWrite(text, ic, $"step {Mean(stepTimes) * 1000f:F1}   draw {Mean(drawTimes) * 1000f:F1}   present {Mean(presentTimes) * 1000f:F1} ms\0", out _));
            Line(text, 66, System.Text.Unicode.Utf8.TryWrite(text, ic, $"draws {r.DrawCalls}   tris {r.Triangles / 1000}k   batches {r.StaticBatchesDrawn}/{r.StaticBatches} ({r.StaticObjectsDrawn} objects)\0", out _));
        }

        static unsafe void Line(Span<byte> text, int y, bool written)
        {
            // False means the text did not fit in 160 bytes. It may then lack its terminator, and
            // DrawText would read past the buffer, so the line is left out.
            if (!written) return;
            fixed (byte* p = text) DrawText((sbyte*)p, 16, y, 20, RL.Color.White);
        }
    }
}
