using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

/// <summary>A locked stunt button after the tutorial, with the boot scene's services and the test network.</summary>
[Collection("Engine")]
public class RewardedStuntUnlockTests
{
    [Fact]
    public void WatchingToTheEndUnlocksTheStuntAndClosingEarlyDoesNot()
    {
        using var ride = new Ride();
        BootSceneBuilder.BuildServices();
        ride.G.Run(2.2f);
        Assert.Equal(0, GamePrefs.GetStunt(1));

        ride.Manager.PerformStunt(2);
        var network = (TestAdNetwork)PlatformServices.AdMediation;
        Assert.Equal(AdPlacements.pwr_up_get, network.Showing?.Placement);
        Assert.Equal(0f, ride.G.World.Time.Scale);
        ride.G.Run(2.1f);   // earned at 1.5 s, closed by itself at 2 s

        Assert.Null(network.Showing);
        Assert.Equal(1f, ride.G.World.Time.Scale);
        Assert.Equal(1, GamePrefs.GetStunt(1));
        Assert.Contains(ride.G.LogLines, l => l.text == "-------- Gave Reward --------");

        ride.G.Run(2.1f);   // the next rewarded ad loads and waits out AdDelayReward
        ride.Manager.PerformStunt(3);
        Assert.NotNull(network.Showing);
        ride.G.Run(0.8f);
        Assert.True(ride.Click("adClose"));

        Assert.Equal(0, GamePrefs.GetStunt(2));
        Assert.Contains(ride.G.LogLines, l => l.text == "-------- Reward Skipped --------");
        Assert.Equal(1f, ride.G.World.Time.Scale);
    }
}
