/*
 * Checks TextLayout with a fixed-width measurer, so every expected wrap, offset and font size can
 * be worked out by hand. Three tests call Update directly and then read the results from the
 * layout object. The last goes through a label in a UiFixture world, where the component supplies
 * the box and font size itself.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.UI;

public class TextLayoutTests
{
    // Ten units per character at size 10 (CharWidth 1), lines 10 apart.
    private static readonly MonospaceTextMeasurer M = new() { CharWidth = 1f, LineHeightFactor = 1f };

    /// <summary>
    /// Width 60 holds six characters: "hello world" needs 110, so it splits and the space at the
    /// break is dropped. A ten-letter word at width 40 is cut after every fourth letter. Empty text
    /// still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200f, true, new[] { "hello world" })]
    [InlineData("hello world", 60f, true, new[] { "hello", "world" })]
    [InlineData("a bb ccc dddd", 70f, true, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 200f, true, new[] { "one", "two three" })]
    [InlineData("hello world", 60f, false, new[] { "hello world" })]
    [InlineData("", 60f, true, new[] { "" })]
    public void WrapsAtWordsAndBreaksWordsLongerThanTheBox(string text, float width, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(M, text, 10f, FontRole.Regular, width, 500f, wrap, false, 5f, 1f);
        Assert.Equal(expected, layout.Lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 40f)]
    [InlineData(TextAnchor.LowerRight, 70f, 80f)]
    public void AlignsLinesInTheBox(TextAnchor anchor, float x, float y)
    {
        var layout = new TextLayout();
        // The last argument doubles the line height to 20. The text is then 30 by 20, leaving 70
        // by 80 spare: the centre anchor takes half of that, the lower right all of it.
        layout.Update(M, "abc", 10f, FontRole.Regular, 100f, 100f, true, false, 5f, 2f);
        Assert.Equal(20f, layout.LineHeight);
        Assert.Equal((x, y), layout.LineOffset(0, anchor, 100f, 100f));
    }

    [Fact]
    public void AutoFitShrinksUntilTheTextFitsAndAnUnchangedTextIsNotLaidOutAgain()
    {
        var layout = new TextLayout();
        var text = "a long line of text";
        layout.Update(M, text, 40f, FontRole.Regular, 200f, 40f, false, true, 4f, 1f);
        Assert.True(layout.FontSize < 40f);
        Assert.True(layout.MaxLineWidth <= 200f);
        Assert.True(layout.FontSize > 9f); // 19 characters fit at about 10.5

        // Identical arguments must reuse the layout; changing the width alone must rebuild it.
        layout.Update(M, text, 40f, FontRole.Regular, 200f, 40f, false, true, 4f, 1f);
        Assert.False(layout.Rebuilt);
        layout.Update(M, text, 40f, FontRole.Regular, 300f, 40f, false, true, 4f, 1f);
        Assert.True(layout.Rebuilt);
    }

    [Fact]
    public void ATextComponentLaysOutInItsBoxWithTheThemeSizeByDefault()
    {
        var f = new UiFixture();
        f.World.UI.TextMeasurer = M;
        var label = UiFactory.Label(f.Root, "L", "one two three", size: new Vector2(100, 200));
        f.Step();
        Assert.Equal(f.World.UI.Theme.BodySize, label.FontSize);
        // No step follows, so GetLayout itself must pick up the new size. The box then holds ten
        // characters a line: "one two" takes 70 units, and adding " three" would need 130.
        label.FontSize = 10f;
        var layout = label.GetLayout(M);
        Assert.Equal(["one two", "three"], layout.Lines);
    }
}
