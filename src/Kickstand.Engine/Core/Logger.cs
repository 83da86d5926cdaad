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
