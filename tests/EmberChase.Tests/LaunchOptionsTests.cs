/*
 * Checks the command line parser from both sides. Accepted arguments come back as an options
 * object with a null error, refused ones as a null object with a message to show. The help text is
 * checked as well, both for switches it must list and for working ones it must leave out.
 */
using EmberChase;
using EmberChase.Engine;

namespace EmberChase.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // The seed shows that a value may begin with a single dash; a following switch such as
        // "--headless" is refused as a value in the cases below.
        var o = LaunchOptions.Parse(["--headless", "--frames", "120", "--seed", "-7", "--data-dir", "/tmp/x", "--screenshot", "/tmp/s.png", "--log-level", "warning", "--test-level", "--level", "14", "--follow-bot", "--today", "2024-02-29", "--audio-dump", "/tmp/run.wav"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless && o.Game.TestLevel);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal(14, o.Game.LevelLayout);
        Assert.True(o.Game.FollowBot);
        Assert.Equal(new DateOnly(2024, 2, 29), o.Game.Today);
        Assert.Equal("/tmp/run.wav", o.AudioDumpPath);
    }

    /// <summary>
    /// Level 14 parses in the test above and 15 is refused here, so 14 is the highest layout. Dates
    /// must exist and have the form 2025-03-05: 2025 has no 29 February, though 2024 does.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "--headless")]
    [InlineData("--seed")]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--log-level", "loud")]
    [InlineData("--data-dir")]
    [InlineData("--level", "0")]
    [InlineData("--level", "15")]
    [InlineData("--today")]
    [InlineData("--today", "2025-02-29")]
    [InlineData("--today", "15.03.2025")]
    [InlineData("--today", "2025-3-5")]
    [InlineData("--audio-dump")]
    [InlineData("--audio-dump", "--headless")]
    public void RejectsBadOptionsWithAMessage(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheHelpListsThePlayersOptionsAndHidesTheDevelopersOnes()
    {
        Assert.True(LaunchOptions.Parse(["-?"], out _)!.ShowHelp);
        // The line break, the indent and the closing space tie each match to an entry of its own,
        // not to a mention inside another description.
        foreach (var listed in new[] { "--headless", "--frames N", "--seed N", "--data-dir DIR", "--screenshot FILE", "--log-level LEVEL",
                     "--audio-dump FILE", "--test-level", "--autoplay", "--showcase", "--help" })
            Assert.Contains("\n  " + listed + " ", LaunchOptions.Usage);
        // A plain substring search works because "--log-level" and "--test-level" contain "-level"
        // but not "--level".
        foreach (var hidden in new[] { "--level", "--follow-bot", "--today" })
            Assert.DoesNotContain(hidden, LaunchOptions.Usage);
    }
}
