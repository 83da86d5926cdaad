using System.Numerics;
using Kickstand.Engine;

/// <summary>Spins its object about an axis of its own frame at a steady rate.</summary>
public class rotatorVector3 : Behaviour
{
    public float rotationSpeed = 50f;
    public Vector3 rotaion = Vector3.UnitY;

    protected override void FrameTick()
    {
        if (rotaion.LengthSquared() < 1e-10f) return;
        var axis = Vector3.Normalize(rotaion);
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, rotationSpeed * Time.DeltaTime * MathX.Deg2Rad);
    }
}
