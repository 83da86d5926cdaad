using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// Records the player's ride from the moment the bike stands at its start: the bike's, wheels' and
/// rider's poses 30 times a second and the ride's events, saved to the rides folder when the ride ends
/// (a crash, home, restart, a portal, quitting). Allocates nothing per frame once the ride is under way.
/// </summary>
public class RideRecorder : Behaviour
{
    /// <summary>How long the recording runs on after a crash, so a replay shows it.</summary>
    public const float AfterCrash = 2f;
    /// <summary>Room for this many seconds is made when the ride starts; longer rides grow the buffer.</summary>
    public const int PreparedSeconds = 180;
    /// <summary>A spare buffer bigger than this many seconds (a long ride grew it) is let go rather than kept for the next ride.</summary>
    public const int SpareSecondsKept = 2 * PreparedSeconds;

    public GameManager? gameManager;
    /// <summary>The recording under way, null before the ride starts and after it is saved.</summary>
    public RideRecording? Recording => recording;
    /// <summary>Where the last recording was saved.</summary>
    public string? LastSaved { get; private set; }

    [NotCopied] RideRecording? recording, finished;
    // The last ride's recording, emptied: its megabytes of pose room serve the next ride instead of
    // a fresh buffer a ride, which a long session would churn through the large-object heap.
    static RideRecording? spare;
    [NotCopied] BikeRig? rig;
    [NotCopied] MotoController? bike;
    [NotCopied] MotoStatus? status;
    [NotCopied] FlipDetector? flips;
    [NotCopied] readonly RidePose pose = new();
    [NotCopied] float startedAt, nextSample, stuntStart, finishAt = -1f;
    [NotCopied] bool wasStunt, wasCrashed, wasPortal;
    [NotCopied] int lastFlips, stuntCoins;
    [NotCopied] Action<GeneralPanels, bool>? onPanel;
    [NotCopied] World? world;

    protected override void Activated()
    {
        onPanel ??= OnPanel;
        EventsManager.ActiveGeneralPanels += onPanel;
    }

    protected override void Deactivated()
    {
        if (onPanel != null) EventsManager.ActiveGeneralPanels -= onPanel;
        Finish();
    }

    protected override void Destroyed()
    {
        Finish();
        // Handed on only now: until the recorder goes, its finished recording stays as it was.
        if (finished is { } r && r.Capacity <= SpareSecondsKept * RideRecording.Rate * RidePose.Size)
        {
            r.Clear();
            Interlocked.Exchange(ref spare, r);
        }
        finished = null;
    }

    static RideRecording Fresh()
    {
        var r = Interlocked.Exchange(ref spare, null);
        if (r == null) return new RideRecording((int)(PreparedSeconds * RideRecording.Rate), 256);
        r.Clear();
        return r;
    }

    // The set-up hides the loading overlay once the bike stands at its start on the loaded map; the
    // overlay coming back means the ride is being left (home, restart, a portal).
    void OnPanel(GeneralPanels panel, bool show)
    {
        if (panel != GeneralPanels.Loading) return;
        if (!show && recording == null && LastSaved == null) Begin();
        else if (show && recording != null) Finish();
    }

    void Begin()
    {
        bike = gameManager?.activeBike;
        if (bike == null) return;
        rig = new BikeRig(bike.Transform);
        status = bike.GetComponent<MotoStatus>();
        flips = bike.GetComponent<FlipDetector>();
        recording = Fresh();
        recording.Map = GameStatHandler.scenes;
        recording.Bike = Math.Clamp(GameStatHandler.activeBike + 1, 1, 7);
        recording.Start = GameStatHandler.playerPosition;
        recording.RecordedAt = DateTime.UtcNow;
        startedAt = Time.Now;
        nextSample = 0f;
        finishAt = -1f;
        wasStunt = bike.stunt;
        wasCrashed = status?.dislodged ?? false;
        wasPortal = status?.isTransitioning ?? false;
        lastFlips = flips?.flipCount ?? 0;
        world = World.Current;
        if (world != null) world.GetSystem<RideSaver>().Active = this;
    }

    protected override void LateTick()
    {
        var r = recording;
        if (r == null || bike == null || rig == null) return;
        float t = Time.Now - startedAt;
        Events(r, t);
        if (rig.RagdollBones == null && status?.instantiatedRagdoll is { } thrown && !thrown.IsDestroyed) rig.UseRagdoll(thrown);
        if (t + 1e-4f >= nextSample)
        {
            pose.Capture(rig, t);
            r.Append(pose);
            nextSample += 1f / RideRecording.Rate;
            if (nextSample <= t) nextSample = t + 1f / RideRecording.Rate;
        }
        if (finishAt >= 0f && t >= finishAt) Finish();
    }

    void Events(RideRecording r, float t)
    {
        var b = bike!;
        if (b.stunt)
        {
            if (!wasStunt) { r.Events.Add(new RideEvent(RideEventKind.StuntStart, t)); stuntStart = t; stuntCoins = 0; }
            if (gameManager?.timeCounter is { } tc && tc.totalCoins > stuntCoins) stuntCoins = tc.totalCoins;
        }
        else if (wasStunt) EndStunt(r, t);
        wasStunt = b.stunt;

        int f = flips?.flipCount ?? 0;
        if (f > lastFlips) r.Events.Add(new RideEvent(RideEventKind.Flip, t, f));
        lastFlips = f;

        bool crashed = status?.dislodged ?? false;
        if (crashed && !wasCrashed)
        {
            r.Events.Add(new RideEvent(RideEventKind.Crash, t));
            finishAt = t + AfterCrash;
        }
        wasCrashed = crashed;

        bool portal = status?.isTransitioning ?? false;
        if (portal && !wasPortal) r.Events.Add(new RideEvent(RideEventKind.Portal, t));
        wasPortal = portal;
    }

    void EndStunt(RideRecording r, float t)
    {
        float length = t - stuntStart;
        r.Events.Add(new RideEvent(RideEventKind.StuntEnd, t, length, stuntCoins));
        if (length > r.BestStunt) r.BestStunt = length;
        r.Coins += stuntCoins;
    }

    /// <summary>Ends the recording and saves it; a second call does nothing.</summary>
    public void Finish()
    {
        var r = recording;
        if (r == null) return;
        recording = null;
        finished = r;
        if (world is { } w && w.GetSystem<RideSaver>().Active == this) w.GetSystem<RideSaver>().Active = null;
        if (wasStunt) EndStunt(r, r.Duration);
        if (r.FrameCount == 0) return;
        try
        {
            LastSaved = RideLibrary.Save(r, world?.DataDir ?? App.DataDir);
            // no file name: it carries the wall clock, and a replayed run's trace must match its first run
            Log.Info($"Ride recorded: {r.FrameCount} frames, {r.Duration:F1} s, {r.Events.Count} events");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot save the ride's recording: {e.Message}");
        }
    }
}
