/*
 * Plays a controller's compiled machine on real bones. AnimationSystem calls Evaluate once a
 * frame: it binds if needed, may start a transition, advances the current state and the one fading
 * in, writes the pose, then calls the event handlers. Binding is lazy, so the parameter calls,
 * Play and GetCurrentClipName can also trigger it. The arrays Bind fills are indexed in the
 * machine's order of bones and parameters, so they belong to that one machine and must be rebuilt
 * with it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kickstand.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the bones under this object (found by name, the
/// object itself included): holds the parameter values, picks transitions, cross-fades between
/// states and writes the sampled local rotations (and the root bone's position) once a frame, after
/// routines and before late ticks. Clip events call methods by name on this object's components.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? controller;

    /// <summary>
    /// Null means unbound; the arrays and state indices below may only be used once Bind has
    /// returned true.
    /// </summary>
    [NotCopied] AnimatorController.Compiled? machine;
    [NotCopied] Transform?[] bones = [];
    /// <summary>
    /// Local rotations read from the bones at bind time, used for a bone the playing clip has no
    /// curve for.
    /// </summary>
    [NotCopied] Quaternion[] restRotations = [];
    [NotCopied] Vector3 restRootPosition;
    [NotCopied] float[] floats = [];
    [NotCopied] bool[] bools = [];
    /// <summary>
    /// Indices into the machine's states, -1 for none; next is set only while a cross-fade runs.
    /// </summary>
    [NotCopied] int current = -1, next = -1;
    /// <summary>
    /// State times are played seconds and are not wrapped: a looping clip runs past its length and
    /// LocalTime wraps it on sampling.
    /// </summary>
    [NotCopied] float currentTime, nextTime, fade, fadeDuration;
    /// <summary>
    /// True until the state's first advance, so that an event at time 0 fires although no frame
    /// moved past it.
    /// </summary>
    [NotCopied] bool currentFresh, nextFresh;
    [NotCopied] AnimationEvent[] pendingEvents = new AnimationEvent[8];
    [NotCopied] int pendingCount;
    [NotCopied] AnimationSystem? system;

    public AnimatorController? Controller
    {
        get => controller;
        // Dropping the machine makes the next Bind look up the bones again, reset parameters to
        // their defaults and enter the first state.
        set { controller = value; machine = null; }
    }

    /// <summary>Scales how fast every state plays.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsBound => machine != null;
    public bool IsInTransition => next >= 0;
    public string? CurrentStateName => machine != null && current >= 0 ? machine.States[current].Name : null;
    public string? NextStateName => machine != null && next >= 0 ? machine.States[next].Name : null;
    /// <summary>Played seconds of the current state.</summary>
    public float CurrentStateTime => currentTime;

    /// <summary>The clip playing on a layer: the current state's (during a cross-fade, the state being left). Only layer 0 exists.</summary>
    public string? GetCurrentClipName(int layer = 0) => layer == 0 && Bind() && current >= 0 ? machine!.States[current].Clip.Name : null;

    protected internal override void Activated()
    {
        // The system is remembered so that Deactivated leaves the same one this animator joined.
        system = SceneObject.World?.GetSystem<AnimationSystem>();
        system?.Add(this);
    }

    protected internal override void Deactivated()
    {
        system?.Remove(this);
        system = null;
    }

    // --- parameters ---------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    public float GetFloat(string name) { int i = Parameter(name, AnimatorParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public bool GetBool(string name) { int i = Parameter(name, AnimatorParameterType.Bool); return i >= 0 && bools[i]; }

    /// <summary>
    /// Binds first, so a value set before the first frame is not overwritten by the defaults later.
    /// An unknown name, or a name of the other type, gives -1: setters then do nothing and getters
    /// return 0 or false.
    /// </summary>
    int Parameter(string name, AnimatorParameterType type)
    {
        if (!Bind()) return -1;
        var ps = machine!.Parameters;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].Type == type && ps[i].Name == name) return i;
        return -1;
    }

    // --- binding ------------------------------------------------------------------------------

    /// <summary>Finds the bones and enters the first state; false (logged once) without a controller.</summary>
    public bool Bind()
    {
        if (machine != null) return true;
        if (controller == null) return false;
        try { machine = controller.Compile(); }
        catch (InvalidOperationException e)
        {
            Log.Error($"Animator on '{Name}': {e.Message}");
            // Forgetting the controller keeps a broken one from being compiled and logged again
            // every frame.
            controller = null;
            return false;
        }
        var names = machine.Bones;
        bones = new Transform?[names.Length];
        restRotations = new Quaternion[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A bone that is not found stays null and is skipped when the pose is written, so a
            // rig may lack bones the clips name.
            var t = Transform.Name == names[i] ? Transform : Transform.FindDeep(names[i]);
            bones[i] = t;
            restRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
        }
        if (machine.RootBone >= 0 && bones[machine.RootBone] is { } root) restRootPosition = root.LocalPosition;
        // Both arrays cover all parameters, so one parameter index works in either whatever its
        // type.
        floats = new float[machine.Parameters.Length];
        bools = new bool[machine.Parameters.Length];
        for (int i = 0; i < machine.Parameters.Length; i++)
        {
            floats[i] = machine.Parameters[i].DefaultFloat;
            bools[i] = machine.Parameters[i].DefaultBool;
        }
        // Compiling rejects a controller without states, so state 0 exists.
        Enter(0);
        return true;
    }

    /// <summary>Jumps to a state at once, with no cross-fade.</summary>
    public void Play(string state)
    {
        if (!Bind()) return;
        int i = controller!.StateIndex(state);
        if (i < 0) { Log.Warning($"Animator on '{Name}': no state '{state}'"); return; }
        Enter(i);
    }

    /// <summary>
    /// Clearing next also abandons a cross-fade in progress.
    /// </summary>
    void Enter(int state)
    {
        current = state;
        currentTime = 0f;
        currentFresh = true;
        next = -1;
    }

    // --- the frame ----------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="dt"/> seconds and writes the pose.</summary>
    public void Evaluate(float dt)
    {
        if (!Bind()) return;
        var m = machine!;
        // Nothing is picked during a cross-fade, so a transition cannot interrupt another; Play
        // can. Picking comes before the advance, so a state entered here already gets this frame's
        // time.
        if (next < 0) PickTransition(m);
        // Speed scales the fade along with the states, while a state's own speed leaves the fade's
        // duration alone.
        dt *= Speed;

        pendingCount = 0;
        var cur = m.States[current];
        float before = currentTime;
        currentTime += dt * cur.Speed;
        CollectEvents(cur.Clip, before, currentTime, currentFresh);
        currentFresh = false;
        float weight = 0f;
        if (next >= 0)
        {
            var nx = m.States[next];
            float nb = nextTime;
            nextTime += dt * nx.Speed;
            CollectEvents(nx.Clip, nb, nextTime, nextFresh);
            nextFresh = false;
            fade += dt;
            // With a 0.25 s fade and steps of 0.1 s the weights are 0.4 and 0.8, and the third
            // step ends it. The new state keeps the time it has played, and next is cleared before
            // WritePose so that only its clip is sampled.
            if (fade >= fadeDuration)
            {
                current = next;
                currentTime = nextTime;
                next = -1;
            }
            else weight = fade / fadeDuration;
        }
        WritePose(m, weight);
        // Handlers run last, so they see the finished pose, and a Play or parameter change made in
        // one shows in the next evaluation.
        DispatchEvents();
    }

    /// <summary>
    /// Transitions are tried in the order they were added and the first that passes wins, at most
    /// one per call.
    /// </summary>
    void PickTransition(AnimatorController.Compiled m)
    {
        var ts = m.Transitions;
        for (int i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            // A transition with a source applies only in that state. One from any state (From is
            // -1) is skipped when its target is already current, or it would restart that state
            // while its conditions hold.
            if (t.From >= 0 ? t.From != current : t.To == current) continue;
            // ExitTime counts in clip lengths against unwrapped time: 0.9 on a 2 s clip waits for
            // 1.8 s, and on a looping clip it stays satisfied in later passes.
            if (t.ExitTime is { } exit && currentTime < exit * m.States[current].Clip.Length) continue;
            if (!Holds(t.Conditions)) continue;
            // Entering directly also keeps a zero duration out of the division in Evaluate.
            if (t.Duration <= 0f) { Enter(t.To); return; }
            next = t.To;
            nextTime = 0f;
            nextFresh = true;
            fade = 0f;
            fadeDuration = t.Duration;
            return;
        }
    }

    /// <summary>
    /// All conditions must hold, so an empty list always passes. Both float tests are strict: a
    /// value equal to the threshold fails either one.
    /// </summary>
    bool Holds(AnimatorController.ConditionInfo[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.Greater => floats[c.Parameter] > c.Threshold,
                AnimatorConditionMode.Less => floats[c.Parameter] < c.Threshold,
                AnimatorConditionMode.If => bools[c.Parameter],
                _ => !bools[c.Parameter],
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Writes every bone that any state's clip moves, not just those of the current clip, so a bone
    /// returns to rest when the new state does not animate it.
    /// </summary>
    void WritePose(AnimatorController.Compiled m, float weight)
    {
        var curClip = m.States[current].Clip;
        var curMap = m.CurveOfBone[current];
        float curLocal = curClip.LocalTime(currentTime);
        AnimationClip? nextClip = next >= 0 ? m.States[next].Clip : null;
        var nextMap = next >= 0 ? m.CurveOfBone[next] : null;
        float nextLocal = nextClip?.LocalTime(nextTime) ?? 0f;
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            if (t == null) continue;
            int k = curMap[b];
            var q = k >= 0 ? curClip.SampleRotation(k, curLocal) : restRotations[b];
            if (nextClip != null)
            {
                int kn = nextMap![b];
                var qn = kn >= 0 ? nextClip.SampleRotation(kn, nextLocal) : restRotations[b];
                q = Quaternion.Slerp(q, qn, weight);
            }
            t.LocalRotation = q;
        }
        if (m.RootBone >= 0 && bones[m.RootBone] is { } root)
        {
            // Compiling allows one position bone per controller, so a clip that has a RootBone
            // means this same bone.
            var p = curClip.RootBone != null ? curClip.SampleRootPosition(curLocal) : restRootPosition;
            if (nextClip != null) p = Vector3.Lerp(p, nextClip.RootBone != null ? nextClip.SampleRootPosition(nextLocal) : restRootPosition, weight);
            root.LocalPosition = p;
        }
    }

    // --- events -------------------------------------------------------------------------------

    /// <summary>Events whose time the clip passed going from <paramref name="from"/> to <paramref name="to"/> played seconds (from itself included on a state's first frame).</summary>
    void CollectEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        var events = clip.Events;
        // Time running backwards, as with a negative speed, raises no events.
        if (events.Count == 0 || to < from) return;
        float len = clip.Length;
        for (int i = 0; i < events.Count; i++)
        {
            float e = events[i].Time;
            if (!clip.Loop)
            {
                // The start is excluded and the end included, so an event exactly on a frame
                // boundary fires once, not in both frames.
                if ((e > from || (includeStart && e >= from)) && e <= to) Queue(events[i]);
                continue;
            }
            // Every pass of the loop over this event's time.
            float first = e + MathF.Ceiling((from - e) / len) * len;
            // An event exactly at the start fired last frame, so it moves on one pass unless the
            // state is fresh. For a 1 s clip with an event at 0.25, going from 0.9 to 2.3 gives
            // first = 1.25, and the event is queued at 1.25 and 2.25.
            if (first <= from && !(includeStart && first == from)) first += len;
            for (float at = first; at <= to; at += len) Queue(events[i]);
        }
    }

    void Queue(AnimationEvent e)
    {
        if (pendingCount == pendingEvents.Length) Array.Resize(ref pendingEvents, pendingCount * 2);
        pendingEvents[pendingCount++] = e;
    }

    void DispatchEvents()
    {
        int n = pendingCount;
        pendingCount = 0;
        for (int i = 0; i < n; i++) Dispatch(pendingEvents[i]);
    }

    /// <summary>
    /// Shared by all animators. Failed lookups are stored as null, so reflection runs once per type
    /// and name.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> handlers = new();

    void Dispatch(AnimationEvent e)
    {
        bool handled = false;
        foreach (var c in SceneObject.Components)
        {
            if (c == this || c.IsDestroyed) continue;
            var method = Handler(c.GetType(), e.Function);
            if (method == null) continue;
            // Set before the call, so a handler that throws is logged as failed and not also as
            // missing.
            handled = true;
            try
            {
                var result = method.Invoke(c, method.GetParameters().Length == 1 ? [e.IntParameter] : null);
                // A handler may be written as a routine; it then runs on the component that
                // declares it.
                if (result is IEnumerator routine) c.StartRoutine(routine);
            }
            catch (TargetInvocationException x) { Log.Error($"Animation event '{e.Function}' on '{Name}' failed: {x.InnerException}"); }
        }
        if (!handled) Log.Warning($"Animation event '{e.Function}' on '{Name}': no component has such a method");
    }

    static MethodInfo? Handler(Type type, string name)
    {
        lock (handlers)
        {
            if (handlers.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // The version taking an int wins over the one without parameters. Non-public methods
            // count too, except private ones declared in a base class.
            m = type.GetMethod(name, flags, [typeof(int)]) ?? type.GetMethod(name, flags, Type.EmptyTypes);
            handlers[(type, name)] = m;
            return m;
        }
    }
}
