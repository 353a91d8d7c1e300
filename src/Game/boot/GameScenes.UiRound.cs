using EmberChase.Engine;

namespace EmberChase.Game;

// The round's screens: the match search screen on the 3D canvas, the HUD and the end-of-level
// menu on the 2D canvas, and the pause overlay on a canvas of its own.
public static partial class GameScenes
{
    /// <summary>Builds the round's screens and hands their widgets to the UI manager and the panel mover.</summary>
    public static void BuildRoundScreens(World world, SceneObject canvas2D, SceneObject canvas3D, UIManager ui, UIAnimations animations)
    {
        var search = SearchPanel.Build(canvas3D);
        animations.searchPlayersFrame = search.searchPlayersFrame;
        ui.botsLoadedText = search.botsLoadedText;
        ui.searchDots = search.dots;

        var hud = HudPanel.Build(canvas2D);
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

        var result = ResultPanel.Build(canvas2D);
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
        BindResultButtons(result, ui);

        var pause = PausePanel.Build(world);
        world.CreateObject("PauseMenu").AddComponent<PauseMenu>(p => p.widgets = pause);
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
    }
}
