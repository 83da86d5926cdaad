/*
 * Plays a headless run from the menu to gameplay and compares the analytics event file with the
 * world's trace. The run works in its own temporary data folder, clicks through the menu and map
 * choice, flushes the trace and disposes the host before either file is read. ReadLines parses
 * both files and Describe reduces their entries to comparable text, so order, content and time can
 * be matched entry by entry.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

[Collection("Engine")]
public class AnalyticsEventsFileTests
{
    static List<JsonElement> ReadLines(string path)
    {
        // Sharing read and write lets the file be opened even while a writer still holds it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        // Clone detaches the element from its JsonDocument, so it stays valid after the document
        // is gone.
        while (reader.ReadLine() is { } line)
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    /// <summary>
    /// Uses the raw parameter text, so a change in property order or spacing counts as a
    /// difference.
    /// </summary>
    static string Describe(JsonElement e) =>
        e.GetProperty("backend").GetString() + " " + e.GetProperty("name").GetString() + " " + e.GetProperty("parameters").GetRawText();

    [Fact]
    public void AMenuToRideRunWritesItsEventsInOrderAndTheTraceAgrees()
    {
        // Static state outlives a host, so it is cleared before the run and again in the finally
        // block.
        StaticState.ResetAll();
        string dir = Path.Combine(Path.GetTempPath(), "ks-events-" + Guid.NewGuid().ToString("N"));
        string trace = Path.Combine(dir, "trace.jsonl");
        Directory.CreateDirectory(dir);
        // Has to be on disk before the host is created over this folder.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"tutorial": 1}""");
        try
        {
            using (var host = new HeadlessHost(new WorldOptions { DataDir = dir, TracePath = trace }))
            {
                GameContent.Install(host.World);
                GameContent.Start(host.World);
                Assert.True(host.RunUntil(() => host.World.Scenes.GetSceneByBuildIndex(GameContent.MenuScene) != null, 9f));
                host.Run(0.5f);
                Assert.True(host.World.GetSystem<UiSystem>().Click("race"));
                // The interstitial, then the loading wait, then the map choice.
                Assert.True(host.RunUntil(() => host.World.FindObject("park") != null, 15f));
                host.Run(0.2f);
                Assert.True(host.World.GetSystem<UiSystem>().Click("park"));
                Assert.True(host.RunUntil(() => host.World.Scenes.GetSceneByBuildIndex(GameContent.GameplayScene) != null, 12f));
                host.Run(3f);
                host.World.TraceWriter!.Flush();
            }

            string file = Path.Combine(dir, "analytics", "events.jsonl");
            Assert.Equal((byte)'{', File.ReadAllBytes(file)[0]);   // plain UTF-8, one JSON object a line
            var events = ReadLines(file);
            // Three-part assembly version, which serves as the parameter key of the Ads_Analysis
            // event.
            string version = typeof(RKAnalysisManager).Assembly.GetName().Version!.ToString(3);
            // Other Ads_Analysis events are filtered out of this comparison, but the trace
            // comparison further down still includes them.
            Assert.Equal(
                [
                    "analytics Race_Clk {}",
                    "engine Ads_Analysis {\"" + version + "\":\"ad_interstitial\"}",
                    "analytics City_mode_Select {}",
                ],
                events.Select(Describe).Where(d => !d.StartsWith("engine Ads_Analysis") || d.Contains("ad_interstitial")));
            Assert.All(events, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
            var times = events.Select(e => e.GetProperty("t").GetDouble()).ToList();
            Assert.Equal(times.Order(), times);

            // Every event the back ends took is a sent line of the trace, in the same order and at the same time.
            var traced = ReadLines(trace).Where(l => l.GetProperty("kind").GetString() == "analytics").ToList();
            Assert.All(traced, l => Assert.True(l.GetProperty("sent").GetBoolean()));
            Assert.Equal(events.Select(Describe), traced.Select(Describe));
            // Trace times are rounded to four decimals to compare with the times in the event
            // file.
            Assert.Equal(times, traced.Select(l => Math.Round(l.GetProperty("t").GetDouble(), 4)));
        }
        finally
        {
            StaticState.ResetAll();
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
