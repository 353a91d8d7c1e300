using System.Globalization;
using System.Text;

namespace EmberChase.Engine;

/// <summary>
/// Text from files and servers may carry control characters (terminal escape sequences, stray
/// line breaks). Names drop them on the way in; log lines show them escaped. Every printable
/// character stays, emoji and their joiners included.
/// </summary>
public static class TextSafety
{
    /// <summary><paramref name="text"/> without its control characters; the same string when it has none.</summary>
    public static string StripControlCharacters(string text)
    {
        var first = IndexOfControl(text);
        if (first < 0) return text;
        var kept = new StringBuilder(text.Length);
        kept.Append(text, 0, first);
        for (var i = first + 1; i < text.Length; i++)
            if (!char.IsControl(text[i])) kept.Append(text[i]);
        return kept.ToString();
    }

    /// <summary><paramref name="text"/> with each control character written out (\n, \r, \t, \x1B...); the same string when it has none.</summary>
    public static string EscapeControlCharacters(string text)
    {
        var first = IndexOfControl(text);
        if (first < 0) return text;
        var escaped = new StringBuilder(text.Length + 8);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) escaped.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    else escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
            if (char.IsControl(text[i])) return i;
        return -1;
    }
}
