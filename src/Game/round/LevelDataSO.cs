using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>A (min, max) pair of counts drawn with min inclusive and max exclusive.</summary>
public readonly record struct IntRange(int Min, int Max);

/// <summary>
/// The designer's numbers for one level. Filled once by the level loader (or the built-in
/// fallback) and never changed at run time, so every field is init-only.
/// </summary>
public sealed class LevelDataSO
{
    public int noOfBots { get; init; }
    public int taggedBots { get; init; }
    public int chaserBots { get; init; }
    public float botsSpawnTime { get; init; }
    public float totalLevelTime { get; init; }
    public float levelToStartPowerUps { get; init; }
    public int noOfTagsToWin { get; init; }
    public int maxCoins { get; init; }
    public FloatRange coinsResetTimeRange { get; init; }
    public IntRange coinsSpawnRange { get; init; }
    public int maxPowerUps { get; init; }
    public FloatRange powerUpResetTimeRange { get; init; }
    public IntRange powerUpSpawnRange { get; init; }
}
