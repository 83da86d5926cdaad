/*
 * Assembles the ride scene in code and wires it into one GameManager, which most helpers take as a
 * parameter and fill with the parts they make. Build creates the manager first, then the
 * placements, camera and HUD, and ends with the overlays, sound handler and crash dialog. The
 * order inside BuildHud matters: the stunt buttons set gm.timeCounter and the touch controls set
 * gm.mobileController, and BuildTutorial reads both. Panels for special moments are built complete
 * and then switched off. The canvases stack by sort order: HUD 10, panels 50, ad break 60.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;
using TorqScripts;

/// <summary>The gameplay scene: the ride's manager, camera, HUD, touch controls, panels and the map placements.</summary>
public static class GameplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        var managerObj = new SceneObject("GameManager");
        var gm = managerObj.AddComponent<GameManager>();
        managerObj.AddComponent<RideRecorder>().gameManager = gm;
        managerObj.AddComponent<GhostRider>().gameManager = gm;

        BuildPlacements(gm);
        BuildCamera(gm);
        BuildHud(gm);
        // The scene opens behind the loading overlay, and nothing in this builder hides it again.
        Overlays.Build(loadingVisible: true);
        GameSounds.BuildSoundHandler(BGClips.Gameplay);
        RateUsBuilder.BuildCrashDialog();
    }

    /// <summary>
    /// Turns the layout tables of both maps into transforms and splines under one root. The chosen
    /// map is not looked at here, so the manager holds the points of both and can pick later.
    /// </summary>
    static void BuildPlacements(GameManager gm)
    {
        var root = new SceneObject("Placements");
        Transform Point(string name, Placement p)
        {
            var o = root.AddChild(name);
            o.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            return o.Transform;
        }
        gm.playerBikeTransform.parkStartPoint = Point("parkStartPoint", ParkLayout.Start);
        gm.playerBikeTransform.parkPortalPoint = Point("parkPortalPoint", ParkLayout.Portal);
        gm.playerBikeTransform.beachStartPoint = Point("beachStartPoint", BeachLayout.Start);
        gm.playerBikeTransform.beachPortalPoint = Point("beachPortalPoint", BeachLayout.Portal);
        // Park is entry 0 and beach entry 1. The array has no names to tell them apart, so the
        // order must stay.
        gm.ai.aiStartPoint = [Point("aiStartPark", ParkLayout.AiStart), Point("aiStartBeach", BeachLayout.AiStart)];
        gm.ai.parkPath = Paths(root, "parkPath", ParkLayout.AiPaths);
        gm.ai.beachPath = Paths(root, "beachPath", BeachLayout.AiPaths);
        // The manager spawns the AI rider on a ride bike at set-up.
    }

    /// <summary>
    /// Makes one child object with its own spline for each loop, in the order given and named by
    /// index, such as parkPath0 and parkPath1. An empty list gives an empty array, not null.
    /// </summary>
    static SplineContainer[] Paths(SceneObject root, string name, IReadOnlyList<Vector3[]> loops)
    {
        var list = new List<SplineContainer>();
        for (int i = 0; i < loops.Count; i++)
        {
            var o = root.AddChild($"{name}{i}");
            var c = o.AddComponent<SplineContainer>();
            // A closed spline joins its last point back to the first, so a rider following it
            // never comes to an end.
            c.Spline = Spline.FromPoints(loops[i], closed: true);
            list.Add(c);
        }
        return list.ToArray();
    }

    static void BuildCamera(GameManager gm)
    {
        var camObj = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<AudioListener>();
        cam.FieldOfView = GameManager.TpsFieldOfView;
        // Things nearer than 0.1 or farther than 900 units are cut from the picture, so the map
        // and its backdrop have to fit inside that range.
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 900f;
        // A first position 3 above and 7 behind the park start, along the world axes and not
        // turned with the start's rotation. It is the same when the beach is ridden.
        camObj.Transform.Position = ParkLayout.Start.Position + new Vector3(0, 3, -7);
        // The manager gets a direct reference to MotoCamera alone; the mouse look and the camera
        // switch just share its object.
        gm.activeCam = camObj.AddComponent<MotoCamera>();
        camObj.AddComponent<MotoPerfectMouseLook>();
        camObj.AddComponent<MotoTPSCamSwitch>();
    }

    /// <summary>
    /// Anchors are fractions of the parent with y going up, and button positions are offsets from
    /// them. So top anchors take a negative y and right anchors a negative x: pause at (90, -80)
    /// lies 90 right of and 80 below the top-left corner.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);
    static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    static void BuildHud(GameManager gm)
    {
        var canvas = UiKit.Canvas("HUD", sortOrder: 10);

        gm.ui.pause = UiKit.Button(canvas, "pause", TopLeft, new Vector2(90, -80), new Vector2(120, 120), icon: Icon.Pause, color: UiKit.Panel);
        gm.ui.setting = UiKit.Button(canvas, "setting", TopLeft, new Vector2(230, -80), new Vector2(120, 120), icon: Icon.Settings, color: UiKit.Panel);
        gm.ui.changeCam = UiKit.Button(canvas, "changeCam", TopRight, new Vector2(-90, -230), new Vector2(120, 120), icon: Icon.Camera, color: UiKit.Panel);

        UiKit.Wallet(canvas);

        // pitch readout
        var pitch = UiKit.Rect(canvas, "wheelieText", TopCentre, TopCentre, new Vector2(0, -90), new Vector2(500, 130));
        // Starts empty, so no number shows until the ride writes one through gm.ui.wheelieText.
        gm.ui.wheelieText = UiKit.Label(pitch, "text", "", 96, new Color(0, 1, 1, 1));
        gm.ui.wheelieText.Shadow = true;

        BuildStuntButtons(gm, canvas);
        BuildTouchControls(gm, canvas);
        BuildTutorial(gm, canvas);
        BuildPanels(gm, canvas);
        BuildAdBreak();
        managerKeys(gm);
    }

    /// <summary>
    /// Puts the keyboard handling on the manager's own object, so it lives and dies with the
    /// manager.
    /// </summary>
    static void managerKeys(GameManager gm) => gm.SceneObject.AddComponent<DesktopRideKeys>().gameManager = gm;

    /// <summary>The steps' texts with the keys as they are bound now (the controls page can move them).</summary>
    static string[] TutorialTexts()
    {
        // Reads the binding when the scene is built, so the text does not follow a key that is
        // moved afterwards. ToUpperInvariant gives the same capitals under each system language; a
        // Turkish culture would otherwise turn i into a dotted capital.
        static string K(string action) => GameInputBindings.KeyName(GameInputBindings.KeyOf(action)).ToUpperInvariant();
        // Five texts in step order, matching the five entries of tutorialTaskRect in
        // BuildTutorial. A step added to one list needs its partner in the other.
        return
        [
            // The on-screen WHEELIE opens the throttle itself; the keyboard needs both keys.
            $"Hold WHEELIE, or {K(GameInputBindings.Throttle)} + {K(GameInputBindings.Wheelie)}, to lift the front wheel",
            $"Now brake: press {K(GameInputBindings.Brake)} or the brake button",
            "Lift the front wheel again!",
            $"Press stunt 4 (key {K(GameInputBindings.Stunts[3])}) to pull a stunt",
            "Tutorial complete. Ride free!",
        ];
    }

    static void BuildTutorial(GameManager gm, SceneObject canvas)
    {
        // The ! is no check: if the touch controls were not built yet, this is null and the reads
        // of mc below throw.
        var mc = gm.mobileController!;
        var tut = canvas.AddComponent<TutorialManager>();
        var msg = UiKit.Rect(canvas, "tutorialMsg", TopCentre, TopCentre, new Vector2(0, -380), new Vector2(1100, 110));
        var text = UiKit.Fill(msg, "text");
        var label = text.AddComponent<Label>();
        label.FontSize = 44;
        label.Color = UiKit.TextLight;
        // With raycasts off, the message does not take presses away from the controls it may
        // cover.
        UiKit.RoundedPanel(msg, new Color(0.1f, 0.35f, 0.9f, 0.85f), 40, raycast: false);
        tut.tutorialMsg = msg;

        var pointer = UiKit.Rect(canvas, "tutorialObj", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var ring = pointer.AddChild("ring");
        var r = ring.AddComponent<RectTransform>();
        // The negative inset makes the ring reach 24 units past the pointer on each side, so it
        // follows the pointer's size: around the 10-unit pointer made here it is 58 across.
        r.Stretch(-24f);
        UiKit.Image(ring, Color.Hex("#ffe14d"), Sprites.Ring(0.1f));
        ring.AddComponent<Pulse>();
        tut.tutorialObj = pointer.GetComponent<RectTransform>();

        // Index 3 is the fourth stunt button, the one the fourth text asks for. The array is
        // filled by BuildStuntButtons, which therefore has to run first.
        var stunt4 = gm.timeCounter!.handleStuntStatus[3].GetComponent<RectTransform>();
        // The control to point at in each step: wheelie, brake, wheelie again, stunt 4. The
        // closing message asks for no press, so its entry is null and readers must allow for that.
        tut.tutorialTaskRect = [mc.wheelie!.GetComponent<RectTransform>(), mc.backward!.GetComponent<RectTransform>(),
            mc.wheelie!.GetComponent<RectTransform>(), stunt4, null];
        tut.tutorialString = TutorialTexts();
        // On a panel like the step messages before it: bare text over the park could not be read.
        var stoppeie = UiKit.Rect(canvas, "stoppeie", TopCentre, TopCentre, new Vector2(0, -380), new Vector2(900, 90));
        UiKit.RoundedPanel(stoppeie, UiKit.Panel.WithAlpha(0.85f), 40, raycast: false);
        UiKit.Label(stoppeie, "text", "Hold wheelies and air stunts to earn coins!", 38, Color.Hex("#ffc629"));
        stoppeie.AddComponent<AutoDisable>().duration = 5f;
        // Starts hidden; the tutorial manager gets the reference and AutoDisable the 5 second
        // duration for when it is shown.
        stoppeie.SetActive(false);
        tut.stoppeie = stoppeie;

        // the brake control of the tutorial's brake step
        mc.backward!.GetComponent<Button>()!.OnPress.AddListener(mc.BrakeTutorialFun);
    }

    // The stunt each button stores under (stunt_<id>). Button 4 is the one the guided ride asks for, so it
    // carries stunt_4, the stunt every player has from the first launch; stunt_3 moves to button 5.
    static readonly int[] StuntIds = [0, 1, 2, 4, 3, 5];

    /// <summary>
    /// Builds the timer readout and the six stunt buttons, then links them: the timer holds the
    /// array of button states, and the manager holds the timer. Callers reach the buttons through
    /// gm.timeCounter.
    /// </summary>
    static void BuildStuntButtons(GameManager gm, SceneObject canvas)
    {
        // the stunt timer's readout, shown only during a stunt
        var timerObj = UiKit.Rect(canvas, "stuntTimer", TopCentre, TopCentre, new Vector2(0, -230), new Vector2(420, 110));
        UiKit.RoundedPanel(timerObj, UiKit.Panel, 40, raycast: false);
        var timer = timerObj.AddComponent<TimeCounter>();
        timer.startTime = true;
        var timeIcon = UiKit.Rect(timerObj, "icon", Left, Left, new Vector2(50, 0), new Vector2(56, 56));
        UiKit.Image(timeIcon, UiKit.Accent, Sprites.ForIcon(Icon.Timer));
        // The seconds take the left 60% of the readout and the coins the other 40%, with 40 units
        // kept free on the left for the icon.
        var timeLabel = UiKit.Rect(timerObj, "timeText", new Vector2(0, 0), new Vector2(0.6f, 1), new Vector2(40, 0), Vector2.Zero);
        timer.timeText = UiKit.Label(timeLabel, "text", "0.0", 50, UiKit.TextLight);
        var coinLabel = UiKit.Rect(timerObj, "totalCoinsText", new Vector2(0.6f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        timer.totalCoinsText = UiKit.Label(coinLabel, "text", "+0", 44, Color.Hex("#ffc629"));
        // Their numbers are written in place all ride; the room for them is made here, not at the first stunt.
        timer.timeText.ReserveText(16);
        timer.totalCoinsText.ReserveText(16);
        gm.timeCounter = timer;

        var states = new HandleStuntStatus[6];
        var column = UiKit.Rect(canvas, "stunts", Left, Left, new Vector2(90, 90), new Vector2(130, 400));
        // Entry i belongs to the button at position i, so this list must keep the order of the
        // numbers drawn on the buttons.
        Action[] calls = [gm.PerformStuntNo1, gm.PerformStuntNo2, gm.PerformStuntNo3, gm.PerformStuntNo4, gm.PerformStuntNo5, gm.PerformStuntNo6];
        for (int i = 0; i < 6; i++)
        {
            var col = i % 2;
            var row = i / 2;
            // Two columns and three rows, 130 apart, so the 112-unit buttons keep 18 between them.
            // For i = 5, col is 1 and row is 2, which puts the button at (120, -320).
            var b = UiKit.Button(column, $"stunt{i + 1}", new Vector2(0.5f, 1), new Vector2(col * 130 - 10, -60 - row * 130), new Vector2(112, 112),
                caption: (i + 1).ToString(), color: Color.Hex("#2b6cff"), radius: 56, fontSize: 50);
            // The delegate is read from the array now. A lambda using i would share the loop
            // variable and find 6 in it when pressed.
            b.OnClick.AddListener(calls[i]);
            var filler = UiKit.Fill(b.SceneObject, "filler");
            var cover = UiKit.Image(filler, new Color(0.05f, 0.06f, 0.09f, 0.72f), Sprites.Circle);
            cover.Type = ImageType.Filled;
            cover.FillMethod = FillMethod.Radial360;
            // A fill of 1 draws the whole dark circle, so each button starts fully covered; 0.25
            // would leave a quarter of it. HandleStuntStatus gets the image below and can change
            // the amount.
            cover.FillAmount = 1f;
            // The lock is a child of the filler, so switching the filler off removes the dark
            // cover and the lock together.
            var lockIcon = UiKit.Rect(filler, "lock", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(52, 52));
            UiKit.Image(lockIcon, UiKit.TextLight, Sprites.ForIcon(Icon.Lock));
            var s = b.SceneObject.AddComponent<HandleStuntStatus>();
            // The stored id comes from StuntIds, while the click handler comes from the position.
            // Button 5 (i = 4) calls PerformStuntNo5 but carries id 3.
            s.id = StuntIds[i];
            s.filler = filler;
            s.fill = cover;
            states[i] = s;
        }
        timer.handleStuntStatus = states;
        // Only the readout is hidden. The stunt buttons hang under their own column object, so
        // they stay on screen while no stunt is timed.
        timerObj.SetActive(false);
    }

    /// <summary>
    /// Makes the on-screen drive controls under one root with the MobileController on it, then
    /// hands that controller to the manager. The tutorial needs the wheelie and backward fields set
    /// here.
    /// </summary>
    static void BuildTouchControls(GameManager gm, SceneObject canvas)
    {
        var root = UiKit.Fill(canvas, "TouchControls");
        var mc = root.AddComponent<MobileController>();
        MobileButtonHandler Hold(string name, Vector2 anchor, Vector2 pos, Vector2 size, Icon icon, int direction, Color color)
        {
            // The radius is half the width, so the square sizes used below come out as circles:
            // 200 gives a radius of 100.
            var b = UiKit.Button(root, name, anchor, pos, size, icon: icon, color: color, radius: size.X * 0.5f);
            var h = b.SceneObject.AddComponent<MobileButtonHandler>();
            // The sign tells opposite controls apart: -1 for left and backward, 1 for right and
            // forward. Wheelie and backflip have no opposite and use 1.
            h.direction = direction;
            return h;
        }
        // Dark glass under white arrows: they read over sand, concrete and grass alike (a pale pad vanished on the paths).
        var pad = new Color(0.05f, 0.07f, 0.11f, 0.42f);
        mc.left = Hold("left", BottomLeft, new Vector2(150, 170), new Vector2(200, 200), Icon.ArrowLeft, -1, pad);
        mc.right = Hold("right", BottomLeft, new Vector2(390, 170), new Vector2(200, 200), Icon.ArrowRight, 1, pad);
        mc.forward = Hold("forward", BottomRight, new Vector2(-160, 180), new Vector2(220, 220), Icon.ArrowUp, 1, UiKit.Accent.WithAlpha(0.85f));
        mc.backward = Hold("backward", BottomRight, new Vector2(-400, 150), new Vector2(180, 180), Icon.ArrowDown, -1, pad);
        mc.wheelie = Hold("wheelie", BottomRight, new Vector2(-160, 430), new Vector2(160, 160), Icon.ArrowUp, 1, Color.Hex("#2fbf71").WithAlpha(0.85f));
        mc.backflip = Hold("backflip", BottomRight, new Vector2(-360, 380), new Vector2(150, 150), Icon.Rotate, 1, Color.Hex("#8a5cff").WithAlpha(0.85f));
        Caption(mc.wheelie.SceneObject, "WHEELIE");
        Caption(mc.backflip.SceneObject, "FLIP");

        // This is the rect of the brake button itself, not a copy, so moving mc.back moves the
        // button the player presses.
        mc.back = mc.backward.GetComponent<RectTransform>();
        // Two undrawn 1-unit markers for places on the screen. controlPos repeats the anchor and
        // offset of the backward button, (-400, 150), so change both together; gyroPos marks a
        // spot at the lower left.
        var controlPos = UiKit.Rect(root, "controlPos", BottomRight, BottomRight, new Vector2(-400, 150), Vector2.One);
        var gyroPos = UiKit.Rect(root, "gyroPos", BottomLeft, BottomLeft, new Vector2(160, 150), Vector2.One);
        mc.controlPos = controlPos.GetComponent<RectTransform>();
        mc.gyroPos = gyroPos.GetComponent<RectTransform>();
        gm.mobileController = mc;
    }

    /// <summary>
    /// Hangs a small name plate on the button's bottom edge, centred 30 units below it. A radius of
    /// 23 is half the plate's height of 46, which makes its ends round.
    /// </summary>
    static void Caption(SceneObject button, string text)
    {
        var cap = UiKit.Rect(button, "label", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(150, 46));
        UiKit.RoundedPanel(cap, UiKit.Panel, 23, raycast: false);
        UiKit.Label(cap, "text", text, 26, UiKit.TextLight);
    }

    /// <summary>
    /// The timer ad: its countdown sits low in the middle, between the arrows and the drive buttons
    /// and above the banner; the ad-break card sits left of centre, clear of the MREC's top-right corner.
    /// </summary>
    static void BuildAdBreak()
    {
        var canvas = UiKit.Canvas("AdBreak", sortOrder: 60);
        // The component sits on the canvas and not on the countdown or the panel, so it stays
        // active while both of those are switched off.
        var timerAd = canvas.AddComponent<InGameAd>();

        var countdown = UiKit.Rect(canvas, "adLoading", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(560, 90));
        UiKit.RoundedPanel(countdown, UiKit.Panel, 45, raycast: false);
        timerAd.adLoadingText = UiKit.Label(countdown, "adLoadingText", "", 48, Color.Hex("#ffd400"));
        countdown.SetActive(false);

        var panel = UiKit.Fill(canvas, "adBreakPanel");
        // The dim layer fills the screen and takes raycasts, so a press beside the card does not
        // reach the ride controls under it.
        UiKit.Image(panel, new Color(0, 0, 0, 0.6f), raycast: true);
        var card = UiKit.Rect(panel, "card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-260, -40), new Vector2(760, 520));
        UiKit.RoundedPanel(card, UiKit.Panel, 40);
        var title = UiKit.Rect(card, "title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(700, 110));
        UiKit.Label(title, "text", "AD BREAK", 80, UiKit.TextLight);
        var note = UiKit.Rect(card, "note", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(640, 110));
        var noteLabel = UiKit.Label(note, "text", "The ride waits for you. Continue to watch a short ad and ride on.", 38, UiKit.TextDim);
        noteLabel.Wrap = true;
        timerAd.ok = UiKit.Button(card, "ok", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 120), "CONTINUE", Icon.Play);
        var keys = panel.AddComponent<FocusScope>();
        // The back key and the first selection both lead to CONTINUE, the card's sole button, so
        // either key press carries on.
        keys.BackButton = timerAd.ok;
        keys.FirstSelected = timerAd.ok;
        panel.SetActive(false);
        timerAd.adBreakPanel = panel;
    }

    /// <summary>
    /// Builds the pause and crash panels on a canvas of their own above the HUD. Each has a dim
    /// full-screen layer that catches stray presses, and a card with the buttons the panel
    /// component needs.
    /// </summary>
    static void BuildPanels(GameManager gm, SceneObject canvas)
    {
        var panels = UiKit.Canvas("Panels", sortOrder: 50);

        // pause
        var pauseObj = UiKit.Fill(panels, "PausePanel");
        UiKit.Image(pauseObj, new Color(0, 0, 0, 0.55f), raycast: true);
        var card = UiKit.Rect(pauseObj, "card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(760, 620));
        UiKit.RoundedPanel(card, UiKit.Panel, 40);
        var title = UiKit.Rect(card, "title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 110));
        UiKit.Label(title, "text", "PAUSED", 80, UiKit.TextLight);
        var pause = pauseObj.AddComponent<PausePanel>();
        // The three buttons are 110 high and 130 apart, which leaves gaps of 20. The last one ends
        // at 565 of the card's 620 units, so a fourth would need a taller card.
        pause.backButton = UiKit.Button(card, "resume", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(520, 110), "RESUME", Icon.Play);
        pause.restartBtn = UiKit.Button(card, "restartBtn", new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(520, 110), "RESTART", Icon.Restart, Color.Hex("#2b6cff"));
        pause.homeBtn = UiKit.Button(card, "homeBtn", new Vector2(0.5f, 1), new Vector2(0, -510), new Vector2(520, 110), "HOME", Icon.Home, UiKit.Soft);
        pauseObj.SetActive(false);

        // fail
        var failObj = UiKit.Fill(panels, "CrashPanel");
        UiKit.Image(failObj, new Color(0.15f, 0, 0, 0.55f), raycast: true);
        var fcard = UiKit.Rect(failObj, "card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860, 720));
        UiKit.RoundedPanel(fcard, UiKit.Panel, 40);
        var ftitle = UiKit.Rect(fcard, "title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(800, 110));
        UiKit.Label(ftitle, "text", "CRASHED!", 84, Color.Hex("#ff5a4f"));
        var crash = failObj.AddComponent<CrashPanel>();
        // Adds a line with a fixed caption on the left 60% and returns the value label on the
        // right, which is the part CrashPanel has to update. Lines are 75 apart and 70 high.
        Label Stat(string name, string caption, float y)
        {
            var row = UiKit.Rect(fcard, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(640, 70));
            var cap = UiKit.Rect(row, "caption", new Vector2(0, 0), new Vector2(0.6f, 1), Vector2.Zero, Vector2.Zero);
            UiKit.Label(cap, "text", caption, 42, UiKit.TextDim, TextAlignment.MiddleLeft);
            var val = UiKit.Rect(row, "value", new Vector2(0.6f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            return UiKit.Label(val, "text", "0", 48, UiKit.TextLight, TextAlignment.MiddleRight);
        }
        crash.currentTime = Stat("currentTime", "Stunt time (s)", -200);
        crash.bestTime = Stat("bestTime", "Best time (s)", -275);
        crash.currentReward = Stat("currentReward", "Coins earned", -350);
        crash.restartBtn = UiKit.Button(fcard, "restartBtn", new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(560, 110), "RIDE AGAIN", Icon.Restart);
        // HOME and GARAGE share a row as wide as the button above: 270 wide at -145 and 145, they
        // run from -280 to 280, the same 560 as RIDE AGAIN.
        crash.homeBtn = UiKit.Button(fcard, "homeBtn", new Vector2(0.5f, 1), new Vector2(-145, -610), new Vector2(270, 100), "HOME", Icon.Home, UiKit.Soft, fontSize: 36);
        crash.garage = UiKit.Button(fcard, "garage", new Vector2(0.5f, 1), new Vector2(145, -610), new Vector2(270, 100), "GARAGE", Icon.Star, Color.Hex("#2b6cff"), fontSize: 36);
        // the hint after the first crash once the tutorial is done: look at the garage
        var hint = UiKit.Fill(crash.garage.SceneObject, "garageTut");
        // The hint is a child of the garage button and so moves with it; the ring stands 14 units
        // outside the button's edge.
        var ring = UiKit.Fill(hint, "ring", -14f);
        UiKit.Image(ring, Color.Hex("#ffe14d"), Sprites.RoundedOutline(36f, 6f), sliced: true);
        ring.AddComponent<Pulse>().amount = 0.05f;
        // Anchored to the button's bottom edge and centred 40 below it. The tip is wider than the
        // 270-unit button, so it sticks out evenly on both sides.
        var tip = UiKit.Rect(hint, "tip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(520, 56));
        UiKit.Label(tip, "text", "New bikes wait in the garage!", 34, Color.Hex("#ffe14d")).Shadow = true;
        hint.SetActive(false);
        crash.garageTutObj = [hint];
        failObj.SetActive(false);

        // Pause is entry 0 and crash entry 1. Code that picks a panel by index depends on this
        // order.
        gm.ui.uiPanels = [pause, crash];
    }
}
