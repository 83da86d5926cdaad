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
        // Every scene starts at the stored volumes, whether or not the settings overlay has been opened.
        world.Scenes.SceneLoaded += _ => ApplyStoredVolumes(mixer);
    }

    /// <summary>A slider value (0..1) as decibels: 1 is 0 dB, 0.5 about −6 dB, 0 silence.</summary>
    public static float ToDecibel(float volume) => AudioMixer.LinearToDecibel(Math.Clamp(volume, 0f, 1f));

    /// <summary>Sets one volume parameter from a slider value; the settings sliders go through here too.</summary>
    public static void SetVolume(AudioMixer mixer, string parameter, float volume) => mixer.SetFloat(parameter, ToDecibel(volume));

    /// <summary>Gives the mixer the stored "music" and "sfx" volumes.</summary>
    public static void ApplyStoredVolumes(AudioMixer mixer)
    {
        SetVolume(mixer, MusicVolume, GamePrefs.Music);
        SetVolume(mixer, SfxVolume, GamePrefs.SFX);
    }
}
