namespace Kickstand.Engine;

/// <summary>
/// A sound held in memory as interleaved 16-bit PCM, what a WAV file would hold: half the size of
/// float samples, and the mixer turns each sample back into [-1, 1] as it reads it. Clips are made
/// in code (see <see cref="Synth"/>); nothing is loaded from disk.
/// A clip may instead be given a recipe: its length is known at once, its samples are made the
/// first time something mixes them (or ahead of that with <see cref="LoadInBackground"/>) and can be
/// dropped again with <see cref="Unload"/>, so a long music loop that nobody hears costs nothing.
/// The recipe must be deterministic: made again, the clip is the same.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Sample value of full scale (1.0); -1.0 is its negative, so the two halves are symmetric.</summary>
    public const float FullScale = 32767f;

    readonly Func<short[]>? recipe;
    readonly object gate = new();
    short[]? pcm;
    Task<short[]>? pending;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Number of sample frames (one sample per channel).</summary>
    public int FrameCount { get; }

    /// <summary>A clip of <paramref name="samples"/> (interleaved, in [-1, 1]; beyond that they clip).</summary>
    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = AudioMixer.OutputRate)
        : this(name, Frames(samples, channels), channels, sampleRate)
    {
        pcm = ToPcm(samples);
    }

    /// <summary>A clip whose <paramref name="frameCount"/> frames <paramref name="recipe"/> makes when they are first needed.</summary>
    public AudioClip(string name, int frameCount, int channels, int sampleRate, Func<short[]> recipe)
        : this(name, frameCount, channels, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        this.recipe = recipe;
    }

    AudioClip(string name, int frameCount, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "only mono and stereo clips are mixed");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
    }

    static int Frames(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "only mono and stereo clips are mixed");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return samples.Length / channels;
    }

    /// <summary>Duration in seconds at the clip's own rate.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Whether the samples are in memory now.</summary>
    public bool IsLoaded => Volatile.Read(ref pcm) != null;

    /// <summary>Whether the clip is made from a recipe, so that <see cref="Unload"/> can drop its samples.</summary>
    public bool IsMadeOnDemand => recipe != null;

    /// <summary>Makes the samples now, on this thread (waiting for a background build already under way).</summary>
    public void Load() => GetPcm();

    /// <summary>Starts making the samples on a worker thread, so they are ready when the clip first plays.</summary>
    public void LoadInBackground()
    {
        if (recipe == null) return;
        lock (gate)
        {
            if (pcm != null || pending != null) return;
            pending = Task.Run(recipe);
        }
    }

    /// <summary>Drops the samples of a clip made on demand; they are made again if it plays later. A build under way is left to finish and forgotten.</summary>
    public void Unload()
    {
        if (recipe == null) return;
        lock (gate)
        {
            pcm = null;
            pending = null;
        }
    }

    /// <summary>The interleaved samples, made first if need be. Empty when the recipe failed (logged; the clip is silent).</summary>
    internal short[] GetPcm()
    {
        var ready = Volatile.Read(ref pcm);
        if (ready != null) return ready;
        Task<short[]>? task;
        lock (gate)
        {
            if (pcm != null) return pcm;
            task = pending;
        }
        short[] made;
        try
        {
            made = task != null ? task.GetAwaiter().GetResult() : recipe!();
            if (made.Length != FrameCount * Channels)
                throw new InvalidOperationException($"made {made.Length} samples, expected {FrameCount * Channels}");
        }
        catch (Exception e)
        {
            Log.Error($"AudioClip '{Name}' could not be made and stays silent: {e.Message}");
            made = [];
        }
        lock (gate)
        {
            // Unloaded while it was being made: hand the samples to this caller, keep nothing.
            if (pending != task) return made;
            pending = null;
            pcm = made;
        }
        return made;
    }

    /// <summary>The samples as floats in [-1, 1], interleaved (a copy, for analysis and tests).</summary>
    public float[] ToFloatSamples()
    {
        var s = GetPcm();
        var f = new float[s.Length];
        for (int i = 0; i < s.Length; i++) f[i] = s[i] / FullScale;
        return f;
    }

    /// <summary>A float sample as stored: clipped to [-1, 1] and rounded to the nearest step; NaN is silence.</summary>
    public static short ToPcm(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        return (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * FullScale);
    }

    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) s[i] = ToPcm(samples[i]);
        return s;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
