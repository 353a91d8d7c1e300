using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Everything the user interface made in the main scene, for the round's screens and the services to build on.</summary>
public sealed record UiBuilt(
    SceneObject root, UIManager manager, UIAnimations animations,
    LoadingScreenBuilt loading, Canvas canvas2D, Canvas canvas3D,
    MainMenuBuilt mainMenu, RectTransform roundLayer2D, RectTransform roundLayer3D, RectTransform modalLayer,
    SettingsPanelBuilt settings, LobbyPanelBuilt lobby, InfoPanelBuilt info, RateUsPanelBuilt rateUs, ShopPanelBuilt shop);

// The user interface of the main scene: the loading screen, the flat canvas with the main menu
// and its modal panels, and the 3D canvas with the shop.
//
// Draw order on the flat canvas, back to front: the main menu, then roundLayer2D (the round's
// screens: HUD, result screens, pause), then modalLayer (lobby, settings, info, rate-us), so the
// settings opened from the pause overlay come over it. The 3D canvas holds the shop and
// roundLayer3D (the match search screen). GameScenes.UiRound.cs implements
// BuildRoundUserInterface to add the round's screens to those layers and set the round's fields
// of UIManager and UIAnimations; the components' creation hooks run after the whole main scene
// is built, so fields set there are in place for them.
public static partial class GameScenes
{
    /// <summary>The flat and the 3D canvas take turns at this order; the loading screen sits over them.</summary>
    public const int uiSortOrder = 100;
    public const int loadingSortOrder = 120;

    /// <summary>What the last main scene built, for tests and tools.</summary>
    public static UiBuilt? lastUserInterface;

    static partial void BuildUserInterface(World world, GameSettings settings)
    {
        world.UI.Theme = GameTheme.Create();
        var root = world.CreateObject("UI");
        var animations = root.AddComponent<UIAnimations>();
        var manager = root.AddComponent<UIManager>();

        var loading = LoadingScreenBuilder.Build(world, manager.loadingTime, loadingSortOrder);
        var canvas2D = UiFactory.Canvas(world, "Canvas 2D", uiSortOrder);
        var canvas3D = UiFactory.Canvas(world, "Canvas 3D", uiSortOrder);

        var mainMenu = MainMenuBuilder.Build(canvas2D.SceneObject);
        var roundLayer2D = UiFactory.Node(canvas2D.SceneObject, "Round Screens").Stretch();
        var modalLayer = UiFactory.Node(canvas2D.SceneObject, "Modal Panels").Stretch();
        var lobby = LobbyPanelBuilder.Build(modalLayer.SceneObject);
        var settingsPanel = SettingsPanelBuilder.Build(modalLayer.SceneObject);
        var info = InfoPanelBuilder.Build(modalLayer.SceneObject);
        var rateUs = RateUsPanelBuilder.Build(modalLayer.SceneObject);
        var shop = ShopPanelBuilder.Build(canvas3D.SceneObject, world);
        var roundLayer3D = UiFactory.Node(canvas3D.SceneObject, "Round Screens 3D").Stretch();

        SetUpAnimations(animations, loading, canvas2D, canvas3D, mainMenu, lobby, settingsPanel, info, rateUs, shop);
        SetUpManager(manager, settings, mainMenu, settingsPanel, info, shop);
        WireMainMenu(world, manager, animations, mainMenu);
        WirePanels(world, manager, animations, lobby, settingsPanel, info, rateUs, shop);
        // The shop opens with the focus on the chosen character.
        shop.scope.RememberFocus = false;
        mainMenu.shop.OnClick.AddListener(() =>
            shop.scope.FirstSelected = shop.itemButtons[Math.Clamp(PlayerParameters.currentSelectedItem, 0, shop.itemButtons.Length - 1)]);

        var built = new UiBuilt(root, manager, animations, loading, canvas2D, canvas3D, mainMenu, roundLayer2D, roundLayer3D, modalLayer,
            settingsPanel, lobby, info, rateUs, shop);
        lastUserInterface = built;
        BuildRoundUserInterface(world, built);
        BuildCalendarPanels(world, built);
        BuildNotices(world, built);
    }

