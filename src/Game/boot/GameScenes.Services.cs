using EmberChase.Engine;

namespace EmberChase.Game;

// The feedback and service managers of the main scene, one small builder per subsystem.
public static partial class GameScenes
{
    static partial void BuildServices(World world, GameSettings settings)
    {
        BuildAudio(world, settings);
        BuildHaptics(world);
        BuildRewardsAndAds(world, settings.ads);
        BuildAnalytics(world, settings.analytics);
    }

    /// <summary>The effect copies' template: one audio source on an empty object.</summary>
    public static readonly Template soundEffectTemplate = new("Sound Effect", w =>
    {
        var obj = w.CreateObject("Sound Effect");
        obj.AddComponent<AudioSource>();
        return obj;
    });

    private static void BuildAudio(World world, GameSettings settings)
    {
        var obj = world.CreateObject("AudioManager");
        obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioManager>(a =>
        {
            a.sfxObject = soundEffectTemplate;
            // Longer than the longest effect, so none is cut short.
            a.sfxObjectDestroyTime = 2f;
            // The window opens while the sounds are still being made; they are taken when ready.
            a.pendingClips = GameSoundBank.Loading;
        });
    }

    private static void BuildHaptics(World world)
    {
        world.CreateObject("HapticsManager").AddComponent<HapticsManager>(h =>
        {
            h.LevelComplete = HapticPreset.Success;
            h.LevelFailed = HapticPreset.Failure;
            h.OnButtonClick = HapticPreset.Selection;
            h.OnCollectibleHit = HapticPreset.LightImpact;
            h.OnPositiveInteraction = HapticPreset.MediumImpact;
            h.OnNegativeInteraction = HapticPreset.HeavyImpact;
            h.OnSucessfulPurchase = HapticPreset.Success;
            h.OnFailedPurchase = HapticPreset.Warning;
        });
    }

    // After the user interface: the challenge cards ride on the main menu's left column (so they
    // slide and hide with it, and each showing of the menu deals a new card); the notice, the
    // controls hint and the tutorial share a canvas above the menus.
    static partial void BuildNotices(World world, UiBuilt built)
    {
        var challenge = NoticePanels.BuildChallengeCards(built.mainMenu.leftSidePanel.SceneObject);
        challenge.Root.AddComponent<OmbrelChallenge>(c => c.ombrelChallengeCards = challenge.Cards);

        var canvas = UiFactory.Canvas(world, "Notice Canvas", NoticePanels.canvasSortOrder);
        var root = canvas.SceneObject;
        var hint = NoticePanels.BuildControlsHint(root);
        var tutorial = NoticePanels.BuildTutorial(root);
        var notice = NoticePanels.BuildNotice(root);
        var menu = root.AddComponent<NoticeMenu>(n =>
        {
            n.noticePanel = notice.Panel;
            n.noticePanelBG = notice.Background;
        });
        notice.OkButton.OnClick.AddListener(menu.CloseNoticeButtonClicked);
        notice.CloseButton.OnClick.AddListener(menu.CloseNoticeButtonClicked);
        notice.Scope.OnCancel.AddListener(menu.CloseNoticeButtonClicked);
        root.AddComponent<ControlsHint>(h =>
        {
            h.hintGroup = hint.Group;
            h.keyLabels = hint.Keys;
            h.actionLabels = hint.Actions;
        });
        root.AddComponent<TutorialManager>(m =>
        {
            m.welcomeMessage = tutorial.Welcome;
            m.controlsMessage = tutorial.Controls;
            m.gameplayMessage = tutorial.Gameplay;
            m.skipButton = tutorial.Skip;
            m.lookAnimation = tutorial.Look;
            m.moveAnimation = tutorial.Move;
            m.jumpAnimation = tutorial.Jump;
        });
    }

    /// <summary>The reward handler, the local ad network and the ads manager on it.</summary>
    internal static (LocalAdNetwork network, AdsManager manager) BuildRewardsAndAds(World world, AdSettings ads)
    {
        world.CreateObject("RewardHandler").AddComponent<RewardHandler>();
        var network = world.CreateObject("Ad Network").AddComponent<LocalAdNetwork>(n => n.settings = ads);
        var manager = world.CreateObject("AdsManager").AddComponent<AdsManager>(m =>
        {
            m.mediation = network;
            m.SdkKey = ads.sdkKey;
            m.InterstitialAdUnitId = ads.interstitialAdUnitId;
            m.RewardedAdUnitId = ads.rewardedAdUnitId;
            m.BannerAdUnitId = ads.bannerAdUnitId;
            m.networkLabel = ads.networkLabel;
            m.networkLabelVariant = ads.networkLabelVariant;
        });
        return (network, manager);
    }

    private static void BuildAnalytics(World world, AnalyticsSettings analytics)
    {
        // With a data folder (the desktop) the services write the analytics file beside the preferences.
        if (GamePrefs.store is FilePreferenceStore file)
            AnalyticsServices.Use(new LocalAnalytics(new AnalyticsLog(file.Directory, analytics.maxFileBytes)));
        var services = world.CreateObject("Analytics");
        services.AddComponent<ProgressAnalyticsInit>();
        services.AddComponent<AppEventsInit>(a => a.platform = GamePlatform.platform);
        services.AddComponent<AttributionInit>(a => a.apiKey = analytics.attributionApiKey);
        services.AddComponent<PushNotificationsInit>(p => p.applicationId = analytics.pushAppId);
    }
}
