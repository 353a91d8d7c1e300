using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Moves the player's gorilla through its character controller: walks or runs, jumps, falls, turns
/// the body and aims the camera target the virtual cameras follow. Third-person: travel is relative
/// to the main camera's heading and the body turns towards it; a look drag orbits the camera
/// target. First-person: travel is relative to the body, and a look turns the body and tilts the
/// target. Angles here are headings turning clockwise seen from above and pitches growing
/// downwards; they become engine rotations only where a transform is set.
/// </summary>
public sealed class ThirdPersonController : Component
{
    private const float lookThreshold = 0.01f;
    private const float speedOffset = 0.1f;

    public bool FirstPersonController;
    public float FirstPersonRotationSpeed = 1f;
    public float MoveSpeed = 2.0f;
    public float SprintSpeed = 5.335f;
    public float RotationSmoothTime = 0.12f;
    public float SpeedChangeRate = 10.0f;
    public float JumpHeight = 1.2f;
    public float Gravity = -15.0f;
    public float JumpTimeout = 0.5f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.28f;
    public int GroundLayers = GameLayers.GroundMask;
    public SceneObject? _mainCamera;
    public SceneObject? CameraTarget;
    public float TopClamp = 70.0f;
    public float BottomClamp = -30.0f;
    public bool LockCameraPosition;
    /// <summary>Pitch of the camera target when the round starts: a little from above.</summary>
    public float startPitch = 10f;
    internal float _cameraTargetYaw;
    internal float _cameraTargetPitch;
    internal float _speed;
    internal float _animationBlend;
    internal float _targetRotation;
    internal float _rotationVelocity;
    internal float _verticalVelocity;
    internal float _terminalVelocity = 53.0f;
    internal float _jumpTimeoutDelta;
    internal float _fallTimeoutDelta;
    private Animator? _animator;
    private CharacterController? _controller;
    private PlayerInputs? _input;
    private bool _hasAnimator;
    private MobileInput? _mobileInput;
    internal float jumpAnimationElapsedTime;
    public float jumpAnimationTimeOut = 0.8f;
    internal bool jumpAnimationSound = true;

