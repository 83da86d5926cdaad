using System.Collections;

namespace Kickstand.Engine;

/// <summary>A running timed routine owned by a component.</summary>
public sealed class Routine
{
    internal Behaviour? owner;
    // The body running now; the ones it was started from wait below it (made only when a body nests).
    internal IEnumerator? top;
    // A kept body this record runs, told when the record lets go of it.
    RoutineBody? kept;
    Stack<IEnumerator>? below;
    // A timed call instead of a body: then(owner) once the wait is over.
    internal Action<Behaviour>? then;
    internal object? waiting;
    internal double resumeAt;
    internal int readyFrame;
    /// <summary>No handle went out (a routine run, not started): the runner takes it back once it ends.</summary>
    internal readonly bool pooled;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(bool pooled) => this.pooled = pooled;

    internal void Begin(Behaviour? owner, IEnumerator? body)
    {
        this.owner = owner;
        top = body;
        if (body is RoutineBody b)
        {
            if (b.runner != null) throw new InvalidOperationException($"{b.GetType().Name} is already running");
            b.runner = this;
            kept = b;
        }
        IsRunning = true;
        waiting = null;
        readyFrame = 0;
        resumeAt = 0;
    }

    internal void Push(IEnumerator nested)
    {
        (below ??= new Stack<IEnumerator>()).Push(top!);
        top = nested;
    }

    /// <summary>Back to the body that started the one just finished; false when none is left.</summary>
    internal bool Pop()
    {
        if (below != null && below.Count > 0) { top = below.Pop(); return true; }
        top = null;
        return false;
    }

    /// <summary>Forgets everything it held, ready for the pool.</summary>
    internal void Clear()
    {
        ReleaseBody();
        owner = null;
        top = null;
        below?.Clear();
        then = null;
        waiting = null;
    }

    internal void ReleaseBody()
    {
        if (kept != null && kept.runner == this) kept.runner = null;
        kept = null;
    }

    public void Stop()
    {
        ReleaseBody();
        IsRunning = false;
        top = null;
        below?.Clear();
        then = null;
    }
}
