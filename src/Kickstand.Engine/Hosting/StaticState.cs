namespace Kickstand.Engine;

/// <summary>Reset hooks for process-wide static state, so tests can start each case clean.</summary>
public static class StaticState
{
    static readonly List<Action> resets = new();
    public static void Register(Action reset) { lock (resets) if (!resets.Contains(reset)) resets.Add(reset); }
    public static void ResetAll() { Action[] copy; lock (resets) copy = resets.ToArray(); foreach (var r in copy) r(); }
}
