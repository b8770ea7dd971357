namespace Musluk.Engine.Platform;

/// <summary>Uniform integers from the shared generator.</summary>
public sealed class RandomSource : IRandomSource
{
    private readonly Random _random;

    public RandomSource() : this(Random.Shared) { }

    public RandomSource(Random random) => _random = random;

    public int NextInclusive(int min, int max) => NextInclusive(_random, min, max);

    /// <summary>A uniform integer in [min, max]; the ends may come in either order.</summary>
    public static int NextInclusive(Random random, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (max < min) (min, max) = (max, min);
        return (int)random.NextInt64(min, (long)max + 1);
    }
}
