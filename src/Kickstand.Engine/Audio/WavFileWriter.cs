/*
 * Converts interleaved float samples to 16-bit little-endian bytes and appends them to a file
 * behind a 44-byte header. Construction writes a header for zero data, which leaves the stream
 * where the samples begin; Write then converts through the scratch buffer and counts bytes in
 * dataBytes. Flush rewrites the header from that count and goes back to the end, so later samples
 * follow on. After Dispose, Write and Flush do nothing.
 */
using System.Buffers.Binary;

namespace Kickstand.Engine;

/// <summary>
/// Streams the mix into a 16-bit PCM stereo WAV file. The header's sizes are patched on every
/// flush, so a run that ends abruptly still leaves a playable file.
/// </summary>
public sealed class WavFileWriter : IAudioSink
{
    const int HeaderSize = 44;
    readonly FileStream stream;
    readonly byte[] scratch = new byte[8192];
    long dataBytes;
    int framesSinceFlush;
    bool disposed;

    public string Path { get; }
    /// <summary>
    /// A frame is two 16-bit samples, four bytes.
    /// </summary>
    public long FramesWritten => dataBytes / 4;

    public WavFileWriter(string path)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (disposed) return;
        int i = 0;
        while (i < interleavedStereo.Length)
        {
            // Scratch holds 4096 samples of two bytes, so 10000 samples go out as 4096, 4096 and
            // 1808.
            int n = Math.Min(interleavedStereo.Length - i, scratch.Length / 2);
            for (int k = 0; k < n; k++)
            {
                float s = Math.Clamp(interleavedStereo[i + k], -1f, 1f);
                // The clamp above keeps the product within ±32767, so the cast cannot wrap.
                short v = (short)MathF.Round(s * 32767f);
                scratch[2 * k] = (byte)v;
                scratch[2 * k + 1] = (byte)(v >> 8);
            }
            stream.Write(scratch, 0, n * 2);
            dataBytes += n * 2;
            i += n;
        }
        framesSinceFlush += interleavedStereo.Length / 2;
        // OutputRate frames are one second of sound, so after a Write the header lags by less than
        // that.
        if (framesSinceFlush >= AudioMixer.OutputRate)
        {
            framesSinceFlush = 0;
            Flush();
        }
    }

    public void Flush()
    {
        if (disposed) return;
        long end = stream.Position;
        WriteHeader();
        stream.Position = end;
        stream.Flush();
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        const int channels = AudioMixer.OutputChannels, rate = AudioMixer.OutputRate, bits = 16;
        // The cap keeps 36 + data within a uint. For 1000 frames data is 4000 and the RIFF size
        // 4036, the whole file less its first eight bytes.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Position = 0;
        stream.Write(h);
    }

    public void Dispose()
    {
        if (disposed) return;
        // Must come before disposed is set, because Flush returns early once it is.
        Flush();
        disposed = true;
        stream.Dispose();
    }
}
