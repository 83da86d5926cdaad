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
    // The settings panel's vibration switch; 1 (on) until the player turns it off.
    const string HapticKey = "haptic";

    public static void ShowInterstitialAd(string placement)
    {
        AdController? controller = AdController.instance;
        // Readiness and capping; the caller has already tested the placement's remote switch.
        if (controller != null && !AdController.IsInterstitialAvailable())
        {
            AdsTrace.Ad(Interstitial, placement, "show", "not available");
            return;
        }

        Log.Info("Ad Placement: " + placement);
        controller?.ShowAd(AdController.AdType.INTERSTITIAL, placement);
        AdsTrace.Ad(Interstitial, placement, "show", controller != null ? "forwarded" : "no ad controller");
        Log.Info("======================= Show Interstitial =======================");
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
        Log.Info("======================= SHOW REWARDED AD =======================");
    }

    public static void ShowBanner()
    {
        const string placement = "banner";
        if (!ControllerPresent(Banner, placement, "show", out AdController? controller))
            return;
        if (CountryChecker.russiaCountry)
        {
            controller.ShowBannerAd(AdController.BannerAdTypes.BANNER, placement);
            AdsTrace.Ad(Banner, placement, "show", "mediation sdk");
            Log.Info("======================= Show Max Banner =======================");
        }
        else
        {
            AdmobManager.instance?.ShowBanner();
            AdsTrace.Ad(Banner, placement, "show", SecondSdkOutcome(AdmobManager.instance?.bannerView));
            Log.Info("======================= Show Admob Banner =======================");
        }
    }

    public static void HideBannerAD()
    {
        if (!ControllerPresent(Banner, "", "hide", out AdController? controller))
            return;
        if (CountryChecker.russiaCountry)
        {
            controller.HideBannerAd(AdController.BannerAdTypes.BANNER);
            AdsTrace.Ad(Banner, "", "hide", "mediation sdk");
            Log.Info("======================= Hide Max Banner =======================");
        }
        else
        {
            AdmobManager.instance?.bannerView?.Hide();
            AdsTrace.Ad(Banner, "", "hide", SecondSdkOutcome(AdmobManager.instance?.bannerView));
            Log.Info("======================= Hide Admob Banner =======================");
        }
    }

    public static void ShowMRecAD(string placement)
    {
        if (!ControllerPresent(Mrec, placement, "show", out AdController? controller))
            return;
        if (CountryChecker.russiaCountry)
        {
            controller.ShowBannerAd(AdController.BannerAdTypes.NATIVE, placement);
            AdsTrace.Ad(Mrec, placement, "show", "mediation sdk");
            Log.Info("======================= Show Max MREC =======================");
        }
        else
        {
            // The second SDK has one MREC view for every screen, so the placement goes nowhere.
            AdmobManager.instance?.ShowMREC();
            AdsTrace.Ad(Mrec, placement, "show", SecondSdkOutcome(AdmobManager.instance?.mrecBannerView));
            Log.Info("======================= Show Admob MREC =======================");
        }
    }

    public static void HideMRecAD()
    {
        if (!ControllerPresent(Mrec, "", "hide", out AdController? controller))
            return;
        if (CountryChecker.russiaCountry)
        {
            controller.HideBannerAd(AdController.BannerAdTypes.NATIVE);
            AdsTrace.Ad(Mrec, "", "hide", "mediation sdk");
            Log.Info("======================= Hide Max MRec =======================");
        }
        else
        {
            AdmobManager.instance?.mrecBannerView?.Hide();
            AdsTrace.Ad(Mrec, "", "hide", SecondSdkOutcome(AdmobManager.instance?.mrecBannerView));
            Log.Info("======================= Hide Admob MREC =======================");
        }
    }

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
        if (Prefs.GetInt(HapticKey, 1) == 1)
            HapticFeedbackManager.Instance?.TapPopVibrate();
    }

    static bool ControllerPresent(string format, string placement, string asked,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AdController? controller)
    {
        controller = AdController.instance;
        if (controller == null)
            AdsTrace.Ad(format, placement, asked, "no ad controller");
        return controller != null;
    }

    static string SecondSdkOutcome(IBannerView? view) =>
        AdmobManager.instance == null ? "no second sdk manager" : view == null ? "second sdk view missing" : "second sdk";
}
