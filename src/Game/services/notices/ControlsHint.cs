using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The kinds of input a player may be using.</summary>
public enum InputDevice { KeyboardMouse = 0, Gamepad = 1, Touch = 2 }

/// <summary>
/// A short hint of the controls, shown once ever at the start of the player's first round, for the
/// device the player last used. Remembered under <see cref="DesktopSettings.controlsHintShownTag"/>.
/// </summary>
public sealed class ControlsHint : Component
{
    public const float fadeTime = 0.35f;

    /// <summary>The hint's root, faded as a group.</summary>
    public CanvasGroup? hintGroup;
    /// <summary>One label pair (key, action) per line of the hint.</summary>
    public Text[] keyLabels = [];
    public Text[] actionLabels = [];
    public float showSeconds = 6f;

    private readonly Action _onLevelStarted;
    private readonly Action _hide;
    private Tween? _running;
    private bool _showing;
    private bool _covered;

    public ControlsHint()
    {
        _onLevelStarted = OnLevelStarted;
        _hide = Hide;
    }

    /// <summary>The device the player used last (before any input: a pad if one is connected).</summary>
    public InputDevice deviceInUse { get; private set; }

    public bool isShowing => _showing;

    private static readonly (string Key, string Action)[][] Lines =
    [
        [("W A S D", "Run"), ("Right mouse", "Hold to look around"), ("Space", "Jump")],
        [("Left stick", "Run"), ("Right stick", "Look around"), ("Bottom button", "Jump")],
        [("Left side", "Drag to run"), ("Right side", "Drag to look"), ("Jump button", "Tap to jump")],
    ];

    // Runs while paused only to step aside for the pause overlay; its timer keeps the round's time.
    protected override bool UpdatesWhilePaused => true;

    protected override void Start()
    {
        if (hintGroup is not null)
        {
            hintGroup.Alpha = 0f;
            hintGroup.SceneObject.SetActive(false);
        }
        deviceInUse = AnyPadConnected() ? InputDevice.Gamepad : InputDevice.KeyboardMouse;
        // Nothing left to do once it has been seen: no work per frame from then on.
        if (DesktopSettings.ControlsHintShown) Enabled = false;
    }

    protected override void OnEnable()
    {
        GameEvents.LevelStarted += _onLevelStarted;
        GameEvents.LevelFinished += _hide;
        GameEvents.GamePaused += _hide;
    }

    protected override void OnDisable()
    {
        GameEvents.LevelStarted -= _onLevelStarted;
        GameEvents.LevelFinished -= _hide;
        GameEvents.GamePaused -= _hide;
    }

    protected override void Update()
    {
        var covered = World.Time.IsPaused;
        if (covered != _covered) Cover(covered);
        if (covered) return;
        var seen = SeenDevice();
        if (seen is not { } device || device == deviceInUse) return;
        deviceInUse = device;
        if (_showing) Fill();
    }

    private void OnLevelStarted()
    {
        if (DesktopSettings.ControlsHintShown || hintGroup is null)
        {
            if (!_showing) Enabled = false;
            return;
        }
        // Written first, like the notice: a hint cut short by quitting is not shown again.
        DesktopSettings.ControlsHintShown = true;
        Fill();
        _showing = true;
        hintGroup.SceneObject.SetActive(true);
        var group = hintGroup;
        var sequence = World.Tweens.Sequence();
        sequence.Append(group.TweenAlpha(1f, fadeTime));
        sequence.AppendInterval(showSeconds);
        sequence.AppendCallback(Hide);
        Play(sequence);
    }

    private void Hide()
    {
        if (!_showing || hintGroup is null) return;
        _showing = false;
        var group = hintGroup;
        Play(group.TweenAlpha(0f, fadeTime).OnComplete(() =>
        {
            group.SceneObject.SetActive(false);
            Enabled = false;
        }));
    }

    // This canvas draws over the round's screens, so the hint goes while the pause overlay is up.
    private void Cover(bool covered)
    {
        _covered = covered;
        if (hintGroup is null) return;
        if (covered) hintGroup.SceneObject.SetActive(false);
        else if (_showing) hintGroup.SceneObject.SetActive(true);
    }

    private void Play(Tween tween)
    {
        var previous = _running;
        _running = tween;
        if (previous is not null && previous != tween) previous.Kill();
    }

    private void Fill()
    {
        var lines = Lines[(int)deviceInUse];
        for (var i = 0; i < lines.Length; i++)
        {
            if (i < keyLabels.Length) keyLabels[i].Content = lines[i].Key;
            if (i < actionLabels.Length) actionLabels[i].Content = lines[i].Action;
        }
    }

    private bool AnyPadConnected()
    {
        var input = World.Input;
        for (var i = 0; i < input.GamepadCount; i++)
            if (input.Gamepad(i).IsConnected) return true;
        return false;
    }

    private InputDevice? SeenDevice()
    {
        var input = World.Input;
        // A finger that is not the mouse's is a touch screen. The mouse's finger is still listed on the
        // frame the button comes up, so a click is not taken for a touch.
        var mouseFinger = input.MouseAsTouch && (input.IsHeld(MouseButton.Left) || input.WasReleased(MouseButton.Left))
            && input.TryGetTouch(InputSystem.MouseFingerId, out _) ? 1 : 0;
        if (input.TouchCount > mouseFinger) return InputDevice.Touch;
        for (var i = 0; i < input.GamepadCount; i++)
        {
            var pad = input.Gamepad(i);
            if (!pad.IsConnected) continue;
            if (pad.LeftStick != Vector2.Zero || pad.RightStick != Vector2.Zero) return InputDevice.Gamepad;
            if (pad.IsHeld(GamepadButton.South) || pad.IsHeld(GamepadButton.East) || pad.IsHeld(GamepadButton.Start)) return InputDevice.Gamepad;
        }
        if (input.MouseDelta != Vector2.Zero || input.IsHeld(MouseButton.Left) || input.IsHeld(MouseButton.Right)) return InputDevice.KeyboardMouse;
        foreach (var key in MoveKeys)
            if (input.IsHeld(key)) return InputDevice.KeyboardMouse;
        return null;
    }

    private static readonly Key[] MoveKeys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space];
}
