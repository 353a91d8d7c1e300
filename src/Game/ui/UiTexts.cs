using System.Globalization;

namespace EmberChase.Game;

/// <summary>Texts the HUD and the result screens show over and over, made once.</summary>
public static class UiTexts
{
    private const int cachedNumbers = 1024;
    private static readonly string?[] Numbers = new string?[cachedNumbers];
    private static readonly Dictionary<long, string> Counters = new();

    /// <summary>An integer in decimal without grouping.</summary>
    public static string Number(int value)
    {
        if ((uint)value < cachedNumbers) return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"(n/m)".</summary>
    public static string Counter(int current, int total)
    {
        var key = ((long)current << 32) | (uint)total;
        if (Counters.TryGetValue(key, out var text)) return text;
        text = "(" + Number(current) + "/" + Number(total) + ")";
        if (Counters.Count < 4096) Counters[key] = text;
        return text;
    }
}
