/*
 * Runs the rewarded cycle, from the first load through show, reward and reload. ShowRewardedAd
 * stores the caller's action and clears sawRewarded, OnRewardedReceivedReward sets that flag, and
 * OnRewardedHidden reads it through DecideForReward before loading the next ad. Only one reward
 * can be pending, since the action and the flag are single static values. A new load follows a
 * close, a failed display, a show request that found nothing ready and, after a growing delay, a
 * failed load.
 */
using Kickstand.Engine;

// Rewarded ads: the reward is decided when the player closes the ad, and granted only if the
// SDK said the reward was earned before that.
public partial class AdController
{
    const string RewardedFormat = "rewarded";
    public const string AlertTitle = "Try Later";
    public const string AlertMessage = "Ad is Not Available right now.";
    public const string AlertButton = "OK";
    string lastRewardedPlacement = "";

    /// <summary>
    /// Unlike the interstitial check, this does not ask shouldDisplayAds, so rewarded ads stay on
    /// offer to players whose other ads are removed.
    /// </summary>
    public bool IsRewardedAdReadyToLoad() =>
        AdsIds.RewardedAdUnitId().Length > 0
        && AdConstants.showRewardedAd
        && !isRewardedAdisbeingLoaded
        && isSdkInitialized;

    /// <summary>
    /// Waits AdDelayReward seconds from initialization or the last rewarded close. Interstitial
    /// capping plays no part here.
    /// </summary>
    public bool IsRewardedAdAvailable()
    {
        string unit = AdsIds.RewardedAdUnitId();
        return unit.Length > 0
            && Sdk.Rewarded.IsReady(unit)
            && AdConstants.showRewardedAd
            && AdClock.HasPassed(currentTime_Rewarded, AdConstants.AdDelayReward, Now)
            && isSdkInitialized;
    }

    void InitializeRewardedAds()
    {
        if (!IsRewardedAdReadyToLoad())
            return;
        Log.Info("-------- Initializing Rewarded Ad --------");
        // Starts the AdDelayReward wait now, so the first rewarded ad is held back as well.
        ResetRewardedTime();
        var ads = Sdk.Rewarded;
        ads.Loaded += OnRewardedLoaded;
        ads.LoadFailed += OnRewardedLoadFailed;
        ads.DisplayFailed += OnRewardedDisplayFailed;
        ads.Displayed += OnRewardedDisplayed;
        ads.Clicked += OnRewardedClicked;
        ads.Hidden += OnRewardedHidden;
        ads.ReceivedReward += OnRewardedReceivedReward;
        ads.RevenuePaid += OnRewardedRevenuePaid;
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        if (!IsRewardedAdReadyToLoad())
            return;
        // Blocks further loads until the SDK answers or the guard timer fires. Any older guard is
        // cancelled below, so it cannot release this request early.
        isRewardedAdisbeingLoaded = true;
        // Frees the flag if the SDK never answers.
        CancelInvoke(nameof(resetRewardedAdisbeingLoaded));
        // Armed before Load, so that an answer raised inside that call finds a timer to cancel.
        Invoke(nameof(resetRewardedAdisbeingLoaded), RewardedLoadGuardSeconds);
        AdsTrace.Ad(RewardedFormat, "", "load", "requested");
        Sdk.Rewarded.Load(AdsIds.RewardedAdUnitId());
    }

    /// <summary>
    /// Only releases the flag and requests nothing itself; the next call to LoadRewardedAd gets
    /// through again.
    /// </summary>
    void resetRewardedAdisbeingLoaded()
    {
        isRewardedAdisbeingLoaded = false;
        AdsTrace.Ad(RewardedFormat, "", "load", "no answer in time");
    }

    public void ShowRewardedAd(Action? rewardAction, string adPlacement)
    {
        // Stored before the availability check, so each call replaces the previous action even
        // when no ad is shown.
        gaveRewardAction = rewardAction;
        // Cleared for each show, so a reward earned on an earlier ad cannot pay out for this one.
        // If one ad is watched to the reward and the next is closed early, the second ends in
        // CancelReward.
        AdConstants.sawRewarded = false;
        if (IsRewardedAdAvailable())
        {
            RKAnalysisManager.Instance?.AdAnalysis(AdType.REWARDED);
            UpdateGameSound(false);
            AdConstants.resumeFromAds = true;
            lastRewardedPlacement = adPlacement;
            AdsTrace.Ad(RewardedFormat, adPlacement, "show", "shown");
            Sdk.Rewarded.Show(AdsIds.RewardedAdUnitId(), adPlacement);
        }
        else
        {
            Log.Info("-------- Rewarded Ad is not ready yet --------");
            AdsTrace.Ad(RewardedFormat, adPlacement, "show", "not ready");
            NoAdAvailable();
            LoadRewardedAd();
        }
    }

    /// <summary>
    /// Reached when a show finds nothing ready and when a display fails. The alert may be null, in
    /// which case only the hook is told.
    /// </summary>
    public void NoAdAvailable()
    {
        Log.Info("-------- No Rewarded Ad Available --------");
        alert = PlatformServices.Alerts.Show(AlertTitle, AlertMessage, AlertButton);
        if (alert != null)
            alert.Completed += OnAlertCompleted;
        noRewardedVideoMethod?.Invoke();
    }

