/*
 * Raises coin changes on the static event bus and checks two results apart: the stored total,
 * which changes as the event is raised, and the wallet label, which counts towards it over the
 * following frames. Three tests load the menu scene from a prefs file with a known balance, and
 * one uses a ride in which a stunt pays. A change must be stored once, however many labels are up.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

/// <summary>The wallet label of the real scenes, the one writer of the stored coins.</summary>
[Collection("Engine")]
public class CoinsHandlerTests
{
    static GameWorld Menu(int storedCoins)
    {
        var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"Coins\": {storedCoins}}}"));
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        g.Step();
        g.Step();
        return g;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the count runs on real time, so a frozen game still pays
    public void APurchaseCountsTheLabelDownWithinATenthOfASecondAndStoresTheNewTotal(float timeScale)
    {
        using var g = Menu(120);
        var label = g.World.FindFirstActive<CoinsHandler>()!.currencyText!;
        Assert.Equal("120", label.Text);
        g.World.Time.Scale = timeScale;

        EventsManager.UpdateCurrency.Raise(-100);
        var shown = new List<int>();
        for (int i = 0; i < 7; i++) // 0.1 s and one frame
        {
            g.Step();
            shown.Add(int.Parse(label.Text));
        }

        Assert.Equal(20, shown[^1]);
        Assert.Equal(20, GamePrefs.TotalCoins);
        // A value strictly between 20 and 120 proves that the label counts; one that jumped
        // straight to 20 would pass the other checks.
        Assert.Contains(shown, v => v > 20 && v < 120);
        Assert.Equal(shown.OrderByDescending(v => v), shown);
    }

    [Fact]
    public void CoinsPaidDuringARideStuntReachTheStoredWalletAndTheLabel()
    {
        using var ride = new Ride();
        var label = ride.G.World.FindFirstActive<CoinsHandler>()!.currencyText!;
        Assert.Equal("20", label.Text);
        ride.G.Run(0.3f); // the bike has stood up and its status handed it to the controller
        ride.Bike.Enabled = false; // hold the stunt flag where the test puts it
        ride.Bike.stunt = true;
        ride.G.Run(2.3f);
        ride.Bike.stunt = false;
        ride.G.Run(0.2f);
        Assert.Equal(4, GameStatHandler.coinReward);
        Assert.Equal(24, GamePrefs.TotalCoins);
        Assert.Equal("24", label.Text);
    }

    [Fact]
    public void AnInactiveWalletPaysNothingAndOnceActiveAgainPaysEachChangeOnce()
    {
        using var g = Menu(50);
        var wallet = g.World.FindFirstActive<CoinsHandler>()!;
        wallet.SceneObject.SetActive(false);
        EventsManager.UpdateCurrency.Raise(-30);
        g.Run(0.3f);
        // A change raised while the wallet is inactive is dropped, not queued: 50 stays 50, and
        // the later +5 gives 55 rather than 25.
        Assert.Equal(50, GamePrefs.TotalCoins);

        wallet.SceneObject.SetActive(true);
        EventsManager.UpdateCurrency.Raise(5);
        g.Run(0.3f);
        Assert.Equal(55, GamePrefs.TotalCoins);
        Assert.Equal("55", wallet.currencyText!.Text);
    }

    [Fact]
    public void TwoWalletLabelsUpAtOnceStoreEachChangeOnceAndBothShowIt()
    {
        using var g = Menu(40);
        var first = g.World.FindFirstActive<CoinsHandler>()!;
        var second = SceneObject.Instantiate(first.SceneObject).GetComponent<CoinsHandler>()!;
        g.Step();
        EventsManager.UpdateCurrency.Raise(5);
        EventsManager.UpdateCurrency.Raise(-3);
        // Read before another frame runs, so storing cannot wait for the count. 40 + 5 - 3 is 42;
        // if each label stored both changes, the total would be 44.
        Assert.Equal(42, GamePrefs.TotalCoins);
        g.Run(0.3f);
        Assert.Equal("42", first.currencyText!.Text);
        Assert.Equal("42", second.currencyText!.Text);
    }
}
