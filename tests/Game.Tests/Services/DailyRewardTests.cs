/*
 * Checks the seven-day reward calendar: which day can be claimed, what it pays and what is stored.
 * Most tests prepare the preferences, build a CalendarWorld on a chosen date, open the calendar
 * and click its real buttons, then compare the coins, the boxes and the saved values. Claims
 * depend on the last stored date and the last claimed day, so a test moves time by changing the
 * platform's date. The second class takes the same path through the whole game, from the main
 * menu's button to the coin total.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

[Collection("GameStatics")]
public sealed class DailyRewardTests
{
    private static readonly DateOnly March10 = new(2025, 3, 10);

    /// <summary>
    /// Returns a step that CalendarWorld runs on the store before it builds the calendar, leaving
    /// it as if day current had been claimed on the date last. The next day wraps after the week: 2
    /// gives 3, and 7 gives 1. Dates are stored as numbers of the form 20250310.
    /// </summary>
    private static Action<InMemoryPreferenceStore> Claimed(DateOnly last, int current) => s =>
    {
        s.SetInt("Last_Day", DailyRewardData.DateNumberOf(last));
        s.SetInt("CurrentRewardDayNo", current);
        s.SetInt("NextRewardDayNo", current + 1 > 7 ? 1 : current + 1);
    };

    [Fact]
    public void ANewPlayerWaitsForTheNextDayThenClaimsDayOneOnceByClicking()
    {
        using var w = new CalendarWorld(March10);
        var mark = w.World.CreateObject("Mark");
        w.Daily.notification = mark;

        // The first visit to the menu stores today's date without paying anything, so day 1 opens
        // only on the following day.
        GameEvents.RaiseGoToMainMenu();
        Assert.Equal(20250310, w.Store.GetInt("Last_Day"));
        Assert.False(mark.ActiveSelf);
        w.OpenCalendar();
        Assert.Empty(w.ClaimableDays());
        Assert.Equal(1, w.MarkedNextDay());
        w.CloseCalendar();

        w.Today = March10.AddDays(1);
        GameEvents.RaiseGoToMainMenu();
        Assert.True(mark.ActiveSelf);
        w.OpenCalendar();
        Assert.Equal([1], w.ClaimableDays());
        Assert.True(w.Daily.focus[0]!.ActiveSelf);

        w.Click(w.DayButton(1));
        w.Click(w.DayButton(1));
        // Calls the method directly, past the button that no longer takes clicks, so the method
        // itself has to refuse a second payment.
        w.Daily.GiveDailyReward(1); // a stale call, as a second click in the same frame would be

        Assert.Equal([10], w.Coins);
        Assert.False(mark.ActiveSelf);
        Assert.Empty(w.ClaimableDays());
        Assert.Equal([1], w.ClearedDays());
        Assert.Equal(2, w.MarkedNextDay());
        // The claim saves its date, the claimed day and the next one together; tomorrow's claim is
        // worked out from these.
        Assert.Equal((20250311, 1, 2), (w.Store.GetInt("Last_Day"), w.Store.GetInt("CurrentRewardDayNo"), w.Store.GetInt("NextRewardDayNo")));
    }

    [Fact]
    public void SevenConsecutiveDaysPayTheCoinsThenTheBoxAndTheWeekStartsAgain()
    {
        using var w = new CalendarWorld(March10);
        GameEvents.RaiseGoToMainMenu();
        for (var day = 1; day <= 7; day++)
        {
            // The date moves before each claim, so day 1 is claimed on March 11 and day 7 on March
            // 17.
            w.Today = w.Today.AddDays(1);
            w.OpenCalendar();
            Assert.Equal([day], w.ClaimableDays());
            // The days before the current one are marked: none on day 1, and 1, 2, 3 on day 4.
            Assert.Equal(Enumerable.Range(1, day - 1), w.ClearedDays());
            w.Click(w.DayButton(day));
            // After day 7 the calendar stays open, because the box opens on top of it and is
            // handled below.
            if (day < 7) w.CloseCalendar();
        }
        // Six payments for seven days: day 7 opens the box once, as a reward, and pays no coins by
        // itself.
        Assert.Equal([10, 25, 70, 300, 100, 150], w.Coins);
        Assert.Equal([true], w.Boxes);

        // Day 7's box opens over the calendar at once; its coins come with its collect button.
        Assert.True(w.Box.IsOpen && w.Box.IsReward);
        // The collect button can be clicked only once the box has shown its buttons, so the time
        // for that has to pass first.
        w.Host.StepSeconds(MystryBoxShow.buttonsTime + 0.1f);
        w.Click(w.Box.mystryBoxRewardButton!.GetComponent<Button>()!);
        Assert.Equal(MystryBox.currentCashReward, w.Coins[^1]);
        Assert.Contains(MystryBox.currentCashReward, w.Box.day7Rewards);
        w.Host.StepSeconds(2f);
        Assert.False(w.Box.IsOpen);
        w.CloseCalendar();

        // After the full week only day 7 keeps its mark and day 1 is the claim.
        w.Today = w.Today.AddDays(1);
        w.OpenCalendar();
        Assert.Equal([7], w.ClearedDays());
        Assert.Equal([1], w.ClaimableDays());
        w.Click(w.DayButton(1));
        Assert.Equal(10, w.Coins[^1]);
        Assert.Equal([1], w.ClearedDays());
        Assert.Equal(2, w.MarkedNextDay());
    }

    /// <summary>
    /// The stored numbers cannot simply be subtracted: 20250131 and 20250201 are neighbouring days
    /// but 70 apart. The next day continues the week, a longer gap goes back to day 1, and so does
    /// a completed week.
    /// </summary>
    [Theory]
    [InlineData("2025-01-31", "2025-02-01", 3, 4)]   // consecutive across a month
    [InlineData("2024-12-31", "2025-01-01", 5, 6)]   // and across a year
    [InlineData("2024-02-28", "2024-02-29", 2, 3)]   // a leap day
    [InlineData("2025-01-31", "2025-02-02", 3, 1)]   // one day missed
    [InlineData("2025-01-01", "2025-06-01", 6, 1)]   // months away
    [InlineData("2025-01-31", "2025-02-01", 7, 1)]   // a full week done
    public void TheDayToClaimFollowsTheCalendarNotTheDateNumbers(string last, string today, int claimedDays, int claimable)
    {
        using var w = new CalendarWorld(DateOnly.Parse(today), Claimed(DateOnly.Parse(last), claimedDays));

        w.OpenCalendar();

        Assert.Equal([claimable], w.ClaimableDays());
        w.Click(w.DayButton(claimable));
        Assert.Equal(claimable, w.Store.GetInt("CurrentRewardDayNo"));
    }

    /// <summary>
    /// Today is March 7 and the last claim was on March 10. Nothing can be claimed, even by a
    /// direct call, but the four claimed days stay, and on March 11 the week goes on with day 5.
    /// </summary>
    [Fact]
    public void AClockSetBackOpensNoClaimAndKeepsTheWeek()
    {
        using var w = new CalendarWorld(March10.AddDays(-3), Claimed(March10, 4));

        GameEvents.RaiseGoToMainMenu();
        w.OpenCalendar();
        w.Daily.GiveDailyReward(5);

        Assert.Empty(w.ClaimableDays());
        Assert.Empty(w.Coins);
        Assert.Equal([1, 2, 3, 4], w.ClearedDays());

        w.Today = March10.AddDays(1);
        w.OpenCalendar();
        Assert.Equal([5], w.ClaimableDays());
    }

    /// <summary>
    /// The undamaged state would offer day 3. A bad date or a bad current day restarts the week at
    /// day 1, while a bad next day is worked out again from the current day 2 and still gives 3.
    /// </summary>
    [Theory]
    [InlineData("Last_Day", 20251345, 1)]          // no such date
    [InlineData("Last_Day", -1, 1)]
    [InlineData("Last_Day", int.MaxValue, 1)]      // would lock the calendar for ever
    [InlineData("CurrentRewardDayNo", 99, 1)]
    [InlineData("CurrentRewardDayNo", -3, 1)]
    [InlineData("NextRewardDayNo", 0, 3)]
    [InlineData("NextRewardDayNo", 12, 3)]
    public void ADamagedStoredValueIsReportedOnceAndTheCalendarStillWorks(string key, int value, int claimable)
    {
        using var w = new CalendarWorld(March10, s =>
        {
            // The valid state is written first and then one key is overwritten, so each row tests
            // a single damaged value.
            Claimed(March10.AddDays(-1), 2)(s);
            s.SetInt(key, value);
        });

        GameEvents.RaiseGoToMainMenu();
        w.OpenCalendar();
        // The values are used again after the calendar was opened, to show that the warning is not
        // repeated.
        GameEvents.RaiseGoToMainMenu();

        Assert.Single(w.Warnings(), l => l.Contains($"'{key}' ({value})"));
        Assert.Equal([claimable], w.ClaimableDays());
        w.Click(w.DayButton(claimable));
        Assert.Equal(claimable, w.Store.GetInt("CurrentRewardDayNo"));
        Assert.Equal(claimable + 1, w.Store.GetInt("NextRewardDayNo"));
    }

    [Fact]
    public void AStoredDateThatIsNotANumberReadsAsLongAgo()
    {
        // Text under a key that is read as a number. Day 1 is open at once, whereas a new player
        // has to wait a day.
        using var w = new CalendarWorld(March10, s => s.SetString("Last_Day", "yesterday"));

        w.OpenCalendar();

        Assert.Equal([1], w.ClaimableDays());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(3)]  // a day that is not the claimable one
    [InlineData(7)]  // nor the box
    public void OnlyTheClaimableDayPays(int dayNo)
    {
        // The last claim was yesterday and the current day is 0, so day 1 is the one that can be
        // claimed. Each row asks for a different number and must leave the coins, the boxes and
        // the stored day alone, with one warning.
        using var w = new CalendarWorld(March10, Claimed(March10.AddDays(-1), 0));

        w.OpenCalendar();
        w.Daily.GiveDailyReward(dayNo);

        Assert.Empty(w.Coins);
        Assert.Empty(w.Boxes);
        Assert.Equal(0, w.Store.GetInt("CurrentRewardDayNo"));
        Assert.Single(w.Warnings());
    }

    [Fact]
    public void TheDeveloperDateReplacesOnlyTheDate()
    {
        // The inner platform has a different date, so the first check can pass only if the wrapper
        // replaces it. The version and the opened address show that other calls are passed on.
        var inner = new FakePlatform { LocalDate = March10, ApplicationVersion = "1.2.3" };
        var fixedDate = new FixedDatePlatform(inner, new DateOnly(2030, 1, 2));

        Assert.Equal(new DateOnly(2030, 1, 2), fixedDate.LocalDate);
        Assert.Equal("1.2.3", fixedDate.ApplicationVersion);
        Assert.True(fixedDate.OpenUrl("https://example.org/"));
        Assert.Equal(["https://example.org/"], inner.OpenedAddresses);
    }
}

[Collection("GameStatics")]
public sealed class DailyRewardInTheGameTests
{
    [Fact]
    public void TheMainMenuMarkAndButtonReachTheCalendar()
    {
        GameStatics.ResetAll();
        var platform = new FakePlatform { LocalDate = new DateOnly(2025, 3, 10) };
        GamePlatform.platform = platform;
        var store = new InMemoryPreferenceStore();
        // The day before the platform's date, with no claimed day stored, so day 1 is open as soon
        // as the menu appears and the mark must show.
        store.SetInt("Last_Day", 20250309);
        store.SetInt("noticeOpened", 1); // a later run: the first-run notice would cover the menu
        var world = new World(seed: 5) { ThrowOnComponentException = true };
        world.UI.ScreenSize = new System.Numerics.Vector2(1920f, 1080f);
        var host = new HeadlessHost(world);
        var main = GameBootstrap.Start(world, store, new GameSettings())!;
        host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 600);
        host.StepSeconds(1f);
        var menu = main.UserInterface!.mainMenu;
        var daily = world.FindComponent<DailyReward>()!;

        Assert.True(menu.dailyRewardMark.ActiveInHierarchy);
        var input = world.Input.Script;
        input.MoveMouse(menu.dailyReward.RectTransform.ScreenRect.Center);
        input.PressMouse();
        host.Step();
        input.ReleaseMouse();
        host.StepSeconds(0.8f);

        Assert.True(daily.IsOpen);
        Assert.True(daily.dayRewardButtons[0]!.IsInteractable);
        // The calendar has to be the top scope, so that input goes to it and not to the menu
        // behind it.
        Assert.Same(world.UI.TopScope, daily.focusScope);

        // One click on the day, the pointer moved there in the same frame as the press.
        var coins = CurrencyParameters.totalCoins;
        input.MoveMouse(daily.dayRewardButtons[0]!.RectTransform.ScreenRect.Center);
        input.PressMouse();
        host.Step();
        input.ReleaseMouse();
        host.Step();
        Assert.Equal(coins + 10, CurrencyParameters.totalCoins);
        Assert.False(menu.dailyRewardMark.ActiveSelf);

        // Next day from the keyboard: the claimable day has the focus and Enter claims it.
        input.TapKey(Key.Escape);
        host.StepSeconds(0.6f);
        Assert.False(daily.IsOpen);
        // The date moves to March 11, the day after the first claim, which opens day 2, at index
        // 1.
        platform.AdvanceDays(1);
        daily.OnDailyRewardButtonHit();
        host.StepSeconds(0.8f);
        Assert.Same(daily.dayRewardButtons[1], world.UI.Focused);
        input.TapKey(Key.Enter);
        host.Step(2);
        // Day 1 paid 10 and day 2 pays 25, which makes 35 since the total was read.
        Assert.Equal(coins + 35, CurrencyParameters.totalCoins);
    }
}
