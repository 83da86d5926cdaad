namespace Kickstand.Engine;

/// <summary>
/// A way from one state (or from any state, when <see cref="From"/> is null) to another, taken when
/// all conditions hold (and, with an exit time, once the source has played that fraction of its
/// clip), cross-fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, float Duration, AnimatorCondition[] Conditions, float? ExitTime = null);
