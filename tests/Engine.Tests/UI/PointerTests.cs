/*
 * Checks which control a mouse press reaches and when it counts as a click. Most tests share a
 * pattern: MakeButton creates buttons that write their name to a list, the mouse is moved and
 * clicked, and the list shows who reacted and in what order. The fixture's Click also advances the
 * world, so its result can be asserted straight away, whereas calls on Input need explicit steps.
 * Stacked controls at the same point are used to show what blocks or passes the pointer.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The logging listener is attached here, before any that a test adds, so the button's name
    /// comes first in the log.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 pos, List<string> log)
    {
        var b = UiFactory.Button(parent, name, name, new Vector2(200, 100));
        b.RectTransform.AnchoredPosition = pos;
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameButtonAndListenersRunInOrder()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = MakeButton(f.Root, "A", new Vector2(-300, 0), log);
        var b = MakeButton(f.Root, "B", new Vector2(300, 0), log);
        a.OnClick.AddListener(() => log.Add("A2"));
        f.Step();

        f.Click(UiFixture.Center(a));
        Assert.Equal(["A", "A2"], log);

        // Press on A, release on B: neither clicks.
        log.Clear();
        f.Input.MoveMouse(UiFixture.Center(a));
        f.Input.PressMouse();
        // Stepping between press, move and release lets the UI see each position as a frame of its
        // own, as in a real drag.
        f.Step();
        Assert.Equal(SelectionState.Pressed, a.State);
        f.Input.MoveMouse(UiFixture.Center(b));
        f.Step();
        f.Input.ReleaseMouse();
        f.Step();
        Assert.Empty(log);

        // Leaving and coming back before the release still clicks.
        f.Input.MoveMouse(UiFixture.Center(b));
        f.Input.PressMouse();
        f.Step();
        // The corner point (5, 5) is clear of both buttons, so the press is still held but hovers
        // over nothing.
        f.Input.MoveMouse(new Vector2(5, 5));
        f.Step();
        f.Input.MoveMouse(UiFixture.Center(b));
        f.Step();
        f.Input.ReleaseMouse();
        f.Step();
        Assert.Equal(["B"], log);
    }

    /// <summary>
    /// Press and release are both queued before any frame runs. A UI that only compared the
    /// button's state from frame to frame would see it up both times and miss the click.
    /// </summary>
    [Fact]
    public void AScriptedTapBetweenTwoFramesStillClicks()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = MakeButton(f.Root, "A", Vector2.Zero, log);
        f.Step();
        f.Input.Click(UiFixture.Center(a));
        f.Step(2);
        Assert.Equal(["A"], log);
    }

    [Fact]
    public void AModalBackdropShieldsThePanelBehindItUntilSwitchedOff()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var behind = MakeButton(f.Root, "Behind", Vector2.Zero, log);
        var modalRoot = UiFactory.Backdrop(f.Root, "Backdrop");
        var ok = MakeButton(modalRoot.SceneObject, "Ok", new Vector2(0, -200), log);
        f.Step();

        f.Click(UiFixture.Center(behind));
        // The click lands on the backdrop and is swallowed there, rather than falling through to
        // the button at the same point.
        Assert.Empty(log);
        f.Click(UiFixture.Center(ok));
        Assert.Equal(["Ok"], log);

        // A transparent backdrop still blocks; switching it off lets the click through.
        modalRoot.Alpha = 0f;
        f.Click(UiFixture.Center(behind));
        Assert.Equal(["Ok"], log);
        modalRoot.SceneObject.SetActive(false);
        f.Click(UiFixture.Center(behind));
        Assert.Equal(["Ok", "Behind"], log);
    }

    /// <summary>
    /// The two flags act separately. Without Interactable the subtree is disabled but still absorbs
    /// the click, so Back hears nothing; without BlocksRaycasts the pointer passes through the
    /// group to Back.
    /// </summary>
    [Fact]
    public void GroupsThatAreNotInteractableBlockTheirSubtreeAndOnesWithoutRaycastsLetClicksThrough()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var back = MakeButton(f.Root, "Back", Vector2.Zero, log);
        var panel = UiFactory.Node(f.Root, "Panel", new Vector2(400, 400));
        var group = panel.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        var front = MakeButton(panel.SceneObject, "Front", Vector2.Zero, log);
        f.Step(2);

        Assert.False(front.IsInteractable);
        Assert.Equal(SelectionState.Disabled, front.State);
        f.Click(UiFixture.Center(front));
        Assert.Empty(log);

        group.BlocksRaycasts = false;
        f.Click(UiFixture.Center(front));
        Assert.Equal(["Back"], log);

        // Both flags must be restored: with Interactable alone, the click would still go through
        // to Back.
        group.Interactable = true;
        group.BlocksRaycasts = true;
        f.Click(UiFixture.Center(front));
        Assert.Equal(["Back", "Front"], log);
    }

    [Fact]
    public void TheCanvasOnTopTakesThePointerAndADisabledCanvasTakesNone()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var overlay = UiFactory.Canvas(f.World, "Overlay", sortOrder: 5);
        MakeButton(overlay.SceneObject, "Top", Vector2.Zero, log);
        // Bottom is created last but on the canvas with the lower sort order, so the overlay still
        // wins until it is disabled.
        MakeButton(f.Root, "Bottom", Vector2.Zero, log);
        f.Step();
        f.Click(new Vector2(960, 540));
        overlay.Enabled = false;
        f.Click(new Vector2(960, 540));
        Assert.Equal(["Top", "Bottom"], log);
    }

    [Fact]
    public void ANonInteractableButtonDoesNotClickAndAFailingListenerDoesNotStopTheNext()
    {
        var f = new UiFixture();
        // With throwing switched off, the listener's exception goes to the log instead of ending
        // the test, which the final assertions rely on.
        f.World.ThrowOnComponentException = false;
        var log = new List<string>();
        var a = MakeButton(f.Root, "A", Vector2.Zero, log);
        a.Interactable = false;
        f.Step();
        f.Click(UiFixture.Center(a));
        Assert.Empty(log);

        a.Interactable = true;
        var b = UiFactory.Button(f.Root, "B", "B", new Vector2(100, 100));
        b.RectTransform.AnchoredPosition = new Vector2(400, 0);
        // The failing listener is added first, so the entry from the second one proves that the
        // call list went on after the exception.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => log.Add("after"));
        f.Step();
        using var cap = Log.Capture();
        f.Click(UiFixture.Center(b));
        Assert.Equal(["after"], log);
        Assert.Contains(cap.Lines(LogLevel.Error), l => l.Contains("boom"));
    }

    [Fact]
    public void HoverAndPressTintTheTargetGraphic()
    {
        var f = new UiFixture();
        var a = MakeButton(f.Root, "A", Vector2.Zero, []);
        var bg = (Image)a.TargetGraphic!;
        f.Input.MoveMouse(new Vector2(5, 5));
        // Ten steps run before each tint is read, which gives a colour that changes over several
        // frames time to settle.
        f.Step(10);
        Assert.Equal(Color.White, bg.Tint);
        f.Input.MoveMouse(UiFixture.Center(a));
        f.Step(10);
        Assert.Equal(SelectionState.Highlighted, a.State);
        // The highlight is brighter than white, with red above 1, so the tint must not be clamped
        // to the usual 0 to 1 range.
        Assert.True(bg.Tint.R > 1f);
        f.Input.PressMouse();
        f.Step(10);
        Assert.Equal(SelectionState.Pressed, a.State);
        Assert.True(bg.Tint.R < 0.9f);
    }
}
