using Kickstand.Engine;

/// <summary>
/// The game's sounds, made in code the first time each is needed and kept for the process (they
/// never change, so every world shares them): the effects under "Sounds/", the music under
/// "Music/", the engine loop. The music loops are the big ones (7 MB each), so only the loop of
/// the scene on screen is held, and only while something listens to the mix: each scene's sound
/// handler starts its own loop being made in the background as the scene is built (the loading
/// overlay is up) and lets the other go.
/// </summary>
public static class GameSounds
{
    public const string SoundsPrefix = "Sounds/", MusicPrefix = "Music/";
    public const string EnginePath = "Sounds/Engine";

    static readonly Dictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal)
    {
        [SoundsPrefix + nameof(SFXClips.Click)] = new(() => InterfaceSounds.Click(nameof(SFXClips.Click))),
        [SoundsPrefix + nameof(SFXClips.Back)] = new(() => InterfaceSounds.Back(nameof(SFXClips.Back))),
        [SoundsPrefix + nameof(SFXClips.Crash)] = new(() => InterfaceSounds.Crash(nameof(SFXClips.Crash))),
        [EnginePath] = new(() => EngineNote.Build("Engine")),
        [MusicPrefix + nameof(BGClips.Menu)] = new(() => MusicLoops.Menu(nameof(BGClips.Menu))),
        [MusicPrefix + nameof(BGClips.Gameplay)] = new(() => MusicLoops.Gameplay(nameof(BGClips.Gameplay))),
    };

    public static IEnumerable<string> Paths => Clips.Keys;

    public static void Install(World world)
    {
        foreach (var (path, clip) in Clips) world.Resources.RegisterLazy(path, () => clip.Value);
    }

    /// <summary>A clip by its resource path, built on first use; null for a path that is not one of ours.</summary>
    public static AudioClip? Get(string path) => Clips.TryGetValue(path, out var c) ? c.Value : null;

    /// <summary>The scene's "SoundHandler": music on a looping source in the "Music" group, effects on one in "SFX".</summary>
    public static SoundHandler BuildSoundHandler(BGClips own)
    {
        var obj = new SceneObject("SoundHandler");
        var handler = obj.AddComponent<SoundHandler>();
        var mixer = World.Require.GetSystem<AudioSystem>().Mixer;
        var bg = obj.AddChild("bgSource").AddComponent<AudioSource>();
        bg.Loop = true;
        bg.OutputAudioMixerGroup = mixer.FindGroup(GameAudioGroups.Music);
        var sfx = obj.AddChild("sfxSource").AddComponent<AudioSource>();
        sfx.OutputAudioMixerGroup = mixer.FindGroup(GameAudioGroups.Sfx);
        handler.bgSource = bg;
        handler.sfxSource = sfx;
        handler.bgClips = [Music(BGClips.Menu), Music(BGClips.Gameplay)];
        KeepOnlyMusic(own, World.Require.GetSystem<AudioSystem>().IsMixing);
        MakeEffectsAhead();
        return handler;
    }

    static Task? effectsAhead;

    /// <summary>Makes the effects and the engine loop on a worker once, while the first scene loads,
    /// so that the first crash does not wait on its frame for the crash clip (about 20 ms to make).</summary>
    static void MakeEffectsAhead()
        => effectsAhead ??= Task.Run(() =>
        {
            foreach (var (path, clip) in Clips)
                if (!path.StartsWith(MusicPrefix, StringComparison.Ordinal)) _ = clip.Value;
        });

    /// <summary>Drops the samples of every music loop but <paramref name="own"/>, and starts that one
    /// being made when the mix is heard or recorded; with nothing listening no loop is held at all
    /// (a loop still knows its length, and is made on the spot if a listener turns up).</summary>
    public static void KeepOnlyMusic(BGClips? own, bool heard)
    {
        foreach (var which in Enum.GetValues<BGClips>())
        {
            var clip = Music(which);
            if (which == own && heard) clip.LoadInBackground();
            else clip.Unload();
        }
    }

    public static AudioClip Music(BGClips clip) => Get(MusicPrefix + clip)!;
    public static AudioClip Engine => Get(EnginePath)!;
}
