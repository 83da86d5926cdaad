namespace RoamAi;

/// <summary>What the AI rider follows: a target object or its spline path.</summary>
public enum Ai_Mode
{
    TargetFollow = 0,
    PathFollow = 1,
}
