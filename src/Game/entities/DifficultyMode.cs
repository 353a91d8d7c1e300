/*
 * Selects the profile list; the values double as button and border indices.
 */
namespace EmberChase.Game;

public enum DifficultyMode
{
    NORMAL = 0,
    PRO = 1,
}