    void OnAlertCompleted(int button)
    {
        if (alert != null)
            alert.Completed -= OnAlertCompleted;
    }

    void OnRewardedLoaded(string adUnitId, AdInfo info)
    {
        Log.Info("-------- Rewarded ad loaded --------");
        isRewardedAdisbeingLoaded = false;
        // The request was answered, so the guard must not later report that no answer came.
        CancelInvoke(nameof(resetRewardedAdisbeingLoaded));
        rewardedRetryAttempt = 0;
        AdsTrace.Ad(RewardedFormat, "", "load", "loaded");
    }

    void OnRewardedLoadFailed(string adUnitId, AdErrorInfo error)
    {
        rewardedRetryAttempt++;
        Log.Info("-------- Rewarded ad failed to load with error code: " + error.Code + " --------");
        isRewardedAdisbeingLoaded = false;
        // Without this, a long retry delay would let the guard fire in between and trace a missing
        // answer for a load that did fail. After six failures, for instance, the retry waits 64
        // seconds and the guard only 60.
        CancelInvoke(nameof(resetRewardedAdisbeingLoaded));
        float delay = RetryDelay(rewardedRetryAttempt);
        AdsTrace.Ad(RewardedFormat, "", "load", "failed: " + error.Code, delay);
        Invoke(nameof(LoadRewardedAd), delay);
    }

    void OnRewardedDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        AdConstants.resumeFromAds = false;
        Log.Info("-------- Rewarded ad failed to display with error code: " + error.Code + " --------");
        AdsTrace.Ad(RewardedFormat, info.Placement, "show", "display failed: " + error.Code);
        UpdateGameSound(true);
        // The player asked for this ad, so the failure is shown to them. DecideForReward is not
        // run on this path, so the reward is neither granted nor reported as skipped.
        NoAdAvailable();
        LoadRewardedAd();
    }

    void OnRewardedDisplayed(string adUnitId, AdInfo info)
    {
        Log.Info("-------- Rewarded ad displayed --------");
        AdConstants.IsAdWasShowing = true;
    }

    void OnRewardedClicked(string adUnitId, AdInfo info) => Log.Info("-------- Rewarded ad clicked --------");

    void OnRewardedReceivedReward(string adUnitId, AdReward reward, AdInfo info)
    {
        Log.Info("-------- Rewarded ad received reward --------");
        AdConstants.sawRewarded = true;
        AdsTrace.Ad(RewardedFormat, lastRewardedPlacement, "reward", "earned");
    }

    void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        AdConstants.resumeFromAds = false;
        Log.Info("-------- Rewarded ad dismissed --------");
        var now = Now;
        currentTime_Rewarded = now;
        // A rewarded close also restarts interstitial capping, whether or not the reward was
        // earned, so an interstitial does not follow straight after.
        interstitialCappingTime = now;
        UpdateGameSound(true);
        AdConstants.IsAdWasShowing = true;
        AdsTrace.Ad(RewardedFormat, lastRewardedPlacement, "close", "closed");
        // Runs after sound, flags and timestamps are settled, because the reward action is the
        // caller's code and may rely on them.
        DecideForReward();
        LoadRewardedAd();
    }

    void OnRewardedRevenuePaid(string adUnitId, AdInfo info)
    {
        Log.Info("-------- Rewarded ad revenue paid --------");
        AdConstants.IsAdWasShowing = true;
        RKAnalysisManager.Instance?.PaidAdAnalytics("", info);
    }

    void DecideForReward()
    {
        if (AdConstants.sawRewarded)
            GaveReward();
        else
            CancelReward();
    }

    void GaveReward()
    {
        // The close has already restarted capping; this option also restarts the adDelay wait,
        // which otherwise runs only from initialization or an interstitial close.
        if (shouldResetIntersititialTimeOnReward)
        {
            var now = Now;
            currentTime_Interstitial = now;
            interstitialCappingTime = now;
        }
        Log.Info("-------- Gave Reward --------");
        AdsTrace.Ad(RewardedFormat, lastRewardedPlacement, "reward", "granted");
        // A null action is allowed: the reward is traced as granted, but nothing runs.
        if (gaveRewardAction == null)
            return;
        // A failing reward must not leave the close half done: the next load still starts.
        try
        {
            gaveRewardAction();
        }
        catch (Exception e)
        {
            // The exception stops here, so control returns to OnRewardedHidden and its reload.
            Log.Error("Reward for " + lastRewardedPlacement + " failed: " + e);
            AdsTrace.Ad(RewardedFormat, lastRewardedPlacement, "reward", "reward action failed");
        }
    }

    /// <summary>
    /// The stored action is left unrun, and the optional hook is how outside code learns of the
    /// skip.
    /// </summary>
    void CancelReward()
    {
        Log.Info("-------- Reward Skipped --------");
        AdsTrace.Ad(RewardedFormat, lastRewardedPlacement, "reward", "skipped");
        cancelRewardedAdMethod?.Invoke();
    }
}
