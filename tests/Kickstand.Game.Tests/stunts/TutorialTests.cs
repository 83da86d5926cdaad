/*
 * Plays the guided first ride with scripted keys and checks that its steps come in order: wheelie,
 * brake, wheelie again, stunt, done. The brake and stunt steps freeze the ride by setting the time
 * scale to 0, and the matching key sets it back to 1. Key times therefore use the unscaled clock,
 * which runs on during a freeze. The other tests cover rebound keys in the step texts and a
 * tutorial that is already done.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Stunts;

[Collection("Engine")]
public class TutorialTests
{
    [Fact]
    public void AKeyboardPlayerWalksTheWholeGuidedRide()
    {
        // A fresh install as the boot scene leaves it: only the free stunt (stunt_4) is stored.
        using var ride = new Ride(prefsJson: "{\"tutorial\": 0, \"privacy\": 1, \"RATE_KEY\": 0, \"stunt_4\": 1}");
        var events = new List<string>();
        var s = ride.G.Host.Script;
        var t0 = ride.G.World.Time.UnscaledNow;
        // Takes seconds since t0, not since the call, so later keys are planned from a freshly
        // read offset.
        void Key(double at, Key k, bool down) => s.Add(new ScriptedInput.KeyEvent(t0 + at, k, down));
        Assert.Equal(new[] { Tutorial.Wheelie }, ride.TutorialSteps);

        // W is not released in this script, so the bike keeps its throttle through all the steps.
        Key(0.5, Kickstand.Engine.Key.W, true);
        Key(2.0, Kickstand.Engine.Key.LeftShift, true);
        // Waits for the step itself, at most 6 s, because the moment the wheelie is recognised is
        // not fixed.
        Assert.True(ride.G.Host.RunUntil(() => ride.TutorialSteps.Contains(Tutorial.Brake), 6f), "the wheelie never froze the ride");
        Assert.Equal(0f, ride.G.World.Time.Scale);
        var tut = ride.G.World.FindFirstActive<TutorialManager>()!;
        // The pointer is moved under the button to press, so its parent tells which one it marks.
        Assert.Same(ride.Manager.mobileController!.backward!.Transform, tut.tutorialObj!.Transform.Parent);

        var now = ride.G.World.Time.UnscaledNow - t0;
        Key(now + 0.1, Kickstand.Engine.Key.LeftShift, false);
        Key(now + 0.2, Kickstand.Engine.Key.S, true);
        Key(now + 0.3, Kickstand.Engine.Key.S, false);
        // Long enough for all three keys, the last of which comes at 0.3 s.
        ride.G.Run(0.4f);
        Assert.Equal(1f, ride.G.World.Time.Scale);
        ride.G.Run(2.1f);
        Assert.Contains(Tutorial.WheelieAgain, ride.TutorialSteps);

        now = ride.G.World.Time.UnscaledNow - t0;
        Key(now + 0.1, Kickstand.Engine.Key.LeftShift, true);
        Assert.True(ride.G.Host.RunUntil(() => ride.TutorialSteps.Contains(Tutorial.Stunt), 6f), "the second wheelie never froze the ride");
        // The button it points at is the free stunt, so pressing it strikes the pose instead of offering an ad.
        var stunt4 = ride.Manager.timeCounter!.handleStuntStatus[3];
        Assert.Same(stunt4.Transform, tut.tutorialObj!.Transform.Parent);
        Assert.True(stunt4.unlocked);
        Assert.False(stunt4.filler!.ActiveSelf);
        now = ride.G.World.Time.UnscaledNow - t0;
        Key(now + 0.1, Kickstand.Engine.Key.LeftShift, false);
        Key(now + 0.2, Kickstand.Engine.Key.Alpha4, true);
        Key(now + 0.3, Kickstand.Engine.Key.Alpha4, false);
        ride.G.Run(0.4f);
        Assert.Equal(Tutorial.Done, ride.TutorialSteps[^1]);
        Assert.Equal(1, GamePrefs.Tutorial);
        Assert.Equal(1f, ride.G.World.Time.Scale);
        Assert.Equal(4, ride.Bike.motoProceduralIKHandler!.currentStunt);
        // The preferences began with stunt_4 at 1 and the stunt now reads 0, so striking the pose
        // has used it up.
        Assert.Equal(0, GamePrefs.GetStunt(3));
        ride.G.Run(3.1f);
        Assert.False(tut.tutorialMsg!.ActiveSelf);
    }

    [Fact]
    public void TheStepTextsNameTheKeysAsTheyAreBound()
    {
        // The bindings are stored before the ride starts, because the texts take the key names
        // from them; the throttle has no entry and stays on W.
        using var ride = new Ride(prefsJson: "{\"tutorial\": 0, \"privacy\": 1, \"RATE_KEY\": 0, \"bind_wheelie\": \"X\", \"bind_brake\": \"B\"}");
        var tut = ride.G.World.FindFirstActive<TutorialManager>()!;
        Assert.Equal("Hold WHEELIE, or W + X, to lift the front wheel", tut.tutorialMsg!.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        // The brake text is ready before its step is reached; the step's number is its index in
        // the list.
        Assert.Equal("Now brake: press B or the brake button", tut.tutorialString[(int)Tutorial.Brake]);
    }

    [Fact]
    public void WithTheTutorialDoneTheManagerStaysHidden()
    {
        using var ride = new Ride(tutorial: 1);
        // The manager is still found as active; only its message and pointer are hidden.
        var tut = ride.G.World.FindFirstActive<TutorialManager>()!;
        Assert.Empty(ride.TutorialSteps);
        Assert.False(tut.tutorialMsg!.ActiveSelf);
        Assert.False(tut.tutorialObj!.SceneObject.ActiveSelf);
    }
}
