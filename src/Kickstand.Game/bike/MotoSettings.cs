using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Engine and gearbox of one bike. The last two fields are the gearbox's running state.</summary>
[Serializable]
public class EngineSettings
{
    /// <summary>Number of gears; also how many metres per second one gear spans. At least 1.</summary>
    public int numOfGears = 5;
    /// <summary>Scale of the drive torque on the rear wheel body.</summary>
    public float torque = 60f;
    /// <summary>Drive force against the gear ratio (0..1); brake and reverse forces against the throttle axis (-1..0).</summary>
    public KeyframedCurve accelerationCurve = KeyframedCurve.Constant(-1f, 1f, 0f);
    /// <summary>Below this speed a negative throttle pushes the bike backwards.</summary>
    public float reversingSpeed = 3f;
    /// <summary>Nominal top speed for menus and sound; the ride itself never caps the speed.</summary>
    public float topSpeed = 20f;
    /// <summary>Gear that gates the drive torque; 0 while a shift is in progress.</summary>
    public int currentGear;
    /// <summary>Position within the current gear, 0..1.</summary>
    public float gearRatio;
}

/// <summary>The scene objects the controller moves or reads.</summary>
[Serializable]
public class MotoGeometry
{
    public SceneObject? handles;
    /// <summary>Visual front wheel; its first child is the mesh that spins.</summary>
    public SceneObject? fVisualWheel;
    public SceneObject? fPhysicsWheel;
    public SceneObject? rPhysicsWheel;
    /// <summary>Optional second front wheel; every step for it is skipped unless both are set.</summary>
    public SceneObject? secondaryFVisualWheel;
    public SceneObject? secondaryFPhysicsWheel;
}

/// <summary>Friction of the two wheel colliders; x = static, y = dynamic.</summary>
[Serializable]
public class WheelFrictionSettings
{
    public PhysicsMaterial? fPhysicMaterial;
    public PhysicsMaterial? rPhysicMaterial;
    public Vector2 fFriction = new(1f, 1f);
    public Vector2 rFriction = new(1f, 1f);
}

[Serializable]
public class AirTimeSettings
{
    /// <summary>Air control allowed; set on touching ground, cleared by the touch stunt buttons.</summary>
    public bool freestyle = true;
    public float airTimeRotationSensitivity = 1f;
    /// <summary>Ground-probe distance above which the bike enters stunt mode.</summary>
    public float heightThreshold = 2f;
    /// <summary>How fast the roll is pulled back to its ground attitude.</summary>
    public float groundSnapSensitivity = 1f;
}
