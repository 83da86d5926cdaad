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

    public const float DefaultMusic = 0.5f, DefaultSfx = 0.7f;

    /// <summary>Gives the mixer the stored "music" and "sfx" volumes.</summary>
    public static void ApplyStoredVolumes(AudioMixer mixer)
    {
        SetVolume(mixer, MusicVolume, StoredVolume(GamePrefs.MUSIC_KEY, DefaultMusic));
        SetVolume(mixer, SfxVolume, StoredVolume(GamePrefs.SFX_KEY, DefaultSfx));
    }

    /// <summary>A stored volume in the sliders' range 0 to 1: a value outside it is clamped, one that is no number goes back to the default, each with a warning.</summary>
    public static float StoredVolume(string key, float def)
    {
        float v = Prefs.GetFloat(key, def);
        if (!float.IsFinite(v))
        {
            Log.Warning($"Stored \"{key}\" is not a volume; using {def}");
            return def;
        }
        if (v < 0f || v > 1f)
        {
            var c = Math.Clamp(v, 0f, 1f);
            Log.Warning($"Stored \"{key}\" {v} is outside 0 to 1; using {c}");
            return c;
        }
        return v;
    }
}
