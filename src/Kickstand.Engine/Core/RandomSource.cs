namespace Kickstand.Engine;

/// <summary>Uniform random numbers with a settable seed.</summary>
public sealed class RandomSource
{
    System.Random random;
    public RandomSource(int? seed = null) => random = seed.HasValue ? new System.Random(seed.Value) : new System.Random();
    public void Seed(int seed) => random = new System.Random(seed);
    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
    public float Value => (float)random.NextDouble();
}
