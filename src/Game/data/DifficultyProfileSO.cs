namespace EmberChase.Game;

/// <summary>
/// One step of a difficulty list: from which shown level it applies and how fast the bots get.
/// Filled once by <see cref="DifficultyProfiles"/> and never changed at run time.
/// </summary>
public sealed class DifficultyProfileSO
{
    public string difficultyName { get; init; } = "";
    /// <summary>The profile applies to shown level numbers above this value.</summary>
    public uint difficultyStartLevel { get; init; }
    public float difficultyPercentage { get; init; }
    public ushort difficultyIncreaseInFrenzyMode { get; init; }
    public ushort difficultyDecreaseWhenPlayerIsTagged { get; init; }
    public bool progressiveDifficulty { get; init; }
}
