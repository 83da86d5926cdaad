/*
 * Sends the same few events through RKAnalysisManager under different analytics types and compares
 * what the fake back ends received with what the trace recorded. Both fakes append to one list,
 * which preserves the order across back ends, and either can be told to throw. The trace goes to a
 * file that the base class opens through its constructor argument, so it must be flushed before
 * ReadTrace. Two smaller tests cover stored ad values and push message logging.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

/// <summary>Which back end gets which kind of event, and what the trace says became of it.</summary>
[Collection("Engine")]
public class AnalyticsRoutingTests : AdsTestBase
{
    /// <summary>
    /// Static because the base constructor needs it before this instance is ready; the tests of the
    /// class therefore share one path, and Dispose deletes the file after each.
    /// </summary>
    static readonly string TracePath = Path.Combine(Path.GetTempPath(), "kickstand-routing-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public AnalyticsRoutingTests() : base(TracePath) { }

    public override void Dispose()
    {
        // The base cleans up first, so the trace file is deleted only once the host is done with
        // it.
        base.Dispose();
        File.Delete(TracePath);
    }

    sealed class ThrowingEngineAnalytics(List<string> calls, bool throws) : IEngineAnalytics
    {
        public void CustomEvent(string name, IReadOnlyDictionary<string, object> values)
        {
            // Throws before recording, so a refused event leaves nothing in the list. With throws
            // false this is a plain recorder.
            if (throws) throw new IOException("disk full");
            calls.Add("engine " + name + " " + string.Join(",", values.Values));
        }
    }

    /// <summary>
    /// Each row gives the type, whether the back ends throw, the calls they should see, and the
    /// trace lines as name, sent flag and back end. Race_Clk goes to the analytics back end
    /// whatever the type. The ad events depend on it: ENGINE sends the interstitial to the engine,
    /// FIREBASE sends the paid impression to analytics, and NONE and FACEBOOK send neither.
    /// </summary>
    [Theory]
    [InlineData(RKAnalysisManager.AnalyticsType.ENGINE, false, new[] { "event Race_Clk", "engine Ads_Analysis ad_interstitial" }, new[] { "Race_Clk True analytics", "Ads_Analysis True engine" })]
    [InlineData(RKAnalysisManager.AnalyticsType.FIREBASE, false, new[] { "event Race_Clk", "event ad_impression ad_platform=AppLovin,ad_source=TestNet,ad_unit_name=unit-1,ad_format=INTER,value=0.004,currency=USD" }, new[] { "Race_Clk True analytics", "ad_impression True analytics" })]
    [InlineData(RKAnalysisManager.AnalyticsType.NONE, false, new[] { "event Race_Clk" }, new[] { "Race_Clk True analytics" })]
    [InlineData(RKAnalysisManager.AnalyticsType.FACEBOOK, false, new[] { "event Race_Clk" }, new[] { "Race_Clk True analytics" })]
    // A back end that throws: logged, and the trace says the event was not sent.
    [InlineData(RKAnalysisManager.AnalyticsType.ENGINE, true, new string[0], new[] { "Race_Clk False analytics", "Ads_Analysis False engine" })]
    public void EventsGoToTheirBackEndAndAreTracedAsSentOnlyWhenTaken(RKAnalysisManager.AnalyticsType type, bool throws, string[] calls, string[] traced)
    {
        var seen = new List<string>();
        PlatformServices.Analytics = new RecordingAnalytics(seen) { Throws = throws ? new IOException("disk full") : null };
        PlatformServices.EngineAnalytics = new ThrowingEngineAnalytics(seen, throws);
        var manager = new SceneObject("services").AddComponent<RKAnalysisManager>();
        manager.analyticsType = type;
        manager.sendAnalytics = true;

        manager.CustomEvent("Race_Clk");
        manager.AdAnalysis(AdController.AdType.INTERSTITIAL);
        // No row expects an event for this banner type.
        manager.AdAnalysis(AdController.BannerAdTypes.IDLE_NATIVE);
        manager.PaidAdAnalytics("", new AdInfo("unit-1", "INTER", "TestNet", 0.004));
        // The host is still running, so its buffered trace lines have to be written out before the
        // file is read.
        Host.World.TraceWriter!.Flush();

        Assert.Equal(calls, seen);
        Assert.Equal(traced, ReadTrace().Select(l => l.GetProperty("name").GetString() + " " + l.GetProperty("sent").GetBoolean() + " " + l.GetProperty("backend").GetString()));
        // One error for each back end that threw; the exception must not reach the caller.
        Assert.Equal(throws ? 2 : 0, LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("disk full")));
        Assert.Equal(type == RKAnalysisManager.AnalyticsType.NONE ? 2 : 0, Lines.Count(l => l == "No analytics sent"));
    }

    [Fact]
    public void RevenueValuesAreStoredUnderTROAS()
    {
        var manager = new SceneObject("services").AddComponent<RKAnalysisManager>();
        // A key that was never set reads as "0", not as null or empty text.
        Assert.Equal("0", manager.getAdValue("day1"));
        manager.setAdValue("day1", "0.35");
        Assert.Equal("0.35", manager.getAdValue("day1"));
        Assert.Equal("0.35", Prefs.GetString("tROASday1"));
    }

    [Fact]
    public void PushMessagesAreLoggedWithoutTheToken()
    {
        var manager = new SceneObject("services").AddComponent<RKAnalysisManager>();
        manager.OnTokenReceived("secret-token");
        manager.OnMessageReceived(new PushMessage(new PushNotification("Ride", "New bike"), new Dictionary<string, string> { ["bike"] = "7" }));

        // The whole log is compared, so a token printed after the colon would fail here.
        Assert.Equal(["Received Registration Token: ", "Received a new message", "Title: Ride", "Body: New bike", "Message data:", "bike: 7"], Lines);
    }

    static IEnumerable<JsonElement> ReadTrace()
    {
        using var stream = new FileStream(TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            var e = JsonDocument.Parse(line).RootElement.Clone();
            // The trace holds other kinds of line too; only analytics ones matter here.
            if (e.GetProperty("kind").GetString() == "analytics")
                lines.Add(e);
        }
        return lines;
    }
}
