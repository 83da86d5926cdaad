/*
 * Exercises the banner and MRec half of AdController against the test networks: creation, showing
 * and hiding, loading, retry and placement on screen. Most tests start the services, let the host
 * run long enough for simulated loads to finish, and then compare the controller's flags with what
 * the network's views report. The two differ on purpose: the "showing" flags turn true when a unit
 * holds an ad, while IsOnScreen tells whether it is drawn. One test uses a full AdsRide instead,
 * and the coordinate theory needs only a bare controller.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class BannerMRecTests : AdsTestBase
{
    TestAdViews Banners => (TestAdViews)Network.Banner;
    TestAdViews MRecs => (TestAdViews)Network.MRec;
    static string BannerUnit => AdsIds.BannerAdUnitId();
    static string MRecUnit => AdsIds.MRECBannerAdUnitId();

    [Fact]
    public void UnitsAreCreatedOnceWhereTheServiceObjectPutsThemAndShowAndHideOnRequest()
    {
        var ads = StartServices();
        var banner = Banners.View(BannerUnit)!;
        Assert.Equal(AdViewPosition.BottomCenter, banner.Position);
        Assert.Equal(new System.Numerics.Vector2(320, 50), banner.Size);
        Assert.Contains(Lines, l => l.Contains("BANNER extra parameter adaptive_banner = true"));
        Assert.Contains("-------- Initializing MRec Banner Ad  --------", Lines);
        Assert.Equal(AdViewPosition.TopRight, MRecs.View(MRecUnit)!.Position);
        // Both loaded on creation, neither is on screen until asked for.
        Assert.True(ads.isBannerAdShowing && ads.isMRECBannerAdShowing);
        Assert.False(Banners.IsOnScreen(BannerUnit) || MRecs.IsOnScreen(MRecUnit));

        // ADAPTIVE and BANNER act on the same banner unit: it is shown here as ADAPTIVE and taken
        // down below as BANNER. NATIVE stands for the MRec.
        ads.ShowBannerAd(AdController.BannerAdTypes.ADAPTIVE, "banner");
        ads.ShowBannerAd(AdController.BannerAdTypes.NATIVE, AdPlacements.pas_scrn);
        Assert.True(Banners.IsOnScreen(BannerUnit));
        Assert.True(MRecs.IsOnScreen(MRecUnit));
        Assert.Equal(AdPlacements.pas_scrn, MRecs.View(MRecUnit)!.Placement);

        // IDLE_NATIVE touches neither; hiding and "destroying" both only hide.
        ads.ShowBannerAd(AdController.BannerAdTypes.IDLE_NATIVE, "x");
        ads.HideBannerAd(AdController.BannerAdTypes.IDLE_NATIVE);
        ads.DestroyBannerAd(AdController.BannerAdTypes.IDLE_NATIVE);
        Assert.True(Banners.IsOnScreen(BannerUnit) && MRecs.IsOnScreen(MRecUnit));
        ads.DestroyBannerAd(AdController.BannerAdTypes.BANNER);
        ads.HideBannerAd(AdController.BannerAdTypes.NATIVE);
        Assert.False(Banners.IsOnScreen(BannerUnit) || MRecs.IsOnScreen(MRecUnit));
        // Hiding clears the flags that loading had set, so they no longer say that a unit holds an
        // ad.
        Assert.False(ads.isBannerAdShowing || ads.isMRECBannerAdShowing);

        // With ads removed nothing shows, but hiding still works.
        ads.ShowBannerAd(AdController.BannerAdTypes.BANNER, "banner");
        // Removing ads also takes down the banner that is on screen at that moment, without a
        // separate hide call.
        AdConstants.disableAds();
        Assert.False(Banners.IsOnScreen(BannerUnit));
        ads.ShowBannerAd(AdController.BannerAdTypes.BANNER, "banner");
        ads.ShowBannerAd(AdController.BannerAdTypes.NATIVE, "pas_scrn");
        Assert.False(Banners.IsOnScreen(BannerUnit) || MRecs.IsOnScreen(MRecUnit));
    }

    [Fact]
    public void EveryViewsCardIsMadeWithTheViewSoTheCrashThatFirstShowsAnMRecMakesNone()
    {
        using var ride = new AdsRide();
        // The second network's views of both formats, plus the mediation MRec. The mediation
        // banner isn't in the list.
        var views = ride.Network2.Views.Select(v => v.View).Append(ride.MediationMRecs.View(AdsIds.MRECBannerAdUnitId())!).ToList();
        // Makes sure the check below covers an MRec that hasn't been shown yet; Assert.All would
        // pass on an empty list.
        Assert.Contains(views, v => v.Format == "MREC" && !v.OnScreen);
        Assert.All(views, v => Assert.True(v.HasCard, $"{v.Sdk} {v.Format} has no card before it shows"));

        var status = ride.G.World.FindFirstActive<GameManager>()!.activeBike!.GetComponent<TorqScripts.MotoStatus>()!;
        // Fails the level directly instead of riding into something; the result must be true, or
        // no crash was registered and the MRec check would mean nothing.
        Assert.True(status.LevelFail(TorqScripts.MotoStatus.CauseBikeHit));
        ride.G.Step();
        Assert.NotEmpty(ride.OnScreen("MREC"));
    }

    [Fact]
    public void LoadMRecLoadsWithoutShowing()
    {
        var ads = StartServices();
        ads.LoadMRec();
        // The loading flag is set by the call itself and falls when the load completes, within the
        // 1.2 s run below.
        Assert.True(ads.isMRECBannerAdisbeingLoaded);
        Host.Run(1.2f);
        Assert.True(ads.isMRECBannerAdShowing);   // the unit holds an ad
        Assert.False(ads.isMRECBannerAdisbeingLoaded);
        Assert.False(MRecs.IsVisible(MRecUnit));
        Assert.False(MRecs.IsOnScreen(MRecUnit));
    }

    [Fact]
    public void BannerOnStartShowsTheFirstLoadOnlyAndAFailureRetriesWithBackOff()
    {
        // The first load finds no ad, the next two do, and a shown banner is refreshed after 5 s.
        WritePlan("""{ "banner": { "outcomes": ["nofill", "fill", "fill"], "refresh": 5 } }""");
        var services = BootSceneBuilder.BuildServices();
        var ads = services.GetComponent<AdController>()!;
        ads.showBannerOnIntialization = true;
        Host.Run(1.5f);
        // The first load failed: the setting is gone, the retry is 2 s away.
        Assert.False(ads.showBannerOnIntialization);
        Assert.Equal(1, ads.bannerRetryAttempt);
        Assert.Contains("-------- Banner ad failed to load with error code: NoFill --------", Lines);
        // This brings the clock to 4.7 s, past the retry; its fill puts the attempt counter back
        // from 1 to 0.
        Host.Run(3.2f);
        Assert.Equal(0, ads.bannerRetryAttempt);
        Assert.False(Banners.IsOnScreen(BannerUnit));   // no show after the setting went

        // A fresh run whose first load fills shows it at once, with "BannerOnStart", and only then.
        LogLines.Clear();
        // The failed load used the setting up, so it has to be switched on again by hand.
        ads.showBannerOnIntialization = true;
        ads.LoadBanner();
        Host.Run(1.1f);
        Assert.True(Banners.IsOnScreen(BannerUnit));
        Assert.Equal(AdController.BannerOnStartPlacement, Banners.View(BannerUnit)!.Placement);
        // Showing it again under another placement makes a wrong second "BannerOnStart" show
        // visible: the refresh would change the placement back.
        ads.HideBanner();
        ads.ShowBanner("banner");
        Host.Run(6f);   // the network's own refresh of the banner on screen
        // The log was cleared before LoadBanner, so two lines mean that load and at least one
        // refresh, which is due after 5 of the 6 s.
        Assert.True(LogLines.Count(l => l.Text == "-------- Banner ad loaded --------") >= 2);
        Assert.Equal("banner", Banners.View(BannerUnit)!.Placement);
    }

    /// <summary>
    /// Pixels are divided by the density before the 300 by 250 MRec is placed. First row: 1080 / 3
    /// = 360, so x = (360 - 300) / 2 = 30; 1920 / 3 = 640, so y = 640 - 250 - 70 = 320. At the top
    /// without the offset, y is just the 70 margin.
    /// </summary>
    public static TheoryData<AdController.CustomMrecPos, bool, float, float, float, float, float, float> MRecCoordinates() => new()
    {
        // position, banner-height offset, density, width, height, banner height -> x, y
        { AdController.CustomMrecPos.Bottom, false, 3, 1080, 1920, 150, 30, 320 },
        { AdController.CustomMrecPos.Top, false, 3, 1080, 1920, 150, 30, 70 },
        { AdController.CustomMrecPos.Top, true, 3, 1080, 1920, 0, 30, 78 },
        { AdController.CustomMrecPos.Bottom, true, 2, 1920, 1080, 50, 330, 225 },
    };

    [Theory, MemberData(nameof(MRecCoordinates))]
    public void CustomMRecPositionComesFromTheScreenAndItsDensity(AdController.CustomMrecPos pos, bool bannerOffset, float density, float w, float h, float bannerHeight, float x, float y)
    {
        // No services are started: the result depends on the two settings below and the arguments
        // alone.
        var ads = new SceneObject("ads").AddComponent<AdController>();
        ads.MrecPosition = pos;
        ads.useBannerHeightForMrecOffset = bannerOffset;
        var (cx, cy) = ads.CustomMrecCoordinates(density, w, h, bannerHeight);
        Assert.Equal(x, cx, 3);
        Assert.Equal(y, cy, 3);
    }

    [Fact]
    public void CustomMRecIsCentredOnTheWindow()
    {
        var services = BootSceneBuilder.BuildServices();
        var ads = services.GetComponent<AdController>()!;
        // Set before the host runs, so it is in force by the time the MRec is shown; otherwise the
        // unit sits at the top right.
        ads.customMrecPosition = true;
        ads.MrecPosition = AdController.CustomMrecPos.Bottom;
        Host.Run(1.5f);
        ads.ShowBannerAd(AdController.BannerAdTypes.NATIVE, "pas_scrn");
        var layout = MRecs.GetLayout(MRecUnit);
        var canvas = TestAdNetwork.CanvasSize();
        // The same sums as in the coordinate rows, here on the canvas size: centred for a width of
        // 300, and 70 above the bottom edge for a height of 250.
        Assert.Equal((canvas.X - 300) / 2, layout.X, 2);
        Assert.Equal(canvas.Y - 250 - 70, layout.Y, 2);
    }
}
