/*
 * Takes the app-open ad from its first load to its close and on to the next load.
 * InitializeAppOpenAds hooks the SDK events and requests the first ad; a return to the app, or a
 * load that finishes on the splash, then calls ShowAppLovinAppOpen, which shows or refuses.
 * Closing stamps the capping times and requests the next ad, while a failed load is retried after
 * a delay. AdConstants.IsAdWasShowing carries the skip from one show to the return that follows
 * it.
 */
using Kickstand.Engine;

// App-open ads: shown when the player comes back to the game and, from the second launch on,
// once while the splash is up. The skip flag and the shared capping keep them from following
// another full-screen ad.
public partial class AdController
{
    public const string AppOpenFirstTimePlacement = "AppOpenFirstTime";
    public const string AppOpenOnResumePlacement = "AppOpenOnResume";
    public const string AppOpenCappedLine = "----- Not Showing App Open Ad due to Time Capping. ------";
    const string AppOpenFormat = "appOpen";

    /// <summary>
    /// The handlers go on after the guard, so a start with ads removed or the format switched off
    /// leaves these events unheard. The guard includes isSdkInitialized, so the SDK must be up
    /// before this runs.
    /// </summary>
    protected virtual void InitializeAppOpenAds()
    {
        if (!IsAppOpenAdReadyToLoad() || !RKRemoteConfig.Use_AppOpen_Ad)
            return;
        Log.Info("-------- Initializing App Open Ad --------");
        ResetAppOpenTime();
        var ads = Sdk.AppOpen;
        ads.Hidden += OnAppOpenHidden;
        ads.Loaded += OnAppOpenLoaded;
        ads.LoadFailed += OnAppOpenLoadFailed;
        ads.DisplayFailed += OnAppOpenDisplayFailed;
        ads.RevenuePaid += OnAppOpenRevenuePaid;
        reloadAppOpen();
    }

    /// <summary>
    /// Also run by name through Invoke after a failed load, which passes it no arguments.
    /// </summary>
    public void reloadAppOpen()
    {
        AdsTrace.Ad(AppOpenFormat, "", "load", "requested");
        Sdk.AppOpen.Load(AdsIds.AppOpenAdUnitId_MAX());
    }

    public bool IsAppOpenAdReadyToLoad() =>
        AdsIds.AppOpenAdUnitId_MAX().Length > 0
        && AdConstants.shouldDisplayAds()
        && AdConstants.showApplovinAppOpen
        && !isAppOpenAdisbeingLoaded
        && isSdkInitialized;

    /// <summary>
    /// Measures adDelay from the reset stamp, whereas ShowAppLovinAppOpen measures the remote delay
    /// from the capping stamp, so true here does not promise a show.
    /// </summary>
    public bool IsAppOpenAdAvailable()
    {
        string unit = AdsIds.AppOpenAdUnitId_MAX();
        return unit.Length > 0
            && Sdk.AppOpen.IsReady(unit)
            && AdConstants.shouldDisplayAds()
            && AdConstants.showApplovinAppOpen
            && AdClock.HasPassed(currentTime_AppOpenAd, AdConstants.adDelay, Now)
            && isSdkInitialized;
    }

    public void ShowAppLovinAppOpen(string placement)
    {
        if (!RKRemoteConfig.Use_AppOpen_Ad)
            return;
        // The skip is spent before capping is tested, so a return that would have been capped
        // anyway still uses it up.
        if (AdConstants.IsAdWasShowing)
        {
            // We are coming back from something we opened ourselves: skip this once.
            AdConstants.IsAdWasShowing = false;
            AdsTrace.Ad(AppOpenFormat, placement, "show", "skipped once");
            return;
        }
        // With adDelayTime_sdk at 30, a call 20 seconds after the stamp is capped and one at
        // exactly 30 goes on.
        if (!AdClock.HasPassed(appOpenCappingTime, RKRemoteConfig.adDelayTime_sdk, Now))
        {
            Log.Info(AppOpenCappedLine);
            AdsTrace.Ad(AppOpenFormat, placement, "show", "capped");
            return;
        }
        if (!AdConstants.shouldDisplayAds())
        {
            AdsTrace.Ad(AppOpenFormat, placement, "show", "ads removed");
            return;
        }
        string unit = AdsIds.AppOpenAdUnitId_MAX();
        if (Sdk.AppOpen.IsReady(unit))
        {
            RKAnalysisManager.Instance?.AdAnalysis(AdType.OPEN_AD_MAX);
            // So that coming back from this very ad does not ask for another.
            AdConstants.IsAdWasShowing = true;
            AdsTrace.Ad(AppOpenFormat, placement, "show", "shown");
            Sdk.AppOpen.Show(unit, placement);
        }
        else
        {
            Log.Info("Load App Open Ad");
            AdsTrace.Ad(AppOpenFormat, placement, "show", "not ready");
            Sdk.AppOpen.Load(unit);
        }
    }

    /// <summary>The engine reports the app going to the background and coming back; only the return counts.</summary>
    protected override void AppPause(bool paused)
    {
        // A controller that is not the current instance stays quiet, so that one return does not
        // ask for two ads.
        if (paused || instance != this)
            return;
        Log.Info("=============> Calling App Open Ads <===============");
        ShowAppLovinAppOpen(AppOpenOnResumePlacement);
    }

    void OnAppOpenLoaded(string adUnitId, AdInfo info)
    {
        isAppOpenAdisbeingLoaded = false;
        AdsTrace.Ad(AppOpenFormat, "", "load", "loaded");
        // The splash flag drops even when the show is refused, which leaves a single try; a load
        // that finishes in another scene leaves it set.
        if (showMaxOpenAdOnSplashSecondTime && SceneManager.ActiveScene?.BuildIndex == 0)
        {
            ShowAppLovinAppOpen(AppOpenFirstTimePlacement);
            showMaxOpenAdOnSplashSecondTime = false;
        }
        Log.Info("=============> Loaded App Open Ads <===============");
    }

    void OnAppOpenLoadFailed(string adUnitId, AdErrorInfo error)
    {
        isAppOpenAdisbeingLoaded = false;
        Log.Info("=============> Load Failed App Open Ads <===============");
        appOpenRetryAttempt++;
        float delay = RetryDelay(appOpenRetryAttempt);
        AdsTrace.Ad(AppOpenFormat, "", "load", "failed: " + error.Code, delay);
        Invoke(nameof(reloadAppOpen), delay);
    }

    void OnAppOpenDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        Log.Info("=============> Display Failed App Open Ads <===============");
        AdsTrace.Ad(AppOpenFormat, info.Placement, "show", "display failed: " + error.Code);
        // The ad did not open, so the flag raised before Show has to come down or the next return
        // would be skipped for nothing.
        AdConstants.IsAdWasShowing = false;
    }

    void OnAppOpenHidden(string adUnitId, AdInfo info)
    {
        if (!IsAppOpenAdReadyToLoad())
            return;
        Log.Info("=============> Closed App Open Ads <===============");
        AdsTrace.Ad(AppOpenFormat, info.Placement, "close", "closed");
        ResetAppOpenTime();
        var now = Now;
        appOpenCappingTime = now;
        interstitialCappingTime = now;
        // Raised only after the guard above, which would otherwise see a load in progress and
        // return before stamping the times.
        isAppOpenAdisbeingLoaded = true;
        reloadAppOpen();
    }

    void OnAppOpenRevenuePaid(string adUnitId, AdInfo info)
    {
        Log.Info("=============> App Open Ads Renevue Paid <===============");
        RKAnalysisManager.Instance?.PaidAdAnalytics(adUnitId, info);
    }
}
