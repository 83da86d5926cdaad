namespace Kickstand.Engine;

/// <summary>
/// Settings for a whole branch of the UI: fade it (<see cref="Alpha"/> multiplies every graphic
/// below), grey out its widgets (<see cref="Interactable"/>), or let pointers pass through it
/// (<see cref="BlocksPointer"/>). Nested groups combine.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}
