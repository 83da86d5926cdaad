/*
 * Runs the interstitial cycle of load, show, close and reload. OnSdkInitialized calls
 * InitializeInterstitialAds, which attaches the SDK handlers and requests the first ad. ShowAd
 * reaches ShowInterstitial either directly or through the ShowInter coroutine, and from there the
 * SDK's events carry control until the next load. Two flags keep the steps apart: one marks an
 * outstanding load, the other an ad on screen. The close timestamps are shared with the rewarded
 * and app-open formats.
 */
using System.Collections;
using Kickstand.Engine;

// Interstitials: loaded as soon as the SDK is up, shown behind the ad-loading panel, and reloaded
// after every close or failure.
public partial class AdController
{
    const string InterstitialFormat = "interstitial";
    /// <summary>
    /// Kept from the show call because the close trace reports this placement, not one taken from
    /// the event.
    /// </summary>
    string lastInterstitialPlacement = "";

    /// <summary>True when a controller exists, an interstitial is loaded and capping has run out.</summary>
    public static bool IsInterstitialAvailable() =>
        instance != null && instance.IsInterstitialAdAvailable() && instance.IsInterTimeComplete();

    /// <summary>
    /// An outstanding load makes this false, so callers may request loads freely without doubling
    /// them.
    /// </summary>
    public bool IsInterstitialReadyToLoad() =>
        AdsIds.InterstitialAdUnitId().Length > 0
        && AdConstants.shouldDisplayAds()
        && AdConstants.showInterstitialAd
        && !isInterstitialAdisbeingLoaded
        && isSdkInitialized;

    /// <summary>
    /// The delay runs from currentTime_Interstitial, which is set at initialization as well as on
    /// close, so the first ad of a session waits too. Capping is a separate test that callers must
    /// add.
    /// </summary>
    public virtual bool IsInterstitialAdAvailable()
    {
        string unit = AdsIds.InterstitialAdUnitId();
        return unit.Length > 0
            && Sdk.Interstitial.IsReady(unit)
            && AdConstants.shouldDisplayAds()
            && AdConstants.showInterstitialAd
            && isSdkInitialized
            && AdClock.HasPassed(currentTime_Interstitial, AdConstants.adDelay, Now);
    }

    /// <summary>Whether adDelayTime_sdk seconds have passed since the last full-screen ad closed.</summary>
    public virtual bool IsInterTimeComplete() =>
        AdClock.HasPassed(interstitialCappingTime, RKRemoteConfig.adDelayTime_sdk, Now);

    void InitializeInterstitialAds()
    {
        if (!IsInterstitialReadyToLoad())
            return;
        Log.Info("-------- Initializing interstitial Ad --------");
        ResetInterstitialTime();
        var ads = Sdk.Interstitial;
        // Handlers go on before the first load, so an answer cannot arrive unheard.
        ads.Loaded += OnInterstitialLoaded;
        ads.LoadFailed += OnInterstitialLoadFailed;
        ads.DisplayFailed += OnInterstitialDisplayFailed;
        ads.Hidden += OnInterstitialHidden;
        ads.RevenuePaid += OnInterstitialRevenuePaid;
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        // Handlers that end a display must clear isIntersitialOpened before calling this, or the
        // reload is dropped here.
        if (isIntersitialOpened || !IsInterstitialReadyToLoad())
            return;
        // Set before the SDK call, so an answer raised inside Load still leaves the flag cleared.
        isInterstitialAdisbeingLoaded = true;
        AdsTrace.Ad(InterstitialFormat, "", "load", "requested");
        Sdk.Interstitial.Load(AdsIds.InterstitialAdUnitId());
    }

