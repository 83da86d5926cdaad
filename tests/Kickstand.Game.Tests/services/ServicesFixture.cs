/*
 * Runs the game headless for the service tests and gives access to what it stored, logged, sent
 * and announced. The constructor writes the preferences, Launch builds a world on them, and Click
 * and Run drive it. Another Launch discards the world and static state but keeps the files, which
 * is how a test checks what survives a restart. The stored-data readers open the files anew on
 * each call.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Services;

/// <summary>
/// One data directory that outlives several launches of the game: each launch is a fresh headless
/// world with the boot scene's service object, its analytics recorded, on the same files.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    /// <summary>
    /// The random part keeps fixtures from meeting in one directory.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ks-services-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Host.World;
    public List<string> Analytics { get; } = new();
    public List<(LogLevel Level, string Text)> LogLines { get; } = new();
    public List<string> Notifications { get; } = new();

    public ServicesFixture(string prefsJson = "{\"tutorial\": 1, \"privacy\": 1}")
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), prefsJson);
    }

    /// <summary>Starts a launch: the service object, optionally the menu scene, and the store's start.</summary>
    public void Launch(bool menu = false, Action? beforeServices = null, float settle = 1f)
    {
        // Null before the first launch despite the declared type. The old host goes first, since
        // the new one opens the same directory.
        Host?.Dispose();
        // Statics outlive a world, so they are reset between the two worlds and before the
        // recorder and the toast handler are attached below.
        StaticState.ResetAll();
        // Analytics and log lines cover the current launch only; Notifications is not cleared and
        // runs on across launches.
        Analytics.Clear();
        LogLines.Clear();
        Host = new HeadlessHost(new WorldOptions { DataDir = DataDir, Seed = 7 });
        World.Log.Line += (l, t, _) => LogLines.Add((l, t));
        GameContent.Install(World);
        PlatformServices.Analytics = new RecordingAnalytics(Analytics);
        EventsManager.ShowNotification += Notifications.Add;
        // The last chance to change platform services or static settings before the service object
        // is built.
        beforeServices?.Invoke();
        BootSceneBuilder.BuildServices();
        Host.Step();
        if (menu)
        {
            World.Scenes.LoadScene(GameContent.MenuScene);
            Host.Step();
        }
        // The settle time counts towards the game's own timers, so tests that measure an interval
        // must include it.
        Host.Run(settle);
        // Events are sent once the analytics service has started; here it counts as started at once.
        if (RKAnalysisManager.Instance is { } analytics) analytics.sendAnalytics = true;
    }

    public TestStore Store => (TestStore)PlatformServices.Purchasing;
    public TestStoreReview Review => (TestStoreReview)PlatformServices.Review;
    public StoreOverlay? Sheets => StoreOverlay.Current;

    public bool Click(string name)
    {
        // A click also advances the game by one step, whether or not it found its target.
        bool ok = World.GetSystem<UiSystem>().Click(name);
        Host.Step();
        return ok;
    }

    public void Run(float seconds) => Host.Run(seconds);

    public IEnumerable<string> Lines => LogLines.Select(l => l.Text);

    public string PathOf(string file) => Path.Combine(DataDir, file);

    public Dictionary<string, JsonElement> StoredPrefs() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(PathOf("prefs.json")))!;

    /// <summary>
    /// Null tells a key that was not stored from a stored 0; a value that is not an integer throws.
    /// </summary>
    public int? StoredInt(string key) => StoredPrefs().TryGetValue(key, out var v) ? v.GetInt32() : null;

    public List<JsonElement> Ledger()
    {
        if (!File.Exists(PathOf(PurchaseLedger.FileName))) return new();
        using var doc = JsonDocument.Parse(File.ReadAllText(PathOf(PurchaseLedger.FileName)));
        // Clones stay valid after the document is disposed on return.
        return doc.RootElement.GetProperty("purchases").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    public List<JsonElement> AttributionRecords(string kind)
    {
        if (!File.Exists(PathOf(LocalAttribution.FileName))) return new();
        // The file holds one JSON record per line, so each line is parsed separately.
        return File.ReadAllLines(PathOf(LocalAttribution.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("kind").GetString() == kind).ToList();
    }

    public void Dispose()
    {
        Host?.Dispose();
        StaticState.ResetAll();
        // A file still in use must not fail the test; in that case the directory stays behind.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
