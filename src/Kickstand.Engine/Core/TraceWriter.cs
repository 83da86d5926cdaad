/*
 * Appends each event to a file as one JSON object and a newline, reusing a single JSON writer over
 * the stream.
 */
using System.Text.Json;

namespace Kickstand.Engine;

/// <summary>JSON-lines trace of what happened, one event a line with "t", "frame" and "kind".</summary>
public sealed class TraceWriter : IDisposable
{
    readonly Stream stream;
    readonly Utf8JsonWriter json;
    readonly World world;
    static readonly byte[] NewLine = "\n"u8.ToArray();

    public TraceWriter(World world, string path)
    {
        this.world = world;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Truncates an existing trace; others may read the file while it is open.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        json = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
    }

    public void Write(string kind, Action<Utf8JsonWriter>? fields)
    {
        json.WriteStartObject();
        json.WriteNumber("t", Math.Round(world.Time.UnscaledNowPrecise, 4));
        json.WriteNumber("frame", world.Time.FrameCount);
        json.WriteString("kind", kind);
        fields?.Invoke(json);
        json.WriteEndObject();
        // The JSON sits in the writer's buffer until flushed, so this must come before the newline
        // goes straight to the stream.
        json.Flush();
        stream.Write(NewLine);
        // Starts a fresh root value; otherwise the next object would be preceded by a comma.
        json.Reset();
    }

    public void Flush() { json.Flush(); stream.Flush(); }

    public void Dispose()
    {
        json.Flush();
        stream.Flush();
        json.Dispose();
        stream.Dispose();
    }
}
