/*
 * Pins the results of the static text and list helpers by exact comparison. Time and
 * line-splitting cases run as theories over literal inputs, while the list helpers run as one
 * chain on a shared list, so each step there starts from what the previous one left. The
 * invalid-time cases also read the log captured around the call.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

public sealed class TextHelperTests
{
    /// <summary>
    /// Expected values imply rounding to milliseconds, then dropping the fraction: 59.9996 becomes
    /// 60.000 and shows 1:00, while 59.9994 becomes 59.999 and shows 0:59. Whole hours and the sign
    /// are dropped too, so 3661 shows 1:01 and -75 shows 1:15.
    /// </summary>
    [Theory]
    [InlineData(75f, "1:15")]
    [InlineData(65.4f, "1:05")]
    [InlineData(9.99f, "0:09")]
    [InlineData(600f, "10:00")]
    [InlineData(3600f, "0:00")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3661f, "1:01")]
    [InlineData(0f, "0:00")]
    [InlineData(-0.02f, "0:00")]
    [InlineData(-75f, "1:15")]
    [InlineData(59.9996f, "1:00")]
    [InlineData(59.9994f, "0:59")]
    [InlineData(9.9996f, "0:10")]
    public void TimesShowMinutesAndTwoDigitSeconds(float seconds, string expected) =>
        Assert.Equal(expected, StringManager.CovertTimeToString(seconds));

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MinValue)]
    public void TimesThatAreNoTimeShowZeroWithAWarning(float seconds)
    {
        // Capture must start before the conversion, or its warning would be missed.
        using var log = Log.Capture();

        Assert.Equal("0:00", StringManager.CovertTimeToString(seconds));
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A carriage return stays on its piece, spaces are kept, and a trailing line feed yields a
    /// final empty entry.
    /// </summary>
    [Theory]
    [InlineData("Ann\nBob\n", new[] { "Ann", "Bob", "" })]
    [InlineData("Ann\r\nBob", new[] { "Ann\r", "Bob" })]
    [InlineData(" Ann \n\nBob", new[] { " Ann ", "", "Bob" })]
    [InlineData("", new[] { "" })]
    [InlineData("\n", new[] { "", "" })]
    public void ListsAreCutAtLineFeedsOnly(string data, string[] expected) =>
        Assert.Equal(expected, StringManager.ConvertToStringList(data));

    [Fact]
    public void ListHelpersChangeTheGivenListInPlace()
    {
        var list = new List<string> { "a", "b", "a", "c" };

        Assert.Same(list, ListOperations.RemoveFromList(list, "a"));
        Assert.Equal(["b", "a", "c"], list);
        Assert.Same(list, ListOperations.RemoveFromList(list, "zzz"));
        Assert.Equal(["b", "a", "c"], list);
        // An int argument selects removal by index, so index 1 takes out "a"; the string calls
        // above remove the first match.
        Assert.Same(list, ListOperations.RemoveFromList(list, 1));
        Assert.Equal(["b", "c"], list);
        Assert.Same(list, ListOperations.SwapInList(list, 0, 1));
        Assert.Equal(["c", "b"], list);
        Assert.Same(list, ListOperations.SwapInList(list, 1, 1));
        Assert.Equal(["c", "b"], list);
    }
}
