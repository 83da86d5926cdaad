using System.Diagnostics;
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Bench.Soak;

/// <summary>What a soak saw; <see cref="Clean"/> is the verdict.</summary>
public sealed record SoakReport
{
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public int Frames { get; init; }
    public int Exceptions { get; init; }
    public IReadOnlyList<string> ErrorLines { get; init; } = [];
    public int NaNTransforms { get; init; }
    /// <summary>Resident memory near the start of the judged span and near its end: each the median of the readings over a tenth of it.</summary>
    public long RssStartBytes { get; init; }
    public long RssEndBytes { get; init; }
    public int RssReadings { get; init; }
    /// <summary>The process's high-water mark of resident memory over the whole run.</summary>
    public long RssPeakBytes { get; init; }
    /// <summary>Live managed objects after a full collection, at the baseline and at the end.</summary>
    public long HeapStartBytes { get; init; }
    public long HeapEndBytes { get; init; }
    public int Rides { get; init; }
    public int SceneChanges { get; init; }
    public int Clicks { get; init; }
    public int Crashes { get; init; }
    public int Portals { get; init; }
    public double StuntSeconds { get; init; }
    public int StuntCoins { get; init; }
    public int StuntRuns { get; init; }
    /// <summary>Bus listeners when each scene was first entered and at its last entry, by scene name.</summary>
    public IReadOnlyDictionary<string, (int first, int last)> Listeners { get; init; } = new Dictionary<string, (int, int)>();

    public double RssGrowth => RssStartBytes > 0 ? (double)(RssEndBytes - RssStartBytes) / RssStartBytes : 0;

    /// <summary>A coin every half second of stunt, each run rounding down: never more, never fewer than one short a run.</summary>
    public bool CoinsConsistent
    {
        get
        {
            int most = (int)Math.Floor(StuntSeconds * 2 + 1e-6);
            return StuntCoins <= most && StuntCoins >= most - StuntRuns;
        }
    }

    public bool ListenersFlat => Listeners.Values.All(l => l.last <= l.first);

    public bool Clean(bool judgeMemory) =>
        Exceptions == 0 && ErrorLines.Count == 0 && NaNTransforms == 0 && CoinsConsistent && ListenersFlat
        && (!judgeMemory || RssGrowth <= 0.10);

    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"played {GameSeconds:F0} s of game time in {WallSeconds:F0} s ({Frames} frames)");
        sb.AppendLine($"scene changes {SceneChanges}, clicks {Clicks}, crashes {Crashes}, portals {Portals}");
        sb.AppendLine($"exceptions {Exceptions}, error lines {ErrorLines.Count}, NaN transforms {NaNTransforms}");
        foreach (var e in ErrorLines.Take(5)) sb.AppendLine($"  error: {e}");
        sb.AppendLine($"rides {Rides}, coins from stunts {StuntCoins}");
        sb.AppendLine($"RSS {RssStartBytes / 1048576.0:F0} MB at start, {RssEndBytes / 1048576.0:F0} MB at the end ({RssGrowth * 100:+0.0;-0.0}%; medians over the first and last tenth of the judged span, {RssReadings} readings)");
        sb.AppendLine($"peak RSS {RssPeakBytes / 1048576.0:F0} MB (the process's high-water mark, rides included)");
        sb.AppendLine($"managed heap after a full collection {HeapStartBytes / 1048576.0:F0} MB at start, {HeapEndBytes / 1048576.0:F0} MB at the end");
        sb.AppendLine($"stunts: {StuntRuns} runs, {StuntSeconds:F1} s, {StuntCoins} coins ({(CoinsConsistent ? "consistent" : "INCONSISTENT")})");
        foreach (var (scene, (first, last)) in Listeners) sb.AppendLine($"bus listeners in {scene}: {first} at first entry, {last} at the last");
        return sb.ToString();
    }
}

/// <summary>
/// Plays the real game headless with random input for as long as asked: keys of the ride, every button a
/// player can reach by name, pauses, restarts, trips home and to the garage, map changes. It watches for
/// what must never happen: exceptions, error lines, transforms gone NaN, memory creeping up, coins that do
/// not match the stunt time, and bus listeners left behind by scenes.
/// </summary>
public sealed class SoakPlayer
{
    static readonly Key[] RideKeys = [Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.Space, Key.Up, Key.Left, Key.Right];
    /// <summary>Buttons that end the process or leave the game: the soak plays on instead.</summary>
    static readonly HashSet<string> NotPressed = new(StringComparer.OrdinalIgnoreCase) { "exit", "yes", "quit", "policy", "read" };

