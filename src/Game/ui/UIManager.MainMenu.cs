using EmberChase.Engine;

namespace EmberChase.Game;

// The hand-off from the loading screen, the main menu, the player name, the settings, the info
// pages, the rate-us panel and the links.
public sealed partial class UIManager
{
    /// <summary>What a character costs in the shop; the shop dot lights from this many coins.</summary>
    public const int characterPrice = 75;
    public const string defaultPlayerName = "Player";
    public const string rateUsEventName = "Rate Us Button Clicked";

    // Settings (set by the scene builder).
    public float loadingTime = 2.5f;
    public Text? levelText;
    public Text[] totalCoinTexts = [];
    public Text? playerNameText;
    public InputField? inputField;
    public SceneObject? shopNotification;
    public CanvasGroup[] infoPanels = [];
    public SceneObject?[] vibrationImages = new SceneObject?[2];
    public SceneObject?[] audioImages = new SceneObject?[2];
    public Slider? lookSlider;
    /// <summary>The main menu's play button; it takes the focus when the menu opens.</summary>
    public Button? playButton;
    /// <summary>The daily reward button and its mark on the main menu; the daily reward panel wires itself to them.</summary>
    public Button? dailyRewardButton;
    public SceneObject? dailyRewardMark;
    /// <summary>The app's store page, opened by the rate-us button.</summary>
    public string storePageUrl = "";
    /// <summary>The game's web site; the terms and privacy pages lie under it.</summary>
    public string websiteUrl = "";

    // Runtime state.
    public int currentInfoPage;
    private readonly Queue<Sequence> infoPageQueue = new();

    public const string termsPage = "terms.php";
    public const string privacyPage = "privacy-page.php";

    public void InvokeDisableLoadingScene() => Invoke(nameof(DisableLoadingScene), loadingTime);

    public void DisableLoadingScene()
    {
        _UIAnimations?.DisableLoadingCanvas();
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
    }

    /// <summary>A round started straight from the loaded level (the developers' test level): the loading screen goes, no menu follows.</summary>
    public void SkipMainMenu()
    {
        if (!IsInvoking(nameof(DisableLoadingScene))) return;
        CancelInvoke(nameof(DisableLoadingScene));
        _UIAnimations?.DisableLoadingCanvas();
    }

    public void RefreshMainMenu()
    {
        StartGorillaAdTimer();
        if (playerNameText is not null) playerNameText.Content = PlayerParameters.playerName;
        if (levelText is not null) levelText.Content = LevelNumberText(LevelParameters.currentLevelToShow);
        UpdateTotalCoinText(CurrencyParameters.totalCoins);
        CheckShopNotification();
        _UIAnimations?.ShowMainMenu();
        if (!SessionParameters.appRated && LevelParameters.currentLevelToShow == 2)
            Invoke(nameof(OfferRating), 1.0f);
        if (playButton is not null) World.UI.Focus(playButton);
    }

    /// <summary>The rating request, a second after the menu, unless the player has already pressed play.</summary>
    public void OfferRating()
    {
        if (FiniteStateMachine.currentGameState != GameState.MAIN_MENU) return;
        _UIAnimations?.ShowRateUSPanel();
    }

    // The level and coin numbers change a few times a run; keep the last text instead of a new string per refresh.
    private int _levelShown = int.MinValue;
    private string _levelShownText = "";
    private int _coinsShown = int.MinValue;
    private string _coinsShownText = "";

