using EmberChase.Engine;

namespace EmberChase.Game;

public static class StringManager
{
    public const string playerIdentifier = "Player";
    public const string AIIdentifier = "AI";
    public const string magnetIdentifier = "Magnet";
    public const string taggedObjectIdentifier = "Tagged";
    public const string playerTaggedObjectIdentifier = "PlayerTagged";
    public const string proximitySensorLayerIdentifier = "Sensor";
    public const string proximityObjectLayerIdentifier = "Searchable";
    public const string lavaGorillaColorIdentifier = "_LavaParam";

    // Only 60 x 60 texts can ever come out; the timers ask once a second, so keep them.
    private static readonly string?[] TimeTexts = new string?[60 * 60];

    /// <summary>
    /// Seconds as "m:ss": rounded to the nearest millisecond, minutes 0 to 59 (hours dropped),
    /// whole seconds, and no sign for a negative time.
    /// </summary>
    public static string CovertTimeToString(float time)
    {
        var milliseconds = Math.Round((double)time * 1000.0, MidpointRounding.AwayFromZero);
        if (!double.IsFinite(milliseconds) || Math.Abs(milliseconds) > TimeSpan.MaxValue.TotalMilliseconds)
        {
            Log.Warning("Can't show " + time + " seconds as a time; showing 0:00.");
            return TimeText(0, 0);
        }
        var total = Math.Abs((long)milliseconds);
        return TimeText((int)(total / 60_000 % 60), (int)(total / 1000 % 60));
    }

    /// <summary>Makes the texts of 0:00 up to <paramref name="seconds"/> now, so a running timer allocates nothing.</summary>
    public static void WarmTimeTexts(int seconds)
    {
        for (var t = 0; t <= Math.Min(seconds, TimeTexts.Length - 1); t++) TimeText(t / 60, t % 60);
    }

    private static string TimeText(int minutes, int seconds)
    {
        var slot = minutes * 60 + seconds;
        return TimeTexts[slot] ??= minutes + ":" + seconds.ToString("00");
    }

    /// <summary>
    /// Cuts <paramref name="data"/> at every line feed. Carriage returns stay in the pieces and
    /// empty pieces stay in the list, so a final line feed gives a last, empty entry.
    /// </summary>
    public static List<string> ConvertToStringList(string data) => new(data.Split('\n'));
}
