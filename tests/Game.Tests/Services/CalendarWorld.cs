using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

/// <summary>
/// The daily reward and the mystery box as the main scene builds them, in a headless world with a
/// settable date and a preference store in memory. Records every coin grant and box opening, and
/// clicks the real buttons.
/// </summary>
internal sealed class CalendarWorld : IDisposable
{
    public readonly World World = new(seed: 11) { ThrowOnComponentException = true };
    public readonly HeadlessHost Host;
    public readonly FakePlatform Platform = new();
    public readonly InMemoryPreferenceStore Store = new();
    public readonly LogCapture Log = EmberChase.Engine.Log.Capture();
    public readonly List<int> Coins = new();
    public readonly List<bool> Boxes = new();
    public readonly DailyReward Daily;
    public readonly MystryBox Box;

    public CalendarWorld(DateOnly today, Action<InMemoryPreferenceStore>? stored = null)
    {
        GameStatics.ResetAll();
        stored?.Invoke(Store);
        GamePrefs.store = Store;
        Platform.LocalDate = today;
        GamePlatform.platform = Platform;
        Host = new HeadlessHost(World);
        World.UI.ScreenSize = new Vector2(1920f, 1080f);
        PurchasingEvents.OnCoinsGranted += Coins.Add;
        GameplayEvents.OpenMystryBox += Boxes.Add;
        Daily = GameScenes.BuildDailyReward(World, null);
        Box = GameScenes.BuildMystryBox(World);
        Host.Step();
    }

    public DateOnly Today { get => Platform.LocalDate; set => Platform.LocalDate = value; }

    public Button DayButton(int dayNo) => Daily.dayRewardButtons[dayNo - 1]!;

    /// <summary>The day numbers whose claim button takes a click now.</summary>
    public int[] ClaimableDays() =>
        Enumerable.Range(1, DailyReward.dayCount).Where(d => DayButton(d).IsInteractable).ToArray();

    public int MarkedNextDay() =>
        Enumerable.Range(1, DailyReward.dayCount).SingleOrDefault(d => Daily.tommorowsItem[d - 1]!.ActiveSelf);

    public int[] ClearedDays() =>
        Enumerable.Range(1, DailyReward.dayCount).Where(d => Daily.cleared[d - 1]!.ActiveSelf).ToArray();

    /// <summary>Opens the calendar as the main menu's button does and lets it settle.</summary>
    public void OpenCalendar()
    {
        Daily.OnDailyRewardButtonHit();
        Host.StepSeconds(0.8f);
    }

    public void CloseCalendar()
    {
        Daily.OnDailyRewardCloseButtonHit();
        Host.StepSeconds(0.5f);
    }

    /// <summary>A mouse press and release over the button, one frame apart (a real click).</summary>
    public void Click(Component button)
    {
        Host.Step(); // lays out anything just shown
        var at = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var input = World.Input.Script;
        input.MoveMouse(at);
        input.PressMouse();
        Host.Step();
        input.ReleaseMouse();
        Host.Step();
    }

    public string[] Warnings() => Log.Lines().Where(l => l.StartsWith("Daily reward") || l.StartsWith("Mystry box")).ToArray();

    public void Dispose()
    {
        PurchasingEvents.OnCoinsGranted -= Coins.Add;
        GameplayEvents.OpenMystryBox -= Boxes.Add;
        Log.Dispose();
    }
}
