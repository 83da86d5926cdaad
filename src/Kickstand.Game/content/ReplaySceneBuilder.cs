/*
 * Assembles the replay scene in code from three objects: one with the director and the ride
 * player, one with the camera, and a canvas with the timeline bar. Build creates the player and
 * the replay camera first, because BuildTimeline stores both on the ReplayTimeline and binds the
 * transport buttons to their methods. After that, control runs from a button's click handler
 * straight into the player, the timeline, the camera or the director. Positions are offsets from
 * anchors, so the bar follows the canvas width while its buttons stay grouped around the middle.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>The replay scene: the director and player, the follow/orbit camera and the timeline at the bottom.</summary>
public static class ReplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Replay");
        var director = root.AddComponent<ReplayDirector>();
        var player = root.AddComponent<RidePlayer>();
        director.player = player;

        var camObj = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<AudioListener>();
        cam.FieldOfView = GameManager.TpsFieldOfView + 10f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 900f;
        var replayCamera = camObj.AddComponent<ReplayCamera>();
        director.replayCamera = replayCamera;

        BuildTimeline(player, replayCamera);
        GameSounds.KeepOnlyMusic(null, heard: false); // a replay has no music
    }

    /// <summary>
    /// The bar is as wide as the canvas less 80 units. Centred 160 above the bottom edge and 200
    /// high, it covers 60 to 260.
    /// </summary>
    static void BuildTimeline(RidePlayer player, ReplayCamera camera)
    {
        var canvas = UiKit.Canvas("Timeline", sortOrder: 10);
        var timeline = canvas.AddComponent<ReplayTimeline>();
        timeline.player = player;
        timeline.replayCamera = camera;

        var bottom = new Vector2(0.5f, 0);
        // The bar stands on the 50-unit banner strip, not under it.
        var bar = UiKit.Rect(canvas, "bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 160), new Vector2(-80, 200));
        UiKit.RoundedPanel(bar, UiKit.Panel, 30, raycast: false);

        var track = UiKit.Rect(bar, "track", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -45), new Vector2(-80, 26));
        UiKit.Image(track, UiKit.Soft, Sprites.RoundedRect(13), sliced: true);
        var fillObj = UiKit.Fill(track, "played");
        var fill = UiKit.Image(fillObj, UiKit.Accent);
        // A filled image shows the part of itself given by FillAmount, so progress is drawn
        // without resizing the rectangle. Zero leaves the bar empty at the start.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        timeline.fill = fill;
        timeline.track = track;

        var time = UiKit.Rect(bar, "time", new Vector2(0, 0), new Vector2(0, 0), new Vector2(230, 65), new Vector2(380, 70));
        timeline.timeText = UiKit.Label(time, "text", "0.0 / 0.0 s", 40, UiKit.TextLight, TextAlignment.MiddleLeft);
        var speed = UiKit.Rect(bar, "speed", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-120, 65), new Vector2(160, 70));
        timeline.speedText = UiKit.Label(speed, "text", "×1", 44, UiKit.TextLight);

        var y = 65f;
        // A colour cannot be a constant default value, so null stands for UiKit.Soft. The final
        // place comes from the lines after creation, which pin the button to the bottom centre of
        // the bar at (x, y).
        Button B(string name, string caption, float x, float w, Action click, Color? color = null)
        {
            var b = UiKit.Button(bar, name, bottom, new Vector2(x, y - 120), new Vector2(w, 84), caption, color: color ?? UiKit.Soft, fontSize: 34);
            b.GetComponent<RectTransform>()!.AnchorMin = b.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, y);
            b.OnClick.AddListener(click);
            return b;
        }
        // Each x is a button's centre, so a changed width moves both edges: this one ends at -560
        // + 50 = -510 and the next starts at -445 - 55 = -500, a gap of 10.
        B("start", "|<", -560, 100, () => player.Seek(0f));
        B("back5", "-5s", -445, 110, timeline.Back5);
        B("stepBack", "<", -330, 100, () => player.StepFrames(-1));
        var play = B("play", "PAUSE", -170, 200, player.TogglePause, UiKit.Accent);
        // The label is found by the child name "caption", so it depends on the name UiKit.Button
        // gives it. Without a match playText is null.
        timeline.playText = play.SceneObject.Transform.FindDeep("caption")?.SceneObject.GetComponent<Label>();
        B("stepOn", ">", -10, 100, () => player.StepFrames(1));
        B("on5", "+5s", 105, 110, timeline.On5);
        B("slower", "-", 230, 100, player.Slower);
        B("faster", "+", 340, 100, player.Faster);
        B("camera", "CAMERA", 500, 200, camera.Toggle);
        B("back", "BACK", 680, 140, ReplayDirector.Back);

        // On a dark strip: grey text alone was lost against the sky.
        var keys = UiKit.Rect(canvas, "keys", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(1760, 56));
        UiKit.RoundedPanel(keys, UiKit.Panel.WithAlpha(0.7f), 28, raycast: false);
        UiKit.Label(keys, "text", "Space pause · Left/Right frame · J/L 5 s · Up/Down speed · H start · C camera (orbit: right mouse, W/S/A/D) · Esc back", 28, UiKit.TextLight);
    }
}
