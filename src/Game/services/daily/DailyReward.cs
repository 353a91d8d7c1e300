using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The seven-day calendar: one claim per calendar day, days 1 to 6 pay coins, day 7 opens a
/// reward mystery box. Consecutive days walk the week forward; a missed day starts it again.
/// The state lives only in <see cref="DailyRewardData"/>; the panel is redrawn from it.
/// </summary>
public sealed class DailyReward : Component
{
    public const int dayCount = 7;

    public RectTransform? rewardPanel;
    public Image? rewardPanelBackground;
    /// <summary>The panel's keyboard and pad focus; the claimable day is its first control.</summary>
    public FocusScope? focusScope;
    /// <summary>The main menu's mark that a claim is waiting.</summary>
    public SceneObject? notification;
    public SceneObject?[] dayItems = new SceneObject?[dayCount];
    public Button?[] dayRewardButtons = new Button?[dayCount];
    public int[] coinRewards = [.. defaultCoinRewards];
    /// <summary>A line under the calendar telling what can be claimed now or next; optional.</summary>
    public Text? statusText;
    /// <summary>Told the day number after each claim that paid (the panel's coin burst).</summary>
    public Action<int>? dayClaimed;

    /// <summary>Coins of days 1 to 6 unless the scene sets others.</summary>
    public static readonly int[] defaultCoinRewards = [10, 25, 70, 300, 100, 150];

    public SceneObject?[] cleared = new SceneObject?[dayCount];
    public SceneObject?[] focus = new SceneObject?[dayCount];
    public SceneObject?[] tommorowsItem = new SceneObject?[dayCount];
    public SceneObject?[] particles = new SceneObject?[dayCount];

    private Action? _checkForDailyReward;

    /// <summary>True while the panel is open or opening.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Today's date number on the device (or the date the developer fixed for the run).</summary>
    public static int CurrentDate() => DailyRewardData.DateNumberOf(GamePlatform.platform.LocalDate);

    protected override void Awake()
    {
        PanelTweens.Hide(this, rewardPanel, rewardPanelBackground);
        InitializeDayItems();
    }

    protected override void OnEnable()
    {
        _checkForDailyReward ??= CheckForDailyReward;
        GameEvents.GoToMainMenu += _checkForDailyReward;
    }

    protected override void OnDisable() => GameEvents.GoToMainMenu -= _checkForDailyReward;

    /// <summary>The main menu's daily reward button.</summary>
    public void OnDailyRewardButtonHit()
    {
        RefreshRewardPanel();
        IsOpen = true;
        if (rewardPanel is not null && rewardPanelBackground is not null) PanelTweens.Open(this, rewardPanel, rewardPanelBackground);
    }

    /// <summary>The panel's close button.</summary>
    public void OnDailyRewardCloseButtonHit()
    {
        IsOpen = false;
        if (rewardPanel is not null && rewardPanelBackground is not null) PanelTweens.Close(this, rewardPanel, rewardPanelBackground);
    }

    /// <summary>
    /// A day's claim button. Pays only the day that is claimable now and only once per calendar
    /// day, whatever reaches it (a second click in the same frame, a stale button).
    /// </summary>
    public void GiveDailyReward(int dayNo)
    {
        if (!RewardAvailability())
        {
            Log.Warning($"Daily reward: day {dayNo} asked for, but today's reward was already claimed.");
            return;
        }
        var current = DailyRewardData.CurrentRewardDay;
        var claimable = current >= dayCount ? 1 : current + 1;
        if (dayNo != claimable)
        {
            Log.Warning($"Daily reward: day {dayNo} asked for, but day {claimable} is the one to claim.");
            return;
        }
        if (dayNo == dayCount) GameplayEvents.RaiseOpenMystryBox(true);
        else PurchasingEvents.RaiseOnCoinsGranted(CoinsForDay(dayNo));
        DailyRewardData.CurrentRewardDay = dayNo;
        DailyRewardData.LastRewardedDate = CurrentDate();
        CheckForDailyReward();
        RefreshRewardPanel();
        dayClaimed?.Invoke(dayNo);
    }

