using System.Buffers.Binary;
using System.Text;

/// <summary>What the rides list shows of a recording, read without keeping its frames.</summary>
public readonly record struct RideSummary(Scenes Map, int Bike, DateTime RecordedAt, float BestStunt, int Coins);

/// <summary>
/// The .ride file: a versioned header, the packed frames, the events and a CRC-32 of all of it,
/// little-endian. Reading trusts nothing: every count is checked against the file's length before
/// anything is allocated, so a damaged or hostile file costs no more memory than its own size.
/// </summary>
public static class RideFile
{
    public const string Extension = ".ride";
    public static ReadOnlySpan<byte> Magic => "KSRIDE"u8;
    public const ushort FormatVersion = 1;
    /// <summary>A file bigger than this is not one of ours (an hour of riding is about 32 MB).</summary>
    public const long MaxFileSize = 64L * 1024 * 1024;
    const int MaxVersionText = 32;

    public static string CurrentGameVersion { get; } =
        typeof(RideFile).Assembly.GetName().Version?.ToString() ?? "0";

    // magic, version, game version (length + text), map, bike, start, recorded at, best stunt, coins,
    // part count, bone count, frame size, frame count, event count
    static int HeaderSize(int versionBytes) => 6 + 2 + 1 + versionBytes + 1 + 1 + 1 + 8 + 4 + 4 + 1 + 1 + 2 + 4 + 4;

    public static byte[] Encode(RideRecording r)
    {
        var d = new MemoryStream(EncodedSize(r));
        Write(r, d);
        return d.ToArray();
    }

    /// <summary>The file's length for <paramref name="r"/>.</summary>
    public static int EncodedSize(RideRecording r)
    {
        int version = Math.Min(Encoding.UTF8.GetByteCount(r.GameVersion), MaxVersionText);
        long total = HeaderSize(version) + (long)r.FrameCount * RidePose.Size + (long)r.Events.Count * RideEvent.Size + 4;
        return checked((int)total);
    }

