/*
 * Checks how scripted input turns into the per-frame state that game code reads from World.Input.
 * A test queues events on the world's InputScript, steps the headless host, then reads keys, text,
 * touches, mouse or gamepad. The order matters: a queued event shows only after the next step, and
 * press and release edges last for that one frame. Make ties the script and the host to the same
 * world.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Input;

public class InputTests
{
    private static (World World, HeadlessHost Host, InputScript Script) Make()
    {
        var world = new World { ThrowOnComponentException = true };
        return (world, new HeadlessHost(world), world.Input.Script);
    }

    [Fact]
    public void KeysReportPressAndReleaseEdgesAndATapBetweenFramesIsNotLost()
    {
        var (w, host, s) = Make();
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            // Packs one frame into three characters, held, pressed and released, so a frame that
            // sees the key go down reads "HP-".
            seen.Add($"{(w.Input.IsHeld(Key.Space) ? "H" : "-")}{(w.Input.WasPressed(Key.Space) ? "P" : "-")}{(w.Input.WasReleased(Key.Space) ? "R" : "-")}");
        }
        s.PressKey(Key.Space); Frame();
        Frame();
        s.ReleaseKey(Key.Space); Frame();
        Frame();
        // Press and release are queued with no frame between them. The release is carried over to
        // the next frame, so the tap gives "HP-" and then "--R" instead of vanishing.
        s.TapKey(Key.Space); Frame();
        Frame();
        Assert.Equal(["HP-", "H--", "--R", "---", "HP-", "--R"], seen);
    }

    [Fact]
    public void TypedCharactersLastOneFrame()
    {
        var (w, host, s) = Make();
        s.Type("Zoë");
        host.Step();
        Assert.Equal("Zoë", w.Input.TypedText.ToString());
        host.Step();
        Assert.Equal(0, w.Input.TypedText.Length);
    }

    [Fact]
    public void ATouchThatStartsLeftAndMovesRightKeepsItsIdAndPhases()
    {
        var (w, host, s) = Make();
        var seen = new List<Touch>();
        void Frame() { host.Step(); seen.AddRange(w.Input.Touches.ToArray()); }

        s.TouchBegin(7, new Vector2(200, 500)); Frame();
        s.TouchMove(7, new Vector2(700, 500)); Frame();
        Frame();
        s.TouchMove(7, new Vector2(1400, 480)); Frame();
        s.TouchEnd(7); Frame();
        // Adds nothing to the list: six frames give five touches, because an ended touch is gone
        // one frame later.
        Frame();

        Assert.All(seen, t => Assert.Equal(7, t.FingerId));
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], seen.Select(t => t.Phase));
        // Deltas run from the previous frame, not from the start: 700 - 200 = 500 here, and 1400 -
        // 700 = 700 below.
        Assert.Equal(new Vector2(500, 0), seen[1].DeltaPosition);
        Assert.Equal(new Vector2(700, -20), seen[3].DeltaPosition);
        Assert.Equal(new Vector2(200, 500), seen[4].StartPosition);
    }

    [Fact]
    public void TwoFingersAreTrackedByIdAndACancelOrAQuickTapStillShowsEachPhase()
    {
        var (w, host, s) = Make();
        s.TouchBegin(1, new Vector2(100, 100));
        s.TouchBegin(2, new Vector2(1500, 100));
        host.Step();
        Assert.Equal(2, w.Input.TouchCount);
        s.TouchCancel(1);
        s.TouchMove(2, new Vector2(1510, 100));
        host.Step();
        Assert.True(w.Input.TryGetTouch(1, out var one) && one.Phase == TouchPhase.Canceled);
        Assert.True(w.Input.TryGetTouch(2, out var two) && two.Phase == TouchPhase.Moved);
        host.Step();
        Assert.Equal(1, w.Input.TouchCount);

        s.TouchBegin(3, new Vector2(5, 5));
        // Began and Ended must not fall into one frame, so the end waits for the second step.
        s.TouchEnd(3);
        host.Step();
        Assert.True(w.Input.TryGetTouch(3, out var t3) && t3.Phase == TouchPhase.Began);
        host.Step();
        Assert.True(w.Input.TryGetTouch(3, out t3) && t3.Phase == TouchPhase.Ended);
    }

    [Fact]
    public void TheLeftMouseButtonIsFingerZero()
    {
        var (w, host, s) = Make();
        s.MoveMouse(new Vector2(10, 10));
        host.Step();
        Assert.Equal(0, w.Input.TouchCount);
        s.PressMouse();
        host.Step();
        Assert.Equal(TouchPhase.Began, w.Input.GetTouch(0).Phase);
        s.MoveMouse(new Vector2(30, 10));
        host.Step();
        Assert.Equal(new Vector2(20, 0), w.Input.MouseDelta);
        Assert.Equal(TouchPhase.Moved, w.Input.GetTouch(0).Phase);
        s.ReleaseMouse();
        // The first step reports the touch as Ended, the second drops it.
        host.Step();
        host.Step();
        Assert.Equal(0, w.Input.TouchCount);

        var phases = new List<TouchPhase>();
        s.Click(new Vector2(50, 50));
        host.Step(); phases.AddRange(w.Input.Touches.ToArray().Select(t => t.Phase));
        host.Step(); phases.AddRange(w.Input.Touches.ToArray().Select(t => t.Phase));
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        Assert.All(w.Input.Touches.ToArray(), t => Assert.Equal(InputSystem.MouseFingerId, t.FingerId));
    }

    /// <summary>
    /// The rows fit (length - 0.2) / 0.8, clamped to 0..1: 0.6 gives 0.5, and the diagonal, 1.13
    /// long, gives 1. Judging the axes separately would break the radial rule.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1.0f, 0f, 1f)]
    [InlineData(0.8f, 0.8f, 1f)]
    public void StickDeadZoneIsRadialAndRescaled(float x, float y, float expectedLength)
    {
        var (w, host, s) = Make();
        s.SetGamepadStick(0, left: true, new Vector2(x, y));
        s.SetGamepadButton(0, GamepadButton.South, true);
        host.Step();
        // Fetched once and read again after the next step, so the test relies on it showing
        // current state.
        var pad = w.Input.Gamepad(0);
        Assert.True(pad.IsConnected);
        Assert.Equal(expectedLength, pad.LeftStick.Length(), 3);
        Assert.True(pad.WasPressed(GamepadButton.South));
        host.Step();
        Assert.False(pad.WasPressed(GamepadButton.South));
        Assert.True(pad.IsHeld(GamepadButton.South));
    }
}
