using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kickstand.Engine;

/// <summary>
/// String keys to int, float or string values, kept as one JSON object on disk. Ints are written as
/// integer literals and floats always with a decimal point or exponent, so the type survives a reload.
/// Saves are atomic; a damaged file is moved aside and the store starts empty. No call throws.
/// Nothing is held that could not be written back: a number JSON cannot carry (infinite, not a number)
/// is dropped on load and refused on set, so one bad value never blocks every later save.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly string? path;
    bool saveFailing;

    /// <summary>Raised once when saving starts to fail (the message says why), not again until a save succeeds.</summary>
    public event Action<string>? SaveFailed;
    /// <summary>True while the last save failed; the next change retries.</summary>
    public bool SaveFailing => saveFailing;

    /// <summary>An in-memory store, or one backed by <paramref name="path"/>.</summary>
    public PreferenceStore(string? path = null)
    {
        this.path = path;
        if (path != null) Load();
    }

    public string? FilePath => path;
    public IReadOnlyDictionary<string, object> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    /// <summary>A float, or a whole number stored without a decimal point (a hand-edited "music": 0).</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        // A number changed often (the wallet, a coin every half second of a stunt) is written into the
        // box it already has instead of a new one.
        if (values.TryGetValue(key, out var old) && old is int)
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<int>(old) = value;
            if (Trace.Enabled) TraceSet(key, old);
            return;
        }
        Set(key, value);
    }
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' refused {value}: only finite numbers are stored; it keeps its value");
            return;
        }
        // A best time written at the end of each stunt goes into the box it already has.
        if (values.TryGetValue(key, out var old) && old is float)
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<float>(old) = value;
            if (Trace.Enabled) TraceSet(key, old);
            return;
        }
        Set(key, value);
    }
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    void Set(string key, object value)
    {
        values[key] = value;
        if (Trace.Enabled) TraceSet(key, value);
    }

    // Apart from Set: the lambda's captures would cost every change an allocation, tracing or not.
    static void TraceSet(string key, object value)
    {
        Trace.Write("pref", w =>
        {
            w.WriteString("key", key);
            switch (value)
            {
                case int i: w.WriteNumber("value", i); break;
                case float f: w.WriteNumber("value", f); break;
                default: w.WriteString("value", (string)value); break;
            }
        });
    }

    /// <summary>Writes the whole store: temporary file, flush to disk, rename over the old one.</summary>
    public bool Save()
    {
        if (path == null) return true;
        // The process id keeps two games on one data directory off each other's temporary file.
        var tmp = tmpPath ??= $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            var dir = saveDir ??= Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
            if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            WriteJson();
            using (var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, saveBuffer.WrittenSpan, 0);
                RandomAccess.FlushToDisk(file);
            }
            File.Move(tmp, path, overwrite: true);
            if (saveFailing)
            {
                saveFailing = false;
                Log.Warning($"Preferences saved to {path} again");
            }
            return true;
        }
        catch (Exception e)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* the old file is still intact */ }
            // Reported once: every stored change retries, and a line per coin helps nobody.
            if (!saveFailing)
            {
                saveFailing = true;
                var why = $"Saving preferences to {path} failed: {e.Message}; progress is kept in memory and saved at the next change";
                Log.Error(why);
                try { SaveFailed?.Invoke(why); } catch (Exception handler) { Log.Error($"Save-failure handler failed: {handler.Message}"); }
            }
            return false;
        }
    }

    // Kept from save to save: a coin paid during a stunt saves the whole store, twice a second.
    readonly System.Buffers.ArrayBufferWriter<byte> saveBuffer = new(4096);
    Utf8JsonWriter? saveWriter;
    readonly List<string> saveKeys = new();
    string? tmpPath, saveDir;

    internal string Serialize()
    {
        WriteJson();
        return Encoding.UTF8.GetString(saveBuffer.WrittenSpan);
    }

    /// <summary>The store as indented JSON, keys in ordinal order, into <see cref="saveBuffer"/>.</summary>
    void WriteJson()
    {
        saveBuffer.Clear();
        if (saveWriter == null) saveWriter = new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        else saveWriter.Reset(saveBuffer);
        var w = saveWriter;
        saveKeys.Clear();
        foreach (var k in values.Keys) saveKeys.Add(k);
        saveKeys.Sort(StringComparer.Ordinal);
        Span<char> number = stackalloc char[40];
        w.WriteStartObject();
        foreach (var k in saveKeys)
        {
            w.WritePropertyName(k);
            switch (values[k])
            {
                case int i: w.WriteNumberValue(i); break;
                case float f: w.WriteRawValue(FormatFloat(f, number)); break;
                case var v: w.WriteStringValue((string)v); break;
            }
        }
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>A float always with a decimal point or exponent, so it reads back as a float.</summary>
    static ReadOnlySpan<char> FormatFloat(float f, Span<char> into)
    {
        f.TryFormat(into, out int n, "R", CultureInfo.InvariantCulture);
        if (into[..n].IndexOfAny('.', 'E', 'e') < 0)
        {
            into[n++] = '.';
            into[n++] = '0';
        }
        return into[..n];
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            Log.Warning($"Preferences at {path} could not be read ({e.Message}); starting from defaults");
            MoveAside("unreadable");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: parsed[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i)) parsed[p.Name] = i;
                        else if (p.Value.TryGetDouble(out var d) && float.IsFinite((float)d)) parsed[p.Name] = (float)d;
                        else Log.Warning($"Preference '{p.Name}' holds {Shorten(raw)}, out of range; dropped, its default applies");
                        break;
                    default:
                        Log.Warning($"Preference '{p.Name}' has an unsupported value ({p.Value.ValueKind}); ignored");
                        break;
                }
            }
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"Preferences at {path} are damaged ({e.Message}); kept aside and starting from defaults");
            MoveAside("corrupt");
        }
    }

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    void MoveAside(string why)
    {
        if (path == null) return;
        var aside = $"{path}.{why}-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try { File.Move(path, aside); Log.Warning($"Damaged preferences kept as {aside}"); }
        catch (Exception e) { Log.Error($"Could not move damaged preferences aside: {e.Message}"); }
    }
}
