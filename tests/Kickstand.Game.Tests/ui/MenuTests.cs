/*
 * Plays the main menu from the player's side: buying and choosing bikes, picking a map, quitting,
 * and moving by keys. Most steps click a named button through the Menu fixture, run the game for a
 * set time, and then compare panels, static ride choices, log lines and the preference file on
 * disk. Button names count bikes from one, while array indexes, activeBike and the stored bike
 * keys count from zero, so "bike2" is index 1 and "bike_1". Waits are written as game time a
 * little longer than the loading or highlight delay they must outlast.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class MenuTests
{
    [Fact]
    public void ABikeBoughtInTheGarageIsRiddenOnTheBeachStart()
    {
        using var m = new Menu(coins: 200, throughBoot: true);
        // The fixture's last 0.3 s is taken off, which leaves the moment the menu loaded: about
        // eight seconds after boot.
        Assert.InRange(m.G.World.Time.UnscaledNow - 0.3f, 7.9f, 8.2f);
        Assert.True(m.Open(MenuPanels.Menu));
        Assert.False(m.Open(MenuPanels.Garage));
        Assert.False(m.G.World.FindFirstActive<GeneralScript>()!.panels[(int)GeneralPanels.Loading]!.ActiveSelf);

        Assert.True(m.Click("garage"));
        Assert.True(m.Open(MenuPanels.Garage) && !m.Open(MenuPanels.Menu));
        Assert.True(m.Click("bike2"));
        var garage = m.Garage;
        Assert.False(garage.race!.SceneObject.ActiveSelf);
        Assert.True(garage.buy!.SceneObject.ActiveSelf);
        Assert.Equal("150", garage.priceText!.Text);

        Assert.True(m.Click("buy"));
        // Paid and owned on disk, and only then shown as bought.
        var stored = m.StoredPrefs();
        // The balance was 200 and the price 150, so 50 remain. Reading the file rather than
        // GamePrefs shows that the purchase was written out at once.
        Assert.Equal(50, stored["Coins"].GetInt32());
        Assert.Equal(1, stored["bike_1"].GetInt32());
        Assert.True(garage.race.SceneObject.ActiveSelf);
        Assert.False(garage.bikesBtns[1]!.locked!.ActiveSelf);
        // The label needs about 0.1 s to count down, so it is read only after 0.2 s.
        m.G.Run(0.2f);
        Assert.Equal("50", m.G.World.FindFirstActive<CoinsHandler>()!.currencyText!.Text);

        Assert.True(m.Click("backButton"));
        Assert.True(m.Open(MenuPanels.Menu));
        Assert.Equal(1, GameStatHandler.activeBike); // an owned bike stays chosen
        Assert.True(m.Click("race"));
        Assert.False(m.Handler.allBikes!.ActiveSelf);
        // The boot scene's ad controller may put a test interstitial first; the loading wait runs after it.
        Assert.True(m.G.Host.RunUntil(() => m.Open(MenuPanels.Modes), 20f), "the map choice never opened");
        Assert.Contains(m.G.LogLines, l => l.text == "Ad Placement: Intr_race_btn");
        m.G.Step(); // the panel wires its buttons as it starts, on the frame after it opens
        Assert.True(m.Click("beach"));
        Assert.True(m.G.Host.RunUntil(() => m.G.World.Scenes.GetSceneByBuildIndex(GameContent.GameplayScene) != null, 20f), "no ride");

        Assert.Equal(Scenes.Beach, GameStatHandler.scenes);
        Assert.Equal(PlayerPosition.BeachStart, GameStatHandler.playerPosition);
        var manager = m.G.World.FindFirstActive<GameManager>()!;
        // The scene is present before its manager has made the bike, hence the second wait.
        Assert.True(m.G.Host.RunUntil(() => manager.activeBike != null, 3f));
        // An instantiated object carries "(Clone)" in its name, which is removed to compare with
        // the prefab's name.
        Assert.Equal("Bike2", manager.activeBike!.SceneObject.Name.Replace("(Clone)", "").Trim());
        // Tutorial_End may be logged among these, so it is left out, and Take(4) ignores whatever
        // the ride logs later. The order shows the path taken: garage, purchase, race, map.
        Assert.Equal(["Garage_clk", "Bike_2_Unlock", "Race_Clk", "Dessert_mode_Select"], m.Events.Where(e => e != "Tutorial_End").Take(4));
    }

    [Fact]
    public void TooFewCoinsShowTheToastAndLeaveTheStoredFileAlone()
    {
        // One coin below the price of 150, the closest balance that must still be refused.
        using var m = new Menu(coins: 149);
        m.Click("garage");
        m.Click("bike2");
        var before = File.ReadAllText(m.PrefsPath);
        Assert.True(m.Click("buy"));
        m.G.Run(0.3f);
        Assert.Equal(["Not enough coins."], m.Notifications);
        // The whole text is compared, so a refused purchase may not change any stored value, not
        // only the coins.
        Assert.Equal(before, File.ReadAllText(m.PrefsPath));
        Assert.Equal("Not enough coins.", m.G.World.FindObject("showNotification")!.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        Assert.True(m.Garage.buy!.SceneObject.ActiveSelf);
        Assert.True(m.Garage.bikesBtns[1]!.locked!.ActiveSelf);
    }

    [Fact]
    public void QuickCoinChangesPurchasesAndASceneChangeMidCountEndOnTheExactStoredTotal()
    {
        using var m = new Menu(coins: 118);
        var garage = m.Garage;
        // The price is read from the button at purchase time, so setting it here makes the sums
        // below simple.
        garage.bikesBtns[1]!.price = 100;
        garage.bikesBtns[2]!.price = 100;
        m.Click("garage");
        // Two stunt pay-outs in one frame, then two 100-coin bikes bought before any count ends.
        EventsManager.UpdateCurrency.Raise(1);
        EventsManager.UpdateCurrency.Raise(1);
        garage.SelectBike(1);
        garage.Buy();
        garage.SelectBike(2);
        garage.Buy();
        // 118 + 1 + 1 is 120, and the first bike takes 100, which leaves 20. The second is refused
        // because Buy goes by the stored total; the label is still counting at that point and
        // would show more than the wallet holds.
        Assert.Equal(20, GamePrefs.TotalCoins);
        Assert.Equal(1, GamePrefs.GetBike(1));
        Assert.Equal(0, GamePrefs.GetBike(2));
        Assert.Equal(["Not enough coins."], m.Notifications);
        // A pay-out and then the scene goes away in the middle of the count.
        EventsManager.UpdateCurrency.Raise(7);
        m.G.Step();
        // Loading the ride removes the label in the middle of its count. The 7 must already be
        // stored, so 20 + 7 gives 27 both in memory and on disk.
        m.G.World.Scenes.LoadScene(GameContent.GameplayScene);
        m.G.Step();
        m.G.Step();
        Assert.Equal(27, GamePrefs.TotalCoins);
        Assert.Equal(27, m.StoredPrefs()["Coins"].GetInt32());
        m.G.Run(1f);
        // This is the ride scene's own label, which has to start from the stored total and not
        // from where the old count stopped.
        Assert.Equal("27", m.G.World.FindFirstActive<CoinsHandler>()!.currencyText!.Text);
    }

    [Fact]
    public void ARewardedUnlockRacesAtOnceLastsTheRunAndIsNotStored()
    {
        using var m = new Menu();
        m.Click("garage");
        m.Click("bike4");
        Assert.True(m.Click("rewardedBuy")); // no ad controller: the reward comes at once
        // The unlock lives in this static array, which outlasts a scene change but not the
        // process; GetBike(3) further down stays 0 because nothing is stored.
        Assert.True(GameStatHandler.bikesBool[3]);
        Assert.False(m.Garage.bikesBtns[3]!.locked!.ActiveSelf);
        Assert.Contains(m.G.LogLines, l => l.text == "Ad Placement: bike_slct");
        Assert.Contains("Bike_4_Unlock", m.Events);
        // The reward starts the race by itself, so no click follows; 5.2 s is enough for the
        // loading wait.
        m.G.Run(5.2f);
        Assert.NotNull(m.G.World.Scenes.GetSceneByBuildIndex(GameContent.GameplayScene));
        Assert.Equal(3, GameStatHandler.activeBike);
        Assert.Equal(0, GamePrefs.GetBike(3));

        // Back in the menu in the same run the bike is still there to ride.
        m.G.World.Scenes.LoadScene(GameContent.MenuScene);
        m.G.Run(0.5f);
        Assert.False(m.Garage.bikesBtns[3]!.locked!.ActiveSelf);
        // The neighbouring bike is still locked, so the reward opened one bike and not the whole
        // garage.
        Assert.True(m.Garage.bikesBtns[4]!.locked!.ActiveSelf);
    }

    /// <summary>
    /// "bike3" is index 2. Without ownership the choice falls back to the starter, index 0; with
    /// "bike_2" stored as 1 it stays at 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0)] // a locked bike looked at is put back
    [InlineData(true, 2)]  // an owned one stays chosen
    public void LeavingTheGarageKeepsOnlyABikeThatCanBeRidden(bool owned, int expected)
    {
        using var m = new Menu(extraPrefs: owned ? ", \"bike_2\": 1" : "");
        m.Click("garage");
        m.Click("bike3");
        m.Click("backButton");
        Assert.True(m.Open(MenuPanels.Menu));
        Assert.Equal(expected, GameStatHandler.activeBike);
        Assert.True(m.Garage.bikesBtns[expected]!.selected!.ActiveSelf);
        // Exactly one display bike may stand on the stage: the one looked at must be hidden when
        // the choice is put back.
        Assert.Equal(1, m.Garage.allBikes.Count(b => b != null && b.ActiveSelf));
        Assert.True(m.Garage.allBikes[expected]!.ActiveSelf);
    }

    /// <summary>The launch's bike as the command line picks it, from a data directory holding <paramref name="prefs"/>.</summary>
    static int BikeAtLaunch(string prefs, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-chosen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        // The choice sits in static fields, so they are cleared before the launch to keep out an
        // earlier test's bike, and again afterwards so that this launch leaves nothing to the next
        // test.
        StaticState.ResetAll();
        try
        {
            // The extra arguments go last. The --bike option counts from one, so "7" gives index
            // 6, and it needs no ownership.
            string[] args = ["--headless", "--scene", "MainMenu", "--frames", "2", "--data-dir", dir, .. extra];
            Assert.Equal(0, Kickstand.GameMain.Run(args, TextWriter.Null, TextWriter.Null));
            // The value is read before the finally block runs, so the reset there cannot change
            // the result.
            return GameStatHandler.activeBike;
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheNextLaunchRidesTheOwnedBikePickedLast()
    {
        string saved;
        // The menu is disposed before BikeAtLaunch starts a game of its own, and the file text is
        // carried over in a string because the launch uses another directory.
        using (var m = new Menu(coins: 300))
        {
            m.Click("garage");
            m.Click("bike2");
            m.Click("buy");
            m.Click("bike5");          // looked at, locked
            m.Click("rewardedBuy");    // ridden for this run only
            saved = File.ReadAllText(m.PrefsPath);
        }
        // Index 1 is the bike that was bought; index 4, picked later through the reward, was never
        // owned and so does not become the stored choice.
        Assert.Equal(1, BikeAtLaunch(saved));
        // --bike still picks for that launch
        Assert.Equal(6, BikeAtLaunch(saved, "--bike", "7"));
        // a stored pick that is not owned (a hand-edited file) falls back to the starter
        Assert.Equal(0, BikeAtLaunch("{\"tutorial\": 1, \"chosenBike\": 4}"));
        // Index 99 is marked as owned but lies outside the seven bikes, so the range must be
        // checked as well as the ownership.
        Assert.Equal(0, BikeAtLaunch("{\"tutorial\": 1, \"chosenBike\": 99, \"bike_99\": 1}"));
    }

    [Fact]
    public void TheKeysStartOnRaceAndMoveToTheGarageBesideIt()
    {
        using var m = new Menu();
        var ui = m.G.World.GetSystem<UiSystem>();
        // Press and release each get a frame of their own, so that two taps of the same key count
        // as two presses and not as one held key.
        void Tap(Key k)
        {
            m.G.World.Input.SetKey(k, true);
            m.G.Step();
            m.G.World.Input.SetKey(k, false);
            m.G.Step();
        }
        Tap(Key.Left);                                  // the first press shows the focus where it starts
        Assert.Equal("race", ui.Focused?.Name);
        Tap(Key.Left);
        Assert.Equal("garage", ui.Focused?.Name);
        Tap(Key.Enter);
        Assert.True(m.Open(MenuPanels.Garage));
        Tap(Key.Down);                                  // the garage starts on racing the chosen bike
        Assert.Equal("race", ui.Focused?.Name);
        Tap(Key.Escape);
        Assert.True(m.Open(MenuPanels.Menu));

        // Escape asks whether to quit; the keys start on STAY, so Enter keeps the game running.
        Tap(Key.Escape);
        Assert.True(m.Open(MenuPanels.Exit));
        Tap(Key.Down);
        Assert.Equal("backButton", ui.Focused?.Name);
        Tap(Key.Enter);
        Assert.False(m.Open(MenuPanels.Exit));
        Assert.False(m.G.World.QuitRequested);
    }

    [Fact]
    public void ExitAsksOverTheMenuAndYesQuits()
    {
        using var m = new Menu();
        m.Click("exit");
        Assert.True(m.Open(MenuPanels.Exit) && m.Open(MenuPanels.Menu));
        // The exit question leaves the menu panel open beneath it but hides the display bikes, and
        // answering no must bring them back.
        Assert.False(m.Handler.allBikes!.ActiveSelf);
        m.Click("backButton");
        Assert.False(m.Open(MenuPanels.Exit));
        Assert.True(m.Open(MenuPanels.Menu) && m.Handler.allBikes.ActiveSelf);
        Assert.False(m.G.World.QuitRequested);
        m.Click("exit");
        m.Click("yes");
        Assert.True(m.G.World.QuitRequested);
    }

    [Fact]
    public void EscapeDuringTheLoadingScreenDoesNotDropTheRideItIsLoading()
    {
        using var m = new Menu();
        m.Click("garage");
        m.Click("race");
        // Escape falls one second into the loading wait. 1 + 0.1 + 4.2 makes 5.3 s, just past the
        // wait, so a ride that was dropped or started over would not be loaded at the end.
        m.G.Run(1f);
        m.G.World.Input.SetKey(Key.Escape, true);
        m.G.Run(0.1f);
        m.G.World.Input.SetKey(Key.Escape, false);
        Assert.True(m.Open(MenuPanels.Garage)); // the garage's back action did not run beneath the overlay
        m.G.Run(4.2f);
        Assert.NotNull(m.G.World.Scenes.GetSceneByBuildIndex(GameContent.GameplayScene));
    }

    [Fact]
    public void ThePolicyButtonOpensThePrivacyPage()
    {
        using var m = new Menu();
        Assert.True(m.Click("policy"));
        // The page is logged in the form that Uri gives it, which can differ from the constant's
        // text, for example by a closing slash, so the expected text goes through Uri too.
        Assert.Contains(m.G.LogLines, l => l.text == "Would open " + new Uri(PrivacyPolicy.PolicyUrl));
    }

    /// <summary>
    /// The last two rows differ only in the interstitial switch: with it on, the placement is
    /// logged, and the same waits and scene change must still follow.
    /// </summary>
    [Theory]
    [InlineData("park", "beach", "City_mode_Select", Scenes.Park, PlayerPosition.ParkStart, false)]
    [InlineData("beach", "park", "Dessert_mode_Select", Scenes.Beach, PlayerPosition.BeachStart, false)]
    [InlineData("beach", "park", "Dessert_mode_Select", Scenes.Beach, PlayerPosition.BeachStart, true)]
    public void AMapChoiceHighlightsLogsAndChangesSceneAfterItsWait(string chosen, string other, string eventName, Scenes map, PlayerPosition start, bool interstitial)
    {
        using var m = new Menu();
        RKRemoteConfig.Intr_slct_mod = interstitial;
        m.Click("race");
        // The map choice opens only after the loading screen, which this run outlasts.
        m.G.Run(5.1f);
        Assert.True(m.Open(MenuPanels.Modes) && !m.Open(MenuPanels.Menu));
        Assert.True(m.Click(chosen));
        var picked = m.G.World.FindObject(chosen)!.Transform;
        var left = m.G.World.FindObject(other)!.Transform;
        // The chosen map grows to 1.2 while the other stays at 1.1, and only the chosen one has
        // its first child, the highlight, switched on.
        Assert.Equal(1.2f, picked.LocalScale.X, 3);
        Assert.Equal(1.1f, left.LocalScale.X, 3);
        Assert.True(picked.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(left.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), picked.GetChild(1).SceneObject.GetComponent<Image>()!.Color);
        Assert.Contains(eventName, m.Events);
        Assert.Equal(interstitial, m.G.LogLines.Any(l => l.text == "Ad Placement: Intr_slct_mod"));
        m.G.Run(0.15f);
        // Park is also the value before a choice, so it is the beach rows that show the wait here.
        // The map is still unset after 0.15 s and set 0.1 s later, which puts the highlight wait
        // at roughly 0.2 s.
        Assert.Equal(Scenes.Park, GameStatHandler.scenes); // nothing set before the highlight wait
        m.G.Run(0.1f);
        Assert.Equal(map, GameStatHandler.scenes);
        Assert.Equal(start, GameStatHandler.playerPosition);
        m.G.Run(5.1f);
        Assert.NotNull(m.G.World.Scenes.GetSceneByBuildIndex(GameContent.GameplayScene));
    }

    [Fact]
    public void BackFromTheMapChoiceShowsTheBikesAtOnceAndTheMenuAfterTheLoadingWait()
    {
        using var m = new Menu();
        m.Click("race");
        m.G.Run(5.1f);
        m.Click("backButton");
        // The bikes return in the frame of the click, while the loading overlay still covers the
        // change of panels.
        Assert.True(m.Handler.allBikes!.ActiveSelf);
        Assert.True(m.G.World.FindObject("Loading")!.ActiveInHierarchy);
        m.G.Run(5.1f);
        Assert.True(m.Open(MenuPanels.Menu) && !m.Open(MenuPanels.Modes));
    }

    [Fact]
    public void ComingBackFromTheFailPanelsGarageButtonOpensTheGarageOnce()
    {
        using var m = new Menu();
        GameStatHandler.crashTut = true; // as the fail panel's garage button leaves it

        // The fixture has already run the start routine once with the flag unset, so the menu is
        // loaded again to make it read the flag.
        m.G.World.Scenes.LoadScene(GameContent.MenuScene);
        m.G.Run(0.5f);
        Assert.True(m.Open(MenuPanels.Garage) && !m.Open(MenuPanels.Menu));
        // Single with a value checks that this event occurs exactly once among the others.
        Assert.Single(m.Events, "Tutorial_End");
        m.G.World.Scenes.LoadScene(GameContent.MenuScene);
        m.G.Run(0.5f);
        // Nothing in the test clears the flag, so opening on the menu shows that the first load
        // used it up; the event count stays at one as well.
        Assert.True(m.Open(MenuPanels.Menu) && !m.Open(MenuPanels.Garage));
        Assert.Single(m.Events, "Tutorial_End");
    }

    [Fact]
    public void AFreshInstallOpensOnTheStarterBikeWithTwentyCoins()
    {
        // The world is built without the Menu fixture because that one writes a Coins value, and
        // here the key must be missing for the default of 20 to apply.
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1}"));
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        g.Run(0.3f);
        var handler = g.World.FindFirstActive<MenuHandler>()!;
        var garage = (GaragePanel)handler.uiPanels[(int)MenuPanels.Garage]!;
        Assert.Equal("20", g.World.FindFirstActive<CoinsHandler>()!.currencyText!.Text);
        Assert.Equal(1, GamePrefs.GetBike(0));
        Assert.True(garage.race!.SceneObject.ActiveSelf);
        Assert.True(garage.allBikes[0]!.ActiveInHierarchy); // on show in the menu too
        for (int i = 1; i < 7; i++) Assert.True(garage.bikesBtns[i]!.locked!.ActiveSelf);
        Assert.Equal(BikeShop.Prices, garage.bikesBtns.Select(b => b!.price));
        // Pairs each price from index 1 on with the next one and asks for a strict rise, so two
        // equal prices fail. The starter at index 0 is owned from the beginning and is left out.
        Assert.True(BikeShop.Prices.Skip(1).Zip(BikeShop.Prices.Skip(2)).All(p => p.First < p.Second));
    }

    [Fact]
    public void AMissingDisplayBikeIsLoggedAndTheGarageStillSellsIt()
    {
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"Coins\": 500}"));
        // A string stands where a prefab is expected, so loading this path as a bike fails. Path
        // numbers count from one: "MenuBikes/3" is index 2.
        g.World.Resources.Register("MenuBikes/3", "not a bike");
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        g.Run(0.3f);
        var garage = (GaragePanel)g.World.FindFirstActive<MenuHandler>()!.uiPanels[(int)MenuPanels.Garage]!;
        garage.SceneObject.SetActive(true);
        garage.SelectBike(2);
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Error && l.text == "Bike prefab not found at path: MenuBikes/3");
        Assert.Null(garage.allBikes[2]);
        // The previous bike is hidden even though there is none to put in its place.
        Assert.False(garage.allBikes[0]!.ActiveSelf);
        garage.Buy();
        // 500 less the price of 400 leaves 100: the sale depends on the button and the wallet, not
        // on the display model.
        Assert.Equal(100, GamePrefs.TotalCoins);
        Assert.Equal(1, GamePrefs.GetBike(2));
        Assert.True(garage.race!.SceneObject.ActiveSelf);
    }
}
