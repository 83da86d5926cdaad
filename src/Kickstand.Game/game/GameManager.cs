using System.Collections;
using System.Runtime;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;
using TorqScripts;

/// <summary>
/// Runs a ride in the gameplay scene: spawns the chosen bike, adds the map, places bike and AI rider,
/// owns the in-ride buttons and the pitch label, and opens the pause and fail panels from the bus.
/// </summary>
public class GameManager : Behaviour
{
    public const string TutorialFirst = "You need to complete tutorial first.";

    [Serializable]
    public sealed class UI
    {
        public Button? changeCam;
        public Button? pause;
        public Button? setting;
        public Label? wheelieText;
        public UIPanel?[] uiPanels = new UIPanel?[2];
    }

    [Serializable]
    public sealed class PlayerBikeTransform
    {
        public Transform? parkStartPoint;
        public Transform? parkPortalPoint;
        public Transform? beachStartPoint;
        public Transform? beachPortalPoint;
        public SceneObject[] parkImmersives = [];
        public SceneObject[] dessertImmersives = [];
    }

    [Serializable]
    public sealed class AI
    {
        public PathProgressTracker? aiBike;
        /// <summary>The ride bike template ("GameplayBikes/N") the AI rider is spawned from when the scene holds none.</summary>
        public int aiBikeNumber = AiRiderBuilder.BikeNumber;
        /// <summary>Width of the road round the AI's paths: the strip kept clear along every loop.</summary>
        public float roadWidth = MapLayout.AiRoadWidth;
        public Transform[] aiStartPoint = [];
        public SplineContainer[] parkPath = [];
        public SplineContainer[] beachPath = [];
    }

    public enum CamState { TPS = 0, FPS = 1 }

    public UI ui = new();
    public UIPanel? activeUiPanel;
    public Scenes scenes;
    public PlayerPosition playerPosition;
    public MotoController?[] allBikes = new MotoController?[7];
    public SceneObject? immersives;
    public MotoController? activeBike;
    public PlayerBikeTransform playerBikeTransform = new();
    public AI ai = new();
    public CamState camState = CamState.TPS;
    /// <summary>The ride is on screen: the map is in, the bikes are placed and the loading overlay is gone.</summary>
    public bool RideShown { get; private set; }
    public MotoCamera? activeCam;
    public MobileController? mobileController;
    public TimeCounter? timeCounter;

    /// <summary>Field of view of the chase view and of the rider's-eye view.</summary>
    public const float TpsFieldOfView = 40f, FpsFieldOfView = 80f;

    protected override void Activated()
    {
        EventsManager.WheelieVal += WheelieVal;
        EventsManager.ActivePanel += ActivePanel;
    }

    protected override void Deactivated()
    {
        EventsManager.WheelieVal -= WheelieVal;
        EventsManager.ActivePanel -= ActivePanel;
    }

    protected override void Started()
    {
        EventsManager.PlayBG.Raise(BGClips.Gameplay, true);
        immersives?.SetActive(RKRemoteConfig.Im_all);
        StartRoutine(LoadActiveScene());
        ui.changeCam?.OnClick.AddListener(ChangeCam);
        ui.pause?.OnClick.AddListener(PauseButton);
        ui.setting?.OnClick.AddListener(SettingButton);
    }

