/*
 * Gives the audio tests their shared pieces: a headless host with an in-memory sink, ready-made
 * sources and constant clips, and readers that measure the result. A test calls Host first, then
 * Source, then steps or mixes, and looks at CaptureSink.Samples, or writes a WAV and takes it
 * apart with ReadWav and Cycles. The caller owns the host and has to dispose it.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Audio;

/// <summary>Keeps the mix in memory.</summary>
internal sealed class CaptureSink : IAudioSink
{
    public readonly List<float> Samples = new();
    public void Write(ReadOnlySpan<float> interleavedStereo) { foreach (var s in interleavedStereo) Samples.Add(s); }
    public void Clear() => Samples.Clear();
    public float PeakLeft(int fromFrame = 0)
    {
        float m = 0;
        // Stepping by two from an even index visits left samples only. A start past the end leaves
        // the peak at 0.
        for (int i = fromFrame * 2; i < Samples.Count; i += 2) m = MathF.Max(m, MathF.Abs(Samples[i]));
        return m;
    }
    public void Dispose() { }
}

internal static class AudioTestKit
{
    public static (HeadlessHost host, CaptureSink sink) Host()
    {
        var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var sink = new CaptureSink();
        host.World.GetSystem<AudioSystem>().AddSink(sink);
        return (host, sink);
    }

    public static AudioSource Source(AudioClip clip, bool loop, AudioMixerGroup? group = null)
    {
        // No world is passed in, so callers create their host before asking for a source.
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.OutputAudioMixerGroup = group;
        return src;
    }

    public static AudioClip Constant(float value, float seconds) => Synth.ToClip("dc", Enumerable.Repeat(value, Synth.Frames(seconds)).ToArray());

    /// <summary>Reads a 16-bit PCM WAV written by the game: (channels, rate, left-channel samples).</summary>
    public static (int channels, int rate, float[] left) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own first 8 bytes, and the data starts after a 44-byte
        // header; both sizes must agree with the real file length.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        int channels = BitConverter.ToInt16(bytes, 22);
        int rate = BitConverter.ToInt32(bytes, 24);
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        int frames = dataBytes / (2 * channels);
        var left = new float[frames];
        for (int f = 0; f < frames; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 2 * channels) / 32767f;
        return (channels, rate, left);
    }

    /// <summary>Upward zero crossings in [from, to) frames: the cycles of a tone.</summary>
    public static int Cycles(float[] s, int from, int to)
    {
        int n = 0;
        // Starts at 1 at the earliest because each sample is compared with the one before it.
        for (int i = Math.Max(1, from); i < Math.Min(to, s.Length); i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }
}
