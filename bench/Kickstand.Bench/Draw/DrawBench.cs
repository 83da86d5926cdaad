using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand.Bench.Draw;

/// <summary>
/// Frames per second at 1280x720 with a field of static scenery in view, and managed bytes allocated
/// per frame after warm-up. Run under a display (xvfb-run -a -s "-screen 0 1280x720x24" ...).
///   draw [--props N] [--seconds S] [--warmup S] [--scene NAME] [--map park|beach] [--no-shadows] [--ui] [--speed M/S] [--stats] [--screenshot FILE]
/// With --scene the game's scene of that name is drawn from its own main camera instead of the test field;
/// --scene ride is the gameplay frame as a player sees it: a quick ride on --map (park by default) with
/// the bike ridden at full throttle, the rider, the AI rider, the HUD, the touch controls and the banner,
/// measured from when the ride is visible plus the warm-up;
/// --ui adds a line of interface text over the field; --speed moves the camera forward, as a ride does.
/// </summary>
public static class DrawBench
{
    public const float TargetFps = 60f;

    public static int Run(string[] args)
    {
        int props = 5000;
        double seconds = 5, warmup = 1.5;
        float speed = 0f;
        string? scene = null, screenshot = null, map = "park";
        bool shadows = true, stats = false, ui = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--props": props = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--scene": scene = Next(); break;
                case "--map": map = Next(); break;
                case "--screenshot": screenshot = Next(); break;
                case "--no-shadows": shadows = false; break;
                case "--stats": stats = true; break;
                case "--ui": ui = true; break;
                case "--speed": speed = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"draw: unknown option '{args[i]}'"); return 2;
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "kickstand-draw-bench-" + Environment.ProcessId);
        bool ride = scene == "ride";
        if (ride)
        {
            // A player past the tutorial who has answered the privacy question.
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}");
        }
        using var world = new World(new WorldOptions { Headless = false, PersistPreferences = ride, DataDir = dataDir, Seed = 1 });
        string what;
        IInputSource? script = null;
        if (ride)
        {
            if (!GameContent.RideStarts.ContainsKey(map)) { Console.Error.WriteLine($"draw: no map named '{map}' (park or beach)"); return 2; }
            GameContent.Install(world);
            GameContent.StartRide(world, map);
            // Full throttle, and a turn now and then so the view keeps changing.
            script = ScriptedInput.Parse("0.1 key down W\n6 key down D\n7 key up D\n12 key down A\n13 key up A\n");
            what = $"the ride frame on the {map}";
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

        var meter = new Meter(warmup, startsWhenRideVisible: scene == "ride");
        if (scene == "ride") meter.WatchRide(world);
        int rc = RaylibHost.Run(world, new RaylibHostOptions
        {
            VSync = false,
            Sound = false,
            ShadowMapSize = shadows ? 2048 : 0,
            ScreenshotPath = screenshot,
            ShowStats = stats,
            Listeners = [meter],
            Script = script,
            ShouldStop = w => meter.Started is double t0 && w.Time.UnscaledNowPrecise >= t0 + warmup + seconds,
        });
        if (rc != 0) return rc;
        meter.Report(what);
        return meter.P95Ms <= TargetP95Ms && meter.BytesPerFrame == 0 && meter.StepBytesPerFrame == 0 ? 0 : 1;
    }

    /// <summary>The 95th-percentile frame must fit a 60 Hz refresh: a mean hides the hitches a player sees.</summary>
    public const double TargetP95Ms = 1000.0 / 60.0;

    /// <summary>Times whole frames (step and draw) from one frame start to the next, after the warm-up.</summary>
    sealed class Meter(double warmup, bool startsWhenRideVisible) : IRaylibHostListener
    {
        /// <summary>World time the measured run starts counting its warm-up from: at once, or when the ride's loading overlay is gone.</summary>
        public double? Started { get; private set; } = startsWhenRideVisible ? null : 0;
        public double P95Ms { get; private set; } = double.MaxValue;
        readonly Stopwatch clock = new();
        readonly List<double> frameMs = new(4096);
        double lastStart = -1;
        long frameStartBytes, steppedBytes, stepBytes, drawBytes;
        bool measuring;
        public double Fps { get; private set; }
        public double BytesPerFrame { get; private set; }
        public double StepBytesPerFrame { get; private set; }

        public void Opened(World world) => clock.Start();

        public void Frame(World world)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (measuring)
            {
                frameMs.Add(now - lastStart);
                drawBytes += bytes - steppedBytes;
            }
            if (Started == null && RideVisible(world)) Started = world.Time.UnscaledNowPrecise;
            measuring = Started is double t0 && world.Time.UnscaledNowPrecise >= t0 + warmup;
            lastStart = now;
            frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Stepped(World world)
        {
            steppedBytes = GC.GetAllocatedBytesForCurrentThread();
            if (measuring) stepBytes += steppedBytes - frameStartBytes;
        }

        public void Closing(World world) { }

        bool rideVisible;

        /// <summary>The ride's set-up hides the loading overlay once the map and the bikes are in place.</summary>
        public void WatchRide(World world) =>
            EventsManager.ActiveGeneralPanels += (panel, show) =>
                rideVisible |= panel == GeneralPanels.Loading && !show && world.FindFirstActive<GameManager>() is { activeBike: not null };

        bool RideVisible(World world) => rideVisible;

        public void Report(string what)
        {
            if (frameMs.Count == 0) { Console.WriteLine("draw: no frames measured"); return; }
            var sorted = frameMs.ToArray();
            Array.Sort(sorted);
            double mean = frameMs.Average();
            int n = frameMs.Count;
            Fps = 1000.0 / mean;
            P95Ms = sorted[(int)(sorted.Length * 0.95)];
            BytesPerFrame = drawBytes / (double)n;
            StepBytesPerFrame = stepBytes / (double)n;
            var p95 = P95Ms;
            Console.WriteLine($"draw: {what} at 1280x720");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(p95 <= TargetP95Ms ? "ok  " : "FAIL")} frames {n}, p95 {p95:F2} ms (target at most {TargetP95Ms:F1}), {Fps:F1} fps, mean {mean:F2} ms, worst {sorted[^1]:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(BytesPerFrame == 0 && StepBytesPerFrame == 0 ? "ok  " : "FAIL")} allocated per frame after warm-up: {BytesPerFrame:F1} bytes drawing (target 0), {stepBytes / (double)n:F1} bytes in the world's step"));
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
