using System.Numerics;
using EmberChase.Engine;
using RL = Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Copies the devices into <see cref="World.Input"/> before each frame: every key, typed
/// characters, the mouse (which the input system also reads as finger 0), the wheel and up to
/// four gamepads. It also applies the cursor lock the game asks for.
/// </summary>
public sealed class InputLayer : IWindowLayer
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly bool[] _padConnected = new bool[InputScript.MaxGamepads];
    private bool _cursorLocked;

    public int Order => -100;

    public void Load(World world) => world.Rumble.Device ??= new RumbleDevice();

    public void BeforeFrame(World world)
    {
        var input = world.Input;
        var s = input.Script;
        // Presses in the library's queue: a key pressed and released inside one frame is in it
        // even though neither state poll saw it down.
        int queued;
        while ((queued = (int)RL.GetKeyPressed()) != 0) s.SetKey((Key)queued, true);
        foreach (var key in Keys)
        {
            var k = (Raylib_cs.KeyboardKey)(int)key;
            var down = RL.IsKeyDown(k);
            // A tap that began and ended between two polls still counts as a press.
            if (!down && RL.IsKeyPressed(k)) s.SetKey(key, true);
            s.SetKey(key, down);
        }

        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            if (cp < 0x10000) s.TypeChar((char)cp);
            else if (cp <= 0x10FFFF)
            {
                var v = cp - 0x10000;
                s.TypeChar((char)(0xD800 + (v >> 10)));
                s.TypeChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        s.MoveMouse(RL.GetMousePosition());
        s.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        s.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        s.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) s.ScrollWheel(wheel);

        for (var i = 0; i < InputScript.MaxGamepads; i++)
        {
            var available = RL.IsGamepadAvailable(i);
            if (available != _padConnected[i])
            {
                _padConnected[i] = available;
                // The name is read only when a pad comes or goes, so polling allocates nothing.
                s.SetGamepadConnected(i, available, available ? RL.GetGamepadName_(i) : "");
                if (available) Log.Info($"Gamepad {i} connected: {RL.GetGamepadName_(i)}");
            }
            if (!available) continue;
            // Sticks: the device's Y grows downwards; ours grows upwards.
            s.SetGamepadAxis(i, GamepadAxis.LeftX, RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX));
            s.SetGamepadAxis(i, GamepadAxis.LeftY, -RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY));
            s.SetGamepadAxis(i, GamepadAxis.RightX, RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX));
            s.SetGamepadAxis(i, GamepadAxis.RightY, -RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY));
            // Triggers rest at -1 and reach 1 when pulled.
            s.SetGamepadAxis(i, GamepadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetGamepadAxis(i, GamepadAxis.RightTrigger, (RL.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            for (var b = 1; b <= 17; b++) s.SetGamepadButton(i, (GamepadButton)b, RL.IsGamepadButtonDown(i, (Raylib_cs.GamepadButton)b));
        }

        // A window without focus never keeps the cursor.
        var locked = input.CursorLocked && RL.IsWindowFocused();
        if (locked != _cursorLocked)
        {
            _cursorLocked = locked;
            if (_cursorLocked) RL.DisableCursor();
            else RL.EnableCursor();
        }
    }
}