    /// <summary>Freezes the game behind the ad-loading panel for two real seconds, then decides.</summary>
    IEnumerator ShowInter(string adPlacement)
    {
        Time.Scale = 0f;
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.AdLoading, true);
        AdsTrace.Ad(InterstitialFormat, adPlacement, "show", "loading panel");
        // Game time stands still at scale 0, so the wait has to count real seconds.
        yield return new WaitRealSeconds(AdLoadingPanelSeconds);
        // Time and panel are restored before the decision, so the game runs on even when no ad
        // follows.
        Time.Scale = 1f;
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.AdLoading, false);
        ShowInterstitial(adPlacement);
    }

    /// <summary>
    /// A capped call ends without requesting anything; a call that finds no ad ready requests a
    /// load for next time.
    /// </summary>
    public void ShowInterstitial(string adPlacement)
    {
        if (!IsInterTimeComplete())
        {
            Log.Info("--------Not Showing Inter Due To Time Capping.--------");
            AdsTrace.Ad(InterstitialFormat, adPlacement, "show", "capped");
            return;
        }
        if (IsInterstitialAdAvailable())
        {
            RKAnalysisManager.Instance?.AdAnalysis(AdType.INTERSTITIAL);
            UpdateGameSound(false);
            AdConstants.resumeFromAds = true;
            isIntersitialOpened = true;
            lastInterstitialPlacement = adPlacement;
            AdsTrace.Ad(InterstitialFormat, adPlacement, "show", "shown");
            Sdk.Interstitial.Show(AdsIds.InterstitialAdUnitId(), adPlacement);
        }
        else
        {
            Log.Info("-------- Interstitial Ad is not ready yet --------");
            AdsTrace.Ad(InterstitialFormat, adPlacement, "show", "not ready");
            LoadInterstitial();
        }
    }

    void OnInterstitialLoaded(string adUnitId, AdInfo info)
    {
        Log.Info("-------- Interstitial loaded --------");
        isInterstitialAdisbeingLoaded = false;
        interstitialRetryAttempt = 0;
        AdsTrace.Ad(InterstitialFormat, "", "load", "loaded");
    }

    void OnInterstitialLoadFailed(string adUnitId, AdErrorInfo error)
    {
        // Counted before the delay is computed: the first failure waits 2 seconds, the third 8,
        // the sixth and later ones 64.
        interstitialRetryAttempt++;
        Log.Info("-------- Interstitial failed to load with error code: " + error.Code + " --------");
        // Must be cleared before the delayed retry runs, or LoadInterstitial would turn it away.
        isInterstitialAdisbeingLoaded = false;
        float delay = RetryDelay(interstitialRetryAttempt);
        AdsTrace.Ad(InterstitialFormat, "", "load", "failed: " + error.Code, delay);
        Invoke(nameof(LoadInterstitial), delay);
    }

    void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        AdConstants.resumeFromAds = false;
        Log.Info("-------- Interstitial failed to display with error code: " + error.Code + " --------");
        AdsTrace.Ad(InterstitialFormat, info.Placement, "show", "display failed: " + error.Code);
        UpdateGameSound(true);
        isIntersitialOpened = false;
        LoadInterstitial();
    }

    void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        AdConstants.resumeFromAds = false;
        AdConstants.IsAdWasShowing = true;
        Log.Info("-------- Interstitial dismissed --------");
        // One clock reading serves all three timestamps. The next interstitial must satisfy both
        // of its waits: with adDelay at 10 and adDelayTime_sdk at 30, it is held back 30 seconds.
        var now = Now;
        currentTime_Interstitial = now;
        interstitialCappingTime = now;
        appOpenCappingTime = now;
        AdsTrace.Ad(InterstitialFormat, lastInterstitialPlacement, "close", "closed");
        UpdateGameSound(true);
        isIntersitialOpened = false;
        LoadInterstitial();
    }

    void OnInterstitialRevenuePaid(string adUnitId, AdInfo info)
    {
        Log.Info("-------- Interstitial revenue paid --------");
        AdConstants.IsAdWasShowing = true;
        RKAnalysisManager.Instance?.PaidAdAnalytics("", info);
    }
}