    /// <summary>The daily reward and mystery box panels over the menus (GameScenes.Calendar.cs).</summary>
    static partial void BuildCalendarPanels(World world, UiBuilt built);

    /// <summary>The notice, the challenge cards on the main menu, the controls hint and the tutorial.</summary>
    static partial void BuildNotices(World world, UiBuilt built);

    /// <summary>The round's screens (search, HUD, results, pause) on the layers of <paramref name="built"/>.</summary>
    static partial void BuildRoundUserInterface(World world, UiBuilt built);

    private static void SetUpAnimations(UIAnimations a, LoadingScreenBuilt loading, Canvas canvas2D, Canvas canvas3D, MainMenuBuilt menu,
        LobbyPanelBuilt lobby, SettingsPanelBuilt settings, InfoPanelBuilt info, RateUsPanelBuilt rateUs, ShopPanelBuilt shop)
    {
        a.loadingCanvas = loading.canvas.SceneObject;
        a.canvas2D = canvas2D.SceneObject;
        a.canvas3D = canvas3D.SceneObject;
        a.mainMenuUIObject = menu.root.SceneObject;
        a.mainMenuAnimTime = 0.5f;
        a.mainMenuDelta = 900f;
        a.topLeftPanel = menu.topLeftPanel;
        a.topRightPanel = menu.topRightPanel;
        a.leftSidePanel = menu.leftSidePanel;
        a.rightSidePanel = menu.rightSidePanel;
        a.bottomPanel = menu.bottomPanel;
        a.gorillaAdButtonFrame = menu.gorillaAdFrame;
        a.lobbyPanel = lobby.modal.panel;
        a.settingsPanel = settings.modal.panel;
        a.mainInfoPanel = info.modal.panel;
        a.RateUsPanel = rateUs.modal.panel;
        // The info panel is not shrunk on creation; start it at zero so its first opening grows like the others'.
        info.modal.panel.Scale = 0f;
        a.shopPanel = shop.panel;
        a.shopView = shop.view;
        menu.root.SceneObject.SetActive(false);
    }

    private static void SetUpManager(UIManager m, GameSettings settings, MainMenuBuilt menu, SettingsPanelBuilt panel, InfoPanelBuilt info, ShopPanelBuilt shop)
    {
        m.levelText = menu.levelText;
        m.totalCoinTexts = [menu.coinText, shop.coinText];
        m.playerNameText = menu.namePlaceholder;
        m.inputField = menu.nameField;
        m.shopNotification = menu.shopDot;
        m.playButton = menu.play;
        m.dailyRewardButton = menu.dailyReward;
        m.dailyRewardMark = menu.dailyRewardMark;
        m.infoPanels = info.pages;
        m.audioImages = panel.audioImages;
        m.vibrationImages = panel.vibrationImages;
        m.lookSlider = panel.look;
        m.musicSlider = panel.music;
        m.effectsSlider = panel.effects;
        m.fullscreenToggle = panel.fullscreen;
        m.invertLookToggle = panel.invertLookY;
        m.storePageUrl = settings.links.storePageUrl;
        m.websiteUrl = settings.links.websiteUrl;
        m.shopItems = shop.models;
        m.itemLock = shop.itemLock;
        m.itemSelected = shop.itemSelected;
        m.shopBuyButtons = [shop.buy.SceneObject];
        m.shopItemNameText = shop.itemName;
        m.shopItemNames = shop.itemNames;
        m.shopRefusalCue = shop.refusal;
    }

