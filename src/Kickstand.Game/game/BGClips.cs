/// <summary>The background music, carried on the event bus; the value indexes the music clips.</summary>
public enum BGClips { Menu = 0, Gameplay = 1 }