    public IEnumerator LoadActiveScene()
    {
        var i = GameStatHandler.activeBike;
        if (i < 0 || i >= allBikes.Length)
        {
            Log.Error($"GameManager: bike index {i} is out of range");
            yield break;
        }
        if (allBikes[i] == null)
        {
            var prefab = GameStatHandler.GetBikePrefab(string.Format("GameplayBikes/{0}", i + 1));
            if (prefab == null) yield break;
            var bikeObj = SceneObject.Instantiate(prefab);
            allBikes[i] = bikeObj.GetComponent<MotoController>();
            if (allBikes[i] == null)
            {
                Log.Error($"GameManager: the template for bike {i} has no bike controller");
                yield break;
            }
        }
        activeBike = allBikes[i]!;
        // The player's bike counts its flips; the AI rider's does not.
        if (activeBike.GetComponent<FlipDetector>() == null) activeBike.SceneObject.AddComponent<FlipDetector>();

        scenes = GameStatHandler.scenes;
        playerPosition = GameStatHandler.playerPosition;

        Transform? startPoint;
        SplineContainer? path;
        Transform? aiStart;
        if (scenes == Scenes.Beach)
        {
            startPoint = playerPosition == PlayerPosition.BeachStart ? playerBikeTransform.beachStartPoint : playerBikeTransform.beachPortalPoint;
            path = Pick(ai.beachPath, "beach");
            aiStart = ai.aiStartPoint.Length > 1 ? ai.aiStartPoint[1] : null;
            foreach (var o in playerBikeTransform.dessertImmersives) o?.SetActive(true);
        }
        else
        {
            startPoint = playerPosition == PlayerPosition.ParkStart ? playerBikeTransform.parkStartPoint : playerBikeTransform.parkPortalPoint;
            path = Pick(ai.parkPath, "park");
            aiStart = ai.aiStartPoint.Length > 0 ? ai.aiStartPoint[0] : null;
            foreach (var o in playerBikeTransform.parkImmersives) o?.SetActive(true);
        }
        if (ai.aiBike == null) SpawnAiRider();

        // Until the map has loaded round it, the bike waits at its point held still, touching nothing.
        if (startPoint != null) activeBike.HoldAt(startPoint.Position, startPoint.Rotation);
        activeBike.SceneObject.SetActive(true);

        if (activeCam != null) activeCam.Enabled = false;
        if (mobileController != null)
        {
            mobileController.motoController = activeBike;
            if (activeCam != null) activeCam.Enabled = true;
        }

        yield return LoadAndActivateScene(GameContent.MapScene(scenes));
        CompactBehindOverlay();
        // The map's boards carry its in-world native ads; the remote switch turns them all on or off.
        if (RKRemoteConfig.Im_all && SceneManager.GetSceneByBuildIndex(GameContent.MapScene(scenes)) is { } map)
            foreach (var board in MapSceneBuilder.Billboards(map)) board.SetActive(true);
        // The view the ride opens on, drawn behind the overlay (the bike still held) until it settles.
        AimCamera();
        yield return SettleBehindOverlay();

        if (startPoint != null)
            activeBike.PlaceAtRest(startPoint.Position, startPoint.Rotation);
        else
            Log.Error($"GameManager: no placement for {playerPosition}");
        AimCamera();

        if (ai.aiBike != null)
        {
            if (aiStart == null) Log.Error("GameManager: no AI start point on this map");
            else if (ai.aiBike.GetComponent<MotoController>() is { } aiBike) aiBike.PlaceAtRest(aiStart.Position, aiStart.Rotation);
            else ai.aiBike.Transform.SetPositionAndRotation(aiStart.Position, aiStart.Rotation);
            ai.aiBike.splineContainer = path;
            ai.aiBike.SceneObject.SetActive(true);
        }
        // The bikes' first contacts with the ground and the AI rider's first look along its path are
        // slow frames too; they also pass behind the overlay.
        yield return SettleBehindOverlay();

        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, false);
        RideShown = true;
        if (GamePrefs.Privacy == 0) EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Privacy, true);

        MyAdsScript.ShowBanner();
        MyAdsScript.HideMRecAD();

        yield return new WaitSeconds(0.1f);

        if (activeBike.rb != null) activeBike.rb.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    /// <summary>A frame this long or longer is a hitch a player sees.</summary>
    public const float HitchFrame = 0.05f;
    /// <summary>The longest the loading overlay waits for the ride's frames to settle, for machines that never get there.</summary>
    public const float MaxSettle = 1.5f;

    /// <summary>
    /// The first frames that draw a new map are slow: its meshes, textures and shadow maps go to the GPU
    /// and the driver builds its shaders for them. They pass behind the loading overlay, which stays up
    /// until three frames in a row are quick again. Headless rides start as before.
    /// </summary>
    static IEnumerator SettleBehindOverlay()
    {
        // Nothing is drawn without a window, so there is nothing to wait for.
        if (World.Current?.Headless != false) yield break;
        float until = Time.UnscaledNow + MaxSettle;
        int quick = 0;
        while (quick < 3 && Time.UnscaledNow < until)
        {
            yield return null;
            quick = Time.UnscaledDeltaTime < HitchFrame ? quick + 1 : 0;
        }
    }

    /// <summary>
    /// Building a map makes about a hundred megabytes of meshes, most of them scratch, and leaves a third
    /// of the heap as holes; its scenery is merged, uploaded and let go in the frame it loads. One
    /// compacting collection of everything, large objects too, hands that back before the ride's first
    /// frames add the driver's memory on top (about 30 MB less resident at the peak). The pause is one
    /// more slow frame behind the overlay. Headless rides, which draw nothing, skip it.
    /// </summary>
    static void CompactBehindOverlay()
    {
        if (World.Current?.Headless != false) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>The chase camera and its switcher follow the player's bike, starting right behind it.</summary>
    void AimCamera()
    {
        if (activeCam == null || activeBike == null) return;
        if (activeCam.GetComponent<MotoTPSCamSwitch>() is { } camSwitch)
        {
            camSwitch.target = activeBike.SceneObject;
            camSwitch.motoCamera = activeCam;
            camSwitch.motoStatus = activeBike.GetComponent<MotoStatus>();
        }
        activeCam.target ??= activeBike.Transform;
        activeCam.motoController ??= activeBike;
        if (activeCam.Enabled) activeCam.SnapBehindTarget();
    }

    static SplineContainer? Pick(SplineContainer[] paths, string map)
    {
        if (paths.Length == 0)
        {
            Log.Error($"GameManager: the {map} map has no AI path");
            return null;
        }
        int forced = RideOverrides.aiPath;
        if (forced > 0)
        {
            if (forced <= paths.Length) return paths[forced - 1];
            Log.Warning($"GameManager: the {map} map has {paths.Length} AI paths, not {forced}; picking one at random");
        }
        return paths[Rng.Range(0, paths.Length)];
    }

    /// <summary>Spawns the AI rider from its ride bike template, inactive until it has its path.</summary>
    void SpawnAiRider()
    {
        var prefab = GameStatHandler.GetBikePrefab(string.Format("GameplayBikes/{0}", ai.aiBikeNumber));
        if (prefab == null) return;
        var obj = SceneObject.Instantiate(prefab);
        obj.SetActive(false);
        if (obj.GetComponent<MotoController>() == null)
        {
            Log.Error($"GameManager: the AI's bike template {ai.aiBikeNumber} has no bike controller");
            SceneObject.Destroy(obj);
            return;
        }
        ai.aiBike = AiRiderBuilder.Equip(obj, ai.roadWidth);
    }

    public IEnumerator LoadAndActivateScene(int buildIndex)
    {
        var op = SceneManager.LoadSceneAdditiveAsync(buildIndex);
        while (!op.IsDone) yield return null;
        var scene = SceneManager.GetSceneByBuildIndex(buildIndex);
        if (scene != null && scene.IsLoaded) SceneManager.SetActiveScene(scene);
    }

    protected override void FrameTick()
    {
        if (timeCounter != null && activeBike != null)
        {
            var stunt = activeBike.stunt;
            if (timeCounter.SceneObject.ActiveSelf != stunt) timeCounter.SceneObject.SetActive(stunt);
        }
        // While a panel is open the UI takes Escape as that panel's back action, so this never sees it.
        if (Input.GetKeyUp(Key.Escape)) Time.Scale = Time.Scale == 0f ? 1f : 0f;
    }

    public void ActivePanel(Panel panel)
    {
        var i = (int)panel;
        if (i < 0 || i >= ui.uiPanels.Length || ui.uiPanels[i] == null)
        {
            Log.Error($"GameManager: no panel for {panel}");
            return;
        }
        activeUiPanel = ui.uiPanels[i]!;
        activeUiPanel.SceneObject.SetActive(true);
        activeUiPanel.Init();
    }

    public static Color WheelieColor(int val) => val switch
    {
        < 30 => new Color(0, 1, 1, 1),
        < 40 => new Color(0, 1, 0, 1),
        < 60 => new Color(1, 235f / 255f, 4f / 255f, 1),
        < 70 => new Color(1, 0, 1, 1),
        _ => new Color(1, 0, 0, 1),
    };

    // The pitch label changes most frames of a wheelie: every angle's text is made up front, with the
    // first game manager, so a wheelie mid-ride makes none.
    static readonly string[] degreeTexts = Enumerable.Range(0, 361).Select(v => v + "°").ToArray();
    static GameManager() { }

    static string Degrees(int val) => val is >= 0 and <= 360 ? degreeTexts[val] : val + "°";

    public void WheelieVal(int val)
    {
        var label = ui.wheelieText;
        if (label == null) return;
        if (val == 0)
        {
            label.Text = "";
            return;
        }
        label.Text = Degrees(val);
        if (val > 0) label.Color = WheelieColor(val);
    }

    public void ChangeCam()
    {
        MyAdsScript.Vibrate();
        if (activeCam == null) return;
        var cam = activeCam.SceneObject;
        var look = cam.GetComponent<MotoPerfectMouseLook>();
        var engineCam = cam.GetComponent<Camera>();
        if (camState == CamState.FPS)
        {
            camState = CamState.TPS;
            cam.Transform.SetParent(null, worldPositionStays: true);
            if (look != null) look.Enabled = true;
            activeCam.Enabled = true;
            if (engineCam != null) engineCam.FieldOfView = TpsFieldOfView;
            FirstPersonRider.ShowHead(activeBike, true);
        }
        else
        {
            camState = CamState.FPS;
            activeCam.Enabled = false;
            if (look != null) look.Enabled = false;
            var mount = activeBike?.fpsTransform?.Transform;
            if (mount != null)
            {
                cam.Transform.SetParent(mount, worldPositionStays: false);
                cam.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                cam.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            }
            if (engineCam != null) engineCam.FieldOfView = FpsFieldOfView;
            FirstPersonRider.ShowHead(activeBike, false);
        }
    }

    public void PerformStuntNo1() => PerformStunt(1);
    public void PerformStuntNo2() => PerformStunt(2);
    public void PerformStuntNo3() => PerformStunt(3);
    public void PerformStuntNo4() => PerformStunt(4);
    public void PerformStuntNo5() => PerformStunt(5);
    public void PerformStuntNo6() => PerformStunt(6);

    public void PerformStunt(int n)
    {
        MyAdsScript.Vibrate();
        if (n != 4 && GameStatHandler.TutorialPending)
        {
            EventsManager.ShowNotification.Raise(TutorialFirst);
            return;
        }
        if (n == 4 && GameStatHandler.TutorialPending && GameStatHandler.tutorialNo == (int)Tutorial.Stunt)
        {
            Time.Scale = 1f;
            EventsManager.UpdateTutorial.Raise(Tutorial.Done);
            EventsManager.HandleBikeSound.Raise(true);
            MyAdsScript.LogEvent("Tut_Stunts_clk");
        }
        var states = timeCounter?.handleStuntStatus;
        var state = states != null && n - 1 < states.Length ? states[n - 1] : null;
        if (state == null)
        {
            Log.Error($"GameManager: no state for stunt {n}");
            return;
        }
        if (state.unlocked)
        {
            StartStunt(n);
            return;
        }
        MyAdsScript.ShowRewardedVideo(AdPlacements.pwr_up_get, () =>
        {
            state.Unlock();
            StartStunt(n);
        });
    }

    void StartStunt(int n)
    {
        var ik = activeBike?.motoProceduralIKHandler;
        if (ik == null) return;
        switch (n)
        {
            case 1: ik.PerformStuntNo1(); break;
            case 2: ik.PerformStuntNo2(); break;
            case 3: ik.PerformStuntNo3(); break;
            case 4: ik.PerformStuntNo4(); break;
            case 5: ik.PerformStuntNo5(); break;
            case 6: ik.PerformStuntNo6(); break;
        }
    }

    public void PauseButton()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        if (!GameStatHandler.TutorialPending) EventsManager.ActivePanel.Raise(Panel.Pause);
        else EventsManager.ShowNotification.Raise(TutorialFirst);
    }

    void SettingButton()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Setting, true);
        MyAdsScript.ShowMRecAD(AdPlacements.sting_exit_mrec);
    }
}
