using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The round's screens as built.</summary>
public sealed record RoundScreens(SearchWidgets search, HudWidgets hud, ResultWidgets result, PauseWidgets pause, PauseMenu pauseMenu);

// The round's screens: the match search screen on the 3D canvas, the HUD, the end-of-level menu
// and the pause overlay on the flat canvas, under its modal panels.
public static partial class GameScenes
{
    /// <summary>How long the gorilla-ad button stays offered on each visit to the main menu.</summary>
    public const float gorillaWatchAdSeconds = 15f;

    static partial void BuildRoundUserInterface(World world, UiBuilt built)
    {
        var round = BuildRoundScreens(world, built.roundLayer2D.SceneObject, built.roundLayer3D.SceneObject, built.manager, built.animations);
        var ui = built.manager;
        ui.gorillaWatchAdTime = gorillaWatchAdSeconds;
        ui.gorillaAdText = built.mainMenu.gorillaAdText;
        var gorillaAd = built.mainMenu.gorillaAdButton;
        gorillaAd.OnClick.AddListener(ui.OnGorrilaAdButtonClick);
        gorillaAd.OnClick.AddListener(() => AdsManager.instance?.ShowRewardedAd((int)Rewards.PLAYER_START_AS_TAGGER));
        // Once the free lava start is taken, an ad for the same start would pay nothing.
        built.mainMenu.lavaStart.OnClick.AddListener(ui.OnGorrilaAdButtonClick);
        lastRoundScreens = round;
    }

    /// <summary>What the last main scene built for the round, for tests and the menu autoplay.</summary>
    public static RoundScreens? lastRoundScreens;

    /// <summary>
    /// Builds the round's screens under the given layers and hands their widgets to the UI manager
    /// and the panel mover: the match search screen in the 3D layer, the HUD, the end-of-level
    /// menu and the pause overlay in the flat one.
    /// </summary>
    public static RoundScreens BuildRoundScreens(World world, SceneObject layer2D, SceneObject layer3D, UIManager ui, UIAnimations animations)
    {
        var search = SearchPanel.Build(layer3D);
        animations.searchPlayersFrame = search.searchPlayersFrame;
        ui.botsLoadedText = search.botsLoadedText;
        ui.searchDots = search.dots;

        var hud = HudPanel.Build(layer2D);
        animations.gameplayUIPanel = hud.gameplayUIPanel;
        animations.timerFrame = hud.timerFrame;
        animations.coinFrame = hud.coinFrame;
        animations.rankingFrame = hud.rankingFrame;
        animations.meterFrame = hud.meterFrame;
        animations.killDisplayAreaRect = hud.killDisplayAreaRect;
        animations.killDisplayGroup = hud.killDisplayGroup;
        ui.timerText = hud.timerText;
        ui.inGameCoinText = hud.inGameCoinText;
        ui.entitiesStatus = hud.entitiesStatus;
        ui.entitiesStatusImages = hud.entitiesStatusImages;
        ui.entitiesMarks = hud.entitiesMarks;
        ui.killUIText = hud.killUIText;
        ui.inGameLeaderboardNames = hud.inGameLeaderboardNames;
        ui.inGameLeaderboardKills = hud.inGameLeaderboardKills;
        ui.countdownTextCounter = hud.countdownTextCounter;

        var result = ResultPanel.Build(layer2D);
        animations.endGameScope = result.scope;
        animations.endGamePanel = result.endGamePanel;
        animations.endGamePanelBG = result.endGamePanelBG;
        animations.endGameContent = result.sharedContent;
        animations.winPanel = result.winPanel;
        animations.loosePanel = result.loosePanel;
        animations.levelCompleteAdButtons = result.levelCompleteAdButtons;
        animations.levelFailedAdButtons = result.levelFailedAdButtons;
        animations.nextButton = result.nextButton.SceneObject;
        animations.retryButton = result.retryButton.SceneObject;
        animations.confirmSkipButton = result.confirmSkipButton.SceneObject;
        ui.currentLevelCoinsText = result.currentLevelCoinsText;
        ui._playerNames = result._playerNames;
        ui.leaderboardRows = result.leaderboardRows;
        ui.skipRefusalCue = result.skipRefusal;
        BindResultButtons(result, ui);

        var pause = PausePanel.Build(layer2D);
        var pauseMenu = world.CreateObject("PauseMenu").AddComponent<PauseMenu>(p => p.widgets = pause);
        return new RoundScreens(search, hud, result, pause, pauseMenu);
    }

    // An ad-backed offer runs its screen handler first (the offers go, next or retry shows) and
    // then asks for the ad, so a reward that comes back at once finds the screen settled.
    private static void BindResultButtons(ResultWidgets r, UIManager ui)
    {
        r.coinMultiplierButton.OnClick.AddListener(ui.OnCoinMultiplierButtonClicked);
        r.coinMultiplierButton.OnClick.AddListener(() => AdsManager.instance?.ShowRewardedAd((int)Rewards.COINS_2X));
        r.noThanksWinButton.OnClick.AddListener(ui.OnNoThanksButtonClickedWin);
        r.skipAdButton.OnClick.AddListener(ui.OnSkipButtonClicked);
        r.skipAdButton.OnClick.AddListener(() => AdsManager.instance?.ShowRewardedAd((int)Rewards.SKIP_LEVEL));
        r.noThanksLooseButton.OnClick.AddListener(ui.OnNoThanksButtonClickedLoose);
        r.skipCoinButton.OnClick.AddListener(ui.OnSkipCoinButtonClicked);
        r.failedNextButton.OnClick.AddListener(ui.OnFailedNextButtonClicked);
        r.nextButton.OnClick.AddListener(ui.OnNextOrRetryButtonClicked);
        r.retryButton.OnClick.AddListener(ui.OnNextOrRetryButtonClicked);
        r.confirmSkipButton.OnClick.AddListener(ui.OnNextOrRetryButtonClicked);
        // Leaving the result screen is the interstitial's moment (the manager lets it through from shown level 3).
        r.nextButton.OnClick.AddListener(ShowInterstitial);
        r.retryButton.OnClick.AddListener(ShowInterstitial);
        r.confirmSkipButton.OnClick.AddListener(ShowInterstitial);
    }

    private static void ShowInterstitial() => AdsManager.instance?.ShowInterstitial();
}
