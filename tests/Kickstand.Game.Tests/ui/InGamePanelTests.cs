/*
 * Checks the panels that open over a ride: pause, fail and the privacy prompt. Each test builds a
 * ride, opens a panel by a click, a key or a raised event, and then reads the time scale, the
 * saved preferences and the calls kept by a recording ad controller. Tests about something
 * remembered between launches save the first ride's preferences and start a second ride from them.
 * A panel raised by event needs a frame before its buttons can be clicked, because it wires them
 * when it starts.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class InGamePanelTests
{
    // A controller with an interstitial ready, its views on the mediation SDK (the one that takes placements).
    static RecordingAdController AdsReady()
    {
        // This flag and the remote switches are static, so they belong to the whole process and
        // not to the controller made here.
        CountryCheck.CountryChecker.russiaCountry = true;
        var controller = new SceneObject("services").AddComponent<RecordingAdController>();
        // The capping time lies a minute in the past, so the pause between interstitials has
        // already run out.
        controller.interstitialCappingTime = DateTime.Now.AddMinutes(-1);
        return controller;
    }

    /// <summary>
    /// The recorded calls are plain text, so the expected ones are built from the enum's own name.
    /// </summary>
    static readonly string Mrec = AdController.BannerAdTypes.NATIVE.ToString();

    [Fact]
    public void PauseFreezesAsksForItsMrecAndMutes_ResumeUndoesAllThreeWithTheBackSound()
    {
        using var ride = new Ride();
        var ads = AdsReady();
        var bus = new List<string>();
        EventsManager.HandleBikeSound += on => bus.Add("bike sound " + on);
        EventsManager.PlaySFX += c => bus.Add("sfx " + c);

        Assert.True(ride.Click("pause"));
        Assert.Equal(0f, ride.G.World.Time.Scale);
        Assert.Contains($"ShowBannerAd {Mrec} {AdPlacements.pas_scrn}", ads.Calls);
        Assert.Equal("bike sound False", bus[^1]);
        ride.G.Step();

        // Both records are emptied so that the resume can be compared as a whole list: one extra
        // sound or ad call, or a changed order, fails the test.
        bus.Clear();
        ads.Calls.Clear();
        Assert.True(ride.Click("resume"));
        Assert.Equal(1f, ride.G.World.Time.Scale);
        Assert.Equal([$"HideBannerAd {Mrec}"], ads.Calls);
        Assert.Equal(["bike sound True", "sfx Back"], bus);
        Assert.False(ride.Manager.ui.uiPanels[(int)Panel.Pause]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EscapeOnTheOpenPauseIsResumeAndNeverUnfreezesBehindThePanel()
    {
        using var ride = new Ride();
        // Held before the panel closes, so the same object can be checked after each key press.
        var pause = ride.Manager.ui.uiPanels[(int)Panel.Pause]!.SceneObject;
        ride.Click("pause");
        ride.G.Step();
        ride.Tap(Key.Escape);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, ride.G.World.Time.Scale);
        ride.G.Step();
        Assert.Equal(1f, ride.G.World.Time.Scale); // the release did not freeze it again

        // With no panel up, Escape is the plain freeze of the ride again.
        ride.Tap(Key.Escape);
        Assert.Equal(0f, ride.G.World.Time.Scale);
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void TheKeyboardAloneOpensPauseMovesToRestartAndPressesIt()
    {
        using var ride = new Ride();
        var ui = ride.G.World.GetSystem<UiSystem>();
        ride.Tap(Key.P);
        Assert.True(ride.Manager.ui.uiPanels[(int)Panel.Pause]!.SceneObject.ActiveSelf);
        ride.Tap(Key.Down);                                  // shows the focus on RESUME
        Assert.Equal("resume", ui.Focused?.Name);
        ride.Tap(Key.Down);
        Assert.Equal("restartBtn", ui.Focused?.Name);
        ride.Tap(Key.Enter);
        Assert.Contains(ride.Overlays, o => o.panel == GeneralPanels.Loading && o.show);
        // Six seconds outlast the loading wait, and a different GameManager instance is the proof
        // that the scene was really loaded again.
        ride.G.Run(6f);
        Assert.NotSame(ride.Manager, ride.G.World.FindFirstActive<GameManager>()); // the ride was loaded again
    }

    /// <summary>
    /// Times are cut, not rounded: 7.9 shows as "7" and 12.6 as "12". In the second row 15.2 beats
    /// the stored 12.6, so both labels show "15".
    /// </summary>
    [Theory]
    [InlineData(7.9f, 12.6f, 3, "7", "12", "3")]
    [InlineData(15.2f, 12.6f, 9, "15", "15", "9")]
    public void TheFailPanelShowsWholeSecondsAndKeepsTheLongerTimeAsBest(float last, float best, int coins, string shownTime, string shownBest, string shownCoins)
    {
        using var ride = new Ride();
        GamePrefs.BestTime = best;
        GameStatHandler.currentTime = last;
        GameStatHandler.coinReward = coins;
        EventsManager.ActivePanel.Raise(Panel.Fail);
        var crash = (CrashPanel)ride.Manager.ui.uiPanels[(int)Panel.Fail]!;
        Assert.Equal(shownTime, crash.currentTime!.Text);
        Assert.Equal(shownBest, crash.bestTime!.Text);
        Assert.Equal(shownCoins, crash.currentReward!.Text);
        // The stored best keeps its fraction (12.6 or 15.2); only the label is cut to whole
        // seconds.
        Assert.Equal(Math.Max(last, best), GamePrefs.BestTime);
        Assert.Equal(1f, ride.G.World.Time.Scale); // the ride runs on behind it
    }

    [Fact]
    public void TheGarageHintShowsAfterTheFirstCrashUntilTheGarageButtonIsFollowed()
    {
        string prefs;
        // The first ride is disposed before the second begins, as both work on the same static
        // preferences and events.
        using (var ride = new Ride())
        {
            var ads = AdsReady();
            EventsManager.ActivePanel.Raise(Panel.Fail);
            var crash = (CrashPanel)ride.Manager.ui.uiPanels[(int)Panel.Fail]!;
            Assert.All(crash.garageTutObj, o => Assert.True(o.ActiveSelf));
            ride.G.Step(); // the panel wires its buttons when it starts
            Assert.True(ride.Click("garage"));
            Assert.Equal(1, GamePrefs.CrashTut);
            // The menu scene reads this flag when it loads and opens the garage instead of the
            // menu; CrashTut is the stored value that keeps the hint away in later launches.
            Assert.True(GameStatHandler.crashTut);
            Assert.Contains($"ShowBannerAd {Mrec} {AdPlacements.gam_to_grg}", ads.Calls);
            Assert.Contains($"ShowAd {AdController.AdType.INTERSTITIAL} {AdPlacements.Intr_bikecrsh}", ads.Calls);
            prefs = ride.SavedPrefs;
        }
        using (var again = new Ride(prefsJson: prefs))
        {
            EventsManager.ActivePanel.Raise(Panel.Fail);
            var crash = (CrashPanel)again.Manager.ui.uiPanels[(int)Panel.Fail]!;
            Assert.All(crash.garageTutObj, o => Assert.False(o.ActiveSelf));
        }
    }

    [Theory]
    [InlineData("restartBtn")]
    [InlineData("homeBtn")]
    [InlineData("garage")]
    public void WithItsSwitchOffNoFailButtonAsksForAnInterstitial(string button)
    {
        using var ride = new Ride();
        var ads = AdsReady();
        // AdsReady leaves an interstitial ready to show, so the switch is the reason that none is
        // asked for.
        RKRemoteConfig.Intr_bikecrsh = false;
        EventsManager.ActivePanel.Raise(Panel.Fail);
        ride.G.Step();
        Assert.True(ride.Click(button));
        // The prefix covers each ad type and placement asked for through ShowAd, while banner
        // calls, recorded as "ShowBannerAd", stay allowed.
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("ShowAd "));
    }

    [Fact]
    public void TheFailPanelAsksForARatingUntilThePlayerHasRated()
    {
        using var ride = new Ride(rateKey: 1);
        int raised = 0;
        EventsManager.ShowRateUs += () => raised++;
        EventsManager.ActivePanel.Raise(Panel.Fail);
        // The first raise shows that the question is asked at all, without which the unchanged
        // count after rating would prove nothing.
        Assert.Equal(1, raised);
        AdConstants.userHasRatedApp();
        EventsManager.ActivePanel.Raise(Panel.Fail);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void PrivacyAnsweredOnceIsNeverRaisedAgainInTheNextLaunch()
    {
        string prefs;
        using (var first = new Ride(privacy: 0))
        {
            var ads = AdsReady();
            first.G.Step();
            Assert.Contains(first.Overlays, o => o.panel == GeneralPanels.Privacy && o.show);
            var privacy = first.G.World.FindObject("GeneralCanvas")!.Transform.Find("Privacy")!.SceneObject;
            Assert.True(privacy.ActiveSelf);
            Assert.True(first.Click("accept"));
            Assert.False(privacy.ActiveSelf);
            Assert.Contains($"ShowAd {AdController.AdType.INTERSTITIAL} {AdPlacements.Inter_privcy}", ads.Calls);
            // Taken from the live ride, then handed to the second one as its whole preference
            // file.
            prefs = first.SavedPrefs;
        }
        Assert.Contains("\"privacy\": 1", prefs);
        using var second = new Ride(prefsJson: prefs);
        Assert.DoesNotContain(second.Overlays, o => o.panel == GeneralPanels.Privacy && o.show);
    }

    [Fact]
    public void EscapeOnThePrivacyPromptAnswersNoAndReadOpensOnlyHttpsPages()
    {
        using var ride = new Ride(privacy: 0);
        var privacy = ride.G.World.FindObject("GeneralCanvas")!.Transform.Find("Privacy")!.SceneObject;
        ride.G.Step();
        Assert.True(ride.Click("read"));
        Assert.True(privacy.ActiveSelf);
        Assert.Contains(ride.G.LogLines, l => l.text == "Would open " + PrivacyPolicy.PolicyUrl);
        // An address with another scheme, or a relative one with no scheme at all, is refused and
        // reported by a false return.
        Assert.False(PrivacyPolicy.OpenPolicyPage("http://kickstand.example/privacy"));
        Assert.False(PrivacyPolicy.OpenPolicyPage("file:///etc/passwd"));
        Assert.False(PrivacyPolicy.OpenPolicyPage("privacy.html"));
        ride.Tap(Key.Escape);
        Assert.False(privacy.ActiveSelf);
        // Refusing stores the same 1 as accepting: the value records that the question was
        // answered, not which answer was given.
        Assert.Equal(1, GamePrefs.Privacy);
        Assert.Equal(1f, ride.G.World.Time.Scale);
    }
}
