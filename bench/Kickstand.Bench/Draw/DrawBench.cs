using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand.Bench.Draw;

/// <summary>
/// Frames per second at 1280x720 with a field of static scenery in view, and managed bytes allocated
/// per frame after warm-up. Run under a display (xvfb-run -a -s "-screen 0 1280x720x24" ...).
///   draw [--props N] [--seconds S] [--warmup S] [--scene NAME] [--map park|beach] [--no-shadows] [--ui] [--speed M/S] [--fps N] [--stats] [--screenshot FILE] [--alloc-types] [--alloc-sources] [--crash S]
/// With --scene the game's scene of that name is drawn from its own main camera instead of the test field;
/// --scene ride is the gameplay frame a player sees (the game's quick ride on --map: bike, rider, AI rider,
/// HUD, touch controls, banner), measured from --warmup seconds after the loading overlay has gone and
/// judged on the 95th-percentile frame time and the bytes allocated per frame (step and draw);
/// --ui adds a line of interface text over the field; --speed moves the camera forward, as a ride does.
/// Frames run uncapped (no vsync, no frame cap) and are judged on their length; --fps N caps them as the
/// game does, and then the verdict uses each frame's work (step, draw, present) without the cap's wait.
/// --alloc-types lists the runtime's allocation samples by type; --alloc-sources lists which ticks,
/// systems and routines of the world's step, and which part of the drawing, allocated in the measured frames.
/// --crash S (with --scene ride) throws the player off S seconds into the measured frames and reports the
/// crash frame and the second after it (time and bytes; --alloc-sources then lists only what they allocated).
/// </summary>
public static class DrawBench
{
    public const float TargetFps = 60f;
    public const double TargetRideP95Ms = 16.7;
    /// <summary>Most resident memory a ride may take, window, GL driver and all.</summary>
    public const double TargetRidePeakMb = 300;