    private string LevelNumberText(int level)
    {
        if (level != _levelShown)
        {
            _levelShown = level;
            _levelShownText = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _levelShownText;
    }

    public void UpdateTotalCoinText(int value)
    {
        if (value != _coinsShown)
        {
            _coinsShown = value;
            _coinsShownText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        foreach (var text in totalCoinTexts)
            if (text is not null) text.Content = _coinsShownText;
    }

    public void CheckShopNotification() =>
        shopNotification?.SetActive(!PlayerParameters.shopSoldOut && CurrencyParameters.totalCoins >= characterPrice);

    public void OnPlayButtonClicked()
    {
        StopAndResetGorillaAdTimer();
        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);
    }

    /// <summary>Bound to the end of editing of the name field.</summary>
    public void ChangePlayerName()
    {
        var typed = inputField?.Text ?? "";
        if (typed.Length == 0)
        {
            PlayerParameters.playerName = defaultPlayerName;
            UpdateNameInputPlaceHolder(true);
        }
        else
        {
            PlayerParameters.playerName = typed;
            UpdateNameInputPlaceHolder(false);
        }
        UINotificationFrom.RaiseChangePlayerName();
    }

    public void UpdateNameInputPlaceHolder(bool enable)
    {
        if (playerNameText is null) return;
        playerNameText.Content = PlayerParameters.playerName;
        playerNameText.SceneObject.SetActive(enable);
    }

    public void OnSettingsButtonClicked()
    {
        CheckSettingsPreference();
        _UIAnimations?.ShowSettingsPanel();
    }

    // A stored switch value other than 0 and 1 is kept as it is, but reads as on for the images.
    private static int SwitchImage(int pref) => pref != 0 ? 1 : 0;

    public void CheckSettingsPreference()
    {
        ShowSwitch(vibrationImages, PlayerParameters.vibrationPref);
        ShowSwitch(audioImages, PlayerParameters.audioPref);
        lookSlider?.SetValueWithoutNotify(MathF.Truncate(PlayerParameters.lookSens));
        RefreshDesktopSettings();
    }

    private static void ShowSwitch(SceneObject?[] images, int pref)
    {
        var on = SwitchImage(pref);
        if (images.Length > 1 - on) images[1 - on]?.SetActive(false);
        if (images.Length > on) images[on]?.SetActive(true);
    }

    public void OnSettingsCloseButtonClicked()
    {
        if (lookSlider is not null) PlayerParameters.lookSens = lookSlider.Value;
        UINotificationFrom.RaiseChangeSensitivity();
        _UIAnimations?.HideSettingsPanel();
    }

    public void OnVibrationButtonClicked()
    {
        PlayerParameters.vibrationPref = SwitchImage(PlayerParameters.vibrationPref) == 1 ? 0 : 1;
        ShowSwitch(vibrationImages, PlayerParameters.vibrationPref);
    }

    public void OnAudioButtonClicked()
    {
        PlayerParameters.audioPref = SwitchImage(PlayerParameters.audioPref) == 1 ? 0 : 1;
        ShowSwitch(audioImages, PlayerParameters.audioPref);
    }

    public void OnInfoCycleButtonClicked(bool right)
    {
        var n = infoPanels.Length;
        if (n == 0) return;
        if (infoPageQueue.Count > 0) infoPageQueue.Dequeue().Kill();
        currentInfoPage = Math.Clamp(currentInfoPage, 0, n - 1);
        var sequence = World.Tweens.Sequence();
        sequence.Append(infoPanels[currentInfoPage].TweenAlpha(0f, 0.65f).SetEase(Ease.Linear));
        currentInfoPage = right ? (currentInfoPage + 1) % n : (currentInfoPage + n - 1) % n;
        sequence.Append(infoPanels[currentInfoPage].TweenAlpha(1f, 0.65f).SetEase(Ease.Linear));
        infoPageQueue.Enqueue(sequence);
    }

    public void OnRateUsClicked()
    {
        GamePlatform.platform.OpenUrl(storePageUrl);
        _UIAnimations?.HideRateUSPanel();
        AnalyticsServices.design.DesignEvent(rateUsEventName);
        SessionParameters.appRated = true;
    }

    public void OnRateNoThanksClicked() => _UIAnimations?.HideRateUSPanel();

    public void OnTermsLinkClicked() => GamePlatform.platform.OpenUrl(PageUrl(termsPage));

    public void OnPrivacyLinkClicked() => GamePlatform.platform.OpenUrl(PageUrl(privacyPage));

    private string PageUrl(string page) =>
        websiteUrl.Length == 0 ? "" : websiteUrl.EndsWith('/') ? websiteUrl + page : websiteUrl + "/" + page;
}
