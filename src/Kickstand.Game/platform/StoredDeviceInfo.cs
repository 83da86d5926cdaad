using Kickstand.Engine;

/// <summary>
/// The desktop's device identity: a random identifier made on first use and kept in a small
/// file of the data directory, so it stays the same across launches.
/// </summary>
public sealed class StoredDeviceInfo : IDeviceInfo
{
    public const string FileName = "device-id";

    // A GUID in "N" form is 32 characters; anything much larger is not ours.
    const int MaxFileLength = 64;

    readonly string path;
    string? identifier;

    public StoredDeviceInfo(string dataDirectory)
    {
        path = Path.Combine(dataDirectory, FileName);
    }

    public string UniqueIdentifier => identifier ??= LoadOrCreate();

    string LoadOrCreate()
    {
        if (File.Exists(path))
        {
            string? stored = TryRead();
            if (stored != null)
                return stored;
            Log.Warning("Device id file '" + path + "' is damaged; a new device id is created.");
        }

        string id = Guid.NewGuid().ToString("N");
        TryWrite(id);
        return id;
    }

    string? TryRead()
    {
        try
        {
            if (new FileInfo(path).Length > MaxFileLength)
                return null;
            string text = File.ReadAllText(path).Trim();
            return Guid.TryParseExact(text, "N", out var guid) ? guid.ToString("N") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device id file '" + path + "' could not be read: " + e.Message);
            return null;
        }
    }

    void TryWrite(string id)
    {
        // Written beside and renamed, so a crash mid-write never leaves half an id behind.
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device id could not be saved to '" + path + "' (" + e.Message + "); it lasts for this run only.");
        }
    }
}
