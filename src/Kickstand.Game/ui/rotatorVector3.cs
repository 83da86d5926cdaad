using System.Numerics;
using Kickstand.Engine;

/// <summary>Spins its object about an axis of its own frame (spinners, coins, wheels on show).</summary>
public class rotatorVector3 : Behaviour
{
    public float rotationSpeed = 50f;
    public Vector3 rotaion = Vector3.UnitY;

    protected override void FrameTick()
    {
        var axis = MathX.Normalized(rotaion);
        if (axis == Vector3.Zero) return;
        var spin = Quaternion.CreateFromAxisAngle(axis, rotationSpeed * Time.DeltaTime * MathX.Deg2Rad);
        Transform.LocalRotation = Transform.LocalRotation * spin;
    }
}
