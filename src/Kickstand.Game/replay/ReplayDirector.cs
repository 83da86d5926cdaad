using System.Collections;
using Kickstand.Engine;

/// <summary>
/// Runs the replay scene: loads the recording's map, puts a puppet of its bike on it and plays the
/// recording. Headless, it plays the recording through once and quits.
/// </summary>
public class ReplayDirector : Behaviour
{
    /// <summary>The recording the next replay scene plays.</summary>
    public static RideRecording? Pending;
    /// <summary>Back from the replay goes to the menu (a replay opened there) rather than quitting (one opened from the command line).</summary>
    public static bool BackToMenu;
    /// <summary>Set on the way back to the menu: it opens on the rides list the replay was picked from.</summary>
    public static bool ReturnToRides;

    static ReplayDirector() => StaticState.Register(() => { Pending = null; BackToMenu = false; ReturnToRides = false; });

    public RidePlayer? player;
    public ReplayCamera? replayCamera;
    [NotCopied] bool reported;

    /// <summary>Opens the replay scene on a recording.</summary>
    public static void Start(World world, RideRecording recording, bool backToMenu = false)
    {
        Pending = recording;
        BackToMenu = backToMenu;
        world.Scenes.LoadScene(GameContent.ReplayScene);
    }

    protected override void Started()
    {
        var r = Pending;
        if (r == null || player == null)
        {
            Log.Error("Replay: no recording to play");
            Back();
            return;
        }
        player.recording = r;
        player.paused = true;
        StartRoutine(Load(r));
    }

    IEnumerator Load(RideRecording r)
    {
        var op = SceneManager.LoadSceneAdditiveAsync(GameContent.MapScene(r.Map));
        while (!op.IsDone) yield return null;
        var puppet = RidePuppet.Spawn(r.Bike);
        if (puppet == null)
        {
            Log.Error($"Replay: bike {r.Bike} cannot be shown");
            Back();
            yield break;
        }
        player!.rig = new BikeRig(puppet.Transform);
        player.Seek(0f);
        if (replayCamera != null)
        {
            replayCamera.target = puppet.Transform;
            replayCamera.waterLevel = r.Map == Scenes.Beach ? BeachLayout.SeaLevel : ParkLayout.PondWaterLevel;
        }
        Log.Info($"Replay: {r.Map} on bike {r.Bike}, {r.Duration:F1} s, {r.FrameCount} frames, {r.Events.Count} events");
        player.paused = false;
    }

    protected override void FrameTick()
    {
        if (player == null || reported || player.rig == null || !player.AtEnd) return;
        if (World.Current is not { Headless: true }) return;
        reported = true;
        var r = player.recording!;
        Trace.Write("replay", w =>
        {
            w.WriteString("map", r.Map.ToString());
            w.WriteNumber("bike", r.Bike);
            w.WriteNumber("frames", r.FrameCount);
            w.WriteNumber("seconds", MathF.Round(r.Duration, 3));
            w.WriteNumber("events", r.Events.Count);
            w.WriteNumber("bestStunt", MathF.Round(r.BestStunt, 3));
        });
        App.Quit();
    }

    public static void Back()
    {
        if (BackToMenu)
        {
            ReturnToRides = true;
            SceneManager.LoadScene(GameContent.MenuScene);
        }
        else App.Quit();
    }
}
