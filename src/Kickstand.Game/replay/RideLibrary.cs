using System.Globalization;

/// <summary>
/// The recordings in &lt;data-dir&gt;/rides/: each ride as &lt;date-time&gt;.ride, the last
/// <see cref="Kept"/> of them kept, and the best ride (longest single stunt) of each map and bike
/// as best-&lt;map&gt;-&lt;bike&gt;.ride, kept for good. Every file is written whole to a temporary
/// file and renamed into place, so a crash mid-write leaves the files that were there.
/// </summary>
public static class RideLibrary
{
    public const string Folder = "rides";
    public const int Kept = 20;
    const string BestPrefix = "best-";

    /// <summary>Called with the bytes written so far while a file is written; tests throw from it to stand for a kill.</summary>
    internal static Action<long>? WriteProbe;

    public static string Dir(string dataDir) => Path.Combine(dataDir, Folder);

    public static string BestPath(string dataDir, Scenes map, int bike) =>
        Path.Combine(Dir(dataDir), $"{BestPrefix}{map.ToString().ToLowerInvariant()}-{bike}{RideFile.Extension}");

    public static bool IsBest(string path) => Path.GetFileName(path).StartsWith(BestPrefix, StringComparison.Ordinal);

    /// <summary>Writes the ride, makes it its map's best if it beats the stored one, and prunes old rides. Returns the ride's path.</summary>
    public static string Save(RideRecording ride, string dataDir)
    {
        var dir = Dir(dataDir);
        Directory.CreateDirectory(dir);
        var stamp = ride.RecordedAt.ToUniversalTime().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stamp + RideFile.Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stamp}-{n}{RideFile.Extension}");
        WriteWhole(path, ride, overwrite: false);

        if (ride.BestStunt > 0f)
        {
            var best = BestPath(dataDir, ride.Map, ride.Bike);
            var old = File.Exists(best) ? RideFile.TryLoadSummary(best) : null;
            if (old == null || ride.BestStunt > old.Value.BestStunt) WriteWhole(best, ride, overwrite: true);
        }
        Prune(dir);
        return path;
    }

    static void WriteWhole(string path, RideRecording ride, bool overwrite)
    {
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RideFile.Write(ride, f, WriteProbe);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The ride files newest first, best ones left out.</summary>
    public static List<string> Rides(string dataDir)
    {
        var dir = Dir(dataDir);
        if (!Directory.Exists(dir)) return new();
        var list = Directory.GetFiles(dir, "*" + RideFile.Extension).Where(p => !IsBest(p)).ToList();
        // date-time names sort by time; a second ride of the same second ("-2") after the first
        list.Sort((a, b) => string.CompareOrdinal(Path.GetFileNameWithoutExtension(b), Path.GetFileNameWithoutExtension(a)));
        return list;
    }

    /// <summary>The kept best rides.</summary>
    public static List<string> Bests(string dataDir)
    {
        var dir = Dir(dataDir);
        if (!Directory.Exists(dir)) return new();
        var list = Directory.GetFiles(dir, BestPrefix + "*" + RideFile.Extension).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    static void Prune(string dir)
    {
        var rides = Rides(Path.GetDirectoryName(dir)!);
        for (int i = Kept; i < rides.Count; i++)
        {
            try { File.Delete(rides[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Kickstand.Engine.Log.Warning($"Cannot remove old ride {Path.GetFileName(rides[i])}: {e.Message}"); }
        }
    }
}
