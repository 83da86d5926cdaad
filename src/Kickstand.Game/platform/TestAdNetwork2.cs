using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The desktop's second ad SDK: another local test network, with its own plan file
/// <c>ad-network-2.json</c> (formats "banner" and "mrec"). Its views load by the plan, draw in the
/// window as test ads, pay simulated revenue in micro-units and say in every log line that they
/// are not real ads.
/// </summary>
public sealed class TestAdNetwork2 : ISecondAdSdk
{
    public const string NetworkName = "Kickstand Test Network 2";
    public const string FileName = "ad-network-2.json";
    internal const string Tag = "[test ad network 2] ";
    static readonly string[] Formats = ["banner", "mrec"];

    readonly TestAdNetwork clock;
    readonly List<TestBannerView> views = new();
    TestAdNetworkPlan? plan;
    int nextBanner, nextMRec;

    /// <summary>The callbacks run on the main thread, timed like the first network's.</summary>
    public TestAdNetwork2(TestAdNetwork clock) => this.clock = clock;

    public TestAdNetworkPlan Plan => plan ??= TestAdNetworkPlan.Load(App.DataDir, FileName, Formats);

    public bool IsInitialized { get; private set; }

    /// <summary>Every view handed out, destroyed ones included.</summary>
    public IReadOnlyList<TestBannerView> Views => views;

    public void Initialize(Action onComplete)
    {
        plan = TestAdNetworkPlan.Load(App.DataDir, FileName, Formats);
        Log.Info(Tag + NetworkName + ": a local test network, no real ads; app-tracking consent "
            + (GoogleAppTrackingConstants.hasShownGpAppTrackiing() ? "given" : "not asked yet")
            + "; banner [" + Outcomes(Plan.Banner) + "], mrec [" + Outcomes(Plan.MRec) + "]");
        clock.After(0.2, () =>
        {
            IsInitialized = true;
            onComplete();
        });
    }

    static string Outcomes(TestAdFormatPlan f) => string.Join(",", f.Outcomes.Select(o => o.ToString().ToLowerInvariant()));

    public IBannerView CreateBannerView(string adUnitId, BannerViewSize size, BannerViewPosition position)
    {
        bool mrec = !size.Adaptive && size.Width == 300 && size.Height == 250;
        var view = new TestAdView(adUnitId, mrec ? "MREC" : "BANNER", NetworkName, "second");
        if (size.Adaptive)
        {
            // The anchored adaptive banner of a landscape screen: full width, 50 units high.
            view.FullWidth = true;
            view.SetSize(new Vector2(size.Width, AdaptiveHeight));
        }
        else
            view.SetSize(new Vector2(size.Width, size.Height));
        view.PlaceAt(position == BannerViewPosition.Bottom ? AdViewPosition.BottomCenter : AdViewPosition.TopRight);
        Log.Info(Tag + "create " + view.Format + " view " + adUnitId + " at " + position);
        view.Prepare();
        var banner = new TestBannerView(this, view, mrec ? p => p.MRec : p => p.Banner, mrec);
        views.Add(banner);
        return banner;
    }

    /// <summary>The adaptive banner's height on the desktop layout.</summary>
    public const float AdaptiveHeight = 50f;

    internal TestAdOutcome NextOutcome(bool mrec, TestAdFormatPlan format) =>
        format.Outcomes[(mrec ? nextMRec++ : nextBanner++) % format.Outcomes.Count];

    internal void After(double seconds, Action action) => clock.After(seconds, action);
}
