using EmberChase.Engine;

namespace EmberChase.Game;

public static class LevelParameters
{
    public const string currentLevelTag = "CurrentLevel";
    public const string currentLevelToShowTag = "CurrentToShowLevel";
    public const string currentDifficultyModeTag = "Difficulty";

    /// <summary>The number of level scenes (build indices 1 to 14).</summary>
    public const int _totalLevels = 14;

    private static int _currentLevel = 1;
    private static int _currentLevelToShow = 1;
    private static DifficultyMode _currentDifficultyMode = DifficultyMode.NORMAL;

    /// <summary>Build index of the level scene; a value past the last level wraps to 1.</summary>
    public static int currentLevel
    {
        get => _currentLevel;
        set
        {
            _currentLevel = value > _totalLevels ? 1 : value;
            GamePrefs.store.SetInt(currentLevelTag, _currentLevel);
        }
    }

    /// <summary>The level number the player sees; it keeps growing while the scenes cycle.</summary>
    public static int currentLevelToShow
    {
        get => _currentLevelToShow;
        set
        {
            _currentLevelToShow = value;
            GamePrefs.store.SetInt(currentLevelToShowTag, value);
        }
    }

    public static DifficultyMode currentDifficultyMode
    {
        get => _currentDifficultyMode;
        set
        {
            _currentDifficultyMode = value;
            GamePrefs.store.SetInt(currentDifficultyModeTag, (int)value);
        }
    }

    public static void LoadLevelParameters()
    {
        var store = GamePrefs.store;
        if (store.HasKey(currentLevelToShowTag)) _currentLevelToShow = store.GetInt(currentLevelToShowTag, _currentLevelToShow);
        if (store.HasKey(currentLevelTag)) _currentLevel = store.GetInt(currentLevelTag, _currentLevel);
        if (store.HasKey(currentDifficultyModeTag)) _currentDifficultyMode = (DifficultyMode)store.GetInt(currentDifficultyModeTag, (int)_currentDifficultyMode);
        if (_currentLevelToShow < 1)
        {
            // No scene goes with it (a hand-edited file); the store keeps it until the next level advance.
            Log.Warning($"The stored level number {_currentLevelToShow} is below 1; the game starts from level 1.");
            _currentLevelToShow = 1;
        }
        SafetyCheckForLevel();
    }

    /// <summary>
    /// Derives the scene from the shown level number, so the two can never drift apart. The
    /// corrected scene is not written back; the next level advance persists it.
    /// </summary>
    public static void SafetyCheckForLevel()
    {
        var level = _currentLevelToShow % _totalLevels;
        if (level == 0) level = _totalLevels;
        if (level != _currentLevel) _currentLevel = level;
    }

    internal static void Reset()
    {
        _currentLevel = 1;
        _currentLevelToShow = 1;
        _currentDifficultyMode = DifficultyMode.NORMAL;
    }
}
