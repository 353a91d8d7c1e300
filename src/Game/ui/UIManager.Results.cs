using System.Collections;
using EmberChase.Engine;

namespace EmberChase.Game;

// The end of a level: the HUD leaves, the won or lost screen comes 2 s later with its offers,
// and the buttons that move on. Also the main menu's gorilla-ad button timer.
public sealed partial class UIManager
{
    public const int skipLevelCost = 100;
    public const float resultScreenDelay = 2.0f;

    public Text? currentLevelCoinsText;
    /// <summary>The final leaderboard's names, one per place.</summary>
    public Text[] _playerNames = [];
    /// <summary>The row of each place; places past the round's entities are hidden.</summary>
    public SceneObject[] leaderboardRows = [];
    /// <summary>Played when the skip is refused for want of coins.</summary>
    public RefusalCue? skipRefusalCue;

    public float gorillaWatchAdTime = 15f;
    public Text? gorillaAdText;

    internal float _elapsedGorillaWatchAdTime;
    internal bool _startGorillaWatchAdTimer;

    public void LevelResultUIUpdations(LevelResult levelResult) => StartRoutine(TransitionToLevelResultUI(levelResult));

    private IEnumerator TransitionToLevelResultUI(LevelResult levelResult)
    {
        _UIAnimations?.HideGameplayUI();
        UpdateEndGameCoinText(CurrencyParameters.coinsCollectedInCurrentLevel);
        yield return Wait.Seconds(resultScreenDelay);
        switch (levelResult)
        {
            case LevelResult.LEVEL_COMPLETE: _UIAnimations?.ShowLevelCompletePanel(); break;
            case LevelResult.LEVEL_FAILED: _UIAnimations?.ShowLevelFailedPanel(); break;
        }
    }

    public void UpdateEndGameCoinText(int value)
    {
        if (currentLevelCoinsText is not null) currentLevelCoinsText.Content = UiTexts.Number(value);
    }

    public void UpdateLeaderboardUI(List<TagBehaviour> leaderboardList)
    {
        var count = leaderboardList.Count;
        if (count > _playerNames.Length)
            Log.Warning("The result screen has " + _playerNames.Length + " places for " + count + " entities; the last ones are not shown");
        for (var i = 0; i < count && i < _playerNames.Length; i++) _playerNames[i].Content = leaderboardList[i]._playerName;
        for (var i = 0; i < leaderboardRows.Length; i++) leaderboardRows[i].SetActive(i < count);
    }

    // Won screen.

    public void OnCoinMultiplierButtonClicked() => _UIAnimations?.HideCompleteAdButtons();

    public void OnNoThanksButtonClickedWin() => _UIAnimations?.HideCompleteAdButtons();

    // Lost screen.

    public void OnSkipButtonClicked() => _UIAnimations?.HideFailAdButtons();

    public void OnFailedNextButtonClicked() => _UIAnimations?.HideFailAdButtons();

    public void OnNoThanksButtonClickedLoose() => _UIAnimations?.HideFailAdButtons();

    /// <summary>Skips the lost level for 100 coins, as the skip reward does; with fewer coins only the retry button is left.</summary>
    public void OnSkipCoinButtonClicked()
    {
        _UIAnimations?.HideFailAdButtons();
        if (CurrencyParameters.totalCoins >= skipLevelCost)
        {
            CurrencyParameters.totalCoins -= skipLevelCost;
            FiniteStateMachine.skipLevel = true;
            FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
            _UIAnimations?.CheckIfSkippedLevel(Rewards.SKIP_LEVEL);
        }
        else RefusePurchase(skipRefusalCue);
    }

    // Both screens: next, retry and confirm-skip.

    public void OnNextOrRetryButtonClicked()
    {
        // A second press while the menu slides out would load a level twice (and advance twice).
        if (FiniteStateMachine.currentGameState == GameState.LEVEL_INITIALIZE) return;
        _UIAnimations?.AnimateOutEndLevelMenu();
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);
    }

    // The main menu's gorilla-ad button.

    public void OnGorrilaAdButtonClick()
    {
        ResetGorillaAdTimer();
        _UIAnimations?.HideGorrilaAdButton();
    }

    public void ResetGorillaAdTimer()
    {
        _startGorillaWatchAdTimer = false;
        _elapsedGorillaWatchAdTime = gorillaWatchAdTime;
    }

    partial void StartGorillaAdTimer() => _startGorillaWatchAdTimer = true;

    partial void StopAndResetGorillaAdTimer() => ResetGorillaAdTimer();

    partial void UpdateRound() => GorillaAdTimer();

    private void GorillaAdTimer()
    {
        if (!_startGorillaWatchAdTimer) return;
        _elapsedGorillaWatchAdTime -= World.Time.DeltaTime;
        if (gorillaAdText is not null) gorillaAdText.Content = StringManager.CovertTimeToString(_elapsedGorillaWatchAdTime);
        if (_elapsedGorillaWatchAdTime > 0f) return;
        ResetGorillaAdTimer();
        _UIAnimations?.HideGorrilaAdButton();
    }
}
