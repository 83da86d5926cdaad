using Kickstand.Engine;

/// <summary>
/// Plays the interface sounds and the music of its scene from the bus. Effect clips are loaded by
/// name from "Sounds/" the first time they are asked for and kept (they are made ahead on a worker,
/// see <see cref="GameSounds"/>); a missing one is asked for again next time.
/// </summary>
public class SoundHandler : Behaviour
{
    public List<AudioClip?> audioClips = new();
    public AudioClip?[] bgClips = new AudioClip?[2];
    public AudioSource? bgSource;
    public AudioSource? sfxSource;

    protected override void Activated()
    {
        EventsManager.PlaySFX += PlaySFX;
        EventsManager.PlayBG += PlayBG;
    }

    protected override void Deactivated()
    {
        EventsManager.PlaySFX -= PlaySFX;
        EventsManager.PlayBG -= PlayBG;
    }

    public void PlaySFX(SFXClips clipType)
    {
        var clip = GetClip(clipType);
        if (clip == null) return;
        if (sfxSource == null) { Log.Error("SoundHandler: no sfxSource"); return; }
        sfxSource.PlayOneShot(clip);
    }

    public AudioClip? GetClip(SFXClips clipType)
    {
        int index = (int)clipType;
        if (index < 0) return null;
        while (audioClips.Count <= index) audioClips.Add(null);
        if (audioClips[index] is { } cached) return cached;
        var clip = Resources.Load<AudioClip>(GameSounds.SoundsPrefix + clipType);
        if (clip == null)
        {
            Log.Warning(string.Format("SFXManager: Clip '{0}' not found in Resources!", clipType));
            return null;
        }
        audioClips[index] = clip;
        return clip;
    }

    public void PlayBG(BGClips bgClip, bool shouldPlay)
    {
        if (bgSource == null) { Log.Error("SoundHandler: no bgSource"); return; }
        if (!shouldPlay)
        {
            bgSource.Stop();
            return;
        }
        int index = (int)bgClip;
        if (index < 0 || index >= bgClips.Length || bgClips[index] == null)
        {
            Log.Warning($"SoundHandler: no music clip for {bgClip}");
            return;
        }
        var clip = bgClips[index]!;
        // Only one loop plays at a time: the other need not stay in memory.
        foreach (var other in bgClips)
            if (other != null && !ReferenceEquals(other, clip)) other.Unload();
        bgSource.Clip = clip;
        bgSource.Play();
    }
}
