using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// What a program (the autoplay) presses: the same move, look, jump and walk a person gives with
/// a keyboard, mouse or pad. Look is in degrees per second.
/// </summary>
public sealed class VirtualInputDevice
{
    public bool active;
    public Vector2 move;
    public Vector2 look;
    /// <summary>Set for one press; the device clears it once read.</summary>
    public bool jump;
    public bool walk;

    public void Clear()
    {
        move = Vector2.Zero;
        look = Vector2.Zero;
        jump = false;
        walk = false;
    }
}

/// <summary>
/// The desktop devices read into the player's input values: W A S D or the arrows and the left
/// stick move, the mouse (while the right button is held) and the right stick look, Space or the
/// south button jump, Left Shift walks, V or the north button switches the view. Look comes out
/// in degrees per second, so the locomotion's per-second turn gives the mouse a fixed angle per
/// pixel at any frame rate.
/// </summary>
public sealed class DeviceInput
{
    /// <summary>Degrees per pixel of mouse travel for each unit of look sensitivity.</summary>
    public float mouseDegreesPerPixel = PlayerTuning.defaultMouseDegreesPerPixel;
    /// <summary>Degrees per second at full right stick for each unit of look sensitivity.</summary>
    public float stickDegreesPerSecond = PlayerTuning.defaultStickDegreesPerSecond;
    public bool invertLookY;
    public VirtualInputDevice? virtualDevice;

    public Vector2 move { get; private set; }
    /// <summary>The move came from a stick, so its length sets the speed.</summary>
    public bool analogMove { get; private set; }
    public Vector2 look { get; private set; }
    /// <summary>A look device is held this frame (the right mouse button, the right stick).</summary>
    public bool looking { get; private set; }
    public bool jumpPressed { get; private set; }
    public bool walkHeld { get; private set; }
    public bool viewSwitchPressed { get; private set; }
    /// <summary>The mouse wants to be captured (right button held).</summary>
    public bool captureMouse { get; private set; }
    /// <summary>A key or a pad was used this frame (the on-screen controls step aside).</summary>
    public bool keyboardOrPadUsed { get; private set; }

    /// <summary>Reads this frame; <paramref name="sensitivity"/> is the stored look sensitivity.</summary>
    public void Read(InputSystem input, float deltaTime, float sensitivity)
    {
        var keys = input.KeyVector(Key.A, Key.D, Key.S, Key.W) + input.KeyVector(Key.Left, Key.Right, Key.Down, Key.Up);
        if (keys.LengthSquared() > 1f) keys = Vector2.Normalize(keys);
        var stick = Vector2.Zero;
        var lookStick = Vector2.Zero;
        var padJump = false;
        var padView = false;
        var padUsed = false;
        for (var i = 0; i < input.GamepadCount; i++)
        {
            var pad = input.Gamepad(i);
            if (!pad.IsConnected) continue;
            var l = pad.LeftStick;
            var r = pad.RightStick;
            if (l.LengthSquared() > stick.LengthSquared()) stick = l;
            if (r.LengthSquared() > lookStick.LengthSquared()) lookStick = r;
            padJump |= pad.WasPressed(GamepadButton.South);
            padView |= pad.WasPressed(GamepadButton.North);
            padUsed |= l != Vector2.Zero || r != Vector2.Zero || pad.WasPressed(GamepadButton.South) || pad.WasPressed(GamepadButton.North);
        }

        var lookValue = Vector2.Zero;
        var isLooking = false;
        var rightHeld = input.IsHeld(MouseButton.Right);
        // The press frame's delta may hold the jump of the cursor being captured.
        if (rightHeld && !input.WasPressed(MouseButton.Right) && deltaTime > 0f)
        {
            // Mouse y grows downwards; up is positive here, as on the other devices.
            var d = input.MouseDelta;
            lookValue += new Vector2(d.X, -d.Y) * (mouseDegreesPerPixel * sensitivity / deltaTime);
            isLooking = true;
        }
        if (lookStick != Vector2.Zero)
        {
            lookValue += lookStick * (stickDegreesPerSecond * sensitivity);
            isLooking = true;
        }

        var vmove = Vector2.Zero;
        var vjump = false;
        var vwalk = false;
        if (virtualDevice is { active: true } v)
        {
            vmove = v.move;
            if (v.look != Vector2.Zero)
            {
                lookValue += v.look;
                isLooking = true;
            }
            vjump = v.jump;
            vwalk = v.walk;
            v.jump = false;
            // A program at the controls needs no on-screen stick either.
            padUsed |= vmove != Vector2.Zero || vjump;
        }

        // Pitch grows downwards in the locomotion, so looking up (positive) lowers it.
        lookValue.Y = invertLookY ? lookValue.Y : -lookValue.Y;
        look = lookValue;
        looking = isLooking;

        if (keys != Vector2.Zero)
        {
            move = keys;
            analogMove = false;
        }
        else if (stick != Vector2.Zero)
        {
            move = stick;
            analogMove = true;
        }
        else
        {
            move = vmove.LengthSquared() > 1f ? Vector2.Normalize(vmove) : vmove;
            analogMove = vmove != Vector2.Zero;
        }

        jumpPressed = input.WasPressed(Key.Space) || padJump || vjump;
        walkHeld = input.IsHeld(Key.LeftShift) || vwalk;
        viewSwitchPressed = input.WasPressed(Key.V) || padView;
        captureMouse = rightHeld;
        keyboardOrPadUsed = keys != Vector2.Zero || input.WasPressed(Key.Space) || input.WasPressed(Key.V) || padUsed;
    }

    /// <summary>Nothing pressed (input switched off).</summary>
    public void Clear()
    {
        move = Vector2.Zero;
        analogMove = false;
        look = Vector2.Zero;
        looking = false;
        jumpPressed = false;
        walkHeld = false;
        viewSwitchPressed = false;
        captureMouse = false;
        keyboardOrPadUsed = false;
        if (virtualDevice is not null) virtualDevice.jump = false;
    }
}
