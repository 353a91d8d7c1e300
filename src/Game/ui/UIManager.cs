using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The user interface controller: it listens to the event channels, writes texts, images and
/// buttons, and asks <see cref="UIAnimations"/> (on the same object) to move panels. One per run.
/// Each screen's handlers live in a file of their own (UIManager.MainMenu.cs, UIManager.Shop.cs,
/// and the round's screens in the UIManager.Round*.cs files); this file owns the singleton, the
/// start-up and the registration of every handler, so all of them are added on enable and removed
/// on disable.
/// </summary>
/// <remarks>
/// The round's partial files implement <see cref="AwakeRound"/>, <see cref="SubscribeRound"/>,
/// <see cref="UnsubscribeRound"/>, <see cref="UpdateRound"/> and the two gorilla-ad timer hooks.
/// </remarks>
public sealed partial class UIManager : Component
{
    public static UIManager? instance;

    private UIAnimations? _UIAnimations;

    /// <summary>The panel mover on this object, once initialised.</summary>
    public UIAnimations? animations => _UIAnimations;

    protected override void Awake()
    {
        Singleton.Claim(ref instance, this);
        Init();
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    private void Init()
    {
        _UIAnimations = GetComponent<UIAnimations>();
        if (_UIAnimations is null) Log.Error("UIManager: no UIAnimations on its object; panels will not move.");
        AwakeRound();
        UpdateBuyButtons(false);
        // The menu's and the round's timers count through these every second.
        StringManager.WarmTimeTexts(10 * 60);
    }

    protected override void OnEnable()
    {
        if (instance != this) return;
        GameEvents.GameStarted += InvokeDisableLoadingScene;
        GameEvents.GoToMainMenu += RefreshMainMenu;
        UINotificationTo.UpdateCoinText += UpdateTotalCoinText;
        UINotificationTo.OnUpdateEconomy += CheckShopNotification;
        SubscribeRound();
    }

    protected override void OnDisable()
    {
        if (instance != this) return;
        GameEvents.GameStarted -= InvokeDisableLoadingScene;
        GameEvents.GoToMainMenu -= RefreshMainMenu;
        UINotificationTo.UpdateCoinText -= UpdateTotalCoinText;
        UINotificationTo.OnUpdateEconomy -= CheckShopNotification;
        UnsubscribeRound();
    }

    protected override void Update()
    {
        UpdateRound();
        UpdateDesktop();
    }

    /// <summary>The round's screens: look-ups made once on creation.</summary>
    partial void AwakeRound();
    /// <summary>The round's screens: the 12 handlers of the search screen, the HUD and the result screens.</summary>
    partial void SubscribeRound();
    partial void UnsubscribeRound();
    /// <summary>The round's per-frame work (the gorilla-ad timer).</summary>
    partial void UpdateRound();
    /// <summary>The main menu starts the gorilla-ad timer on every visit.</summary>
    partial void StartGorillaAdTimer();
    /// <summary>The play button stops the gorilla-ad timer and sets it back to full.</summary>
    partial void StopAndResetGorillaAdTimer();
}
