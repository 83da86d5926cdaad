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
    float SteerLow,         // full-steer angle standing still
    float SteerGain,        // 1 = the turn pulls as hard as the lean can hold; kept below that so the bike stays settled
    float SteerRise,        // steer axis rise rate per second
    float SteerFall,        // and return rate
    float Lean,             // lean at full lean input
    float FrontGrip,        // static = dynamic friction of the front tyre
    float RearGrip,
    float AirSensitivity,
    float HeightThreshold,
    float GroundSnap,
    BikeLook Look)
{
    public float TopSpeedEstimate => Gears * Gears;

    /// <summary>The drive curve: brake force at −1, then the launch force at the start of a gear falling to the end force.</summary>
    public KeyframedCurve AccelerationCurve() => new(
        new Keyframe(-1f, BrakeForce, 0f, 0f),
        new Keyframe(0f, LaunchForce, 0f, (GearEndForce - LaunchForce) * 0.6f),
        new Keyframe(1f, GearEndForce, (GearEndForce - LaunchForce) * 1.4f, 0f));

    /// <summary>
    /// Full-steer angle against speed, chosen so that the sideways pull of the turn is what the lean
    /// (which grows with speed up to 10 m/s) can hold: g·tan(lean)·k = v²·tan(steer) / wheelbase.
    /// The round tyres roll their contact inwards as the bike leans, so only the share k of the lean
    /// that the centre of mass stands above the tyre centres counts.
    /// </summary>
    public KeyframedCurve SteerCurve()
    {
        float[] speeds = [0f, 1f, 2f, 3f, 4f, 6f, 8f, 10f, 13f, 16f, 20f, 25f, 30f, 40f];
        var points = new (float, float)[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            float v = speeds[i];
            float lean = MathF.Min(v * 0.1f, 1f) * Lean * MathX.Deg2Rad;
            float k = 1f - BikeTemplates.WheelRadius / BikeTemplates.CenterOfMass.Y;
            float steer = v < 0.5f ? SteerLow : MathF.Atan(BikeTemplates.WheelBase * 9.81f * MathF.Tan(lean) * k * SteerGain / (v * v)) * MathX.Rad2Deg;
            points[i] = (v, MathF.Min(steer, SteerLow));
        }
        return KeyframedCurve.Smooth(points);
    }

    public KeyframedCurve LeanCurve() => KeyframedCurve.Linear(-1f, -Lean, 1f, Lean);
}
