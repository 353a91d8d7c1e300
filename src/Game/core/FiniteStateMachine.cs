/*
 * Turns each change of game state or level result into the events, sounds, haptics and analytics
 * calls that go with it. Callers go through UpdateGameState or UpdateLevelResult; both keep the
 * old value, then switch to one private entry action. The two paths meet in LEVEL_INITIALIZE,
 * which reads the stored level result to choose the next scene, so a result has to be recorded
 * before that state is entered. All state is static and shared by the whole process until Reset.
 */
using System.Globalization;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Holds the game state and the last level's result. It decides nothing: components move it, and
/// entering a state raises that state's event with its music, banner and analytics side effects.
/// Any state may follow any state, itself included; the entry action runs every time.
/// </summary>
public static class FiniteStateMachine
{
    internal static GameState _previousGameState = GameState.NULL;
    internal static GameState _currentGameState = GameState.NULL;
    internal static LevelResult _currentLevelResult = LevelResult.NULL;
    internal static LevelResult _previoudLevelResult = LevelResult.NULL;

    /// <summary>Set by the level skip so that the win it records stays silent.</summary>
    public static bool skipLevel;

    public static GameState currentGameState => _currentGameState;
    public static GameState previousGameState => _previousGameState;
    public static LevelResult currentLevelResult => _currentLevelResult;

    /// <summary>
    /// Both fields are written before the entry action runs, so a handler that reads
    /// currentGameState or previousGameState already sees the new pair. Entering the same state
    /// twice makes both equal.
    /// </summary>
    public static void UpdateGameState(GameState newGameState)
    {
        _previousGameState = _currentGameState;
        _currentGameState = newGameState;
        Log.Info("GameState changed from " + _previousGameState + " to " + _currentGameState);
        switch (newGameState)
        {
            case GameState.GAME_START: RunOnGameStart(); break;
            case GameState.TUTORIAL: RunOnTutorialState(); break;
            case GameState.LEVEL_INITIALIZE: RunOnLevelInitialize(); break;
            case GameState.MAIN_MENU: RunOnMainMenuState(); break;
            case GameState.PAUSE: RunOnPauseState(); break;
            case GameState.SEARCH_PLAYERS: RunOnSearchPlayersState(); break;
            case GameState.IN_GAME: RunOnInGameState(); break;
            case GameState.LEVEL_FINISHED: RunOnLevelFinishedState(); break;
            // NULL lands here too: it is stored as the current state, but no event is raised.
            default: Log.Warning("Current Game State is 'NULL' "); break;
        }
    }

    /// <summary>
    /// Unlike the game state, the new result is not stored here; each entry action sets
    /// _currentLevelResult itself, before it raises its result event. Recording a result does not
    /// change the game state.
    /// </summary>
    public static void UpdateLevelResult(LevelResult newLevelResult)
    {
        _previoudLevelResult = _currentLevelResult;
        Log.Info("State changed from " + _previoudLevelResult + " to " + newLevelResult);
        switch (newLevelResult)
        {
            case LevelResult.NULL: RunOnNoResult(); break;
            case LevelResult.LEVEL_COMPLETE: RunOnLevelComplete(); break;
            case LevelResult.LEVEL_FAILED: RunOnLevelFailed(); break;
        }
    }

    private static void RunOnGameStart() => GameEvents.RaiseGameStarted();

    private static void RunOnTutorialState() => GameEvents.RaiseTutorial();

