/*
 * Turns raw device state into input that stays fixed for a frame. A backend writes into Script at
 * any time; Poll copies it, keeps the previous frame's buttons for the edge tests and empties the
 * latches that catch presses between polls. Poll consumes what it reads, so a second call in one
 * frame would lose edges, wheel and text. The left mouse button is turned into a raw touch before
 * touches are classified, and gamepads are polled last. World creates the system the first time
 * Input is read.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// This frame's input: keyboard, mouse, touches and gamepads, computed at BeforeUpdate from the
/// raw state in <see cref="Script"/>. Positions are window pixels with y down. On the desktop the
/// left mouse button is finger 0 while it is held (<see cref="MouseAsTouch"/>).
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    public const int MouseFingerId = 0;

    /// <summary>
    /// Key state of this frame and the one before; a press or release is a difference between the
    /// two.
    /// </summary>
    private readonly bool[] _held = new bool[InputScript.KeySlots];
    private readonly bool[] _wasHeld = new bool[InputScript.KeySlots];
    private readonly bool[] _mouseHeld = new bool[InputScript.MouseButtons];
    private readonly bool[] _mouseWasHeld = new bool[InputScript.MouseButtons];
    /// <summary>
    /// Poll copies the raw count into this buffer, and Array.Copy throws if that count is above 64.
    /// </summary>
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private Touch[] _touches = new Touch[10];
    private int _touchCount;
    private Vector2 _lastMouse;
    /// <summary>
    /// Whether the previous poll had a mouse, which decides if _lastMouse can be used for a delta.
    /// </summary>
    private bool _mouseSeen;
    private readonly Gamepad[] _gamepads;

    public InputSystem(World world)
    {
        World = world;
        _gamepads = new Gamepad[InputScript.MaxGamepads];
        // Property initializers run before the constructor body, so Script and its raw pads
        // already exist here.
        for (var i = 0; i < _gamepads.Length; i++) _gamepads[i] = new Gamepad(this, Script.Gamepads[i]);
    }

    public World World { get; }
    public int Order => -1000;

    /// <summary>The raw device state: the backend and tests write here.</summary>
    public InputScript Script { get; } = new();

    public bool MouseAsTouch { get; set; } = true;

    /// <summary>Radial dead zone of the gamepad sticks; the rest is rescaled to reach 1.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>A request to the backend to hide and lock the cursor (mouse look).</summary>
    public bool CursorLocked { get; set; }

    public bool HasMouse { get; private set; }
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }

    /// <summary>
    /// A view of the live buffer, valid until the next Poll rewrites it.
    /// </summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);
    public int TouchCount => _touchCount;
    /// <summary>
    /// Keep index below TouchCount: the array is longer, and entries past the count are left from
    /// earlier frames.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (var i = 0; i < _touchCount; i++)
            if (_touches[i].FingerId == fingerId) { touch = _touches[i]; return true; }
        touch = default;
        return false;
    }

    /// <summary>Characters typed since the last frame, in order.</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    public bool IsHeld(Key key) => Slot(key, out var k) && _held[k];
    public bool WasPressed(Key key) => Slot(key, out var k) && _held[k] && !_wasHeld[k];
    public bool WasReleased(Key key) => Slot(key, out var k) && !_held[k] && _wasHeld[k];

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public bool IsHeld(MouseButton b) => (uint)b < 3 && _mouseHeld[(int)b];
    public bool WasPressed(MouseButton b) => (uint)b < 3 && _mouseHeld[(int)b] && !_mouseWasHeld[(int)b];
    public bool WasReleased(MouseButton b) => (uint)b < 3 && !_mouseHeld[(int)b] && _mouseWasHeld[(int)b];

    public bool IsShiftHeld => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);
    public bool IsControlHeld => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl);
    public bool IsAltHeld => IsHeld(Key.LeftAlt) || IsHeld(Key.RightAlt);

    /// <summary>
    /// Out-of-range indices are clamped rather than rejected: -1 gives the first pad and 99 the
    /// last.
    /// </summary>
    public Gamepad Gamepad(int index) => _gamepads[Math.Clamp(index, 0, _gamepads.Length - 1)];
    public int GamepadCount => _gamepads.Length;

    /// <summary>The first connected gamepad, or null.</summary>
    public Gamepad? FirstGamepad
    {
        get
        {
            foreach (var pad in _gamepads)
                if (pad.IsConnected) return pad;
            return null;
        }
    }

    /// <summary>A direction from four keys, +Y up, length at most 1.</summary>
    public Vector2 KeyVector(Key left, Key right, Key down, Key up)
    {
        // Opposite keys cancel to 0. Right and up give (1, 1) with squared length 2, which is
        // normalized to about (0.71, 0.71), so diagonals are no faster.
        var v = new Vector2((IsHeld(right) ? 1 : 0) - (IsHeld(left) ? 1 : 0), (IsHeld(up) ? 1 : 0) - (IsHeld(down) ? 1 : 0));
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private static bool Slot(Key key, out int k)
    {
        k = (int)key;
        return (uint)k < InputScript.KeySlots;
    }

    void IWorldSystem.BeforeUpdate() => Poll();

    /// <summary>Turns the raw state into this frame's input; the world calls it at BeforeUpdate.</summary>
    public void Poll()
    {
        var raw = Script;
        for (var k = 0; k < _held.Length; k++)
        {
            // The old state must be saved before it is overwritten, or the edges would vanish.
            _wasHeld[k] = _held[k];
            // A key pressed and let go between two polls has KeyDown false but its latch set. It
            // counts as held for this one frame and as released in the next, so short taps are not
            // lost.
            _held[k] = raw.KeyDown[k] || raw.KeyDownSincePoll[k];
        }
        Array.Clear(raw.KeyDownSincePoll);

        for (var b = 0; b < _mouseHeld.Length; b++)
        {
            _mouseWasHeld[b] = _mouseHeld[b];
            _mouseHeld[b] = raw.MouseDown[b] || raw.MouseDownSincePoll[b];
        }
        Array.Clear(raw.MouseDownSincePoll);

        HasMouse = raw.HasMouse;
        MousePosition = raw.MousePosition;
        // The first frame with a mouse gives zero, otherwise the jump from an old or unset
        // position would look like a movement.
        MouseDelta = _mouseSeen ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _mouseSeen = HasMouse;
        MouseWheel = raw.Wheel;
        // Zeroed once read, so a wheel movement is reported in a single frame.
        raw.Wheel = 0f;

        _typedCount = raw.TypedCount;
        Array.Copy(raw.Typed, _typed, _typedCount);
        raw.TypedCount = 0;

        // Runs after the mouse state is known and before PollTouches, so a click appears as a
        // touch in the same frame.
        if (MouseAsTouch) FeedMouseTouch(raw);
        PollTouches(raw);

        foreach (var pad in _gamepads) pad.Poll();
    }

    private void FeedMouseTouch(InputScript raw)
    {
        var index = -1;
        // EndPhase Began means the touch has not ended, so this finds the mouse touch that is
        // still down.
        for (var i = 0; i < raw.Touches.Count; i++)
            if (raw.Touches[i].FromMouse && raw.Touches[i].EndPhase == TouchPhase.Began) { index = i; break; }
        var held = _mouseHeld[(int)MouseButton.Left];
        if (held && index < 0)
        {
            if (raw.FindTouch(MouseFingerId) >= 0) return; // a scripted finger 0 owns the id
            raw.Touches.Add(new InputScript.RawTouch
            {
                Id = MouseFingerId, Position = MousePosition, LastPosition = MousePosition, Start = MousePosition,
                EndPhase = TouchPhase.Began, FromMouse = true,
            });
        }
        else if (index >= 0)
        {
            var t = raw.Touches[index];
            t.Position = MousePosition;
            // The touch stays in the raw list with its end phase until PollTouches has reported it
            // and removed it.
            if (!held) t.EndPhase = TouchPhase.Ended;
            raw.Touches[index] = t;
        }
    }

    private void PollTouches(InputScript raw)
    {
        if (_touches.Length < raw.Touches.Count) Array.Resize(ref _touches, raw.Touches.Count * 2);
        _touchCount = 0;
        for (var i = 0; i < raw.Touches.Count; i++)
        {
            var t = raw.Touches[i];
            TouchPhase phase;
            // An unseen touch is reported as Began even if it has already ended; the end follows
            // in the next poll. A tap shorter than a frame therefore still gives both phases.
            if (!t.Seen)
            {
                phase = TouchPhase.Began;
                t.Seen = true;
                // Makes the delta of the first report zero.
                t.LastPosition = t.Position;
            }
            else if (t.EndPhase != TouchPhase.Began)
            {
                phase = t.EndPhase;
                t.Reported = true;
            }
            else phase = t.Position != t.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[_touchCount++] = new Touch(t.Id, t.Position, t.Position - t.LastPosition, phase, t.Start);
            t.LastPosition = t.Position;
            raw.Touches[i] = t;
        }
        // Touches reported as ended or canceled this frame leave the raw list now.
        for (var i = raw.Touches.Count - 1; i >= 0; i--)
            if (raw.Touches[i].Reported) raw.Touches.RemoveAt(i);
    }

    internal Vector2 ApplyDeadZone(Vector2 v)
    {
        var len = v.Length();
        var dz = Math.Clamp(StickDeadZone, 0f, 0.95f);
        // Also catches a zero-length vector, which the division by len below could not take.
        if (len <= dz) return Vector2.Zero;
        // With a dead zone of 0.2, a length of 0.6 becomes 0.4 / 0.8 = 0.5. Clamping the zone to
        // 0.95 keeps the divisor above zero, and Min holds diagonals such as (1, 1) to length 1.
        var scaled = Math.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }
}

/// <summary>One gamepad slot: buttons with edges, sticks with the dead zone applied (+Y up).</summary>
public sealed class Gamepad
{
    private readonly InputSystem _input;
    private readonly InputScript.RawGamepad _raw;
    /// <summary>
    /// 18 slots cover the GamepadButton values 0 to 17.
    /// </summary>
    private readonly bool[] _held = new bool[18];
    private readonly bool[] _wasHeld = new bool[18];

    internal Gamepad(InputSystem input, InputScript.RawGamepad raw) => (_input, _raw) = (input, raw);

    public bool IsConnected { get; private set; }
    public string Name => _raw.Name;

    public bool IsHeld(GamepadButton b) => (uint)b < 18 && _held[(int)b];
    public bool WasPressed(GamepadButton b) => (uint)b < 18 && _held[(int)b] && !_wasHeld[(int)b];
    public bool WasReleased(GamepadButton b) => (uint)b < 18 && !_held[(int)b] && _wasHeld[(int)b];

    /// <summary>
    /// The raw value, without dead zone or clamping. Axes are read when asked, while buttons and
    /// IsConnected stay as the last Poll left them.
    /// </summary>
    public float Axis(GamepadAxis axis) => IsConnected ? _raw.Axes[(int)axis] : 0f;
    public Vector2 LeftStick => IsConnected ? _input.ApplyDeadZone(new Vector2(_raw.Axes[0], _raw.Axes[1])) : Vector2.Zero;
    public Vector2 RightStick => IsConnected ? _input.ApplyDeadZone(new Vector2(_raw.Axes[2], _raw.Axes[3])) : Vector2.Zero;
    public float LeftTrigger => IsConnected ? Math.Clamp(_raw.Axes[4], 0f, 1f) : 0f;
    public float RightTrigger => IsConnected ? Math.Clamp(_raw.Axes[5], 0f, 1f) : 0f;

    internal void Poll()
    {
        IsConnected = _raw.Connected;
        for (var b = 0; b < _held.Length; b++)
        {
            _wasHeld[b] = _held[b];
            // A pad that disconnects has its buttons forced up, so those held before report
            // WasReleased in that frame.
            _held[b] = IsConnected && (_raw.Down[b] || _raw.DownSincePoll[b]);
        }
        // Cleared even while disconnected, so an old press cannot fire when the pad returns.
        Array.Clear(_raw.DownSincePoll);
    }
}

public sealed partial class World
{
    /// <summary>
    /// Null until Input is first read; the system is created and added to the world at that moment.
    /// </summary>
    private InputSystem? _input;

    /// <summary>Keyboard, mouse, touches and gamepads of this frame.</summary>
    public InputSystem Input => _input ??= AddSystem(new InputSystem(this));
}
