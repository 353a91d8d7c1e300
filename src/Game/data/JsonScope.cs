/*
 * Reads JSON content field by field and collects problems along the way, so one run can report
 * many. ContentProblems parses the text and holds the errors and warnings; JsonScope wraps one
 * object, and its named readers go through Get, which marks the name as known and handles absence.
 * Nested scopes made by Object or Of share the same ContentProblems, so problems from all depths
 * land in one place. A caller reads its fields, then calls Finish, and checks Errors before using
 * the result.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Problems found while reading one content file. Errors and warnings carry the field path
/// ("levelData.noOfBots", "geometry[3].size") so a designer can find the spot.
/// </summary>
internal sealed class ContentProblems
{
    public ContentProblems(string fileName) => FileName = fileName;

    public string FileName { get; }
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// The message continues the path as one sentence: "levelData.noOfBots" and "is missing" give
    /// "levelData.noOfBots is missing". An empty path stands for the whole document and adds
    /// nothing in front.
    /// </summary>
    public void Error(string path, string message) => Errors.Add(path.Length == 0 ? message : $"{path} {message}");
    public void Warning(string path, string message) => Warnings.Add(path.Length == 0 ? message : $"{path} {message}");

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses <paramref name="json"/>; unreadable text becomes one error with its position.</summary>
    public JsonDocument? Parse(string json)
    {
        try
        {
            // The caller owns the document and must dispose it, but only after the last use of its
            // elements.
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            // A MaxDepth of 0 means the parser's default of 64, so the message has to name that
            // number.
            var limit = DocumentOptions.MaxDepth > 0 ? DocumentOptions.MaxDepth : 64;
            Error("", NestsDeeperThan(json, limit) ? $"not readable JSON: lists and objects nest deeper than {limit} levels{where}" : $"not readable JSON{where}");
            return null;
        }
    }

    // The parser's own message is not for players; tell a too deep file from a broken one here.
    private static bool NestsDeeperThan(string json, int limit)
    {
        // Counts the brackets open at each point, leaving out those inside strings. With a limit
        // of 64, the 65th open bracket gives true.
        var depth = 0;
        var inString = false;
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (inString)
            {
                // Skips the character after a backslash, so an escaped quote does not end the
                // string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '{' or '[': if (++depth > limit) return true; break;
                case '}' or ']': depth--; break;
            }
        }
        return false;
    }

    /// <summary>A short rendering of a JSON value for messages.</summary>
    public static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        // The result has at most 40 characters: 37 of the value plus three dots when it is longer.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}

/// <summary>
/// Reads the fields of one JSON object by name. Every read marks its field as known; <see
/// cref="Finish"/> warns about the rest. Failed reads record an error and return null, so a
/// reader can go on and report everything wrong with a file at once.
/// </summary>
internal sealed class JsonScope
{
    /// <summary>
    /// Names are compared exactly, as in the JSON lookup. "Profiles" in a file therefore counts as
    /// unknown while "profiles" counts as missing.
    /// </summary>
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    /// <summary>
    /// Does not check the kind of the element. Of does, and lookups throw on anything but an
    /// object.
    /// </summary>
    public JsonScope(JsonElement element, string path, ContentProblems problems)
    {
        Element = element;
        Path = path;
        Problems = problems;
    }

    public JsonElement Element { get; }
    public string Path { get; }
    public ContentProblems Problems { get; }

    /// <summary>
    /// In the scope "profiles[2]" the name "start" becomes "profiles[2].start"; at the root it
    /// stays "start".
    /// </summary>
    public string FieldPath(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    /// <summary>Wraps <paramref name="element"/> if it is an object; records an error otherwise.</summary>
    public static JsonScope? Of(JsonElement element, string path, ContentProblems problems)
    {
        if (element.ValueKind == JsonValueKind.Object) return new JsonScope(element, path, problems);
        problems.Error(path, $"must be an object, got {ContentProblems.Show(element)}");
        return null;
    }

    /// <summary>
    /// Does not mark the name as known, and unlike Get it is true for a field holding null.
    /// </summary>
    public bool Has(string name) => Element.TryGetProperty(name, out _);

    /// <summary>
    /// Marks the name even when the field is absent. An explicit null counts as absent: an error if
    /// required, otherwise a silent null that the calling reader turns into its fallback.
    /// </summary>
    public JsonElement? Get(string name, bool required)
    {
        _known.Add(name);
        if (Element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null) return value;
        if (required) Problems.Error(FieldPath(name), "is missing");
        return null;
    }

    /// <summary>
    /// The field is always required; an optional object needs a Has test first.
    /// </summary>
    public JsonScope? Object(string name)
    {
        var e = Get(name, true);
        return e is { } v ? Of(v, FieldPath(name), Problems) : null;
    }

    /// <summary>The elements of an array field with their paths; null (and an error) when it is missing or not an array.</summary>
    public List<(JsonElement Element, string Path)>? Array(string name, bool required = true)
    {
        var e = Get(name, required);
        // An absent optional list becomes an empty one, so null always comes with a recorded
        // error.
        if (e is not { } v) return required ? null : [];
        if (v.ValueKind != JsonValueKind.Array)
        {
            Problems.Error(FieldPath(name), $"must be a list, got {ContentProblems.Show(v)}");
            return null;
        }
        var list = new List<(JsonElement, string)>();
        var i = 0;
        // Indexes in paths start at 0, so the fourth element of "geometry" is "geometry[3]".
        foreach (var item in v.EnumerateArray()) list.Add((item, $"{FieldPath(name)}[{i++}]"));
        return list;
    }

    /// <summary>
    /// The fallback replaces only an absent or null field. A present value of the wrong kind is an
    /// error and gives null, even when the field is optional; the other readers with a fallback
    /// keep the same rule.
    /// </summary>
    public string? String(string name, bool required = true, string? fallback = null)
    {
        var e = Get(name, required);
        if (e is not { } v) return required ? null : fallback;
        // Text of blanks alone is refused, but accepted text is returned untrimmed.
        if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString();
        Problems.Error(FieldPath(name), $"must be a non-empty text, got {ContentProblems.Show(v)}");
        return null;
    }

    public float? Number(string name, bool required = true, float fallback = 0f)
    {
        var e = Get(name, required);
        if (e is not { } v) return required ? null : fallback;
        return ReadNumber(v, FieldPath(name), Problems);
    }

    /// <summary>
    /// The limits apply to the value in the file and not to the fallback.
    /// </summary>
    public long? Whole(string name, long min, long max, bool required = true, long fallback = 0)
    {
        var e = Get(name, required);
        if (e is not { } v) return required ? null : fallback;
        return ReadWhole(v, FieldPath(name), min, max, Problems);
    }

    /// <summary>A format version: exactly <paramref name="expected"/>.</summary>
    public long? Version(string name, long expected)
    {
        var e = Get(name, true);
        if (e is not { } v) return null;
        // The number must be written as a whole one: 1 matches an expected 1, but 1.0 does not.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n == expected) return n;
        Problems.Error(FieldPath(name), $"must be {expected.ToString(CultureInfo.InvariantCulture)}, got {ContentProblems.Show(v)}");
        return null;
    }

    /// <summary>
    /// The int limits are passed to Whole, so the cast cannot lose digits; null passes through.
    /// </summary>
    public int? Int(string name, bool required = true, int fallback = 0) =>
        (int?)Whole(name, int.MinValue, int.MaxValue, required, fallback);

    /// <summary>
    /// Optional unless asked otherwise, so an absent field quietly gives false.
    /// </summary>
    public bool? Bool(string name, bool required = false, bool fallback = false)
    {
        var e = Get(name, required);
        if (e is not { } v) return required ? null : fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Problems.Error(FieldPath(name), $"must be true or false, got {ContentProblems.Show(v)}");
        return null;
    }

    public Vector3? Vector3(string name, bool required = true)
    {
        var e = Get(name, required);
        // There is no fallback here, so for an optional field null can mean absent or wrong; only
        // the second records an error. Colour behaves the same way.
        if (e is not { } v) return null;
        var n = ReadNumbers(v, FieldPath(name), 3, Problems);
        return n is null ? null : new Vector3(n[0], n[1], n[2]);
    }

    public float[]? Pair(string name)
    {
        var e = Get(name, true);
        return e is { } v ? ReadNumbers(v, FieldPath(name), 2, Problems) : null;
    }

    public Color? Colour(string name, bool required = true)
    {
        var e = Get(name, required);
        return e is { } v ? ReadColour(v, FieldPath(name), Problems) : null;
    }

    /// <summary>One of the given words (compared without case); the index into <paramref name="choices"/>.</summary>
    public int? Choice(string name, string[] choices, bool required = true, int fallback = 0)
    {
        var e = Get(name, required);
        if (e is not { } v) return required ? null : fallback;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            // The result is a position, so reordering the choices changes what it means. With
            // "Box" and "Ramp", the text "ramp" gives 1.
            for (var i = 0; i < choices.Length; i++)
                if (string.Equals(choices[i], s, StringComparison.OrdinalIgnoreCase)) return i;
        }
        Problems.Error(FieldPath(name), $"must be one of {string.Join(", ", choices.Select(c => $"\"{c}\""))}, got {ContentProblems.Show(v)}");
        return null;
    }

    /// <summary>Marks names as known without reading them (fields another reader handles).</summary>
    public void Accept(params string[] names)
    {
        foreach (var n in names) _known.Add(n);
    }

    /// <summary>Warns about every field no read asked for.</summary>
    public void Finish()
    {
        // Must run after the last read, since a field read later would be reported as unknown.
        // These are warnings, so they add nothing to Errors.
        foreach (var p in Element.EnumerateObject())
            if (!_known.Contains(p.Name))
                Problems.Warning(FieldPath(p.Name), "is not a known field and is ignored");
    }

    public static float? ReadNumber(JsonElement v, string path, ContentProblems problems)
    {
        // The kind test guards TryGetDouble, which throws on other kinds. A literal such as 1e400
        // becomes infinity and is refused, as is anything from 1e9 up in size. The cast rounds:
        // 123456789 becomes 123456792.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e9)
            return (float)d;
        problems.Error(path, $"must be a number, got {ContentProblems.Show(v)}");
        return null;
    }

    public static long? ReadWhole(JsonElement v, string path, long min, long max, ContentProblems problems)
    {
        // Two messages tell the cases apart: 70000 against a limit of 65535 is out of range, while
        // 2.5 or a number too large for a long is reported as not whole.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            if (n >= min && n <= max) return n;
            problems.Error(path, $"must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {n.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        problems.Error(path, $"must be a whole number, got {ContentProblems.Show(v)}");
        return null;
    }

    public static float[]? ReadNumbers(JsonElement v, string path, int count, ContentProblems problems)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
        {
            var result = new float[count];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Stopping early leaves i below count, so a bad element ends in the same error as
                // a wrong length. In [1, "x", 3] the loop stops with i at 1.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) >= 1e9) break;
                result[i++] = (float)d;
            }
            if (i == count) return result;
        }
        problems.Error(path, $"must be a list of {count} numbers, got {ContentProblems.Show(v)}");
        return null;
    }

    public static Vector3? ReadVector3(JsonElement v, string path, ContentProblems problems)
    {
        var n = ReadNumbers(v, path, 3, problems);
        return n is null ? null : new Vector3(n[0], n[1], n[2]);
    }

    public static Color? ReadColour(JsonElement v, string path, ContentProblems problems)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Only # and six hex digits pass: "#FFF" is too short and "#12345G" has a bad digit.
            // Checking the form first keeps it fixed, whatever else TryParseHex may accept.
            if (s.Length == 7 && s[0] == '#' && s.AsSpan(1).ContainsOnlyHex() && Color.TryParseHex(s, out var c)) return c;
        }
        problems.Error(path, $"must be a colour \"#RRGGBB\", got {ContentProblems.Show(v)}");
        return null;
    }
}

internal static class HexSpanExtensions
{
    /// <summary>
    /// True for an empty span, so a caller that needs digits must check the length itself, as
    /// ReadColour does.
    /// </summary>
    public static bool ContainsOnlyHex(this ReadOnlySpan<char> span)
    {
        foreach (var ch in span)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }
}
