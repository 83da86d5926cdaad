namespace Kickstand.Engine;

/// <summary>Feeds several sources into one input state, in order (the window's devices, then a script).</summary>
public sealed class CompositeInput(params IInputSource[] sources) : IInputSource
{
    public void Poll(InputState input, TimeState time)
    {
        foreach (var s in sources) s.Poll(input, time);
    }
}
