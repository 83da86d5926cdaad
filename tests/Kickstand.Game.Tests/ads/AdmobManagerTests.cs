/*
 * Checks the manager of the second ad SDK against a test network that has its own plan file.
 * Starting the services initialises that SDK unless the country flag is set, and loads a banner
 * and an MREC, both hidden until asked for. Plan and flag therefore have to be in place before
 * StartServices. The last test covers the stored app-tracking answer on its own.
 */
using CountryCheck;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class AdmobManagerTests : AdsTestBase
{
    TestAdNetwork2 Second => (TestAdNetwork2)PlatformServices.SecondAds;

    void WritePlan2(string json)
    {
        // The plan is written before the services start, so the folder may not exist yet; creating
        // an existing one does nothing.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, TestAdNetwork2.FileName), json);
    }

    [Fact]
    public void TheSecondNetworkLoadsBothViewsHiddenByItsOwnPlanAndShowsThemOnRequest()
    {
        WritePlan2("""{ "banner": { "outcomes": ["nofill"] }, "mrec": { "loadDelay": 0.5, "revenue": 0.002 } }""");
        StartServices();
        var admob = AdmobManager.instance!;
        Assert.Contains("Initializing AdMob...", Lines);
        Assert.Contains("AdMob initialized.", Lines);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text == "Banner failed to load: test network 2: no fill");
        Assert.Contains("MREC loaded.", Lines);
        // The paid amount is logged in millionths: the plan's 0.002 times 1,000,000 gives 2000.
        Assert.Contains("MREC paid: 2000 USD", Lines);

        var banner = ((TestBannerView)admob.bannerView!).View;
        var mrec = ((TestBannerView)admob.mrecBannerView!).View;
        Assert.True(banner.FullWidth);
        Assert.Equal(AdViewPosition.BottomCenter, banner.Position);
        Assert.Equal(AdViewPosition.TopRight, mrec.Position);
        Assert.False(banner.Visible || mrec.Visible);

        // A failed banner still gets the show call, and stays empty: nothing is drawn.
        admob.ShowBanner();
        admob.ShowMREC();
        Assert.True(banner.Visible);
        // Visible follows the show and hide calls, while OnScreen also needs a loaded ad, so the
        // two differ for the failed banner.
        Assert.False(banner.OnScreen);
        Assert.True(mrec.OnScreen);

        // Removing ads takes the second SDK's banner down too (it is the one on screen here), and
        // from then on showing does nothing while hiding still works.
        admob.HideMREC();
        AdConstants.disableAds();
        Assert.False(banner.Visible);
        admob.ShowMREC();
        Assert.False(mrec.Visible);
    }

    [Fact]
    public void WithTheFlagSetTheSecondSdkIsNeverStarted()
    {
        CountryChecker.russiaCountry = true;
        StartServices();
        Assert.DoesNotContain("Initializing AdMob...", Lines);
        Assert.False(Second.IsInitialized);
        Assert.Null(AdmobManager.instance!.bannerView);
        MyAdsScript.HideBannerAD();   // no view: nothing happens, nothing breaks
    }

    [Fact]
    public void ADamagedSecondPlanIsNamedAndTheDefaultsServe()
    {
        // This plan names a format that the second network does not know. The warning must name
        // both file and format, and the banner then loads by the defaults.
        WritePlan2("""{ "interstitial": { "outcomes": ["fill"] } }""");
        StartServices();
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains(TestAdNetwork2.FileName) && l.Text.Contains("unknown format 'interstitial'"));
        Assert.Contains("Banner loaded.", Lines);
    }

    [Fact]
    public void TheAppTrackingAnswerIsStored()
    {
        Assert.False(GoogleAppTrackingConstants.hasShownGpAppTrackiing());
        GoogleAppTrackingConstants.setAppTracking(true);
        Assert.Equal(1, Prefs.GetInt(GoogleAppTrackingConstants.Key, 0));
        Assert.True(GoogleAppTrackingConstants.hasShownGpAppTrackiing());
        GoogleAppTrackingConstants.setAppTracking(false);
        // The fallback is the opposite of the expected value, here 1 against 0, so the answer can
        // only come from a stored entry.
        Assert.Equal(0, Prefs.GetInt(GoogleAppTrackingConstants.Key, 1));
    }
}
