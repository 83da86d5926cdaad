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
