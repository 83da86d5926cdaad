/*
 * Tests the timed ad break of InGameAd: a countdown in game time, a frozen panel with an MRec, and
 * an interstitial on continue. Build makes the component with its label and panel, and RunWatching
 * steps the host while noting each change of the label in texts. The tests compare those notes
 * with the interval they asked for. StartServices has to come before Build, so that ads can be
 * loaded by the time the countdown ends.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class InGameAdTests : AdsTestBase
{
    /// <summary>
    /// Each label change with the game time at which it was seen; a test that watches twice clears
    /// it in between.
    /// </summary>
    readonly List<(float At, string Text)> texts = new();
    InGameAd timer = null!;
    SceneObject panel = null!;
    Label label = null!;

    InGameAd Build(int interval)
    {
        RKRemoteConfig.Inter_timer_ad = interval;
        var root = new SceneObject("AdBreak");
        // Kept inactive while its references are filled in, so the component doesn't start with
        // null fields; activating the root at the end sets it going.
        root.SetActive(false);
        timer = root.AddComponent<InGameAd>();
        label = root.AddChild("adLoadingText").AddComponent<Label>();
        panel = root.AddChild("adBreakPanel");
        timer.adLoadingText = label;
        timer.adBreakPanel = panel;
        timer.ok = panel.AddComponent<Button>();
        panel.SetActive(false);
        root.SetActive(true);
        return timer;
    }

    void RunWatching(float seconds)
    {
        // Real seconds: the ad break stops game time.
        float end = Host.World.Time.UnscaledNow + seconds;
        string last = label.Text;
        // The small margin keeps float rounding from adding one more step at the end.
        while (Host.World.Time.UnscaledNow < end - 1e-4f)
        {
            Host.Step();
            if (label.Text != last)
                texts.Add((Host.World.Time.Now, last = label.Text));
        }
    }

    [Fact]
    public void CountdownEndsInAFrozenAdBreakWithTheTimerMRecAndContinueStartsTheNext()
    {
        StartServices();
        float start = Host.World.Time.Now;
        Build(10);
        RunWatching(10.2f);

        Assert.Equal(["AD LOADING IN: 3", "AD LOADING IN: 2", "AD LOADING IN: 1", ""], texts.Select(t => t.Text));
        // With an interval of 10 the texts come at 7, 8, 9 and 10 s, the last being the cleared
        // label.
        for (int i = 0; i < 4; i++)
            Assert.InRange(texts[i].At - start, 7 + i - 0.05f, 7 + i + 0.05f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, Host.World.Time.Scale);
        var mrec = Assert.Single(((TestAdNetwork2)PlatformServices.SecondAds).Views, v => v.View.Format == "MREC");
        Assert.True(mrec.View.OnScreen);

        // Frozen: no game time passes, no countdown moves.
        Host.Run(3f);
        Assert.True(panel.ActiveSelf);

        timer.ShowTimerInterstitial();
        Assert.Equal(0f, Host.World.Time.Scale);   // the interstitial's loading panel freezes it again
        Assert.False(panel.ActiveSelf);
        Assert.False(mrec.View.OnScreen);
        // Runs past the loading panel's wait of about 2 s, after which the interstitial itself is
        // up.
        Host.Run(2.1f);
        Assert.Equal("INTER", Network.Showing?.Format);
        Assert.Equal(AdPlacements.Inter_timer_ad, Network.Showing!.Placement);
        Host.Run(2.1f);   // closes by itself

        // The next countdown runs from the continue press, in game time.
        texts.Clear();
        // The first text is due 7 s into the new interval of 10, so 8 s is enough to catch it.
        RunWatching(8f);
        Assert.Equal("AD LOADING IN: 3", texts.First().Text);
    }

    [Fact]
    public void WithoutAFillTheRideGoesOnAndNoFurtherCountdownStarts()
    {
        WritePlan("""{ "interstitial": { "outcomes": ["nofill"] } }""");
        StartServices();
        Build(5);
        RunWatching(5.2f);
        Assert.Equal(["AD LOADING IN: 3", "AD LOADING IN: 2", "AD LOADING IN: 1", ""], texts.Select(t => t.Text));
        // With no interstitial to offer there is no break at all: the panel stays hidden and time
        // keeps running.
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, Host.World.Time.Scale);
        texts.Clear();
        // Four times the interval of 5, so a restarted countdown would have shown up.
        RunWatching(20f);
        Assert.Empty(texts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void NoIntervalNoCountdown(int interval)
    {
        StartServices();
        Build(interval);
        RunWatching(10f);
        Assert.Empty(texts);
    }

    [Fact]
    public void AnIntervalShorterThanTheCountdownStillCountsThreeTwoOne()
    {
        StartServices();
        float start = Host.World.Time.Now;
        Build(2);
        RunWatching(3.3f);
        Assert.Equal(["AD LOADING IN: 3", "AD LOADING IN: 2", "AD LOADING IN: 1", ""], texts.Select(t => t.Text));
        // An interval of 2 leaves no wait before a countdown of 3, so the first text comes at once
        // and the whole takes about 3 s.
        Assert.InRange(texts[0].At - start, 0, 0.1f);
        Assert.InRange(texts[1].At - texts[0].At, 0.95f, 1.05f);
    }
}
