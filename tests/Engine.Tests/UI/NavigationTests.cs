/*
 * Checks moving and using the UI focus with keyboard and gamepad. Grid builds four buttons and a
 * slider, records clicks by button name, and offers Tap, which sends a key and steps the world so
 * the result can be read at once. The other tests add a modal focus scope, a text field or the
 * mouse on top of that. World.UI.Focused holds the single focused control that the tests follow.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.UI;

public class NavigationTests
{
    // A 2 x 2 grid of buttons (built row by row) with a slider under it.
    private sealed class Grid
    {
        public readonly UiFixture F = new();
        public readonly Button[] Buttons = new Button[4];
        public readonly List<string> Clicks = new();
        public readonly Slider Slider;

        public Grid()
        {
            for (var i = 0; i < 4; i++)
            {
                var name = "B" + i;
                var b = UiFactory.Button(F.Root, name, name, new Vector2(200, 100));
                // Even indexes go left and odd ones right; the first two form the upper row.
                // Button 3 therefore sits at (150, 0), below button 1.
                b.RectTransform.AnchoredPosition = new Vector2(i % 2 == 0 ? -150 : 150, i < 2 ? 150 : 0);
                b.OnClick.AddListener(() => Clicks.Add(name));
                Buttons[i] = b;
            }
            Slider = UiFactory.Slider(F.Root, "Slider", new Vector2(400, 60), 1, 10, wholeNumbers: true, value: 5);
            Slider.RectTransform.AnchoredPosition = new Vector2(0, -150);
            F.Step();
        }

        public Selectable? Focused => F.World.UI.Focused;

        /// <summary>
        /// Shift is held over both steps and released only afterwards, so the tapped key is read
        /// together with it.
        /// </summary>
        public void Tap(Key key, bool shift = false)
        {
            if (shift) F.Input.PressKey(Key.LeftShift);
            F.Input.TapKey(key);
            F.Step(2);
            if (shift) F.Input.ReleaseKey(Key.LeftShift);
        }
    }

    /// <summary>
    /// The first Tab has no focus to move from and lands on the first button. Four more reach the
    /// slider, the last control built, and the next one wraps round.
    /// </summary>
    [Fact]
    public void TabWalksTheControlsInBuildOrderAndWrapsBothWays()
    {
        var g = new Grid();
        g.Tap(Key.Tab);
        Assert.Same(g.Buttons[0], g.Focused);
        g.Tap(Key.Tab);
        g.Tap(Key.Tab);
        g.Tap(Key.Tab);
        g.Tap(Key.Tab);
        Assert.Same(g.Slider, g.Focused);
        g.Tap(Key.Tab);
        Assert.Same(g.Buttons[0], g.Focused);
        g.Tap(Key.Tab, shift: true);
        Assert.Same(g.Slider, g.Focused);
    }

    /// <summary>
    /// An expected index of 4 stands for the slider, which is not in the button array. From button
    /// 3, Up must pick button 1 straight above rather than button 0 across the grid.
    /// </summary>
    [Theory]
    [InlineData(0, Key.Right, 1)]
    [InlineData(0, Key.Down, 2)]
    [InlineData(3, Key.Up, 1)]
    [InlineData(3, Key.Left, 2)]
    [InlineData(1, Key.Up, 1)]      // nothing above: the focus stays
    [InlineData(2, Key.Down, 4)]    // the slider under the grid
    public void ArrowsMoveToTheNearestControlThatWay(int from, Key key, int expected)
    {
        var g = new Grid();
        g.F.World.UI.Focus(g.Buttons[from]);
        g.Tap(key);
        Selectable want = expected < 4 ? g.Buttons[expected] : g.Slider;
        Assert.Same(want, g.Focused);
    }

    [Fact]
    public void EnterSpaceAndTheSouthButtonPressTheFocusedControlAndAFocusedSliderTakesLeftAndRight()
    {
        var g = new Grid();
        g.F.World.UI.Focus(g.Buttons[1]);
        g.Tap(Key.Enter);
        g.Tap(Key.Space);
        g.F.Input.SetGamepadConnected(0, true);
        g.F.Input.SetGamepadButton(0, GamepadButton.South, true);
        g.F.Step();
        g.F.Input.SetGamepadButton(0, GamepadButton.South, false);
        g.F.Step();
        // Enter, Space and the gamepad button each add one click, so a key that repeated over the
        // two steps of a tap would show up as an extra entry.
        Assert.Equal(["B1", "B1", "B1"], g.Clicks);

        g.F.World.UI.Focus(g.Slider);
        g.Tap(Key.Right);
        g.Tap(Key.Right);
        g.Tap(Key.Left);
        // Starting from 5, two steps right and one left give 6. The focus stays on the slider
        // because it uses these two keys itself.
        Assert.Equal(6f, g.Slider.Value);
        Assert.Same(g.Slider, g.Focused);
        // The d-pad moves the focus like the arrows.
        g.F.Input.SetGamepadButton(0, GamepadButton.DPadUp, true);
        g.F.Step();
        g.F.Input.SetGamepadButton(0, GamepadButton.DPadUp, false);
        g.F.Step();
        // The slider is centred under the grid, so both lower buttons are equally near and either
        // is accepted.
        Assert.Contains(g.Focused, g.Buttons[2..]);
        // So does the left stick; pushed up, it moves up.
        var fromRow = g.Focused;
        g.F.Input.SetGamepadStick(0, left: true, new Vector2(0f, 0.9f));
        g.F.Step();
        // The stick is centred again before the next check, as a held stick would keep asking for
        // movement.
        g.F.Input.SetGamepadStick(0, left: true, Vector2.Zero);
        g.F.Step();
        Assert.Contains(g.Focused, g.Buttons[..2]);
        Assert.NotSame(fromRow, g.Focused);
    }

    [Fact]
    public void AScopeOnTopKeepsTheFocusAndTakesEscapeAndTheFocusComesBackWhenItGoes()
    {
        var g = new Grid();
        var modal = UiFactory.Panel(g.F.Root, "Modal", new Vector2(600, 400));
        var scope = modal.SceneObject.AddComponent<FocusScope>();
        var ok = UiFactory.Button(modal.SceneObject, "Ok", "OK", new Vector2(200, 80));
        var cancel = UiFactory.Button(modal.SceneObject, "Cancel", "Cancel", new Vector2(200, 80));
        ok.RectTransform.AnchoredPosition = new Vector2(-120, 0);
        cancel.RectTransform.AnchoredPosition = new Vector2(120, 0);
        // Cancel is chosen although Ok is built first, so the test can tell this setting from
        // plain build order.
        scope.FirstSelected = cancel;
        var cancels = 0;
        scope.OnCancel.AddListener(() =>
        {
            cancels++;
            modal.SceneObject.SetActive(false);
        });
        // The panel is hidden before button 3 gets the focus, which makes button 3 the control to
        // return to when the scope closes.
        modal.SceneObject.SetActive(false);
        g.F.World.UI.Focus(g.Buttons[3]);
        g.F.Step();

        modal.SceneObject.SetActive(true);
        g.F.Step();
        Assert.Same(cancel, g.Focused);
        g.Tap(Key.Tab);
        Assert.Same(ok, g.Focused);
        g.Tap(Key.Tab);
        Assert.Same(cancel, g.Focused);     // Tab stays inside the panel
        // The slider and lower grid controls are still active behind the panel, so only the scope
        // keeps Down from leaving it.
        g.Tap(Key.Down);
        Assert.Same(cancel, g.Focused);     // so do the arrows

        g.Tap(Key.Escape);
        Assert.Equal(1, cancels);
        Assert.Equal("B3", g.Focused?.Name);
        g.Tap(Key.Escape);                  // no scope listens now
        Assert.Equal(1, cancels);
    }

    /// <summary>
    /// Two states are told apart here: field.IsFocused means the field is being edited, while
    /// World.UI.Focused names the control the keys act from. The field can hold the second without
    /// the first.
    /// </summary>
    [Fact]
    public void ATextFieldOpenedWithEnterNeitherTypesThatKeyNorClosesAndTheKeysWaitWhileTyping()
    {
        var f = new UiFixture();
        var field = UiFactory.InputField(f.Root, "Name", "Player", new Vector2(500, 90));
        var other = UiFactory.Button(f.Root, "Other", "Other", new Vector2(200, 80));
        other.RectTransform.AnchoredPosition = new Vector2(0, -200);
        f.Step();
        f.World.UI.Focus(field);
        f.Input.TapKey(Key.Space);
        // Space arrives both as a key and as a character. The key opens the field, and the
        // character that came with it must not end up in the text.
        f.Input.Type(" ");
        f.Step(2);
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);

        // Other lies below the field, so Down would move the focus there if navigation were not
        // paused during editing.
        f.Input.TapKey(Key.Down);
        f.Input.Type("Al");
        f.Step(2);
        Assert.Equal("Al", field.Text);
        Assert.Same(field, f.World.UI.Focused);

        // Enter ends the edit but leaves the control focused, which is why a second Enter below
        // can open it again.
        f.Input.TapKey(Key.Enter);
        f.Step(2);
        Assert.False(field.IsFocused);
        Assert.Same(field, f.World.UI.Focused);

        // Tab while typing ends the edit and moves on.
        f.Input.TapKey(Key.Enter);
        f.Step(2);
        Assert.True(field.IsFocused);
        f.Input.TapKey(Key.Tab);
        f.Step(2);
        Assert.False(field.IsFocused);
        Assert.Same(other, f.World.UI.Focused);
    }

    [Fact]
    public void AMousePressHidesTheRingAndTheNextKeyBringsItBack()
    {
        var g = new Grid();
        g.F.World.UI.Focus(g.Buttons[0]);
        Assert.True(g.F.World.UI.ShowsFocus(g.Buttons[0]));
        // A click moves the focus as well as hiding the ring, so the following Right starts from
        // button 2 and arrives at button 3.
        g.F.Click(UiFixture.Center(g.Buttons[2]));
        Assert.Same(g.Buttons[2], g.Focused);
        Assert.False(g.F.World.UI.FocusVisible);
        g.Tap(Key.Right);
        Assert.True(g.F.World.UI.ShowsFocus(g.Buttons[3]));
    }
}
