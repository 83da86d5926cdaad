namespace Kickstand.Engine;

/// <summary>A call placed on a clip: at <see cref="Time"/> seconds the animator calls <see cref="Function"/> on its object's components.</summary>
public readonly record struct AnimationEvent(float Time, string Function, int IntParameter);
