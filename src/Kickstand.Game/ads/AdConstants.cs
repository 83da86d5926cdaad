using Kickstand.Engine;

/// <summary>
/// The ad subsystem's shared policy: per-format switches, capping delays, the flags that link one
/// full-screen ad to the next decision, and the stored keys that decide whether ads, the rate
/// prompt and the cross-promotion menu may appear at all.
/// </summary>
public static class AdConstants
{
    public enum States
    {
        OnGameOver = 0,
        OnPlaying = 1,
        OnBecomeActive = 2,
        OnPause = 3,
        OnMainMenu = 4,
        OnMoreGames = 5,
        OnHalfSummaryMenu = 6,
        Default = 7,
        OnRewarded = 8,
        OnRewardedInterstitial = 9,
    }

    public enum RewardedAdsShowState
    {
        None = 0,
        Rewarded = 1,
        RewardedInterstitial = 2,
    }

    public const string GameSessionKey = "GameSession";
    public const string AdsKey = "ADS_KEY";
    public const string RateKey = "RATE_KEY";
    public const string CrossPromotionKey = "CP_Menu";

    public static States currentState;
    /// <summary>The companion app the cross-promotion test looks for.</summary>
    public static string packageName = "";
    public static bool shouldShowRateMenu;
    public static bool isfirstTime;
    public static bool isAdmobSDKInitilized;
    public static bool isLowEndDevice;
    public static bool limitAds;
    public static bool showBannerAd;
    public static bool showAdaptiveBannerAd;
    public static bool showNativeBannerAd;
    public static bool showStaticAd;
    public static bool showInterstitialAd;
    public static bool showRewardedAd;
    public static bool showRewardedInterstitialAd;
    public static bool showApplovinAppOpen;
    public static bool showAdmobAppOpen;
    /// <summary>Seconds since the interstitial and app-open reset stamps before those formats count as available.</summary>
    public static int adDelay;
    /// <summary>Seconds since the rewarded reset stamp before a rewarded ad counts as available.</summary>
    public static int AdDelayReward;
    /// <summary>The player earned the reward of the rewarded ad now on screen.</summary>
    public static bool sawRewarded;
    /// <summary>A full-screen ad started by the controller is on screen.</summary>
    public static bool resumeFromAds;
    /// <summary>Skip the next app-open trigger once: the app is coming back from something we opened.</summary>
    public static bool IsAdWasShowing;
    public static bool isUiOverNgui;
    public static bool showAppOpenAfterAd;
    public static int firstAppOpenSession;

    static AdConstants()
    {
        SetStartValues();
        StaticState.Register(ResetForTests);
    }

    public static void ResetForTests() => SetStartValues();

    static void SetStartValues()
    {
        currentState = States.OnGameOver;
        packageName = "com.kickstand.trialsparkour";
        shouldShowRateMenu = false;
        isfirstTime = false;
        isAdmobSDKInitilized = false;
        isLowEndDevice = false;
        limitAds = false;
        showBannerAd = true;
        showAdaptiveBannerAd = true;
        showNativeBannerAd = true;
        showStaticAd = true;
        showInterstitialAd = true;
        showRewardedAd = true;
        showRewardedInterstitialAd = true;
        showApplovinAppOpen = true;
        showAdmobAppOpen = true;
        adDelay = 1;
        AdDelayReward = 2;
        sawRewarded = false;
        resumeFromAds = false;
        IsAdWasShowing = false;
        isUiOverNgui = false;
        showAppOpenAfterAd = false;
        firstAppOpenSession = 2;
    }

    public static bool GetInternetStatus() => isInternetReachable();

    /// <summary>True when the platform reports the network reachable by carrier data or the local network.</summary>
    public static bool isInternetReachable() =>
        PlatformServices.Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>The first-app-open rule: every <see cref="firstAppOpenSession"/>-th launch, or only before the first with 0.</summary>
    public static bool CanShowFirstAppOpen()
    {
        int sessions = getGameSession();
        int period = firstAppOpenSession;
        if (period == 0)
            return sessions == 0;
        return sessions % period == 0;
    }

    public static int getGameSession() => Prefs.GetInt(GameSessionKey, 0);

    public static void CountGameSession()
    {
        Prefs.SetInt(GameSessionKey, Prefs.GetInt(GameSessionKey, 0) + 1);
        Prefs.Save();
    }

    /// <summary>False once ads were removed; rewarded ads do not ask.</summary>
    public static bool shouldDisplayAds() => Prefs.GetInt(AdsKey, 1) == 1;

    public static void disableAds()
    {
        Prefs.SetInt(AdsKey, 0);
        Prefs.Save();
        AdController.instance?.HideBanner();
        // The banner may be the second SDK's: removed ads leave no banner of either on screen.
        AdmobManager.instance?.HideBanner();
        MyAdsScript.ForgetBanner();
    }

    public static void EnableAds()
    {
        Prefs.SetInt(AdsKey, 1);
        Prefs.Save();
    }

    public static bool shouldDisplayRateMenu() => Prefs.GetInt(RateKey, 1) == 1;

    public static void userHasRatedApp()
    {
        Prefs.SetInt(RateKey, 0);
        Prefs.Save();
    }

    public static bool shouldDisplayCPMenu() => Prefs.GetInt(CrossPromotionKey, 1) == 1;

    public static bool checkPackageAppIsPresent(string package) => IsPackageInstalled(package);

    public static bool IsCurrentPackageAvailable(string packageName) => IsPackageInstalled(packageName);

    /// <summary>
    /// Asks the platform's package list. Where there is none (the desktop) or it fails, the answer is
    /// false and the reason goes to the log: callers expect a yes or no, never an exception.
    /// </summary>
    static bool IsPackageInstalled(string package)
    {
        try
        {
            foreach (string installed in PlatformServices.Packages.GetInstalledPackageNames())
            {
                if (string.Equals(installed, package, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Warning("Installed-package check for '" + package + "' failed: " + e.Message + " Answering false.");
            return false;
        }
    }

    public static string Colorize(string text, string color, bool bold) =>
        "<color=" + color + ">" + (bold ? "<b>" : "") + text + (bold ? "</b>" : "") + "</color>";

    public static void EnableGC()
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.Interactive;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }
}
