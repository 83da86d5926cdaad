using Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>
/// Sends the world's mix to one Raylib audio stream (44.1 kHz stereo float) and, on request, to a
/// WAV file. Without a working sound device the mix is simply not played. Everything runs on the
/// main thread: the mix of each frame is queued and the stream is topped up from the queue.
/// </summary>
public sealed class RaylibAudioOutput : IAudioSink
{
    const int StreamBufferFrames = 2048;
    // About 0.4 s; more than that queued means the device is not keeping up, so the oldest goes.
    const int QueueFrames = 16384;

    readonly float[] queue = new float[QueueFrames * 2];
    readonly float[] chunk = new float[StreamBufferFrames * 2];
    int queueStart, queueCount; // in frames
    AudioStream stream;
    bool deviceOpen, streamOpen, primed;
    World? world;
    WavFileWriter? recorder;

    /// <summary>Whether sound goes to a device.</summary>
    public bool IsPlaying => streamOpen;
    public string? RecordingPath => recorder?.Path;

    RaylibAudioOutput() { }

    /// <summary>Starts the output for <paramref name="world"/>. Never throws: a missing device or an
    /// unwritable recording is logged and that part stays off.</summary>
    public static RaylibAudioOutput Start(World world, AudioOutputOptions? options = null)
    {
        options ??= new AudioOutputOptions();
        var output = new RaylibAudioOutput { world = world };
        var audio = world.GetSystem<AudioSystem>();
        if (!string.IsNullOrWhiteSpace(options.RecordPath))
        {
            try
            {
                output.recorder = new WavFileWriter(options.RecordPath);
                audio.AddSink(output.recorder);
                Log.Info($"Recording the sound to {options.RecordPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Cannot record the sound to '{options.RecordPath}': {e.Message}");
            }
        }
        if (options.UseDevice) output.OpenDevice(audio);
        return output;
    }

    void OpenDevice(AudioSystem audio)
    {
        if (!SoundProbe.HasDevice(out var why))
        {
            Log.Warning($"No sound device ({why}); the game runs without sound");
            return;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            deviceOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (!deviceOpen)
            {
                Log.Warning("No sound device; the game runs without sound");
                return;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, AudioMixer.OutputChannels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("The sound device refused a stream; the game runs without sound");
                return;
            }
            streamOpen = true;
            audio.AddSink(this);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Sound output is unavailable ({e.Message}); the game runs without sound");
        }
    }

    /// <summary>Queues one frame's mix and tops up the device stream.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!streamOpen) return;
        int frames = interleavedStereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (queueCount == QueueFrames) { queueStart = (queueStart + 1) % QueueFrames; queueCount--; }
            int at = (queueStart + queueCount) % QueueFrames;
            queue[2 * at] = interleavedStereo[2 * f];
            queue[2 * at + 1] = interleavedStereo[2 * f + 1];
            queueCount++;
        }
        Pump();
    }

    unsafe void Pump()
    {
        // Wait for two buffers' worth before starting, so the first frames do not underrun.
        if (!primed)
        {
            if (queueCount < 2 * StreamBufferFrames) return;
            primed = true;
            Fill(); Fill();
            Raylib_cs.Raylib.PlayAudioStream(stream);
        }
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream)) Fill();
    }

    unsafe void Fill()
    {
        int n = Math.Min(queueCount, StreamBufferFrames);
        for (int f = 0; f < n; f++)
        {
            int at = (queueStart + f) % QueueFrames;
            chunk[2 * f] = queue[2 * at];
            chunk[2 * f + 1] = queue[2 * at + 1];
        }
        // An underrun plays silence rather than stale sound.
        Array.Clear(chunk, 2 * n, chunk.Length - 2 * n);
        queueStart = (queueStart + n) % QueueFrames;
        queueCount -= n;
        fixed (float* p = chunk) Raylib_cs.Raylib.UpdateAudioStream(stream, p, StreamBufferFrames);
    }

    /// <summary>Stops sound and finishes the recording; call before the window closes.</summary>
    public void Stop()
    {
        var audio = world?.GetSystem<AudioSystem>();
        audio?.RemoveSink(this);
        if (recorder != null)
        {
            audio?.RemoveSink(recorder);
            recorder.Dispose();
            recorder = null;
        }
        if (streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }
        if (deviceOpen)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
        world = null;
    }

    public void Dispose() => Stop();
}
