/*
 * Collects a state machine through chained calls and compiles it into index arrays that Animator
 * runs on. The builder methods accept any names, so a transition may be added before the states it
 * mentions; names are checked when Compile first runs. The compiled result is kept and handed to
 * each animator that binds, until a change to the definition discards it.
 */
namespace Kickstand.Engine;

/// <summary>
/// A state machine definition on layer 0: parameters, states (the first is the entry state) and
/// transitions, shared by every animator that runs it. Names resolve to indices once, on first use,
/// so the animators' frames compare no strings and allocate nothing.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();
    /// <summary>
    /// Order matters: index 0 is the entry state.
    /// </summary>
    readonly List<AnimatorState> states = new();
    /// <summary>
    /// Order is priority: Animator takes the first transition that passes.
    /// </summary>
    readonly List<AnimatorTransition> transitions = new();
    Compiled? compiled;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController Float(string name, float value = 0f) { Change(); parameters.Add(new(name, AnimatorParameterType.Float, DefaultFloat: value)); return this; }
    public AnimatorController Bool(string name, bool value = false) { Change(); parameters.Add(new(name, AnimatorParameterType.Bool, DefaultBool: value)); return this; }
    public AnimatorController State(string name, AnimationClip clip, float speed = 1f) { Change(); states.Add(new(name, clip, speed)); return this; }

    /// <summary>A transition from state <paramref name="from"/> (null: from any other state).</summary>
    public AnimatorController Transition(string? from, string to, float duration, params AnimatorCondition[] conditions)
    {
        Change();
        transitions.Add(new(from, to, duration, conditions));
        return this;
    }

    /// <summary>
    /// Takes a ready-made transition, for instance one with an ExitTime, which Transition has no
    /// argument for.
    /// </summary>
    public AnimatorController Add(AnimatorTransition transition) { Change(); transitions.Add(transition); return this; }

    /// <summary>
    /// Only affects later Compile calls; an animator that is already bound keeps the machine it
    /// holds.
    /// </summary>
    void Change() => compiled = null;

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Count; i++) if (parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// With duplicate names the first state added is the one found.
    /// </summary>
    public int StateIndex(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// If the constructor throws, nothing is stored, so the next call validates again.
    /// </summary>
    internal Compiled Compile() => compiled ??= new Compiled(this);

    /// <summary>The machine with every name turned into an index.</summary>
    internal sealed class Compiled
    {
        public readonly AnimatorState[] States;
        public readonly TransitionInfo[] Transitions;
        /// <summary>Every bone any clip moves, once each.</summary>
        public readonly string[] Bones;
        /// <summary>Per state: for each bone of <see cref="Bones"/>, the clip's curve, or -1.</summary>
        public readonly int[][] CurveOfBone;
        /// <summary>The bone some clip moves the position of (index into <see cref="Bones"/>), or -1.</summary>
        public readonly int RootBone;
        public readonly AnimatorParameter[] Parameters;

        /// <summary>
        /// Reports every definition error as InvalidOperationException, the type Animator.Bind
        /// catches and logs.
        /// </summary>
        public Compiled(AnimatorController c)
        {
            if (c.states.Count == 0) throw new InvalidOperationException($"Animator controller '{c.Name}' has no states.");
            // Copies, so later additions to the definition do not reach a machine in use.
            States = c.states.ToArray();
            Parameters = c.parameters.ToArray();
            var bones = new List<string>();
            string? root = null;
            foreach (var s in States)
            {
                for (int k = 0; k < s.Clip.RotationCurveCount; k++)
                    if (!bones.Contains(s.Clip.RotationBone(k))) bones.Add(s.Clip.RotationBone(k));
                if (s.Clip.RootBone is { } r)
                {
                    // Animator keeps a single root bone and rest position, so all clips must agree
                    // on which bone that is.
                    if (root != null && root != r) throw new InvalidOperationException($"Animator controller '{c.Name}': clips move the positions of both '{root}' and '{r}'.");
                    root = r;
                    // The root may have no rotation curve at all, yet it needs a slot for its
                    // position to be written.
                    if (!bones.Contains(r)) bones.Add(r);
                }
            }
            Bones = bones.ToArray();
            RootBone = root == null ? -1 : bones.IndexOf(root);
            CurveOfBone = new int[States.Length][];
            for (int si = 0; si < States.Length; si++)
            {
                var clip = States[si].Clip;
                var map = CurveOfBone[si] = new int[Bones.Length];
                // Bones without a curve in this clip keep -1, which Animator reads as the rest
                // rotation. If the first state's clip turns A and B and the second's B and C,
                // Bones is A, B, C and the maps are 0, 1, -1 and -1, 0, 1.
                Array.Fill(map, -1);
                for (int k = 0; k < clip.RotationCurveCount; k++) map[bones.IndexOf(clip.RotationBone(k))] = k;
            }
            Transitions = new TransitionInfo[c.transitions.Count];
            for (int i = 0; i < Transitions.Length; i++)
            {
                var t = c.transitions[i];
                int from = t.From == null ? -1 : c.StateIndex(t.From);
                int to = c.StateIndex(t.To);
                // A source of -1 is valid when From is null, meaning any state, so only a name
                // that was given and not found is an error.
                if ((t.From != null && from < 0) || to < 0)
                    throw new InvalidOperationException($"Animator controller '{c.Name}': transition {t.From ?? "any"} -> {t.To} names a missing state.");
                var conds = new ConditionInfo[t.Conditions.Length];
                for (int k = 0; k < conds.Length; k++)
                {
                    var cond = t.Conditions[k];
                    int p = c.ParameterIndex(cond.Parameter);
                    if (p < 0) throw new InvalidOperationException($"Animator controller '{c.Name}': transition {t.From ?? "any"} -> {t.To} reads missing parameter '{cond.Parameter}'.");
                    conds[k] = new ConditionInfo(p, cond.Mode, cond.Threshold);
                }
                // A negative duration becomes 0, which Animator treats as an immediate switch.
                Transitions[i] = new TransitionInfo(from, to, MathF.Max(0f, t.Duration), conds, t.ExitTime);
            }
        }
    }

    /// <summary>
    /// Parameter is an index into the compiled Parameters, and so into the animator's value arrays.
    /// </summary>
    internal readonly record struct ConditionInfo(int Parameter, AnimatorConditionMode Mode, float Threshold);
    /// <summary>
    /// From is -1 for any state; a null ExitTime means the transition does not wait for the clip.
    /// </summary>
    internal sealed record TransitionInfo(int From, int To, float Duration, ConditionInfo[] Conditions, float? ExitTime);
}
