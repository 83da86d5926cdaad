using CountryCheck;
using Kickstand.Engine;

/// <summary>
/// The one door through which screens ask for ads by placement, send analytics events and
/// pulse the vibration. Each forward is skipped while its target component is absent, so every
/// screen can call it from the first build on: without an ad controller requests are only
/// logged and rewarded requests grant their reward at once.
/// </summary>
public class MyAdsScript
{
    const string Interstitial = "interstitial";
    const string Rewarded = "rewarded";
    const string Banner = "banner";
    const string Mrec = "mrec";

    public static void ShowInterstitialAd(string placement)
    {
        AdController? controller = AdController.instance;
        // Readiness and capping; the caller has already tested the placement's remote switch.
        if (controller != null && !AdController.IsInterstitialAvailable())
        {
            AdsTrace.Ad(Interstitial, placement, "show", controller.IsInterTimeComplete() ? "not available" : "capped");
            return;
        }

        Log.Info("Ad Placement: " + placement);
        controller?.ShowAd(AdController.AdType.INTERSTITIAL, placement);
        AdsTrace.Ad(Interstitial, placement, "show", controller != null ? "forwarded" : "no ad controller");
        Log.Info(Framed("Show Interstitial"));
    }

    public static bool InterAvailable() => AdController.IsInterstitialAvailable();

    /// <summary>Asks for a rewarded ad; <paramref name="rewardAction"/> runs when the reward is earned.</summary>
    public static void ShowRewardedVideo(string placement, Action? rewardAction)
    {
        Log.Info("Ad Placement: " + placement);
        AdController? controller = AdController.instance;
        if (controller != null)
        {
            controller.ShowAd(AdController.AdType.REWARDED, placement, rewardAction);
            AdsTrace.Ad(Rewarded, placement, "show", "forwarded");
        }
        else
        {
            // No ads in this process: the player gets the reward without watching anything.
            Log.Info("No ad controller: reward for " + placement + " granted without an ad.");
            AdsTrace.Ad(Rewarded, placement, "show", "reward granted without an ad");
            rewardAction?.Invoke();
        }
        Log.Info(Framed("SHOW REWARDED AD"));
    }

    public static void ShowBanner() =>
        RouteView(BannerView, show: true, AdPlacements.banner, "Show Max Banner", "Show Admob Banner");

    public static void HideBannerAD() =>
        RouteView(BannerView, show: false, "", "Hide Max Banner", "Hide Admob Banner");

    /// <summary>The second SDK has one MREC view for every screen, so there the placement goes nowhere.</summary>
    public static void ShowMRecAD(string placement) =>
        RouteView(MrecView, show: true, placement, "Show Max MREC", "Show Admob MREC");

    public static void HideMRecAD() =>
        RouteView(MrecView, show: false, "", "Hide Max MRec", "Hide Admob MREC");

    public static void LogEvent(string eventName)
    {
        Log.Info("Events: " + eventName);
        RKAnalysisManager? analytics = RKAnalysisManager.Instance;
        if (AdController.instance != null && analytics != null)
            analytics.CustomEvent(eventName);
        else
            AdsTrace.Analytics(eventName, Array.Empty<AnalyticsParameter>(), sent: false);
    }

    /// <summary>One short pop, when vibration is switched on and the haptics component exists.</summary>
    public static void Vibrate()
    {
        if (GamePrefs.Haptic == 1)
            HapticFeedbackManager.Instance?.TapPopVibrate();
    }

    // Banners and MRECs: the country flag picks the mediation SDK or the second SDK's views.
    sealed record ViewKind(string Format, AdController.BannerAdTypes MediationType,
        Func<AdmobManager, IBannerView?> SecondSdkView, Action<AdmobManager> SecondSdkShow);

    static readonly ViewKind BannerView = new(Banner, AdController.BannerAdTypes.BANNER, m => m.bannerView, m => m.ShowBanner());
    static readonly ViewKind MrecView = new(Mrec, AdController.BannerAdTypes.NATIVE, m => m.mrecBannerView, m => m.ShowMREC());

