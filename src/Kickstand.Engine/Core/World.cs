using System.Collections.Concurrent;
using System.Reflection;

namespace Kickstand.Engine;

/// <summary>Parts of a frame, for <see cref="World.PhaseTicks"/>.</summary>
public enum FramePhase { Input, PhysicsTicks, PhysicsStep, FrameTicks, Routines, Posing, LateTicks, EndFrame, Count }

/// <summary>
/// One running engine: scenes and their objects, the clock, input, routines, systems and the frame loop.
/// Components reach it through the static facades (Time, Input, SceneManager, Log, ...) via <see cref="Current"/>.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;
    public static World? Current { get => current; set => current = value; }
    public static World Require => current ?? throw new InvalidOperationException("No running world");

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneRegistry Scenes { get; }
    public RoutineRunner Routines { get; }
    public ResourceRegistry Resources { get; } = new();
    public Logger Log { get; } = new();
    public RandomSource Random { get; }
    public PreferenceStore Prefs { get; }
    public ScreenState Screen { get; } = new();
    public TraceWriter? TraceWriter { get; }
    public string DataDir { get; }
    public bool Headless { get; }
    public IInputSource? InputSource { get; set; }
    public bool QuitRequested { get; set; }

    /// <summary>Accumulated Stopwatch ticks per phase of the frame, for profiling (reset freely).</summary>
    public readonly long[] PhaseTicks = new long[(int)FramePhase.Count];
    /// <summary>When set, the frame charges what it allocates to the ticks, systems and routines that did (benchmarks' diagnosis).</summary>
    public AllocationLedger? Allocations { get; set; }
    internal int suspendLifecycle;
    readonly List<EngineSystem> systems = new();
    /// <summary>Bumped whenever objects or components come, go, switch on or off, or change order.</summary>
    public int StructureVersion { get; private set; }
    internal void StructureChanged() => StructureVersion++;
    readonly TickList frameTicks = new(), physicsTicks = new(), lateTicks = new();
    List<Behaviour> pendingStart = new(), startBatch = new();
    readonly List<(SceneObject obj, double at)> destroyQueue = new();
    readonly List<Behaviour> componentDestroyQueue = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    int registrySeq;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        var prev = current;
        current = this;
        Headless = options.Headless;
        DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "kickstand-" + Environment.ProcessId);
        if (options.LogListener != null) Log.Line += options.LogListener;
        Random = new RandomSource(options.Seed);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineRunner(this);
        if (options.TracePath != null)
        {
            TraceWriter = new TraceWriter(this, options.TracePath);
            Log.Line += (level, text, _) => TraceWriter.Write("log", w =>
            {
                w.WriteString("level", level.ToString());
                w.WriteString("text", text);
            });
        }
        Prefs = new PreferenceStore(options.PersistPreferences ? Path.Combine(DataDir, "prefs.json") : null);
        if (prev != null && prev != this) current = this;
    }

    /// <summary>Makes this the world the static facades see.</summary>
    public void MakeCurrent() => current = this;

    // --- systems ----------------------------------------------------------------------------

    /// <summary>Adds a system built elsewhere (one that needs arguments); <see cref="GetSystem{T}"/> finds it after.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.World = this;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        // A new system may come before one found earlier for some type.
        Array.Clear(systemsByKind);
        return system;
    }

    // What GetSystem found for each type asked for, by a number each type gets on first use: the static
    // query facades ask for the physics on every cast.
    static int systemKinds;
    static class SystemKind<T> { public static readonly int Index = Interlocked.Increment(ref systemKinds) - 1; }
    EngineSystem?[] systemsByKind = new EngineSystem?[16];

    /// <summary>The world's system of type T, created on first use: the one way to reach physics, UI, audio or drawing.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        int kind = SystemKind<T>.Index;
        if ((uint)kind < (uint)systemsByKind.Length && systemsByKind[kind] is T known) return known;
        T? found = null;
        for (int i = 0; i < systems.Count && found == null; i++) if (systems[i] is T t) found = t;
        found ??= AddSystem(new T());
        if (kind >= systemsByKind.Length) Array.Resize(ref systemsByKind, Math.Max(kind + 1, 2 * systemsByKind.Length));
        systemsByKind[kind] = found;
        return found;
    }

    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>Runs an action on the main thread at the start of the next frame (service callbacks).</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // --- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        current = this;
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.unscaledNow += dt;
        var frameDt = MathF.Min(dt, t.MaxFrameTime) * t.Scale;
        t.FrameDelta = frameDt;

        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        var ledger = Allocations;
        long bytes = 0;
        if (ledger != null) ledger.Now = t.unscaledNow;
        // 1. input and UI pointer dispatch
        if (ledger != null) bytes = ledger.Begin();
        while (mainThreadQueue.TryDequeue(out var posted)) Safe(posted, "posted call");
        ledger?.End("posted calls", typeof(World), bytes);
        if (InputSource != null)
        {
            if (ledger != null) bytes = ledger.Begin();
            InputSource.Poll(Input, t);
            ledger?.End("Poll", InputSource.GetType(), bytes);
        }
        if (ledger != null) bytes = ledger.Begin();
        if (Input.QueuedAppPauses.Count > 0) ReportQueuedAppPauses();
        Input.Latch(dt);
        ledger?.End("input latch", typeof(World), bytes);
        RunSystems(static x => x.BeginFrame(), "BeginFrame");
        Lap(FramePhase.Input, ref mark);

        // 2. physics ticks
        t.accumulator += frameDt;
        int ticks = 0;
        while (t.accumulator >= t.FixedStep - 1e-7)
        {
            t.accumulator -= t.FixedStep;
            t.fixedNow += t.FixedStep;
            t.inPhysicsTick = true;
            try
            {
                RunStarts();
                physicsTicks.Run(static b => b.PhysicsTick(), ledger, "PhysicsTick");
                Lap(FramePhase.PhysicsTicks, ref mark);
                for (int i = 0; i < systems.Count; i++)
                {
                    if (ledger != null) bytes = ledger.Begin();
                    try { systems[i].PhysicsStep(t.FixedStep); }
                    catch (Exception e) { Log.Write(LogLevel.Error, $"{systems[i].GetType().Name} step failed: {e}"); }
                    ledger?.End("PhysicsStep", systems[i].GetType(), bytes);
                }
                Lap(FramePhase.PhysicsStep, ref mark);
                for (int i = 0; i < systems.Count; i++)
                {
                    if (ledger != null) bytes = ledger.Begin();
                    try { systems[i].AfterPhysicsStep(); }
                    catch (Exception e) { Log.Write(LogLevel.Error, $"{systems[i].GetType().Name} contacts failed: {e}"); }
                    ledger?.End("AfterPhysicsStep", systems[i].GetType(), bytes);
                }
            }
            finally { t.inPhysicsTick = false; }
            ticks++;
            t.PhysicsTickCount++;
        }
        t.PhysicsTicksThisFrame = ticks;
        t.scaledNow += frameDt;

        Lap(FramePhase.PhysicsStep, ref mark);
        // 3. frame ticks
        RunStarts();
        frameTicks.Run(static b => b.FrameTick(), ledger, "FrameTick");
        Lap(FramePhase.FrameTicks, ref mark);
        // 4. routines
        Routines.RunFrame();
        Lap(FramePhase.Routines, ref mark);
        // 4b. animation, then rigging, so late ticks read and write the posed bones
        RunSystems(static x => x.PoseFrame(), "PoseFrame");
        Lap(FramePhase.Posing, ref mark);
        // 5. late ticks
        lateTicks.Run(static b => b.LateTick(), ledger, "LateTick");
        RunSystems(static x => x.LateFrame(), "LateFrame");
        Lap(FramePhase.LateTicks, ref mark);
        // 6. deferred destroys and scene loads
        if (ledger != null) bytes = ledger.Begin();
        RunDestroys();
        Scenes.ProcessPending();
        Input.EndFrame();
        ledger?.End("destroys and scene loads", typeof(World), bytes);
        RunSystems(static x => x.EndFrame(), "EndFrame");
        Lap(FramePhase.EndFrame, ref mark);
    }

    void RunSystems(Action<EngineSystem> call, string hook)
    {
        var ledger = Allocations;
        for (int i = 0; i < systems.Count; i++)
        {
            long bytes = ledger?.Begin() ?? 0;
            SafeSystem(systems[i], call);
            ledger?.End(hook, systems[i].GetType(), bytes);
        }
    }

    void Lap(FramePhase phase, ref long mark)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[(int)phase] += now - mark;
        mark = now;
    }

    void SafeSystem(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{s.GetType().Name} failed: {e}"); }
    }

    void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{what} failed: {e}"); }
    }

    bool runningStarts;

    /// <summary>
    /// Starts whatever came alive since the last starts, now rather than at the next physics tick: a
    /// scripted click must find the buttons of a panel that opened late in the last frame already wired.
    /// Does nothing when called from inside a start.
    /// </summary>
    internal void RunPendingStarts()
    {
        if (!runningStarts) RunStarts();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // The two lists trade places: components that come alive during a start wait for the next call,
        // and those still inactive go back in order, without a new batch each tick.
        var batch = pendingStart;
        pendingStart = startBatch;
        startBatch = batch;
        runningStarts = true;
        try
        {
            foreach (var b in batch)
            {
                if (b.started || b.destroyed) continue;
                if (!b.IsActiveAndEnabled) { pendingStart.Add(b); continue; }
                b.started = true;
                long bytes = Allocations?.Begin() ?? 0;
                Invoke(b, static x => x.Started(), "Started");
                Allocations?.End("Started", b.GetType(), bytes);
            }
        }
        finally { batch.Clear(); runningStarts = false; }
    }

    void ReportQueuedAppPauses()
    {
        var queued = Input.QueuedAppPauses.ToArray();
        Input.QueuedAppPauses.Clear();
        foreach (var paused in queued) ReportAppPause(paused);
    }

    /// <summary>Forwards an app pause or resume report to every live component.</summary>
    public void ReportAppPause(bool paused)
    {
        Log.Write(LogLevel.Info, paused ? "App paused" : "App resumed");
        foreach (var scene in Scenes.loaded.ToArray())
            foreach (var root in scene.roots.ToArray())
                foreach (var b in root.GetComponentsInChildren<Behaviour>())
                    Invoke(b, x => x.AppPause(paused), "AppPause");
    }

    // --- lifecycle -------------------------------------------------------------------------

    internal static void Invoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e)
        {
            global::Kickstand.Engine.Log.Error($"{b.GetType().Name}.{name} on '{b.owner?.Name}' failed: {e}");
        }
    }

    internal void ObjectJoined(SceneObject o)
    {
        if (suspendLifecycle > 0) return;
        RefreshHierarchy(o);
    }

    internal void ComponentAdded(Behaviour c)
    {
        // Which hooks the type has is looked up when it is added (while a scene is built), not when it
        // first comes alive, which for a HUD panel may be the middle of a ride.
        TypeInfoCache.Get(c.GetType());
        if (suspendLifecycle > 0 || c.owner == null) return;
        RefreshComponent(c, c.owner.ActiveInHierarchy);
    }

    /// <summary>Puts a freshly cloned hierarchy into the scene being built or the active scene.</summary>
    internal void Adopt(SceneObject copy, Transform? parent)
    {
        StructureChanged();
        suspendLifecycle++;
        try
        {
            Scenes.TargetScene.AddRoot(copy);
            SetSceneDeep(copy, copy.Scene!);
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        finally { suspendLifecycle--; }
    }

    static void SetSceneDeep(SceneObject o, Scene s)
    {
        o.scene = s;
        o.isTemplate = false;
        foreach (var c in o.Transform.children) SetSceneDeep(c.SceneObject, s);
    }

    /// <summary>Runs the lifecycle for a whole scene after its builder returns.</summary>
    internal void ActivateScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) RefreshHierarchy(root);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs created/activated/deactivated hooks.</summary>
    internal void RefreshHierarchy(SceneObject o)
    {
        if (suspendLifecycle > 0 || o.destroyed || o.scene == null) return;
        var parent = o.Transform.Parent?.SceneObject;
        bool parentActive = parent == null || parent.ActiveInHierarchy;
        Apply(o, parentActive);
    }

    void Apply(SceneObject o, bool parentActive)
    {
        if (o.destroyed) return;
        StructureChanged();
        bool active = parentActive && o.ActiveSelf;
        bool was = o.ActiveInHierarchy;
        o.SetActiveInHierarchy(active);
        if (active)
        {
            // Created then activated, component by component, before the children.
            for (int i = 0; i < o.components.Count; i++) RefreshComponent(o.components[i], true);
        }
        else if (was)
        {
            for (int i = 0; i < o.components.Count; i++) RefreshComponent(o.components[i], false);
            Routines.OwnerGone(o, destroyed: false);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) Apply(kids[i].SceneObject, active);
    }

    internal void RefreshActivation(Behaviour c)
    {
        if (suspendLifecycle > 0 || c.owner == null || c.owner.scene == null) return;
        RefreshComponent(c, c.owner.ActiveInHierarchy);
    }

    void RefreshComponent(Behaviour c, bool objectActive)
    {
        StructureChanged();
        if (c.destroyed) return;
        if (objectActive && !c.created)
        {
            c.created = true;
            c.registrySeq = ++registrySeq;
            Invoke(c, static x => x.Created(), "Created");
            if (c.destroyed || c.owner == null || !c.owner.ActiveInHierarchy) return;
        }
        bool shouldBeOn = objectActive && c.Enabled && c.created;
        if (shouldBeOn && !c.activatedNow)
        {
            long bytes = Allocations?.Begin() ?? 0;
            c.activatedNow = true;
            Register(c);
            Invoke(c, static x => x.Activated(), "Activated");
            foreach (var s in systems) s.ComponentActivated(c);
            Allocations?.End("Activated", c.GetType(), bytes);
        }
        else if (!shouldBeOn && c.activatedNow)
        {
            long bytes = Allocations?.Begin() ?? 0;
            c.activatedNow = false;
            Unregister(c);
            Invoke(c, static x => x.Deactivated(), "Deactivated");
            foreach (var s in systems) s.ComponentDeactivated(c);
            Allocations?.End("Deactivated", c.GetType(), bytes);
        }
    }

    void Register(Behaviour c)
    {
        var info = TypeInfoCache.Get(c.GetType());
        if (info.Frame) frameTicks.Add(c, info.Order);
        if (info.Physics) physicsTicks.Add(c, info.Order);
        if (info.Late) lateTicks.Add(c, info.Order);
        if (!c.started) pendingStart.Add(c);
    }

    void Unregister(Behaviour c)
    {
        frameTicks.Remove(c);
        physicsTicks.Remove(c);
        lateTicks.Remove(c);
    }

    // --- destruction ------------------------------------------------------------------------

    internal void ScheduleDestroy(SceneObject o, float delay)
    {
        if (o.pendingDestroy && delay <= 0f) return;
        o.pendingDestroy = true;
        destroyQueue.Add((o, Time.scaledNow + Math.Max(0f, delay)));
    }

    internal void ScheduleDestroy(Behaviour c) => componentDestroyQueue.Add(c);

    void RunDestroys()
    {
        if (componentDestroyQueue.Count > 0)
        {
            var batch = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in batch) DestroyComponentNow(c);
        }
        if (destroyQueue.Count == 0) return;
        var now = Time.scaledNow + 1e-9;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (o, at) = destroyQueue[i];
            if (at > now || o.destroyed) continue;
            DestroyNow(o);
        }
        destroyQueue.RemoveAll(e => e.obj.destroyed);
    }

    internal void DestroyComponentNow(Behaviour c)
    {
        StructureChanged();
        if (c.destroyed) return;
        if (c.activatedNow) RefreshComponentOff(c);
        c.destroyed = true;
        Routines.StopAll(c);
        Routines.CancelDelayed(c, null);
        if (c.created) Invoke(c, static x => x.Destroyed(), "Destroyed");
        foreach (var s in systems) s.ComponentDestroyed(c);
        c.owner?.components.Remove(c);
    }

    void RefreshComponentOff(Behaviour c)
    {
        c.activatedNow = false;
        Unregister(c);
        Invoke(c, static x => x.Deactivated(), "Deactivated");
        foreach (var s in systems) s.ComponentDeactivated(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        StructureChanged();
        if (o.destroyed) return;
        // Deactivate the whole subtree first, then destroy bottom-up.
        if (o.ActiveInHierarchy) Apply(o, false);
        DestroyTree(o);
        if (o.Transform.Parent is { } p) p.children.Remove(o.Transform);
        o.scene?.RemoveRoot(o);
    }

    void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.children.ToArray()) DestroyTree(child.SceneObject);
        o.destroyed = true;
        Routines.OwnerGone(o, destroyed: true);
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c.created) Invoke(c, static x => x.Destroyed(), "Destroyed");
            foreach (var s in systems) s.ComponentDestroyed(c);
        }
    }

    // --- queries ------------------------------------------------------------------------------

    /// <summary>The first active and enabled component of type T in the loaded scenes.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        foreach (var scene in Scenes.loaded)
            foreach (var root in scene.roots)
            {
                var hit = FindIn<T>(root);
                if (hit != null) return hit;
            }
        return null;
    }

    static T? FindIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.components)
            if (c is T t && c.Enabled && !c.destroyed) return t;
        foreach (var child in o.Transform.children)
        {
            var hit = FindIn<T>(child.SceneObject);
            if (hit != null) return hit;
        }
        return null;
    }

    public List<T> FindAllActive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.loaded)
            foreach (var root in scene.roots)
                foreach (var c in root.GetComponentsInChildren<Behaviour>())
                    if (c is T t && c.Enabled) list.Add(t);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.loaded)
            foreach (var root in scene.roots)
            {
                var hit = Find(root, name);
                if (hit != null) return hit;
            }
        return null;

        static SceneObject? Find(SceneObject o, string name)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Transform.children)
            {
                var hit = Find(c.SceneObject, name);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    /// <summary>The first active object carrying <paramref name="tag"/>, depth first in scene order, or null.</summary>
    public SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var scene in Scenes.loaded)
            foreach (var root in scene.roots)
            {
                var hit = Find(root, tag);
                if (hit != null) return hit;
            }
        return null;

        static SceneObject? Find(SceneObject o, string tag)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Tag == tag) return o;
            foreach (var c in o.Transform.children)
            {
                var hit = Find(c.SceneObject, tag);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    /// <summary>Every active object carrying <paramref name="tag"/>, depth first in scene order.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in Scenes.loaded)
            foreach (var root in scene.roots) Collect(root, tag, list);
        return list;

        static void Collect(SceneObject o, string tag, List<SceneObject> into)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Tag == tag) into.Add(o);
            foreach (var c in o.Transform.children) Collect(c.SceneObject, tag, into);
        }
    }

    /// <summary>Every live object, depth first, in scene and sibling order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in Scenes.loaded.ToArray())
            foreach (var root in scene.roots.ToArray())
                foreach (var o in Walk(root)) yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            yield return o;
            foreach (var c in o.Transform.children.ToArray())
                foreach (var d in Walk(c.SceneObject)) yield return d;
        }
    }

    public void Dispose()
    {
        foreach (var s in systems) SafeSystem(s, static x => x.Disposed());
        TraceWriter?.Dispose();
        if (current == this) current = null;
    }

    // --- tick lists -------------------------------------------------------------------------

    /// <summary>Components sorted by execution order then activation order; safe to change while running.</summary>
    sealed class TickList
    {
        // Room for a ride's components from the start: a panel that first shows mid-ride must not grow them.
        readonly List<(Behaviour b, int order)> items = new(256);
        // What a run walks: a copy, so ticks may add and remove components; kept and refilled, not reallocated.
        Behaviour[] snapshot = new Behaviour[256];
        int snapshotCount;
        bool dirty;

        public void Add(Behaviour b, int order)
        {
            int i = items.Count;
            while (i > 0 && (items[i - 1].order > order || (items[i - 1].order == order && items[i - 1].b.registrySeq > b.registrySeq))) i--;
            items.Insert(i, (b, order));
            dirty = true;
        }

        public void Remove(Behaviour b)
        {
            for (int i = 0; i < items.Count; i++)
                if (items[i].b == b) { items.RemoveAt(i); dirty = true; return; }
        }

        public void Run(Action<Behaviour> call, AllocationLedger? ledger, string hook)
        {
            if (dirty)
            {
                if (snapshot.Length < items.Count) snapshot = new Behaviour[Math.Max(items.Count, 2 * snapshot.Length)];
                for (int i = 0; i < items.Count; i++) snapshot[i] = items[i].b;
                Array.Clear(snapshot, items.Count, snapshotCount > items.Count ? snapshotCount - items.Count : 0);
                snapshotCount = items.Count;
                dirty = false;
            }
            var s = snapshot;
            int n = snapshotCount;
            for (int i = 0; i < n; i++)
            {
                var b = s[i];
                if (!b.activatedNow || b.destroyed || !b.Enabled) continue;
                long bytes = ledger?.Begin() ?? 0;
                try { call(b); }
                catch (Exception e) { global::Kickstand.Engine.Log.Error($"{b.GetType().Name} on '{b.owner?.Name}' failed: {e}"); }
                ledger?.End(hook, b.GetType(), bytes);
            }
        }
    }

    sealed class TypeInfoCache
    {
        public bool Frame, Physics, Late;
        public int Order;
        static readonly Dictionary<Type, TypeInfoCache> cache = new();

        public static TypeInfoCache Get(Type t)
        {
            lock (cache)
            {
                if (cache.TryGetValue(t, out var info)) return info;
                info = new TypeInfoCache
                {
                    Frame = Overrides(t, nameof(Behaviour.FrameTick)),
                    Physics = Overrides(t, nameof(Behaviour.PhysicsTick)),
                    Late = Overrides(t, nameof(Behaviour.LateTick)),
                    Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0,
                };
                cache[t] = info;
                return info;
            }
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
