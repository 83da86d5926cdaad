/*
 * Brings up the ad services and then the park ride in one GameWorld, so that a test can look at
 * ads while the game runs. The constructor does the work in a fixed order: plan files, services,
 * 2.2 s of running, the caller's hook, the scene load, then the wait for set-up. The members below
 * it read the views held by the test networks in PlatformServices and the trace the world writes
 * to TracePath. Dispose ends the world and removes that trace.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

/// <summary>
/// A ride as the game runs it: the boot scene's service object started first (ads, analytics,
/// second SDK), then the gameplay scene on the park, run until its set-up has finished.
/// </summary>
public sealed class AdsRide : IDisposable
{
    public readonly string TracePath = Path.Combine(Path.GetTempPath(), "ks-adsride-" + Guid.NewGuid().ToString("N") + ".jsonl");
    public GameWorld G { get; }
    public AdController Ads { get; }
    /// <summary>
    /// Turned on by the panel event handler and polled by RunUntil; nothing turns it off again.
    /// </summary>
    bool setUp;

    public AdsRide(string? plan = null, string? plan2 = null, Action? beforeRide = null)
    {
        G = new GameWorld(dir =>
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}");
            if (plan != null) File.WriteAllText(Path.Combine(dir, TestAdNetworkPlan.FileName), plan);
            if (plan2 != null) File.WriteAllText(Path.Combine(dir, TestAdNetwork2.FileName), plan2);
        }, tracePath: TracePath);
        GameStatHandler.scenes = Scenes.Park;
        GameStatHandler.playerPosition = PlayerPosition.ParkStart;
        // Subscribed before the scene loads, so the hide event can't be missed; the same event
        // with s true only means the overlay came up.
        EventsManager.ActiveGeneralPanels += (p, s) => { if (p == GeneralPanels.Loading && !s) setUp = true; };
        Ads = BootSceneBuilder.BuildServices().GetComponent<AdController>()!;
        G.Run(2.2f);
        beforeRide?.Invoke();
        G.World.Scenes.LoadScene(GameContent.GameplayScene);
        Assert.True(G.Host.RunUntil(() => setUp, 6f), "the ride's set-up never hid the loading overlay");
        G.Step();
    }

    public TestAdNetwork Network => (TestAdNetwork)PlatformServices.AdMediation;
    public TestAdNetwork2 Network2 => (TestAdNetwork2)PlatformServices.SecondAds;
    public TestAdViews MediationBanners => (TestAdViews)Network.Banner;
    public TestAdViews MediationMRecs => (TestAdViews)Network.MRec;

    /// <summary>Every drawn view of the given format, of both SDKs.</summary>
    public List<TestAdView> OnScreen(string format)
    {
        var list = new List<TestAdView>();
        // Anything but "MREC" is taken as a banner here. A null or hidden view fails the pattern
        // below and is left out.
        var mediation = format == "MREC" ? MediationMRecs.View(AdsIds.MRECBannerAdUnitId()) : MediationBanners.View(AdsIds.BannerAdUnitId());
        if (mediation is { OnScreen: true }) list.Add(mediation);
        list.AddRange(Network2.Views.Where(v => !v.IsDestroyed && v.View.Format == format && v.View.OnScreen).Select(v => v.View));
        return list;
    }

    public bool Click(string name) => G.World.GetSystem<UiSystem>().Click(name);

    public List<JsonElement> AdLines()
    {
        G.World.TraceWriter!.Flush();
        // The world still has the trace open for writing, hence the shared access and the flush
        // before it.
        using var stream = new FileStream(TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            var e = JsonDocument.Parse(line).RootElement.Clone();
            if (e.GetProperty("kind").GetString() == "ad") lines.Add(e);
        }
        return lines;
    }

    public void Dispose()
    {
        G.Dispose();
        // A trace that can't be deleted yet is left behind rather than failing the test.
        try { File.Delete(TracePath); } catch (IOException) { }
    }
}
