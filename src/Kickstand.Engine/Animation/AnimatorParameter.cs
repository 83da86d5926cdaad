namespace Kickstand.Engine;

public enum AnimatorParameterType { Float, Bool }

/// <summary>A named value a state machine's conditions read; the animator keeps one per parameter.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, bool DefaultBool = false);