    private static void WireMainMenu(World world, UIManager m, UIAnimations a, MainMenuBuilt menu)
    {
        menu.play.OnClick.AddListener(m.OnPlayButtonClicked);
        menu.shop.OnClick.AddListener(m.OnShopButtonClicked);
        menu.settings.OnClick.AddListener(m.OnSettingsButtonClicked);
        menu.lobby.OnClick.AddListener(a.ShowLobbyPanel);
        menu.info.OnClick.AddListener(a.ShowInfoPanel);
        menu.nameField.OnEndEdit.AddListener(_ => m.ChangePlayerName());
        var lava = world.CreateObject("Lava Gorilla Start").AddComponent<UnlimitedLavaGorilla>(l => l.lavaUnlimitedButton = menu.lavaStart.SceneObject);
        menu.lavaStart.OnClick.AddListener(lava.OnLavaStartButtonHit);
    }

    private static void WirePanels(World world, UIManager m, UIAnimations a, LobbyPanelBuilt lobby, SettingsPanelBuilt settings,
        InfoPanelBuilt info, RateUsPanelBuilt rateUs, ShopPanelBuilt shop)
    {
        // Lobby: the difficulty buttons go to the difficulty manager, which shows the selection borders.
        lobby.modal.close.OnClick.AddListener(a.HideLobbyPanel);
        lobby.modal.scope.OnCancel.AddListener(a.HideLobbyPanel);
        lobby.modal.scope.FirstSelected = lobby.normal;
        if (world.FindComponent<DifficultyManager>(includeInactive: true) is { } difficulty)
        {
            difficulty.difficultySelectionBorders = lobby.selectionBorders;
            lobby.normal.OnClick.AddListener(() => (DifficultyManager.instance ?? difficulty).SetCurrentDifficultyProfile((int)DifficultyMode.NORMAL));
            lobby.pro.OnClick.AddListener(() => (DifficultyManager.instance ?? difficulty).SetCurrentDifficultyProfile((int)DifficultyMode.PRO));
        }
        else Log.Warning("UI: no difficulty manager in the main scene; the lobby's mode buttons do nothing.");

        settings.modal.close.OnClick.AddListener(m.OnSettingsCloseButtonClicked);
        settings.modal.scope.OnCancel.AddListener(m.OnSettingsCloseButtonClicked);
        settings.modal.scope.FirstSelected = settings.sound;
        settings.sound.OnClick.AddListener(m.OnAudioButtonClicked);
        settings.vibration.OnClick.AddListener(m.OnVibrationButtonClicked);
        settings.music.OnValueChanged.AddListener(m.OnMusicVolumeChanged);
        settings.effects.OnValueChanged.AddListener(m.OnEffectsVolumeChanged);
        settings.fullscreen.OnValueChanged.AddListener(m.OnFullscreenChanged);
        settings.invertLookY.OnValueChanged.AddListener(m.OnInvertLookChanged);
        settings.terms.OnClick.AddListener(m.OnTermsLinkClicked);
        settings.privacy.OnClick.AddListener(m.OnPrivacyLinkClicked);

        info.modal.close.OnClick.AddListener(a.HideInfoPanel);
        info.modal.scope.OnCancel.AddListener(a.HideInfoPanel);
        info.previous.OnClick.AddListener(() => m.OnInfoCycleButtonClicked(false));
        info.next.OnClick.AddListener(() => m.OnInfoCycleButtonClicked(true));

        rateUs.rate.OnClick.AddListener(m.OnRateUsClicked);
        rateUs.noThanks.OnClick.AddListener(m.OnRateNoThanksClicked);
        rateUs.modal.close.OnClick.AddListener(m.OnRateNoThanksClicked);
        rateUs.modal.scope.OnCancel.AddListener(m.OnRateNoThanksClicked);

        for (var i = 0; i < shop.itemButtons.Length; i++)
        {
            var itemNo = i + 1;
            shop.itemButtons[i].OnClick.AddListener(() => m.OnItemButtonHit(itemNo));
        }
        shop.buy.OnClick.AddListener(m.OnBuyButtonHit);
        shop.close.OnClick.AddListener(m.OnShopCloseButtonHit);
        shop.close.OnClick.AddListener(m.OnCloseMenuButtonClicked);
        shop.scope.OnCancel.AddListener(shop.close.OnClick.Invoke);
    }
}
