using System.Collections;

namespace Kickstand.Engine;

/// <summary>A running timed routine owned by a component.</summary>
public sealed class Routine
{
    internal readonly Behaviour? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal double resumeAt;
    internal int readyFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }
}
