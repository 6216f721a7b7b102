namespace RailPark.Engine.Timing;

/// <summary>
/// The one random generator of a context. Seeded from the command line or a test, so that two runs
/// with the same seed and script draw the same numbers.
/// </summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max, both inclusive.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }

        // NextDouble never returns 1; scaling by the next representable value above 1 lets max appear.
        var t = Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return (float)(minInclusive + ((maxInclusive - minInclusive) * t));
    }

    public float Value => Range(0f, 1f);
}

/// <summary>Static view of the running context's generator.</summary>
public static class GameRandom
{
    public static int Range(int minInclusive, int maxExclusive) => EngineContext.Current.Random.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => EngineContext.Current.Random.Range(minInclusive, maxInclusive);

    public static float Value => EngineContext.Current.Random.Value;
}
