/*
 * Keeps handlers in subscription order and gives subclasses an array copy of them, rebuilt only
 * after a change.
 */
using System.Text.Json;
using Kickstand.Engine;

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
        // Searching from the end drops only the newest equal handler: A, B, A becomes A, B.
        for (int i = handlers.Count - 1; i >= 0; i--)
            if (handlers[i].Equals(handler)) { handlers.RemoveAt(i); dirty = true; return; }
    }

    public override void Clear() { handlers.Clear(); dirty = true; }

    protected TDelegate[] Handlers()
    {
        // Subscribing or unsubscribing while a caller loops leaves its array untouched; the next
        // call copies the change.
        if (dirty) { snapshot = handlers.ToArray(); dirty = false; }
        return snapshot;
    }
}
