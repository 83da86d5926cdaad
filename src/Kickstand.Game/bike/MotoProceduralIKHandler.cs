using Kickstand.Engine;

namespace TorqScripts;

/// <summary>The rider's pose driver: remembers which stunt pose was asked for and moves no rider.</summary>
public class MotoProceduralIKHandler : Behaviour
{
    /// <summary>1 to 6 while a stunt pose is held, 0 at rest.</summary>
    public int currentStunt;

    public void PerformStuntNo1() => Perform(1);
    public void PerformStuntNo2() => Perform(2);
    public void PerformStuntNo3() => Perform(3);
    public void PerformStuntNo4() => Perform(4);
    public void PerformStuntNo5() => Perform(5);
    public void PerformStuntNo6() => Perform(6);

    void Perform(int n)
    {
        currentStunt = n;
        Trace.Write("stunt", w => w.WriteNumber("pose", n));
    }
}
