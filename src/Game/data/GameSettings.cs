/*
 * Reads the game's settings from one JSON file into objects that are fixed once built. Load gets
 * the text and passes it to Parse, which checks the root and then lets one reader per field or
 * section pull out its part. A failure costs only the level where it occurs: an unreadable file or
 * broken JSON gives all defaults, while a bad address or timeout resets just itself. LinkSettings
 * handles the addresses in its section in the same way.
 */
using System.Text.Json;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Settings of the shipped game, read from content/settings.json. Anything missing or malformed is
/// logged with the file and field, and the safe default takes its place: no download.
/// </summary>
public sealed class GameSettings
{
    public const string fileName = "settings.json";
    /// <summary>
    /// Serves both as the value of a settings object built without a file and as the replacement
    /// for a bad field.
    /// </summary>
    public const int defaultBotNamesTimeoutSeconds = 5;

    /// <summary>Address of the live bot-name list; empty means the local list only.</summary>
    public string botNamesUrl { get; init; } = "";

    public int botNamesTimeoutSeconds { get; init; } = defaultBotNamesTimeoutSeconds;

    /// <summary>The web addresses the menus open ("links").</summary>
    public LinkSettings links { get; init; } = new();

    public AdSettings ads { get; init; } = new();

    public AnalyticsSettings analytics { get; init; } = new();

    public static GameSettings Load() => Load(GameContent.PathOf(fileName));

    public static GameSettings Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{path}' could not be read ({ex.Message}); botNamesUrl is unset, so the bot names are not downloaded.");
            // The property initialisers supply the defaults, so a new setting needs a usable one.
            return new GameSettings();
        }
        return Parse(json, path);
    }

    /// <summary>Reads settings from <paramref name="json"/>; <paramref name="source"/> names the file in messages.</summary>
    public static GameSettings Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted; other syntax errors throw and end in the
            // defaults.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error($"Settings file '{source}' is not valid JSON ({ex.Message}); botNamesUrl is unset, so the bot names are not downloaded.");
            return new GameSettings();
        }
        // Readers must return plain values and not JsonElements, which become unusable when the
        // document is disposed.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as a list or a bare
            // number has to be turned away before the readers run.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings file '{source}' must hold a JSON object; botNamesUrl is unset, so the bot names are not downloaded.");
                return new GameSettings();
            }
            return new GameSettings
            {
                botNamesUrl = ReadUrl(root, source),
                botNamesTimeoutSeconds = ReadTimeout(root, source),
                links = LinkSettings.Read(root, source),
                ads = AdSettings.Read(root, source),
                analytics = AnalyticsSettings.Read(root, source),
            };
        }
    }

    private static string ReadUrl(JsonElement root, string source)
    {
        // The JSON field name is taken from the property, so renaming the property changes what
        // the file must contain.
        const string field = nameof(botNamesUrl);
        if (!root.TryGetProperty(field, out var value))
        {
            Log.Error($"Settings file '{source}': field '{field}' is missing, so the bot names are not downloaded.");
            return "";
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // Empty text is a valid choice, and the one way to get an empty result without an
            // error in the log.
            if (text.Length == 0) return "";
            // An absolute address alone is not enough, as file and ftp addresses are absolute too.
            // The text is returned as written, not in the form Uri would give it.
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return text;
        }
        // Reached by values of another kind, such as a number, as well as by texts that fail the
        // address test.
        Log.Error($"Settings file '{source}': field '{field}' must be an absolute http or https address (or empty), not {value.GetRawText()}; the bot names are not downloaded.");
        return "";
    }

    private static int ReadTimeout(JsonElement root, string source)
    {
        const string field = nameof(botNamesTimeoutSeconds);
        if (!root.TryGetProperty(field, out var value))
        {
            Log.Error($"Settings file '{source}': field '{field}' is missing; using {defaultBotNamesTimeoutSeconds}.");
            return defaultBotNamesTimeoutSeconds;
        }
        // The kind is tested first because TryGetInt32 throws on a value that is not a number.
        // 2.5, 0, -3 and 3000000000 all fail here and give the default.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var seconds) && seconds > 0) return seconds;
        Log.Error($"Settings file '{source}': field '{field}' must be a whole number of seconds above 0, not {value.GetRawText()}; using {defaultBotNamesTimeoutSeconds}.");
        return defaultBotNamesTimeoutSeconds;
    }
}

/// <summary>The store page the rating button opens and the web site with the terms and privacy pages.</summary>
public sealed class LinkSettings
{
    public const string section = "links";

    /// <summary>
    /// Empty when the file has no usable address for it.
    /// </summary>
    public string storePageUrl { get; init; } = "";
    public string websiteUrl { get; init; } = "";

    internal static LinkSettings Read(JsonElement root, string source)
    {
        // A missing section is reported once here instead of once for each link.
        if (!root.TryGetProperty(section, out var links) || links.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"Settings file '{source}': section '{section}' is missing or not an object; the rating, terms and privacy links open nothing.");
            return new LinkSettings();
        }
        return new LinkSettings
        {
            storePageUrl = ReadAddress(links, nameof(storePageUrl), source),
            websiteUrl = ReadAddress(links, nameof(websiteUrl), source),
        };
    }

    private static string ReadAddress(JsonElement links, string field, string source)
    {
        if (links.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String
            && WebAddress.TryParse(value.GetString(), out _, out _))
            return value.GetString()!;
        // Looked up again to tell an absent field, shown as "nothing", from one with an unusable
        // value.
        var shown = links.TryGetProperty(field, out value) ? value.GetRawText() : "nothing";
        Log.Error($"Settings file '{source}': field '{section}.{field}' must be an absolute http or https address, not {shown}; that link opens nothing.");
        return "";
    }
}
