using System.Globalization;
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The desktop's ad-mediation SDK: a local test network. It loads, fills and fails by the plan in
/// <c>ad-network.json</c>, draws its full-screen ads in the window as test ads, pays simulated
/// revenue and calls back on the main thread the way a real network does, so the ad logic around
/// it runs for real. It never shows a real ad, and says so in every log line.
/// </summary>
public sealed class TestAdNetwork : IAdMediationSdk
{
    public const string NetworkName = "Kickstand Test Network";
    internal const string Tag = "[test ad network] ";

    readonly List<(double Due, Action Action)> timers = new();
    readonly List<(double Due, Action Action)> dueNow = new();
    readonly TestFullScreenAds interstitial, rewarded, appOpen;
    readonly TestAdViews banner, mrec;
    TestAdNetworkPlan? plan;

    public TestAdNetwork()
    {
        interstitial = new TestFullScreenAds(this, "INTER", p => p.Interstitial);
        rewarded = new TestFullScreenAds(this, "REWARDED", p => p.Rewarded);
        appOpen = new TestFullScreenAds(this, "APPOPEN", p => p.AppOpen);
        banner = new TestAdViews(this, "BANNER", p => p.Banner);
        mrec = new TestAdViews(this, "MREC", p => p.MRec);
    }

    public event Action<SdkConfiguration>? Initialized;

    /// <summary>
    /// Window pixels per density-independent unit. The desktop counts one unit as one unit of the
    /// game's 1920×1080 layout, so the density is the layout's scale in the window.
    /// </summary>
    public float ScreenDensity => Density();

    public static float Density() => RectLayout.CanvasScale(UiLayout.ScreenSize(World.Current), Reference, 0.5f);

    /// <summary>The screen in density-independent units.</summary>
    public static Vector2 CanvasSize()
    {
        var screen = UiLayout.ScreenSize(World.Current);
        return screen / Density();
    }

    static readonly Vector2 Reference = new(1920, 1080);
    public IFullScreenAds Interstitial => interstitial;
    public IRewardedAds Rewarded => rewarded;
    public IFullScreenAds AppOpen => appOpen;
    public IAdViews Banner => banner;
    public IAdViews MRec => mrec;

    /// <summary>The plan in use; read from the data directory at start-up (or on first use).</summary>
    public TestAdNetworkPlan Plan => plan ??= TestAdNetworkPlan.Load(App.DataDir);

    /// <summary>The full-screen test ad on screen now, if any.</summary>
    public TestAdDisplay? Showing { get; private set; }

    public bool IsInitialized { get; private set; }

    readonly Dictionary<string, string> extraParameters = new();

    /// <summary>The extra parameters set so far, as a real network keeps them for its next requests.</summary>
    public IReadOnlyDictionary<string, string> ExtraParameters => extraParameters;
    public bool? HasUserConsent { get; private set; }
    public bool? DoNotSell { get; private set; }

    public void SetExtraParameter(string key, string value)
    {
        extraParameters[key] = value;
        Log.Info(Tag + "extra parameter " + key + " = " + value);
    }

    public void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        Log.Info(Tag + "user consent " + consent);
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        Log.Info(Tag + "do not sell " + doNotSell);
    }

    public void Initialize()
    {
        plan = TestAdNetworkPlan.Load(App.DataDir);
        Log.Info(Tag + NetworkName + ": a local test network, no real ads. " + Describe(Plan));
        After(0, () =>
        {
            IsInitialized = true;
            Initialized?.Invoke(new SdkConfiguration(""));
        });
    }

    public void ShowMediationDebugger() => Log.Info(Tag + "mediation debugger: " + Describe(Plan));

    /// <summary>Runs the calls that are due; the overlay calls it every frame with the unscaled time.</summary>
    public void Update(double now)
    {
        if (timers.Count > 0)
        {
            dueNow.Clear();
            for (int i = timers.Count - 1; i >= 0; i--)
            {
                if (timers[i].Due <= now + 1e-9)
                {
                    dueNow.Add(timers[i]);
                    timers.RemoveAt(i);
                }
            }
            dueNow.Sort((a, b) => a.Due.CompareTo(b.Due));
            foreach (var (_, action) in dueNow)
                Deliver(action);
        }
        if (Showing is { } display)
            display.Update(now, App.IsHeadless);
    }

    /// <summary>Schedules a callback after <paramref name="seconds"/> of real time, on the main thread.</summary>
    internal void After(double seconds, Action action)
    {
        var overlay = StandInOverlay.Ensure();
        if (overlay == null)
        {
            Log.Error(Tag + "no running world to call back in");
            return;
        }
        overlay.Network = this;
        timers.Add((Now + seconds, action));
    }

    internal static double Now => World.Current?.Time.UnscaledNowPrecise ?? 0;

    static void Deliver(Action action)
    {
        // A failing listener in the game must not stop the network's own bookkeeping.
        try { action(); }
        catch (Exception e) { Log.Error(Tag + "a listener failed: " + e); }
    }

    /// <summary>Opens a full-screen test ad: the game beneath is suspended, as a phone suspends it.</summary>
    internal void Open(TestAdDisplay display)
    {
        Showing = display;
        display.SuspendGame();
        StandInOverlay.Ensure()?.ShowAd(display);
        Log.Info(Tag + "showing TEST " + display.Format + " ad at '" + display.Placement + "'");
    }

    internal void Closed(TestAdDisplay display)
    {
        if (Showing == display)
            Showing = null;
        StandInOverlay.Ensure()?.HideAd();
    }

    /// <summary>Closes the ad on screen as the player's close button does; false when it may not close yet.</summary>
    public bool CloseShowing() => Showing?.Close(byPlayer: true) ?? false;

    static string Describe(TestAdNetworkPlan p) =>
        "plan: " + string.Join("; ",
            Describe("interstitial", p.Interstitial), Describe("rewarded", p.Rewarded), Describe("app-open", p.AppOpen),
            Describe("banner", p.Banner), Describe("mrec", p.MRec), Describe("native", p.Native));

    static string Describe(string name, TestAdFormatPlan f) =>
        string.Format(CultureInfo.InvariantCulture, "{0} [{1}] after {2} s, ${3} per impression",
            name, string.Join(",", f.Outcomes.Select(o => o.ToString().ToLowerInvariant())), f.LoadDelay, f.Revenue);
}