    /// <summary>
    /// Writes the file to <paramref name="to"/> in blocks of <see cref="Block"/> bytes, calling
    /// <paramref name="written"/> with the bytes written so far after each. The frames go straight from
    /// the recording: a ride's file is megabytes and is written at the end of every ride.
    /// </summary>
    public static void Write(RideRecording r, Stream to, Action<long>? written = null)
    {
        var w = new BlockWriter(to, written);
        var version = Encoding.UTF8.GetBytes(r.GameVersion);
        if (version.Length > MaxVersionText) version = version[..MaxVersionText];
        Span<byte> d = stackalloc byte[HeaderSize(MaxVersionText)];
        int o = 0;
        Magic.CopyTo(d); o += 6;
        BinaryPrimitives.WriteUInt16LittleEndian(d[o..], FormatVersion); o += 2;
        d[o++] = (byte)version.Length;
        version.CopyTo(d[o..]); o += version.Length;
        d[o++] = (byte)r.Map;
        d[o++] = (byte)r.Bike;
        d[o++] = (byte)r.Start;
        BinaryPrimitives.WriteInt64LittleEndian(d[o..], new DateTimeOffset(DateTime.SpecifyKind(r.RecordedAt, DateTimeKind.Utc)).ToUnixTimeMilliseconds()); o += 8;
        BinaryPrimitives.WriteSingleLittleEndian(d[o..], r.BestStunt); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(d[o..], r.Coins); o += 4;
        d[o++] = (byte)RidePose.PartCount;
        d[o++] = (byte)RidePose.BoneCount;
        BinaryPrimitives.WriteUInt16LittleEndian(d[o..], (ushort)RidePose.Size); o += 2;
        BinaryPrimitives.WriteUInt32LittleEndian(d[o..], (uint)r.FrameCount); o += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(d[o..], (uint)r.Events.Count); o += 4;
        w.Put(d[..o]);
        w.Put(r.FrameBytes);
        Span<byte> e = stackalloc byte[RideEvent.Size];
        foreach (var ev in r.Events)
        {
            e[0] = (byte)ev.Kind;
            BinaryPrimitives.WriteSingleLittleEndian(e[1..], ev.Time);
            BinaryPrimitives.WriteSingleLittleEndian(e[5..], ev.Value);
            BinaryPrimitives.WriteInt32LittleEndian(e[9..], ev.Coins);
            w.Put(e);
        }
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, w.Crc);
        w.Put(crc);
        w.Flush();
    }

    public const int Block = 64 * 1024;

    /// <summary>Gathers bytes into blocks and keeps the CRC of all put so far.</summary>
    sealed class BlockWriter(Stream to, Action<long>? written)
    {
        readonly byte[] block = new byte[Block];
        int used;
        long total;
        public uint Crc { get; private set; }

        public void Put(ReadOnlySpan<byte> data)
        {
            Crc = Crc32.Append(Crc, data);
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, block.Length - used);
                data[..n].CopyTo(block.AsSpan(used));
                used += n;
                data = data[n..];
                if (used == block.Length) Flush();
            }
        }

        public void Flush()
        {
            if (used == 0) return;
            to.Write(block, 0, used);
            total += used;
            used = 0;
            written?.Invoke(total);
        }
    }

    /// <summary>Reads a recording from a file; throws <see cref="RideFileException"/> with the reason when it cannot.</summary>
    public static RideRecording Load(string path) => Read(path, static d => Decode(d));

    /// <summary>The list's facts of a recording, checked as a whole like <see cref="Load"/> but without keeping its frames.</summary>
    public static RideSummary LoadSummary(string path) => Read(path, static d =>
    {
        var r = Decode(d, keepFrames: false);
        return new RideSummary(r.Map, r.Bike, r.RecordedAt, r.BestStunt, r.Coins);
    });

    /// <summary>A summary, or null when the file is not a good one.</summary>
    public static RideSummary? TryLoadSummary(string path)
    {
        try { return LoadSummary(path); }
        catch (RideFileException) { return null; }
    }

    delegate T Reader<T>(ReadOnlySpan<byte> d);

    // Files are read into one buffer kept for the next read: the rides list and the best-ride check
    // read files of megabytes, and a fresh array each time only churns the large-object heap. A file
    // longer than most rides is read into an array of its own, so the kept buffer stays small.
    const int KeptReadBuffer = 8 * 1024 * 1024;
    [ThreadStatic] static byte[]? readBuffer;

    static T Read<T>(string path, Reader<T> decode)
    {
        byte[] bytes;
        int length;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxFileSize) throw new RideFileException($"{Path.GetFileName(path)} is too big to be a ride recording");
            length = (int)f.Length;
            bytes = readBuffer is { } kept && kept.Length >= length ? kept : new byte[length];
            if (length <= KeptReadBuffer) readBuffer = bytes;
            f.ReadExactly(bytes, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RideFileException($"cannot read {Path.GetFileName(path)}: {e.Message}");
        }
        return decode(bytes.AsSpan(0, length));
    }

    /// <summary>A recording, or null when the file is not a good one.</summary>
    public static RideRecording? TryLoad(string path)
    {
        try { return Load(path); }
        catch (RideFileException) { return null; }
    }

    public static RideRecording Decode(ReadOnlySpan<byte> d) => Decode(d, keepFrames: true);

    static RideRecording Decode(ReadOnlySpan<byte> d, bool keepFrames)
    {
        if (d.Length < 8 || !d[..6].SequenceEqual(Magic)) throw new RideFileException("not a ride recording");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(d[6..]);
        if (version != FormatVersion)
            throw new RideFileException($"a ride recording of another version ({version}; this game plays version {FormatVersion})");
        if (d.Length < HeaderSize(0) + 4) throw new RideFileException("the ride recording is cut short");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(d[^4..]);
        if (Crc32.Compute(d[..^4]) != crc) throw new RideFileException("the ride recording is damaged (its checksum does not match)");

        int o = 8;
        int vlen = d[o++];
        if (vlen > MaxVersionText || HeaderSize(vlen) + 4 > d.Length) throw new RideFileException("the ride recording's header is damaged");
        var r = new RideRecording { GameVersion = Encoding.UTF8.GetString(d.Slice(o, vlen)) };
        o += vlen;
        byte map = d[o++], bike = d[o++], start = d[o++];
        if (!Enum.IsDefined((Scenes)map) || bike < 1 || bike > 7 || !Enum.IsDefined((PlayerPosition)start))
            throw new RideFileException("the ride recording names an unknown map, bike or start point");
        r.Map = (Scenes)map;
        r.Bike = bike;
        r.Start = (PlayerPosition)start;
        long ms = BinaryPrimitives.ReadInt64LittleEndian(d[o..]); o += 8;
        if (ms < 0 || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) throw new RideFileException("the ride recording's date is damaged");
        r.RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        r.BestStunt = BinaryPrimitives.ReadSingleLittleEndian(d[o..]); o += 4;
        r.Coins = BinaryPrimitives.ReadInt32LittleEndian(d[o..]); o += 4;
        if (!float.IsFinite(r.BestStunt) || r.BestStunt < 0 || r.Coins < 0) throw new RideFileException("the ride recording's totals are damaged");
        int parts = d[o++], bones = d[o++];
        int frameSize = BinaryPrimitives.ReadUInt16LittleEndian(d[o..]); o += 2;
        if (parts != RidePose.PartCount || bones != RidePose.BoneCount || frameSize != RidePose.Size)
            throw new RideFileException("a ride recording of another version (its bike and rider are laid out differently)");
        uint frames = BinaryPrimitives.ReadUInt32LittleEndian(d[o..]); o += 4;
        uint events = BinaryPrimitives.ReadUInt32LittleEndian(d[o..]); o += 4;
        long expected = (long)o + (long)frames * frameSize + (long)events * RideEvent.Size + 4;
        if (expected != d.Length) throw new RideFileException("the ride recording is damaged (its counts do not fit its length)");

        var packed = d.Slice(o, (int)frames * frameSize);
        o += packed.Length;
        var pose = new RidePose();
        float last = float.NegativeInfinity;
        for (int i = 0; i < frames; i++)
        {
            if (!pose.Read(packed.Slice(i * frameSize, frameSize)) || pose.Time < last || pose.Time < 0)
                throw new RideFileException($"the ride recording is damaged (frame {i})");
            last = pose.Time;
        }
        r.Events.Capacity = (int)events;
        for (int i = 0; i < events; i++)
        {
            byte kind = d[o++];
            float t = BinaryPrimitives.ReadSingleLittleEndian(d[o..]); o += 4;
            float v = BinaryPrimitives.ReadSingleLittleEndian(d[o..]); o += 4;
            int c = BinaryPrimitives.ReadInt32LittleEndian(d[o..]); o += 4;
            if (!RideEvent.IsKnown(kind) || !float.IsFinite(t) || !float.IsFinite(v) || t < 0)
                throw new RideFileException($"the ride recording is damaged (event {i})");
            r.Events.Add(new RideEvent((RideEventKind)kind, t, v, c));
        }
        // copied only once every frame and event has passed
        if (keepFrames) r.SetFrames(packed.ToArray(), (int)frames);
        return r;
    }
}
