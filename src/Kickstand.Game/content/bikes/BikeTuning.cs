using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Everything that makes one bike ride the way it does. Forces are newtons, torques newton-metres,
/// speeds metres per second, angles degrees.
/// </summary>
public sealed record BikeTuning(
    int Number,
    string Name,
    int Gears,              // also the speed span of one gear
    float Torque,           // rear-wheel drive torque
    float LaunchForce,      // drive force at the start of a gear
    float GearEndForce,     // drive force at the end of a gear
    float BrakeForce,       // curve value at full brake (the brake pushes twice this)
    float ReversingSpeed,
    float Drag,             // linear drag of the body: sets where the top speed settles
    float Mass,
    float SteerLow,         // full-steer angle standing still, and the most it ever gets
    float Radius5,          // full-lock turning circle's radius at 5 m/s
    float Radius12,         // and at 12 m/s
    float SteerRise,        // steer axis rise rate per second
    float SteerFall,        // and return rate
    float Lean,             // lean at full lean input
    float FrontGrip,        // static = dynamic friction of the front tyre
    float RearGrip,
    float AirSensitivity,
    float HeightThreshold,
    float GroundSnap,
    float ComBack,          // centre of mass ahead of the middle (negative: behind), riding normally
    float ComHeight,        // and above the ground
    BikeLook Look)
{
    public float TopSpeedEstimate => Gears * Gears;

    /// <summary>The drive curve: brake force at −1, then the launch force at the start of a gear falling to the end force.</summary>
    public KeyframedCurve AccelerationCurve() => new(
        new Keyframe(-1f, BrakeForce, 0f, 0f),
        new Keyframe(0f, LaunchForce, 0f, (GearEndForce - LaunchForce) * 0.6f),
        new Keyframe(1f, GearEndForce, (GearEndForce - LaunchForce) * 1.4f, 0f));

    /// <summary>Where the bike's weight sits in normal riding (bike-local); throttling straight moves it forward.</summary>
    public Vector3 CenterOfMass => new(0f, ComHeight, ComBack);

    /// <summary>
    /// Full-lock steering angle against speed, from the turning circle wanted at each speed: a radius that
    /// grows with the square of the speed (what the tyres and the lean can hold) through the two given
    /// radii, and the angle that rolls a circle that size with this wheelbase.
    /// </summary>
    public KeyframedCurve SteerCurve()
    {
        float k = (Radius12 - Radius5) / (144f - 25f);
        float r0 = Radius5 - 25f * k;
        float[] speeds = [0f, 1f, 2f, 3f, 4f, 5f, 6f, 8f, 10f, 12f, 14f, 16f, 20f, 25f, 30f, 40f];
        var points = new (float, float)[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            float v = speeds[i];
            float radius = MathF.Max(r0 + k * v * v, 0.5f);
            float steer = MathF.Atan(BikeTemplates.WheelBase / radius) * MathX.Rad2Deg;
            points[i] = (v, MathF.Min(steer, SteerLow));
        }
        return KeyframedCurve.Smooth(points);
    }

    public KeyframedCurve LeanCurve() => KeyframedCurve.Linear(-1f, -Lean, 1f, Lean);
}
