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
}