    private static void RunOnLevelInitialize()
    {
        // Cleared for each new level, so a skip silences one win and not the next.
        skipLevel = false;
        AudioEvents.RaisePlayMusic(CustomMusicTypes.NULL);
        CurrencyParameters.coinsCollectedInCurrentLevel = 0;
        // Read before the switch, because a win moves currentLevel on and the event needs the
        // scene being left as well.
        var levelToUnload = LevelParameters.currentLevel;
        int levelToLoad;
        switch (_currentLevelResult)
        {
            case LevelResult.LEVEL_FAILED:
                // A lost level is played again: the same build index is unloaded and loaded.
                levelToLoad = levelToUnload;
                break;
            case LevelResult.LEVEL_COMPLETE:
                LevelParameters.currentLevel = levelToUnload + 1;
                // Read back from the property rather than computed, since its setter wraps past
                // the last scene: after level 14 it is given 15, stores 1, and scene 1 is loaded.
                levelToLoad = LevelParameters.currentLevel;
                break;
            default:
                Log.Error("NULL Level Result");
                levelToLoad = -1;
                break;
        }
        GameEvents.RaiseLevelInitialized(levelToUnload, levelToLoad);
    }

    private static void RunOnMainMenuState()
    {
        GameEvents.RaiseGoToMainMenu();
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
    }

    private static void RunOnPauseState() => GameEvents.RaiseGamePaused();

    private static void RunOnSearchPlayersState()
    {
        GameEvents.RaiseSearchPlayers();
        // Analytics get the number the player sees, not the build index, which repeats once the
        // scenes cycle.
        var level = LevelText(LevelParameters.currentLevelToShow);
        AnalyticsServices.app.LevelStart(level);
        AnalyticsServices.progression.Progression(ProgressionStatus.Start, level);
    }

    private static void RunOnInGameState()
    {
        GameEvents.RaiseLevelStarted();
        AdEvents.RaiseUpdateBannerAd(true);
        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic1);
    }

    private static void RunOnLevelFinishedState()
    {
        GameEvents.RaiseLevelFinished();
        AdEvents.RaiseUpdateBannerAd(false);
        AudioEvents.RaisePlayMusic(CustomMusicTypes.ReducedMusic);
    }

    private static void RunOnLevelComplete()
    {
        // A skipped win still counts as progress: the result and the shown number advance, but no
        // event, sound, haptic or analytics call follows.
        if (skipLevel)
        {
            _currentLevelResult = LevelResult.LEVEL_COMPLETE;
            LevelParameters.currentLevelToShow += 1;
            return;
        }
        // Tested while currentLevelToShow is still the level just won, so the box opens on wins of
        // levels 7, 14, 21 and so on.
        if (LevelParameters.currentLevelToShow % 7 == 0) GameplayEvents.RaiseOpenMystryBox(false);
        _currentLevelResult = LevelResult.LEVEL_COMPLETE;
        GameEvents.RaiseLevelResult(LevelResult.LEVEL_COMPLETE);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.LevelComplete);
        HapticEvents.RaiseRunHaptic(CustomHapticType.LevelComplete);
        // Raised only after the result event, so its handlers still read the number of the
        // finished level. Analytics then step back by one: winning level 7 stores 8 and reports
        // "7".
        LevelParameters.currentLevelToShow += 1;
        var level = LevelText(LevelParameters.currentLevelToShow - 1);
        AnalyticsServices.app.LevelEnd(level, true);
        AnalyticsServices.progression.Progression(ProgressionStatus.Complete, level);
    }

    private static void RunOnLevelFailed()
    {
        _currentLevelResult = LevelResult.LEVEL_FAILED;
        GameEvents.RaiseLevelResult(LevelResult.LEVEL_FAILED);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.LevelFailed);
        HapticEvents.RaiseRunHaptic(CustomHapticType.LevelFailed);
        // A loss leaves the shown number alone, so no correction is needed here.
        var level = LevelText(LevelParameters.currentLevelToShow);
        AnalyticsServices.app.LevelEnd(level, false);
        AnalyticsServices.progression.Progression(ProgressionStatus.Fail, level);
    }

    private static void RunOnNoResult() => _currentLevelResult = LevelResult.NULL;

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the fields back to their starting values without raising any event.
    /// </summary>
    internal static void Reset()
    {
        _previousGameState = GameState.NULL;
        _currentGameState = GameState.NULL;
        _currentLevelResult = LevelResult.NULL;
        _previoudLevelResult = LevelResult.NULL;
        skipLevel = false;
    }
}
