/// <summary>
/// A recorded ride in memory: what was ridden where, its poses packed at 30 a second and its events.
/// The recorder fills it without allocating once its buffer is big enough for the ride.
/// </summary>
public sealed class RideRecording
{
    public const float Rate = 30f;

    public string GameVersion = RideFile.CurrentGameVersion;
    public Scenes Map;
    /// <summary>Bike number, 1-7.</summary>
    public int Bike = 1;
    public PlayerPosition Start;
    public DateTime RecordedAt = DateTime.UtcNow;
    /// <summary>The longest single stunt of the ride, in seconds.</summary>
    public float BestStunt;
    /// <summary>Coins paid by the ride's stunts.</summary>
    public int Coins;

    byte[] frames;
    public int FrameCount { get; private set; }
    public List<RideEvent> Events { get; }

    public RideRecording(int frameCapacity = 0, int eventCapacity = 0)
    {
        frames = new byte[Math.Max(0, frameCapacity) * RidePose.Size];
        Events = new List<RideEvent>(eventCapacity);
    }

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Duration => FrameCount == 0 ? 0f : FrameTime(FrameCount - 1);

    public ReadOnlySpan<byte> FrameBytes => frames.AsSpan(0, FrameCount * RidePose.Size);

    public void Append(RidePose pose)
    {
        int need = (FrameCount + 1) * RidePose.Size;
        if (need > frames.Length) Array.Resize(ref frames, Math.Max(need, frames.Length * 2));
        pose.Write(frames.AsSpan(FrameCount * RidePose.Size, RidePose.Size));
        FrameCount++;
    }

    /// <summary>Empties the recording for another ride, keeping its buffers: no frame, event or total of the last ride is left.</summary>
    public void Clear()
    {
        FrameCount = 0;
        Events.Clear();
        BestStunt = 0f;
        Coins = 0;
        GameVersion = RideFile.CurrentGameVersion;
    }

    /// <summary>Bytes of pose room, used or not.</summary>
    public int Capacity => frames.Length;

    /// <summary>Replaces the frames with packed ones already checked by the reader.</summary>
    internal void SetFrames(byte[] packed, int count)
    {
        frames = packed;
        FrameCount = count;
    }

    public float FrameTime(int i) => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(frames.AsSpan(i * RidePose.Size));

    public void ReadFrame(int i, RidePose into) => into.Read(frames.AsSpan(i * RidePose.Size, RidePose.Size));

    /// <summary>The last frame at or before <paramref name="time"/> (0 before the first).</summary>
    public int FrameAt(float time)
    {
        int lo = 0, hi = FrameCount - 1;
        if (hi < 0) return -1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (FrameTime(mid) <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
