/*
 * Plays the rewarded offers and the interstitial through the complete booted game, from the
 * finished round to the ad closing. The constructor waits for the main menu and a loaded rewarded
 * ad. FinishARound then brings up the result screen, Click presses a control with the scripted
 * mouse, and the tests look at the ad network, the coins and the level afterwards. The waits
 * matter: they let screens appear, and they decide whether an ad counts as watched or closed
 * early.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

/// <summary>The whole game headless, with the house ads on: the result screen's offers through the real buttons, clicked with the mouse.</summary>
[Collection("GameStatics")]
public sealed class RewardedOfferTests : IDisposable
{
    private readonly World _world = new(seed: 4) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    /// <summary>
    /// A field initializer runs before the constructor body, so the capture also covers the game's
    /// start-up.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private readonly UiBuilt _ui;
    private readonly ResultWidgets _result;
    private readonly LocalAdNetwork _network;

    public RewardedOfferTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost(_world);
        _world.UI.ScreenSize = new Vector2(1280f, 720f);
        var store = new InMemoryPreferenceStore();
        // Marks the notice as already shown, so it does not open by itself when the main menu is
        // reached.
        store.SetInt("noticeOpened", 1);
        GamePlatform.platform = new FakePlatform();
        GameBootstrap.Start(_world, store, new GameSettings { ads = AdWorld.Settings() });
        _ui = GameScenes.lastUserInterface!;
        _result = GameScenes.lastRoundScreens!.result;
        _network = _world.FindComponent<LocalAdNetwork>()!;
        _host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 600);
        // An offer clicked before its ad has loaded would have nothing to show, so the tests start
        // only once the slot is ready.
        _host.WaitUntil(() => _network.StateOf(AdType.RewardedVideo) == LocalAdNetwork.SlotState.Ready, 600);
    }

    public void Dispose() => _log.Dispose();

    private void Click(Component control)
    {
        // A step first lets pending layout changes settle before the control's rectangle is read.
        // Press and release then get a step each, so the UI sees a button go down and come up.
        _host.Step();
        var rect = control.SceneObject.GetComponent<RectTransform>()!;
        var script = _world.Input.Script;
        script.MoveMouse(rect.ScreenRect.Center);
        script.PressMouse();
        _host.Step();
        script.ReleaseMouse();
        _host.Step();
    }

    private void FinishARound(LevelResult result, int coins)
    {
        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        // Nobody collects coins here, so the total is raised by hand as pickups would have done.
        // With 4 coins, the doubling must add another 4, giving before + 8.
        CurrencyParameters.totalCoins += coins;
        CurrencyParameters.coinsCollectedInCurrentLevel = coins;
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        FiniteStateMachine.UpdateLevelResult(result);
        // Gives the result screen time to bring up its buttons before a test clicks them.
        _host.StepSeconds(3.2f);
    }

    [Fact]
    public void TheDoubleCoinsOfferWatchedToTheEndDoublesTheRound()
    {
        var before = CurrencyParameters.totalCoins;
        FinishARound(LevelResult.LEVEL_COMPLETE, coins: 4);
        Assert.Equal("4", _ui.manager.currentLevelCoinsText!.Content);

        Click(_result.coinMultiplierButton);
        Assert.True(_network.IsFullScreenAdShowing);
        // Runs the ad past its end, so closing it now earns the reward; the skip test closes at 2
        // s and earns none.
        _host.StepSeconds(5.1f);
        Click(_network.views!.closeButton);

        Assert.False(_network.IsFullScreenAdShowing);
        Assert.Equal(before + 8, CurrencyParameters.totalCoins);
        Assert.Equal("8", _ui.manager.currentLevelCoinsText!.Content);
        Assert.Contains("Design Rewarded: COINS_2X", AnalyticsServices.recorder.Calls);
    }

    [Fact]
    public void TheSkipOfferClosedEarlyLeavesTheLevelFailed()
    {
        LevelParameters.currentLevelToShow = 3;
        FinishARound(LevelResult.LEVEL_FAILED, coins: 0);

        Click(_result.skipAdButton);
        Assert.True(_network.IsFullScreenAdShowing);
        _host.StepSeconds(2f);
        Click(_network.views!.closeButton);
        // Waits well past the ad's length, so a reward that came late in spite of the early close
        // would be noticed.
        _host.StepSeconds(6f);

        Assert.Equal(3, LevelParameters.currentLevelToShow);
        Assert.Equal(LevelResult.LEVEL_FAILED, FiniteStateMachine.currentLevelResult);
        Assert.DoesNotContain("Rewarded ad received reward", _log.Lines());
    }

    /// <summary>
    /// The limit applies to the level shown next: winning level 1 leads to level 2 without an ad,
    /// winning level 2 leads to level 3 with one.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void LeavingTheResultScreenShowsTheInterstitialFromShownLevelThreeOn(int wonLevel, bool shows)
    {
        LevelParameters.currentLevelToShow = wonLevel;
        FinishARound(LevelResult.LEVEL_COMPLETE, coins: 0);
        _host.StepSeconds(2.6f);
        Click(_result.noThanksWinButton);
        _host.StepSeconds(0.5f);

        Click(_result.nextButton);

        Assert.Equal(wonLevel + 1, LevelParameters.currentLevelToShow);
        Assert.Equal(shows, _network.IsFullScreenAdShowing);
        Assert.Equal(shows, AnalyticsServices.recorder.Calls.Any(c => c.StartsWith("Ad Show Interstitial")));

        // The next level's menu comes up under the ad, which stays on top until closed.
        _host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 600);
        _host.StepSeconds(6f);
        // Probes the middle of the 1280 by 720 screen. The topmost hit must belong to the ad's
        // canvas when an ad is due, and must not when none is.
        var hit = _world.UI.Raycast(new Vector2(640f, 360f));
        Assert.Equal(shows, hit?.RectTransform.Canvas == _network.views!.canvas);
    }
}
