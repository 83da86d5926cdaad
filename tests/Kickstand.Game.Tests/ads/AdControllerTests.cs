/*
 * Follows ads through the controller in simulated time: request, loading panel, display, close,
 * reward and the next load. A test writes a plan for the test network where it needs special
 * outcomes, then calls StartServices, which already makes the first loads, so the plan has to come
 * first. Requests mostly go through MyAdsScript, and Host is advanced to let waits and loads
 * finish. Results are read from the log, the recorded panel events, the network's current ad and
 * the time scale, which is 0 while an ad holds the game.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class AdControllerTests : AdsTestBase
{
    /// <summary>
    /// Panel events and log lines are kept with the world time at which they arrived, so tests can
    /// measure the waits between them.
    /// </summary>
    readonly List<(float At, GeneralPanels Panel, bool On)> panels = new();
    readonly List<(float At, string Text)> timedLines = new();

    public AdControllerTests()
    {
        EventsManager.ActiveGeneralPanels.Subscribe((p, on) => panels.Add((Now, p, on)));
        Host.World.Log.Line += (_, text, _) => timedLines.Add((Now, text));
    }

    public override void Dispose()
    {
        // The event is static, so a handler left on it would outlive this test and go on recording
        // during later ones.
        EventsManager.ActiveGeneralPanels.Clear();
        base.Dispose();
    }

    const string Capped = "--------Not Showing Inter Due To Time Capping.--------";

    /// <summary>
    /// The timeline from the request is: panel up from 0 to 2 s, ad up from 2 to 4 s, then capping
    /// counted from the close.
    /// </summary>
    [Fact]
    public void InterstitialFreezesBehindTheLoadingPanelShowsAndCapsTheNextOne()
    {
        var ads = StartServices();
        Assert.True(ads.isSdkInitialized);
        Assert.True(MyAdsScript.InterAvailable());
        float asked = Now;

        MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_race_btn);
        Assert.Equal(0f, Host.World.Time.Scale);
        Assert.Equal([(asked, GeneralPanels.AdLoading, true)], panels);

        Host.Run(2.05f);
        Assert.Equal(2, panels.Count);
        Assert.Equal((GeneralPanels.AdLoading, false), (panels[1].Panel, panels[1].On));
        Assert.InRange(panels[1].At - asked, 1.99f, 2.05f);
        var showing = Assert.IsType<TestAdDisplay>(Network.Showing);
        Assert.Equal(AdPlacements.Intr_race_btn, showing.Placement);
        Assert.Equal(0f, Host.World.Time.Scale);   // the game stays frozen beneath the ad
        Assert.True(AdConstants.resumeFromAds);
        Assert.True(ads.isIntersitialOpened);

        Host.Run(2.1f);   // headless: the test ad closes itself after 2 s
        Assert.Null(Network.Showing);
        Assert.Equal(1f, Host.World.Time.Scale);
        Assert.False(AdConstants.resumeFromAds);
        // The close set the skip flag, and the resume that follows it used it up: no app-open ad.
        Assert.False(AdConstants.IsAdWasShowing);
        Assert.Contains("-------- Interstitial dismissed --------", Lines);
        Assert.Contains("=============> Calling App Open Ads <===============", Lines);

        // Within adDelayTime_sdk of the close the facade drops the request without a word.
        Host.Run(2f);
        // Emptying the log first makes the next check prove that the dropped request writes no
        // line at all.
        LogLines.Clear();
        MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_bikecrsh);
        Assert.Empty(Lines);
        Assert.Equal(2, panels.Count);
        Assert.Equal(1f, Host.World.Time.Scale);

        // Once the interval has passed (and the next ad has loaded) interstitials come back.
        Host.Run(RKRemoteConfig.adDelayTime_sdk - 1.9f);
        // The ad closed about 0.15 s before the last check of the dismissal; with 2 s and the
        // interval less 1.9 s added, about 0.25 s more than the interval has passed.
        Assert.True(MyAdsScript.InterAvailable());
    }

    [Fact]
    public void CappingThatStartsWhileThePanelIsUpDropsTheAdWithItsLine()
    {
        var ads = StartServices();
        MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_slct_mod);
        Host.Run(1f);
        // The stamp lands halfway through the 2 s panel, after the request was accepted, so only a
        // second capping check at the end of the panel can drop the ad.
        ads.interstitialCappingTime = AdClock.Now;   // say a rewarded ad closed meanwhile

        Host.Run(1.1f);

        Assert.Contains(Capped, Lines);
        Assert.Null(Network.Showing);
        // With no ad shown there is no close to unfreeze the game, so the path that drops the ad
        // has to restore the time scale itself.
        Assert.Equal(1f, Host.World.Time.Scale);
        Assert.False(ads.isIntersitialOpened);
    }

    [Fact]
    public void LoadingPanelLeavesTheGameRunningEvenWhenItWasPausedBefore()
    {
        WritePlan("""{ "interstitial": { "outcomes": ["fill", "nofill"] } }""");
        var ads = StartServices();
        // The game already stands at scale 0, so the panel's 2 s must run on unscaled time or the
        // ad would never appear.
        Host.World.Time.Scale = 0f;
        MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_bikecrsh);
        Host.Run(2.7f);
        Assert.Equal(0f, Host.World.Time.Scale);   // the ad is up and keeps the game frozen
        Assert.True(Network.CloseShowing());
        // Closing sets the scale to 1 and does not bring back the 0 found at the request.
        Assert.Equal(1f, Host.World.Time.Scale);
    }

    public static TheoryData<double, bool> RewardedCloses => new()
    {
        { 3.0, true },    // closed after the reward (earned at 1.5 s)
        { 0.8, false },   // closed early: the close button shows from 0.5 s
    };

    [Theory]
    [MemberData(nameof(RewardedCloses))]
    public void RewardedAdRewardsOnlyWhenClosedAfterEarningIt(double closeAfter, bool rewarded)
    {
        // An autoClose of 0 switches off the automatic close, leaving the moment of closing to the
        // test.
        WritePlan("""{ "rewarded": { "autoClose": 0 } }""");
        StartServices();
        int granted = 0, cancelled = 0;
        AdController.cancelRewardedAdMethod += () => cancelled++;

        MyAdsScript.ShowRewardedVideo(AdPlacements.pwr_up_get, () => granted++);
        Assert.NotNull(Network.Showing);
        Assert.Equal(0f, Host.World.Time.Scale);
        Host.Run((float)closeAfter);
        Assert.NotNull(Network.Showing);   // with no auto-close it waits for the player
        Assert.True(Host.World.GetSystem<UiSystem>().Click("adClose"));

        Assert.Null(Network.Showing);
        Assert.Equal(1f, Host.World.Time.Scale);
        // Exactly one of the two callbacks runs per ad: the reward when it was earned before the
        // close, the cancel handler otherwise.
        Assert.Equal(rewarded ? 1 : 0, granted);
        Assert.Equal(rewarded ? 0 : 1, cancelled);
        Assert.Contains(rewarded ? "-------- Gave Reward --------" : "-------- Reward Skipped --------", Lines);
        Assert.Equal(rewarded, Lines.Contains("-------- Rewarded ad received reward --------"));
        // Keeping just these three lines checks their order: the dismissal is handled before the
        // game is told to resume.
        var order = Lines.Where(l => l is "App paused" or "App resumed" or "-------- Rewarded ad dismissed --------").ToList();
        Assert.Equal(["App paused", "-------- Rewarded ad dismissed --------", "App resumed"], order);

        // Closing caps interstitials, and the next rewarded ad loads at once and counts after AdDelayReward.
        Assert.False(MyAdsScript.InterAvailable());
        Host.Run(1.1f);
        Assert.False(AdController.instance!.IsRewardedAdAvailable());
        Host.Run(1f);
        Assert.True(AdController.instance!.IsRewardedAdAvailable());
    }

    [Fact]
    public void CloseButtonAppearsOnlyWhenTheAdMayBeClosed()
    {
        WritePlan("""{ "interstitial": { "closableAfter": 1.5, "autoClose": 0 } }""");
        StartServices();
        MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_race_btn);
        // The panel takes 2 s of this, so the ad has been up for 0.5 s, short of the 1.5 s it
        // needs. The later 1.2 s bring it to 1.7 s.
        Host.Run(2.5f);
        var close = StandInOverlay.Current!.adClose!;
        Assert.False(close.ActiveInHierarchy);
        Assert.False(Network.CloseShowing());
        Host.Run(1.2f);
        Assert.True(close.ActiveInHierarchy);
        // This click goes through the input queue and takes effect in the next step, as a player's
        // would, whereas UiSystem.Click acts at once.
        Host.World.Input.QueueClick("adClose");
        Host.Step();
        Assert.Null(Network.Showing);
        Assert.False(StandInOverlay.Current!.testAd!.ActiveInHierarchy);
    }

    [Fact]
    public void ThrowingRewardStillClosesCleanlyAndLoadsTheNextAd()
    {
        StartServices();
        // The callback is the caller's code and runs while the game is frozen. If its exception
        // escaped, the steps after it would be lost: the unfreeze, the resume and the next load.
        MyAdsScript.ShowRewardedVideo(AdPlacements.bike_slct, () => throw new InvalidOperationException("garage gone"));
        Host.Run(2.1f);

        Assert.Null(Network.Showing);
        Assert.Equal(1f, Host.World.Time.Scale);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("garage gone") && l.Text.StartsWith("Reward for bike_slct failed"));
        Assert.Contains("App resumed", Lines);
        Assert.True(AdController.instance!.isRewardedAdisbeingLoaded);
        Host.Run(1.1f);
        // Skipping to the reward line leaves out the load made at start-up, so the line found
        // belongs to the next ad.
        Assert.Contains("-------- Rewarded ad loaded --------", Lines.SkipWhile(l => l != "-------- Gave Reward --------"));
    }

    [Fact]
    public void NoRewardedAdShowsTheTryLaterAlertAndGivesNothing()
    {
        WritePlan("""{ "rewarded": { "outcomes": ["nofill"] } }""");
        StartServices();
        int granted = 0, noVideo = 0;
        AdController.noRewardedVideoMethod += () => noVideo++;

        MyAdsScript.ShowRewardedVideo(AdPlacements.pwr_up_get, () => granted++);
        Host.Step();

        Assert.Equal(0, granted);
        Assert.Equal(1, noVideo);
        Assert.Contains("-------- Rewarded Ad is not ready yet --------", Lines);
        Assert.Contains("-------- No Rewarded Ad Available --------", Lines);
        var alert = Assert.IsType<DrawnAlert>(StandInOverlay.Current!.AlertShown);
        Assert.Equal(("Try Later", "Ad is Not Available right now."), (alert.Title, alert.Message));
        Assert.True(Host.World.FindObject("NativeAlert")!.ActiveInHierarchy);

        // Button 0 is the alert's first button; pressing it must record the index and take the
        // alert down.
        Host.World.GetSystem<UiSystem>().Click("alertButton0");
        Assert.Equal(0, alert.PressedButton);
        Assert.False(StandInOverlay.Current!.nativeAlert!.ActiveInHierarchy);
        Assert.Equal(1f, Host.World.Time.Scale);
    }

    /// <summary>
    /// The wait starts at 2 s and doubles with each failure until it stays at 64 s: 2, 4, 8, 16,
    /// 32, 64, 64. An "error" answer climbs the same ladder as "nofill".
    /// </summary>
    [Theory]
    [InlineData("interstitial", "Interstitial failed to load", "INTER load")]
    [InlineData("rewarded", "Rewarded ad failed to load", "REWARDED load")]
    public void LoadFailuresRetryAfterDoublingDelaysUpToAMinuteAndASuccessResets(string format, string failedLine, string loadLine)
    {
        WritePlan("{ \"" + format + "\": { \"outcomes\": [\"nofill\", \"nofill\", \"nofill\", \"nofill\", \"nofill\", \"error\", \"nofill\", \"fill\"], \"loadDelay\": 0.5 } }");
        var ads = StartServices(0.1f);

        // The seven waits add up to 190 s and the eight loads of 0.5 s to 4 s, so 200 s covers the
        // whole series.
        Host.Run(200f);

        var failures = timedLines.Where(l => l.Text.StartsWith("-------- " + failedLine)).Select(l => l.At).ToList();
        var loads = timedLines.Where(l => l.Text.StartsWith("[test ad network] " + loadLine)).Select(l => l.At).ToList();
        Assert.Equal(7, failures.Count);
        Assert.Equal(8, loads.Count);
        // Each failure is paired with the load request after it; rounding to a tenth removes the
        // frame's share.
        var waits = failures.Select((at, i) => MathF.Round(loads[i + 1] - at, 1)).ToArray();
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], waits);
        Assert.Contains("-------- " + failedLine + " with error code: NetworkError --------", Lines);
        Assert.Equal(0, format == "interstitial" ? ads.interstitialRetryAttempt : ads.rewardedRetryAttempt);
    }

    [Fact]
    public void RetriesWaitWhileTheGameIsFrozen()
    {
        WritePlan("""{ "interstitial": { "outcomes": ["nofill", "fill"], "loadDelay": 0.5 } }""");
        var ads = StartServices(0.7f);
        Assert.Equal(1, ads.interstitialRetryAttempt);
        // The first load has failed and its 2 s retry is pending. That wait uses scaled time, so 5
        // frozen seconds do not use it up, and the 2.6 s afterwards cover the full wait plus the
        // 0.5 s load.
        Host.World.Time.Scale = 0f;
        Host.Run(5f);
        Assert.False(ads.isInterstitialAdisbeingLoaded);
        Host.World.Time.Scale = 1f;
        Host.Run(2.6f);
        Assert.Equal(0, ads.interstitialRetryAttempt);
        Assert.True(ads.IsInterstitialAdAvailable());
    }

    [Fact]
    public void RewardedLoadThatNeverAnswersIsGivenUpAfterAMinute()
    {
        WritePlan("""{ "rewarded": { "outcomes": ["timeout", "fill"] } }""");
        var ads = StartServices(0.5f);
        // About 58.5 s in, the load still counts as running; 2 s later it has been given up, which
        // places the limit between the two. Giving up clears the flag without starting a new load.
        Host.Run(58f);
        Assert.True(ads.isRewardedAdisbeingLoaded);
        Host.Run(2f);
        Assert.False(ads.isRewardedAdisbeingLoaded);

        // The next request finds nothing, says so, and loads again.
        MyAdsScript.ShowRewardedVideo(AdPlacements.pwr_up_get, null);
        Assert.Contains("Your Reward Action is null User will not Get any Reward", Lines);
        Assert.NotNull(StandInOverlay.Current!.AlertShown);
        Host.Run(1.1f);
        Assert.True(ads.IsRewardedAdAvailable(), string.Join("\n", Lines.TakeLast(15)));
    }

    [Fact]
    public void RemovedAdsStopInterstitialsAndBannersButNotRewardedAds()
    {
        var ads = StartServices();
        var banners = new List<string>();
        // The recording view stands in the second SDK's place and notes each call by name, so its
        // hide can be checked.
        AdmobManager.instance!.bannerView = new RecordingBannerView("banner", banners);
        AdConstants.disableAds();
        Assert.Contains("-------- Hiding Banner ad --------", Lines);
        Assert.Equal(["banner hide"], banners);   // the second SDK's banner goes too
        banners.Clear();

        Assert.False(MyAdsScript.InterAvailable());
        // This goes to the controller directly, past the facade's own check, so the controller
        // must refuse by itself too.
        ads.ShowAd(AdController.AdType.INTERSTITIAL, AdPlacements.Intr_race_btn);
        Host.Run(2.5f);
        Assert.Empty(panels);
        Assert.Null(Network.Showing);

        MyAdsScript.ShowBanner();
        // The country flag decides which SDK serves banners, so asking once with it down and once
        // with it up tries both routes.
        CountryCheck.CountryChecker.russiaCountry = true;
        MyAdsScript.ShowBanner();
        Assert.Empty(banners);
        Assert.DoesNotContain("-------- Showing Banner ad --------", Lines);

        int granted = 0;
        MyAdsScript.ShowRewardedVideo(AdPlacements.pwr_up_get, () => granted++);
        Assert.NotNull(Network.Showing);
        Host.Run(2.1f);
        Assert.Equal(1, granted);
    }

    public static TheoryData<int, bool, bool> CappingIntervals => new()
    {
        // interval, stamp set just now, complete
        { 10, false, true },            // never stamped: no capping
        { int.MinValue, false, true },  // an unreadable remote number
        { int.MinValue, true, true },   // a negative interval counts as none
        { -5, true, true },
        { 0, true, true },
        { 10, true, false },
        { int.MaxValue, true, false },
    };

    /// <summary>
    /// The extreme values guard the time arithmetic: neither int.MinValue nor int.MaxValue may
    /// throw or turn the answer round.
    /// </summary>
    [Theory]
    [MemberData(nameof(CappingIntervals))]
    public void CappingCopesWithAnyRemoteInterval(int interval, bool stamped, bool complete)
    {
        var ads = new SceneObject("services").AddComponent<AdController>();
        RKRemoteConfig.adDelayTime_sdk = interval;
        if (stamped)
            ads.interstitialCappingTime = AdClock.Now;
        Host.Step();

        Assert.Equal(complete, ads.IsInterTimeComplete());
    }

    /// <summary>
    /// Notes whether the SDK was already running at the moment the settings are applied, which the
    /// test could not tell afterwards.
    /// </summary>
    sealed class LowEndTier : Behaviour, IDeviceAdSettings
    {
        public bool SdkStartedFirst;
        public void ApplyDeviceSettings()
        {
            SdkStartedFirst = AdController.instance!.isSdkInitialized;
            AdConstants.showInterstitialAd = false;
            AdConstants.adDelay = 5;
        }
    }

    [Fact]
    public void DeviceTierOnTheServiceObjectIsAppliedBeforeTheSdkStarts()
    {
        var services = BootSceneBuilder.BuildServices();
        // The standard settings component is removed so that the low-end tier is the one that
        // decides.
        SceneObject.Destroy(services.GetComponent<DeviceSettingsManager>());
        var tier = services.AddComponent<LowEndTier>();
        Host.Run(2.2f);

        Assert.False(tier.SdkStartedFirst);
        Assert.True(AdController.instance!.isSdkInitialized);
        // Switching interstitials off works here because it happens before the SDK starts; applied
        // later, their initialising line would already be in the log.
        Assert.DoesNotContain("-------- Initializing interstitial Ad --------", Lines);
        Assert.Contains("-------- Initializing Rewarded Ad --------", Lines);
        Assert.False(MyAdsScript.InterAvailable());
    }

    [Fact]
    public void SplashAppOpenWaitsForTheSecondStartUpAndEveryCreationCountsASession()
    {
        var first = new SceneObject("services").AddComponent<AdController>();
        first.StartAdController();
        Assert.False(first.showMaxOpenAdOnSplashSecondTime);
        Assert.Equal(1, Prefs.GetInt(AdController.AppOpenSplashKey));
        // The first start stores the key and the second one finds it, which is what turns the
        // splash ad on.
        first.StartAdController();
        Assert.True(first.showMaxOpenAdOnSplashSecondTime);

        var duplicate = new SceneObject("services again").AddComponent<AdController>();
        Host.Step();
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, AdController.instance);
        // The first controller was started twice and the duplicate never, yet the count is 2, so
        // sessions are counted at creation, even for a duplicate that is then destroyed.
        Assert.Equal(2, AdConstants.getGameSession());
    }
}
