using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Animates a level object: slides <see cref="target"/> to and fro along one world axis between
/// two bounds, pausing <see cref="waitTime"/> at each turn; spins it about one world axis; or
/// pulses this object's scale between <see cref="sizeFrom"/> and <see cref="sizeTo"/> while it is
/// not spinning. The axes are the world's own x, y and z, so that sliding along "x" changes the x
/// coordinate that the bounds test.
/// <para>
/// Ping-pong spinning swings the target to and fro between <see cref="minAngle"/> and
/// <see cref="maxAngle"/> degrees about the spin axis, counted from its rotation on creation, at
/// <see cref="rotateSpeed"/>, on any axis; <see cref="toggleRotation"/> holds the swing's
/// direction. With both limits 0 it is a plain spin in the sliding direction.
/// </para>
/// <para>
/// A pulse runs one scale tween at a time and picks the next size when it has finished, instead
/// of starting a tween in every frame (which stacked them and allocated every frame).
/// </para>
/// </summary>
public class DynamicObject : Component
{
    public enum MoveSpace
    {
        LocalPosition = 0,
        Position = 1,
    }

    public enum MovementAxis
    {
        x = 0,
        y = 1,
        z = 2,
    }

    public enum RotationAxis
    {
        x = 0,
        y = 1,
        z = 2,
    }

    private const float pulseMargin = 0.5f;

    public Transform? target;
    public bool enableMovement;
    public float moveSpeed = 3.0f;
    public float waitTime = 0.25f;
    public float min_X_bounds = -9.75f, max_X_bounds = 9.75f;
    public float min_Y_bounds, max_Y_bounds;
    public float min_Z_bounds, max_Z_bounds;
    public int moveDirection = 1;
    public bool influenceRotation;
    public bool influenceMovement;
    public float moveTime;
    public MoveSpace movementSpace = MoveSpace.LocalPosition;
    public MovementAxis movementAxis = MovementAxis.x;
    public bool enableRotation;
    public float rotateSpeed = 200.0f;
    public RotationAxis rotationAxis = RotationAxis.x;
    public bool pingPongRotation;
    public float minAngle, maxAngle;
    public int toggleRotation;
    public bool enableScaling;
    public float sizeTo = 1.5f;
    public float scaleTime = 3.0f;
    public float sizeFrom;

    internal Tween? _pulseTween;
    private Tweener<Vector3>? _pulse;
    private float _pulseSeconds;
    // Made once: a pulse every few seconds would otherwise make two closures each time.
    private Func<Vector3>? _getScale;
    private Action<Vector3>? _setScale;
    internal float _swingAngle;
    private bool _warnedBounds;

    private Transform Target => target is { IsDestroyed: false } t ? t : Transform;

    // Sliding runs in the fixed steps and keeps to their clock.
    private float GameTime => World.Time.InFixedStep ? (float)World.Time.FixedTime : World.Time.Time;

    protected override void Awake()
    {
        target ??= Transform;
        toggleRotation = moveDirection;
        influenceRotation = enableRotation;
        influenceMovement = enableMovement;
        sizeFrom = Transform.LocalScale.X;
    }

    private void WaitForMe()
    {
        enableMovement = false;
        enableRotation = false;
        moveTime = GameTime + waitTime;
    }

    protected override void FixedUpdate()
    {
        var now = GameTime;
        if (now > moveTime)
        {
            if (influenceMovement) enableMovement = true;
            if (influenceRotation) enableRotation = true;
        }
        if (!enableMovement) return;
        moveTime = now + waitTime;

        var t = Target;
        var position = movementSpace == MoveSpace.Position ? t.Position : t.LocalPosition;
        var (coordinate, min, max, axis) = movementAxis switch
        {
            MovementAxis.y => (position.Y, min_Y_bounds, max_Y_bounds, Vector3.UnitY),
            MovementAxis.z => (position.Z, min_Z_bounds, max_Z_bounds, Vector3.UnitZ),
            _ => (position.X, min_X_bounds, max_X_bounds, Vector3.UnitX),
        };
        if (coordinate > max)
        {
            moveDirection = -1;
            WaitForMe();
        }
        else if (coordinate < min)
        {
            moveDirection = 1;
            WaitForMe();
        }
        // Also in the step that began a pause: that step already heads back.
        t.Translate(axis * (moveSpeed * moveDirection * World.Time.FixedDeltaTime));

        if (min == 0f && max == 0f && !_warnedBounds)
        {
            // Once per object: the same warning every physics step would drown the log.
            _warnedBounds = true;
            Log.Warning(movementAxis switch
            {
                MovementAxis.y => "Set min and max y bounds first",
                MovementAxis.z => "Set min and max Z bounds first",
                _ => "Set min and max X bounds first",
            });
        }
    }

    protected override void Update()
    {
        if (enableRotation)
        {
            Spin();
            return;
        }
        if (enableScaling) Pulse();
    }

    private void Spin()
    {
        var axis = rotationAxis switch
        {
            RotationAxis.y => Vector3.UnitY,
            RotationAxis.z => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        var degrees = pingPongRotation ? SwingStep() : rotateSpeed * (rotationAxis == RotationAxis.x ? toggleRotation : moveDirection) * World.Time.DeltaTime;
        if (degrees == 0f) return;
        var t = Target;
        // World space: the turn is applied after the current rotation.
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f))));
    }

    private float SwingStep()
    {
        if (minAngle == 0f && maxAngle == 0f) return rotateSpeed * moveDirection * World.Time.DeltaTime;
        var low = MathF.Min(minAngle, maxAngle);
        var high = MathF.Max(minAngle, maxAngle);
        if (_swingAngle >= high) toggleRotation = -1;
        else if (_swingAngle <= low) toggleRotation = 1;
        else if (toggleRotation == 0) toggleRotation = 1;
        var next = _swingAngle + rotateSpeed * toggleRotation * World.Time.DeltaTime;
        if (toggleRotation > 0 && _swingAngle <= high && next > high) next = high;
        else if (toggleRotation < 0 && _swingAngle >= low && next < low) next = low;
        var step = next - _swingAngle;
        _swingAngle = next;
        return step;
    }

    private void Pulse()
    {
        if (_pulseTween is { IsActive: true }) return;
        var s = Transform.LocalScale.X;
        if (s < sizeFrom + pulseMargin) _pulseTween = TweenScale(sizeTo);
        else if (s > sizeTo - pulseMargin) _pulseTween = TweenScale(sizeFrom);
    }

    private Tween TweenScale(float size)
    {
        var end = new Vector3(size);
        // One tween for the object's whole life, played again for every pulse.
        if (_pulse is { IsActive: false } pulse && _pulseSeconds == scaleTime) return pulse.Restart(end);
        _getScale ??= () => Transform.LocalScale;
        _setScale ??= v => Transform.LocalScale = v;
        _pulseSeconds = scaleTime;
        return _pulse = World.Tweens.To(_getScale, _setScale, end, scaleTime);
    }

    // The pulse is not bound to the object (that would need a fresh closure); it ends with it.
    protected override void OnDestroy() => _pulseTween?.Kill();
}
