/// <summary>The ride's in-game panels, carried on the event bus; the value indexes the ride's panel array.</summary>
public enum Panel { Pause = 0, Fail = 1 }
