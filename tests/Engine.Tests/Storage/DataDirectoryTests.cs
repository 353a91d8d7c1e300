/*
 * Checks the order in which DataDirectory.Resolve picks the save folder: an override, then the
 * platform's data folder, then the home folder, then the temporary folder. Environment and
 * special-folder lookups are passed in as functions, so the table rows don't depend on the machine
 * running them.
 */
namespace EmberChase.Engine.Tests;

public sealed class DataDirectoryTests
{
    private const string Home = "/home/ash";

    /// <summary>
    /// An override is used as it stands, while the other sources get the EmberChase folder added. A
    /// relative XDG path is ignored, and off Linux the variable isn't used even when set.
    /// </summary>
    public static TheoryData<string?, bool, string?, string, string, string> Cases => new()
    {
        // override, linux, XDG_DATA_HOME, application data, home, expected
        { "/games/save", true, "/xdg", "", Home, "/games/save" },
        { null, true, "/xdg", "", Home, "/xdg/EmberChase" },
        { null, true, "relative/xdg", "", Home, Home + "/.local/share/EmberChase" },
        { "  ", true, "", "", Home, Home + "/.local/share/EmberChase" },
        { null, false, "/xdg", "/appdata", Home, "/appdata/EmberChase" },
        { null, false, null, "", Home, Home + "/EmberChase" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesTheUsersDataFolder(string? overrideDir, bool linux, string? xdg, string appData, string home, string expected)
    {
        var resolved = DataDirectory.Resolve(overrideDir, linux,
            name => name == "XDG_DATA_HOME" ? xdg : null,
            folder => folder == Environment.SpecialFolder.ApplicationData ? appData : folder == Environment.SpecialFolder.UserProfile ? home : "");
        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void WithoutAnyHomeItFallsBackToTheTemporaryFolderWithAWarning()
    {
        using var log = Log.Capture();
        var resolved = DataDirectory.Resolve(null, true, _ => null, _ => "");
        Assert.Equal(Path.Combine(Path.GetTempPath(), "EmberChase"), resolved);
        // Saves in a temporary folder may be lost, so this last choice must be logged, once.
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ARelativeOverrideBecomesAbsolute()
    {
        // A relative override is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves"));
    }
}
