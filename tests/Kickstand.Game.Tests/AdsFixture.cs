using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>
/// A headless world with clean ad and analytics state, a log recorder and recording platforms.
/// The test classes that use it share static state, so they run in the "Engine" collection.
/// </summary>
public abstract class AdsTestBase : IDisposable
{
    /// <summary>
    /// Unique for each instance, so tests do not see one another's files; it stays the same across
    /// Relaunch.
    /// </summary>
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "kickstand-ads-tests-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host { get; private set; }
    protected readonly List<(LogLevel Level, string Text, bool Passed)> LogLines = new();
    readonly string? tracePath;

    /// <summary>
    /// The order matters: NewHost reads tracePath, and the statics must be clean before a world is
    /// built on them.
    /// </summary>
    protected AdsTestBase(string? tracePath = null)
    {
        this.tracePath = tracePath;
        ResetAdsState();
        Host = NewHost();
    }

    HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new WorldOptions { DataDir = DataDir, PersistPreferences = false, TracePath = tracePath });
        host.World.Log.Line += (level, text, passed) => LogLines.Add((level, text, passed));
        return host;
    }

    /// <summary>Ends this launch and starts the next on the same data directory, with a fresh log.</summary>
    protected void Relaunch()
    {
        // The old host goes first, so whatever it logs or leaves in statics while closing is wiped
        // by the next two calls. What carries over is the data directory.
        Host.Dispose();
        ResetAdsState();
        LogLines.Clear();
        Host = NewHost();
    }

    static void ResetAdsState()
    {
        RKRemoteConfig.ResetForTests();
        RKAnalysisManager.ResetForTests();
        AdController.ResetForTests();
        AdmobManager.ResetForTests();
        MyAdsScript.ResetForTests();
        HapticFeedbackManager.ResetForTests();
        CountryCheck.CountryChecker.ResetForTests();
        AdConstants.ResetForTests();
        StandInOverlay.ResetForTests();
        PlatformServices.ResetForTests();
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it shows later lines too. Logging while enumerating
    /// it would throw, because the list changes; copy it first in that case.
    /// </summary>
    protected IEnumerable<string> Lines => LogLines.Select(l => l.Text);

    /// <summary>Writes the test network's plan into the data directory.</summary>
    protected void WritePlan(string json)
    {
        // The directory may not exist yet; if it does, this call does nothing.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, TestAdNetworkPlan.FileName), json);
    }

    /// <summary>The boot scene's service object, started, with the test network's first loads answered.</summary>
    protected AdController StartServices(float settle = 2.2f)
    {
        var services = BootSceneBuilder.BuildServices();
        Host.Run(settle);
        return services.GetComponent<AdController>()!;
    }

    /// <summary>
    /// The cast throws if a test has put another mediation in place.
    /// </summary>
    protected TestAdNetwork Network => (TestAdNetwork)PlatformServices.AdMediation;

    protected float Now => Host.World.Time.UnscaledNow;

    /// <summary>
    /// Makes the values active directly, without a fetch. A key given twice throws in ToDictionary.
    /// </summary>
    protected static void SetFetched(params (string Key, string Value)[] values) =>
        RKAnalysisManager.SetActiveValues(values.ToDictionary(v => v.Key, v => new RemoteConfigValue(v.Value)));

    /// <summary>
    /// Closes the host before deleting, so its files are no longer open. A directory that was never
    /// created raises DirectoryNotFoundException, an IOException, and is ignored. An override must
    /// call this base method.
    /// </summary>
    public virtual void Dispose()
    {
        Host.Dispose();
        ResetAdsState();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Stands in for the real controller and notes what the facade asked of it.</summary>
public class RecordingAdController : AdController
{
    public List<string> Calls = new();
    public bool Available = true;

    public override bool IsInterstitialAdAvailable() => Available;

    /// <summary>
    /// Records the call and does not run rewardAction, so no reward is given through this class.
    /// </summary>
    public override void ShowAd(AdType adType, string adPlacement, Action? rewardAction = null) =>
        Calls.Add($"ShowAd {adType} {adPlacement}");

    public override void ShowBannerAd(BannerAdTypes bannerType, string placement) =>
        Calls.Add($"ShowBannerAd {bannerType} {placement}");

    public override void HideBannerAd(BannerAdTypes bannerType) => Calls.Add($"HideBannerAd {bannerType}");
}

#pragma warning disable CS0067 // the facade never needs the views to notify
/// <summary>
/// Entries read like "name load". Views that share one list leave their calls in the order they
/// were made.
/// </summary>
public sealed class RecordingBannerView(string name, List<string> calls) : IBannerView
{
    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<long, string>? Paid;

    public void LoadAd(AdRequest request) => calls.Add(name + " load");
    public void Show() => calls.Add(name + " show");
    public void Hide() => calls.Add(name + " hide");
    public void Destroy() => calls.Add(name + " destroy");
}
#pragma warning restore CS0067

public sealed class RecordingAnalytics(List<string> calls) : IAnalyticsService
{
    public Exception? Throws;
    /// <summary>What the start-up check answers.</summary>
    public bool Available = true;

    public void LogEvent(string name)
    {
        // Throws before recording, so a failed event leaves no entry.
        if (Throws != null) throw Throws;
        calls.Add("event " + name);
    }

    /// <summary>
    /// Parameters are joined by commas in their ToString form; an empty list still leaves a space
    /// after the name.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        calls.Add("event " + name + " " + string.Join(",", parameters));

    public void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage) { }

    /// <summary>
    /// Returns a finished task, so code awaiting it goes on without a delay.
    /// </summary>
    public Task<bool> CheckAndFixDependenciesAsync() => Task.FromResult(Available);
}

public sealed class RecordingVibration : IVibration
{
    public int Inits, Pops, Peeks, Nopes;
    public void Init() => Inits++;
    public void Pop() => Pops++;
    public void Peek() => Peeks++;
    public void Nope() => Nopes++;
}

public sealed class FixedDevice(string id) : IDeviceInfo
{
    public string UniqueIdentifier => id;
}
