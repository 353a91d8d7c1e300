/*
 * Pins down what FiniteStateMachine does on a change of game state or level result: the events
 * raised and their order, the log lines, the analytics calls and the stored level numbers. The
 * constructor resets the statics, installs an in-memory store and subscribes a recorder to the
 * event channels. A test then sets the level parameters, often clears the recorder so that set-up
 * events drop out, makes one change and compares whole lists. Comparing whole lists means that an
 * extra, missing or reordered event fails the test.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class StateMachineTests
{
    private readonly InMemoryPreferenceStore _store = new();
    private readonly EventRecorder _events;

    public StateMachineTests()
    {
        // The reset comes first, so that the store and the recorder are attached to statics left
        // clean after an earlier test.
        GameStatics.ResetAll();
        GamePrefs.store = _store;
        _events = EventRecorder.SubscribeAll();
    }

    private static IReadOnlyList<string> Analytics => AnalyticsServices.recorder.Calls;

    [Fact]
    public void TheFirstChangeNamesNullAsThePreviousState()
    {
        using var log = Log.Capture();

        FiniteStateMachine.UpdateGameState(GameState.GAME_START);

        Assert.Equal([new LogRecord(LogLevel.Info, "GameState changed from NULL to GAME_START")], log.Records);
        Assert.Equal(["GameStarted"], _events.Lines);
        Assert.Equal((GameState.NULL, GameState.GAME_START), (FiniteStateMachine.previousGameState, FiniteStateMachine.currentGameState));
    }

    [Theory]
    [InlineData(GameState.GAME_START, "GameStarted")]
    [InlineData(GameState.TUTORIAL, "Tutorial")]
    [InlineData(GameState.MAIN_MENU, "GoToMainMenu|PlayMusic MainMenu")]
    [InlineData(GameState.PAUSE, "GamePaused")]
    [InlineData(GameState.SEARCH_PLAYERS, "SearchPlayers")]
    [InlineData(GameState.IN_GAME, "LevelStarted|UpdateBannerAd True|PlayMusic GameMusic1")]
    [InlineData(GameState.LEVEL_FINISHED, "LevelFinished|UpdateBannerAd False|PlayMusic ReducedMusic")]
    public void EnteringAStateRunsItsEntryActionEveryTime(GameState state, string expected)
    {
        using var log = Log.Capture();

        // The second call passes the state that is already current. It must still log and raise
        // its events, so a shortcut for an unchanged state would fail here.
        FiniteStateMachine.UpdateGameState(state);
        FiniteStateMachine.UpdateGameState(state);

        // One string holds several event lines: "GoToMainMenu|PlayMusic MainMenu" splits into two,
        // and the two calls make four expected lines.
        var once = expected.Split('|');
        Assert.Equal([.. once, .. once], _events.Lines);
        Assert.Equal(["GameState changed from NULL to " + state, "GameState changed from " + state + " to " + state], log.Lines());
    }

    /// <summary>
    /// The value 42 has no enum name and so prints as its number. Both rows expect the same warning
    /// text, which says 'NULL' whatever value was passed.
    /// </summary>
    [Theory]
    [InlineData(GameState.NULL, "NULL")]
    [InlineData((GameState)42, "42")]
    public void AnUnknownStateIsStoredAndWarnedAbout(GameState state, string shownAs)
    {
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        _events.Clear();
        using var log = Log.Capture();

        FiniteStateMachine.UpdateGameState(state);

        Assert.Equal(
            [new LogRecord(LogLevel.Info, "GameState changed from MAIN_MENU to " + shownAs), new LogRecord(LogLevel.Warning, "Current Game State is 'NULL' ")],
            log.Records);
        Assert.Empty(_events.Lines);
        Assert.Equal(state, FiniteStateMachine.currentGameState);
    }

    [Fact]
    public void AStateChangeInsideAHandlerCompletesBeforeTheOuterActionGoesOn()
    {
        // Handlers run in the order of subscription, so the recorder notes LevelFinished before
        // this one starts the nested change. The nested lines therefore stand between
        // LevelFinished and UpdateBannerAd, and the outer call must not write its own state back
        // afterwards.
        GameEvents.LevelFinished += () => FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);
        // The nested LEVEL_INITIALIZE needs a result to choose a level. A failure repeats level 1,
        // which gives "LevelInitialized 1 1".
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        _events.Clear();
        using var log = Log.Capture();

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);

        Assert.Equal(
            ["LevelFinished", "PlayMusic NULL", "LevelInitialized 1 1", "UpdateBannerAd False", "PlayMusic ReducedMusic"],
            _events.Lines);
        Assert.Equal(["GameState changed from NULL to LEVEL_FINISHED", "GameState changed from LEVEL_FINISHED to LEVEL_INITIALIZE"], log.Lines());
        Assert.Equal(GameState.LEVEL_INITIALIZE, FiniteStateMachine.currentGameState);
    }

    [Fact]
    public void SearchingForPlayersReportsTheLevelStartAfterTheEvent()
    {
        LevelParameters.currentLevelToShow = 3;
        // Starting at -1 tells a handler that did not run from one that ran and saw 0 analytics
        // calls.
        var analyticsAtEvent = -1;
        GameEvents.SearchPlayers += () => analyticsAtEvent = Analytics.Count;

        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);

        Assert.Equal(0, analyticsAtEvent);
        Assert.Equal(["LevelStart 3", "Progression Start 3"], Analytics);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(14, true)]
    public void WinningRecordsTheResultAndOpensTheBoxOnEverySeventhLevel(int shown, bool box)
    {
        LevelParameters.currentLevelToShow = shown;
        _events.Clear();
        using var log = Log.Capture();

        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);

        string[] expected = ["LevelResult LEVEL_COMPLETE", "PlaySFX LevelComplete", "RunHaptic LevelComplete"];
        // The box depends on the level just won, not on the one that follows: 7 opens it although
        // the shown level becomes 8, while 6 does not although it becomes 7. Its event comes
        // before the other three.
        Assert.Equal(box ? ["OpenMystryBox False", .. expected] : expected, _events.Lines);
        Assert.Equal(LevelResult.LEVEL_COMPLETE, FiniteStateMachine.currentLevelResult);
        Assert.Equal(shown + 1, LevelParameters.currentLevelToShow);
        Assert.Equal(shown + 1, _store.GetInt("CurrentToShowLevel"));
        // Analytics report the level that was played, so the number must be taken before the shown
        // level goes up.
        Assert.Equal(["LevelEnd " + shown + " true", "Progression Complete " + shown], Analytics);
        Assert.Equal(["State changed from NULL to LEVEL_COMPLETE"], log.Lines());
    }

    [Fact]
    public void LosingRecordsTheResultAndKeepsTheShownLevel()
    {
        LevelParameters.currentLevelToShow = 5;
        _events.Clear();

        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);

        Assert.Equal(["LevelResult LEVEL_FAILED", "PlaySFX LevelFailed", "RunHaptic LevelFailed"], _events.Lines);
        Assert.Equal(LevelResult.LEVEL_FAILED, FiniteStateMachine.currentLevelResult);
        Assert.Equal(5, LevelParameters.currentLevelToShow);
        Assert.Equal(["LevelEnd 5 false", "Progression Fail 5"], Analytics);
    }

    [Fact]
    public void ASkippedLevelIsRecordedSilentlyAndThenAdvances()
    {
        LevelParameters.currentLevelToShow = 7;
        LevelParameters.currentLevel = 7;
        // The failure keeps the shown level at 7 and leaves a result that the skipped win must
        // replace. If it stayed in force, the later LEVEL_INITIALIZE would load 7 again instead of
        // 8.
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        AnalyticsServices.recorder.Clear();
        _events.Clear();

        FiniteStateMachine.skipLevel = true;
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);

        // Level 7 would normally open the box as well, so the empty list shows that the skip
        // silences that event too.
        Assert.Empty(_events.Lines);
        Assert.Empty(Analytics);
        Assert.Equal(8, LevelParameters.currentLevelToShow);
        Assert.Equal(8, _store.GetInt("CurrentToShowLevel"));

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);

        // The two numbers are the scene being left and the scene to load. Entering this state also
        // clears the flag, so that the next win is reported again.
        Assert.Equal(["PlayMusic NULL", "LevelInitialized 7 8"], _events.Lines);
        Assert.False(FiniteStateMachine.skipLevel);
    }

    [Theory]
    [InlineData(LevelResult.LEVEL_FAILED, 5, 5)]
    [InlineData(LevelResult.LEVEL_COMPLETE, 5, 6)]
    [InlineData(LevelResult.LEVEL_COMPLETE, 14, 1)]
    public void TheLevelAdvanceFollowsTheResult(LevelResult result, int scene, int expectedLoad)
    {
        LevelParameters.currentLevel = scene;
        FiniteStateMachine.UpdateLevelResult(result);
        CurrencyParameters.coinsCollectedInCurrentLevel = 12;
        // Set after the result, so the flag cannot affect how the result is recorded; here only
        // its clearing by LEVEL_INITIALIZE is tested.
        FiniteStateMachine.skipLevel = true;
        _events.Clear();

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);

        Assert.Equal(["PlayMusic NULL", $"LevelInitialized {scene} {expectedLoad}"], _events.Lines);
        Assert.Equal(expectedLoad, LevelParameters.currentLevel);
        Assert.Equal(expectedLoad, _store.GetInt("CurrentLevel"));
        Assert.Equal(0, CurrencyParameters.coinsCollectedInCurrentLevel);
        Assert.False(FiniteStateMachine.skipLevel);
    }

    [Fact]
    public void AnAdvanceWithoutAResultLoadsNothing()
    {
        LevelParameters.currentLevel = 4;
        // A win comes first, so that the NULL result has something to overwrite. If the win still
        // counted, level 5 would be loaded.
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        using var log = Log.Capture();
        FiniteStateMachine.UpdateLevelResult(LevelResult.NULL);
        _events.Clear();

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);

        Assert.Equal(
            [
                new LogRecord(LogLevel.Info, "State changed from LEVEL_COMPLETE to NULL"),
                new LogRecord(LogLevel.Info, "GameState changed from NULL to LEVEL_INITIALIZE"),
                new LogRecord(LogLevel.Error, "NULL Level Result"),
            ],
            log.Records);
        // Here -1 means that there is no level to load, and the current level stays at 4.
        Assert.Equal(["PlayMusic NULL", "LevelInitialized 4 -1"], _events.Lines);
        Assert.Equal(4, LevelParameters.currentLevel);
    }
}
