using Kickstand.Engine;

/// <summary>
/// One full-screen test ad on screen: its countdown, when it may be closed, the reward of a
/// rewarded ad, and closing, by the player or by itself in a headless run.
/// </summary>
public sealed class TestAdDisplay
{
    readonly TestFullScreenAds ads;
    readonly TestAdNetwork network;
    readonly double shownAt;
    float suspendedScale = 1f;
    float suspendedMasterDb;
    bool closed;

    internal TestAdDisplay(TestFullScreenAds ads, TestAdNetwork network, string adUnitId, string placement, AdInfo info, TestAdFormatPlan plan, double now)
    {
        this.ads = ads;
        this.network = network;
        AdUnitId = adUnitId;
        Placement = placement;
        Info = info;
        Plan = plan;
        shownAt = now;
    }

    public string AdUnitId { get; }
    public string Placement { get; }
    public AdInfo Info { get; }
    public TestAdFormatPlan Plan { get; }
    public string Format => ads.Format;
    public bool IsRewarded => ads.IsRewarded;
    public bool RewardEarned { get; private set; }
    public bool Closable { get; private set; }
    public double Elapsed { get; private set; }

    /// <summary>Seconds left until the reward, for the countdown; 0 once earned.</summary>
    public double RewardCountdown => IsRewarded && !RewardEarned ? Math.Max(0, Plan.RewardAfter - Elapsed) : 0;

    /// <summary>A phone leaves the game while a full-screen ad is up: frozen, silent, and told it is paused.</summary>
    internal void SuspendGame()
    {
        suspendedScale = Time.Scale;
        Time.Scale = 0f;
        if (World.Current is { } world)
        {
            var master = world.GetSystem<AudioSystem>().Mixer.Master;
            suspendedMasterDb = master.VolumeDb;
            master.VolumeDb = AudioMixer.SilenceDb;
            world.ReportAppPause(true);
        }
    }

    void ResumeSound()
    {
        if (World.Current is { } world)
            world.GetSystem<AudioSystem>().Mixer.Master.VolumeDb = suspendedMasterDb;
    }

    internal void Update(double now, bool headless)
    {
        if (closed)
            return;
        Elapsed = now - shownAt;
        if (IsRewarded && !RewardEarned && Elapsed >= Plan.RewardAfter)
        {
            RewardEarned = true;
            Log.Info(TestAdNetwork.Tag + "TEST rewarded ad at '" + Placement + "': reward earned");
            ads.RaiseReward(AdUnitId, Info);
        }
        if (!Closable && Elapsed >= Plan.ClosableAfter)
            Closable = true;
        if (headless && Plan.AutoClose > 0 && Elapsed >= Plan.AutoClose)
            Close(byPlayer: false);
    }

    /// <summary>Closes the ad; the player can only once the close button shows.</summary>
    public bool Close(bool byPlayer)
    {
        if (closed || (byPlayer && !Closable))
            return false;
        closed = true;
        Log.Info(TestAdNetwork.Tag + "TEST " + Format + " ad at '" + Placement + "' closed " + (byPlayer ? "by the player" : "by itself") + " after " + Elapsed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        network.Closed(this);
        Time.Scale = suspendedScale;
        ResumeSound();
        try
        {
            ads.RaiseHidden(AdUnitId, Info);
        }
        catch (Exception e)
        {
            Log.Error(TestAdNetwork.Tag + "a listener of the close failed: " + e);
        }
        World.Current?.ReportAppPause(false);
        return true;
    }

    /// <summary>The player pressed the ad itself.</summary>
    public void Click()
    {
        Log.Info(TestAdNetwork.Tag + "TEST " + Format + " ad at '" + Placement + "' clicked (a real ad would open its page)");
        ads.RaiseClicked(AdUnitId, Info);
    }
}
