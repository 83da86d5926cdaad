namespace Kickstand.Engine;

/// <summary>A parse error in an input script, with the 1-based line it came from.</summary>
public sealed class InputScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}
