/*
 * Opens the settings overlay inside a running ride and checks that a change reaches the stored
 * GamePrefs value, the mixer or ride it controls, and the widget that shows it. Tests go through
 * Open to get the Setting component, and through Mixer to read the resulting volumes. A relaunch
 * is played out by handing saved or handwritten JSON to a new Ride. GamePrefs and EventsManager
 * are static, so the tests share the Engine collection, which xUnit runs one test at a time.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class SettingTests
{
    /// <summary>
    /// The click only requests the overlay; the component can be looked up after the step that
    /// follows. The ride must therefore be freshly started, with its setting button reachable.
    /// </summary>
    static Setting Open(Ride ride)
    {
        Assert.True(ride.Click("setting"));
        ride.G.Step(); // the overlay starts
        return ride.G.World.FindObject("GeneralCanvas")!.Transform.Find("Setting")!.SceneObject.GetComponent<Setting>()!;
    }

    static AudioMixer Mixer(Ride ride) => ride.G.World.GetSystem<AudioSystem>().Mixer;

    [Fact]
    public void MusicAtZeroIsStoredAndStillSilentAfterARelaunchBeforeTheOverlayOpens()
    {
        // Declared outside the block because the first ride must be disposed before the second one
        // starts from its saved text.
        string prefs;
        using (var ride = new Ride())
        {
            var setting = Open(ride);
            Assert.Equal(0.5f, setting.musicSlider!.Value);
            setting.musicSlider.Value = 1f;
            Assert.True(Mixer(ride).GetFloat("MusicVolume", out var db) && db == 0f); // 1 is 0 dB
            setting.musicSlider.Value = 0f;
            // Zero has no finite decibel value, so the mixer is expected to hold its SilenceDb
            // floor instead.
            Assert.Equal(AudioMixer.SilenceDb, Mixer(ride).FindGroup(GameAudioGroups.Music)!.VolumeDb);
            Assert.Equal(0f, GamePrefs.Music);
            setting.sfxSlider!.Value = 0.5f;
            // Volume maps to decibels as 20 * log10(v): 0.5 gives about -6.02, compared here to
            // two decimals.
            Assert.Equal(-6.02f, Mixer(ride).FindGroup(GameAudioGroups.Sfx)!.VolumeDb, 2);
            prefs = ride.SavedPrefs;
        }
        Assert.Contains("\"music\": 0.0", prefs);
        using var again = new Ride(prefsJson: prefs);
        // Checked before Open, so the silence must come from loading the preferences and not from
        // the slider.
        Assert.Equal(0f, Mixer(again).FindGroup(GameAudioGroups.Music)!.Gain);
        // The slider already sits at 0 and so never notifies; the overlay still keeps the mixer silent.
        var s = Open(again);
        Assert.Equal(0f, s.musicSlider!.Value);
        Assert.Equal(0f, Mixer(again).FindGroup(GameAudioGroups.Music)!.Gain);
        Assert.Equal(-6.02f, Mixer(again).FindGroup(GameAudioGroups.Sfx)!.VolumeDb, 2);
    }

    [Fact]
    public void AHandWrittenWholeNumberVolumeIsReadAsThatVolume()
    {
        // Both volumes are written as JSON integers, without the decimal point the game's own save
        // uses (0.0), and must still be read as numbers.
        using var ride = new Ride(prefsJson: "{\"tutorial\": 1, \"privacy\": 1, \"music\": 0, \"sfx\": 1}");
        Assert.Equal(0f, Mixer(ride).FindGroup(GameAudioGroups.Music)!.Gain);
        Assert.Equal(1f, Mixer(ride).FindGroup(GameAudioGroups.Sfx)!.Gain);
        var setting = Open(ride);
        Assert.Equal(0f, setting.musicSlider!.Value);
        Assert.Equal(1f, setting.sfxSlider!.Value);
    }

    [Fact]
    public void VibrationTogglesOffAndOnWithItsSpriteAndText()
    {
        using var ride = new Ride();
        var setting = Open(ride);
        var image = (Image)setting.vibration!.TargetGraphic!;
        Assert.Equal("ON", setting.vibrationText!.Text);
        Assert.True(ride.Click("vibration"));
        Assert.Equal(0, GamePrefs.Haptic);
        Assert.Equal("OFF", setting.vibrationText.Text);
        // The sprite index equals the stored value: 0 for off, 1 for on.
        Assert.Same(setting.vibrationSprites[0], image.Sprite);
        Assert.True(ride.Click("vibration"));
        Assert.Equal(1, GamePrefs.Haptic);
        Assert.Equal("ON", setting.vibrationText.Text);
        Assert.Same(setting.vibrationSprites[1], image.Sprite);
    }

    [Fact]
    public void ChoosingTiltChangesTheRidesLayoutAtOnce()
    {
        using var ride = new Ride();
        var setting = Open(ride);
        var left = ride.Manager.mobileController!.left!.SceneObject;
        Assert.True(left.ActiveSelf);
        Assert.True(ride.Click("tilt"));
        Assert.Equal(1, GamePrefs.Control);
        // Sprite 1 marks the chosen control and sprite 0 the other, so both buttons have to be
        // redrawn on each choice.
        Assert.Same(setting.controlSprites[1], ((Image)setting.controls[1]!.TargetGraphic!).Sprite);
        Assert.Same(setting.controlSprites[0], ((Image)setting.controls[0]!.TargetGraphic!).Sprite);
        // The ride picks up the new layout while it runs, so a few frames pass before the
        // on-screen left button is checked.
        ride.G.Run(0.05f);
        Assert.False(left.ActiveSelf);
        Assert.True(ride.Click("buttons"));
        ride.G.Run(0.05f);
        Assert.True(left.ActiveSelf);
        Assert.Equal(1f, ride.G.World.Time.Scale); // the overlay does not pause the ride
    }

    [Fact]
    public void EscapeClosesTheOverlayAndLeavesTheRideRunning()
    {
        using var ride = new Ride();
        var setting = Open(ride);
        var sfx = new List<SFXClips>();
        EventsManager.PlaySFX += sfx.Add;
        ride.Tap(Key.Escape);
        Assert.False(setting.SceneObject.ActiveSelf);
        // Comparing the whole list also proves that Back sounded exactly once and nothing else
        // played.
        Assert.Equal([SFXClips.Back], sfx);
        ride.G.Step();
        // A further step has passed, so the same key press has not gone on to pause the ride.
        Assert.Equal(1f, ride.G.World.Time.Scale);
    }

    [Theory]
    [InlineData("\"control\": 7", "control", "control")]
    [InlineData("\"control\": -1", "control", "control")]
    [InlineData("\"music\": -3.0", "music", "music")]
    [InlineData("\"sfx\": 4.5", "sfx", "sfx")]
    [InlineData("\"bind_wheelie\": \"Banana\"", "wheelie", "bind_wheelie")]
    [InlineData("\"bind_wheelie\": \"Escape\"", "wheelie", "bind_wheelie")]
    [InlineData("\"bind_flip_pad\": \"7\"", "flip", "bind_flip_pad")]
    public void ADamagedStoredValueFallsBackWithAWarningAndThePanelStillWorks(string stored, string what, string warned)
    {
        // The doubled braces are literal JSON braces in an interpolated string; the damaged entry
        // is placed beside valid ones, which must not be lost with it.
        using var ride = new Ride(prefsJson: $"{{\"tutorial\": 1, \"privacy\": 1, {stored}}}");
        var setting = Open(ride);
        Assert.Contains(ride.G.LogLines, l => l.level == LogLevel.Warning && l.text.Contains(warned));
        var mixer = Mixer(ride);
        switch (what)
        {
            case "control":
                Assert.Equal(0, GamePrefs.Control);
                // Both 7 and -1 lead to control 0, so the first button carries the chosen sprite.
                Assert.Same(setting.controlSprites[1], ((Image)setting.controls[0]!.TargetGraphic!).Sprite);
                break;
            case "music":
                // Out-of-range volumes go to the nearest end: -3.0 becomes 0 here, and 4.5 becomes
                // 1 below, which is 0 dB.
                Assert.Equal(0f, setting.musicSlider!.Value);
                Assert.Equal(0f, mixer.FindGroup(GameAudioGroups.Music)!.Gain);
                break;
            case "sfx":
                Assert.Equal(1f, setting.sfxSlider!.Value);
                Assert.Equal(0f, mixer.FindGroup(GameAudioGroups.Sfx)!.VolumeDb);
                break;
            case "wheelie":
                // Escape is a real key name, yet it is refused for this action just like the
                // unknown name Banana; both leave LeftShift bound.
                Assert.Equal(Key.LeftShift, GameInputBindings.KeyOf(GameInputBindings.Wheelie));
                break;
            case "flip":
                Assert.Equal(PadButton.X, GameInputBindings.PadOf(GameInputBindings.Flip));
                break;
        }
        Assert.True(ride.Click("vibration")); // the overlay still answers
        Assert.Equal(0, GamePrefs.Haptic);
    }
}
