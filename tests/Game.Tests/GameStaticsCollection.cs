namespace EmberChase.Game.Tests;

/// <summary>Tests that touch the game's static channels, parameters or state machine run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "GameStatics";
}
