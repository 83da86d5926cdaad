/// <summary>The vibration plug-in.</summary>
public interface IVibration
{
    void Init();
    void Pop();
    void Peek();
    void Nope();
}
