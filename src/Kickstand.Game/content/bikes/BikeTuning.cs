using System.Numerics;
using Kickstand.Engine;

/// <summary>How one bike looks: paint, trim and the shape details that tell the seven apart.</summary>
public sealed record BikeLook(
    string Paint,        // tank, shrouds, fenders' accent
    string Trim,         // fenders, number plate, side panels
    string Frame,        // frame tubes and swing arm
    string Seat,
    string Rider,        // jersey
    string Helmet,
    float TankLength,    // metres along the bike
    float FenderSweep,   // how far the rear fender reaches back
    bool ExhaustLeft,
    bool GoldRims,
    int Knobs);          // knobs per tyre row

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

/// <summary>The seven ride bikes, from the forgiving starter (1) to the fast stunt bike (7).</summary>
public static class BikeTable
{
    public static readonly IReadOnlyList<BikeTuning> Bikes =
    [
        //  no  name            gears torque launch end   brake  rev  drag    mass  steer0 gain   rise  fall  lean fGrip rGrip air   height snap
        new(1, "Trail 125",     5,     40f,    380f,   240f,  700f,   3f,   0.125f,  105f,   32f,    0.66f,  3.6f,  1.8f,  24f,  1.2f,  1.2f,  1.0f,  2.2f,   4.0f,
            new("#e8562a", "#f4f1e8", "#2b2b2e", "#1c1c1e", "#e8562a", "#f4f1e8", 0.40f, 0.50f, false, false, 18)),
        new(2, "Scrambler 250", 5,     45f,    440f,   230f,  760f,   3f,   0.115f,  108f,   31f,    0.68f,  3.6f,  1.8f,  25f,  1.2f,  1.1f,  1.0f,  2.2f,   3.8f,
            new("#2f7de1", "#f4f1e8", "#c9ccd1", "#1c1c1e", "#2f7de1", "#ffd23f", 0.42f, 0.52f, true, false, 18)),
        new(3, "Enduro 300",    5,     50f,    500f,   260f,  800f,   3f,   0.115f,  110f,   30f,    0.70f,  3.8f,  1.9f,  26f,  1.1f,  1.1f,  1.1f,  2.2f,   3.6f,
            new("#3fae49", "#1f1f22", "#2b2b2e", "#1c1c1e", "#3fae49", "#1f1f22", 0.44f, 0.55f, false, true, 20)),
        new(4, "Motard 350",    5,     55f,    560f,   290f,  860f,   3f,   0.105f,  110f,   29f,    0.72f,  4.0f,  2.0f,  27f,  1.3f,  1.2f,  1.1f,  2.2f,   3.4f,
            new("#ffc629", "#1f1f22", "#c9ccd1", "#2b2b2e", "#ffc629", "#1f1f22", 0.46f, 0.48f, true, false, 20)),
        new(5, "Desert 450",    6,     60f,    620f,   420f,  900f,   3f,   0.140f,  112f,   28f,    0.72f,  4.0f,  2.0f,  27f,  1.1f,  1.1f,  1.2f,  2.2f,   3.2f,
            new("#8a4fd6", "#f4f1e8", "#2b2b2e", "#1c1c1e", "#8a4fd6", "#f4f1e8", 0.48f, 0.58f, false, true, 22)),
        new(6, "Factory 450R",  6,     65f,    680f,   470f,  960f,   3f,   0.135f,  112f,   27f,    0.74f,  4.2f,  2.1f,  28f,  1.2f,  1.1f,  1.3f,  2.2f,   3.0f,
            new("#d81f3c", "#f4f1e8", "#c9ccd1", "#1c1c1e", "#d81f3c", "#101010", 0.48f, 0.56f, true, true, 22)),
        new(7, "Stunt 500X",    6,     70f,    760f,   520f,  1000f,  3f,   0.130f,  114f,   27f,    0.75f,  4.4f,  2.2f,  30f,  1.2f,  1.1f,  1.6f,  2.0f,   2.8f,
            new("#141414", "#39ff88", "#39ff88", "#141414", "#39ff88", "#141414", 0.50f, 0.60f, false, true, 24)),
    ];

    /// <summary>The bike with this number (1..7), or null.</summary>
    public static BikeTuning? Find(int number) => number >= 1 && number <= Bikes.Count ? Bikes[number - 1] : null;
}
