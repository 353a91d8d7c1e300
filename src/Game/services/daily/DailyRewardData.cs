using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The daily reward's three stored values. Dates are stored as year * 10000 + month * 100 + day
/// of the local calendar, so their order is the order of the dates.
/// </summary>
public static class DailyRewardData
{
    public static readonly string lastRewardedDateIdentifier = "Last_Day";
    public static readonly string currentRewardDayIdentifier = "CurrentRewardDayNo";
    public static readonly string nextRewardDayIdentifier = "NextRewardDayNo";

    public const int dayCount = 7;

    // A damaged value is reported once per distinct value, not on every menu visit.
    private static int? _reportedDate, _reportedCurrent, _reportedNext;

    /// <summary>
    /// Date number of the last claim. The first read stores today's, so a new player's first
    /// claim comes on the next calendar day. A stored value that is no date at all reads as 0
    /// (long ago): a claim is open and the week starts again, instead of a lock-out.
    /// </summary>
    public static int LastRewardedDate
    {
        get
        {
            var store = GamePrefs.store;
            if (!store.HasKey(lastRewardedDateIdentifier))
            {
                var today = DailyReward.CurrentDate();
                store.SetInt(lastRewardedDateIdentifier, today);
                return today;
            }
            var value = store.GetInt(lastRewardedDateIdentifier, 0);
            if (TryDateOf(value, out _)) return value;
            if (_reportedDate != value)
            {
                _reportedDate = value;
                Log.Warning($"Daily reward: the stored '{lastRewardedDateIdentifier}' ({value}) is not a date; the calendar starts again at day 1.");
            }
            return 0;
        }
        set => GamePrefs.store.SetInt(lastRewardedDateIdentifier, value);
    }

    /// <summary>Days claimed in the running week, 0 to 7; setting it moves <see cref="NextRewardDay"/> along.</summary>
    public static int CurrentRewardDay
    {
        get
        {
            var value = GamePrefs.store.GetInt(currentRewardDayIdentifier, 0);
            if (value is >= 0 and <= dayCount) return value;
            if (_reportedCurrent != value)
            {
                _reportedCurrent = value;
                Log.Warning($"Daily reward: the stored '{currentRewardDayIdentifier}' ({value}) is outside 0 to {dayCount}; read as 0.");
            }
            return 0;
        }
        set
        {
            GamePrefs.store.SetInt(currentRewardDayIdentifier, value);
            NextRewardDay = value + 1 > dayCount ? 1 : value + 1;
        }
    }

    /// <summary>The calendar day (1 to 7) the next claim pays.</summary>
    public static int NextRewardDay
    {
        get
        {
            var value = GamePrefs.store.GetInt(nextRewardDayIdentifier, 1);
            if (value is >= 1 and <= dayCount) return value;
            var current = CurrentRewardDay;
            var derived = current + 1 > dayCount ? 1 : current + 1;
            if (_reportedNext != value)
            {
                _reportedNext = value;
                Log.Warning($"Daily reward: the stored '{nextRewardDayIdentifier}' ({value}) is outside 1 to {dayCount}; read as {derived}.");
            }
            return derived;
        }
        set => GamePrefs.store.SetInt(nextRewardDayIdentifier, value);
    }

    public static int DateNumberOf(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The calendar date of a date number; false when the number names no real date.</summary>
    public static bool TryDateOf(int dateNumber, out DateOnly date)
    {
        date = default;
        if (dateNumber <= 0) return false;
        int year = dateNumber / 10000, month = dateNumber / 100 % 100, day = dateNumber % 100;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateOnly(year, month, day);
        return true;
    }


    internal static void Reset()
    {
        _reportedDate = null;
        _reportedCurrent = null;
        _reportedNext = null;
    }
}
