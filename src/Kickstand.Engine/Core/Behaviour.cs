using System.Collections;
using System.Reflection;

namespace Kickstand.Engine;

/// <summary>
/// Base of every component. Hooks mirror the engine's lifecycle: created once when the object is
/// first active in the hierarchy, activated/deactivated with the enabled-and-active state, started once
/// before the first tick, ticks only while enabled and active.
/// </summary>
public abstract class Behaviour
{
    [NotCopied] internal SceneObject? owner;
    [NotCopied] internal bool created, started, activatedNow, destroyed;
    [NotCopied] internal int registrySeq;
    bool enabled = true;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => owner?.Name ?? GetType().Name;
    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.World?.RefreshActivation(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && activatedNow && owner != null && owner.ActiveInHierarchy;

    // Lifecycle hooks.
    protected internal virtual void Created() { }
    protected internal virtual void Activated() { }
    protected internal virtual void Started() { }
    protected internal virtual void FrameTick() { }
    protected internal virtual void PhysicsTick() { }
    protected internal virtual void LateTick() { }
    protected internal virtual void Deactivated() { }
    protected internal virtual void Destroyed() { }
    protected internal virtual void AppPause(bool paused) { }

    // Contact hooks, delivered after the physics step.
    protected internal virtual void TriggerEnter(Collider other) { }
    protected internal virtual void TriggerStay(Collider other) { }
    protected internal virtual void TriggerExit(Collider other) { }
    protected internal virtual void CollisionEnter(Collision collision) { }
    protected internal virtual void CollisionStay(Collision collision) { }
    protected internal virtual void CollisionExit(Collision collision) { }

    // Component lookups on the owner.
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? [];

    // Timed routines.
    public Routine StartRoutine(IEnumerator routine)
    {
        var world = owner?.World ?? World.Current ?? throw new InvalidOperationException("No running world");
        return world.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Starts a routine without a handle: only <see cref="StopAllRoutines"/> and its object going stop it.
    /// The engine reuses its record, so with a body object the component keeps and starts again (a
    /// class with its own MoveNext, not a yield method) a start allocates nothing: for routines that
    /// start often in a ride.
    /// </summary>
    public void RunRoutine(IEnumerator routine)
    {
        var world = owner?.World ?? World.Current ?? throw new InvalidOperationException("No running world");
        world.Routines.Run(this, routine);
    }

    /// <summary>
    /// Calls <paramref name="then"/> with this component after <paramref name="seconds"/> of game time,
    /// just as a routine that waits <see cref="WaitSeconds"/> and then calls it would (in the routine
    /// pass, stopped with this component's routines), without allocating: pass a static lambda kept in a
    /// static field (a lambda written at the call is made on its first call, which may come mid-ride).
    /// </summary>
    public void AfterSeconds<T>(float seconds, Action<T> then) where T : Behaviour
    {
        if (this is not T) throw new ArgumentException($"{GetType().Name} is not a {typeof(T).Name}", nameof(then));
        var world = owner?.World ?? World.Current ?? throw new InvalidOperationException("No running world");
        // This component is a T, so the call may go through the wider type.
        world.Routines.After(this, seconds, System.Runtime.CompilerServices.Unsafe.As<Action<Behaviour>>(then));
    }

    public void StopAllRoutines() => owner?.World?.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay)
    {
        var m = FindMethod(GetType(), method);
        if (m == null)
        {
            Log.Error($"{GetType().Name}: no method named {method} to invoke");
            return;
        }
        var world = owner?.World ?? World.Current ?? throw new InvalidOperationException("No running world");
        world.Routines.AddDelayed(this, delay, method, () => m.Invoke(this, null));
    }

    /// <summary>Cancels pending invokes of the named method, or all of them.</summary>
    public void CancelInvoke(string? method = null) => owner?.World?.Routines.CancelDelayed(this, method);

    public bool IsInvoking(string method) => owner?.World?.Routines.HasDelayed(this, method) ?? false;

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time; cancel through the handle.</summary>
    public DelayedCall CallLater(float delay, Action action)
    {
        var world = owner?.World ?? World.Current ?? throw new InvalidOperationException("No running world");
        return world.Routines.AddDelayed(this, delay, null, action);
    }

    static MethodInfo? FindMethod(Type t, string name)
    {
        for (var type = t; type != null; type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    internal Behaviour ShallowCopy()
    {
        var c = (Behaviour)MemberwiseClone();
        c.owner = null;
        c.created = c.started = c.activatedNow = c.destroyed = false;
        c.registrySeq = 0;
        return c;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
