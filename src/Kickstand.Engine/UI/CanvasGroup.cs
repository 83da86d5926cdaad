namespace Kickstand.Engine;

/// <summary>
/// Settings for a whole branch of the UI: fade it (<see cref="Alpha"/> multiplies every graphic
/// below), grey out its widgets (<see cref="Interactable"/>), or let pointers pass through it
/// (<see cref="BlocksPointer"/>). Nested groups combine.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;
    bool interactable = true, blocksPointer = true;
    public float Alpha
    {
        get => alpha;
        set
        {
            var a = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (a == alpha) return;
            alpha = a;
            Changed();
        }
    }
    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; Changed(); } }
    public bool BlocksPointer { get => blocksPointer; set { if (blocksPointer == value) return; blocksPointer = value; Changed(); } }

    void Changed() => owner?.World?.GetSystem<UiSystem>().Changed();
}