    /// <summary>Coins of days 1 to 6; a table set too short pays nothing rather than failing.</summary>
    public int CoinsForDay(int dayNo)
    {
        if (coinRewards is { } table && dayNo >= 1 && dayNo <= table.Length) return table[dayNo - 1];
        Log.Warning($"Daily reward: no coin amount is set for day {dayNo}.");
        return 0;
    }

    private void InitializeDayItems()
    {
        for (var k = 0; k < dayCount; k++)
        {
            var item = k < dayItems.Length ? dayItems[k] : null;
            if (item is null) continue;
            var t = item.Transform;
            particles[k] = t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 ? t.GetChild(0).GetChild(0).SceneObject : null;
            cleared[k] = t.ChildCount > 1 ? t.GetChild(1).SceneObject : null;
            focus[k] = t.ChildCount > 2 ? t.GetChild(2).SceneObject : null;
            tommorowsItem[k] = t.ChildCount > 3 ? t.GetChild(3).SceneObject : null;
        }
    }

    private void CheckForDailyReward()
    {
        // Read even without a mark: the first read is what starts a new player's calendar.
        var available = RewardAvailability();
        notification?.SetActive(available);
    }

    private static bool RewardAvailability() => CurrentDate() > DailyRewardData.LastRewardedDate;

    private void RefreshRewardPanel()
    {
        if (StreakBroken(DailyRewardData.LastRewardedDate, CurrentDate())) DailyRewardData.CurrentRewardDay = 0;
        var c = DailyRewardData.CurrentRewardDay;
        var n = DailyRewardData.NextRewardDay;
        var available = RewardAvailability();

        for (var k = 0; k < dayCount; k++)
        {
            Set(particles, k, true);
            Set(cleared, k, false);
            Set(focus, k, false);
            Set(tommorowsItem, k, false);
            SetInteractable(k, false);
        }
        for (var j = 0; j < dayCount; j++)
        {
            if (j == n - 1) Set(tommorowsItem, j, true);
            if (j < c)
            {
                Set(cleared, j, true);
                Set(particles, j, false);
            }
            if (c == dayCount)
            {
                if (j == dayCount - 1) Set(particles, j, false);
                else Set(cleared, j, false);
            }
        }
        var claim = c == dayCount ? 0 : c;
        if (focusScope is not null) focusScope.FirstSelected = available && claim < dayRewardButtons.Length ? dayRewardButtons[claim] : null;
        if (statusText is not null) statusText.Content = StatusLine(available, claim + 1, n, DailyRewardData.LastRewardedDate > CurrentDate());
        if (!available) return;
        Set(focus, claim, true);
        SetInteractable(claim, true);
        Set(tommorowsItem, c == dayCount ? 0 : n - 1, false);
    }

    private static string StatusLine(bool available, int claimDay, int nextDay, bool clockBehind)
    {
        if (available) return claimDay == dayCount ? "Day 7 is here: claim your mystery box!" : $"Claim your day {claimDay} reward!";
        var when = clockBehind ? "on a later day" : "tomorrow";
        return nextDay == dayCount ? $"Come back {when} for the mystery box!" : $"Come back {when} for day {nextDay}.";
    }

    /// <summary>
    /// The week restarts when the last claim was two or more calendar days before today. A last
    /// claim after today (the clock was set back) keeps the week: no claim is open until that date
    /// comes again, and nothing earned is lost. A date number that is no date breaks the week.
    /// </summary>
    internal static bool StreakBroken(int lastRewardedDate, int today)
    {
        if (!DailyRewardData.TryDateOf(lastRewardedDate, out var last)) return true;
        if (!DailyRewardData.TryDateOf(today, out var now)) return false;
        return now.DayNumber - last.DayNumber >= 2;
    }

    private static void Set(SceneObject?[] objects, int index, bool active)
    {
        if ((uint)index < (uint)objects.Length) objects[index]?.SetActive(active);
    }

    private void SetInteractable(int index, bool interactable)
    {
        if ((uint)index < (uint)dayRewardButtons.Length && dayRewardButtons[index] is { } button) button.Interactable = interactable;
    }
}