    public const double RssBaselineSeconds = 600;
    readonly int seed;
    public SoakPlayer(int seed = 11) => this.seed = seed;
    /// <summary>Told a line of memory figures each minute of real time.</summary>
    public Action<string>? Progress;

    /// <summary>Plays until <paramref name="gameSeconds"/> of game time or <paramref name="wallSeconds"/> of real time, whichever comes first.</summary>
    public SoakReport Play(double gameSeconds, double wallSeconds, string dataDir)
    {
        StaticState.ResetAll();
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1, \"Coins\": 400}");
        var rng = new Random(seed);
        var errors = new List<string>();
        int exceptions = 0, nan = 0, clicks = 0, crashes = 0, portals = 0, sceneChanges = 0;
        var listeners = new Dictionary<string, (int first, int last)>();
        double stuntSeconds = 0;
        int stuntCoins = 0, stuntRuns = 0;
        bool inStunt = false;

        using var host = new HeadlessHost(new WorldOptions { DataDir = dataDir, Seed = seed });
        var world = host.World;
        world.Log.Line += (level, text, _) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
            if (text.Contains("Unhandled", StringComparison.Ordinal) || text.Contains("Exception", StringComparison.Ordinal)) exceptions++;
        };
        world.Scenes.SceneLoaded += scene =>
        {
            sceneChanges++;
            int count = EventsManager.All.Sum(c => c.Count);
            listeners[scene.Name] = listeners.TryGetValue(scene.Name, out var l) ? (l.first, count) : (count, count);
        };
        GameContent.Install(world);
        EventsManager.UpdateCurrency += n => { if (inStunt && n == 1) stuntCoins++; };
        EventsManager.ActivePanel += p => { if (p == Panel.Fail) crashes++; };
        world.Scenes.LoadScene(GameContent.MenuScene);

        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        long heapStart = 0;
        var rss = new List<(double wall, long bytes)>();
        double baselineWall = -1, nextReading = 0, nextMinute = 60, pausedAtMinute = 0;
        long allocatedAtMinute = 0;
        int ridesAtMinute = 0;
        int rides = 0;
        world.Scenes.SceneLoaded += scene => { if (scene.Name == "Gameplay") rides++; };
        double nextAction = 1, nextCheck = 5;
        int frames = 0;
        int lastMap = -1;
        while (world.Time.UnscaledNowPrecise < gameSeconds && clock.Elapsed.TotalSeconds < wallSeconds)
        {
            try { host.Step(dt); }
            catch (Exception e)
            {
                exceptions++;
                errors.Add($"frame threw: {e.GetType().Name}: {e.Message}");
            }
            frames++;
            var now = world.Time.UnscaledNowPrecise;
            // Memory is judged from once every scene has been built and cached (a fifth of the run and at
            // least ten game minutes in), not from the first menu.
            double wall = clock.Elapsed.TotalSeconds;
            if (baselineWall < 0 && now > RssBaselineSeconds && wall > wallSeconds * 0.2)
            {
                heapStart = GC.GetTotalMemory(forceFullCollection: true);
                baselineWall = wall;
            }
            // A single reading says more about when the collector last ran than about what is kept:
            // resident memory is read every couple of seconds and judged by its medians.
            if (baselineWall >= 0 && wall >= nextReading)
            {
                nextReading = wall + 2;
                rss.Add((wall, Process.GetCurrentProcess().WorkingSet64));
            }
            if (wall >= nextMinute)
            {
                nextMinute += 60;
                long allocated = GC.GetTotalAllocatedBytes();
                double perRide = rides > ridesAtMinute ? (allocated - allocatedAtMinute) / 1048576.0 / (rides - ridesAtMinute) : 0;
                Progress?.Invoke($"{wall / 60:F0} min: {rides} rides, RSS {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:F0} MB, managed heap {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:F0} MB after a full collection, {perRide:F1} MB allocated a ride, GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds - pausedAtMinute:F0} ms this minute");
                (allocatedAtMinute, ridesAtMinute, pausedAtMinute) = (allocated, rides, GC.GetTotalPauseDuration().TotalMilliseconds);
            }

            var timer = world.FindFirstActive<TimeCounter>();
            bool stunting = timer != null && timer.startTime;
            if (stunting && !inStunt) stuntRuns++;
            if (stunting) stuntSeconds = stuntSeconds + (world.Time.PhysicsTicksThisFrame * world.Time.FixedStep);
            inStunt = stunting;

            var map = (int)GameStatHandler.scenes;
            if (lastMap >= 0 && map != lastMap && world.Scenes.HasPendingLoad) portals++;
            lastMap = map;

            if (now >= nextAction)
            {
                nextAction = now + 0.3 + rng.NextDouble() * 2.5;
                Act(world, rng, ref clicks);
            }
            if (now >= nextCheck)
            {
                nextCheck = now + 5;
                nan += CountNaN(world);
                // Unpause now and then so the ride goes on after a random pause click.
                if (world.Time.Scale == 0 && rng.NextDouble() < 0.3) { world.GetSystem<UiSystem>().Click("resume"); clicks++; }
            }
        }
        double endWall = clock.Elapsed.TotalSeconds;
        rss.Add((endWall, Process.GetCurrentProcess().WorkingSet64));
        long heapEnd = GC.GetTotalMemory(forceFullCollection: true);
        double tenth = Math.Max(0, endWall - baselineWall) / 10;
        long rssStart = baselineWall < 0 ? 0 : Median(rss.Where(r => r.wall <= baselineWall + tenth));
        long rssEnd = baselineWall < 0 ? 0 : Median(rss.Where(r => r.wall >= endWall - tenth));
        var report = new SoakReport
        {
            GameSeconds = world.Time.UnscaledNowPrecise,
            WallSeconds = clock.Elapsed.TotalSeconds,
            Frames = frames,
            Exceptions = exceptions,
            ErrorLines = errors,
            NaNTransforms = nan,
            RssStartBytes = rssStart,
            RssEndBytes = rssEnd,
            RssReadings = rss.Count,
            RssPeakBytes = Process.GetCurrentProcess().PeakWorkingSet64,
            HeapStartBytes = heapStart,
            HeapEndBytes = heapEnd,
            Rides = rides,
            SceneChanges = sceneChanges,
            Clicks = clicks,
            Crashes = crashes,
            Portals = portals,
            StuntSeconds = stuntSeconds,
            StuntCoins = stuntCoins,
            StuntRuns = stuntRuns,
            Listeners = listeners,
        };
        StaticState.ResetAll();
        return report;
    }

    static long Median(IEnumerable<(double wall, long bytes)> readings)
    {
        var sorted = readings.Select(r => r.bytes).Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    static void Act(World world, Random rng, ref int clicks)
    {
        var roll = rng.NextDouble();
        if (roll < 0.55)
        {
            var key = RideKeys[rng.Next(RideKeys.Length)];
            world.Input.SetKey(key, rng.NextDouble() < 0.6);
            if (key == Key.W && rng.NextDouble() < 0.5) world.Input.SetKey(Key.W, true);
        }
        else
        {
            // Any button a player could press right now, as a player would find it: by looking.
            var buttons = world.FindAllActive<Button>();
            buttons.RemoveAll(b => NotPressed.Contains(b.SceneObject.Name) || !b.IsInteractable);
            if (buttons.Count == 0) return;
            var name = buttons[rng.Next(buttons.Count)].SceneObject.Name;
            if (world.GetSystem<UiSystem>().Click(name)) { clicks++; if (Environment.GetEnvironmentVariable("KS_SOAK_VERBOSE") == "1") Console.WriteLine($"{world.Time.UnscaledNowPrecise:F1} click {name}"); }
        }
    }

    static int CountNaN(World world)
    {
        int bad = 0;
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) bad += CountNaN(root.Transform);
        return bad;
    }

    static int CountNaN(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        int bad = Finite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) ? 0 : 1;
        for (int i = 0; i < t.ChildCount; i++) bad += CountNaN(t.GetChild(i));
        return bad;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
