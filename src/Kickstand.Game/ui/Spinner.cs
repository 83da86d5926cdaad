using System.Numerics;
using Kickstand.Engine;

/// <summary>Turns its object steadily (the loading spinner); runs on real time so it spins while paused.</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 300f;
    protected override void FrameTick() =>
        Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -degreesPerSecond * MathX.Deg2Rad * Time.UnscaledDeltaTime);
}
