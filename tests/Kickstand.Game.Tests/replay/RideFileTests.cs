/*
 * Tests the .ride format and the folder the recordings are kept in. Sample builds a predictable
 * recording; the format tests encode it, damage the bytes and pass them to Refused, which puts
 * them through the in-memory reader, the file reader and the summary reader. The folder tests save
 * samples with chosen times and stunts and look at which files remain, using
 * RideLibrary.WriteProbe to break off a write. That probe is shared static state, so it has to be
 * cleared after use.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kickstand.Game.Tests;

/// <summary>The .ride reader refuses what is not a good recording, and the rides folder survives a write that dies.</summary>
[Collection("Engine")]
public class RideFileTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "ks-rides-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A probe left behind by a failed assertion would go on throwing in the saves of later
        // tests.
        RideLibrary.WriteProbe = null;
        try { Directory.Delete(dataDir, true); } catch { }
    }

    /// <summary>
    /// Builds a ride whose values follow from the frame index, so two calls with the same arguments
    /// describe the same ride. It adds exactly three events whatever the frame count, a number the
    /// offset arithmetic in the damage test relies on. With a bestStunt of 0.5 the stunt runs from
    /// 0.5 s to 1 s.
    /// </summary>
    static RideRecording Sample(int frames, float bestStunt = 0f, Scenes map = Scenes.Park, int bike = 2, DateTime? at = null)
    {
        var r = new RideRecording { Map = map, Bike = bike, Start = PlayerPosition.ParkStart, BestStunt = bestStunt, Coins = 3, RecordedAt = at ?? new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc) };
        var p = new RidePose();
        for (int i = 0; i < frames; i++)
        {
            p.Time = i / RideRecording.Rate;
            // Hides the rider in frames 0, 7, 14 and so on, so both values of the flag are stored.
            p.RiderShown = i % 7 != 0;
            p.RootPosition = new Vector3(i, 1.5f, -i * 0.5f);
            p.RootRotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.2f, 0f);
            for (int k = 0; k < RidePose.PartCount; k++) { p.PartPositions[k] = new Vector3(0, k * 0.1f, 0.5f); p.PartRotations[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.1f); }
            p.HipsPosition = new Vector3(0, 1.1f, 0);
            for (int k = 0; k < RidePose.BoneCount; k++) p.BoneRotations[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * 0.05f);
            r.Append(p);
        }
        r.Events.Add(new RideEvent(RideEventKind.StuntStart, 0.5f));
        r.Events.Add(new RideEvent(RideEventKind.StuntEnd, 0.5f + bestStunt, bestStunt, 3));
        r.Events.Add(new RideEvent(RideEventKind.Crash, 1f));
        return r;
    }

    [Fact]
    public void A_recording_round_trips_through_its_bytes()
    {
        var r = Sample(45, 1.25f);
        var back = RideFile.Decode(RideFile.Encode(r));
        Assert.Equal(r.FrameBytes.ToArray(), back.FrameBytes.ToArray());
        Assert.Equal(r.Events, back.Events);
        Assert.Equal((r.Map, r.Bike, r.Start, r.BestStunt, r.Coins, r.RecordedAt, r.GameVersion), (back.Map, back.Bike, back.Start, back.BestStunt, back.Coins, back.RecordedAt, back.GameVersion));
        // a minute of riding fits in a megabyte
        var minute = Sample(60 * 30, 2.5f);
        var bytes = RideFile.Encode(minute);
        // At 1800 frames this leaves about 555 bytes for each frame, with the header and events
        // included.
        Assert.True(bytes.Length <= 1_000_000);

        // saved and read back in blocks, the file holds the same bytes and the same ride
        var saved = RideLibrary.Save(minute, dataDir);
        Assert.Equal(bytes, File.ReadAllBytes(saved));
        // Encoding the loaded ride again compares everything the format stores in one step.
        Assert.Equal(bytes, RideFile.Encode(RideFile.Load(saved)));
        Assert.Equal(new RideSummary(minute.Map, minute.Bike, minute.RecordedAt, 2.5f, minute.Coins), RideFile.LoadSummary(saved));
    }

    /// <summary>
    /// Expects a RideFileException with a message from Decode and from Load, and null from
    /// TryLoadSummary. Any other exception fails too, so a reader that runs past the end of its
    /// data does not count as refusing it.
    /// </summary>
    void Refused(byte[] data, string what)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() => RideFile.Decode(data));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e is RideFileException, $"{what}: {e?.GetType().Name ?? "accepted"}");
        Assert.False(string.IsNullOrWhiteSpace(e!.Message));
        // what the reader takes is bounded by the file, not by what its header claims
        Assert.True(used <= 2L * data.Length + 16 * 1024, $"{what}: {used} bytes allocated for a {data.Length}-byte file");

        // the file reader checks as it reads, block by block: it refuses the same files
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "refused.ride");
        File.WriteAllBytes(path, data);
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Record.Exception(() => RideFile.Load(path)) is RideFileException, $"{what}: loaded from a file");
        // The file reader gets a larger fixed allowance than the in-memory one, 96 KB against 16
        // KB, on top of twice the file size. For an empty file those allowances are the whole
        // budget.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before <= 2L * data.Length + 96 * 1024, $"{what}: the file reader allocated beyond the file");
        // The summary reader is held to the same damage, including flips deep in the frames, so it
        // cannot stop at the header.
        Assert.Null(RideFile.TryLoadSummary(path));
    }

    /// <summary>
    /// Recomputes the checksum in the last four bytes over all that comes before them. It changes
    /// the array it is given and returns that same array. Without it an altered file would be
    /// refused for its checksum, and the check meant to be tested would not be needed.
    /// </summary>
    static byte[] Resealed(byte[] d)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(d.Length - 4), Crc32.Compute(d.AsSpan(0, d.Length - 4)));
        return d;
    }

    [Fact]
    public void Truncated_flipped_and_lying_files_are_refused_without_allocating_beyond_their_size()
    {
        var good = RideFile.Encode(Sample(40, 0.5f));
        RideFile.Decode(good);
        // Tries each length from 0 to 79, where a cut falls in or near the header, then goes on in
        // steps of 97 bytes. The full length is never reached.
        for (int n = 0; n < good.Length; n += n < 80 ? 1 : 97) Refused(good[..n], $"cut to {n} bytes");
        // The fixed seed repeats the same flips on each run, so a failure can be reproduced.
        var rng = new Random(11);
        for (int k = 0; k < 400; k++)
        {
            var d = (byte[])good.Clone();
            // The first 120 flips go through bytes 0 to 119 in order; the other 280 land anywhere,
            // the checksum included. A CRC-32 catches any single flipped bit, so none may be
            // accepted.
            int at = k < 120 ? k : rng.Next(d.Length);
            d[at] ^= (byte)(1 << rng.Next(8));
            Refused(d, $"bit flipped at {at}");
        }
        // huge counts, even with a checksum that fits them
        int counts = good.Length - 4 - 40 * RidePose.Size - 3 * RideEvent.Size - 8;
        // uint.MaxValue becomes -1 when taken as an int, while 1u << 30 stays positive but
        // overflows an int once multiplied by a record size of 2 or more. Both counts are tried
        // with such values.
        foreach (var (offset, value) in new[] { (counts, uint.MaxValue), (counts + 4, uint.MaxValue), (counts, 0x0100_0000u), (counts + 4, 1u << 30) })
        {
            var d = (byte[])good.Clone();
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(offset), value);
            Refused(Resealed(d), $"count {value} at {offset}");
        }
        var other = (byte[])good.Clone();
        // The version is a 16-bit number at offset 6, right behind the six letters that open the
        // file.
        BinaryPrimitives.WriteUInt16LittleEndian(other.AsSpan(6), RideFile.FormatVersion + 1);
        Assert.Contains("another version", Assert.Throws<RideFileException>(() => RideFile.Decode(Resealed(other))).Message);
        Assert.Contains("not a ride recording", Assert.Throws<RideFileException>(() => RideFile.Decode("{\"tutorial\": 1}"u8.ToArray())).Message);
        var nanFrame = (byte[])good.Clone();
        // Writes five bytes into the first frame, which starts behind the two counts. Once
        // resealed, the file has a correct checksum and honest counts, so only a check of the
        // values can refuse it.
        BinaryPrimitives.WriteSingleLittleEndian(nanFrame.AsSpan(counts + 8 + 5), float.NaN);
        Refused(Resealed(nanFrame), "a NaN in a frame");
    }

    [Fact]
    public void The_last_rides_are_kept_with_each_maps_best_for_good()
    {
        var t0 = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        RideLibrary.Save(Sample(10, 4f, at: t0), dataDir);
        RideLibrary.Save(Sample(10, 2f, map: Scenes.Beach, at: t0.AddSeconds(1)), dataDir);
        // Stunts rise from 1.0 to 3.4, so none beats the 4 of the first Park ride. The last is
        // recorded at 12:25, which makes it the newest.
        for (int i = 0; i < 25; i++) RideLibrary.Save(Sample(10, 1f + i * 0.1f, at: t0.AddMinutes(1 + i)), dataDir);

        var rides = RideLibrary.Rides(dataDir);
        Assert.Equal(RideLibrary.Kept, rides.Count);
        Assert.Equal("2026-05-01_12-25-00.ride", Path.GetFileName(rides[0]));
        // The best is read from its own path, so it does not depend on its ride still being among
        // those kept.
        Assert.Equal(4f, RideFile.Load(RideLibrary.BestPath(dataDir, Scenes.Park, 2)).BestStunt);
        Assert.Equal(2f, RideFile.Load(RideLibrary.BestPath(dataDir, Scenes.Beach, 2)).BestStunt);
        // a better one replaces it; a second ride in the same second gets its own file
        RideLibrary.Save(Sample(10, 9f, at: t0.AddMinutes(25)), dataDir);
        Assert.Equal(9f, RideFile.Load(RideLibrary.BestPath(dataDir, Scenes.Park, 2)).BestStunt);
        // The later ride has to come first. Sorting whole file names in descending ordinal order
        // would get this wrong, because '-' comes before '.'.
        Assert.Equal("2026-05-01_12-25-00-2.ride", Path.GetFileName(RideLibrary.Rides(dataDir)[0]));
    }

    [Fact]
    public void A_write_that_dies_midway_leaves_the_files_that_were_there()
    {
        var t0 = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        RideLibrary.Save(Sample(30, 3f, at: t0), dataDir);
        var dir = RideLibrary.Dir(dataDir);
        // Keeps the names and contents of the files in the folder, to compare after the failed
        // save.
        var before = Directory.GetFiles(dir).ToDictionary(p => p, File.ReadAllBytes);

        // a long ride with a better stunt, killed after its first block: both its files die
        RideLibrary.WriteProbe = written => throw new IOException($"killed after {written} bytes");
        Assert.Throws<IOException>(() => RideLibrary.Save(Sample(600, 8f, at: t0.AddMinutes(1)), dataDir));
        RideLibrary.WriteProbe = null;
        // The same names as before means that the failed save left neither a partial ride nor a
        // temporary file.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(dir).Order());
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));

        // killed while the best is written: the new ride is there, the old best is whole
        int writes = 0;
        // Lets four calls through and fails from the fifth on, by which time the ride's own file
        // is complete and the best is being written. Another sample length or block size can move
        // the failure into the other file, so the 4 has to be checked again then.
        RideLibrary.WriteProbe = _ => { if (++writes > 4) throw new IOException("killed"); };
        Assert.Throws<IOException>(() => RideLibrary.Save(Sample(600, 8f, at: t0.AddMinutes(2)), dataDir));
        RideLibrary.WriteProbe = null;
        Assert.Equal(3f, RideFile.Load(RideLibrary.BestPath(dataDir, Scenes.Park, 2)).BestStunt);
        // These are the rides of 12:00 and 12:02; the one of 12:01 died before it was complete.
        Assert.Equal(2, RideLibrary.Rides(dataDir).Count);
        Assert.All(RideLibrary.Rides(dataDir), p => RideFile.Load(p));
        // a temporary file a killed game left behind is never taken for a ride
        File.WriteAllBytes(Path.Combine(dir, "2026-05-01_13-00-00.ride.999999.tmp"), [1, 2, 3]);
        Assert.Equal(2, RideLibrary.Rides(dataDir).Count);
    }
}
