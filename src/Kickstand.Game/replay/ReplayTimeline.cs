/*
 * Polls the keys each frame, passes them to the RidePlayer, the camera or the director, and then
 * draws the player's state. Playback state lives in the player; the fields here only remember what
 * the labels last showed, so text is rebuilt on a change and not every frame. Event marks are
 * built once, on the first frame that has a recording.
 */
using System.Globalization;
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The replay's timeline: a bar with the played part filled and the ride's events marked on it, the
/// time and speed, and the keys: Space pause, Left/Right a frame back or on, J/L five seconds back or
/// on, Up/Down faster or slower (×0.25 to ×4), H back to the start, C follow or orbit camera, Escape back.
/// </summary>
public class ReplayTimeline : Behaviour
{
    public const float SeekStep = 5f;

    public RidePlayer? player;
    public ReplayCamera? replayCamera;
    public Image? fill;
    public SceneObject? track;
    public Label? timeText;
    public Label? speedText;
    public Label? playText;

    [NotCopied] bool marked;
    /// <summary>
    /// -1 matches no real time or speed index, so the first frame writes both labels.
    /// </summary>
    [NotCopied] int shownTenths = -1, shownSpeed = -1;
    [NotCopied] bool shownPaused;

    public static Color EventColor(RideEventKind kind) => kind switch
    {
        RideEventKind.StuntStart => Color.Hex("#2fbf71"),
        RideEventKind.StuntEnd => Color.Hex("#ffc629"),
        RideEventKind.Flip => Color.Hex("#8a5cff"),
        RideEventKind.Crash => Color.Hex("#ff5a4f"),
        _ => Color.Hex("#3fd0ff"),
    };

    protected override void FrameTick()
    {
        var p = player;
        if (p?.recording == null) return;
        if (!marked) Mark(p.recording);

        if (Input.GetKeyDown(Key.Space)) p.TogglePause();
        if (Input.GetKeyDown(Key.Left)) p.StepFrames(-1);
        if (Input.GetKeyDown(Key.Right)) p.StepFrames(1);
        if (Input.GetKeyDown(Key.J)) Back5();
        if (Input.GetKeyDown(Key.L)) On5();
        if (Input.GetKeyDown(Key.Up)) p.Faster();
        if (Input.GetKeyDown(Key.Down)) p.Slower();
        if (Input.GetKeyDown(Key.H)) p.Seek(0f);
        if (Input.GetKeyDown(Key.C)) replayCamera?.Toggle();
        if (Input.GetKeyDown(Key.Escape)) ReplayDirector.Back();

        float d = p.Duration;
        // A recording of no length would divide by zero, so its bar stays empty.
        if (fill != null) fill.FillAmount = d > 0f ? p.Time / d : 0f;
        // Whole tenths decide when the text is rebuilt: 12.34 s gives 123, and the label is left
        // alone until 124.
        int tenths = (int)(p.Time * 10f);
        if (timeText != null && tenths != shownTenths)
        {
            shownTenths = tenths;
            timeText.Text = string.Create(CultureInfo.InvariantCulture, $"{p.Time:F1} / {d:F1} s");
        }
        if (speedText != null && shownSpeed != p.speedIndex)
        {
            shownSpeed = p.speedIndex;
            speedText.Text = string.Create(CultureInfo.InvariantCulture, $"×{p.Speed:0.##}");
        }
        // shownPaused starts false, so a first frame that is not paused shows no change; the
        // empty-text test makes it write anyway. The label names what the key will do, not the
        // current state.
        if (playText != null && (shownPaused != p.paused || playText.Text.Length == 0))
        {
            shownPaused = p.paused;
            playText.Text = p.paused ? "PLAY" : "PAUSE";
        }
    }

    /// <summary>
    /// The target is not limited here: at 2 s this asks for -3 s and leaves the ends to
    /// RidePlayer.Seek.
    /// </summary>
    public void Back5() { if (player != null) player.Seek(player.Time - SeekStep); }
    public void On5() { if (player != null) player.Seek(player.Time + SeekStep); }

    void Mark(RideRecording r)
    {
        // Set before the early return, so a missing track or an empty recording is not tried again
        // every frame.
        marked = true;
        if (track == null || r.Duration <= 0f) return;
        foreach (var e in r.Events)
        {
            // An event at 15 s of a 60 s ride lands at 0.25. The clamp matters because RideFile
            // accepts event times beyond the last frame; those sit at the right end.
            float x = Math.Clamp(e.Time / r.Duration, 0f, 1f);
            bool tall = e.Kind is RideEventKind.Crash or RideEventKind.Portal;
            var m = UiKit.Rect(track, $"event{e.Kind}", new Vector2(x, 0.5f), new Vector2(x, 0.5f), Vector2.Zero, new Vector2(tall ? 12 : 8, tall ? 56 : 40));
            UiKit.Image(m, EventColor(e.Kind));
        }
    }
}
