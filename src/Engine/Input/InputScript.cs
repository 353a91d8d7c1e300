using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// The raw device state that <see cref="InputSystem"/> turns into this frame's input at
/// BeforeUpdate. The window backend writes it from the devices each frame; headless tests write
/// it by hand. A press and a release written between two frames still show as a press in one
/// frame and a release in the next, so a scripted tap is never lost.
/// </summary>
public sealed class InputScript
{
    internal const int KeySlots = 512;
    internal const int MouseButtons = 3;
    public const int MaxGamepads = 4;

    internal readonly bool[] KeyDown = new bool[KeySlots];
    internal readonly bool[] KeyDownSincePoll = new bool[KeySlots];
    internal readonly bool[] MouseDown = new bool[MouseButtons];
    internal readonly bool[] MouseDownSincePoll = new bool[MouseButtons];
    internal readonly char[] Typed = new char[64];
    internal int TypedCount;
    internal Vector2 MousePosition;
    internal float Wheel;
    internal bool HasMouse;
    internal readonly List<RawTouch> Touches = new();
    internal readonly RawGamepad[] Gamepads = [new(), new(), new(), new()];

    internal struct RawTouch
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastPosition;
        public Vector2 Start;
        public bool Seen;
        public TouchPhase EndPhase; // Began means "still down"
        public bool FromMouse;
        public bool Reported;
    }

    internal sealed class RawGamepad
    {
        public bool Connected;
        public string Name = "";
        public readonly float[] Axes = new float[6];
        public readonly bool[] Down = new bool[18];
        public readonly bool[] DownSincePoll = new bool[18];
    }

    // Keyboard

    public void SetKey(Key key, bool down)
    {
        var k = (int)key;
        if ((uint)k >= KeySlots) return;
        if (down && !KeyDown[k]) KeyDownSincePoll[k] = true;
        KeyDown[k] = down;
    }

    public void PressKey(Key key) => SetKey(key, true);
    public void ReleaseKey(Key key) => SetKey(key, false);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Characters typed since the last frame (what the text field receives).</summary>
    public void Type(ReadOnlySpan<char> text)
    {
        foreach (var c in text) TypeChar(c);
    }

    public void TypeChar(char c)
    {
        if (TypedCount < Typed.Length) Typed[TypedCount++] = c;
    }

    // Mouse

    public void MoveMouse(Vector2 position)
    {
        HasMouse = true;
        MousePosition = position;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        var b = (int)button;
        if ((uint)b >= MouseButtons) return;
        HasMouse = true;
        if (down && !MouseDown[b]) MouseDownSincePoll[b] = true;
        MouseDown[b] = down;
    }

    public void PressMouse(MouseButton button = MouseButton.Left) => SetMouseButton(button, true);
    public void ReleaseMouse(MouseButton button = MouseButton.Left) => SetMouseButton(button, false);

    /// <summary>Moves there and presses; the release shows a frame later.</summary>
    public void Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        MoveMouse(position);
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    public void ScrollWheel(float amount) => Wheel += amount;

    public void SetMousePresent(bool present) => HasMouse = present;

    // Touches

    public void TouchBegin(int fingerId, Vector2 position)
    {
        var i = FindTouch(fingerId);
        if (i >= 0)
        {
            // A finger id that is still listed is ended first, so the new touch gets its own Began.
            Log.Warning($"Touch {fingerId} began again before it ended; the old one is ended.");
            TouchEnd(fingerId);
        }
        Touches.Add(new RawTouch { Id = fingerId, Position = position, LastPosition = position, Start = position, EndPhase = TouchPhase.Began });
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        var i = FindTouch(fingerId);
        if (i < 0) return;
        var t = Touches[i];
        t.Position = position;
        Touches[i] = t;
    }

    public void TouchEnd(int fingerId) => EndTouch(fingerId, TouchPhase.Ended);
    public void TouchCancel(int fingerId) => EndTouch(fingerId, TouchPhase.Canceled);

    private void EndTouch(int fingerId, TouchPhase phase)
    {
        var i = FindTouch(fingerId);
        if (i < 0) return;
        var t = Touches[i];
        t.EndPhase = phase;
        Touches[i] = t;
    }

    /// <summary>The live (not ending) touch of that finger, or -1.</summary>
    internal int FindTouch(int fingerId)
    {
        for (var i = 0; i < Touches.Count; i++)
            if (Touches[i].Id == fingerId && Touches[i].EndPhase == TouchPhase.Began) return i;
        return -1;
    }

    // Gamepads

    public void SetGamepadConnected(int index, bool connected, string name = "Gamepad")
    {
        if ((uint)index >= MaxGamepads) return;
        var pad = Gamepads[index];
        pad.Connected = connected;
        pad.Name = name;
        if (!connected)
        {
            Array.Clear(pad.Axes);
            Array.Clear(pad.Down);
        }
    }

    public void SetGamepadButton(int index, GamepadButton button, bool down)
    {
        if ((uint)index >= MaxGamepads || (uint)button >= 18) return;
        var pad = Gamepads[index];
        pad.Connected = true;
        if (down && !pad.Down[(int)button]) pad.DownSincePoll[(int)button] = true;
        pad.Down[(int)button] = down;
    }

    /// <summary>Raw axis value: sticks in [-1, 1] with +Y up, triggers in [0, 1].</summary>
    public void SetGamepadAxis(int index, GamepadAxis axis, float value)
    {
        if ((uint)index >= MaxGamepads || (uint)axis >= 6) return;
        var pad = Gamepads[index];
        pad.Connected = true;
        pad.Axes[(int)axis] = float.IsFinite(value) ? value : 0f;
    }

    public void SetGamepadStick(int index, bool left, Vector2 value)
    {
        SetGamepadAxis(index, left ? GamepadAxis.LeftX : GamepadAxis.RightX, value.X);
        SetGamepadAxis(index, left ? GamepadAxis.LeftY : GamepadAxis.RightY, value.Y);
    }

    /// <summary>Releases every key, button and touch (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(KeyDown);
        Array.Clear(MouseDown);
        for (var i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            if (t.EndPhase == TouchPhase.Began) t.EndPhase = TouchPhase.Canceled;
            Touches[i] = t;
        }
        foreach (var pad in Gamepads) Array.Clear(pad.Down);
    }
}
