/*
 * Checks when the mystery box opens, what it draws and that it is paid for only once. The first
 * class uses a CalendarWorld with a fixed date and raises events or calls the box directly; the
 * second starts the whole game and plays a won level, an ad and mouse clicks through it. A box
 * opens after a won seventh level or by RaiseOpenMystryBox, where true gives the daily box with
 * one reward button and false the one with an ad button and a refusal. The drawn amount stays in
 * the static currentCashReward, so both classes belong to the GameStatics collection.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

[Collection("GameStatics")]
public sealed class MystryBoxTests
{
    private static readonly DateOnly Today = new(2025, 3, 10);

    private static Button ButtonOf(SceneObject? o) => o!.GetComponent<Button>()!;

    /// <summary>
    /// Levels 6 and 8 stand on either side of 7, and 14 and 21 show that the rule repeats. Level 7
    /// also appears as a failure, because the level number alone must not open the box.
    /// </summary>
    [Theory]
    [InlineData(6, LevelResult.LEVEL_COMPLETE, false)]
    [InlineData(7, LevelResult.LEVEL_COMPLETE, true)]
    [InlineData(7, LevelResult.LEVEL_FAILED, false)]
    [InlineData(8, LevelResult.LEVEL_COMPLETE, false)]
    [InlineData(14, LevelResult.LEVEL_COMPLETE, true)]
    [InlineData(21, LevelResult.LEVEL_COMPLETE, true)]
    public void OnlyEverySeventhWonLevelOpensTheBoxTwoSecondsLater(int shownLevel, LevelResult result, bool opens)
    {
        using var w = new CalendarWorld(Today);
        LevelParameters.currentLevelToShow = shownLevel;

        FiniteStateMachine.UpdateLevelResult(result);
        w.Host.StepSeconds(1.9f);
        // Checked in each row: at 1.9 s the box is still closed even where it will open, and the
        // next 0.2 s carries the time past the two-second delay.
        Assert.False(w.Box.IsOpen);
        w.Host.StepSeconds(0.2f);

        Assert.Equal(opens, w.Box.IsOpen);
        if (!opens) return;
        Assert.False(w.Box.IsReward);
        Assert.True(w.Box.mystryBoxNormalButtons!.ActiveSelf);
        Assert.False(w.Box.mystryBoxRewardButton!.ActiveSelf);
        // The amount is drawn at random, so the test asks only that it comes from the table and
        // that the label shows the same amount.
        Assert.Contains(MystryBox.currentCashReward, w.Box.mystryRewards);
        Assert.Equal(MystryBox.RewardText(MystryBox.currentCashReward), w.Box.mystryBoxRewardText!.Content);
    }

    [Fact]
    public void ASkippedSeventhLevelOpensNoBox()
    {
        using var w = new CalendarWorld(Today);
        LevelParameters.currentLevelToShow = 7;
        // Level 7 with a win would open the box, so the skip flag alone makes the difference. It
        // has to be set before the result is raised.
        FiniteStateMachine.skipLevel = true;

        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        w.Host.StepSeconds(2.5f);

        Assert.False(w.Box.IsOpen);
    }

    [Fact]
    public void TheAdPaidBoxCountsAsClaimedAndPaysNothingMore()
    {
        using var w = new CalendarWorld(Today);
        GameplayEvents.RaiseOpenMystryBox(false);
        // Covers the two-second delay, the opening show until its buttons respond, and a small
        // margin.
        w.Host.StepSeconds(2f + MystryBoxShow.buttonsTime + 0.1f);
        // Child 1 is the button that refuses the ad; child 0, used in the whole-game test, starts
        // it.
        var noThanks = w.Box.mystryBoxNormalButtons!.Transform.GetChild(1).SceneObject;
        Assert.True(ButtonOf(noThanks).IsInteractable);

        // The reward handler pays the ad's coins; the box only shows it is done.
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);
        // Both ways of claiming without an ad are called directly, past the hidden buttons, so the
        // box itself has to refuse them once the ad has paid.
        w.Box.OnMystryBoxNonAdClaim();
        w.Box.OnMystryBoxCollectButtonClicked();

        Assert.Empty(w.Coins);
        Assert.True(w.Box.IsSpent);
        Assert.False(w.Box.mystryBoxNormalButtons.ActiveSelf);
        Assert.True(w.Box.doneButton!.ActiveSelf);
        w.Click(ButtonOf(w.Box.doneButton));
        w.Host.StepSeconds(0.5f);
        Assert.False(w.Box.IsOpen);
    }

    [Fact]
    public void ADailyBoxPaysItsAmountOnceAndAClosedOrMissingBoxPaysNothing()
    {
        using var w = new CalendarWorld(Today);
        // No box has been opened yet, so there is no amount to claim and the call must be ignored.
        w.Box.OnMystryBoxNonAdClaim();
        Assert.Empty(w.Coins);

        GameplayEvents.RaiseOpenMystryBox(true);
        Assert.True(w.Box.IsOpen);
        Assert.True(w.Box.mystryBoxRewardButton!.ActiveSelf);
        Assert.False(w.Box.mystryBoxNormalButtons!.ActiveSelf);
        // The buttons take no click before the box has opened.
        w.Click(ButtonOf(w.Box.mystryBoxRewardButton));
        Assert.Empty(w.Coins);

        w.Host.StepSeconds(MystryBoxShow.buttonsTime);
        // Read before the claim, so that the comparison below is between what the player was shown
        // and what was paid.
        var shown = w.Box.mystryBoxRewardText!.Content;
        w.Click(ButtonOf(w.Box.mystryBoxRewardButton));
        // The first click claims the amount. This second one, the direct claim and the ad's reward
        // must all be ignored, which leaves a single entry in Coins.
        w.Click(ButtonOf(w.Box.mystryBoxRewardButton));
        w.Box.OnMystryBoxNonAdClaim();
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);

        Assert.Equal([MystryBox.currentCashReward], w.Coins);
        Assert.Equal(MystryBox.RewardText(w.Coins[0]), shown);
        w.Host.StepSeconds(2f);
        Assert.False(w.Box.IsOpen);
    }

    /// <summary>
    /// A boundary belongs to the lower tier: 0.4 is still tier 0 and 0.75 still tier 1. The last
    /// tier is rare, since 0.99 gives 2 and only the very top of the range is shown to give 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.4f, 0)]
    [InlineData(0.41f, 1)]
    [InlineData(0.75f, 1)]
    [InlineData(0.76f, 2)]
    [InlineData(0.99f, 2)]
    [InlineData(1f, 3)]
    public void TheDrawPicksTheTier(float r, int tier) => Assert.Equal(tier, MystryBox.TierFor(r));

    [Fact]
    public void TheLabelIsTheDigitsAndTheCoinsName() => Assert.Equal("50 Ombrel Coins", MystryBox.RewardText(50));

    [Fact]
    public void ATableTooShortOrEmptyStillOpensTheBox()
    {
        using var w = new CalendarWorld(Today);
        // With a single entry the daily draw must give 5 whichever tier comes up, instead of
        // reading past the end of the table.
        w.Box.day7Rewards = [5];
        w.Box.mystryRewards = [];

        GameplayEvents.RaiseOpenMystryBox(true);
        Assert.Equal(5, MystryBox.currentCashReward);
        // Closes the daily box first, so that the next event meets a closed box.
        w.Box.OnCloseMystryBoxButtonClicked();
        GameplayEvents.RaiseOpenMystryBox(false);
        // An empty table gives 0 and replaces the 5 from before; the two openings together log
        // just one warning.
        Assert.Equal(0, MystryBox.currentCashReward);
        Assert.Single(w.Warnings());
    }
}

[Collection("GameStatics")]
public sealed class MystryBoxInTheGameTests
{
    [Fact]
    public void TheSeventhWinOpensTheBoxOverTheResultAndItsAdPaysOnce()
    {
        GameStatics.ResetAll();
        GamePlatform.platform = new FakePlatform();
        var store = new InMemoryPreferenceStore();
        // Stored before the game starts, so that it loads with level 7 as the level shown.
        store.SetInt(LevelParameters.currentLevelToShowTag, 7);
        var world = new World(seed: 8) { ThrowOnComponentException = true };
        world.UI.ScreenSize = new System.Numerics.Vector2(1920f, 1080f);
        var host = new HeadlessHost(world);
        using var log = Log.Capture();
        GameBootstrap.Start(world, store);
        // The box's ad button needs a loaded rewarded ad, so the win has to wait for this line in
        // the log.
        host.WaitUntil(() => log.Lines().Contains("Rewarded ad loaded"), 60 * 60);
        var box = world.FindComponent<MystryBox>(includeInactive: true)!;
        // The total is kept as a baseline, and the later checks compare against it plus the drawn
        // reward.
        var coins = CurrencyParameters.totalCoins;

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        host.StepSeconds(2.1f + MystryBoxShow.buttonsTime + 0.2f);
        Assert.True(box.IsOpen && !box.IsReward);
        // The topmost focus scope must be the box's own, otherwise the keyboard would still work
        // the result screen beneath it.
        Assert.Same(world.UI.TopScope, box.mystryPanelBackground!.GetComponent<FocusScope>());

        Click(world, host, box.mystryBoxNormalButtons!.Transform.GetChild(0).SceneObject.GetComponent<Button>()!);
        host.WaitUntil(() => log.Lines().Contains("Rewarded ad received reward"), 60 * 10);
        host.Step();
        Assert.Equal(coins + MystryBox.currentCashReward, CurrencyParameters.totalCoins);
        Assert.True(box.IsSpent && box.doneButton!.ActiveSelf);

        Click(world, host, world.FindComponent<LocalAdNetwork>()!.views!.closeButton);
        Click(world, host, box.doneButton.GetComponent<Button>()!);
        // A late second reward, after the box is done, must neither open it again nor add to the
        // total.
        AdEvents.RaiseRewardedAdWatched(Rewards.MYSTRY_BOX);
        host.StepSeconds(0.5f);
        Assert.False(box.IsOpen);
        Assert.Equal(coins + MystryBox.currentCashReward, CurrencyParameters.totalCoins);
    }

    /// <summary>
    /// Clicks with the scripted mouse instead of invoking OnClick, so a panel lying over the button
    /// would take the click and fail the test. The first step lets the layout settle before the
    /// button's position is read; press and release then get a frame each, so that the UI sees
    /// both.
    /// </summary>
    private static void Click(World world, HeadlessHost host, Component button)
    {
        host.Step();
        var input = world.Input.Script;
        input.MoveMouse(button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        input.PressMouse();
        host.Step();
        input.ReleaseMouse();
        host.Step();
    }
}
