using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// One callback of the event bus: handlers are called in subscription order; unsubscribing removes the
/// last equal handler (same method on the same object); a raise with no handlers does nothing.
/// </summary>
public abstract class BusCallbackBase
{
    public string Name { get; }
    protected BusCallbackBase(string name) => Name = name;
    public abstract int Count { get; }
    public abstract void Clear();

    protected void TraceRaise(Action<Utf8JsonWriter> args)
    {
        if (!Trace.Enabled) return;
        Trace.Write("bus", w =>
        {
            w.WriteString("name", Name);
            w.WriteStartArray("args");
            args(w);
            w.WriteEndArray();
        });
    }

    internal static void WriteArg<T>(Utf8JsonWriter w, T value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case float f: w.WriteNumberValue(f); break;
            case string s: w.WriteStringValue(s); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    protected void Failed(Delegate handler, Exception e) =>
        Log.Error($"{Name} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed: {e}");
}

public abstract class BusCallbackOf<TDelegate> : BusCallbackBase where TDelegate : Delegate
{
    protected readonly List<TDelegate> handlers = new();
    TDelegate[] snapshot = [];
    bool dirty;

    protected BusCallbackOf(string name) : base(name) { }

    public override int Count => handlers.Count;
    public void Subscribe(TDelegate handler) { handlers.Add(handler); dirty = true; }

    public void Unsubscribe(TDelegate handler)
    {
        for (int i = handlers.Count - 1; i >= 0; i--)
            if (handlers[i].Equals(handler)) { handlers.RemoveAt(i); dirty = true; return; }
    }

    public override void Clear() { handlers.Clear(); dirty = true; }

    protected TDelegate[] Handlers()
    {
        if (dirty) { snapshot = handlers.ToArray(); dirty = false; }
        return snapshot;
    }
}

public sealed class BusCallback(string name) : BusCallbackOf<Action>(name)
{
    public static BusCallback operator +(BusCallback c, Action h) { c.Subscribe(h); return c; }
    public static BusCallback operator -(BusCallback c, Action h) { c.Unsubscribe(h); return c; }

    public void Raise()
    {
        TraceRaise(static _ => { });
        foreach (var h in Handlers())
        {
            try { h(); } catch (Exception e) { Failed(h, e); }
        }
    }
}

public sealed class BusCallback<T>(string name) : BusCallbackOf<Action<T>>(name)
{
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
