/*
 * Tests MyAdsScript, the static facade through which the game asks for ads, events and vibration.
 * The forwarding theory arranges one of four sets of components, runs one operation and compares
 * both the recorded calls and the log lines in full. The recorders for ads, banners and analytics
 * write into one list, so the order across them is checked too. The other tests cover rewards
 * without a controller, the interstitial cap, a destroyed controller and the haptic setting.
 */
using CountryCheck;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class MyAdsScriptTests : AdsTestBase
{
    public enum Setup
    {
        // Nothing registered: the facade only logs.
        NoComponents,
        // Every target present, but no ad controller: nothing is forwarded.
        AllButController,
        // Every target present; the flag routes banners and MRECs to the mediation SDK.
        MediationCountry,
        // Every target present; banners and MRECs go to the second SDK.
        SecondSdkCountry,
    }

    /// <summary>
    /// Shared by the recorders and the reward callback; xunit makes a new instance for each case,
    /// so it starts empty.
    /// </summary>
    readonly List<string> calls = new();

    const string ShowInter = "======================= Show Interstitial =======================";
    const string ShowRewarded = "======================= SHOW REWARDED AD =======================";

    /// <summary>
    /// Each row holds the operation, the setup, the expected calls and the expected log lines.
    /// Without a controller a reward is still granted, while interstitials, banners, MRecs and
    /// events reach no target, even though the second SDK and analytics components are there.
    /// </summary>
    public static TheoryData<string, Setup, string[], string[]> Forwarding => new()
    {
        { "interstitial", Setup.MediationCountry, ["ShowAd INTERSTITIAL Intr_race_btn"], ["Ad Placement: Intr_race_btn", ShowInter] },
        { "interstitial", Setup.AllButController, [], ["Ad Placement: Intr_race_btn", ShowInter] },
        { "rewarded", Setup.SecondSdkCountry, ["ShowAd REWARDED bike_slct"], ["Ad Placement: bike_slct", ShowRewarded] },
        { "rewarded", Setup.AllButController, ["reward"], ["Ad Placement: bike_slct", "No ad controller: reward for bike_slct granted without an ad.", ShowRewarded] },
        { "banner", Setup.MediationCountry, ["ShowBannerAd BANNER banner"], ["======================= Show Max Banner ======================="] },
        { "banner", Setup.SecondSdkCountry, ["banner show"], ["======================= Show Admob Banner ======================="] },
        { "banner", Setup.AllButController, [], [] },
        { "hide banner", Setup.MediationCountry, ["HideBannerAd BANNER"], ["======================= Hide Max Banner ======================="] },
        { "hide banner", Setup.SecondSdkCountry, ["banner hide"], ["======================= Hide Admob Banner ======================="] },
        { "hide banner", Setup.AllButController, [], [] },
        { "mrec", Setup.MediationCountry, ["ShowBannerAd NATIVE pas_scrn"], ["======================= Show Max MREC ======================="] },
        { "mrec", Setup.SecondSdkCountry, ["mrec show"], ["======================= Show Admob MREC ======================="] },
        { "mrec", Setup.AllButController, [], [] },
        { "hide mrec", Setup.MediationCountry, ["HideBannerAd NATIVE"], ["======================= Hide Max MRec ======================="] },
        { "hide mrec", Setup.SecondSdkCountry, ["mrec hide"], ["======================= Hide Admob MREC ======================="] },
        { "hide mrec", Setup.AllButController, [], [] },
        { "event", Setup.SecondSdkCountry, ["event Race_Clk"], ["Events: Race_Clk", "RK_Firebase_Race_Clk"] },
        { "event", Setup.AllButController, [], ["Events: Race_Clk"] },
        { "event", Setup.NoComponents, [], ["Events: Race_Clk"] },
        { "banner", Setup.NoComponents, [], [] },
        { "rewarded", Setup.NoComponents, ["reward"], ["Ad Placement: bike_slct", "No ad controller: reward for bike_slct granted without an ad.", ShowRewarded] },
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public void ForwardsPlacementsToPresentTargetsAndOtherwiseOnlyLogs(string operation, Setup setup, string[] expectedCalls, string[] expectedLines)
    {
        Arrange(setup);
        // Starting the components may log as well; only the operation's own lines are to be
        // compared.
        LogLines.Clear();

        Run(operation);

        Assert.Equal(expectedCalls, calls);
        Assert.Equal(expectedLines, Lines);
    }

    void Arrange(Setup setup)
    {
        // Installed for NoComponents too, so an event that got through without its manager would
        // show up in the calls.
        PlatformServices.Analytics = new RecordingAnalytics(calls);
        if (setup == Setup.NoComponents)
            return;

        var services = new SceneObject("services");
        // The controller is the one thing AllButController lacks; the rest is added in the same
        // way for the remaining setups.
        if (setup != Setup.AllButController)
            services.AddComponent<RecordingAdController>().Calls = calls;
        services.AddComponent<RKAnalysisManager>().sendAnalytics = true;
        var admob = services.AddComponent<AdmobManager>();
        admob.bannerView = new RecordingBannerView("banner", calls);
        admob.mrecBannerView = new RecordingBannerView("mrec", calls);
        // The static flag that picks the SDK: true sends banners and MRecs to mediation, false to
        // the second SDK. It is written for each setup that gets this far, so no value carries
        // over from an earlier case.
        CountryChecker.russiaCountry = setup == Setup.MediationCountry;
    }

    void Run(string operation)
    {
        switch (operation)
        {
            case "interstitial": MyAdsScript.ShowInterstitialAd("Intr_race_btn"); break;
            // The callback lands in the same list as the ad calls. With a controller present only
            // "ShowAd" is expected, since the recorder doesn't pay out the reward.
            case "rewarded": MyAdsScript.ShowRewardedVideo("bike_slct", () => calls.Add("reward")); break;
            case "banner": MyAdsScript.ShowBanner(); break;
            case "hide banner": MyAdsScript.HideBannerAD(); break;
            case "mrec": MyAdsScript.ShowMRecAD("pas_scrn"); break;
            case "hide mrec": MyAdsScript.HideMRecAD(); break;
            case "event": MyAdsScript.LogEvent("Race_Clk"); break;
            // A mistyped operation in a row must fail, or it would pass wherever no calls and no
            // lines are expected.
            default: throw new ArgumentException(operation);
        }
    }

    [Fact]
    public void RewardWithoutAdComponentsIsGrantedOnceAndAtOnce()
    {
        int granted = 0;

        MyAdsScript.ShowRewardedVideo("pwr_up_get", () => granted++);
        Assert.Equal(1, granted);

        // Gives a delayed second grant the time to show itself.
        Host.Run(1f);
        Assert.Equal(1, granted);
    }

    [Theory]
    [InlineData(false, 0)]    // the controller has no interstitial ready
    [InlineData(true, 0)]     // one was closed just now: capped
    [InlineData(true, -11)]   // closed 11 s ago, past the 10 s default interval
    public void InterstitialIsDroppedSilentlyWhileNotAvailable(bool ready, int closedSecondsAgo)
    {
        var controller = new SceneObject("services").AddComponent<RecordingAdController>();
        controller.Available = ready;
        // The cap is measured on the wall clock, so the closing time is set back instead of
        // running the host.
        controller.interstitialCappingTime = DateTime.Now.AddSeconds(closedSecondsAgo);
        LogLines.Clear();

        MyAdsScript.ShowInterstitialAd("Intr_bikecrsh");

        // With the default of 10, a close 11 s ago gives -11 < -10 and the ad shows; a close just
        // now gives 0 < -10, which is false.
        bool shown = ready && closedSecondsAgo < -RKRemoteConfig.adDelayTime_sdk;
        Assert.Equal(shown, MyAdsScript.InterAvailable());
        Assert.Equal(shown ? ["ShowAd INTERSTITIAL Intr_bikecrsh"] : Array.Empty<string>(), controller.Calls);
        // A dropped request doesn't even log its placement.
        Assert.Equal(shown, Lines.Contains("Ad Placement: Intr_bikecrsh"));
    }

    [Fact]
    public void DestroyedControllerCountsAsAbsent()
    {
        var services = new SceneObject("services");
        var controller = services.AddComponent<RecordingAdController>();
        // Destroyed at once, so the static instance is already gone when the reward is asked for
        // on the next lines.
        SceneObject.DestroyImmediate(services);
        int granted = 0;

        MyAdsScript.ShowRewardedVideo("bike_slct", () => granted++);

        Assert.Null(AdController.instance);
        // The test still holds the dead component, which shows that the request wasn't sent to it.
        Assert.Empty(controller.Calls);
        Assert.Equal(1, granted);
    }

    [Theory]
    [InlineData(null, true, 1)]   // fresh install: vibration is on
    [InlineData(1, true, 1)]
    [InlineData(0, true, 0)]      // switched off in the settings
    [InlineData(1, false, 0)]     // no haptics component in the process
    public void VibratePopsOnceWhenSwitchedOnAndManagerExists(int? stored, bool withManager, int pops)
    {
        var vibration = new RecordingVibration();
        PlatformServices.Vibration = vibration;
        // For null nothing is stored, which leaves the preference at its default.
        if (stored is int value)
            GamePrefs.Haptic = value;
        if (withManager)
            new SceneObject("haptics").AddComponent<HapticFeedbackManager>();

        MyAdsScript.Vibrate();

        Assert.Equal(pops, vibration.Pops);
        // The manager initialises the vibration once even when the setting is off; without a
        // manager it is never touched.
        Assert.Equal(withManager ? 1 : 0, vibration.Inits);
    }
}
