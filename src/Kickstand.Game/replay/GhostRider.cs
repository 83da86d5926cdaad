using Kickstand.Engine;

/// <summary>
/// The ghost: the best recording of this map and bike rides along as a translucent bike and rider,
/// with no colliders, starting when the ride starts. The "ghost" setting (on by default) turns it off.
/// </summary>
public class GhostRider : Behaviour
{
    public const string Pref = "ghost";

    public static bool On
    {
        get => Prefs.GetInt(Pref, 1) == 1;
        set { Prefs.SetInt(Pref, value ? 1 : 0); Prefs.Save(); }
    }

    public GameManager? gameManager;
    /// <summary>The ghost's player, null while no ghost rides.</summary>
    public RidePlayer? Player { get; private set; }

    // The ghost rides the same best file ride after ride: read once and kept while the file stays as
    // it was (a player reads it only, never changes it).
    static ReadFile? lastRead;
    sealed record ReadFile(string Path, long Length, DateTime Written, RideRecording Ride);

    [NotCopied] SceneObject? puppet;
    [NotCopied] Action<GeneralPanels, bool>? onPanel;
    [NotCopied] bool started;

    protected override void Activated()
    {
        onPanel ??= OnPanel;
        EventsManager.ActiveGeneralPanels += onPanel;
    }

    protected override void Deactivated()
    {
        if (onPanel != null) EventsManager.ActiveGeneralPanels -= onPanel;
    }

    protected override void Destroyed()
    {
        if (puppet != null) SceneObject.Destroy(puppet.Transform.Parent?.SceneObject ?? puppet);
    }

    void OnPanel(GeneralPanels panel, bool show)
    {
        if (panel != GeneralPanels.Loading || show || started) return;
        started = true;
        if (!On || World.Current is not { } world) return;
        var map = GameStatHandler.scenes;
        int bike = Math.Clamp(GameStatHandler.activeBike + 1, 1, 7);
        var path = RideLibrary.BestPath(world.DataDir, map, bike);
        if (!File.Exists(path)) return;
        RideRecording best;
        try { best = Read(path); }
        catch (RideFileException e)
        {
            Log.Warning($"Ghost: {Path.GetFileName(path)} is left alone and not ridden: {e.Message}");
            return;
        }
        if (best.Map != map || best.FrameCount == 0) return;
        puppet = RidePuppet.Spawn(best.Bike, ghost: true);
        if (puppet == null) return;
        var holder = puppet.Transform.Parent?.SceneObject ?? puppet;
        Player = holder.AddComponent<RidePlayer>();
        Player.recording = best;
        Player.rig = new BikeRig(puppet.Transform);
        Player.gameTime = true;
        Player.Seek(0f);
        Log.Info($"Ghost: the best ride of {map} on bike {bike} ({best.BestStunt:F1} s stunt) rides along");
    }

    static RideRecording Read(string path)
    {
        var info = new FileInfo(path);
        long length;
        DateTime written;
        try { length = info.Length; written = info.LastWriteTimeUtc; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RideFileException($"cannot read {info.Name}: {e.Message}"); }
        if (lastRead is { } k && k.Path == path && k.Length == length && k.Written == written) return k.Ride;
        var ride = RideFile.Load(path);
        lastRead = new ReadFile(path, length, written, ride);
        return ride;
    }

    protected override void FrameTick()
    {
        // once its ride is over the ghost goes
        if (Player != null && puppet != null && Player.AtEnd && puppet.ActiveSelf) puppet.SetActive(false);
    }
}
