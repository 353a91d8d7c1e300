/*
 * Drives an on-screen joystick with simulated touches and checks which finger owns it, what
 * direction it reports and when it lets go. Make builds a fixture with one stick and steps once so
 * that the layout exists before any touch. Input is queued on the fixture and takes effect at the
 * next Step, so each assertion follows one.
 */
using System.Numerics;
using EmberChase.Engine;
using EmberChase.Engine.Tests.UI;

namespace EmberChase.Engine.Tests.UI;

public class JoystickTests
{
    private static (UiFixture F, Joystick Stick) Make()
    {
        var f = new UiFixture();
        // Zone: the left half of the screen; base 200 wide resting 300 units right of the zone's centre.
        var stick = UiFactory.Joystick(f.Root, "Move", new Vector2(0, 0), new Vector2(0.5f, 1), 200f, new Vector2(300, 0));
        f.Step();
        return (f, stick);
    }

    [Fact]
    public void TheFirstFingerInTheZoneOwnsTheStickAndASecondOneIsIgnored()
    {
        var (f, stick) = Make();
        f.Input.TouchBegin(4, new Vector2(300, 600));
        f.Step();
        Assert.True(stick.IsActive);
        Assert.Equal(4, stick.PointerId);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // The base floated to the press point.
        f.Step();
        Assert.Equal(new Vector2(300, 600), stick.Background!.ScreenRect.Center);

        f.Input.TouchBegin(9, new Vector2(100, 100));
        f.Input.TouchMove(4, new Vector2(350, 600));
        f.Step();
        Assert.Equal(4, stick.PointerId);
        // The base is 200 wide, so its radius is 100, and a drag of 50 to the right reads as 0.5.
        Assert.Equal(0.5f, stick.Direction.X, 3);
        Assert.Equal(0f, stick.Direction.Y, 3);

        f.Input.TouchMove(9, new Vector2(900, 900));
        f.Input.TouchMove(4, new Vector2(300, 300)); // far up: clamped to length 1, +Y up
        f.Step();
        Assert.Equal(new Vector2(0, 1), stick.Direction);

        // Lifting the ignored finger must not release the stick; only finger 4 may do that.
        f.Input.TouchEnd(9);
        f.Step(2);
        Assert.True(stick.IsActive);

        f.Input.TouchEnd(4);
        f.Step();
        Assert.False(stick.IsActive);
        Assert.Equal(-1, stick.PointerId);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // On release the base goes back to its resting offset from the zone's centre.
        Assert.Equal(new Vector2(300, 0), stick.Background.AnchoredPosition);
    }

    [Fact]
    public void APressOutsideTheZoneOrOnAButtonAboveItDoesNotTakeTheStick()
    {
        var (f, stick) = Make();
        var button = UiFactory.Button(f.Root, "Jump", "", new Vector2(100, 100));
        // The offset from the screen centre puts the button inside the stick's zone, so finger 2
        // tests the button's priority while finger 1 tests the zone's edge.
        button.RectTransform.AnchoredPosition = new Vector2(-700, -300);
        f.Step();
        f.Input.TouchBegin(1, new Vector2(1500, 500));
        f.Input.TouchBegin(2, UiFixture.Center(button));
        f.Step();
        Assert.False(stick.IsActive);

        // Switching the stick off mid-drag lets go.
        f.Input.TouchBegin(3, new Vector2(400, 400));
        f.Step();
        Assert.True(stick.IsActive);
        stick.Enabled = false;
        // There is no step in between: disabling must clear the pointer and direction immediately.
        Assert.False(stick.IsActive);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
