using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Turns a watched rewarded ad into its reward: coins, the doubled round, the level skip, the
/// tagger start or the mystery box's coins, each followed by one design event.
/// </summary>
public sealed class RewardHandler : Component
{
    public const string designEventPrefix = "Rewarded: ";

    /// <summary>Coins granted for <see cref="Rewards.FREE_COINS"/>.</summary>
    public int freeCoinAmount = 10;

    // A round's coins are doubled once and the tagger start is given once, however many ads
    // report a reward before the next level is set up.
    private bool _roundCoinsDoubled;
    private bool _taggerStartGranted;
    // Each opened box pays its coins once.
    private bool _boxRewardOwed;
    private Action<bool>? _onBoxOpened;

    protected override void OnEnable()
    {
        _onBoxOpened ??= _ => _boxRewardOwed = true;
        AdEvents.RewardedAdWatched += GrantReward;
        GameEvents.LevelInitialized += OnLevelInitialized;
        GameplayEvents.OpenMystryBox += _onBoxOpened;
    }

    protected override void OnDisable()
    {
        AdEvents.RewardedAdWatched -= GrantReward;
        GameEvents.LevelInitialized -= OnLevelInitialized;
        if (_onBoxOpened is not null) GameplayEvents.OpenMystryBox -= _onBoxOpened;
    }

    private void OnLevelInitialized(int levelToUnload, int levelToLoad)
    {
        _roundCoinsDoubled = false;
        _taggerStartGranted = false;
    }

    public void GrantReward(Rewards reward)
    {
        switch (reward)
        {
            case Rewards.FREE_COINS: GrantFreeCoins(); break;
            case Rewards.COINS_2X:
                if (_roundCoinsDoubled)
                {
                    Log.Warning("The coins of this round were doubled already; the reward is not paid again.");
                    return;
                }
                GrantReward2XCoins();
                break;
            case Rewards.SKIP_LEVEL:
                // Only a failed level on its result screen can be skipped, and only once: a late or
                // repeated skip would push the shown level on and silence the next real win.
                if (FiniteStateMachine.skipLevel || FiniteStateMachine.currentGameState != GameState.LEVEL_FINISHED
                    || FiniteStateMachine.currentLevelResult != LevelResult.LEVEL_FAILED)
                {
                    Log.Warning("There is no failed level to skip; the skip reward is not granted.");
                    return;
                }
                GrantSkipLevel();
                break;
            case Rewards.PLAYER_START_AS_TAGGER:
                if (_taggerStartGranted)
                {
                    Log.Warning("The player already starts this round as the tagger; the reward is not paid again.");
                    return;
                }
                GrantPlayerStartAsTagger();
                break;
            case Rewards.MYSTRY_BOX:
                // Before any box the amount is -1: paying it would take a coin away.
                if (!_boxRewardOwed || MystryBox.currentCashReward < 0)
                {
                    Log.Warning("No unclaimed mystery box is open; its reward is not paid.");
                    return;
                }
                GrantMystryBoxReward();
                break;
        }
        AnalyticsServices.design.DesignEvent(designEventPrefix + reward);
    }

    private void GrantFreeCoins() => PurchasingEvents.RaiseOnCoinsGranted(freeCoinAmount);

    private void GrantReward2XCoins()
    {
        _roundCoinsDoubled = true;
        var coins = CurrencyParameters.coinsCollectedInCurrentLevel;
        PurchasingEvents.RaiseOnCoinsGranted(coins);
        UINotificationTo.RaiseCurrentCoinText(coins * 2);
    }

    private static void GrantSkipLevel()
    {
        FiniteStateMachine.skipLevel = true;
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
    }

    private void GrantPlayerStartAsTagger()
    {
        _taggerStartGranted = true;
        PlayerEvents.RaisePlayerStartAsTagger();
    }

    private void GrantMystryBoxReward()
    {
        _boxRewardOwed = false;
        PurchasingEvents.RaiseOnCoinsGranted(MystryBox.currentCashReward);
    }
}
