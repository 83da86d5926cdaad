/*
 * Checks what installing the game sets up in the engine: ride axes and tilt keys, mixer groups
 * with their volume parameters, and stored volumes applied at each scene start. Each test builds
 * its own GameWorld; the volume test writes prefs.json through the set-up callback, so the game
 * finds the file on launch.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Game;

[Collection("Engine")]
public class GameControlsAndMixerTests
{
    [Fact]
    public void TheInstalledGameBindsItsRideAxesAndTiltKeys()
    {
        using var g = new GameWorld();
        var input = g.World.Input;
        input.SetKey(Key.Left, true);
        input.SetKey(Key.W, true);
        g.Step();
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        Assert.Equal(new TiltBinding(Key.Q, Key.E, GameInputBindings.KeyTilt, PadControl.RightStickX), input.Bindings.Tilt);
    }

    [Fact]
    public void TheInstalledGameMixesMusicAndSfxUnderTheirVolumeParameters()
    {
        using var g = new GameWorld();
        var mixer = g.World.GetSystem<AudioSystem>().Mixer;
        Assert.True(mixer.SetFloat("MusicVolume", -6f));
        Assert.True(mixer.SetFloat("SFXVolume", -12f));
        Assert.Equal(-6f, mixer.FindGroup("Music")!.VolumeDb);
        Assert.Equal(-12f, mixer.FindGroup("SFX")!.VolumeDb);
    }

    /// <summary>
    /// The decibels are 20 times the base-ten logarithm of the volume: 0.25 gives -12.04, 0.5 gives
    /// -6.02 and 0.7 gives -3.10. Zero has no logarithm and maps to the silence floor.
    /// </summary>
    [Theory]
    [InlineData("{\"music\": 0.25, \"sfx\": 0.0}", -12.04f, AudioMixer.SilenceDb)]
    [InlineData("{}", -6.02f, -3.1f)]                   // the defaults, 0.5 and 0.7
    [InlineData("{\"music\": 1.0, \"sfx\": 7.0}", 0f, 0f)] // out of range is held to full volume
    public void EverySceneStartsAtTheStoredVolumes(string prefs, float musicDb, float sfxDb)
    {
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs));
        var mixer = g.World.GetSystem<AudioSystem>().Mixer;
        // Moves the music off its stored level first, so the expected value can only come from the
        // scene start.
        mixer.SetFloat(GameAudioGroups.MusicVolume, 5f);
        g.World.Scenes.LoadScene(GameContent.BootScene);
        g.Step();
        Assert.Equal(musicDb, mixer.FindGroup(GameAudioGroups.Music)!.VolumeDb, 1);
        Assert.Equal(sfxDb, mixer.FindGroup(GameAudioGroups.Sfx)!.VolumeDb, 1);

        // a slider moved during the scene holds until the next scene starts, which reads the store again
        GamePrefs.Music = 1f;
        mixer.SetFloat(GameAudioGroups.MusicVolume, -30f);
        Assert.Equal(-30f, mixer.FindGroup(GameAudioGroups.Music)!.VolumeDb);
        g.World.Scenes.LoadScene(GameContent.BootScene);
        g.Step();
        // The stored 1.0 is 0 dB, which replaces the slider's -30.
        Assert.Equal(0f, mixer.FindGroup(GameAudioGroups.Music)!.VolumeDb, 1);
    }
}
