/// <summary>The sound effects, carried on the event bus; the value indexes the effect clips.</summary>
public enum SFXClips { Click = 0, Back = 1, Crash = 2 }
