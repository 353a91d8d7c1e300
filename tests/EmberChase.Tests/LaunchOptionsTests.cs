using EmberChase;
using EmberChase.Engine;

namespace EmberChase.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = LaunchOptions.Parse(["--headless", "--frames", "120", "--seed", "-7", "--data-dir", "/tmp/x", "--screenshot", "/tmp/s.png", "--log-level", "warning", "--test-level", "--level", "14", "--follow-bot", "--today", "2024-02-29"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless && o.TestLevel);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal(14, o.Level);
        Assert.True(o.FollowBot);
        Assert.Equal(new DateOnly(2024, 2, 29), o.Today);
    }

    [Theory]
    [InlineData("--bogus")]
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
    public void RejectsBadOptionsWithAMessage(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
