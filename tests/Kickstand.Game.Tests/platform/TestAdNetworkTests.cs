/*
 * Drives the local test ad network from the JSON plan in the data directory, from parsing the plan
 * to what the game does while an ad is up. A test writes its plan before it creates the network or
 * starts the services, because the plan decides how loads are answered. Load is answered after the
 * plan's delay by Loaded or LoadFailed, and Show leads to the revenue and hidden events or to a
 * display failure. Time moves only through Host.Step and Host.Run, so each run has to be longer
 * than the delays it waits for.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Platform;

[Collection("Engine")]
public class TestAdNetworkTests : AdsTestBase
{
    [Fact]
    public void PlanSetsEachFormatAndLeavesTheRestAtDefaults()
    {
        var plan = TestAdNetworkPlan.Parse("""
            {
              // comments are allowed
              "interstitial": { "outcomes": ["nofill", "error", "fill"], "loadDelay": 0.25, "revenue": 0.02 },
              "rewarded": { "rewardAfter": 4, "closableAfter": 1, "autoClose": 0 },
            }
            """);

        Assert.Equal([TestAdOutcome.NoFill, TestAdOutcome.Error, TestAdOutcome.Fill], plan.Interstitial.Outcomes);
        Assert.Equal((0.25, 0.02), (plan.Interstitial.LoadDelay, plan.Interstitial.Revenue));
        Assert.Equal((4.0, 1.0, 0.0), (plan.Rewarded.RewardAfter, plan.Rewarded.ClosableAfter, plan.Rewarded.AutoClose));
        // The plan names neither outcomes nor loadDelay for rewarded ads, so these two checks read
        // the defaults: one fill, after 1 s.
        Assert.Equal([TestAdOutcome.Fill], plan.Rewarded.Outcomes);
        Assert.Equal(1.0, plan.Rewarded.LoadDelay);
        Assert.Equal(TestAdNetworkPlan.Default.AppOpen, plan.AppOpen);
    }

    /// <summary>
    /// Each case breaks the plan in its own way: syntax, a root that is no object, an unknown
    /// outcome, an empty list, a negative, non-numeric or huge number, an unknown format, a banner
    /// with a fillRate. One bad entry rejects the whole plan: the valid "fill" beside "maybe" is
    /// not kept.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "interstitial": { "outcomes": ["fill", "maybe"] } }""")]
    [InlineData("""{ "interstitial": { "outcomes": [] } }""")]
    [InlineData("""{ "interstitial": { "loadDelay": -1 } }""")]
    [InlineData("""{ "interstitial": { "loadDelay": "soon" } }""")]
    [InlineData("""{ "rewarded": { "rewardAfter": 1e9 } }""")]
    [InlineData("""{ "popup": {} }""")]
    [InlineData("""{ "banner": { "fillRate": 0.5 } }""")]
    public void DamagedPlanIsLoggedAndEveryRequestFillsAfterASecond(string json)
    {
        WritePlan(json);

        var plan = TestAdNetworkPlan.Load(DataDir);

        Assert.Same(TestAdNetworkPlan.Default, plan);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Test ad network: plan '") && l.Text.EndsWith("every request fills after 1 s."));
        Assert.True(File.Exists(Path.Combine(DataDir, TestAdNetworkPlan.FileName)));   // the player's file is left as it was
    }

    [Fact]
    public void LoadsAnswerByThePlanInTurnThenRepeatAndRevenueComesWithTheShow()
    {
        // Two outcomes serve three loads: fill, nofill, then fill again as the list wraps round.
        // The 0.6 s run covers the 0.5 s load delay, and the 2.1 s run lets the ad close by
        // itself.
        WritePlan("""{ "interstitial": { "outcomes": ["fill", "nofill"], "loadDelay": 0.5, "revenue": 0.25 } }""");
        var network = new TestAdNetwork();
        var answers = new List<string>();
        network.Interstitial.Loaded += (unit, info) => answers.Add("loaded");
        network.Interstitial.LoadFailed += (unit, error) => answers.Add("failed " + error.Code);
        network.Interstitial.RevenuePaid += (unit, info) => answers.Add($"paid {info.Revenue} {info.NetworkName} {info.AdFormat} {info.Placement}");
        network.Interstitial.Hidden += (unit, info) => answers.Add("hidden");
        network.Interstitial.DisplayFailed += (unit, error, info) => answers.Add("display failed " + error.Code);
        network.Initialize();

        // Showing too early is answered by DisplayFailed and uses up no outcome, since the first
        // load below still gets the plan's first "fill".
        network.Interstitial.Show("u", "early");   // nothing loaded yet
        Host.Step();
        for (int i = 0; i < 3; i++)
        {
            network.Interstitial.Load("u");
            Host.Run(0.6f);
            // False in the second round, where the load got "nofill"; that round therefore adds
            // just its failure to the answers.
            if (network.Interstitial.IsReady("u"))
            {
                network.Interstitial.Show("u", "p");
                Host.Run(2.1f);
            }
        }

        Assert.Equal([
            "display failed FullscreenAdNotReady",
            "loaded", "paid 0.25 Kickstand Test Network INTER p", "hidden",
            "failed NoFill",
            "loaded", "paid 0.25 Kickstand Test Network INTER p", "hidden",
        ], answers);
        Assert.Contains(Lines, l => l.Contains("a local test network, no real ads"));
    }

    [Fact]
    public void FullScreenAdSuspendsTheGameAndClosesByItsButtonWhenTheHeadlessTimerIsOff()
    {
        // An autoClose of 0 switches the headless timer off, which is why the ad is still showing
        // after the 30 s run.
        WritePlan("""{ "interstitial": { "autoClose": 0, "loadDelay": 0 } }""");
        var network = new TestAdNetwork();
        network.Initialize();
        network.Interstitial.Load("u");
        Host.Step();
        // A scale other than 1 shows that closing the ad brings back the value from before it, not
        // simply normal speed.
        Host.World.Time.Scale = 0.5f;

        network.Interstitial.Show("u", "Intr_race_btn");
        Host.Run(30f);

        Assert.NotNull(network.Showing);
        Assert.Equal(0f, Host.World.Time.Scale);
        var master = Host.World.GetSystem<AudioSystem>().Mixer.Master;
        Assert.Equal(AudioMixer.SilenceDb, master.VolumeDb);
        var overlay = StandInOverlay.Current!;
        Assert.True(overlay.testAd!.ActiveInHierarchy);
        Assert.Equal("INTERSTITIAL", overlay.adFormat!.Text);
        Assert.Equal("placement  Intr_race_btn", overlay.adPlacement!.Text);
        Assert.True(Host.World.GetSystem<UiSystem>().Click("adClose"));
        Assert.Null(network.Showing);
        Assert.Equal(0.5f, Host.World.Time.Scale);
        Assert.Equal(0f, master.VolumeDb);
        // The list has to match as a whole, so a second pause or resume for the same ad would fail
        // here.
        Assert.Equal(["App paused", "App resumed"], Lines.Where(l => l.StartsWith("App ")));
    }

    [Fact]
    public void EscapeClosesTheAdOnlyOnceItMayBeClosedAndTheRideNeverSeesIt()
    {
        // With closableAfter at 1 s, the first Escape comes about 0.1 s into the ad and is
        // ignored; the second comes about 1.4 s in (0.3 + 1 + 0.1) and closes it.
        WritePlan("""{ "interstitial": { "closableAfter": 1, "autoClose": 0, "loadDelay": 0 } }""");
        var network = new TestAdNetwork();
        network.Initialize();
        network.Interstitial.Load("u");
        Host.Step();
        network.Interstitial.Show("u", "Intr_bikecrsh");
        Host.Step();
        Assert.True(Kickstand.Engine.Ui.PanelHasKeys);

        // Queues a press and its release 0.05 s later, counted from the current time. Each 0.3 s
        // run that follows is long enough to play both.
        void Escape(double at)
        {
            Host.Script.Add(new ScriptedInput.KeyEvent(Now + at, Key.Escape, true));
            Host.Script.Add(new ScriptedInput.KeyEvent(Now + at + 0.05, Key.Escape, false));
        }
        Escape(0.1);
        Host.Run(0.3f);
        Assert.NotNull(network.Showing);
        Host.Run(1f);
        Escape(0.1);
        Host.Run(0.3f);
        Assert.Null(network.Showing);
        Assert.False(Kickstand.Engine.Ui.PanelHasKeys);
    }

    [Fact]
    public void DisplayFailureOfARewardedAdShowsTheAlertAndLoadsAgain()
    {
        // The first ad fails when shown and the reload fills. The load delay stays at its default
        // of 1 s, so the 1.1 s run below covers the reload.
        WritePlan("""{ "rewarded": { "outcomes": ["displayfail", "fill"] } }""");
        StartServices();
        int granted = 0;

        MyAdsScript.ShowRewardedVideo(AdPlacements.pwr_up_get, () => granted++);
        Host.Step();

        Assert.Contains("-------- Rewarded ad failed to display with error code: AdDisplayFailed --------", Lines);
        Assert.NotNull(StandInOverlay.Current!.AlertShown);
        Assert.False(AdConstants.resumeFromAds);
        Host.Run(1.1f);
        // Skipping to the failure line keeps the message of the first load from passing for the
        // reload.
        Assert.Contains("-------- Rewarded ad loaded --------", Lines.SkipWhile(l => !l.Contains("failed to display")));
        Assert.Equal(0, granted);
    }
}
