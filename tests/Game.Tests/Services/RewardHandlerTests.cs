/*
 * Checks what RewardHandler grants when a rewarded ad has been watched, and when it must grant
 * nothing. Each test raises AdEvents.RaiseRewardedAdWatched in a small world holding the handler,
 * then compares the recorded game events, the static level and currency values, or the analytics
 * calls. Several rewards work once per occasion, so tests first set up a round, an opened mystery
 * box or a failed level. The constructor resets the statics before it adds the handler, and starts
 * recording only after the first step.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

[Collection("GameStatics")]
public sealed class RewardHandlerTests
{
    private readonly World _world = new(seed: 1) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    private readonly RewardHandler _handler;
    private readonly EventRecorder _events;

    public RewardHandlerTests()
    {
        GameStatics.ResetAll();
        // This world is built without GameBootstrap, so the preference store has to be put in
        // place by hand.
        GamePrefs.store = new InMemoryPreferenceStore();
        _host = new HeadlessHost(_world);
        _handler = _world.CreateObject("RewardHandler").AddComponent<RewardHandler>();
        _host.Step();
        // Lines holds each event's name and argument in the order raised, such as "OnCoinsGranted
        // 10". An assert that nothing happened covers only the events named here. Subscribing
        // after the step keeps start-up events out.
        _events = EventRecorder.SubscribeAll(
            nameof(PurchasingEvents.OnCoinsGranted), nameof(UINotificationTo.CurrentCoinText), nameof(PlayerEvents.PlayerStartAsTagger),
            nameof(AudioEvents.PlaySFX), nameof(HapticEvents.RunHaptic), nameof(GameEvents.LevelResult));
    }

    private IEnumerable<string> DesignEvents => AnalyticsServices.recorder.Calls.Where(c => c.StartsWith("Design "));

    /// <summary>
    /// The expected events are joined with '|' in the order raised. For COINS_2X with 7 coins
    /// collected, the handler grants another 7 and shows 14. The value 9 has no enum name, so it
    /// grants nothing and its design event carries the bare number.
    /// </summary>
    [Theory]
    [InlineData(Rewards.FREE_COINS, "OnCoinsGranted 10", "Rewarded: FREE_COINS")]
    [InlineData(Rewards.COINS_2X, "OnCoinsGranted 7|CurrentCoinText 14", "Rewarded: COINS_2X")]
    [InlineData(Rewards.PLAYER_START_AS_TAGGER, "PlayerStartAsTagger", "Rewarded: PLAYER_START_AS_TAGGER")]
    [InlineData(Rewards.MYSTRY_BOX, "OnCoinsGranted 150", "Rewarded: MYSTRY_BOX")]
    [InlineData((Rewards)9, "", "Rewarded: 9")]
    public void AWatchedAdGrantsItsRewardAndOneDesignEvent(Rewards reward, string expected, string design)
    {
        CurrencyParameters.coinsCollectedInCurrentLevel = 7;
        // A mystery box pays only after one was opened. The amount is assigned afterwards, so 150
        // stands whatever the opening did to it.
        GameplayEvents.RaiseOpenMystryBox(false);
        MystryBox.currentCashReward = 150;

        AdEvents.RaiseRewardedAdWatched(reward);

        // Splitting an empty string gives one empty entry, so the case without events needs its
        // own empty list.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), _events.Lines);
        Assert.Equal(["Design " + design], DesignEvents);
    }

    [Fact]
    public void DoubleCoinsAfterARoundWithoutCoinsCreditsAndShowsZero()
    {
        // No coins were set since the reset, so twice nothing is still granted and shown as 0
        // rather than skipped.
        AdEvents.RaiseRewardedAdWatched(Rewards.COINS_2X);

        Assert.Equal(["OnCoinsGranted 0", "CurrentCoinText 0"], _events.Lines);
    }

    [Fact]
    public void FreeCoinsAddExactlyTenToTheSavedTotal()
    {
        // With a GameManager in the world, the grant must reach both the total in memory and the
        // stored value.
        _world.CreateObject("GameManager").AddComponent<GameManager>();
        _host.Step();
        // Read after the step, so whatever the manager does to the total at start-up is already
        // included.
        var before = CurrencyParameters.totalCoins;

        AdEvents.RaiseRewardedAdWatched(Rewards.FREE_COINS);

        Assert.Equal(before + 10, CurrencyParameters.totalCoins);
        Assert.Equal(before + 10, GamePrefs.store.GetInt(CurrencyParameters.totalCoinTag));
    }

    [Fact]
    public void ASkipAfterAFailedRoundCountsTheLevelAsWonSilently()
    {
        LevelParameters.currentLevelToShow = 4;
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        // Failing the level may itself be recorded. Clearing here makes the empty list below speak
        // for the skip alone, which must turn the result to complete without a LevelResult event.
        _events.Clear();

        AdEvents.RaiseRewardedAdWatched(Rewards.SKIP_LEVEL);

        Assert.Equal(5, LevelParameters.currentLevelToShow);
        Assert.Equal(LevelResult.LEVEL_COMPLETE, FiniteStateMachine.currentLevelResult);
        Assert.True(FiniteStateMachine.skipLevel);
        Assert.Empty(_events.Lines);
        Assert.Equal(["Design Rewarded: SKIP_LEVEL"], DesignEvents);
    }

    /// <summary>
    /// The text also selects the path: a case starting with "a second" performs a first skip and
    /// does not apply its state and result, while the others apply both.
    /// </summary>
    public static TheoryData<string, GameState, LevelResult> SkipsWithNothingToSkip => new()
    {
        { "a second skip of the same level", GameState.LEVEL_FINISHED, LevelResult.LEVEL_FAILED },
        { "a skip after a won round", GameState.LEVEL_FINISHED, LevelResult.LEVEL_COMPLETE },
        { "a skip arriving after the next level was set up", GameState.MAIN_MENU, LevelResult.LEVEL_FAILED },
    };

    [Theory]
    [MemberData(nameof(SkipsWithNothingToSkip))]
    public void ASkipWithNoFailedLevelOnScreenChangesNothing(string situation, GameState state, LevelResult result)
    {
        LevelParameters.currentLevelToShow = 4;
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        if (situation.StartsWith("a second")) AdEvents.RaiseRewardedAdWatched(Rewards.SKIP_LEVEL);
        else
        {
            FiniteStateMachine.UpdateLevelResult(result);
            FiniteStateMachine.UpdateGameState(state);
        }
        // Taken after the set-up, because the first skip of the repeated case has already moved
        // the level from 4 to 5 and set skipLevel; the refused skip must leave those values alone.
        var shown = LevelParameters.currentLevelToShow;
        var skip = FiniteStateMachine.skipLevel;
        // Capturing starts after the set-up, so the single warning belongs to the refused skip.
        using var log = Log.Capture();

        AdEvents.RaiseRewardedAdWatched(Rewards.SKIP_LEVEL);

        Assert.Equal((shown, skip), (LevelParameters.currentLevelToShow, FiniteStateMachine.skipLevel));
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ARoundIsDoubledAndATaggerStartGivenOnceUntilTheNextLevelIsSetUp()
    {
        CurrencyParameters.coinsCollectedInCurrentLevel = 5;

        AdEvents.RaiseRewardedAdWatched(Rewards.COINS_2X);
        // The repeat must add no event: the round's 5 coins were already doubled to 10.
        AdEvents.RaiseRewardedAdWatched(Rewards.COINS_2X);
        AdEvents.RaiseRewardedAdWatched(Rewards.PLAYER_START_AS_TAGGER);
        AdEvents.RaiseRewardedAdWatched(Rewards.PLAYER_START_AS_TAGGER);
        Assert.Equal(["OnCoinsGranted 5", "CurrentCoinText 10", "PlayerStartAsTagger"], _events.Lines);

        // Setting up a level makes both rewards available again. The new coin count is assigned
        // after it, so 3 is what gets doubled, to 6.
        GameEvents.RaiseLevelInitialized(1, 2);
        CurrencyParameters.coinsCollectedInCurrentLevel = 3;
        AdEvents.RaiseRewardedAdWatched(Rewards.COINS_2X);
        AdEvents.RaiseRewardedAdWatched(Rewards.PLAYER_START_AS_TAGGER);
        Assert.Equal(["OnCoinsGranted 5", "CurrentCoinText 10", "PlayerStartAsTagger", "OnCoinsGranted 3", "CurrentCoinText 6", "PlayerStartAsTagger"], _events.Lines);
    }

    [Fact]
    public void AMysteryBoxPaysOncePerOpenedBoxAndNothingBeforeTheFirst()
    {
        // No box has been opened yet, so the ad pays nothing.
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);
        Assert.Empty(_events.Lines);

        GameplayEvents.RaiseOpenMystryBox(false);
        MystryBox.currentCashReward = 250;
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);
        Assert.Equal(["OnCoinsGranted 250"], _events.Lines);

        // Opening with true must allow a payment just as opening with false did above.
        GameplayEvents.RaiseOpenMystryBox(true);
        MystryBox.currentCashReward = 50;
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);
        Assert.Equal(["OnCoinsGranted 250", "OnCoinsGranted 50"], _events.Lines);
    }

    [Fact]
    public void DisabledAndEnabledAgainTheHandlerGrantsOneRewardPerAd()
    {
        _handler.Enabled = false;
        AdEvents.RaiseRewardedAdWatched(Rewards.FREE_COINS);
        Assert.Empty(_events.Lines);

        _handler.Enabled = true;
        // Enabling twice must not subscribe twice, or one ad would record two grants of 10.
        _handler.Enabled = true;
        AdEvents.RaiseRewardedAdWatched(Rewards.FREE_COINS);

        Assert.Equal(["OnCoinsGranted 10"], _events.Lines);
    }
}
