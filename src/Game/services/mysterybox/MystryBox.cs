using System.Globalization;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The mystery box: a panel with a random number of coins, earned on every seventh won level
/// (claimed by watching a rewarded ad) or won on day 7 of the daily reward (claimed directly).
/// The coins are credited only when claimed, and each opened box pays at most once.
/// </summary>
public sealed partial class MystryBox : Component
{
    public const string rewardTextSuffix = " Ombrel Coins";

    /// <summary>The amount drawn for the box opened last; -1 before any box. The reward handler pays it for an ad.</summary>
    public static int currentCashReward = -1;

    public RectTransform? mystryPanel;
    public Image? mystryPanelBackground;
    public int[] mystryRewards = [50, 100, 250, 1000];
    public int[] day7Rewards = [150, 300, 600, 2000];
    public Text? mystryBoxRewardText;
    public SceneObject? mystryBoxNormalButtons;
    public SceneObject? mystryBoxRewardButton;
    /// <summary>Replaces the normal buttons once an ad has paid the box: it only closes the panel.</summary>
    public SceneObject? doneButton;
    /// <summary>The panel's own close button; shown for a level's box only, so the daily prize cannot be waved away unpaid.</summary>
    public SceneObject? closeButton;
    /// <summary>The box's own animation (shake, lid, coins); optional.</summary>
    public MystryBoxShow? show;
    /// <summary>Seconds the collected coins fly before the panel closes.</summary>
    public float collectCloseDelay = 1.2f;

    private Action<bool>? _openMystryBox;
    private Action<Rewards>? _rewardedAdWatched;
    private bool _spent = true;
    private Action? _stopShow;

    /// <summary>True while the panel is open or opening.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>True from the claim of the open box (or before any box) until the next box opens.</summary>
    public bool IsSpent => _spent;
    /// <summary>Which kind the open box is: true for the daily reward's day 7.</summary>
    public bool IsReward { get; private set; }

    protected override void Awake() => PanelTweens.Hide(this, mystryPanel, mystryPanelBackground);

    protected override void OnEnable()
    {
        _openMystryBox ??= OpenMystryBox;
        _rewardedAdWatched ??= OnRewardedAdWatched;
        _stopShow ??= () => show?.Stop();
        GameplayEvents.OpenMystryBox += _openMystryBox;
        AdEvents.RewardedAdWatched += _rewardedAdWatched;
    }

    protected override void OnDisable()
    {
        GameplayEvents.OpenMystryBox -= _openMystryBox;
        AdEvents.RewardedAdWatched -= _rewardedAdWatched;
    }

    private void OpenMystryBox(bool isReward)
    {
        mystryBoxNormalButtons?.SetActive(!isReward);
        mystryBoxRewardButton?.SetActive(isReward);
        doneButton?.SetActive(false);
        closeButton?.SetActive(!isReward);
        currentCashReward = GiveMystryBoxReward(isReward);
        if (mystryBoxRewardText is not null) mystryBoxRewardText.Content = RewardText(currentCashReward);
        IsReward = isReward;
        _spent = false;
        if (isReward) OpenMystryBox();
        else Invoke(nameof(OpenMystryBox), 2.0f);
    }

    /// <summary>The opening animation.</summary>
    private void OpenMystryBox()
    {
        IsOpen = true;
        show?.Play();
        if (mystryPanel is not null && mystryPanelBackground is not null) PanelTweens.Open(this, mystryPanel, mystryPanelBackground);
    }

    public void OnCloseMystryBoxButtonClicked()
    {
        // A box earned by a level but not opened yet must not pop up after it was dismissed.
        CancelInvoke(nameof(OpenMystryBox));
        CancelInvoke(nameof(OnCloseMystryBoxButtonClicked));
        // A dismissed box pays nothing more.
        _spent = true;
        IsOpen = false;
        if (mystryPanel is not null && mystryPanelBackground is not null) PanelTweens.Close(this, mystryPanel, mystryPanelBackground, _stopShow);
    }

    /// <summary>Credits the drawn amount without an ad, once per opened box.</summary>
    public void OnMystryBoxNonAdClaim() => TryClaim();

    /// <summary>The collect button: claims, lets the coins fly, then closes the panel.</summary>
    public void OnMystryBoxCollectButtonClicked()
    {
        if (!TryClaim()) return;
        mystryBoxRewardButton?.SetActive(false);
        show?.Collect();
        Invoke(nameof(OnCloseMystryBoxButtonClicked), collectCloseDelay);
    }

    /// <summary>Esc or the pad's back button: a level's box closes, the daily prize is collected.</summary>
    public void OnMystryBoxCancel()
    {
        if (IsReward && !_spent) OnMystryBoxCollectButtonClicked();
        else OnCloseMystryBoxButtonClicked();
    }

    private bool TryClaim()
    {
        if (_spent || currentCashReward < 0)
        {
            Log.Warning("Mystry box: nothing to claim, this box was already claimed or closed.");
            return false;
        }
        _spent = true;
        PurchasingEvents.RaiseOnCoinsGranted(currentCashReward);
        return true;
    }

    // The reward handler credits the ad's coins; the box only counts itself as claimed and shows it.
    private void OnRewardedAdWatched(Rewards reward)
    {
        if (reward != Rewards.MYSTRY_BOX || _spent) return;
        _spent = true;
        mystryBoxNormalButtons?.SetActive(false);
        doneButton?.SetActive(true);
        show?.Collect();
    }

    /// <summary>The label: the amount in digits and the coins' name.</summary>
    public static string RewardText(int amount) => amount.ToString(CultureInfo.InvariantCulture) + rewardTextSuffix;

    private int GiveMystryBoxReward(bool isReward) => GiveReward(isReward, TierFor(World.Random.Value));

    /// <summary>The amount tier of a draw r in [0, 1]: 40 %, 35 %, 24 % and 1 %.</summary>
    public static int TierFor(float r) => r > 0.99f ? 3 : r > 0.75f ? 2 : r > 0.4f ? 1 : 0;

    private int GiveReward(bool isReward, int no)
    {
        var table = isReward ? day7Rewards : mystryRewards;
        if (table is null || table.Length == 0)
        {
            Log.Warning($"Mystry box: no amounts are set for the {(isReward ? "day 7" : "level")} box.");
            return 0;
        }
        // A table shorter than four tiers pays its best entry instead of failing.
        return table[Math.Min(no, table.Length - 1)];
    }
}
