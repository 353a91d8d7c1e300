namespace EmberChase.Engine;

/// <summary>
/// The one source of randomness of a world. Integer ranges exclude the maximum, float ranges
/// include both ends, so a seeded run replays exactly.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => (_random, Seed) = (new Random(seed), seed);

    public int Seed { get; private set; }

    public void Reseed(int seed) => (_random, Seed) = (new Random(seed), seed);

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // Drawing 2^24 + 1 evenly spaced values lets both ends come out.
        var step = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * step;
    }

    /// <summary>A float in [0, 1], both inclusive.</summary>
    public float Value => Range(0f, 1f);

    public bool Chance(float probability) => Value < probability;
}
