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
    public static RideRecording Load(string path) => Read(path, keepFrames: true);

    /// <summary>The list's facts of a recording, checked as a whole like <see cref="Load"/> but without keeping its frames.</summary>
    public static RideSummary LoadSummary(string path)
    {
        var r = Read(path, keepFrames: false);
        return new RideSummary(r.Map, r.Bike, r.RecordedAt, r.BestStunt, r.Coins);
    }

    /// <summary>A summary, or null when the file is not a good one.</summary>
    public static RideSummary? TryLoadSummary(string path)
    {
        try { return LoadSummary(path); }
        catch (RideFileException) { return null; }
    }

    /// <summary>A recording, or null when the file is not a good one.</summary>
    public static RideRecording? TryLoad(string path)
    {
        try { return Load(path); }
        catch (RideFileException) { return null; }
    }

    // A file is read through one small block, checked as it goes: the rides list and the best-ride
    // check read files of megabytes every ride, and the only large array a read makes is the frames
    // a loaded recording keeps.
    static RideRecording Read(string path, bool keepFrames)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (f.Length > MaxFileSize) throw new RideFileException($"{Path.GetFileName(path)} is too big to be a ride recording");
            int length = (int)f.Length;
            Span<byte> head = stackalloc byte[HeaderSize(MaxVersionText)];
            head = head[..Math.Min(head.Length, length)];
            f.ReadExactly(head);
            var r = Header(head, length, out int o, out uint frames, out uint events);
            uint crc = Crc32.Compute(head[..o]);
            f.Position = o;

            float last = float.NegativeInfinity;
            int frameBytes = (int)frames * RidePose.Size;
            byte[]? packed = null;
            if (keepFrames)
            {
                packed = new byte[frameBytes];
                f.ReadExactly(packed);
                crc = Crc32.Append(crc, packed);
                CheckFrames(packed, 0, ref last);
            }
            var block = new byte[(Block / RidePose.Size) * RidePose.Size];
            for (int done = keepFrames ? frameBytes : 0; done < frameBytes;)
            {
                int n = Math.Min(block.Length, frameBytes - done);
                f.ReadExactly(block, 0, n);
                crc = Crc32.Append(crc, block.AsSpan(0, n));
                CheckFrames(block.AsSpan(0, n), done / RidePose.Size, ref last);
                done += n;
            }
            r.Events.Capacity = (int)events;
            int eventBytes = (int)events * RideEvent.Size;
            int eventBlock = (block.Length / RideEvent.Size) * RideEvent.Size;
            for (int done = 0; done < eventBytes;)
            {
                int n = Math.Min(eventBlock, eventBytes - done);
                f.ReadExactly(block, 0, n);
                crc = Crc32.Append(crc, block.AsSpan(0, n));
                AddEvents(block.AsSpan(0, n), done / RideEvent.Size, r);
                done += n;
            }
            Span<byte> stored = stackalloc byte[4];
            f.ReadExactly(stored);
            if (BinaryPrimitives.ReadUInt32LittleEndian(stored) != crc) throw Damaged();
            if (packed != null) r.SetFrames(packed, (int)frames);
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RideFileException($"cannot read {Path.GetFileName(path)}: {e.Message}");
        }
    }

    public static RideRecording Decode(ReadOnlySpan<byte> d)
    {
        var r = Header(d, d.Length, out int o, out uint frames, out uint events);
        if (Crc32.Compute(d[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(d[^4..])) throw Damaged();
        var packed = d.Slice(o, (int)frames * RidePose.Size);
        float last = float.NegativeInfinity;
        CheckFrames(packed, 0, ref last);
        r.Events.Capacity = (int)events;
        AddEvents(d.Slice(o + packed.Length, (int)events * RideEvent.Size), 0, r);
        // copied only once every frame and event has passed
        r.SetFrames(packed.ToArray(), (int)frames);
        return r;
    }

    static RideFileException Damaged() => new("the ride recording is damaged (its checksum does not match)");

    /// <summary>
    /// The recording a header describes, with no frames or events yet. <paramref name="d"/> starts at the
    /// file's start and holds at least the whole header where the file is that long; every count is
    /// checked against <paramref name="length"/>, the whole file's, before anything is made from it.
    /// </summary>
    static RideRecording Header(ReadOnlySpan<byte> d, long length, out int o, out uint frames, out uint events)
    {
        if (length < 8 || d.Length < 8 || !d[..6].SequenceEqual(Magic)) throw new RideFileException("not a ride recording");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(d[6..]);
        if (version != FormatVersion)
            throw new RideFileException($"a ride recording of another version ({version}; this game plays version {FormatVersion})");
        if (length < HeaderSize(0) + 4) throw new RideFileException("the ride recording is cut short");

        o = 8;
        int vlen = d[o++];
        if (vlen > MaxVersionText || HeaderSize(vlen) + 4 > length) throw new RideFileException("the ride recording's header is damaged");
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
        frames = BinaryPrimitives.ReadUInt32LittleEndian(d[o..]); o += 4;
        events = BinaryPrimitives.ReadUInt32LittleEndian(d[o..]); o += 4;
        long expected = (long)o + (long)frames * frameSize + (long)events * RideEvent.Size + 4;
        if (expected != length) throw new RideFileException("the ride recording is damaged (its counts do not fit its length)");
        return r;
    }

    /// <summary>Checks whole frames, the first of them frame number <paramref name="first"/>: each readable, none before the one before it.</summary>
    static void CheckFrames(ReadOnlySpan<byte> packed, int first, ref float last)
    {
        var pose = Checking ??= new RidePose();
        for (int i = 0; i * RidePose.Size < packed.Length; i++)
        {
            if (!pose.Read(packed.Slice(i * RidePose.Size, RidePose.Size)) || pose.Time < last || pose.Time < 0)
                throw new RideFileException($"the ride recording is damaged (frame {first + i})");
            last = pose.Time;
        }
    }

    [ThreadStatic] static RidePose? Checking;

    static void AddEvents(ReadOnlySpan<byte> d, int first, RideRecording r)
    {
        for (int i = 0, o = 0; o < d.Length; i++)
        {
            byte kind = d[o++];
            float t = BinaryPrimitives.ReadSingleLittleEndian(d[o..]); o += 4;
            float v = BinaryPrimitives.ReadSingleLittleEndian(d[o..]); o += 4;
            int c = BinaryPrimitives.ReadInt32LittleEndian(d[o..]); o += 4;
            if (!RideEvent.IsKnown(kind) || !float.IsFinite(t) || !float.IsFinite(v) || t < 0)
                throw new RideFileException($"the ride recording is damaged (event {first + i})");
            r.Events.Add(new RideEvent((RideEventKind)kind, t, v, c));
        }
    }
}
