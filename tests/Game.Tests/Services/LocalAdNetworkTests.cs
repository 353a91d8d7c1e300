/*
 * Runs the ads manager, the local ad network and the reward handler together in a headless world
 * and checks what the player sees and is paid. AdWorld builds that set; a test then moves the
 * static game state, steps simulated time and closes ads, and reads the network's views, the
 * recorded events or the log. Entering the main menu leads to the full-screen ads being loaded,
 * and entering a round brings up the banner once it is filled. Because game state, level values
 * and preferences are static, the test class resets them before each test and belongs to the
 * GameStatics collection.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

/// <summary>The ads manager on the house-ad network, with the reward handler, in a headless world.</summary>
internal sealed class AdWorld
{
    /// <summary>
    /// Twenty-one times four characters plus two makes 86, the length the network demands, using
    /// only letters, digits and hyphens.
    /// </summary>
    public static readonly string SdkKey = string.Concat(Enumerable.Repeat("Ab3-", 21)) + "Zz";

    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly LocalAdNetwork Network;
    public readonly AdsManager Manager;

    /// <summary>
    /// The host steps 0.05 s at a time, so a simulated second is 20 steps. The seed is fixed unless
    /// a test passes its own, which keeps the load failures repeatable.
    /// </summary>
    public AdWorld(AdSettings? settings = null, int seed = 3)
    {
        World = new World(seed) { ThrowOnComponentException = true };
        Host = new HeadlessHost(World, 0.05f);
        // The pointer test counts on this size: its centre is 960, 540 and its corner points lie 5
        // pixels inside the edges.
        World.UI.ScreenSize = new Vector2(1920f, 1080f);
        (Network, Manager) = GameScenes.BuildRewardsAndAds(World, settings ?? Settings());
    }

    /// <summary>
    /// A failure rate of 0 lets each load succeed and 1 makes each fail. Only a null key is
    /// replaced by the valid one; any other string is passed on, so a test can hand in a bad key.
    /// Each call returns a new object, which a test may also give to a running network.
    /// </summary>
    public static AdSettings Settings(float failureRate = 0f, string? sdkKey = null) => new()
    {
        sdkKey = sdkKey ?? SdkKey,
        interstitialAdUnitId = "0123456789abcdef",
        rewardedAdUnitId = "fedcba9876543210",
        bannerAdUnitId = "00112233aabbccdd",
        loadDelaySeconds = 1f,
        loadFailureRate = failureRate,
        loadFailureError = "HOUSE_EMPTY",
        rewardedAdSeconds = 5f,
        bannerRetrySeconds = 30f,
    };

    /// <summary>Starts the network and goes to the main menu, where the ads are asked for; waits until both have loaded.</summary>
    public void ReachTheMenuWithAdsLoaded()
    {
        // Waits first for the network to start and then for both slots, since a load takes one
        // simulated second after it is asked for. Use it only with a failure rate of 0; at 1 the
        // slots never become ready and the second wait cannot succeed.
        Host.Step();
        Host.WaitUntil(() => Network.isInitialized, 100);
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        Host.WaitUntil(() => Network.StateOf(AdType.RewardedVideo) == LocalAdNetwork.SlotState.Ready
            && Network.StateOf(AdType.Interstitial) == LocalAdNetwork.SlotState.Ready, 100);
    }
}

[Collection("GameStatics")]
public sealed class LocalAdNetworkTests
{
    private readonly EventRecorder _events;

    public LocalAdNetworkTests()
    {
        GameStatics.ResetAll();
        // A fresh store in memory keeps preferences saved by one test out of the next.
        GamePrefs.store = new InMemoryPreferenceStore();
        // Only the reward and the coin grant are recorded, so an empty Lines means that nothing
        // was paid.
        _events = EventRecorder.SubscribeAll(nameof(AdEvents.RewardedAdWatched), nameof(PurchasingEvents.OnCoinsGranted));
    }

    [Fact]
    public void AWatchedRewardedAdPaysWhenItsCountdownEndsAndTheViewerClosesIt()
    {
        var ads = new AdWorld();
        ads.ReachTheMenuWithAdsLoaded();
        // The COINS_2X reward grants the level's coins once more, so the event below carries 6 and
        // not 12.
        CurrencyParameters.coinsCollectedInCurrentLevel = 6;

        ads.Manager.ShowRewardedAd((int)Rewards.COINS_2X);
        ads.Host.Step();
        var views = ads.Network.views!;
        Assert.True(views.fullScreen.SceneObject.ActiveInHierarchy);
        Assert.True(views.countdown.SceneObject.ActiveInHierarchy);
        Assert.Equal("Reward in 5", views.countdownText.Content);

        // With the first step 4.85 s of the 5 have run. The remaining 0.15 s still reads as 1
        // because the label rounds up, and nothing is paid yet; the next 0.3 s crosses the end.
        ads.Host.StepSeconds(4.8f);
        Assert.Equal("Reward in 1", views.countdownText.Content);
        Assert.Empty(_events.Lines);

        ads.Host.StepSeconds(0.3f);
        Assert.Equal(["RewardedAdWatched COINS_2X", "OnCoinsGranted 6"], _events.Lines);
        Assert.Equal("Reward earned!", views.countdownText.Content);
        // Earning the reward does not close the ad: it stays up until the viewer presses the close
        // button.
        Assert.True(ads.Network.IsFullScreenAdShowing);

        views.closeButton.OnClick.Invoke();
        Assert.False(views.fullScreen.SceneObject.ActiveSelf);
        Assert.False(ads.Manager.isFullScreenAdShowing);
        // The same two lines as before, so closing the ad does not pay a second time.
        Assert.Equal(["RewardedAdWatched COINS_2X", "OnCoinsGranted 6"], _events.Lines);
    }

    [Fact]
    public void ClosingARewardedAdEarlyPaysNothingAndTheNextAdLoads()
    {
        var ads = new AdWorld();
        ads.ReachTheMenuWithAdsLoaded();

        ads.Manager.ShowRewardedAd((int)Rewards.FREE_COINS);
        // Two of the five seconds, so the close comes before the reward is earned. The ten seconds
        // afterwards leave ample room for the one-second load that fills the slot again.
        ads.Host.StepSeconds(2f);
        ads.Network.views!.closeButton.OnClick.Invoke();
        ads.Host.StepSeconds(10f);

        Assert.Empty(_events.Lines);
        Assert.False(ads.Network.IsFullScreenAdShowing);
        Assert.Equal(LocalAdNetwork.SlotState.Ready, ads.Network.StateOf(AdType.RewardedVideo));
    }

    [Fact]
    public void EscClosesAFullScreenAdAndTheInterstitialHasNoCountdown()
    {
        var ads = new AdWorld();
        ads.ReachTheMenuWithAdsLoaded();
        LevelParameters.currentLevelToShow = 3;

        ads.Manager.ShowInterstitial();
        ads.Host.Step();
        Assert.True(ads.Network.IsFullScreenAdShowing);
        // No reward hangs on watching an interstitial, so it can be closed at once and shows no
        // countdown.
        Assert.False(ads.Network.views!.countdown.SceneObject.ActiveInHierarchy);

        ads.World.Input.Script.TapKey(Key.Escape);
        ads.Host.Step();

        Assert.False(ads.Network.IsFullScreenAdShowing);
        // The frame counter has already moved on when Step returns, so the frame that handled the
        // key is FrameCount - 1. Marking it as consumed keeps the same key press from counting as
        // a cancel elsewhere.
        Assert.Equal(ads.World.Time.FrameCount - 1, ads.World.UI.CancelConsumedFrame);
    }

    [Fact]
    public void AFullScreenAdTakesEveryPointerFromTheScreensBelow()
    {
        var ads = new AdWorld();
        var menu = UiFactory.Canvas(ads.World, "Menu", sortOrder: 10);
        var play = UiFactory.Button(menu.SceneObject, "Play", "PLAY", new Vector2(400f, 400f));
        ads.ReachTheMenuWithAdsLoaded();
        var centre = new Vector2(960f, 540f);
        // Proves that the button does receive the pointer before the ad opens; without this the
        // checks below could pass with a menu that was never reachable.
        Assert.Same(play.TargetGraphic, ads.World.UI.Raycast(centre));

        ads.Manager.ShowRewardedAd((int)Rewards.FREE_COINS);
        ads.Host.Step();

        // The centre and two opposite corners stand for the whole screen: an ad panel that left a
        // margin would let the corner points through.
        foreach (var point in new[] { centre, new Vector2(5f, 5f), new Vector2(1915f, 1075f) })
            Assert.Equal(ads.Network.views!.canvas, ads.World.UI.Raycast(point)!.RectTransform.Canvas);
        // The keyboard cannot reach the menu either.
        ads.Host.Step();
        Assert.False(ads.World.UI.CanFocus(play));
        Assert.Same(ads.Network.views!.closeButton, ads.World.UI.Focused);
    }

    [Fact]
    public void LoadsFailAtTheConfiguredRateWithTheConfiguredErrorAndAreRetried()
    {
        var ads = new AdWorld(AdWorld.Settings(failureRate: 1f));
        using var log = Log.Capture();
        ads.Host.Step();
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        // Long enough for one load of a second to fail, but not for a second one.
        ads.Host.StepSeconds(1.5f);

        Assert.Contains("Rewarded ad failed to load with error code: HOUSE_EMPTY", log.Lines(LogLevel.Warning));
        Assert.Contains("Interstitial failed to load with error code: HOUSE_EMPTY", log.Lines(LogLevel.Warning));
        Assert.Equal(1, ads.Manager.rewardedRetryAttempt);
        // About 4.6 s have now passed, time for four loads back to back. A count of 2 therefore
        // shows that the manager pauses between attempts as well as retrying.
        ads.Host.StepSeconds(3.1f);
        Assert.Equal(2, ads.Manager.rewardedRetryAttempt);
        // With no ad loaded the request must open nothing, rather than an empty screen the player
        // has to close.
        ads.Manager.ShowRewardedAd((int)Rewards.FREE_COINS);
        Assert.False(ads.Network.IsFullScreenAdShowing);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameFailures()
    {
        // Plays one whole session and returns its load results as one string. Resetting the
        // statics first and disposing the world last lets the second run begin from the same state
        // as the first, so only the seed can decide the outcome.
        string Outcomes(int seed)
        {
            GameStatics.ResetAll();
            var ads = new AdWorld(AdWorld.Settings(failureRate: 0.5f), seed);
            using var log = Log.Capture();
            ads.Host.Step();
            FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
            ads.Host.StepSeconds(120f);
            ads.World.Dispose();
            return string.Join("|", log.Lines().Where(l => l.Contains("loaded") || l.Contains("failed to load")));
        }

        var first = Outcomes(11);
        // Guards the comparison: two runs without a single failure would be equal whatever the
        // seed did.
        Assert.Contains("failed to load", first);
        Assert.Equal(first, Outcomes(11));
    }

    [Fact]
    public void TheBannerShowsOnlyDuringARoundOnceItHasLoaded()
    {
        var ads = new AdWorld();
        ads.Host.Step();
        // The round begins before the banner has had its second to load, so it has to appear later
        // by itself, without another change of state.
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        Assert.False(ads.Network.isBannerVisible);

        ads.Host.StepSeconds(2f);
        Assert.True(ads.Network.isBannerVisible);
        var banner = ads.Network.views!.banner;
        // Anchored at the middle of the bottom edge; the zero alpha below means that no coloured
        // strip shows behind the banner.
        Assert.Equal(new Vector2(0.5f, 0f), banner.AnchorMin);
        Assert.Equal(0f, ads.Network.views.bannerBackground.Color.A);

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        Assert.False(ads.Network.isBannerVisible);
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        ads.Host.Step();
        Assert.False(ads.Network.isBannerVisible);
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        // Visible at once, without a step: the banner from the first round is still loaded and
        // only has to be shown again.
        Assert.True(ads.Network.isBannerVisible);
    }

    [Fact]
    public void TheBannerStepsAsideWhileTheRoundIsPausedAndComesBackOnResume()
    {
        var ads = new AdWorld();
        // The pause menu claims a static slot that only the world's end gives back.
        using var world = ads.World;
        var screens = UiFactory.Canvas(ads.World, "Canvas 2D", sortOrder: 100).SceneObject;
        var overlay = PausePanel.Build(screens);
        ads.World.CreateObject("PauseMenu").AddComponent<PauseMenu>(p => p.widgets = overlay);
        ads.Host.Step();
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        ads.Host.StepSeconds(2f);
        Assert.True(ads.Network.isBannerVisible);
        // The ads canvas sorts above the screens, so a banner left up would sit on the dimming.
        Assert.True(ads.Network.views!.canvas.SortOrder > screens.GetComponent<Canvas>()!.SortOrder);

        // Steps twice so that both the pause menu and the banner have reacted to the key before
        // the test looks.
        void Esc()
        {
            ads.World.Input.Script.TapKey(Key.Escape);
            ads.Host.Step(2);
        }
        Esc();
        Assert.True(PauseMenu.instance!.isPaused);
        Assert.False(ads.Network.isBannerVisible);
        Esc();
        Assert.False(PauseMenu.instance.isPaused);
        Assert.True(ads.Network.isBannerVisible);

        // Losing the window pauses too; a round that ends after the resume takes the banner away.
        ads.World.SetFocus(false);
        ads.Host.Step(2);
        Assert.False(ads.Network.isBannerVisible);
        ads.World.SetFocus(true);
        // The pause from the lost window is ended here by an explicit Resume after the focus has
        // returned.
        PauseMenu.instance.Resume();
        ads.Host.Step();
        Assert.True(ads.Network.isBannerVisible);
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        ads.Host.Step();
        Assert.False(ads.Network.isBannerVisible);
    }

    /// <summary>
    /// Both 16:9 windows keep the full-size banner. Narrower shapes leave less room beside the
    /// controls, so it shrinks to 0.87 at 1024 by 768 and to 0.58 in a square window.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.87f)]
    [InlineData(720, 720, 0.58f)]
    public void TheBannerLeavesTheRoundsCornerControlsFreeInAnyWindow(int width, int height, float scale)
    {
        var ads = new AdWorld();
        using var world = ads.World;
        // Replaces the size set by AdWorld before the first step, so the banner is laid out for
        // this window from the start.
        world.UI.ScreenSize = new Vector2(width, height);
        GameLayers.Configure(world);
        var player = GameTemplates.Player.Instantiate(world, Vector3.Zero, Quaternion.Identity);
        ads.Host.Step();
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        ads.Host.StepSeconds(2f);
        Assert.True(ads.Network.isBannerVisible);

        var banner = ads.Network.views!.banner.ScreenRect;
        foreach (var name in new[] { "View Switch Button", "Jump Button" })
        {
            var control = player.Transform.Find(PlayerParts.ControlsCanvasName + "/Controls/" + name)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // The controls lie to the right of the banner, so ending left of their left edge rules
            // out an overlap at any height.
            Assert.True(banner.Right < control.Left, $"the banner ({banner}) covers the {name} ({control}) in a {width}x{height} window");
        }
        // As large as the room allows, and still at the bottom.
        Assert.Equal(scale, ads.Network.views.banner.Transform.LocalScale.X, 2);
        // Screen y grows downwards, so the bottom edge is near the window's height. The gap
        // allowed grows with the window: 12 pixels at a height of 720, 18 at 1080.
        Assert.InRange(banner.Bottom, height - 12f * height / 720f, height);
    }

    [Fact]
    public void AFailedBannerStaysHiddenUntilTheNetworkFillsItAgain()
    {
        var settings = AdWorld.Settings(failureRate: 1f);
        var ads = new AdWorld(settings);
        ads.Host.Step();
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        ads.Host.StepSeconds(2f);
        Assert.False(ads.Network.isBannerVisible);

        // The first load fails after about 1 s, the retry waits 30 s and its load takes 1 s more,
        // so the banner is filled at about 32 s. The checks stand on either side: hidden at 30 s,
        // visible at 33 s.
        ads.Network.settings = AdWorld.Settings(failureRate: 0f);
        ads.Host.StepSeconds(28f);
        Assert.False(ads.Network.isBannerVisible);
        ads.Host.StepSeconds(3f);
        Assert.True(ads.Network.isBannerVisible);
    }

    /// <summary>
    /// The second key uses only permitted characters and is refused for its length, 9 instead of
    /// 86. A missing key is logged as mere information, a malformed one as an error.
    /// </summary>
    [Theory]
    [InlineData("", "The ad network has no SDK key; no ads are served.", LogLevel.Info)]
    [InlineData("not-a-key", "The ad network refuses the SDK key (it must be 86 letters, digits or hyphens); no ads are served.", LogLevel.Error)]
    public void WithoutAValidSdkKeyNoAdsAreServed(string key, string line, LogLevel level)
    {
        using var log = Log.Capture();
        var ads = new AdWorld(AdWorld.Settings(sdkKey: key));
        ads.Host.Step();
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        ads.Host.StepSeconds(5f);

        Assert.False(ads.Network.isInitialized);
        Assert.Equal(LocalAdNetwork.SlotState.Empty, ads.Network.StateOf(AdType.RewardedVideo));
        // Records compare by value, so the level and the exact text must both match.
        Assert.Contains(new LogRecord(level, line), log.Records);
    }
}