    public static int Run(string[] args)
    {
        int props = 5000, fpsCap = 0;
        double crashAt = -1;
        double seconds = 5, warmup = 1.5;
        float speed = 0f;
        string? scene = null, screenshot = null, map = "park";
        bool shadows = true, stats = false, ui = false, allocTypes = false, allocSources = false, warmupSet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--props": props = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); warmupSet = true; break;
                case "--scene": scene = Next(); break;
                case "--map": map = Next(); break;
                case "--screenshot": screenshot = Next(); break;
                case "--no-shadows": shadows = false; break;
                case "--stats": stats = true; break;
                case "--alloc-types": allocTypes = true; break;
                case "--alloc-sources": allocSources = true; break;
                case "--ui": ui = true; break;
                case "--fps": fpsCap = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--speed": speed = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--crash": crashAt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"draw: unknown option '{args[i]}'"); return 2;
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "kickstand-draw-bench-" + Environment.ProcessId);
        using var world = new World(new WorldOptions { Headless = false, PersistPreferences = false, DataDir = dataDir, Seed = 1 });
        string what;
        Func<World, bool> ready = w => w.Time.UnscaledNowPrecise >= warmup;
        bool ride = scene == "ride";
        // A ride's first seconds still make one-off things (texts, sounds, shadow maps) worth leaving out.
        if (ride && !warmupSet) warmup = 2;
        if (ride)
        {
            GameContent.Install(world);
            if (!GameContent.RideStarts.ContainsKey(map)) { Console.Error.WriteLine($"draw: no map '{map}' (park or beach)"); return 2; }
            // A returning player: the privacy choice was made on an earlier run.
            GamePrefs.Privacy = 1;
            // ... and was asked for a rating then: the crash's rating dialog is a one-off of its own.
            if (crashAt >= 0) Prefs.SetInt(AdConstants.RateKey, 0);
            GameContent.StartRide(world, map);
            GameManager? gm = null;
            double shownAt = -1;
            ready = w =>
            {
                if (shownAt < 0)
                {
                    gm ??= w.FindFirstActive<GameManager>();
                    if (gm?.RideShown == true) shownAt = w.Time.UnscaledNowPrecise;
                    else return false;
                }
                return w.Time.UnscaledNowPrecise >= shownAt + warmup;
            };
            what = $"the ride on the {map}";
        }
        else if (scene != null)
        {
            GameContent.Install(world);
            if (!world.Scenes.IsRegistered(scene)) { Console.Error.WriteLine($"draw: no scene named '{scene}'"); return 2; }
            world.Scenes.LoadScene(scene);
            what = $"scene '{scene}'";
        }
        else
        {
            world.Scenes.Register(-100, "draw-bench", s => DrawBenchScene.Build(props, ui, speed));
            world.Scenes.LoadScene("draw-bench");
            what = $"{props} static props";
        }

        if (crashAt >= 0 && !ride) { Console.Error.WriteLine("draw: --crash needs --scene ride"); return 2; }
        var meter = new Meter(ready, fpsCap);
        var crash = crashAt >= 0 ? new CrashWatch(meter, crashAt) : null;
        if (allocSources) world.Allocations = new AllocationLedger { Counting = false };
        using var types = allocTypes ? new AllocationTypes(meter) : null;
        int rc = RaylibHost.Run(world, new RaylibHostOptions
        {
            VSync = false,
            // Uncapped unless asked: a 60 fps cap would time its own waits, not the frame's work.
            FrameCap = fpsCap,
            Sound = false,
            ShadowMapSize = shadows ? 2048 : 0,
            ScreenshotPath = screenshot,
            ShowStats = stats,
            Listeners = crash != null ? [meter, crash] : [meter],
            ShouldStop = w => meter.MeasuredSeconds(w) >= seconds && crash?.Done != false,
            // The ride as a player has it: held on the throttle, the rider's weight a little back.
            Script = ride ? new ScriptedInput([new ScriptedInput.KeyEvent(0, Key.W, true)]) : null,
        });
        if (rc != 0) return rc;
        meter.Report(what, ride);
        crash?.Report();
        types?.Report();
        if (world.Allocations != null)
        {
            Console.WriteLine("  what the world's step and the drawing allocated in the measured frames:");
            world.Allocations.Write(Console.Out);
        }
        if (ride)
        {
            // The process's high-water mark (VmHWM on Linux): the GL driver's heap and code count too.
            double peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            bool memoryOk = peakMb < TargetRidePeakMb;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  peak resident memory {peakMb:F0} MB (target < {TargetRidePeakMb:F0}){(memoryOk ? "" : " MISSED")}"));
            if (crash != null) return crash.Ok && memoryOk ? 0 : 1;
            return meter.P95Ms <= TargetRideP95Ms && meter.BytesPerFrame == 0 && meter.StepBytesPerFrame == 0 && memoryOk ? 0 : 1;
        }
        return meter.Fps >= TargetFps && meter.BytesPerFrame == 0 ? 0 : 1;
    }

    /// <summary>
    /// Times whole frames from one frame start to the next after the warm-up, and each frame's work:
    /// its step, its drawing and its present, leaving out any frame-cap wait.
    /// </summary>
    sealed class Meter(Func<World, bool> ready, int fpsCap) : IRaylibHostListener
    {
        readonly Stopwatch clock = new();
        readonly List<double> frameMs = new(4096), workMs = new(4096);
        double lastStart = -1, frameStart, stepped, drawn, stepSum, drawSum, presentSum;
        long frameStartBytes, steppedBytes, stepBytes, drawBytes;
        bool measuring, counted, pending;
        double pendingPresented;
        double measureFrom = -1, cpuMs;
        readonly Process self = Process.GetCurrentProcess();
        TimeSpan cpuFrom;
        public double Fps { get; private set; }
        public double BytesPerFrame { get; private set; }
        public double StepBytesPerFrame { get; private set; }
        /// <summary>The judged 95th percentile: the frame time when uncapped, else the work time.</summary>
        public double P95Ms { get; private set; }

        public bool Measuring => measuring;
        public double MeasuredSeconds(World world) => measureFrom < 0 ? 0 : world.Time.UnscaledNowPrecise - measureFrom;

        public void Opened(World world) => clock.Start();

        public void Frame(World world)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (measuring)
            {
                frameMs.Add(now - lastStart);
                drawBytes += bytes - steppedBytes;
                // The last frame's work waited for this frame to start: a run's final frame (its screenshot) is in neither list.
                if (pending)
                {
                    workMs.Add(pendingPresented - frameStart);
                    stepSum += stepped - frameStart;
                    drawSum += drawn - stepped;
                    presentSum += pendingPresented - drawn;
                    pending = false;
                }
            }
            if (!measuring && ready(world))
            {
                measuring = true;
                measureFrom = world.Time.UnscaledNowPrecise;
                cpuFrom = self.TotalProcessorTime;
                if (world.Allocations != null) world.Allocations.Counting = true;
            }
            counted = measuring;
            lastStart = frameStart = now;
            frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Stepped(World world)
        {
            stepped = clock.Elapsed.TotalMilliseconds;
            steppedBytes = GC.GetAllocatedBytesForCurrentThread();
            if (measuring) stepBytes += steppedBytes - frameStartBytes;
        }

        public void Drawn(World world) => drawn = clock.Elapsed.TotalMilliseconds;

        public void Presented(World world)
        {
            if (!counted) return;
            pendingPresented = clock.Elapsed.TotalMilliseconds;
            pending = true;
        }

        public void Closing(World world)
        {
            self.Refresh();
            cpuMs = (self.TotalProcessorTime - cpuFrom).TotalMilliseconds;
        }

        static double P95(List<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        }

        public void Report(string what, bool byP95)
        {
            if (frameMs.Count == 0 || workMs.Count == 0) { Console.WriteLine("draw: no frames measured"); return; }
            double mean = frameMs.Average(), worst = frameMs.Max();
            int n = frameMs.Count, w = workMs.Count;
            Fps = 1000.0 / mean;
            BytesPerFrame = drawBytes / (double)n;
            StepBytesPerFrame = stepBytes / (double)n;
            double p95 = P95(frameMs), workP95 = P95(workMs);
            // Capped, a frame's length is the cap's: only its work says what the frame costs.
            P95Ms = fpsCap > 0 ? workP95 : p95;
            var ic = CultureInfo.InvariantCulture;
            Console.WriteLine($"draw: {what} at 1280x720, " + (fpsCap > 0 ? $"frames capped at {fpsCap} fps (judged on work time)" : "uncapped, no vsync (judged on frame time)"));
            Console.WriteLine(byP95
                ? string.Create(ic, $"  frames {n}, {Fps:F1} fps, mean {mean:F2} ms, p95 {p95:F2} ms{(fpsCap > 0 ? "" : $" (target {TargetRideP95Ms})")}, worst {worst:F2} ms")
                : string.Create(ic, $"  frames {n}, {Fps:F1} fps (target {TargetFps}), mean {mean:F2} ms, p95 {p95:F2} ms, worst {worst:F2} ms"));
            Console.WriteLine(string.Create(ic,
                $"  work per frame: mean {workMs.Average():F2} ms (step {stepSum / w:F2}, draw {drawSum / w:F2}, present {presentSum / w:F2}), p95 {workP95:F2} ms{(fpsCap > 0 && byP95 ? $" (target {TargetRideP95Ms})" : "")}, worst {workMs.Max():F2} ms"));
            // The processor time of every thread (the rasterizer's too) per frame: less swayed by the machine's load than the clock.
            Console.WriteLine(string.Create(ic, $"  processor time per frame, all threads: {cpuMs / n:F2} ms"));
            Console.WriteLine(string.Create(ic,
                $"  allocated per frame after warm-up: {BytesPerFrame:F1} bytes drawing (target 0), {StepBytesPerFrame:F1} bytes in the world's step{(byP95 ? " (target 0)" : "")}"));
            Console.WriteLine(string.Create(ic, $"  machine load {BenchHost.MachineLoad()}"));
        }
    }

    /// <summary>
    /// Throws the player off at a moment of the measured ride and times the crash frame (the ragdoll
    /// appears and is drawn in it) and the second after it, with what each allocated.
    /// </summary>
    sealed class CrashWatch(Meter meter, double at) : IRaylibHostListener
    {
        /// <summary>No frame of the crash may hitch past this (the ride's own limit after the loading overlay).</summary>
        public const double HitchMs = 50;
        const int Frames = 60;
        readonly Stopwatch clock = new();
        readonly double[] ms = new double[Frames], stepMs = new double[Frames];
        readonly long[] stepBytes = new long[Frames], drawBytes = new long[Frames];
        int index = -1;
        bool crashed, measuring;
        double start;
        long startBytes, steppedBytes;

        public bool Ok { get; private set; }
        public bool Done => index >= Frames;

        public void Opened(World world) => clock.Start();

        public void Frame(World world)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (index >= 0 && index < Frames)
            {
                ms[index] = now - start;
                drawBytes[index] = bytes - steppedBytes;
            }
            if (index >= 0) index++;
            if (index >= Frames && world.Allocations != null) world.Allocations.Counting = false;
            if (meter.Measuring && !measuring)
            {
                measuring = true;
                // Only the crash's frames count in the sources' list.
                if (world.Allocations != null) world.Allocations.Counting = false;
            }
            if (measuring && !crashed && meter.MeasuredSeconds(world) >= at)
            {
                crashed = true;
                var status = world.FindFirstActive<GameManager>()?.activeBike?.GetComponent<TorqScripts.MotoStatus>();
                if (status == null) { Console.WriteLine("FAIL no player's bike to throw off"); return; }
                // In the step, as a hit would: what the crash sets off counts in the step's time and bytes.
                world.Post(() =>
                {
                    if (!status.LevelFail(TorqScripts.MotoStatus.CauseBikeHit)) Console.WriteLine("FAIL the player could not be thrown off");
                });
                index = 0;
                if (world.Allocations != null) world.Allocations.Counting = true;
            }
            start = now;
            startBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Stepped(World world)
        {
            steppedBytes = GC.GetAllocatedBytesForCurrentThread();
            if (index >= 0 && index < Frames)
            {
                stepBytes[index] = steppedBytes - startBytes;
                stepMs[index] = clock.Elapsed.TotalMilliseconds - start;
            }
        }

        public void Closing(World world) { }

        public void Report()
        {
            if (index < Frames) { Console.WriteLine("FAIL the crash's second was not all measured"); return; }
            var ic = CultureInfo.InvariantCulture;
            double worst = ms.Max();
            long step = stepBytes.Sum(), draw = drawBytes.Sum();
            Ok = worst <= HitchMs;
            Console.WriteLine(string.Create(ic, $"  crash at {at:F1} s: the crash frame {ms[0]:F2} ms (step {stepMs[0]:F2} ms), {stepBytes[0]} B in the step, {drawBytes[0]} B drawing; then {ms[1]:F2}, {ms[2]:F2}, {ms[3]:F2} ms"));
            Console.WriteLine(string.Create(ic, $"{(Ok ? "ok  " : "FAIL")} the crash's second: worst frame {worst:F2} ms (limit {HitchMs}; frame {Array.IndexOf(ms, worst)} after the crash's), {step} B in the step, {draw} B drawing, mean {ms.Average():F2} ms"));
        }
    }

    /// <summary>What the measured frames allocate, by type, from the runtime's allocation samples (about one per 100 KB).</summary>
    sealed class AllocationTypes(Meter meter) : System.Diagnostics.Tracing.EventListener
    {
        readonly Dictionary<string, int> counts = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || !meter.Measuring || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        public void Report()
        {
            lock (counts)
                foreach (var (name, n) in counts.OrderByDescending(kv => kv.Value).Take(15))
                    Console.WriteLine($"  allocation samples {n,5}  {name}");
        }
    }

}

