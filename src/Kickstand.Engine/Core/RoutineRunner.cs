/*
 * Steps routines and fires delayed calls for one world, once per RunFrame. Start, Run and After
 * create Routine records: Start and Run advance the body at once to its first wait, while After
 * only sets a timer. New records wait in a side list until the next RunFrame, which resumes the
 * ready ones, removes the ended ones and then fires due delayed calls. Stopping or cancelling only
 * marks a record, so it may happen while the lists are being walked.
 */
using System.Collections;

namespace Kickstand.Engine;

/// <summary>Runs timed routines and delayed calls once per frame.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> routines = new(64);
    readonly List<Routine> added = new(32);
    readonly List<DelayedCall> delayed = new();
    // Records of routines that gave no handle out, kept for the next run or timed call.
    readonly Stack<Routine> pool = new(32);
    /// <summary>
    /// Only its type matters: it sends IsReady to the scaled-time case, and After sets resumeAt
    /// itself, so one instance serves all timed calls.
    /// </summary>
    static readonly WaitSeconds timedWait = new(0f);
    static RoutineRunner() { }

    internal RoutineRunner(World world)
    {
        this.world = world;
        // Enough for the runs and timed calls a ride has going at once, so a ride never grows the pool.
        for (int i = 0; i < 32; i++) pool.Push(new Routine(pooled: true));
    }

    public int Count => routines.Count + added.Count;

    /// <summary>
    /// The caller keeps this record as a handle, so it is never pooled; reuse would make an old
    /// handle control another routine. It may already have ended on return.
    /// </summary>
    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(pooled: false);
        r.Begin(owner, body);
        Launch(r);
        return r;
    }

    /// <summary>A routine with no handle: its record comes from the pool and goes back when it ends.</summary>
    internal void Run(Behaviour? owner, IEnumerator body)
    {
        var r = Rent();
        r.Begin(owner, body);
        Launch(r);
    }

    /// <summary>then(owner) after <paramref name="seconds"/> of scaled time, timed and stopped as a routine's wait would be.</summary>
    internal void After(Behaviour owner, float seconds, Action<Behaviour> then)
    {
        var r = Rent();
        r.Begin(owner, null);
        r.then = then;
        r.waiting = timedWait;
        r.resumeAt = world.Time.scaledNow + seconds;
        // Queued without advancing, so even a zero delay fires in a later RunFrame, not inside
        // this call.
        added.Add(r);
    }

    Routine Rent() => pool.Count > 0 ? pool.Pop() : new Routine(pooled: true);

    void Launch(Routine r)
    {
        // Like the engine we model, a routine runs synchronously up to its first wait.
        Advance(r);
        // Goes to the side list because a running routine may start another while RunFrame walks
        // the main one.
        if (r.IsRunning) added.Add(r);
        else Recycle(r);
    }

    /// <summary>
    /// Frees a kept body for another run in either case, but only records without a handle are
    /// wiped and pooled.
    /// </summary>
    void Recycle(Routine r)
    {
        r.ReleaseBody();
        if (!r.pooled) return;
        r.Clear();
        pool.Push(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.Stop();
        foreach (var r in added) if (r.owner == owner) r.Stop();
    }

    internal DelayedCall AddDelayed(Behaviour? owner, float delay, string? method, Action action)
    {
        // A negative delay counts as zero, so the call is due at once.
        var d = new DelayedCall(owner, method, action, world.Time.scaledNow + Math.Max(0f, delay));
        delayed.Add(d);
        return d;
    }

    /// <summary>
    /// A null method cancels every delayed call of the owner.
    /// </summary>
    internal void CancelDelayed(Behaviour owner, string? method)
    {
        foreach (var d in delayed)
            if (d.owner == owner && (method == null || d.method == method)) d.IsPending = false;
    }

    internal bool HasDelayed(Behaviour owner, string method)
    {
        foreach (var d in delayed) if (d.IsPending && d.owner == owner && d.method == method) return true;
        return false;
    }

    /// <summary>Stops everything an object's components started; called on deactivation and destruction.</summary>
    internal void OwnerGone(SceneObject obj, bool destroyed)
    {
        foreach (var r in routines) if (r.owner?.owner == obj) r.Stop();
        foreach (var r in added) if (r.owner?.owner == obj) r.Stop();
        // Deactivation stops routines but leaves delayed calls pending; only destruction cancels
        // them.
        if (destroyed)
            foreach (var d in delayed) if (d.owner?.owner == obj) d.IsPending = false;
    }

    internal void RunFrame()
    {
        // Merged before the walk, so routines started during it first resume in the next RunFrame.
        if (added.Count > 0) { routines.AddRange(added); added.Clear(); }
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            var ledger = world.Allocations;
            long bytes = ledger?.Begin() ?? 0;
            if (IsReady(r)) Advance(r);
            ledger?.End("routine", r.owner?.GetType() ?? typeof(World), bytes);
        }
        // Drop the routines that ended, keeping the order of the rest; pooled records go back.
        int kept = 0;
        // With A running, B ended and C running, C moves to index 1, kept becomes 2 and
        // RemoveRange drops the last slot.
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning) routines[kept++] = r;
            else Recycle(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);

        if (delayed.Count > 0)
        {
            var now = world.Time.scaledNow;
            // Walked by index because an action may append calls, which would break a foreach;
            // appended calls are examined in this same pass.
            for (int i = 0; i < delayed.Count; i++)
            {
                var d = delayed[i];
                // The tolerance absorbs rounding in the clock: at 1.9999999995 a call due at 2
                // already fires.
                if (!d.IsPending || d.dueAt > now + 1e-9) continue;
                // Cleared before the action runs, so HasDelayed no longer reports this call and
                // the action can schedule itself again.
                d.IsPending = false;
                if (d.owner != null && (d.owner.destroyed || d.owner.owner == null)) continue;
                var ledger = world.Allocations;
                long bytes = ledger?.Begin() ?? 0;
                try { d.action(); }
                catch (Exception e) { Log.Error($"Delayed call {d.method ?? "action"} on {d.owner} failed: {e}"); }
                ledger?.End("delayed call", d.owner?.GetType() ?? typeof(World), bytes);
            }
            delayed.RemoveAll(static d => !d.IsPending);
        }
    }

    bool IsReady(Routine r)
    {
        switch (r.waiting)
        {
            case null: return world.Time.FrameCount >= r.readyFrame;
            case WaitSeconds: return world.Time.scaledNow + 1e-9 >= r.resumeAt;
            case WaitRealSeconds: return world.Time.unscaledNow + 1e-9 >= r.resumeAt;
            case WaitUntil u: return SafeCheck(u.Condition, r);
            case WaitWhile w: return !SafeCheck(w.Condition, r);
            // Ends the wait whether the inner routine finished or was stopped.
            case Routine inner: return !inner.IsRunning;
            case SceneLoadOperation op: return op.IsDone;
            default: return true;
        }
    }

    /// <summary>
    /// A throwing condition stops the routine and yields false. WaitWhile negates that to true, but
    /// Advance then finds the routine stopped and runs nothing more.
    /// </summary>
    static bool SafeCheck(Func<bool> f, Routine r)
    {
        try { return f(); }
        catch (Exception e)
        {
            Log.Error($"Routine condition of {r.owner} failed: {e}");
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Runs a timed call once, or steps the body until it has to wait, ends, fails or is stopped.
    /// Yields that need no wait loop on within the same frame.
    /// </summary>
    void Advance(Routine r)
    {
        if (r.then != null)
        {
            var then = r.then;
            r.then = null;
            r.IsRunning = false;
            try { then(r.owner!); }
            catch (Exception e) { Log.Error($"Timed call of {r.owner?.ToString() ?? "world"} failed: {e}"); }
            return;
        }
        while (r.IsRunning && r.top != null)
        {
            var top = r.top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.owner?.ToString() ?? "world"} failed: {e}");
                r.Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext; its yielded value must
            // then not set up a new wait.
            if (!r.IsRunning) return;
            if (!moved)
            {
                // A finished nested body hands back to the one that yielded it without losing a
                // frame.
                if (r.Pop()) continue;
                break;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case Routine inner when inner.IsRunning:
                    r.waiting = inner;
                    return;
                case Routine:
                    continue;
                case WaitSeconds s:
                    r.waiting = s;
                    r.resumeAt = world.Time.scaledNow + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    r.waiting = s;
                    r.resumeAt = world.Time.unscaledNow + s.Seconds;
                    return;
                // An operation that is already done falls to the default case and costs one frame.
                case SceneLoadOperation op when !op.IsDone:
                    r.waiting = op;
                    return;
                case WaitUntil u:
                    r.waiting = u;
                    // Tested at once, so a condition that already holds costs no frame.
                    if (SafeCheck(u.Condition, r)) continue;
                    return;
                case WaitWhile w:
                    r.waiting = w;
                    if (!SafeCheck(w.Condition, r)) continue;
                    return;
                default:
                    // null or anything else: resume on the next frame.
                    r.waiting = null;
                    // A yield in frame 10 resumes from frame 11.
                    r.readyFrame = world.Time.FrameCount + 1;
                    return;
            }
        }
        r.IsRunning = false;
    }
}
