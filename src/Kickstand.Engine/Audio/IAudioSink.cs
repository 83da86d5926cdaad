using System.Buffers.Binary;

namespace Kickstand.Engine;

/// <summary>Receives the finished mix: interleaved stereo floats at 44.1 kHz, on the main thread.</summary>
public interface IAudioSink : IDisposable
{
    void Write(ReadOnlySpan<float> interleavedStereo);
}
