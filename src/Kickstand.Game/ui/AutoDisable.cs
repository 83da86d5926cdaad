using Kickstand.Engine;

/// <summary>Switches its object off a while after it is switched on (game time, so a paused game keeps it visible).</summary>
public class AutoDisable : Behaviour
{
    public float duration = 2.5f;
    DelayedCall? pending;

    protected override void Activated()
    {
        pending?.Cancel();
        pending = CallLater(duration, () => SceneObject.SetActive(false));
    }

    protected override void Deactivated()
    {
        pending?.Cancel();
        pending = null;
    }
}
