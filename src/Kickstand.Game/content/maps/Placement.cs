using System.Numerics;
using Kickstand.Engine;

/// <summary>A spot on a map and the way a bike placed there faces (yaw in degrees, 0 = +z, 90 = +x).</summary>
public readonly record struct Placement(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathX.FromEuler(0f, Yaw, 0f);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Puts an object here, facing this way.</summary>
    public void Apply(Transform transform) => transform.SetPositionAndRotation(Position, Rotation);
}
