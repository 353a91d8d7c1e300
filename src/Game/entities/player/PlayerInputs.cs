using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The move, look, jump and sprint state the locomotion consumes. Move comes from
/// <see cref="MobileInput"/> (joystick, keys, sticks); jump is latched by a press of any device
/// or the on-screen button and cleared by the locomotion; running is the default and holding the
/// walk key turns sprint off.
/// </summary>
public sealed class PlayerInputs : Component
{
    public Vector2 move;
    public Vector2 look;
    public bool jump;
    public bool sprint = true;
    public bool analogMovement;
    public MobileInput? _mobileInput;
    public bool cursorLocked = true;
    public bool cursorInputForLook = true;

    /// <summary>Runs as in the engine's editor (mobile controls are not forced on).</summary>
    public bool runningInEditor;

    private Action<bool>? _onFocusChanged;

    // The engine's input-system callbacks, with the value already read off the device.
    public void OnMove(Vector2 value) => MoveInput(value);

    public void OnLook(Vector2 value)
    {
        if (cursorInputForLook) LookInput(value);
    }

    public void OnJump(bool pressed) => JumpInput(pressed);

    public void OnSprint(bool pressed) => SprintInput(pressed);

    public void MoveInput(Vector2 newMoveDirection) => move = newMoveDirection;
    public void LookInput(Vector2 newLookDirection) => look = newLookDirection;
    public void JumpInput(bool newJumpState) => jump = newJumpState;
    public void SprintInput(bool newSprintState) => sprint = newSprintState;

    public void TestMobileControls()
    {
        if (_mobileInput is { _testMobileControls: true } mobile) move = mobile.move;
    }

    /// <summary>Asks for the mouse cursor to be captured (hidden) or freed.</summary>
    public void SetCursorState(bool newState) => World.Input.CursorLocked = newState;

    protected override void OnEnable() => World.FocusChanged += _onFocusChanged ??= OnApplicationFocus;

    protected override void OnDisable()
    {
        if (_onFocusChanged is not null) World.FocusChanged -= _onFocusChanged;
    }

    // Leaving the window lets go of the cursor and of everything held, so nothing runs on by itself.
    private void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        World.Input.Script.ReleaseAll();
        jump = false;
        SetCursorState(false);
    }

    protected override void Start()
    {
        _mobileInput = GetComponent<MobileInput>();
        if (_mobileInput is null)
        {
            Log.Warning("PlayerInputs on " + Name + " has no MobileInput beside it; the player does not move");
            return;
        }
        if (!runningInEditor) _mobileInput._testMobileControls = true;
    }

    protected override void Update()
    {
        if (_mobileInput is not { } mobile) return;
        TestMobileControls();
        if (!mobile._testMobileControls) return;
        analogMovement = mobile.moveIsAnalog;
        var devices = mobile.devices;
        if (!mobile.canUseInput)
        {
            // A jump latched just before the stun must not go off during it.
            jump = false;
            return;
        }
        if (devices.jumpPressed) OnJump(true);
        OnSprint(!devices.walkHeld);
        OnLook(mobile.look);
    }
}
