/*
 * Checks how the platform layer opens web addresses, finds the local date and reports version and
 * network state, without starting a browser or depending on the machine's clock. A recording
 * launcher takes the place of process starts, and a fixed time provider that of the system clock.
 * The fake platform used by other tests is held to the same address rules as the real one.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace EmberChase.Engine.Tests;

public sealed class PlatformTests
{
    private sealed class RecordingLauncher : IProcessLauncher
    {
        public readonly List<ProcessStartInfo> Started = new();
        public Exception? Failure;

        public void Start(ProcessStartInfo startInfo)
        {
            // Recorded before the failure is thrown, so an attempt that fails is still listed.
            Started.Add(startInfo);
            if (Failure is not null) throw Failure;
        }
    }

    /// <summary>
    /// Covers relative addresses, other schemes, white space, control characters and a missing
    /// host. System.Uri trims outer white space when parsing, so the cases with a leading space or
    /// trailing newline need a look at the raw string.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "",
        "example.com/terms.php",
        "/privacy-page.php",
        "ftp://example.com/file",
        "file:///etc/passwd",
        "javascript:alert(1)",
        "mailto:someone@example.com",
        "https://exa mple.com/",
        " https://example.com/",
        "https://example.com/\n",
        "https://example.com/\tx",
        "https://example.com/\u0007",
        "https://example.com/\u00a0",
        "https:///nohost",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void OnlyAbsoluteHttpAddressesAreOpened(string address)
    {
        var launcher = new RecordingLauncher();
        var platform = new SystemPlatform(launcher);
        var fake = new FakePlatform();
        using var log = Log.Capture();

        Assert.False(platform.OpenUrl(address));
        Assert.False(fake.OpenUrl(address));

        Assert.Empty(launcher.Started);
        Assert.Empty(fake.OpenedAddresses);
        // One warning from the real platform and one from the fake: a refusal must leave a trace
        // in both.
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
    }

    public static TheoryData<UrlOpener, string, bool> Openers => new()
    {
        { UrlOpener.XdgOpen, "xdg-open", false },
        { UrlOpener.MacOpen, "open", false },
        { UrlOpener.WindowsShell, "https://example.com/terms.php?lang=en&x=%22a%22", true },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void TheAddressGoesToTheOpenerAsOneArgumentWithoutAShell(UrlOpener opener, string program, bool shell)
    {
        // The quotes must come out as %22, while & stays as it is. The address travels as one list
        // entry, or as the file name itself for the Windows shell, so no command line is put
        // together that would need quoting.
        const string address = "https://example.com/terms.php?lang=en&x=\"a\"";
        var launcher = new RecordingLauncher();
        var platform = new SystemPlatform(launcher) { Opener = opener };

        Assert.True(platform.OpenUrl(address));

        var start = Assert.Single(launcher.Started);
        Assert.Equal(program, start.FileName);
        Assert.Equal(shell, start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        if (shell) Assert.Empty(start.ArgumentList);
        else Assert.Equal(["https://example.com/terms.php?lang=en&x=%22a%22"], start.ArgumentList);
    }

    [Fact]
    public void AnOpenerThatCannotStartIsAWarningNotACrash()
    {
        // Process.Start throws this exception type when the program can't be found. The caller
        // should get false and a warning that names the opener.
        var launcher = new RecordingLauncher { Failure = new Win32Exception(2, "No such file or directory") };
        var platform = new SystemPlatform(launcher) { Opener = UrlOpener.XdgOpen };
        using var log = Log.Capture();

        Assert.False(platform.OpenUrl("http://example.com/"));
        Assert.Contains("xdg-open", Assert.Single(log.Lines(LogLevel.Warning)));
    }

    /// <summary>
    /// Overrides the two members from which TimeProvider.GetLocalNow works out local time.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset utc, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    /// <summary>
    /// The instant is 23:30 UTC on 31 March. At +2 hours it is 01:30 on 1 April, at 0 it is still
    /// 31 March, and at -5 it is 18:30 on 31 March.
    /// </summary>
    [Theory]
    [InlineData(2, "2025-04-01")]
    [InlineData(0, "2025-03-31")]
    [InlineData(-5, "2025-03-31")]
    public void TheDateIsTheLocalCalendarDay(int offsetHours, string expected)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var platform = new SystemPlatform(time: new FixedTime(new DateTimeOffset(2025, 3, 31, 23, 30, 0, TimeSpan.Zero), zone));
        Assert.Equal(DateOnly.Parse(expected), platform.LocalDate);
    }

    [Fact]
    public void VersionAndReachabilityComeFromTheApplicationAndTheOverride()
    {
        var platform = new SystemPlatform(versionSource: typeof(SystemPlatform).Assembly);
        Assert.StartsWith("0.1.0", platform.ApplicationVersion);

        // Both values are tried, so whatever the machine's real network state is, one of them
        // would expose an override that is ignored.
        platform.NetworkReachableOverride = false;
        Assert.False(platform.IsNetworkReachable);
        platform.NetworkReachableOverride = true;
        Assert.True(platform.IsNetworkReachable);
    }

    [Fact]
    public void TheFakeRecordsWhatItOpensAndCanFailLikeAMissingBrowser()
    {
        var fake = new FakePlatform { LocalDate = new DateOnly(2025, 6, 30) };
        fake.AdvanceDays(1);
        Assert.Equal(new DateOnly(2025, 7, 1), fake.LocalDate);

        Assert.True(fake.OpenUrl("https://example.com/privacy-page.php"));
        // A failed opening returns false and isn't recorded, so the list below holds just the
        // first address.
        fake.CanOpen = false;
        Assert.False(fake.OpenUrl("https://example.com/terms.php"));
        Assert.Equal(["https://example.com/privacy-page.php"], fake.OpenedAddresses);
    }
}
