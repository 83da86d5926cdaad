using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Friction of the two wheel colliders; x = static, y = dynamic.</summary>
[Serializable]
public class WheelFrictionSettings
{
    public PhysicsMaterial? fPhysicMaterial;
    public PhysicsMaterial? rPhysicMaterial;
    public Vector2 fFriction = new(1f, 1f);
    public Vector2 rFriction = new(1f, 1f);
}
