namespace EmberChase.Game.Tests;

/// <summary>Tests that touch the game's static channels, parameters or state machine run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;
