/*
 * Checks AdsManager against a fake ad network that records each call and lets a test raise the
 * network's callbacks by hand. The constructor builds a world with one configured manager, and
 * StartAndInitialize brings it to the ready state with an empty call list. Tests then change the
 * game state, the pause flag or the ad readiness, and compare the recorded network calls, the
 * analytics lines, the log and the reward events. Order matters: the manager starts in the first
 * step, and its banner is created only once initialisation finishes.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

[Collection("GameStatics")]
public sealed class AdsManagerTests : IDisposable
{
    private const string Key = "sdk-key";
    private const string InterstitialUnit = "1111111111111111";
    private const string RewardedUnit = "2222222222222222";
    private const string BannerUnit = "3333333333333333";

    /// <summary>
    /// A component that throws fails the test instead of being passed over by the world.
    /// </summary>
    private readonly World _world = new(seed: 5) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    private readonly FakeMediation _ads = new();
    private readonly AdsManager _manager;
    private readonly EventRecorder _events;
    /// <summary>
    /// Capture begins with the fields, before the constructor body runs, and ends in Dispose after
    /// the test.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public AdsManagerTests()
    {
        GameStatics.ResetAll();
        // Preferences live in memory, so no test reads or leaves saved values on the machine.
        GamePrefs.store = new InMemoryPreferenceStore();
        _host = new HeadlessHost(_world, 0.05f);
        // The callback fills in the fake network and the ids before the first step, when the
        // manager starts to use them.
        _manager = _world.CreateObject("AdsManager").AddComponent<AdsManager>(m =>
        {
            m.mediation = _ads;
            m.SdkKey = Key;
            m.InterstitialAdUnitId = InterstitialUnit;
            m.RewardedAdUnitId = RewardedUnit;
            m.BannerAdUnitId = BannerUnit;
            // The two labels differ only in case, so an analytics line reveals which of them the
            // manager used.
            m.networkLabel = "HouseAds";
            m.networkLabelVariant = "houseads";
        });
        _events = EventRecorder.SubscribeAll(nameof(AdEvents.RewardedAdWatched));
    }

    public void Dispose() => _log.Dispose();

    private IReadOnlyList<string> Analytics => AnalyticsServices.recorder.Calls;

    /// <summary>
    /// Starts the manager, completes the network's initialisation and drops the calls this made, so
    /// that tests see only what they cause themselves.
    /// </summary>
    private void StartAndInitialize()
    {
        _host.Step();
        _ads.FinishInitialize();
        _ads.Calls.Clear();
    }

    [Fact]
    public void StartUpSetsTheKeyInitialisesAndSetsUpTheBannerButLoadsOnlyAtTheMainMenu()
    {
        // Claiming again for the manager that already holds the instance succeeds and changes
        // nothing.
        Assert.True(Singleton.Claim(ref AdsManager.instance, _manager) && AdsManager.instance == _manager);
        _host.Step();
        // The key has to reach the network before Initialize is called.
        Assert.Equal(["SetSdkKey " + Key, "Initialize"], _ads.Calls);

        _ads.FinishInitialize();
        // The finish callback creates the banner, but no ad is loaded yet.
        Assert.Equal(["SetSdkKey " + Key, "Initialize", "CreateBanner " + BannerUnit + " BottomCenter", "SetBannerBackgroundColor " + BannerUnit + " 0"], _ads.Calls);
        Assert.Contains("Ads SDK initialized", _log.Lines());
        _ads.Calls.Clear();

        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        Assert.Equal(["LoadRewardedAd " + RewardedUnit, "LoadInterstitial " + InterstitialUnit], _ads.Calls);

        // A second visit with no show or failure in between asks for the interstitial once only.
        _ads.Calls.Clear();
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        Assert.Equal(["LoadRewardedAd " + RewardedUnit], _ads.Calls);
    }

    public static TheoryData<string> Placements => new() { "interstitial", "rewarded" };

    [Theory]
    [MemberData(nameof(Placements))]
    public void LoadFailuresAreRetriedAfter2To64SecondsAndASuccessStartsAgainAt2(string placement)
    {
        StartAndInitialize();
        var interstitial = placement == "interstitial";
        var callbacks = interstitial ? _ads.Interstitial : _ads.Rewarded;
        var unit = interstitial ? InterstitialUnit : RewardedUnit;
        var load = (interstitial ? "LoadInterstitial " : "LoadRewardedAd ") + unit;

        // Fails one load and measures the time until the same placement is requested again.
        // Clearing the calls first keeps an earlier request from ending the wait at once.
        float SecondsToNextLoad()
        {
            _ads.Calls.Clear();
            callbacks.RaiseLoadFailed(unit, new AdError(204, "NO_FILL"));
            var failedAt = _world.Time.Time;
            // 2000 frames of 0.05 s are 100 s, which leaves room for the longest wait of 64 s.
            _host.WaitUntil(() => _ads.Calls.Contains(load), 2000);
            return _world.Time.Time - failedAt;
        }

        // ToArray runs the seven failures here, once and in order. The waits double from 2 to 64 s
        // and then stay there, so the seventh equals the sixth.
        var waits = Enumerable.Range(0, 7).Select(_ => SecondsToNextLoad()).ToArray();
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], waits.Select(w => MathF.Round(w)));
        // A retry can only fire on a frame, so it may come up to one frame of 0.05 s late.
        Assert.All(waits, w => Assert.True(w - MathF.Round(w) < 0.06f, $"retry came at {w} s"));

        // A successful load resets the doubling, so the next failure waits 2 s again and not 64.
        callbacks.RaiseLoaded(unit);
        Assert.Equal(2f, MathF.Round(SecondsToNextLoad()));
        var noun = interstitial ? "Interstitial" : "Rewarded ad";
        Assert.Contains(noun + " failed to load with error code: NO_FILL", _log.Lines(LogLevel.Warning));
        // The count of 8 below is made up of the seven failures in a row and the one after the
        // successful load.
        Assert.Contains(noun + " loaded", _log.Lines());
        // The rewarded placement reports its load failures with the label's other spelling; the interstitial not at all.
        Assert.Equal(interstitial ? 0 : 8, Analytics.Count(c => c == "Ad FailedShow RewardedVideo houseads " + RewardedUnit));
        Assert.DoesNotContain(Analytics, c => c.StartsWith("Ad FailedShow Interstitial"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(12, true)]
    public void TheInterstitialShowsFromShownLevelThreeOn(int shownLevel, bool shows)
    {
        StartAndInitialize();
        LevelParameters.currentLevelToShow = shownLevel;
        // The ad is ready in each row, so the shown level alone decides.
        _ads.interstitialReady = true;

        _manager.ShowInterstitial();

        Assert.Equal(shows ? ["ShowInterstitial " + InterstitialUnit] : [], _ads.Calls);
        Assert.Equal(shows ? ["Ad Show Interstitial HouseAds " + InterstitialUnit] : [], Analytics.Where(c => c.StartsWith("Ad ")));
    }

    [Fact]
    public void AShownInterstitialIsRequestedAgainAtTheNextMenuAndAfterADisplayFailure()
    {
        StartAndInitialize();
        LevelParameters.currentLevelToShow = 5;
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        _ads.interstitialReady = true;
        _manager.ShowInterstitial();
        // Showing clears the flag that keeps a repeated menu visit from loading again, so the next
        // visit will request a new ad.
        Assert.False(_manager.loadedInterstetial);

        _ads.Calls.Clear();
        // A display failure requests the next ad at once, without waiting for the menu.
        _ads.Interstitial.RaiseDisplayFailed(InterstitialUnit, new AdError(-23, "FULLSCREEN_AD_ALREADY_SHOWING"));
        Assert.Equal(["LoadInterstitial " + InterstitialUnit], _ads.Calls);
        Assert.Contains("Interstitial failed to display with error code: FULLSCREEN_AD_ALREADY_SHOWING", _log.Lines());
        Assert.Contains("Ad FailedShow Interstitial HouseAds " + InterstitialUnit, Analytics);
    }

    [Fact]
    public void TheRewardComesOnlyFromTheRewardCallbackWithThePendingReward()
    {
        StartAndInitialize();
        _ads.rewardedReady = true;

        _manager.ShowRewardedAd((int)Rewards.SKIP_LEVEL);
        _ads.Rewarded.RaiseDisplayed(RewardedUnit);
        Assert.Empty(_events.Lines);

        // The network's own reward of 99 coins is ignored. What is paid is the reward stored when
        // the ad was requested, here SKIP_LEVEL.
        _ads.Rewarded.RaiseRewardReceived(RewardedUnit, new AdReward("coins", 99));
        _ads.Rewarded.RaiseHidden(RewardedUnit);

        Assert.Equal(["RewardedAdWatched SKIP_LEVEL"], _events.Lines);
        Assert.Equal(["Rewarded ad displayed", "Rewarded ad received reward", "Rewarded ad dismissed"], _log.Lines().Where(l => l.StartsWith("Rewarded ad")));
        Assert.Equal(["Ad Show RewardedVideo HouseAds " + RewardedUnit, "Ad RewardReceived RewardedVideo HouseAds " + RewardedUnit],
            Analytics.Where(c => c.StartsWith("Ad ")));
        // Every step of the show asks for the next ad 3 s later.
        _ads.Calls.Clear();
        // Show, display, reward and close each scheduled a load. No frame passed between them, so
        // all four fall due together 3 s later: none after 2.9 s, four after 3.1 s.
        _host.StepSeconds(2.9f);
        Assert.Empty(_ads.Calls);
        _host.StepSeconds(0.2f);
        Assert.Equal(Enumerable.Repeat("LoadRewardedAd " + RewardedUnit, 4), _ads.Calls);
    }

    [Fact]
    public void AClosedAdPaysNothingAndAShowWithNoAdReadyLeavesThePendingRewardAlone()
    {
        StartAndInitialize();
        _ads.rewardedReady = true;
        _manager.ShowRewardedAd((int)Rewards.COINS_2X);
        // Closing without a reward callback pays nothing, however long the ad was open.
        _ads.Rewarded.RaiseHidden(RewardedUnit);
        Assert.Empty(_events.Lines);

        _ads.rewardedReady = false;
        _manager.ShowRewardedAd((int)Rewards.FREE_COINS);
        // The refused request for FREE_COINS returns before it touches the pending reward.
        Assert.Equal(Rewards.COINS_2X, _manager.rewardToGive);
        Assert.Single(_ads.Calls, c => c.StartsWith("ShowRewardedAd"));
    }

    [Fact]
    public void OneShowPaysOneRewardAndASecondRequestWhileItShowsCannotChangeIt()
    {
        StartAndInitialize();
        _ads.rewardedReady = true;
        _manager.ShowRewardedAd((int)Rewards.COINS_2X);

        // Another ad is ready again while the first plays: the request is turned away.
        _manager.ShowRewardedAd((int)Rewards.SKIP_LEVEL);
        // The pending reward is still the first one, and the network was asked to show just one
        // ad.
        Assert.Equal(Rewards.COINS_2X, _manager.rewardToGive);
        Assert.Single(_ads.Calls, c => c.StartsWith("ShowRewardedAd"));

        _ads.Rewarded.RaiseRewardReceived(RewardedUnit, new AdReward("coins", 1));
        // The repeated callback must not pay a second time for the same show.
        _ads.Rewarded.RaiseRewardReceived(RewardedUnit, new AdReward("coins", 1));
        Assert.Equal(["RewardedAdWatched COINS_2X"], _events.Lines);

        // After the close the next ad can be shown and pays again.
        _ads.Rewarded.RaiseHidden(RewardedUnit);
        // The close lifts the block on new requests. Without it this call would be turned away
        // like the one above.
        _manager.ShowRewardedAd((int)Rewards.FREE_COINS);
        _ads.Rewarded.RaiseRewardReceived(RewardedUnit, new AdReward("coins", 1));
        Assert.Equal(["RewardedAdWatched COINS_2X", "RewardedAdWatched FREE_COINS"], _events.Lines);
    }

    [Fact]
    public void TheBannerIsShownWhileARoundIsPlayedAndNeverOnTheMenu()
    {
        StartAndInitialize();

        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        Assert.DoesNotContain(_ads.Calls, c => c.StartsWith("ShowBanner"));
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        // Leaving the round hides the banner again.
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);

        Assert.Equal(["ShowBanner " + BannerUnit, "HideBanner " + BannerUnit], _ads.Calls.Where(c => c.Contains("Banner")));
        Assert.Equal(["Ad Show Banner HouseAds " + BannerUnit], Analytics.Where(c => c.StartsWith("Ad ")));

        // Banner load failures are reported with the second label, whereas shows use the first.
        _ads.Banner.RaiseLoadFailed(BannerUnit, new AdError(204, "NO_FILL"));
        Assert.Contains("Ad FailedShow Banner houseads " + BannerUnit, Analytics);
        Assert.Contains("Banner ad failed to load with error code: NO_FILL", _log.Lines());
    }

    /// <summary>
    /// Each flip of the pause flag is followed by a step, so that the manager can notice one change
    /// before the next is made.
    /// </summary>
    [Fact]
    public void APauseHidesTheRoundsBannerUntilTheResumeAndCountsNoSecondShow()
    {
        StartAndInitialize();
        // Paused on the menu: the resume brings no banner there.
        _world.Time.IsPaused = true;
        _host.Step();
        _world.Time.IsPaused = false;
        _host.Step();
        Assert.DoesNotContain(_ads.Calls, c => c.Contains("Banner"));

        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        _world.Time.IsPaused = true;
        _host.Step();
        _world.Time.IsPaused = false;
        _host.Step();
        // The round ends here, so the pause and resume that follow must add no banner calls.
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        _world.Time.IsPaused = true;
        _host.Step();
        _world.Time.IsPaused = false;
        _host.Step();

        // The four calls are the round's start, the pause, the resume and the round's end.
        Assert.Equal(["ShowBanner " + BannerUnit, "HideBanner " + BannerUnit, "ShowBanner " + BannerUnit, "HideBanner " + BannerUnit],
            _ads.Calls.Where(c => c.Contains("Banner")));
        // The banner appears twice, but analytics counts one show per round.
        Assert.Equal(["Ad Show Banner HouseAds " + BannerUnit], Analytics.Where(c => c.StartsWith("Ad ")));
    }

    [Fact]
    public void DisabledTheManagerIgnoresTheGameAndEnabledAgainListensOnce()
    {
        StartAndInitialize();
        _manager.Enabled = false;
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        Assert.Empty(_ads.Calls);

        _manager.Enabled = true;
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        // A listener left over from before the manager was disabled would show the banner a second
        // time.
        Assert.Single(_ads.Calls, c => c.StartsWith("ShowBanner"));
    }

    [Fact]
    public void ADestroyedManagerHearsNoMoreFromTheNetwork()
    {
        StartAndInitialize();
        _ads.rewardedReady = true;
        _manager.ShowRewardedAd((int)Rewards.FREE_COINS);
        Component.Destroy(_manager);
        // The step lets the destruction take effect before the network calls back.
        _host.Step();
        // Emptying the log leaves only lines written after the destruction.
        _log.Clear();

        _ads.Rewarded.RaiseRewardReceived(RewardedUnit, new AdReward("coins", 1));
        _ads.Interstitial.RaiseLoaded(InterstitialUnit);

        // A reward was pending, yet it is not paid, because the destroyed manager no longer
        // listens.
        Assert.Empty(_events.Lines);
        Assert.Empty(_log.Lines());
        // The static instance is released too, so that a later manager can claim it.
        Assert.Null(AdsManager.instance);
    }
}
