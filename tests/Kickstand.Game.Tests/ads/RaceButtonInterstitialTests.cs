/*
 * Clicks the menu's race button twice and checks, from the trace alone, the exact order of what
 * follows. The test builds the menu and overlays by hand, scripts both clicks, runs the host for 9
 * s and turns the trace lines into short phrases that it compares with the expected story. The
 * first click leads through the loading panel to an interstitial, and the second meets the cap.
 * The trace file belongs to this class and is deleted in Dispose.
 */
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

/// <summary>The menu's race button against the test network, read back from the trace as an outside check would.</summary>
[Collection("Engine")]
public class RaceButtonInterstitialTests : AdsTestBase
{
    static readonly string TracePath = Path.Combine(Path.GetTempPath(), "kickstand-race-ad-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public RaceButtonInterstitialTests() : base(TracePath) { }

    public override void Dispose()
    {
        base.Dispose();
        // The event bus is static and would carry subscriptions made here into the next test.
        EventsManager.Reset();
        File.Delete(TracePath);
    }

    [Fact]
    public void RaceButtonShowsAnInterstitialAndASecondOneSoonAfterIsCapped()
    {
        StartServices();
        var canvas = UiKit.Canvas("MenuCanvas");
        var menu = canvas.AddComponent<MenuPanel>();
        menu.race = UiKit.Button(canvas, "race", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 150), "RACE");
        // The overlays are built before the click because the loading panel is announced over the
        // event bus as part of the story.
        Overlays.Build();
        Host.Step();
        // A precondition: this remote setting has to be on for the button to ask for an ad.
        Assert.True(RKRemoteConfig.Intr_race_btn);

        float clicked = Now + 0.1f;
        Host.Script.Add(new ScriptedInput.ClickEvent(clicked, "race"));
        // The first ad shows about 2 s after its click and closes 2 s later, so this click comes
        // some 3 s after the close, inside the default 10 s cap.
        Host.Script.Add(new ScriptedInput.ClickEvent(clicked + 7, "race"));
        Host.Run(9f);
        Host.World.TraceWriter!.Flush();

        // Leaves out what start-up traced; the 0.01 s of slack allows for rounding in the written
        // times.
        var trace = ReadTrace().Where(l => l.GetProperty("t").GetDouble() >= clicked - 0.01).ToList();
        // Gives an empty string for lines that don't belong to the story, which the filter below
        // removes. Of the bus events only the AdLoading panel going up or down counts.
        string Describe(JsonElement l) => l.GetProperty("kind").GetString() switch
        {
            "ad" => "ad " + l.GetProperty("format").GetString() + " " + l.GetProperty("placement").GetString() + " " + l.GetProperty("asked").GetString() + " " + l.GetProperty("outcome").GetString(),
            "timescale" => "timescale " + l.GetProperty("value").GetDouble(),
            "bus" when l.GetProperty("name").GetString() == "ActiveGeneralPanels" && l.GetProperty("args")[0].GetString() == "AdLoading"
                => "AdLoading " + l.GetProperty("args")[1].GetBoolean(),
            _ => "",
        };
        // Other ad formats and background loads are removed too, so that only the interstitial's
        // own steps are compared.
        var story = trace.Select(Describe).Where(s => s.Length > 0 && !s.StartsWith("ad mrec") && !s.StartsWith("ad banner") && !s.StartsWith("ad appOpen") && !s.Contains(" load ")).ToList();
        Assert.Equal([
            "timescale 0",
            "AdLoading True",
            "ad interstitial Intr_race_btn show loading panel",
            "ad interstitial Intr_race_btn show forwarded",
            "timescale 1",
            "AdLoading False",
            "ad interstitial Intr_race_btn show shown",
            "timescale 0",           // the ad itself holds the game still
            "timescale 1",           // closed after 2 s
            "ad interstitial Intr_race_btn close closed",
            "ad interstitial Intr_race_btn show capped",
        ], story);

        double shownAt = trace.First(l => Describe(l) == "ad interstitial Intr_race_btn show shown").GetProperty("t").GetDouble();
        double closedAt = trace.First(l => Describe(l) == "ad interstitial Intr_race_btn close closed").GetProperty("t").GetDouble();
        // Compared to one decimal, which leaves room for the frame in which the click or the close
        // falls.
        Assert.Equal(2.0, shownAt - clicked, 1);
        Assert.Equal(2.0, closedAt - shownAt, 1);
        // The capped second click must not log its placement.
        Assert.Equal(1, Lines.Count(l => l == "Ad Placement: Intr_race_btn"));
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
}
