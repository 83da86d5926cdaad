using System.Text.Json;

namespace Kickstand.Engine;

/// <summary>Writes trace lines when a trace is open; costs nothing otherwise.</summary>
public static class Trace
{
    public static bool Enabled => World.Current?.TraceWriter != null;

    public static void Write(string kind, Action<Utf8JsonWriter>? fields = null)
    {
        var t = World.Current?.TraceWriter;
        if (t == null) return;
        try { t.Write(kind, fields); }
        catch (Exception e) { Console.Error.WriteLine($"Trace write failed: {e.Message}"); }
    }
}
