namespace CoinWalk.Engine;

/// <summary>The one source of uniform randomness; seeded so headless runs repeat exactly.</summary>
public sealed class SeededRandom(int seed)
{
    System.Random random = new(seed);

    public void Reseed(int seed) => random = new System.Random(seed);

    /// <summary>Integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Float in [min, max] (inclusive, like the engines the module was written for).</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    public double NextDouble() => random.NextDouble();
}
