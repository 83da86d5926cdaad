namespace Kickstand.Engine;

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
