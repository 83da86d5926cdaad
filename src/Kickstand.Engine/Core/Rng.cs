/*
 * Forwards seeding and draws to the world's RandomSource, fetched anew on each call, so callers
 * share one sequence.
 */
namespace Kickstand.Engine;

public static class Rng
{
    static RandomSource S => World.Require.Random;
    public static void Seed(int seed) => S.Seed(seed);
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static float Value => S.Value;
}