    /// <summary>Which SDK put a view on screen; its hide goes there whatever the country flag says by then.</summary>
    public enum ViewOwner { None, Mediation, Second }

    /// <summary>The SDK that shows the banner now, if any.</summary>
    public static ViewOwner BannerShownBy { get; private set; }
    /// <summary>The SDK that shows the MREC now, if any.</summary>
    public static ViewOwner MRecShownBy { get; private set; }

    static ViewOwner OwnerOf(ViewKind kind) => kind == BannerView ? BannerShownBy : MRecShownBy;

    static void SetOwner(ViewKind kind, ViewOwner owner)
    {
        if (kind == BannerView)
            BannerShownBy = owner;
        else
            MRecShownBy = owner;
    }

    static void RouteView(ViewKind kind, bool show, string placement, string mediationLine, string secondSdkLine)
    {
        string asked = show ? "show" : "hide";
        if (!ControllerPresent(kind.Format, placement, asked, out AdController? controller))
            return;
        // The country answer may arrive while a view is up: a view leaves the screen through the
        // SDK that put it there, and a show through one SDK first takes the other's view down.
        var flagged = CountryChecker.russiaCountry ? ViewOwner.Mediation : ViewOwner.Second;
        var shownBy = OwnerOf(kind);
        if (show)
        {
            if (shownBy != ViewOwner.None && shownBy != flagged)
                Send(kind, controller, shownBy, show: false, placement, shownBy == ViewOwner.Mediation ? HideLine(kind, true) : HideLine(kind, false));
            Send(kind, controller, flagged, show: true, placement, flagged == ViewOwner.Mediation ? mediationLine : secondSdkLine);
            SetOwner(kind, AdConstants.shouldDisplayAds() ? flagged : ViewOwner.None);
        }
        else
        {
            var target = shownBy != ViewOwner.None ? shownBy : flagged;
            Send(kind, controller, target, show: false, placement, target == ViewOwner.Mediation ? mediationLine : secondSdkLine);
            SetOwner(kind, ViewOwner.None);
        }
    }

    static string HideLine(ViewKind kind, bool mediation) =>
        kind == BannerView ? (mediation ? "Hide Max Banner" : "Hide Admob Banner") : (mediation ? "Hide Max MRec" : "Hide Admob MREC");

    static void Send(ViewKind kind, AdController controller, ViewOwner sdk, bool show, string placement, string line)
    {
        string asked = show ? "show" : "hide";
        if (sdk == ViewOwner.Mediation)
        {
            if (show)
                controller.ShowBannerAd(kind.MediationType, placement);
            else
                controller.HideBannerAd(kind.MediationType);
            AdsTrace.View(kind.Format, placement, asked, "mediation sdk", "mediation");
        }
        else
        {
            // Shown through the manager, which checks that ads are allowed; hidden on the view itself.
            AdmobManager? admob = AdmobManager.instance;
            if (admob != null && show)
                kind.SecondSdkShow(admob);
            else if (admob != null)
                kind.SecondSdkView(admob)?.Hide();
            AdsTrace.View(kind.Format, placement, asked, SecondSdkOutcome(admob, kind), "second");
        }
        Log.Info(Framed(line));
    }

    /// <summary>The banner was taken down outside the facade (ads removed).</summary>
    public static void ForgetBanner() => BannerShownBy = ViewOwner.None;

    static MyAdsScript() => StaticState.Register(ResetForTests);

    public static void ResetForTests()
    {
        BannerShownBy = ViewOwner.None;
        MRecShownBy = ViewOwner.None;
    }

    static string Framed(string text) => "======================= " + text + " =======================";

    static bool ControllerPresent(string format, string placement, string asked,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AdController? controller)
    {
        controller = AdController.instance;
        if (controller == null)
            AdsTrace.Ad(format, placement, asked, "no ad controller");
        return controller != null;
    }

    static string SecondSdkOutcome(AdmobManager? admob, ViewKind kind) =>
        admob == null ? "no second sdk manager" : kind.SecondSdkView(admob) == null ? "second sdk view missing" : "second sdk";
}
