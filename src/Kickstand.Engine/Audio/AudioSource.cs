namespace Kickstand.Engine;

/// <summary>
/// Plays a clip into the mixer: once or looping, at a pitch (1 is the clip's own rate, 2 an octave
/// up and twice as fast) and a volume, routed to a mixer group. <see cref="PlayOneShot"/> adds
/// overlapping copies of short sounds without disturbing the main clip. While the source is
/// disabled or its object inactive it is silent and holds its place; enabling it again carries on.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const int MaxOneShots = 16;
    public const float MaxPitch = 4f;
    /// <summary>A source switched off while sounding fades out over this many output frames (about 6 ms) instead of cutting with a click.</summary>
    public const int ReleaseFrames = 256;

    AudioClip? clip;
    float pitch = 1f, volume = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            main.Stop();
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the clip whenever the source becomes active.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>The mixer group this source feeds; the master bus when null.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>0 plays the same everywhere; 1 is heard by distance from the listener and panned by its side.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Within this distance a spatial source is at full volume; beyond it the level falls as 1/distance.</summary>
    public float MinDistance { get; set; } = 1f;
    /// <summary>At this distance a spatial source has faded out.</summary>
    public float MaxDistance { get; set; } = 500f;
    float spatialBlend;

    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch); }
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    [NotCopied] AudioVoice main;
    [NotCopied] AudioVoice[]? oneShots;
    [NotCopied] bool paused;
    [NotCopied] float lastLeft = -1f, lastRight = -1f;
    [NotCopied] bool releasing;

    public bool IsPlaying => main.Active && !paused;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time
    {
        get => main.Active && clip != null ? (float)(main.Position / clip.SampleRate) : 0f;
        set
        {
            if (clip == null) return;
            main.Position = Math.Clamp(value, 0f, clip.Length) * (double)clip.SampleRate;
        }
    }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        paused = false;
        if (clip == null) { main.Stop(); return; }
        main.Start(clip);
        EnsureRegistered();
    }

    public void Stop()
    {
        main.Stop();
        paused = false;
    }

    public void Pause() { if (main.Active) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays <paramref name="shot"/> once on top of whatever is playing; up to
    /// <see cref="MaxOneShots"/> overlap, beyond that the oldest is cut.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null) return;
        oneShots ??= new AudioVoice[MaxOneShots];
        int slot = -1;
        double furthest = -1;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active) { slot = i; break; }
            double progress = oneShots[i].Position / Math.Max(1, oneShots[i].Clip!.FrameCount);
            if (progress > furthest) { furthest = progress; slot = i; }
        }
        oneShots[slot].Start(shot, Math.Clamp(volumeScale, 0f, 4f));
        EnsureRegistered();
    }

    void EnsureRegistered()
    {
        if (!IsActiveAndEnabled) return;
        var world = SceneObject.Scene?.World ?? World.Current;
        if (world != null) world.GetSystem<AudioSystem>().Register(this);
    }

    protected internal override void Activated()
    {
        var world = SceneObject.Scene?.World ?? World.Current;
        releasing = false;
        if (world != null) world.GetSystem<AudioSystem>().Register(this);
        if (PlayOnAwake && !main.Active) Play();
    }

    protected internal override void Deactivated()
    {
        // One-shots are moments: they do not come back when the source is switched on again.
        if (oneShots != null) for (int i = 0; i < oneShots.Length; i++) oneShots[i].Stop();
        // A note still sounding gets one short fade in the next mix, which then lets the source go.
        if (main.Active && !paused && lastLeft + lastRight > 0f)
        {
            releasing = true;
            return;
        }
        lastLeft = lastRight = -1f;
        (SceneObject.Scene?.World ?? World.Current)?.GetSystem<AudioSystem>().Unregister(this);
    }

    protected internal override void Destroyed() => Stop();

    /// <summary>Adds this source's sound into <paramref name="output"/> (or, when null, only moves the playheads).
    /// False when the source has finished fading out after being switched off and leaves the mix.</summary>
    internal bool Render(Span<float> output, int frames, AudioSystem system)
    {
        if (releasing)
        {
            int n = Math.Min(frames, ReleaseFrames);
            if (!output.IsEmpty && main.Active) VoiceMixer.Render(ref main, output[..(n * 2)], pitch, Loop, lastLeft, lastRight, 0f, 0f);
            releasing = false;
            lastLeft = lastRight = -1f;
            return false;
        }
        float gain = Mute ? 0f : volume * system.Mixer.EffectiveGain(OutputAudioMixerGroup);
        float left = gain, right = gain;
        if (spatialBlend > 0f && system.HasListener && gain > 0f) Spatialize(system, ref left, ref right);
        float fromL = lastLeft < 0 ? left : lastLeft, fromR = lastRight < 0 ? right : lastRight;
        lastLeft = left;
        lastRight = right;
        if (main.Active && !paused)
        {
            if (output.IsEmpty) Advance(ref main, frames, Loop);
            else VoiceMixer.Render(ref main, output, pitch, Loop, fromL, fromR, left, right);
        }
        if (oneShots == null) return true;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active) continue;
            if (output.IsEmpty) Advance(ref oneShots[i], frames, false);
            else VoiceMixer.Render(ref oneShots[i], output, pitch, false, fromL, fromR, left, right);
        }
        return true;
    }

    /// <summary>Distance fall-off (1/distance past <see cref="MinDistance"/>, faded to nothing at
    /// <see cref="MaxDistance"/>) and a gentle pan, both weighed by <see cref="SpatialBlend"/>.</summary>
    void Spatialize(AudioSystem system, ref float left, ref float right)
    {
        var offset = Transform.Position - system.ListenerPosition;
        float d = offset.Length();
        float min = Math.Max(0.01f, MinDistance), max = Math.Max(min + 0.01f, MaxDistance);
        float fall = min / Math.Max(d, min);
        float edge = max * 0.8f;
        if (d > edge) fall *= Math.Clamp((max - d) / (max - edge), 0f, 1f);
        float pan = d > 1e-4f ? System.Numerics.Vector3.Dot(offset, system.ListenerRight) / d : 0f;
        float level = 1f + (fall - 1f) * spatialBlend;
        pan *= spatialBlend * 0.6f;
        left *= level * (pan > 0f ? 1f - pan : 1f);
        right *= level * (pan < 0f ? 1f + pan : 1f);
    }

    void Advance(ref AudioVoice v, int frames, bool loop)
    {
        if (v.Clip == null) return;
        v.Position += frames * (double)pitch * v.Clip.SampleRate / AudioMixer.OutputRate;
        if (v.Position < v.Clip.FrameCount) return;
        if (loop && v.Clip.FrameCount > 0) v.Position %= v.Clip.FrameCount;
        else v.Stop();
    }

}
