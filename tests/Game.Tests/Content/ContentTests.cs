/*
 * Checks the shipped name list and settings file, and how settings behave when they are broken or
 * missing. The shipped files go through the game's own path and loader, while the broken cases
 * hand text straight to GameSettings.Parse. Problems surface as log records and not as exceptions,
 * so each settings test opens its capture before it loads.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

public sealed class ContentTests
{
    /// <summary>
    /// The shipped settings must hold exactly this address, and the theory rows insert it too, so a
    /// changed address has to be changed here as well.
    /// </summary>
    private const string Url = "https://ember-chase.example/live/EnemyNames.txt";

    [Fact]
    public void TheShippedNameListHoldsEnoughCleanNames()
    {
        var names = StringManager.ConvertToStringList(File.ReadAllText(GameContent.PathOf(GameContent.botNamesFileName)));

        Assert.True(names.Count >= 60, $"only {names.Count} names");
        // The pattern asks for at least one character, so an empty entry fails just like one with
        // a space.
        Assert.All(names, n => Assert.Matches("^[A-Za-z0-9]+$", n));
        // Distinct compares case-sensitively: "Ann" and "ann" would pass as two names.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void TheShippedSettingsLoadCleanly()
    {
        using var log = Log.Capture();

        var settings = GameSettings.Load();

        Assert.Empty(log.Records);
        Assert.Equal(Url, settings.botNamesUrl);
        Assert.Equal(5, settings.botNamesTimeoutSeconds);
    }

    /// <summary>
    /// A bad field falls back alone: a timeout of "8" in quotes gives 5 but keeps the address. An
    /// empty address is valid and logs nothing, while a missing one is an error. Unreadable JSON
    /// yields both defaults, "" and 5.
    /// </summary>
    [Theory]
    [InlineData($$"""{"botNamesUrl": "{{Url}}", "botNamesTimeoutSeconds": 8}""", Url, 8, null)]
    [InlineData("""{"botNamesUrl": "", "botNamesTimeoutSeconds": 5}""", "", 5, null)]
    [InlineData("""{"botNamesTimeoutSeconds": 5}""", "", 5, "'botNamesUrl'")]
    [InlineData("""{"botNamesUrl": "ftp://names.test/list.txt", "botNamesTimeoutSeconds": 5}""", "", 5, "'botNamesUrl'")]
    [InlineData("""{"botNamesUrl": "EnemyNames.txt", "botNamesTimeoutSeconds": 5}""", "", 5, "'botNamesUrl'")]
    [InlineData("""{"botNamesUrl": 42, "botNamesTimeoutSeconds": 5}""", "", 5, "'botNamesUrl'")]
    [InlineData($$"""{"botNamesUrl": "{{Url}}"}""", Url, 5, "'botNamesTimeoutSeconds'")]
    [InlineData($$"""{"botNamesUrl": "{{Url}}", "botNamesTimeoutSeconds": "8"}""", Url, 5, "'botNamesTimeoutSeconds'")]
    [InlineData($$"""{"botNamesUrl": "{{Url}}", "botNamesTimeoutSeconds": 0}""", Url, 5, "'botNamesTimeoutSeconds'")]
    [InlineData($$"""{"botNamesUrl": "{{Url}}", "botNamesTimeoutSeconds": 2.5}""", Url, 5, "'botNamesTimeoutSeconds'")]
    [InlineData("""{"botNamesUrl": """, "", 5, "not valid JSON")]
    [InlineData("[]", "", 5, "JSON object")]
    public void BrokenSettingsFallBackWithOneErrorNamingFileAndField(string json, string url, int timeout, string? error)
    {
        using var log = Log.Capture();

        var settings = GameSettings.Parse(json, "content/settings.json");

        Assert.Equal((url, timeout), (settings.botNamesUrl, settings.botNamesTimeoutSeconds));
        // These cases leave out the other subsystems' sections; those have their own cases.
        var lines = log.Lines(LogLevel.Error).Where(l => !l.Contains("section '")).ToList();
        if (error is null)
        {
            Assert.Empty(lines);
            return;
        }
        // Exactly one error is allowed, so text that is not JSON must not also report each field
        // it lacks.
        var line = Assert.Single(lines);
        Assert.Contains("content/settings.json", line);
        Assert.Contains(error, line);
    }

    [Fact]
    public void AMissingSettingsFileMeansNoDownload()
    {
        // The folder name holds a new GUID and is never created, so the file cannot exist.
        var path = Path.Combine(Path.GetTempPath(), "ember-chase-" + Guid.NewGuid().ToString("N"), "settings.json");
        using var log = Log.Capture();

        var settings = GameSettings.Load(path);

        Assert.Equal("", settings.botNamesUrl);
        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(path, line);
        Assert.Contains("botNamesUrl", line);
    }
}
