using Kickstand.Engine;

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
