/*
 * Names the game's phases and level outcomes; a default GameState is GAME_START, not NULL.
 */
namespace EmberChase.Game;

public enum GameState
{
    GAME_START = 0,
    TUTORIAL = 1,
    LEVEL_INITIALIZE = 2,
    MAIN_MENU = 3,
    PAUSE = 4,
    SEARCH_PLAYERS = 5,
    IN_GAME = 6,
    LEVEL_FINISHED = 7,
    NULL = 8,
}

public enum LevelResult
{
    NULL = 0,
    LEVEL_COMPLETE = 1,
    LEVEL_FAILED = 2,
}
