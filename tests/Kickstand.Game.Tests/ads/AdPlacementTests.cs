using System.Reflection;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

/// <summary>Every placement a ride screen asks ads for is one of the names in <see cref="AdPlacements"/>.</summary>
[Collection("Engine")]
public class AdPlacementTests
{
    static readonly HashSet<string> Table = typeof(AdPlacements)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToHashSet();

    // What a player does on a ride screen: an optional panel opened first, then the buttons pressed.
    [Theory]
    [InlineData(null, new[] { "pause", "resume" })]
    [InlineData(null, new[] { "pause", "homeBtn" })]
    [InlineData(null, new[] { "setting" })]
    [InlineData(null, new[] { "stunt1" })]
    [InlineData(Panel.Fail, new[] { "restartBtn" })]
    [InlineData(Panel.Fail, new[] { "homeBtn" })]
    [InlineData(Panel.Fail, new[] { "garage" })]
    public void A_ride_screen_names_only_placements_of_the_table(Panel? open, string[] clicks)
    {
        using var ride = new Ride();
        var controller = AdsReady();
        if (open is Panel panel) EventsManager.ActivePanel.Raise(panel);
        foreach (var name in clicks)
        {
            Assert.True(ride.Click(name), "no button " + name);
            ride.G.Step();
        }

        var placements = controller.Calls
            .Where(c => c.StartsWith("ShowAd ") || c.StartsWith("ShowBannerAd "))
            .Select(c => c.Split(' ')[2])
            .ToList();
        Assert.NotEmpty(placements);
        Assert.All(placements, p => Assert.Contains(p, Table));
    }

    // A controller with an interstitial ready and past its capping, its views on the mediation SDK (the one that takes placements).
    static RecordingAdController AdsReady()
    {
        CountryCheck.CountryChecker.russiaCountry = true;
        var controller = new SceneObject("services").AddComponent<RecordingAdController>();
        controller.interstitialCappingTime = DateTime.Now.AddMinutes(-1);
        return controller;
    }

    [Fact]
    public void The_ride_banner_is_a_table_name()
    {
        using var ride = new Ride(runSetUp: false);
        var controller = AdsReady();
        ride.RunUntilSetUp();
        Assert.Contains($"ShowBannerAd {AdController.BannerAdTypes.BANNER} {AdPlacements.banner}", controller.Calls);
        Assert.Contains(AdPlacements.banner, Table);
    }
}
