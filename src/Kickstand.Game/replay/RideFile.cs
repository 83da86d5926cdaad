using System.Buffers.Binary;
using System.Text;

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
        var version = Encoding.UTF8.GetBytes(r.GameVersion);
        if (version.Length > MaxVersionText) version = version[..MaxVersionText];
        int header = HeaderSize(version.Length);
        long total = header + (long)r.FrameCount * RidePose.Size + (long)r.Events.Count * RideEvent.Size + 4;
        var d = new byte[total];
        int o = 0;
        Magic.CopyTo(d); o += 6;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(o), FormatVersion); o += 2;
        d[o++] = (byte)version.Length;
        version.CopyTo(d, o); o += version.Length;
        d[o++] = (byte)r.Map;
        d[o++] = (byte)r.Bike;
        d[o++] = (byte)r.Start;
        BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(o), new DateTimeOffset(DateTime.SpecifyKind(r.RecordedAt, DateTimeKind.Utc)).ToUnixTimeMilliseconds()); o += 8;
        BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(o), r.BestStunt); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(o), r.Coins); o += 4;
        d[o++] = (byte)RidePose.PartCount;
        d[o++] = (byte)RidePose.BoneCount;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(o), (ushort)RidePose.Size); o += 2;
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(o), (uint)r.FrameCount); o += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(o), (uint)r.Events.Count); o += 4;
        r.FrameBytes.CopyTo(d.AsSpan(o)); o += r.FrameBytes.Length;
        foreach (var e in r.Events)
        {
            d[o++] = (byte)e.Kind;
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(o), e.Time); o += 4;
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(o), e.Value); o += 4;
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(o), e.Coins); o += 4;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(o), Crc32.Compute(d.AsSpan(0, o)));
        return d;
    }

    /// <summary>Reads a recording from a file; throws <see cref="RideFileException"/> with the reason when it cannot.</summary>
    public static RideRecording Load(string path)
    {
        byte[] bytes;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxFileSize) throw new RideFileException($"{Path.GetFileName(path)} is too big to be a ride recording");
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RideFileException($"cannot read {Path.GetFileName(path)}: {e.Message}");
        }
        return Decode(bytes);
    }

    /// <summary>A recording, or null when the file is not a good one.</summary>
    public static RideRecording? TryLoad(string path)
    {
        try { return Load(path); }
        catch (RideFileException) { return null; }
    }

    public static RideRecording Decode(ReadOnlySpan<byte> d)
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

        var packed = d.Slice(o, (int)frames * frameSize).ToArray();
        o += packed.Length;
        r.SetFrames(packed, (int)frames);
        var pose = new RidePose();
        float last = float.NegativeInfinity;
        for (int i = 0; i < frames; i++)
        {
            if (!pose.Read(packed.AsSpan(i * frameSize, frameSize)) || pose.Time < last || pose.Time < 0)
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
        return r;
    }
}
