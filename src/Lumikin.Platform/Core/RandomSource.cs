namespace Lumikin.Platform;

/// <summary>Seeded uniform randomness.</summary>
public sealed class RandomSource
{
    System.Random rng;
    public RandomSource(int seed) { rng = new System.Random(seed); }
    public void Reseed(int seed) { rng = new System.Random(seed); }
    /// <summary>A uniform integer in [min, max); max itself is never returned. min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
