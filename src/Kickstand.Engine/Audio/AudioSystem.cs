namespace Kickstand.Engine;

/// <summary>
/// Mixes every active audio source through the mixer into 44.1 kHz stereo and hands the result
/// to the attached sinks (the sound device, a WAV recording). The mix is clocked by real frame time,
/// so a recording of a headless run is as long as the run. With no sink attached nothing is
/// mixed, but playheads still move, so one-shots end and loops keep their place.
/// Steady state allocates nothing: the buffer and the source list are reused.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Longest block mixed at once; a long frame is mixed in several blocks.</summary>
    public const int BlockFrames = 4096;
    /// <summary>A stall longer than this is not made up (it would only be a burst of stale sound).</summary>
    public const float MaxCatchUpSeconds = 0.5f;

    public override int Order => 100;

    public AudioMixer Mixer { get; } = new();

    readonly List<AudioSource> sources = new();
    readonly List<IAudioSink> sinks = new();
    readonly float[] block = new float[BlockFrames * AudioMixer.OutputChannels];
    AudioListener? listener;
    double pendingFrames;
    long framesMixed;

    public IReadOnlyList<IAudioSink> Sinks => sinks;
    /// <summary>Whether anything listens to the mix.</summary>
    public bool IsMixing => sinks.Count > 0;
    public long FramesMixed => framesMixed;
    public int SourceCount => sources.Count;

    public void AddSink(IAudioSink sink) { if (!sinks.Contains(sink)) sinks.Add(sink); }
    public bool RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    /// <summary>The listener spatial sources are heard from; none means every source plays flat.</summary>
    public AudioListener? Listener => listener;
    internal void SetListener(AudioListener l) => listener = l;
    internal void ClearListener(AudioListener l) { if (listener == l) listener = null; }

    /// <summary>Where the listener stands and which way is its right, for this block.</summary>
    internal bool HasListener;
    internal System.Numerics.Vector3 ListenerPosition, ListenerRight;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    public override void EndFrame()
    {
        pendingFrames += Math.Min(World.Time.UnscaledDeltaTime, MaxCatchUpSeconds) * (double)AudioMixer.OutputRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        if (frames > 0) Mix(frames);
    }

    /// <summary>Mixes <paramref name="frames"/> frames and sends them to the sinks.</summary>
    public void Mix(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            frames -= n;
            HasListener = listener != null && listener.IsActiveAndEnabled;
            if (HasListener)
            {
                ListenerPosition = listener!.Transform.Position;
                ListenerRight = listener.Transform.Right;
            }
            if (sinks.Count == 0)
            {
                for (int i = 0; i < sources.Count; i++)
                    if (!sources[i].Render(Span<float>.Empty, n, this)) sources.RemoveAt(i--);
                continue;
            }
            var buf = block.AsSpan(0, n * AudioMixer.OutputChannels);
            buf.Clear();
            // Index loop: a source that has faded out after being switched off leaves the list here.
            for (int i = 0; i < sources.Count; i++)
                if (!sources[i].Render(buf, n, this)) sources.RemoveAt(i--);
            VoiceMixer.SoftLimit(buf);
            framesMixed += n;
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i].Write(buf); }
                catch (Exception e)
                {
                    Log.Error($"Audio output {sinks[i].GetType().Name} failed and was dropped: {e.Message}");
                    try { sinks[i].Dispose(); } catch { }
                    sinks.RemoveAt(i--);
                }
            }
        }
    }

    public override void ComponentDestroyed(Behaviour component)
    {
        if (component is AudioSource s) sources.Remove(s);
        if (component == listener) listener = null;
    }

    public override void Disposed()
    {
        foreach (var s in sinks.ToArray())
        {
            try { s.Dispose(); } catch (Exception e) { Log.Warning($"Audio output close failed: {e.Message}"); }
        }
        sinks.Clear();
    }
}
