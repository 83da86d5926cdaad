namespace Kickstand.Engine;

/// <summary>Fills the input state once per frame: the window's devices or a script.</summary>
public interface IInputSource
{
    void Poll(InputState input, TimeState time);
}
