/*
 * Checks how RKSessionAnalyticsManager counts minutes of play and sends a milestone event through
 * RKAnalysisManager when one is reached. The constructor installs the recording service first and
 * then puts both components on one object. Each test advances time with Host.Run and reads the
 * events from sent.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

[Collection("Engine")]
public class RKSessionAnalyticsManagerTests : AdsTestBase
{
    readonly List<string> sent = new();
    readonly RKSessionAnalyticsManager session;

    public RKSessionAnalyticsManagerTests()
    {
        PlatformServices.Analytics = new RecordingAnalytics(sent);
        var services = new SceneObject("services");
        services.AddComponent<RKAnalysisManager>();
        session = services.AddComponent<RKSessionAnalyticsManager>();
        session.for1minutes = true;
        session.for2minutes = true;
    }

    [Fact]
    public void TheFirstMinuteArrivesAfterSixtySecondsOfPlayAndAFrozenRideStillCounts()
    {
        int callbacks = 0;
        RKSessionAnalyticsManager.on1minuteMethod += () => callbacks++;
        Host.Run(20f);
        Host.World.Time.Scale = 0f;   // a pause panel: real time goes on
        Host.Run(41f);
        Assert.Empty(sent);   // 61 s: the milestone comes after sixty one-second steps and the first half second
        Host.Run(1f);
        Assert.Equal(["event Session_1_Minutes"], sent);
        Assert.Equal((1, 1), (session.currentMinutes, callbacks));
        Host.Run(60f);
        Assert.Equal(["event Session_1_Minutes", "event Session_2_Minutes"], sent);
    }

    [Fact]
    public void TimeWithTheAppPausedOrUnfocusedIsNotCounted()
    {
        Host.Run(30f);
        Host.World.ReportAppPause(true);
        Host.Run(45f);
        Host.World.ReportAppPause(false);
        // 30 s before the pause and 31 s after it make 61 counted seconds, just short of the
        // milestone; had the 45 s pause counted, the event would have gone out by now.
        Host.Run(31f);
        Assert.Empty(sent);
        Host.Run(1f);
        Assert.Equal(["event Session_1_Minutes"], sent);
    }

    [Fact]
    public void SwitchedOffMilestonesAndAStoppedServiceSendNothing()
    {
        session.for1minutes = false;
        ((RecordingAnalytics)PlatformServices.Analytics).Available = false;
        // 125 s passes both milestones: the first is silent because its switch is off, the second
        // because the unavailable service leaves sendAnalytics false.
        Host.Run(125f);
        Assert.False(RKAnalysisManager.Instance!.sendAnalytics);
        Assert.Empty(sent);
        Assert.Equal(2, session.currentMinutes);   // milestones are still reached
    }
}
