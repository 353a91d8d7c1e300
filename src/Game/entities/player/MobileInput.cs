using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The player's steering values for the locomotion: the on-screen joystick's direction, a drag on
/// the right half of the screen to look, and beside them the desktop devices (<see cref="DeviceInput"/>).
/// All input is off while the player may not move (before the round, in the stun, after the end),
/// and the canvas of on-screen controls is hidden then.
/// </summary>
public sealed class MobileInput : Component
{
    private bool _moveTouch;
    private Vector2 _move;
    private bool _lookTouch;
    internal int _lookFingerID = -1;
    private Vector2 _look;
    public bool _testMobileControls;
    public SceneObject? inputCanvas;
    public Joystick? _movingJoystick;
    public float _mobileLookSensitivity = 8f;
    public float _editorLookSensitivity = 200f;
    public float _lookSensitivity;
    internal bool _canUseInput;

    /// <summary>Runs as in the engine's editor: the left mouse button looks instead of touches.</summary>
    public bool runningInEditor;
    /// <summary>The keyboard, mouse and pads; also where the autoplay presses.</summary>
    public readonly DeviceInput devices = new();
    /// <summary>Fades the on-screen controls while keys or a pad are in use; may be null.</summary>
    public CanvasGroup? controlsGroup;
    public float controlsFadeTime = 0.3f;

    private bool _deviceLooking;
    private bool _controlsFaded;

    public bool moveTouch => _moveTouch;
    public Vector2 move => _move;
    /// <summary>A look drag is tracked, or a desktop look device is held.</summary>
    public bool lookTouch => _lookTouch || _deviceLooking;
    public Vector2 look => _look;
    public bool canUseInput => _canUseInput;
    /// <summary>This frame's move came from a stick (its length sets the speed).</summary>
    public bool moveIsAnalog { get; private set; }

    protected override void Awake() => ManageControls(false);

    protected override void OnEnable()
    {
        UINotificationFrom.ChangeSensitivity += UpdateSens;
        GameEvents.LevelStarted += TurnOnControls;
        PlayerEvents.PlayerCanMove += ManageControls;
        GameEvents.LevelFinished += TurnOffControls;
    }

    protected override void OnDisable()
    {
        UINotificationFrom.ChangeSensitivity -= UpdateSens;
        GameEvents.LevelStarted -= TurnOnControls;
        PlayerEvents.PlayerCanMove -= ManageControls;
        GameEvents.LevelFinished -= TurnOffControls;
        World.Input.CursorLocked = false;
    }

    protected override void Start()
    {
        _mobileLookSensitivity = PlayerParameters.lookSens;
        _lookSensitivity = runningInEditor ? _editorLookSensitivity : _mobileLookSensitivity;
        devices.invertLookY = DesktopSettings.InvertLookY;
    }

    public void ManageControls(bool value)
    {
        inputCanvas?.SetActive(value);
        _canUseInput = value;
        if (!value)
        {
            devices.Clear();
            _deviceLooking = false;
            World.Input.CursorLocked = false;
        }
    }

    public void TurnOnControls() => ManageControls(true);

    public void TurnOffControls() => ManageControls(false);

    public void UpdateSens()
    {
        _lookSensitivity = PlayerParameters.lookSens;
        devices.invertLookY = DesktopSettings.InvertLookY;
    }

    protected override void Update()
    {
        var input = World.Input;
        // The desktop devices follow the same sensitivity, re-read by UpdateSens.
        if (_canUseInput) devices.Read(input, World.Time.DeltaTime, runningInEditor ? _mobileLookSensitivity : _lookSensitivity);
        MoveStep();
        LookStep(input);
        DeviceStep(input);
    }

    private void MoveStep()
    {
        _move = Vector2.Zero;
        moveIsAnalog = false;
        if (!_canUseInput) return;
        if (_movingJoystick is { IsDestroyed: false } joystick)
        {
            _moveTouch = joystick.IsActive;
            _move = joystick.Direction;
            moveIsAnalog = _moveTouch;
        }
        else _moveTouch = false;
    }

    private void LookStep(InputSystem input)
    {
        _look = Vector2.Zero;
        if (!_canUseInput) return;
        if (runningInEditor)
        {
            if (input.IsHeld(MouseButton.Left))
            {
                _lookTouch = true;
                var d = input.MouseDelta;
                // Screen y grows downwards; the look takes it growing upwards, negated.
                _look = new Vector2(d.X * _lookSensitivity, -(-d.Y * _lookSensitivity));
            }
            else _lookTouch = false;
            return;
        }
        var touches = input.Touches;
        if (touches.Length == 0) return;
        if (_lookTouch && _lookFingerID != -1)
        {
            for (var i = 0; i < touches.Length; i++)
            {
                var touch = touches[i];
                if (touch.FingerId != _lookFingerID) continue;
                if (touch.Phase == TouchPhase.Ended)
                {
                    _lookTouch = false;
                    _lookFingerID = -1;
                }
                else
                {
                    var d = touch.DeltaPosition;
                    _look = new Vector2(d.X * _lookSensitivity, -(-d.Y * _lookSensitivity));
                }
            }
        }
        if (!_lookTouch)
        {
            var half = (int)World.UI.ScreenSize.X / 2;
            for (var i = 0; i < touches.Length; i++)
            {
                var touch = touches[i];
                if (touch.Phase is not (TouchPhase.Began or TouchPhase.Moved)) continue;
                if (touch.Position.X <= half) continue;
                _lookTouch = true;
                _lookFingerID = touch.FingerId;
            }
        }
    }

    // The desktop devices fill in whatever the touch controls left empty.
    private void DeviceStep(InputSystem input)
    {
        if (!_canUseInput)
        {
            _deviceLooking = false;
            return;
        }
        if (_move == Vector2.Zero && devices.move != Vector2.Zero)
        {
            _move = devices.move;
            moveIsAnalog = devices.analogMove;
        }
        _deviceLooking = devices.looking;
        if (devices.looking) _look += devices.look;
        input.CursorLocked = devices.captureMouse;
        FadeControls(input);
    }

    private void FadeControls(InputSystem input)
    {
        if (controlsGroup is not { IsDestroyed: false } group) return;
        var touched = false;
        var touches = input.Touches;
        for (var i = 0; i < touches.Length; i++)
            if (touches[i].Phase == TouchPhase.Began) touched = true;
        if (touched && _controlsFaded) Fade(group, false);
        else if (devices.keyboardOrPadUsed && !_controlsFaded) Fade(group, true);
    }

    private void Fade(CanvasGroup group, bool faded)
    {
        _controlsFaded = faded;
        World.Tweens.Kill(group);
        group.TweenAlpha(faded ? 0f : 1f, controlsFadeTime).SetTarget(group);
    }
}
