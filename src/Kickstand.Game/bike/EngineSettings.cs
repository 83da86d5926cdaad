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
