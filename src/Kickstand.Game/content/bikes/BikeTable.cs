/*
 * Holds the tuning rows that both the ride bikes and the garage's display bikes are built from.
 * The template installers register a lazy builder for each number from 1 to BikeTemplates.Count,
 * and a builder calls Find only when its template is first loaded. Find goes by position in the
 * list, not by the row's own number, and gives null outside the range, which the builders do not
 * check for.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>The seven ride bikes, from the forgiving starter (1) to the fast stunt bike (7).</summary>
public static class BikeTable
{
    /// <summary>
    /// Row order is the lookup key: row n must carry number n, and the row count must match
    /// BikeTemplates.Count. Arguments are positional and nearly all floats, so two swapped columns
    /// still compile. Gears also sets the top speed estimate, its square: 5 gears give 25 m/s, 6
    /// give 36. The steer0 column only caps the steering curve that r@5 and r@12 shape: for bike 1
    /// they give a radius of 7 - 25 × 15/119 ≈ 3.85 m at standstill, so about 26 degrees, under the
    /// cap of 35.
    /// </summary>
    public static readonly IReadOnlyList<BikeTuning> Bikes =
    [
        //  no  name            gears torque launch end   brake  rev  drag    mass  steer0 r@5   r@12  rise  fall  lean fGrip rGrip air   height snap  comZ   comY
        new(1, "Trail 125",     5,  40f,  380f,  240f,  700f,  3f,  0.125f,  105f,  35f,  7.00f,  22.0f,  3.6f,  1.8f,  31f,  1.2f,  1.2f,  0.20f,  2.2f,  4.0f,  -0.70f,  1.20f,
            new("#e8562a", "#f4f1e8", "#2b2b2e", "#1c1c1e", "#e8562a", "#f4f1e8", 0.40f, 0.50f, false, false, 18)),
        new(2, "Scrambler 250", 5,  45f,  440f,  230f,  760f,  3f,  0.115f,  108f,  35f,  6.85f,  21.6f,  3.6f,  1.8f,  32f,  1.2f,  1.1f,  0.22f,  2.2f,  3.8f,  -0.68f,  1.20f,
            new("#2f7de1", "#f4f1e8", "#c9ccd1", "#1c1c1e", "#2f7de1", "#ffd23f", 0.42f, 0.52f, true, false, 18)),
        new(3, "Enduro 300",    5,  50f,  500f,  260f,  800f,  3f,  0.115f,  110f,  35f,  6.70f,  21.2f,  3.8f,  1.9f,  33f,  1.1f,  1.1f,  0.24f,  2.2f,  3.6f,  -0.65f,  1.20f,
            new("#3fae49", "#1f1f22", "#2b2b2e", "#1c1c1e", "#3fae49", "#1f1f22", 0.44f, 0.55f, false, true, 20)),
        new(4, "Motard 350",    5,  55f,  560f,  290f,  860f,  3f,  0.105f,  110f,  35f,  6.55f,  20.8f,  4.0f,  2.0f,  34f,  1.3f,  1.2f,  0.26f,  2.2f,  3.4f,  -0.65f,  1.20f,
            new("#ffc629", "#1f1f22", "#c9ccd1", "#2b2b2e", "#ffc629", "#1f1f22", 0.46f, 0.48f, true, false, 20)),
        new(5, "Desert 450",    6,  60f,  620f,  420f,  900f,  3f,  0.140f,  112f,  35f,  6.40f,  20.4f,  4.0f,  2.0f,  35f,  1.1f,  1.1f,  0.28f,  2.2f,  3.2f,  -0.65f,  1.20f,
            new("#8a4fd6", "#f4f1e8", "#2b2b2e", "#1c1c1e", "#8a4fd6", "#f4f1e8", 0.48f, 0.58f, false, true, 22)),
        new(6, "Factory 450R",  6,  65f,  680f,  470f,  960f,  3f,  0.135f,  112f,  35f,  6.25f,  20.0f,  4.2f,  2.1f,  36f,  1.2f,  1.1f,  0.30f,  2.2f,  3.0f,  -0.65f,  1.20f,
            new("#d81f3c", "#f4f1e8", "#c9ccd1", "#1c1c1e", "#d81f3c", "#101010", 0.48f, 0.56f, true, true, 22)),
        new(7, "Stunt 500X",    6,  70f,  760f,  520f,  1000f,  3f,  0.130f,  114f,  35f,  6.10f,  19.6f,  4.4f,  2.2f,  37f,  1.2f,  1.1f,  0.34f,  2.0f,  2.8f,  -0.65f,  1.20f,
            new("#141414", "#39ff88", "#39ff88", "#141414", "#39ff88", "#141414", 0.50f, 0.60f, false, true, 24)),
    ];

    /// <summary>The bike with this number (1..7), or null.</summary>
    public static BikeTuning? Find(int number) => number >= 1 && number <= Bikes.Count ? Bikes[number - 1] : null;
}
