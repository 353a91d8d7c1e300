/*
 * Checks how control characters are kept out of names and log lines. Stripping removes them, while
 * escaping writes them as visible text, and `ConsoleLogSink` escapes what it prints.
 */
namespace EmberChase.Engine.Tests.Core;

public sealed class TextSafetyTests
{
    [Theory]
    [InlineData("Plain Name", "Plain Name", "Plain Name")]
    [InlineData("\u001b[31mRed\u001b[0m", "[31mRed[0m", "\\x1B[31mRed\\x1B[0m")]
    [InlineData("two\r\nlines\tand\u0007bell\u009b", "twolinesandbell", "two\\r\\nlines\\tand\\x07bell\\x9B")]
    // Emoji, their joiners and variation selectors are printable and stay.
    [InlineData("Zoë 🦍\u200d🔥 ❤\ufe0f", "Zoë 🦍\u200d🔥 ❤\ufe0f", "Zoë 🦍\u200d🔥 ❤\ufe0f")]
    public void ControlCharactersAreDroppedFromNamesAndWrittenOutInLogLines(string text, string stripped, string escaped)
    {
        // Only the control character itself goes; the printable "[31m" after it stays.
        Assert.Equal(stripped, TextSafety.StripControlCharacters(text));
        Assert.Equal(escaped, TextSafety.EscapeControlCharacters(text));
    }

    [Fact]
    public void TheConsoleSinkWritesOneLinePerRecordWithItsControlCharactersEscaped()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, errors);

        sink.Write(new LogRecord(LogLevel.Info, "Round: \u001b]0;owned\u0007Ann tagged Bob\n[error] fake"));
        sink.Write(new LogRecord(LogLevel.Error, "bad\rline"));

        // The line break inside the message is escaped, so "[error] fake" cannot begin a line of
        // its own. Errors go to the second writer.
        Assert.Equal("[info] Round: \\x1B]0;owned\\x07Ann tagged Bob\\n[error] fake" + Environment.NewLine, output.ToString());
        Assert.Equal("[error] bad\\rline" + Environment.NewLine, errors.ToString());
    }
}
