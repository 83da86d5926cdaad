using Kickstand.Engine;

/// <summary>The game's two mixer groups and the exposed parameters that set their volumes.</summary>
public static class GameAudioGroups
{
    public const string Music = "Music", Sfx = "SFX";
    public const string MusicVolume = "MusicVolume", SfxVolume = "SFXVolume";

    public static void Install(World world)
    {
        var mixer = world.GetSystem<AudioSystem>().Mixer;
        mixer.AddGroup(Music, MusicVolume);
        mixer.AddGroup(Sfx, SfxVolume);
    }
}
