/*
 * Checks that each ad request and analytics event leaves one trace line saying what became of it.
 * The test puts recording services in the scene, makes three calls through MyAdsScript, flushes
 * the trace writer and reads the JSON lines back. The base class is given the trace path, and
 * Dispose deletes the file after the base has shut down.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

/// <summary>
/// Classes of one xunit collection don't run in parallel, which these need because they share
/// static services.
/// </summary>
[Collection("Engine")]
public class AdsTraceTests : AdsTestBase
{
    /// <summary>
    /// Static because it is passed to the base constructor, before instance members can be used.
    /// </summary>
    static readonly string TracePath = Path.Combine(Path.GetTempPath(), "kickstand-ads-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public AdsTraceTests() : base(TracePath) { }

    [Fact]
    public void RequestsAndEventsAreTracedWithWhatCameOfThem()
    {
        var services = new SceneObject("services");
        // Makes the interstitial request end as "not available". No AdmobManager is added either,
        // which gives the MRec its own outcome.
        services.AddComponent<RecordingAdController>().Available = false;
        services.AddComponent<RKAnalysisManager>().sendAnalytics = true;

        MyAdsScript.ShowInterstitialAd("Intr_slct_mod");
        MyAdsScript.ShowMRecAD("mode_slct");
        MyAdsScript.LogEvent("City_mode_Select");
        Host.World.TraceWriter!.Flush();

        // Other kinds of line are dropped, so the count of three shows one line for each call, in
        // call order.
        var lines = ReadTrace().Where(l => l.GetProperty("kind").GetString() is "ad" or "analytics").ToList();
        Assert.Equal(3, lines.Count);
        AssertAd(lines[0], "interstitial", "Intr_slct_mod", "show", "not available");
        AssertAd(lines[1], "mrec", "mode_slct", "show", "no second sdk manager");
        Assert.Equal("City_mode_Select", lines[2].GetProperty("name").GetString());
        Assert.True(lines[2].GetProperty("sent").GetBoolean());
        // The event was logged with a name only, yet its parameters are still written as an
        // object.
        Assert.Equal(JsonValueKind.Object, lines[2].GetProperty("parameters").ValueKind);
    }

    static void AssertAd(JsonElement line, string format, string placement, string asked, string outcome)
    {
        Assert.Equal(format, line.GetProperty("format").GetString());
        Assert.Equal(placement, line.GetProperty("placement").GetString());
        Assert.Equal(asked, line.GetProperty("asked").GetString());
        Assert.Equal(outcome, line.GetProperty("outcome").GetString());
    }

    static IEnumerable<JsonElement> ReadTrace()
    {
        using var stream = new FileStream(TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var elements = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
            elements.Add(JsonDocument.Parse(line).RootElement.Clone());
        return elements;
    }

    public override void Dispose()
    {
        base.Dispose();
        File.Delete(TracePath);
    }
}
