namespace Kickstand;

/// <summary>
/// One game per data directory: a lock file held open, exclusively, for the whole run. The operating
/// system drops the lock when the process ends however it ends, so a killed game never blocks the next.
/// </summary>
public static class DataDirLock
{
    public const string FileName = "kickstand.lock";

    /// <summary>The held lock, or null with why: <paramref name="held"/> is true when another game holds it.</summary>
    public static FileStream? Acquire(string dataDir, out string? problem, out bool held)
    {
        var path = Path.Combine(dataDir, FileName);
        held = false;
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = null;
            return stream;
        }
        catch (IOException)
        {
            held = true;
            problem = $"another Kickstand is running on the data directory {dataDir}; close it or use another --data-dir";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot lock the data directory {dataDir}: {e.Message}";
            return null;
        }
    }
}
