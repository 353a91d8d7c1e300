/*
 * Feeds simulated keys, mouse, pads and touches into a PlayerWorld and checks what arrives in
 * PlayerInputs, MobileInput, the locomotion, the view and the cursor lock. Each test builds its
 * own world, starts the round, sets a device and then steps the host, because device changes reach
 * the game's values during a step. Keys, buttons and sticks keep their state until the test
 * changes them. Sensitivity and inversion are static settings.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>The keyboard, mouse and pads feed the same move, look, jump and sprint values as touch.</summary>
[Collection("GameStatics")]
public sealed class DeviceInputTests
{
    /// <summary>
    /// Key names are split on spaces and must match Key members. Two directions at right angles
    /// give a vector of length 1, and two keys for one direction still give 1. The pad row takes
    /// off a dead zone of 0.2 and rescales the rest: the stick's length is 0.5, (0.5 - 0.2) / 0.8 =
    /// 0.375, and along the same direction that gives (0.225, 0.3).
    /// </summary>
    public static TheoryData<string, Vector2, bool> Moves => new()
    {
        { "W", new Vector2(0f, 1f), false },
        { "S", new Vector2(0f, -1f), false },
        { "A", new Vector2(-1f, 0f), false },
        { "Up Right", new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), false },
        { "W Up", new Vector2(0f, 1f), false },
        { "pad 0.3 0.4", new Vector2(0.3f, 0.4f) * ((0.5f - 0.2f) / 0.8f / 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void KeysAndSticksGiveTheMoveTheLocomotionReads(string pressed, Vector2 expected, bool analog)
    {
        using var game = new PlayerWorld();
        game.StartRound();
        if (pressed.StartsWith("pad", StringComparison.Ordinal))
            game.Input.SetGamepadStick(1, left: true, new Vector2(0.3f, 0.4f));
        else
            foreach (var key in pressed.Split(' ')) game.Input.PressKey(Enum.Parse<Key>(key));
        game.Host.Step();
        Assert.Equal(expected.X, game.Inputs.move.X, 4);
        Assert.Equal(expected.Y, game.Inputs.move.Y, 4);
        Assert.Equal(analog, game.Inputs.analogMovement);
        // Sprint is on without any key held; Shift turns it off, as the next test checks.
        Assert.True(game.Inputs.sprint);
    }

    [Fact]
    public void SpaceAndTheSouthButtonLatchAJumpAndShiftWalks()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        game.Input.PressKey(Key.LeftShift);
        game.Host.Step();
        Assert.False(game.Inputs.sprint);
        game.Input.ReleaseKey(Key.LeftShift);
        game.Host.Step();
        Assert.True(game.Inputs.sprint);

        // A long jump timeout keeps the locomotion from using up the jump, so the flag can still
        // be read after several steps.
        game.Locomotion._jumpTimeoutDelta = 10f;
        game.Input.TapKey(Key.Space);
        game.Host.Step(3);
        Assert.True(game.Inputs.jump);
        // Cleared by hand so that the next check can only pass through the pad button.
        game.Inputs.jump = false;
        game.Input.SetGamepadButton(0, GamepadButton.South, true);
        game.Host.Step();
        Assert.True(game.Inputs.jump);
    }

    [Fact]
    public void VAndTheNorthButtonSwitchTheView()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        game.Input.TapKey(Key.V);
        game.Host.Step(2);
        Assert.True(game.Controller.isFirstPersonCamera);
        // The same toggle from another device: V went to first person, so North must come back to
        // third.
        game.Input.SetGamepadButton(2, GamepadButton.North, true);
        game.Host.Step();
        Assert.False(game.Controller.isFirstPersonCamera);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void MouseLookTurnsByTheSameAnglePerPixelAtAnyFrameRate(float frameDelta)
    {
        using var game = new PlayerWorld(frameDelta);
        game.StartRound();
        var yaw = game.Locomotion._cameraTargetYaw;
        var pitch = game.Locomotion._cameraTargetPitch;
        // The pointer is parked and the button pressed before the measured drag. Yaw and pitch
        // were read earlier, so this first move must not turn the view either, or the totals below
        // would be off.
        game.Input.MoveMouse(new Vector2(500f, 500f));
        game.Input.PressMouse(MouseButton.Right);
        game.Host.Step(2);
        Assert.True(game.World.Input.CursorLocked);
        // 400 pixels right and 40 up, in even steps over a third of a second.
        var frames = (int)MathF.Round(1f / 3f / frameDelta);
        // The drag takes 10, 20 or 48 steps at the three frame rates. Positions are computed from
        // the start point, so the last step lands on (900, 460) whatever the step count and no
        // rounding adds up.
        for (var i = 1; i <= frames; i++)
        {
            game.Input.MoveMouse(new Vector2(500f + 400f * i / frames, 500f - 40f * i / frames));
            game.Host.Step();
        }
        var degreesPerPixel = PlayerTuning.Shipped.mouseDegreesPerPixel * PlayerParameters.lookSens;
        Assert.Equal(400f * degreesPerPixel, game.Locomotion._cameraTargetYaw - yaw, 2);
        // Mouse Y falls as the pointer goes up, and a falling pitch looks up, so 40 pixels up give
        // a negative change.
        Assert.Equal(-40f * degreesPerPixel, game.Locomotion._cameraTargetPitch - pitch, 2);
        game.Input.ReleaseMouse(MouseButton.Right);
        game.Host.Step();
        Assert.False(game.World.Input.CursorLocked);
    }

    [Fact]
    public void SensitivityScalesEveryLookAndInvertFlipsTheMouseAndStick()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        game.Input.SetGamepadStick(0, left: false, new Vector2(0f, 1f));
        game.Host.Step();
        // Kept as the reference for the scaled and inverted look below.
        var full = game.Mobile.look.Y;
        Assert.True(full < 0f, "stick up looks up");
        Assert.True(game.Mobile.lookTouch);

        PlayerParameters.lookSens = 3f;
        DesktopSettings.InvertLookY = true;
        // MobileInput holds the sensitivity in its own _lookSensitivity, so the new value is
        // announced before the step that should use it.
        UINotificationFrom.RaiseChangeSensitivity();
        game.Host.Step();
        // The sign flips through the inversion. Half the size follows from a sensitivity of 3
        // against a starting value of 6.
        Assert.Equal(-full / 2f, game.Mobile.look.Y, 3);
        Assert.Equal(3f, game.Mobile._lookSensitivity);

        // Inside the dead zone the stick gives nothing.
        game.Input.SetGamepadStick(0, left: false, new Vector2(0.1f, 0.1f));
        game.Host.Step();
        // The stick's length here is about 0.14, below the 0.2 dead zone, and lookTouch must drop
        // together with the look value.
        Assert.Equal(Vector2.Zero, game.Mobile.look);
        Assert.False(game.Mobile.lookTouch);
    }

    [Fact]
    public void TheOnScreenControlsFadeForKeysAndComeBackOnTouch()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        var group = game.Mobile.controlsGroup!;
        game.Input.PressKey(Key.W);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(0f, group.Alpha, 3);
        // W is let go first, so the touch is the only input left when the controls are expected
        // back.
        game.Input.ReleaseKey(Key.W);
        game.Input.TouchBegin(4, new Vector2(300f, 300f));
        game.Host.StepSeconds(0.5f);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void LosingTheWindowFocusLetsGoOfTheCursorAndOfEveryHeldKey()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        game.Input.PressKey(Key.W);
        game.Input.PressMouse(MouseButton.Right);
        game.Host.Step(2);
        Assert.True(game.World.Input.CursorLocked);
        Assert.NotEqual(Vector2.Zero, game.Inputs.move);

        game.World.SetFocus(false);
        // The cursor is freed within the SetFocus call, before any step; the move value is checked
        // only after the next step. The test never releases W or the mouse button itself, so
        // losing the focus has to do it.
        Assert.False(game.World.Input.CursorLocked);
        game.Host.Step();
        Assert.Equal(Vector2.Zero, game.Inputs.move);
        Assert.False(game.World.Input.CursorLocked);
    }

    [Fact]
    public void JumpingAndRunningWithTheKeysNeverPressTheOnScreenButtons()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        for (var i = 0; i < 4; i++)
        {
            game.Input.TapKey(Key.Space);
            game.Input.PressKey(Key.Right);
            game.Host.StepSeconds(0.5f);
            game.Input.ReleaseKey(Key.Right);
            game.Host.Step();
        }
        // A press of the on-screen view button would show up as first person, and keyboard
        // navigation as a focused element. Both must be absent after four rounds of Space and the
        // right arrow.
        Assert.False(game.Controller.isFirstPersonCamera);
        Assert.Null(game.World.UI.Focused);
    }
}
