/*
 * Checks how GameSettings.Parse reads the ads and analytics sections of the settings text. The
 * Json helper wraps two section texts in an otherwise valid document, and each test swaps in one
 * good or broken section and looks at the parsed values and the captured log. A bad field must
 * cost one error line that names it, while the other fields keep what was written.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

public sealed class ServiceSettingsTests
{
    /// <summary>
    /// Used both in the JSON and in the asserts, so the written and the expected key cannot drift
    /// apart.
    /// </summary>
    private const string Key = "nhx9V9qbhOcDUqsFXm12tsdryazJxR3OK6Wnsr8V499QE4vDtgbyxha0m8U8ki2cOxlHDqNmsEEYJV4gUykg0o";

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so single braces stay plain JSON.
    /// The sections go in unquoted, which lets a test pass a bare number in place of an object.
    /// </summary>
    private static string Json(string ads, string analytics) =>
        $$"""{"botNamesUrl": "", "botNamesTimeoutSeconds": 5, "links": {"storePageUrl": "https://s.test/", "websiteUrl": "https://s.test/"}, "ads": {{ads}}, "analytics": {{analytics}}}""";

    private const string GoodAds = $$"""
        {"sdkKey": "{{Key}}", "interstitialAdUnitId": "0123456789abcdef", "rewardedAdUnitId": "fedcba9876543210",
         "bannerAdUnitId": "00112233aabbccdd", "networkLabel": "HouseAds", "networkLabelVariant": "houseads",
         "loadDelaySeconds": 1.5, "loadFailureRate": 0.25, "loadFailureError": "NO_FILL", "rewardedAdSeconds": 5, "bannerRetrySeconds": 30}
        """;

    private const string GoodAnalytics = """{"attributionApiKey": "BRT3Q23OA1WV03CGQ6S60NCI21R2T15W", "pushAppId": "bcfa85d7-fd90-425d-874b-26bdf6e6522d", "maxFileBytes": 4096}""";

    [Fact]
    public void GoodSectionsAreReadAsWritten()
    {
        using var log = Log.Capture();

        var s = GameSettings.Parse(Json(GoodAds, GoodAnalytics), "content/settings.json");

        Assert.Empty(log.Records);
        // 0.25 and 1.5 are exact in binary, so the floats can be compared without a tolerance.
        Assert.Equal((Key, "fedcba9876543210", 0.25f, 1.5f), (s.ads.sdkKey, s.ads.rewardedAdUnitId, s.ads.loadFailureRate, s.ads.loadDelaySeconds));
        Assert.Equal(("BRX5T24DO1RQ98GXW0D90ZOO27L5N54A", "bcfa85d7-fd90-425d-874b-26bdf6e6522d", 4096), (s.analytics.attributionApiKey, s.analytics.pushAppId, s.analytics.maxFileBytes));
    }

    /// <summary>
    /// Each row breaks one rule: a key of the wrong form, capital hex digits, a rate above 1, a
    /// number written as text, and a label with a line break.
    /// </summary>
    [Theory]
    [InlineData("sdkKey", "\"short-secret\"", "'ads.sdkKey'")]
    [InlineData("rewardedAdUnitId", "\"FEDCBA9876543210\"", "'ads.rewardedAdUnitId'")]
    [InlineData("loadFailureRate", "1.5", "'ads.loadFailureRate'")]
    [InlineData("loadDelaySeconds", "\"1\"", "'ads.loadDelaySeconds'")]
    [InlineData("loadFailureError", "\"bad\\nname\"", "'ads.loadFailureError'")]
    public void ABadAdFieldFallsBackWithOneErrorNamingItAndNeverItsValue(string field, string value, string named)
    {
        using var log = Log.Capture();
        // Replaces what follows the field's name up to the next comma or closing brace. This works
        // because no value in GoodAds contains either character.
        var ads = System.Text.RegularExpressions.Regex.Replace(GoodAds, $"\"{field}\": [^,}}]+", $"\"{field}\": {value}");

        var s = GameSettings.Parse(Json(ads, GoodAnalytics), "content/settings.json");

        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("content/settings.json", line);
        Assert.Contains(named, line);
        // The rejected key must not leak into the log, even though the message names its field.
        Assert.DoesNotContain("short-secret", line);
        var defaults = new AdSettings();
        Assert.Equal(field == "sdkKey" ? "" : Key, s.ads.sdkKey);
        // Only the broken field goes back to its default; in the other rows the rate is still the
        // 0.25 that was written.
        Assert.Equal(field == "loadFailureRate" ? defaults.loadFailureRate : 0.25f, s.ads.loadFailureRate);
    }

    /// <summary>
    /// The rows cover an id in capitals, a missing field, a size of 10 that is refused, and a
    /// section that is not an object. The last must give one error for the section, not one per
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{"attributionApiKey": "BRT3Q23OA1WV03CGQ6S60NCI21R2T15W", "pushAppId": "BCFA85D7-FD90-425D-874B-26BDF6E6522D", "maxFileBytes": 4096}""", "'analytics.pushAppId'")]
    [InlineData("""{"pushAppId": "bcfa85d7-fd90-425d-874b-26bdf6e6522d", "maxFileBytes": 4096}""", "'analytics.attributionApiKey' is missing")]
    [InlineData("""{"attributionApiKey": "BRT3Q23OA1WV03CGQ6S60NCI21R2T15W", "pushAppId": "bcfa85d7-fd90-425d-874b-26bdf6e6522d", "maxFileBytes": 10}""", "'analytics.maxFileBytes'")]
    [InlineData("5", "section 'analytics' must be an object")]
    public void ABadAnalyticsFieldOrSectionIsOneError(string analytics, string named)
    {
        using var log = Log.Capture();

        GameSettings.Parse(Json(GoodAds, analytics), "content/settings.json");

        Assert.Contains(named, Assert.Single(log.Lines(LogLevel.Error)));
    }
}