/// <summary>The benchmark's field: rolling ground and a spread of boxes, posts, rocks and trees, all static.</summary>
public static class DrawBenchScene
{
    public static void Build(int props, bool ui = false, float speed = 0f)
    {
        var rng = new Random(7);
        const int n = 97;
        const float cell = 2.5f;
        var origin = new Vector3(-(n - 1) * cell / 2, 0, -20);
        float Height(float x, float z) => MathF.Sin(x * 0.06f) * MathF.Cos(z * 0.05f) * 1.2f;
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            h[i, j] = Height(origin.X + i * cell, origin.Z + j * cell);
        var grass = TextureGenerator.Noise(256, Color.Hex("#4a7a2c"), Color.Hex("#86b356"), seed: 3, speckle: 0.12f);
        var ground = new SceneObject("ground");
        MeshRenderer.Add(ground, MeshBuilder.Heightfield(h, cell, cell, origin), new Material(Color.White, grass) { TextureScale = new Vector2(0.2f) }, isStatic: true);

        var box = MeshBuilder.Box(Vector3.One, new Vector3(0, 0.5f, 0));
        // Faceted, as the game's low-poly scenery is.
        var post = MeshBuilder.Faceted(MeshBuilder.Cylinder(0.12f, 1.2f, 6));
        var rock = MeshBuilder.Faceted(MeshBuilder.Sphere(0.6f, 6, 4));
        var crown = MeshBuilder.Faceted(MeshBuilder.Cylinder(1.1f, 2.6f, 7, topRadius: 0f));
        var trunk = MeshBuilder.Faceted(MeshBuilder.Cylinder(0.18f, 1.6f, 5));
        Material[] paints = [new(Color.Hex("#c94c3c")), new(Color.Hex("#e0a43a")), new(Color.Hex("#4f8fc0")), new(Color.Hex("#e9e2cf")), new(Color.Hex("#7d6a58"))];
        var stone = new Material(Color.Hex("#8f8c86"));
        var leaves = new Material(Color.Hex("#2f6a32"));
        var bark = new Material(Color.Hex("#6a4a30"));
        var wood = new Material(Color.Hex("#9b7650"));

        for (int k = 0; k < props; k++)
        {
            // In front of the camera, spread over a widening wedge out to the fog.
            float depth = 6f + MathF.Sqrt(rng.NextSingle()) * 190f;
            float x = (rng.NextSingle() * 2 - 1) * (8f + depth * 0.72f);
            float z = depth;
            var o = new SceneObject("prop");
            o.Transform.Position = new Vector3(x, Height(x, z), z);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
            int kind = k % 10;
            if (kind < 5)
            {
                o.Transform.LocalScale = new Vector3(0.6f + rng.NextSingle() * 1.6f, 0.5f + rng.NextSingle() * 2.5f, 0.6f + rng.NextSingle() * 1.6f);
                MeshRenderer.Add(o, box, paints[k % paints.Length], isStatic: true);
            }
            else if (kind < 7)
            {
                MeshRenderer.Add(o, post, wood, isStatic: true);
            }
            else if (kind < 8)
            {
                o.Transform.LocalScale = new Vector3(1f + rng.NextSingle(), 0.7f + rng.NextSingle() * 0.6f, 1f + rng.NextSingle());
                MeshRenderer.Add(o, rock, stone, isStatic: true);
            }
            else if (kind < 9)
            {
                MeshRenderer.Add(o, crown, leaves, isStatic: true);
                o.Transform.Position += new Vector3(0, 2.4f, 0);
            }
            else
            {
                MeshRenderer.Add(o, trunk, bark, isStatic: true);
                o.Transform.Position += new Vector3(0, 0.8f, 0);
            }
        }

        // A line of UI text over the scene, drawn by the same painter the game's panels use.
        if (ui) AddTitle($"{props} PROPS");

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6f, -6f);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 40f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        cam.AddComponent<Sway>().Speed = speed;
    }

    static void AddTitle(string text)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var title = canvas.AddChild("title");
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1400, 110));
        var label = title.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 72;
        label.Color = Color.White;
        label.Shadow = true;
    }

    /// <summary>Turns the camera slowly from side to side so culling and the shadow box move every frame.</summary>
    sealed class Sway : Behaviour
    {
        /// <summary>Forward speed in metres per second (0: stand still); after 150 m the camera starts over.</summary>
        public float Speed;
        Quaternion rest;
        Vector3 start;
        protected internal override void Started()
        {
            rest = Transform.Rotation;
            start = Transform.Position;
        }

        protected internal override void FrameTick()
        {
            Transform.Rotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(Time.UnscaledNow * 0.5f) * 0.25f);
            if (Speed > 0) Transform.Position = start + new Vector3(0, 0, Time.UnscaledNow * Speed % 150f);
        }
    }
}
