using System.Text;
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// The web addresses of the game's services, kept in <c>&lt;data-dir&gt;/services.json</c> as one JSON
/// object of name to address. The file is made with every known name and an empty address on first
/// start, and a known name missing from an older file is added the same way; other names are kept as
/// they are. A damaged file is moved aside (<c>services.json.corrupt-&lt;time&gt;</c>) and a fresh one made.
/// An empty address means the service is not asked: the game uses its local answer. Only absolute
/// http and https addresses are used; anything else is logged and treated as empty.
/// </summary>
public sealed class ServiceAddresses
{
    public const string FileName = "services.json";
    /// <summary>The remote-configuration fetch: a GET answering a JSON object of key to string value.</summary>
    public const string RemoteConfigUrl = "remoteConfigUrl";
    /// <summary>The IP-to-country service.</summary>
    public const string CountryUrl = "countryUrl";

    /// <summary>Every name the game knows; a service that adds an address adds its name here.</summary>
    public static readonly IReadOnlyList<string> KnownNames = [RemoteConfigUrl, CountryUrl];

    // An address file is a few lines; anything far larger is not ours.
    const long MaxFileBytes = 64 * 1024;

    readonly Dictionary<string, string> entries;

    ServiceAddresses(Dictionary<string, string> entries, string path)
    {
        this.entries = entries;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The raw text stored under a name, or empty.</summary>
    public string this[string name] => entries.TryGetValue(name, out var v) ? v : "";

    /// <summary>The usable address stored under a name, or null when it is empty or not an http(s) address.</summary>
    public Uri? Address(string name)
    {
        string text = this[name].Trim();
        if (text.Length == 0)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        Log.Warning($"{FileName}: '{name}' is not an http or https address ('{text}'); the service is not asked");
        return null;
    }

    /// <summary>Reads the file of a data directory, making or completing it as needed. Never throws.</summary>
    public static ServiceAddresses Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        bool rewrite = !File.Exists(path);
        if (!rewrite)
        {
            if (!TryRead(path, entries))
            {
                MoveAside(path);
                entries.Clear();
                rewrite = true;
            }
        }
        foreach (var name in KnownNames)
        {
            if (entries.TryAdd(name, ""))
                rewrite = true;
        }
        if (rewrite)
            Save(path, entries);
        return new ServiceAddresses(entries, path);
    }

    static bool TryRead(string path, Dictionary<string, string> entries)
    {
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                Log.Warning($"Service addresses at {path} are larger than {MaxFileBytes} bytes; kept aside, every service uses its local answer");
                return false;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    entries[p.Name] = p.Value.GetString()!;
                else
                    Log.Warning($"{FileName}: '{p.Name}' is not a text address ({p.Value.ValueKind}); ignored");
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Service addresses at {path} are damaged ({e.Message}); kept aside, every service uses its local answer");
            return false;
        }
    }

    static void MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"Damaged service addresses kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move damaged service addresses aside: {e.Message}");
        }
    }

    static void Save(string path, Dictionary<string, string> entries)
    {
        // Written beside and renamed, so a crash mid-write never leaves half a file behind.
        string tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var ms = new MemoryStream())
            {
                using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in entries)
                        w.WriteString(k, v);
                    w.WriteEndObject();
                }
                File.WriteAllText(tmp, Encoding.UTF8.GetString(ms.ToArray()) + "\n");
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* the old file is still intact */ }
            Log.Warning($"Service addresses could not be written to {path}: {e.Message}");
        }
    }
}
