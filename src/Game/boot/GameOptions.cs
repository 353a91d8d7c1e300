namespace EmberChase.Game;

/// <summary>
/// What the command line asks of the game. The executable fills it; <see cref="GameBootstrap"/>
/// applies it, so nothing outside the start-up sets the game's statics.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Start a round in the loaded level at once, without the menu.</summary>
    public bool TestLevel { get; init; }

    /// <summary>Developers: every level scene is built from this level file (1 to 14); the scene indices and the saved progress stay as they are.</summary>
    public int? LevelLayout { get; init; }

    /// <summary>Developers: the spectator camera rides behind a random bot instead of circling.</summary>
    public bool FollowBot { get; init; }

    /// <summary>The player plays by itself (demos, soak runs, benchmarks).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Developers: the local date the game sees for this run, so calendar features can be tried across days.</summary>
    public DateOnly? Today { get; init; }
}
