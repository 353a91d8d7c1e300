/*
 * Drives the input field, slider and toggle with scripted mouse and keyboard input in a headless
 * world, and checks the icon shapes as plain geometry. The widget tests build a control under the
 * fixture's root and run a step before its screen rectangle is used to aim the mouse. Input is
 * then queued on the script and takes effect in the steps that follow, so assertions come after a
 * step. Listeners collect the events, which shows both the values reported and how often.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void InputFieldTakesTypingUntilEnterAndReportsChangesAndOneEndOfEdit()
    {
        var f = new UiFixture();
        var field = UiFactory.InputField(f.Root, "Name", "Player", new Vector2(500, 90), characterLimit: 5);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        f.Step();
        Assert.True(field.Placeholder!.Enabled);

        f.Click(UiFixture.Center(field));
        Assert.True(field.IsFocused);
        Assert.True(f.World.UI.IsTyping);

        // The control character at the end must be filtered out, leaving three letters.
        f.Input.Type("Ann\u0001");
        f.Step();
        Assert.Equal("Ann", field.Text);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("Ann", field.TextComponent!.Content);

        f.Input.TapKey(Key.Backspace);
        f.Step(2);
        // "An" leaves room for three more characters, so the typed run is cut to "abc" rather than
        // refused as a whole.
        f.Input.Type("abcdef");
        f.Step();
        Assert.Equal("Anabc", field.Text); // the limit keeps five characters

        f.Input.TapKey(Key.Enter);
        f.Step(2);
        Assert.False(field.IsFocused);
        Assert.Equal(["Anabc"], ends);
        // Text typed within one frame is reported as one change, not one per character.
        Assert.Equal(["Ann", "An", "Anabc"], changes);

        // Typing after the end goes nowhere.
        f.Input.Type("zz");
        f.Step();
        Assert.Equal("Anabc", field.Text);
    }

    [Fact]
    public void InputFieldEndsEditingWhenPressedElsewhereAndBackspaceRepeatsWhileHeld()
    {
        var f = new UiFixture();
        var field = UiFactory.InputField(f.Root, "Name", "", new Vector2(500, 90));
        var ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);
        f.Step();
        f.Click(UiFixture.Center(field));
        f.Input.Type("abcdefghij");
        f.Step();

        // The press deletes one character at once; repeats start only after the delay.
        f.Input.PressKey(Key.Backspace);
        f.Step();
        Assert.Equal("abcdefghi", field.Text);
        f.Host.StepSeconds(0.6f); // 0.45 s delay, then every 0.04 s
        // About 0.15 s is left after the delay, enough for three or four repeats, which brings
        // nine characters down to five or six. The wider range leaves slack for frame timing.
        Assert.InRange(field.Text.Length, 3, 6);
        f.Input.ReleaseKey(Key.Backspace);
        f.Step();
        var kept = field.Text;
        // Thirty idle frames would show a repeat that went on after the key was released.
        f.Step(30);
        Assert.Equal(kept, field.Text);

        f.Click(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void InputFieldKeepsEmojiWholeUnderTheLimitAndWhenEditing()
    {
        var f = new UiFixture();
        var field = UiFactory.InputField(f.Root, "Name", "", new Vector2(500, 90), characterLimit: 4);
        f.Step();
        f.Click(UiFixture.Center(field));
        // The limit counts UTF-16 chars, and each emoji takes two. "a" and the first emoji use
        // three of the four, so the second is dropped whole instead of leaving half a surrogate
        // pair.
        f.Input.Type("a\U0001F600\U0001F525"); // the second emoji would need chars 4 and 5
        f.Step();
        Assert.Equal("a\U0001F600", field.Text);

        // The caret moves from 3 to 1, over both halves of the emoji. Delete must then remove both
        // halves too.
        f.Input.TapKey(Key.Left);
        f.Step(2);
        Assert.Equal(1, field.CaretPosition);
        f.Input.TapKey(Key.Delete);
        f.Step(2);
        Assert.Equal("a", field.Text);

        // The caret is after "a", and the insertion brings the text to exactly four chars. Left
        // puts the caret before "b", so Backspace has the whole emoji to remove.
        f.Input.Type("\U0001F600b");
        f.Step();
        f.Input.TapKey(Key.Left);
        f.Step(2);
        f.Input.TapKey(Key.Backspace);
        f.Step(2);
        Assert.Equal("ab", field.Text);

        // Text set from code obeys the same limit: one char is free after "xyz", too few for the
        // emoji.
        field.Text = "xyz\U0001F600";
        Assert.Equal("xyz", field.Text);
    }

    /// <summary>
    /// An integer keeps a minus sign only at the front, so the second one in "-12a-3" is dropped
    /// along with the letter. Alphanumeric accepts letters outside ASCII, such as "ë", but no
    /// spaces or punctuation.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "a1-b 2", "a1-b 2")]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.Alphanumeric, "Zoë 42!", "Zoë42")]
    public void InputFieldContentTypesFilterCharacters(ContentType type, string typed, string expected)
    {
        var f = new UiFixture();
        var field = UiFactory.InputField(f.Root, "F", "", new Vector2(500, 90));
        field.ContentType = type;
        f.Step();
        f.Click(UiFixture.Center(field));
        f.Input.Type(typed);
        f.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void SliderFollowsPressAndDragRoundsWholeNumbersAndMovesItsFill()
    {
        var f = new UiFixture();
        var slider = UiFactory.Slider(f.Root, "Look", new Vector2(1000, 60), 1, 11, wholeNumbers: true, value: 6);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        f.Step();
        var rect = slider.RectTransform.ScreenRect;

        f.Input.MoveMouse(new Vector2(rect.X + rect.Width * 0.26f, rect.Center.Y));
        f.Input.PressMouse();
        f.Step();
        Assert.Equal(4f, slider.Value); // 1 + 10 * 0.26 = 3.6, rounded
        // The drag continues past the slider's end, and the value is clamped to the maximum.
        f.Input.MoveMouse(new Vector2(rect.Right + 300, rect.Center.Y));
        f.Step();
        Assert.Equal(11f, slider.Value);
        f.Input.ReleaseMouse();
        f.Step();
        // The release adds no third event, since the value has not changed.
        Assert.Equal([4f, 11f], values);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);

        // 6.7 rounds to 7, which puts the handle at (7 - 1) / 10 = 0.6 of the track. The listener
        // must not hear of it.
        slider.SetValueWithoutNotify(6.7f);
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.6f, slider.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsImages()
    {
        var f = new UiFixture();
        var toggle = UiFactory.Toggle(f.Root, "Sound", isOn: true);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        f.Step();
        Assert.True(toggle.OnGraphic!.Enabled);

        f.Click(UiFixture.Center(toggle));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.OnGraphic.Enabled);
        // The image switches within the click's frames, but the knob needs time to slide to its
        // off position.
        f.Step(30);
        Assert.Equal(-toggle.KnobTravel, toggle.Knob!.X, 1);

        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([false], seen);
    }

    [Fact]
    public void EveryIconHasPiecesInsideItsUnitBox()
    {
        foreach (var kind in Enum.GetValues<IconKind>().Where(k => k != IconKind.None))
        {
            var parts = IconGeometry.Get(kind).ToArray();
            Assert.True(parts.Length > 0, $"{kind} has no pieces");
            foreach (var p in parts)
            {
                // Each shape is reduced to points that bound it. A circle gives two opposite
                // corners of its bounding square; a line gives its end points only, so its
                // thickness is not checked.
                Vector2[] pts = p.Shape switch
                {
                    IconShape.Triangle => [p.A, p.B, p.C],
                    IconShape.Rect or IconShape.Line => [p.A, p.B],
                    IconShape.Circle => [p.A - new Vector2(p.Radius), p.A + new Vector2(p.Radius)],
                    // Arcs: sample the outer edge between the start and end angles.
                    _ => Enumerable.Range(0, 33).Select(i =>
                    {
                        // The 33 samples include both ends of the arc. From 0 to 90 degrees, for
                        // example, i = 16 gives 45 degrees, converted here to radians.
                        var a = (p.Start + (p.End - p.Start) * i / 32f) * MathF.PI / 180f;
                        var r = p.Shape == IconShape.Ring ? p.Radius2 : p.Radius;
                        return p.A + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }).ToArray(),
                };
                foreach (var q in pts)
                {
                    // The small margin lets a piece overshoot the unit box by 0.02 on any side.
                    Assert.InRange(q.X, -0.02f, 1.02f);
                    Assert.InRange(q.Y, -0.02f, 1.02f);
                }
            }
        }
    }
}
