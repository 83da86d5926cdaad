using System.Numerics;
using System.Text.Json;
using CountryCheck;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class AdViewRoutingTests
{
    static string Sdk(JsonElement l) => l.TryGetProperty("sdk", out var s) ? s.GetString()! : "";

    [Fact]
    public void RideShowsTheBannerAndThePauseMRecAndAFlippedCountryFlagNeverStrandsAView()
    {
        using var ride = new AdsRide();

        // The ride's start shows the banner; with the flag down the second SDK serves it.
        var banner = Assert.Single(ride.OnScreen("BANNER"));
        Assert.Equal("second", banner.Sdk);
        Assert.Empty(ride.OnScreen("MREC"));

        Assert.True(ride.Click("pause"));
        ride.G.Step();
        var mrec = Assert.Single(ride.OnScreen("MREC"));
        Assert.Equal("second", mrec.Sdk);
        Assert.Contains(ride.AdLines(), l => l.GetProperty("placement").GetString() == AdPlacements.pas_scrn
            && l.GetProperty("asked").GetString() == "show" && Sdk(l) == "second");

        // The country answer arrives while the MREC is up: resume still takes it down.
        CountryChecker.russiaCountry = true;
        Assert.True(ride.Click("resume"));
        ride.G.Step();
        Assert.Empty(ride.OnScreen("MREC"));

        // From now on the mediation SDK serves the pause MREC, and the next banner request moves
        // the banner there without leaving the second SDK's one behind.
        Assert.True(ride.Click("pause"));
        ride.G.Step();
        Assert.Equal("mediation", Assert.Single(ride.OnScreen("MREC")).Sdk);
        MyAdsScript.ShowBanner();
        ride.G.Step();
        Assert.Equal("mediation", Assert.Single(ride.OnScreen("BANNER")).Sdk);

        CountryChecker.russiaCountry = false;
        Assert.True(ride.Click("resume"));
        MyAdsScript.HideBannerAD();
        ride.G.Step();
        Assert.Empty(ride.OnScreen("MREC"));
        Assert.Empty(ride.OnScreen("BANNER"));

        // The facade's lines name the SDK that served each request.
        var served = ride.AdLines().Where(l => l.GetProperty("placement").GetString() == AdPlacements.pas_scrn && l.GetProperty("asked").GetString() == "show"
                && l.GetProperty("outcome").GetString()!.EndsWith(" sdk"))
            .Select(Sdk).ToList();
        Assert.Equal(["second", "mediation"], served);
    }

    [Fact]
    public void BannersSitBelowTheRideControlsInEveryWindowShape()
    {
        using var ride = new AdsRide();
        // Both SDKs' banners at once, which the facade itself never does: the full-width strip and
        // the mediation banner at the bottom centre, 320 wide.
        AdmobManager.instance!.ShowBanner();
        ride.Ads.ShowBannerAd(AdController.BannerAdTypes.BANNER, AdPlacements.banner);
        ride.G.Step();
        string[] controls = ["forward", "backward", "left", "right", "wheelie", "backflip"];
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (800, 600), (2560, 1080) })
        {
            ride.G.World.Screen.Width = w;
            ride.G.World.Screen.Height = h;
            ride.G.Step();
            var cards = ride.G.World.FindAllActive<RectTransform>().Where(r => r.SceneObject.Name.StartsWith("TestAdView") && r.SceneObject.ActiveInHierarchy).ToList();
            Assert.Equal(2, cards.Count);   // the second SDK's full-width strip and the mediation banner
            foreach (var card in cards)
            {
                var ad = card.ScreenRect;
                Assert.Equal(50 * TestAdNetwork.Density(), ad.Height, 1.0);   // 50 units of the 1920×1080 layout
                foreach (var name in controls)
                {
                    var control = ride.G.World.FindFirstActive<MobileController>()!.SceneObject.Transform.Find(name)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                    bool overlaps = ad.X < control.X + control.Width && control.X < ad.X + ad.Width && ad.Y < control.Y + control.Height && control.Y < ad.Y + ad.Height;
                    Assert.False(overlaps, $"{card.SceneObject.Name} {ad} covers {name} {control} at {w}x{h}");
                }
            }
        }
    }
}
