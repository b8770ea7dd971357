using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

/// <summary>A real, seedable uniform source for tests and replays.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int NextInclusive(int min, int max) => RandomSource.NextInclusive(_random, min, max);
}
