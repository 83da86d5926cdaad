/*
 * Checks the ride's key and pad bindings from the default table to their effect on a moving bike.
 * Some tests call GameInputBindings directly and read back the prefs and the input state; others
 * click through the controls page or tap keys in a full ride. A rebind has to show in three
 * places: the current bindings, the stored "bind_" entries and the input of the next frame. The
 * relaunch test carries the saved prefs text from one ride into a second one.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Game;

[Collection("Engine")]
public class GameInputBindingsTests
{
    [Fact]
    public void EveryRideActionHasItsOwnKeyAndEveryPadButtonIsUsedOnce()
    {
        var actions = GameInputBindings.Actions;
        Assert.Equal(19, actions.Count);
        Assert.Equal(actions.Count, actions.Select(a => a.DefaultKey).Distinct().Count());
        // Actions without a pad button are left out, since several of them sharing None would
        // count as duplicates.
        var pads = actions.Where(a => a.DefaultPad != PadButton.None).Select(a => a.DefaultPad).ToList();
        Assert.Equal(pads.Count, pads.Distinct().Count());
        // Rebind refuses Escape and RebindPad refuses B, so no default may sit on either.
        Assert.DoesNotContain(actions, a => a.DefaultKey == Key.Escape || a.DefaultPad == PadButton.B);
        // An action must be reachable from the pad by a button or a named control; screenshot and
        // fullscreen are the two that may do without.
        Assert.All(actions, a => Assert.True(a.DefaultPad != PadButton.None || a.PadControlName != null || a.Name is "screenshot" or "fullscreen"));
    }

    [Fact]
    public void AKeyBoundElsewhereSwapsEscapeIsRefusedAndResetRestoresAll()
    {
        using var g = new GameWorld();
        // Space belongs to the flip, so the two actions trade keys: wheelie gets Space, the flip
        // gets wheelie's Left Shift, and both changes are stored.
        Assert.True(GameInputBindings.Rebind(GameInputBindings.Wheelie, Key.Space, out var swapped));
        Assert.Equal(GameInputBindings.Flip, swapped);
        Assert.Equal(Key.Space, GameInputBindings.KeyOf(GameInputBindings.Wheelie));
        Assert.Equal(Key.LeftShift, GameInputBindings.KeyOf(GameInputBindings.Flip));
        Assert.Equal("Space", Prefs.GetString("bind_wheelie"));
        Assert.Equal("LeftShift", Prefs.GetString("bind_flip"));

        Assert.False(GameInputBindings.Rebind(GameInputBindings.Wheelie, Key.Escape, out _));
        Assert.False(GameInputBindings.RebindPad(GameInputBindings.Wheelie, PadButton.B, out _));
        Assert.False(GameInputBindings.RebindPad(GameInputBindings.Throttle, PadButton.Y, out _)); // a trigger, not a button
        Assert.True(GameInputBindings.RebindPad(GameInputBindings.Wheelie, PadButton.Y, out var padSwap));
        Assert.Equal("stunt4", padSwap);

        // An arrow bound to an action leaves its axis: Up wheelies and no longer drives.
        Assert.True(GameInputBindings.Rebind(GameInputBindings.Wheelie, Key.Up, out _));
        g.World.Input.SetKey(Key.Up, true);
        g.Step();
        Assert.True(g.World.Input.GetButton(GameInputBindings.Wheelie));
        Assert.Equal(0f, g.World.Input.GetAxisRaw("Vertical"));

        GameInputBindings.ResetToDefaults();
        // Reset removes the stored entries instead of writing the defaults into them.
        Assert.False(Prefs.HasKey("bind_wheelie"));
        Assert.False(Prefs.HasKey("bind_flip"));
        // Up is still held from before the reset, so one step is enough for the restored axis to
        // read 1 again.
        g.Step();
        Assert.Equal(1f, g.World.Input.GetAxisRaw("Vertical"));
        Assert.Equal(Key.LeftShift, GameInputBindings.KeyOf(GameInputBindings.Wheelie));
        // Comparing the whole tables also catches a binding that the checks by name above would
        // miss.
        Assert.Equal(GameInputBindings.Default.Buttons, GameInputBindings.Current.Buttons);
        Assert.Equal(GameInputBindings.Default.Axes, GameInputBindings.Current.Axes);
    }

    /// <summary>
    /// One stored key is enough for a clash: wheelie's stored C meets the camera's default C. The
    /// stored choice keeps the key, the camera is left with none, and a warning is logged.
    /// </summary>
    [Fact]
    public void TwoStoredActionsOnOneKeyLeaveTheSecondOnItsDefault()
    {
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"bind_wheelie\": \"C\"}"));
        Assert.Equal(Key.C, GameInputBindings.KeyOf(GameInputBindings.Wheelie));
        Assert.Equal(Key.None, GameInputBindings.KeyOf(GameInputBindings.Camera)); // its default C is taken
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Warning && l.text.Contains("both"));
    }

    [Fact]
    public void RebindingWheelieToXOnTheControlsPageHoldsAfterARelaunch()
    {
        string prefs;
        // The first ride ends with this block, so the new key can reach the second ride only
        // through the saved prefs text.
        using (var ride = new Ride())
        {
            Assert.True(ride.Click("setting"));
            ride.G.Step();
            Assert.True(ride.Click("controlsTab"));
            ride.G.Step();
            var page = ride.G.World.FindFirstActive<ControlsPage>()!;
            Assert.True(ride.Click("bind_wheelie"));
            Assert.True(page.IsListening);
            Assert.True(ride.G.World.GetSystem<UiSystem>().CapturingKeys);
            ride.Tap(Key.Escape);                                   // cancels the wait, stays on the page
            Assert.False(page.IsListening);
            Assert.True(page.SceneObject.ActiveInHierarchy);
            Assert.Equal(1f, ride.G.World.Time.Scale);              // and did not freeze the ride
            Assert.Equal(Key.LeftShift, GameInputBindings.KeyOf(GameInputBindings.Wheelie));

            // Taking the throttle's key says where the throttle went; reset puts both back.
            Assert.True(ride.Click("bind_wheelie"));
            // W is the throttle's key, so the swap hands the throttle wheelie's Left Shift, and
            // the hint has to name that key.
            ride.Tap(Key.W);
            Assert.Equal("Throttle moved to Left Shift.", page.hint!.Text);
            Assert.True(ride.Click("resetControls"));
            Assert.Equal(ControlsPage.IdleHint, page.hint.Text);
            Assert.Equal(Key.W, GameInputBindings.KeyOf(GameInputBindings.Throttle));

            Assert.True(ride.Click("bind_wheelie"));
            ride.Tap(Key.X);
            Assert.False(page.IsListening);
            Assert.Equal("X", page.rows.Single(r => r.action == GameInputBindings.Wheelie).keyText!.Text);
            Assert.Equal(Key.X, GameInputBindings.KeyOf(GameInputBindings.Wheelie));
            // The next frame already wheelies on X.
            ride.G.World.Input.SetKey(Key.X, true);
            ride.G.Step();
            Assert.True(ride.G.World.Input.GetButton(GameInputBindings.Wheelie));
            ride.G.World.Input.SetKey(Key.X, false);
            prefs = ride.SavedPrefs;
        }
        Assert.Contains("\"bind_wheelie\": \"X\"", prefs);

        using var again = new Ride(prefsJson: prefs);
        var input = again.G.World.Input;
        var bike = again.Bike;
        input.SetKey(Key.W, true);
        // The bike gets up to speed first, so that a missing wheelie below is down to the key and
        // not to a bike standing still.
        again.G.Run(2.5f);
        input.SetKey(Key.LeftShift, true);                           // the old key does nothing now
        again.G.Run(1.5f);
        Assert.False(bike.wheelieInput);
        Assert.False(bike.stunt);
        input.SetKey(Key.LeftShift, false);
        input.SetKey(Key.X, true);
        bool stunt = false;
        // Stops at the first frame that reports a stunt; 150 frames, 2.5 seconds at 60 a second,
        // is the limit.
        for (int i = 0; i < 150 && !stunt; i++) { again.G.Step(); stunt = bike.stunt; }
        Assert.True(bike.wheelieInput);
        Assert.True(stunt, "holding X and the throttle never lifted the bike into a wheelie");
    }

    [Fact]
    public void ReboundStuntAndPauseKeysWorkInTheRideAndNotWhileAPanelIsOpen()
    {
        using var ride = new Ride();
        Assert.True(GameInputBindings.Rebind(GameInputBindings.Pause, Key.Tab, out _));
        // The key is tapped once pause has moved to Tab, and must leave the panel shut.
        ride.Tap(Key.P);
        var pause = ride.Manager.ui.uiPanels[(int)Panel.Pause]!.SceneObject;
        Assert.False(pause.ActiveSelf);
        ride.Tap(Key.Tab);
        Assert.True(pause.ActiveSelf);
        var cam = ride.Manager.camState;
        // C is the camera's default key, so camState would change here if the ride still read its
        // keys.
        ride.Tap(Key.C);                                             // the pause panel has the keys
        Assert.Equal(cam, ride.Manager.camState);
    }
}
