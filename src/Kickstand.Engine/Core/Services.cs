using System.Text.Json;

namespace Kickstand.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>The engine log: every line goes to the listeners with whether the level filter lets it pass.</summary>
public sealed class Logger
{
    public LogLevel Filter { get; set; } = LogLevel.Info;
    /// <summary>Called for every line, including those the filter hides (the trace records them all).</summary>
    public event Action<LogLevel, string, bool>? Line;
    public bool EchoToConsole { get; set; }

    public void Write(LogLevel level, string text)
    {
        bool passes = level >= Filter;
        Line?.Invoke(level, text, passes);
        if (passes && EchoToConsole)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine($"[{level}] {text}");
        }
    }
}

/// <summary>Static view of the running world's log; with no world it writes to standard error.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (World.Current is { } w) w.Log.Write(level, text);
        else if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {text}");
    }

    public static LogLevel Filter
    {
        get => World.Current?.Log.Filter ?? LogLevel.Info;
        set { if (World.Current is { } w) w.Log.Filter = value; }
    }
}

/// <summary>Uniform random numbers with a settable seed.</summary>
public sealed class RandomSource
{
    System.Random random;
    public RandomSource(int? seed = null) => random = seed.HasValue ? new System.Random(seed.Value) : new System.Random();
    public void Seed(int seed) => random = new System.Random(seed);
    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
    public float Value => (float)random.NextDouble();
}

public static class Rng
{
    static RandomSource S => World.Require.Random;
    public static void Seed(int seed) => S.Seed(seed);
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static float Value => S.Value;
}

/// <summary>Templates and other shared objects registered under resource paths ("GameplayBikes/1", "Sounds/Click").</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> items = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);

    public void Register(string path, object item) => items[path] = item;
    /// <summary>Registers a builder that runs on first load (content that is costly to build).</summary>
    public void RegisterLazy(string path, Func<object> factory) => factories[path] = factory;

    public T? Load<T>(string path) where T : class
    {
        if (!items.TryGetValue(path, out var item) && factories.TryGetValue(path, out var f))
        {
            try { item = f(); items[path] = item; }
            catch (Exception e) { Log.Error($"Building resource '{path}' failed: {e.Message}"); return null; }
        }
        return item as T;
    }

    public bool Contains(string path) => items.ContainsKey(path) || factories.ContainsKey(path);
    public IEnumerable<string> Paths => items.Keys.Concat(factories.Keys).Distinct();
}

public static class Resources
{
    static ResourceRegistry S => World.Require.Resources;
    public static void Register(string path, object item) => S.Register(path, item);
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
}

/// <summary>Size of the drawing surface in pixels (1280×720 when headless).</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

public static class Screen
{
    public static int Width => World.Current?.Screen.Width ?? 1280;
    public static int Height => World.Current?.Screen.Height ?? 720;
}

/// <summary>Application-level requests: quitting, opening a web page, where data lives.</summary>
public static class App
{
    public static void Quit() { if (World.Current is { } w) w.QuitRequested = true; }
    public static string DataDir => World.Current?.DataDir ?? Path.GetTempPath();
    public static bool IsHeadless => World.Current?.Headless ?? true;

    /// <summary>Opens a web page in the user's browser (only http and https; headless runs only log it).</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened");
            return;
        }
        Trace.Write("url", w => w.WriteString("url", uri.ToString()));
        if (IsHeadless) { Log.Info($"Would open {uri}"); return; }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.ToString());
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) { Log.Warning($"Could not open {uri}: {e.Message}"); }
    }
}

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
        json.Flush();
        stream.Write(NewLine);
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
