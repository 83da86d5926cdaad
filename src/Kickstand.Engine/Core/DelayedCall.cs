/*
 * Records one scheduled action with its owner, method name and due time in scaled seconds;
 * cancelling only clears a flag, and RoutineRunner skips the call and later drops the record.
 */
namespace Kickstand.Engine;

/// <summary>A call scheduled for later; cancel it through <see cref="Cancel"/>.</summary>
public sealed class DelayedCall
{
    internal readonly Behaviour? owner;
    internal readonly string? method;
    internal readonly Action action;
    internal readonly double dueAt;
    public bool IsPending { get; internal set; } = true;

    internal DelayedCall(Behaviour? owner, string? method, Action action, double dueAt)
    {
        this.owner = owner;
        this.method = method;
        this.action = action;
        this.dueAt = dueAt;
    }

    public void Cancel() => IsPending = false;
}
