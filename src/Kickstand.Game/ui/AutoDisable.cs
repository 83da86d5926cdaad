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

/// <summary>Breathes its object's scale on real time, to draw the eye (the tutorial pointer).</summary>
public class Pulse : Behaviour
{
    public float speed = 5f, amount = 0.12f;
    float phase;
    protected override void FrameTick()
    {
        phase += Time.UnscaledDeltaTime * speed;
        var s = 1f + amount * MathF.Sin(phase);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }
}
