using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The "ads" section of the settings: the mediation account and how the local ad network behaves.</summary>
public sealed partial class AdSettings
{
    public const string section = "ads";

    /// <summary>The mediation service's SDK key: 86 letters, digits and hyphens. Empty leaves the ads off.</summary>
    public string sdkKey { get; init; } = "";
    /// <summary>Ad units: 16 lowercase hexadecimal digits each.</summary>
    public string interstitialAdUnitId { get; init; } = "";
    public string rewardedAdUnitId { get; init; } = "";
    public string bannerAdUnitId { get; init; } = "";
    /// <summary>The network label of the ad events, and its second spelling for some load failures.</summary>
    public string networkLabel { get; init; } = "HouseAds";
    public string networkLabelVariant { get; init; } = "houseads";
    /// <summary>Seconds a load of the local network takes.</summary>
    public float loadDelaySeconds { get; init; } = 1f;
    /// <summary>Share of the local network's loads that fail (0 to 1), and the error they report.</summary>
    public float loadFailureRate { get; init; }
    public string loadFailureError { get; init; } = "NO_FILL";
    /// <summary>Seconds a rewarded ad must be watched before it pays.</summary>
    public float rewardedAdSeconds { get; init; } = 5f;
    /// <summary>Seconds before the local network tries a failed banner again.</summary>
    public float bannerRetrySeconds { get; init; } = 30f;

    [GeneratedRegex("^[A-Za-z0-9-]{86}$")] internal static partial Regex SdkKeyForm();
    [GeneratedRegex("^[0-9a-f]{16}$")] internal static partial Regex AdUnitForm();
    [GeneratedRegex("^[A-Za-z0-9 _-]{1,40}$")] private static partial Regex LabelForm();

    internal static AdSettings Read(JsonElement root, string source)
    {
        var s = new SettingsSection(root, section, source);
        var defaults = new AdSettings();
        var label = s.Text(nameof(networkLabel), LabelForm(), "1 to 40 letters, digits, spaces, '_' or '-'", defaults.networkLabel);
        var variant = s.Text(nameof(networkLabelVariant), LabelForm(), "1 to 40 letters, digits, spaces, '_' or '-'", defaults.networkLabelVariant);
        return new AdSettings
        {
            sdkKey = s.Text(nameof(sdkKey), SdkKeyForm(), "86 letters, digits or hyphens", "", "the ads stay off"),
            interstitialAdUnitId = s.Text(nameof(interstitialAdUnitId), AdUnitForm(), "16 lowercase hexadecimal digits", "", "no interstitials"),
            rewardedAdUnitId = s.Text(nameof(rewardedAdUnitId), AdUnitForm(), "16 lowercase hexadecimal digits", "", "no rewarded ads"),
            bannerAdUnitId = s.Text(nameof(bannerAdUnitId), AdUnitForm(), "16 lowercase hexadecimal digits", "", "no banner"),
            networkLabel = label,
            networkLabelVariant = variant,
            loadDelaySeconds = s.Number(nameof(loadDelaySeconds), 0f, 60f, defaults.loadDelaySeconds),
            loadFailureRate = s.Number(nameof(loadFailureRate), 0f, 1f, defaults.loadFailureRate),
            loadFailureError = s.Text(nameof(loadFailureError), LabelForm(), "1 to 40 letters, digits, spaces, '_' or '-'", defaults.loadFailureError),
            rewardedAdSeconds = s.Number(nameof(rewardedAdSeconds), 1f, 60f, defaults.rewardedAdSeconds),
            bannerRetrySeconds = s.Number(nameof(bannerRetrySeconds), 1f, 3600f, defaults.bannerRetrySeconds),
        };
    }
}

/// <summary>The "analytics" section: the attribution and push accounts and the size of the local analytics file.</summary>
public sealed partial class AnalyticsSettings
{
    public const string section = "analytics";
    public const int defaultMaxFileBytes = 1 << 20;

    /// <summary>The attribution API key: 32 uppercase letters and digits.</summary>
    public string attributionApiKey { get; init; } = "";
    /// <summary>The push application id: a lowercase UUID.</summary>
    public string pushAppId { get; init; } = "";
    /// <summary>Bytes the analytics file may reach before it is rotated.</summary>
    public int maxFileBytes { get; init; } = defaultMaxFileBytes;

    [GeneratedRegex("^[A-Z0-9]{32}$")] private static partial Regex ApiKeyForm();
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")] private static partial Regex AppIdForm();

    internal static AnalyticsSettings Read(JsonElement root, string source)
    {
        var s = new SettingsSection(root, section, source);
        return new AnalyticsSettings
        {
            attributionApiKey = s.Text(nameof(attributionApiKey), ApiKeyForm(), "32 uppercase letters or digits", "", "attribution connects without a key"),
            pushAppId = s.Text(nameof(pushAppId), AppIdForm(), "a lowercase UUID", "", "push starts without an id"),
            maxFileBytes = (int)s.Number(nameof(maxFileBytes), 4096f, 1 << 30, defaultMaxFileBytes),
        };
    }
}

/// <summary>Reads the fields of one settings section, logging each missing or malformed field with the file and its path.</summary>
internal readonly struct SettingsSection
{
    private readonly JsonElement _section;
    private readonly bool _present;
    private readonly string _name;
    private readonly string _source;

    public SettingsSection(JsonElement root, string name, string source)
    {
        _name = name;
        _source = source;
        // A file without the section keeps every default (the services stay unconfigured); a
        // section of the wrong kind is a mistake worth a line.
        if (!root.TryGetProperty(name, out _section)) return;
        _present = _section.ValueKind == JsonValueKind.Object;
        if (!_present)
            Log.Error($"Settings file '{source}': section '{name}' must be an object, not {_section.ValueKind}; its defaults are used.");
    }

    public string Text(string field, Regex form, string formText, string fallback, string? consequence = null)
    {
        if (!_present) return fallback;
        var then = consequence is null ? $"using '{fallback}'" : consequence;
        if (!_section.TryGetProperty(field, out var value))
        {
            Log.Error($"Settings file '{_source}': field '{_name}.{field}' is missing; {then}.");
            return fallback;
        }
        if (value.ValueKind == JsonValueKind.String && form.IsMatch(value.GetString()!)) return value.GetString()!;
        // The value itself stays out of the log: some of these fields are credentials.
        Log.Error($"Settings file '{_source}': field '{_name}.{field}' must be {formText}; {then}.");
        return fallback;
    }

    public float Number(string field, float min, float max, float fallback)
    {
        if (!_present) return fallback;
        var shown = fallback.ToString(CultureInfo.InvariantCulture);
        if (!_section.TryGetProperty(field, out var value))
        {
            Log.Error($"Settings file '{_source}': field '{_name}.{field}' is missing; using {shown}.");
            return fallback;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && number >= min && number <= max) return (float)number;
        Log.Error($"Settings file '{_source}': field '{_name}.{field}' must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {value.GetRawText()}; using {shown}.");
        return fallback;
    }
}
