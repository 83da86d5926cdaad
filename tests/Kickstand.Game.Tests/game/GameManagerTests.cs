/*
 * Checks the ride's controller, GameManager, from set-up to crash: placing the bike and loading
 * the map, overlays, pause, camera views, stunts, the tutorial's limits and the stunt timer. Each
 * test builds a Ride, whose arguments choose the map, the start point and the stored flags, and
 * which records overlays, notifications and tutorial steps for the checks. Input comes as button
 * clicks, held keys or a timed script. Where a change takes effect in a later frame, the test
 * steps the world before it looks.
 */
using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Game;

[Collection("Engine")]
public class GameManagerTests
{
    public static TheoryData<Scenes, PlayerPosition> Starts => new()
    {
        { Scenes.Park, PlayerPosition.ParkStart },
        { Scenes.Park, PlayerPosition.ParkPortal },
        { Scenes.Beach, PlayerPosition.BeachStart },
        { Scenes.Beach, PlayerPosition.BeachPortal },
    };

    /// <summary>
    /// The last arm stands for BeachPortal, the one position in Starts that is not named above it.
    /// </summary>
    static Placement Expected(PlayerPosition p) => p switch
    {
        PlayerPosition.ParkStart => ParkLayout.Start,
        PlayerPosition.ParkPortal => ParkLayout.Portal,
        PlayerPosition.BeachStart => BeachLayout.Start,
        _ => BeachLayout.Portal,
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void SetUpPlacesTheBikeAddsTheMapAndHandsOver(Scenes map, PlayerPosition position)
    {
        using var ride = new Ride(map, position);
        var expected = Expected(position);
        var bike = ride.Bike;
        // Height is left out: only the distance along the ground from the start point counts.
        var flat = new Vector2(bike.Transform.Position.X - expected.Position.X, bike.Transform.Position.Z - expected.Position.Z);
        Assert.True(flat.Length() < 0.5f, $"bike at {bike.Transform.Position}, expected {expected.Position}");
        // DeltaAngle measures the short way round, so headings of 359 and 0 degrees are one degree
        // apart.
        Assert.True(MathF.Abs(MathX.DeltaAngle(bike.Transform.EulerAngles.Y, expected.Yaw)) < 2f);

        // The map scenes follow three others in the build order, hence the 3 added to the enum
        // value.
        var mapIndex = (int)map + 3;
        Assert.Equal(mapIndex, ride.G.World.Scenes.ActiveScene!.BuildIndex);
        // The indexes 3 and 4 add up to 7, so 7 less this map's index is the other map's, which
        // must not be loaded: 7 - 3 = 4.
        Assert.Null(ride.G.World.Scenes.GetSceneByBuildIndex(7 - mapIndex));
        Assert.False(ride.G.World.FindObject("GeneralCanvas")!.Transform.Find("Loading")!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(ride.Overlays, o => o.panel == GeneralPanels.Privacy);

        // The AI rider starts on one of this map's paths.
        var paths = map == Scenes.Beach ? ride.Manager.ai.beachPath : ride.Manager.ai.parkPath;
        Assert.Contains(ride.Manager.ai.aiBike!.splineContainer, paths);
        Assert.True(ride.Manager.ai.aiBike.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePrivacyPromptIsRaisedOnlyWhileUnanswered()
    {
        using var ride = new Ride(privacy: 0);
        // Finds the moment the loading overlay goes; the privacy prompt must be the very next
        // overlay event, neither earlier nor after another panel.
        var hide = ride.Overlays.FindIndex(o => o.panel == GeneralPanels.Loading && !o.show);
        Assert.Equal((GeneralPanels.Privacy, true), (ride.Overlays[hide + 1].panel, ride.Overlays[hide + 1].show));
    }

    [Fact]
    public void InterpolationIsSwitchedOnATenthOfASecondAfterTheOverlayGoes()
    {
        using var ride = new Ride();
        Assert.Equal(RigidbodyInterpolation.None, ride.Bike.rb!.Interpolation);
        // At 0.05 seconds the tenth has not passed; the next run takes the total to 0.15, past it.
        ride.G.Run(0.05f);
        Assert.Equal(RigidbodyInterpolation.None, ride.Bike.rb.Interpolation);
        ride.G.Run(0.1f);
        Assert.Equal(RigidbodyInterpolation.Interpolate, ride.Bike.rb.Interpolation);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 29 and 30, then 59 and 60. 70 falls in a further
    /// range, where the blue of 60 is gone.
    /// </summary>
    [Theory]
    [InlineData(29, 0f, 1f, 1f)]
    [InlineData(30, 0f, 1f, 0f)]
    [InlineData(59, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(60, 1f, 0f, 1f)]
    [InlineData(70, 1f, 0f, 0f)]
    public void ThePitchLabelIsColouredByRange(int degrees, float r, float gr, float b)
    {
        // The label answers to the raised event alone, so the ride's set-up is not run.
        using var ride = new Ride(runSetUp: false);
        EventsManager.WheelieVal.Raise(degrees);
        var label = ride.Manager.ui.wheelieText!;
        Assert.Equal(degrees + "°", label.Text);
        Assert.Equal(new Color(r, gr, b, 1f), label.Color);
        EventsManager.WheelieVal.Raise(0);
        Assert.Equal("", label.Text);
        Assert.Equal(new Color(r, gr, b, 1f), label.Color); // zero keeps the colour
    }

    [Fact]
    public void EscapeTwiceFreezesAndResumesWithoutAPanel()
    {
        using var ride = new Ride();
        var script = ride.G.Host.Script;
        // The key events are timed on the unscaled clock, because the second Escape has to arrive
        // while the first has the scaled one stopped.
        var now = ride.G.World.Time.UnscaledNow;
        script.Add(new ScriptedInput.KeyEvent(now + 0.05, Key.Escape, true));
        script.Add(new ScriptedInput.KeyEvent(now + 0.10, Key.Escape, false));
        ride.G.Run(0.2f);
        Assert.Equal(0f, ride.G.World.Time.Scale);
        Assert.False(ride.Manager.ui.uiPanels[0]!.SceneObject.ActiveSelf);
        // The first run ended at 0.2 seconds, so this press falls inside the second run, which
        // lasts until 0.5.
        script.Add(new ScriptedInput.KeyEvent(now + 0.30, Key.Escape, true));
        script.Add(new ScriptedInput.KeyEvent(now + 0.35, Key.Escape, false));
        ride.G.Run(0.3f);
        Assert.Equal(1f, ride.G.World.Time.Scale);
    }

    [Fact]
    public void ChangingTheCameraTwiceReturnsToTheDetachedFollowCamera()
    {
        using var ride = new Ride();
        var cam = ride.Manager.activeCam!;
        var camera = cam.GetComponent<Camera>()!;
        // The rider's pieces drawn round a point: in the rider's view none may wrap the camera.
        List<string> RiderMeshesAround(Vector3 p) => ride.Bike.Transform.Find("Rider")!.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.WorldBounds.Contains(p))
            .Select(r => r.SceneObject.Name).ToList();
        ride.Click("changeCam");
        Assert.Equal(GameManager.CamState.FPS, ride.Manager.camState);
        Assert.Same(ride.Bike.fpsTransform!.Transform, cam.Transform.Parent);
        Assert.Equal(80f, camera.FieldOfView);
        // Parent and field of view change with the click, but the follow script is checked only
        // after half a second in the rider's view, when the camera must also be clear of the
        // rider's meshes.
        ride.G.Run(0.5f);
        Assert.Empty(RiderMeshesAround(cam.Transform.Position));
        Assert.False(cam.Enabled);
        ride.G.Run(0.2f);
        ride.Click("changeCam");
        Assert.Equal(GameManager.CamState.TPS, ride.Manager.camState);
        // The camera has to leave the bike's hierarchy again, or it would be carried along by the
        // bike as well as by its follow script.
        Assert.Null(cam.Transform.Parent);
        Assert.Equal(40f, camera.FieldOfView);
        Assert.True(cam.Enabled);
        Assert.True(cam.GetComponent<MotoPerfectMouseLook>()!.Enabled);
        // Back in the follow view the helmet is drawn again.
        Assert.NotEmpty(RiderMeshesAround(ride.Bike.fpsTransform!.Transform.Position));
    }

    /// <summary>
    /// Stunt 4 is missing from the list because it is the one the tutorial itself asks for, as the
    /// next test shows.
    /// </summary>
    [Theory]
    [InlineData("stunt1")]
    [InlineData("stunt2")]
    [InlineData("stunt3")]
    [InlineData("stunt5")]
    [InlineData("stunt6")]
    [InlineData("pause")]
    public void DuringTheTutorialTheseButtonsOnlyShowTheNotice(string button)
    {
        using var ride = new Ride(tutorial: 0);
        var ik = ride.Bike.motoProceduralIKHandler!;
        Assert.True(ride.G.World.Scenes.ActiveScene != null);
        ride.Click(button);
        // The whole list is compared, so a second notice for the same click would fail too.
        Assert.Equal(new[] { "You need to complete tutorial first." }, ride.Notifications);
        Assert.Equal(0, ik.currentStunt);
        Assert.False(ride.Manager.ui.uiPanels[0]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StuntFourCompletesTheTutorialAtItsStuntStepAndStrikesThePose()
    {
        using var ride = new Ride(tutorial: 0);
        // Puts the tutorial straight at its stunt step instead of playing through the earlier
        // ones.
        GameStatHandler.tutorialNo = (int)Tutorial.Stunt;
        GamePrefs.SetStunt(4, 1);
        // The live status list counts from zero, so entry 3 is stunt 4; the stored flag and this
        // one are both set, so that no unlock stands in the way.
        ride.Manager.timeCounter!.handleStuntStatus[3].unlocked = true;
        // Time is stopped by hand so that the click can be seen to set it going again.
        ride.G.World.Time.Scale = 0f;
        ride.Click("stunt4");
        Assert.Equal(1f, ride.G.World.Time.Scale);
        Assert.Equal(Tutorial.Done, ride.TutorialSteps[^1]);
        Assert.Equal(4, ride.Bike.motoProceduralIKHandler!.currentStunt);
        Assert.Equal(1, GamePrefs.Tutorial);
    }

    [Fact]
    public void ALockedStuntIsUnlockedByTheRewardThenPerformed()
    {
        using var ride = new Ride(tutorial: 1);
        // With no ad controller the reward is granted at once.
        ride.Click("stunt2");
        // The stored flag and the live status of stunt 2 are both found under 1, while
        // currentStunt holds the stunt's own number, 2.
        Assert.Equal(1, GamePrefs.GetStunt(1));
        Assert.True(ride.Manager.timeCounter!.handleStuntStatus[1].unlocked);
        Assert.Equal(2, ride.Bike.motoProceduralIKHandler!.currentStunt);
    }

    [Fact]
    public void PauseOpensThePanelWhichFreezesTheRide()
    {
        using var ride = new Ride(tutorial: 1);
        ride.Click("pause");
        Assert.True(ride.Manager.ui.uiPanels[0]!.SceneObject.ActiveSelf);
        Assert.Equal(0f, ride.G.World.Time.Scale);
        ride.G.Step();
        ride.Click("resume");
        Assert.Equal(1f, ride.G.World.Time.Scale);
        Assert.False(ride.Manager.ui.uiPanels[0]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheStuntTimerShowsExactlyWhileTheBikeReportsAStunt()
    {
        using var ride = new Ride();
        var timer = ride.Manager.timeCounter!.SceneObject;
        ride.G.Run(0.3f); // the bike has stood up and its status handed it to the controller
        Assert.False(timer.ActiveSelf);
        ride.Bike.Enabled = false; // hold the flag where the test puts it
        ride.Bike.stunt = true;
        // The timer follows the flag in the next frame, so each change needs a step before it
        // shows.
        ride.G.Step();
        Assert.True(timer.ActiveSelf);
        ride.Bike.stunt = false;
        ride.G.Step();
        Assert.False(timer.ActiveSelf);
    }

    [Fact]
    public void A_crash_in_a_wheelie_ends_the_stunt_challenge_and_its_pay()
    {
        using var ride = new Ride(Scenes.Beach, PlayerPosition.BeachStart);
        var timer = ride.Manager.timeCounter!.SceneObject;
        var input = ride.G.World.Input;
        // A second of throttle gives the bike speed before the wheelie key goes down; the wait
        // below then allows four seconds for the stunt to begin.
        input.SetKey(Key.W, true);
        ride.G.Run(1f);
        input.SetKey(Key.LeftShift, true);
        Assert.True(ride.G.Host.RunUntil(() => timer.ActiveSelf, 4f), "the wheelie never became a stunt");
        ride.G.Run(1f);
        // The keys stay held, as a player's would when the bike goes down.
        Assert.True(ride.Bike.GetComponent<MotoStatus>()!.LevelFail(MotoStatus.CauseBikeHit));
        // Read after the crash, so coins earned during the wheelie are allowed and only pay that
        // goes on afterwards fails.
        int coins = GamePrefs.TotalCoins;
        ride.G.Run(4f);
        Assert.False(timer.ActiveSelf, "the stunt timer runs on behind the crash panel");
        Assert.Equal(coins, GamePrefs.TotalCoins);
        Assert.False(ride.Bike.stunt, "the stopped bike still reports a stunt (the recording's best grows)");
    }
}
