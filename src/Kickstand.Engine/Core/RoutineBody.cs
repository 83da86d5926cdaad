using System.Collections;

namespace Kickstand.Engine;

/// <summary>
/// A routine body a component keeps and runs again with <see cref="Behaviour.RunRoutine"/>, so that a
/// routine started often allocates nothing. The runner says when it has let go of the body (it ended,
/// or was stopped with its component's routines): only then is it <see cref="Free"/> to run again.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    internal Routine? runner;

    /// <summary>No routine runs this body now.</summary>
    public bool Free => runner == null;

    public abstract bool MoveNext();
    public object? Current => null;
    public void Reset() { }
}
