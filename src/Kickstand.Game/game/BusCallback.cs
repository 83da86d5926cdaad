/*
 * Event callbacks carrying zero, one or two arguments, each run on the raiser's thread before
 * Raise returns. Raise writes a trace entry first, then calls the handlers one by one.
 */
using System.Text.Json;
using Kickstand.Engine;

public sealed class BusCallback(string name) : BusCallbackOf<Action>(name)
{
    /// <summary>
    /// Changes c in place and returns it, so += assigns the same object back.
    /// </summary>
    public static BusCallback operator +(BusCallback c, Action h) { c.Subscribe(h); return c; }
    public static BusCallback operator -(BusCallback c, Action h) { c.Unsubscribe(h); return c; }

    public void Raise()
    {
        // TraceRaise checks Trace.Enabled itself, and the static lambda captures nothing, so no
        // guard is needed here.
        TraceRaise(static _ => { });
        foreach (var h in Handlers())
        {
            // Caught per handler: one that throws is logged, and the rest still run.
            try { h(); } catch (Exception e) { Failed(h, e); }
        }
    }
}

public sealed class BusCallback<T>(string name) : BusCallbackOf<Action<T>>(name)
{
    /// <summary>
    /// Kept out of Raise because a lambda capturing its parameter there would allocate the closure
    /// on entry, even with tracing off.
    /// </summary>
    void TraceArg(T arg) => TraceRaise(w => WriteArg(w, arg));

    public static BusCallback<T> operator +(BusCallback<T> c, Action<T> h) { c.Subscribe(h); return c; }
    public static BusCallback<T> operator -(BusCallback<T> c, Action<T> h) { c.Unsubscribe(h); return c; }

    public void Raise(T arg)
    {
        // The traced copy of the argument is made only when tracing, so a raise every tick allocates nothing.
        if (Trace.Enabled) TraceArg(arg);
        foreach (var h in Handlers())
        {
            try { h(arg); } catch (Exception e) { Failed(h, e); }
        }
    }
}

public sealed class BusCallback<T1, T2>(string name) : BusCallbackOf<Action<T1, T2>>(name)
{
    /// <summary>
    /// Writes a before b, so the traced array keeps the argument order.
    /// </summary>
    void TraceArgs(T1 a, T2 b) => TraceRaise(w => { WriteArg(w, a); WriteArg(w, b); });

    public static BusCallback<T1, T2> operator +(BusCallback<T1, T2> c, Action<T1, T2> h) { c.Subscribe(h); return c; }
    public static BusCallback<T1, T2> operator -(BusCallback<T1, T2> c, Action<T1, T2> h) { c.Unsubscribe(h); return c; }

    public void Raise(T1 a, T2 b)
    {
        if (Trace.Enabled) TraceArgs(a, b);
        foreach (var h in Handlers())
        {
            try { h(a, b); } catch (Exception e) { Failed(h, e); }
        }
    }
}
