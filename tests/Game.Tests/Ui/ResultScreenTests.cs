/*
 * Checks the screens that follow a round: the lost and won panels with their timed offers,
 * skipping a level, the final leaderboard and the gorilla ad button. Tests set static level and
 * coin values, raise a result through FiniteStateMachine or an event, and step simulated seconds
 * until the panels should have changed. The waits sit just before or just after a delay, so
 * changing a delay in the screens means changing the seconds here. Values go in after RoundUi is
 * built, since its constructor resets the statics.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

[Collection("GameStatics")]
public class ResultScreenTests
{
    private static Button ButtonOf(SceneObject? o) => o!.GetComponent<Button>()!;
    /// <summary>
    /// Null counts as not up, and so does an object whose parent is inactive.
    /// </summary>
    private static bool Up(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>
    /// Brings up the lost screen for a level number. The number is set before the result is raised,
    /// because the offers are chosen by it, and the wait ends 0.1 s after the panel has landed.
    /// </summary>
    private static RoundUi LostAt(int level)
    {
        var ui = new RoundUi();
        LevelParameters.currentLevelToShow = level;
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        // The screen comes 2 s after the result and takes 1 s to drop in.
        ui.Seconds(3.1f);
        return ui;
    }

    /// <summary>
    /// The rows sit on both sides of the limits: up to 100 the offer is slot 0, from 101 to 220
    /// slot 2, and at 221 slot 3, where no-thanks stays away.
    /// </summary>
    [Theory]
    // level, slot shown at once, no-thanks revealed 2.5 s later
    [InlineData(1, 0, true)]
    [InlineData(100, 0, true)]
    [InlineData(101, 2, true)]
    [InlineData(220, 2, true)]
    [InlineData(221, 3, false)]
    public void TheLostScreenRevealsItsOffersByLevelNumber(int level, int shown, bool noThanks)
    {
        using var ui = LostAt(level);
        var slots = ui.Animations.levelFailedAdButtons;
        Assert.True(Up(ui.Animations.loosePanel));
        // Slot 1 is no-thanks, which has its own timing, so the loop leaves it out. For level 101
        // it expects slot 2 up and slots 0 and 3 down.
        for (var i = 0; i < 4; i++)
            if (i != 1) Assert.Equal(i == shown, Up(slots[i]));
        Assert.False(Up(slots[1]));
        ui.Seconds(2.6f);
        Assert.Equal(noThanks, Up(slots[1]));
        Assert.False(Up(ui.Animations.retryButton));

        // Any answer takes the offers away and leaves retry.
        ui.Click(ButtonOf(slots[shown]));
        Assert.All(slots, s => Assert.False(Up(s)));
        Assert.True(Up(ui.Animations.retryButton));
    }

    [Fact]
    public void TheWonScreenShowsTheCoinsTheOfferAndNoThanksLater()
    {
        using var ui = new RoundUi();
        CurrencyParameters.coinsCollectedInCurrentLevel = 7;
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        Assert.Equal("7", ui.Ui.currentLevelCoinsText!.Content);
        // The two waits close in on the 2 s delay: nothing at 1.9 s, the panel at 2.1 s. The coin
        // text was already written when the result was raised.
        ui.Seconds(1.9f);
        Assert.False(Up(ui.Animations.winPanel));
        ui.Seconds(0.2f);
        var slots = ui.Animations.levelCompleteAdButtons;
        Assert.True(Up(ui.Animations.winPanel));
        Assert.True(Up(slots[0]));
        Assert.False(Up(slots[1]));
        ui.Seconds(2.6f);
        Assert.True(Up(slots[1]));

        // The double-coins reward shows twice the round's coins.
        UINotificationTo.RaiseCurrentCoinText(14);
        Assert.Equal("14", ui.Ui.currentLevelCoinsText.Content);
    }

    [Fact]
    public void AnsweringTheOfferEarlyMeansNoThanksNeverShowsAndNextMovesOnOnce()
    {
        using var ui = new RoundUi();
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        ui.Seconds(3.1f);
        var slots = ui.Animations.levelCompleteAdButtons;
        ui.Click(ButtonOf(slots[0]));
        // Waits past the moment no-thanks would have come, so a reveal still pending after the
        // answer would be caught.
        ui.Seconds(3f);
        Assert.False(Up(slots[1]));
        Assert.True(Up(ui.Animations.nextButton));

        var initialised = 0;
        GameEvents.LevelInitialized += (_, _) => initialised++;
        ui.Click(ButtonOf(ui.Animations.nextButton));
        // The button is still up for a second press, since Click would fail otherwise, but that
        // press must not start another level.
        ui.Click(ButtonOf(ui.Animations.nextButton));
        Assert.Equal(1, initialised);
        Assert.Equal(2, LevelParameters.currentLevel);
        ui.Seconds(1f);
        Assert.False(Up(ui.Animations.winPanel));
        Assert.False(Up(ui.Animations.nextButton));
        Assert.False(Up(ui.Animations.endGamePanelBG!.SceneObject));
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void SkippingWithCoinsNeedsAHundred(int coins, bool skips)
    {
        // Level 150 falls in the 101 to 220 range, where slot 2, the skip paid with coins, is on
        // offer.
        using var ui = LostAt(150);
        CurrencyParameters.totalCoins = coins;
        var feedback = EventRecorder.SubscribeAll("RunHaptic", "PlaySFX");
        ui.Click(ButtonOf(ui.Animations.levelFailedAdButtons[2]));

        // The price is 100: 100 coins leave 0, while 99 are refused and stay 99.
        Assert.Equal(skips ? 0 : 99, CurrencyParameters.totalCoins);
        Assert.Equal(skips, FiniteStateMachine.skipLevel);
        Assert.Equal(skips ? LevelResult.LEVEL_COMPLETE : LevelResult.LEVEL_FAILED, FiniteStateMachine.currentLevelResult);
        Assert.Equal(skips ? 151 : 150, LevelParameters.currentLevelToShow);
        Assert.Equal(skips, Up(ui.Animations.confirmSkipButton));
        Assert.Equal(!skips, Up(ui.Animations.retryButton));
        // The press brings feedback of its own, so only the failure lines are compared; a
        // successful skip must produce none of them.
        var failed = feedback.Lines.Where(l => l.Contains("OnFailedPurchase") || l.Contains("OnPurchaseFailed")).ToList();
        Assert.Equal(skips ? [] : ["RunHaptic OnFailedPurchase", "PlaySFX OnPurchaseFailed"], failed);
        Assert.Equal(!skips, Up(ui.Ui.skipRefusalCue!.SceneObject));

        if (!skips) return;
        // Confirm-skip moves on to the next level and is taken down with the menu.
        ui.Click(ButtonOf(ui.Animations.confirmSkipButton));
        // This counter is separate from currentLevelToShow: it reads 2 here, while the shown
        // number went from 150 to 151 with the skip.
        Assert.Equal(2, LevelParameters.currentLevel);
        ui.Seconds(1f);
        Assert.False(Up(ui.Animations.confirmSkipButton));
    }

    [Theory]
    [InlineData(Rewards.SKIP_LEVEL, true)]
    [InlineData(Rewards.COINS_2X, false)]
    [InlineData(Rewards.PLAYER_START_AS_TAGGER, false)]
    public void OnlyTheSkipRewardSwapsRetryForConfirmSkip(Rewards reward, bool swaps)
    {
        using var ui = LostAt(5);
        ui.Click(ButtonOf(ui.Animations.levelFailedAdButtons[0]));
        // Raised by hand in place of a watched ad. The click before it has already put retry up,
        // and only SKIP_LEVEL replaces it.
        AdEvents.RaiseRewardedAdWatched(reward);
        Assert.Equal(swaps, Up(ui.Animations.confirmSkipButton));
        Assert.Equal(!swaps, Up(ui.Animations.retryButton));
    }

    [Fact]
    public void AResultOfNeitherKindHidesTheHudButShowsNoScreen()
    {
        using var ui = new RoundUi();
        // The HUD is brought up first, otherwise finding it hidden at the end would prove nothing.
        ui.Animations.ShowGameplayUI();
        CurrencyParameters.coinsCollectedInCurrentLevel = 3;
        // Goes straight to the event. The coin text is still filled in, and 3 s is longer than the
        // 2 s after which a win or loss would show its panel.
        GameEvents.RaiseLevelResult(LevelResult.NULL);
        Assert.Equal("3", ui.Ui.currentLevelCoinsText!.Content);
        ui.Seconds(3f);
        Assert.False(Up(ui.Animations.gameplayUIPanel));
        Assert.False(Up(ui.Animations.winPanel));
        Assert.False(Up(ui.Animations.loosePanel));
    }

    [Fact]
    public void TheFinalLeaderboardNamesEveryEntityInOrderAndLeavesTheRest()
    {
        using var ui = new RoundUi();
        var names = ui.Ui._playerNames;
        // A fourth row with old text shows what happens beyond a board of three: the text is left
        // alone and the row is switched off.
        names[3].Content = "old";
        var board = new List<TagBehaviour> { ui.Entity("Ann"), ui.Entity("Bob"), ui.Entity("Cy") };
        UINotificationTo.RaiseUpdateLeaderboard(board);
        Assert.Equal(["Ann", "Bob", "Cy", "old"], names.Take(4).Select(n => n.Content));
        Assert.Equal([true, true, true, false], ui.Ui.leaderboardRows.Take(4).Select(r => r.ActiveSelf));
    }

    [Fact]
    public void TheGorillaAdButtonLeavesWhenItsTimeRunsOutAndComesBackInFull()
    {
        using var ui = new RoundUi();
        var frame = ui.World.CreateObject("Gorilla Ad");
        ui.Animations.gorillaAdButtonFrame = frame;
        ui.Ui.gorillaWatchAdTime = 2f;
        ui.Ui.ResetGorillaAdTimer();
        ui.Ui._startGorillaWatchAdTimer = true;
        ui.Seconds(1f);
        Assert.True(frame.ActiveSelf);
        // Compared to one decimal, because time advances in whole frames.
        Assert.Equal(1f, ui.Ui._elapsedGorillaWatchAdTime, 1);
        ui.Seconds(1.1f);
        Assert.False(ui.Ui._startGorillaWatchAdTimer);
        // At 2.1 s the 2 s have run out: the flag drops, the frame is hidden and the field holds
        // the full time, ready for another run.
        Assert.Equal(2f, ui.Ui._elapsedGorillaWatchAdTime);
        Assert.False(frame.ActiveSelf);
    }
}
