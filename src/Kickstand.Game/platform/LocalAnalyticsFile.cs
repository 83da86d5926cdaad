using System.Globalization;
using System.Text;
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// Where the desktop's analytics back ends deliver: one JSON line per event in
/// <c>&lt;data-dir&gt;/analytics/events.jsonl</c> with the wall-clock time, the game's unscaled time,
/// the back end, the name and the parameters. A file grown past <see cref="RotateBytes"/> is moved to
/// events.1.jsonl at the first event of a launch. A write that fails throws, so the caller knows the
/// event did not arrive.
/// </summary>
public sealed class LocalAnalyticsFile
{
    public const string Folder = "analytics";
    public const string FileName = "events.jsonl";
    public const long RotateBytes = 10L * 1024 * 1024;
    static readonly UTF8Encoding NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly string? dataDir;
    string? checkedPath;

    /// <summary>The file of <paramref name="dataDir"/>, or of the running world's data directory.</summary>
    public LocalAnalyticsFile(string? dataDir = null)
    {
        this.dataDir = dataDir;
    }

    public string FilePath => Path.Combine(dataDir ?? App.DataDir, Folder, FileName);

    public void Append(string backend, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (checkedPath != path)
        {
            checkedPath = path;
            if (File.Exists(path) && new FileInfo(path).Length > RotateBytes)
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, "events.1.jsonl"), overwrite: true);
        }
        File.AppendAllText(path, Line(backend, name, parameters) + "\n", NoBom);
    }

    static string Line(string backend, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            if (World.Current is { } world)
                w.WriteNumber("t", Math.Round(world.Time.UnscaledNowPrecise, 4));
            w.WriteString("backend", backend);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                if (value is double d && double.IsFinite(d))
                    w.WriteNumber(key, d);
                else
                    w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