    /// <summary>The speed the collider is moved with this frame (horizontal, units per second).</summary>
    public float speed => _speed;
    public float verticalVelocity => _verticalVelocity;

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        _controller = GetComponent<CharacterController>();
        _input = GetComponent<PlayerInputs>();
        _mobileInput = GetComponent<MobileInput>();
        _hasAnimator = _animator is not null;
        if (_controller is null) Log.Error("ThirdPersonController on " + Name + " has no CharacterController; the player does not move");
        if (_input is null) Log.Error("ThirdPersonController on " + Name + " has no PlayerInputs; the player does not move");
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
        jumpAnimationElapsedTime = jumpAnimationTimeOut;
        // The camera starts behind the gorilla as it was placed, not along the world's +Z.
        _cameraTargetYaw = HeadingOf(Transform.Forward);
        _targetRotation = _cameraTargetYaw;
        _cameraTargetPitch = ClampAngle(startPitch, BottomClamp, TopClamp);
    }

    protected override void Update()
    {
        if (_controller is null || _input is null) return;
        var dt = World.Time.DeltaTime;
        GroundedCheck();
        JumpAndGravity(dt);
        Move(dt);
        if (!jumpAnimationSound)
        {
            jumpAnimationElapsedTime -= dt;
            if (jumpAnimationElapsedTime <= 0f)
            {
                jumpAnimationSound = true;
                jumpAnimationElapsedTime = jumpAnimationTimeOut;
            }
        }
    }

    protected override void LateUpdate() => CameraRotation(World.Time.DeltaTime);

    private void GroundedCheck()
    {
        var p = Transform.Position;
        var sphere = new Vector3(p.X, p.Y - GroundedOffset, p.Z);
        Grounded = World.Physics.CheckSphere(sphere, GroundedRadius, GroundLayers, QueryTriggerInteraction.Ignore);
        if (_hasAnimator) _animator!.SetBool(AnimatorConstants.GroundedHash, Grounded);
    }

    private void JumpAndGravity(float dt)
    {
        var input = _input!;
        if (Grounded)
        {
            _fallTimeoutDelta = FallTimeout;
            if (_hasAnimator)
            {
                _animator!.SetBool(AnimatorConstants.JumpHash, false);
                _animator.SetBool(AnimatorConstants.FreeFallHash, false);
            }
            if (_verticalVelocity < 0f) _verticalVelocity = -2f;
            if (input.jump && _jumpTimeoutDelta <= 0f)
            {
                if (jumpAnimationSound)
                {
                    AudioEvents.RaisePlaySFX(CustomAudioTypes.OnJump);
                    jumpAnimationSound = false;
                }
                _verticalVelocity = TakeOffSpeed(JumpHeight, Gravity);
                if (_hasAnimator) _animator!.SetBool(AnimatorConstants.JumpHash, true);
            }
            if (_jumpTimeoutDelta >= 0f) _jumpTimeoutDelta -= dt;
        }
        else
        {
            _jumpTimeoutDelta = JumpTimeout;
            if (_fallTimeoutDelta >= 0f) _fallTimeoutDelta -= dt;
            else if (_hasAnimator) _animator!.SetBool(AnimatorConstants.FreeFallHash, true);
            input.jump = false;
        }
        if (_verticalVelocity < _terminalVelocity) _verticalVelocity += Gravity * dt;
    }

    /// <summary>The upward speed that reaches <paramref name="height"/> under <paramref name="gravity"/>.</summary>
    public static float TakeOffSpeed(float height, float gravity) => MathF.Sqrt(height * -2f * gravity);

    private void Move(float dt)
    {
        var input = _input!;
        var controller = _controller!;
        var targetSpeed = input.sprint ? SprintSpeed : MoveSpeed;
        var hasMove = input.move.LengthSquared() >= 1e-10f;
        if (!hasMove) targetSpeed = 0f;

        var velocity = controller.Velocity;
        var currentHorizontalSpeed = new Vector3(velocity.X, 0f, velocity.Z).Length();
        var inputMagnitude = input.analogMovement ? input.move.Length() : 1f;

        _speed = NextSpeed(currentHorizontalSpeed, targetSpeed, inputMagnitude, dt * SpeedChangeRate);
        _animationBlend = MathEx.Lerp(_animationBlend, targetSpeed, dt * SpeedChangeRate);

        var vertical = new Vector3(0f, _verticalVelocity * dt, 0f);
        if (FirstPersonController)
        {
            var direction = Vector3.Zero;
            if (hasMove) direction = Transform.Right * input.move.X + Transform.Forward * input.move.Y;
            var horizontal = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) * (_speed * dt) : Vector3.Zero;
            controller.Move(horizontal + vertical);
        }
        else
        {
            if (hasMove)
            {
                var inputDirection = Vector3.Normalize(new Vector3(input.move.X, 0f, input.move.Y));
                _targetRotation = MathF.Atan2(inputDirection.X, inputDirection.Z) * MathEx.Rad2Deg + MainCameraHeading();
                var yaw = HeadingOf(Transform.Forward);
                var rotation = SmoothDampAngle(yaw, _targetRotation, ref _rotationVelocity, RotationSmoothTime, dt);
                Transform.Rotation = HeadingRotation(rotation);
            }
            var targetDirection = HeadingDirection(_targetRotation);
            controller.Move(targetDirection * (_speed * dt) + vertical);
        }

        if (_hasAnimator)
        {
            _animator!.SetFloat(AnimatorConstants.SpeedHash, _animationBlend);
            _animator.SetFloat(AnimatorConstants.MotionSpeedHash, inputMagnitude);
        }
    }

    /// <summary>
    /// The speed for this frame: snapped to the target within 0.1 of it, otherwise approached by
    /// <paramref name="factor"/> (clamped to 0..1) and rounded to three decimals, half to even.
    /// </summary>
    public static float NextSpeed(float current, float target, float inputMagnitude, float factor)
    {
        if (current < target - speedOffset || current > target + speedOffset)
        {
            var s = MathEx.Lerp(current, target * inputMagnitude, factor);
            return MathF.Round(s * 1000f, MidpointRounding.ToEven) / 1000f;
        }
        return target;
    }

    private void CameraRotation(float dt)
    {
        var target = CameraTarget?.Transform;
        var mobile = _mobileInput;
        var look = mobile?.look ?? Vector2.Zero;
        if (FirstPersonController)
        {
            if (look.LengthSquared() < lookThreshold) return;
            _cameraTargetPitch += look.Y * FirstPersonRotationSpeed * dt;
            _rotationVelocity = look.X * FirstPersonRotationSpeed * dt;
            _cameraTargetPitch = ClampAngle(_cameraTargetPitch, BottomClamp, TopClamp);
            if (target is not null) target.LocalRotation = MathEx.Euler(_cameraTargetPitch, 0f, 0f);
            Transform.Rotation = Transform.Rotation * HeadingRotation(_rotationVelocity);
            return;
        }
        if (mobile is { lookTouch: true } && look.LengthSquared() >= lookThreshold && !LockCameraPosition)
        {
            _cameraTargetYaw += look.X * dt;
            _cameraTargetPitch += look.Y * dt;
        }
        _cameraTargetYaw = ClampAngle(_cameraTargetYaw, float.MinValue, float.MaxValue);
        _cameraTargetPitch = ClampAngle(_cameraTargetPitch, BottomClamp, TopClamp);
        if (target is not null) target.Rotation = MathEx.Euler(_cameraTargetPitch, -_cameraTargetYaw, 0f);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    // The main camera's heading; before any camera has shown, the camera target's.
    private float MainCameraHeading()
    {
        if (_mainCamera is { IsDestroyed: false } camera) return HeadingOf(camera.Transform.Forward);
        if (World.Cameras.OutputTransform is { IsDestroyed: false } output) return HeadingOf(output.Forward);
        if (World.Cameras.HasOutput) return HeadingOf(World.Cameras.Output.Forward);
        return _cameraTargetYaw;
    }

    /// <summary>The clockwise heading, in degrees, of a direction on the ground plane.</summary>
    public static float HeadingOf(Vector3 direction) => -MathEx.YawOf(direction);

    public static Quaternion HeadingRotation(float heading) => MathEx.YawRotation(-heading);

    public static Vector3 HeadingDirection(float heading)
    {
        var r = heading * MathEx.Deg2Rad;
        return new Vector3(-MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>A critically damped approach of an angle, taking the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt) =>
        MathEx.SmoothDamp(current, current + MathEx.DeltaAngle(current, target), ref velocity, smoothTime, dt);
}
