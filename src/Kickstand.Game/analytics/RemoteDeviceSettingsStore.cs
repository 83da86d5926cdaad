using Kickstand.Engine;

/// <summary>
/// Keeps a fetched "Device_Settings" document for the next launch (<c>&lt;data-dir&gt;/remote-device-settings.json</c>):
/// tiers are applied once, before the fetch of the same launch has answered. Only a document that
/// reads whole is kept; a damaged file is ignored with a warning and the built-in settings apply.
/// </summary>
public static class RemoteDeviceSettingsStore
{
    public const string FileName = "remote-device-settings.json";
    const long MaxBytes = 1024 * 1024;

    static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Stores a fetched document if it reads whole; otherwise keeps the one stored before.</summary>
    public static bool Store(string json, string? dataDir = null)
    {
        if (!DeviceSettingsJson.TryParse(json, out _, out string why))
        {
            Log.Error("Fetched device settings not kept (" + why + "); the settings stored before stay");
            return false;
        }
        string path = PathIn(dataDir ?? App.DataDir);
        string tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
            Log.Info("Fetched device settings kept in " + path + "; they apply from the next launch");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* the old file is still intact */ }
            Log.Warning("Fetched device settings could not be saved to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The stored document, or null when there is none that reads whole.</summary>
    public static string? Load(string? dataDir = null)
    {
        string path = PathIn(dataDir ?? App.DataDir);
        if (!File.Exists(path))
            return null;
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
                throw new IOException("the file is larger than " + MaxBytes + " bytes");
            string json = File.ReadAllText(path);
            if (DeviceSettingsJson.TryParse(json, out _, out string why))
                return json;
            Log.Warning("Stored device settings at " + path + " cannot be used (" + why + "); the built-in settings apply");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored device settings at " + path + " could not be read (" + e.Message + "); the built-in settings apply");
        }
        return null;
    }
}
