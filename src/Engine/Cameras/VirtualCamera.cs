using System.Numerics;

namespace EmberChase.Engine;

public enum CameraKind
{
    /// <summary>At its own transform; looks at <see cref="VirtualCamera.Target"/> when one is set.</summary>
    Fixed,
    /// <summary>
    /// Behind the target, aimed along the target's rotation, with a shoulder offset; pulled in when a
    /// wall is in the way, and swung lower under a ceiling.
    /// </summary>
    ThirdPersonFollow,
    /// <summary>At the target (plus <see cref="VirtualCamera.EyeOffset"/>), with its rotation.</summary>
    FirstPerson,
    /// <summary>Circles the target (menu, level end).</summary>
    Orbit,
}

/// <summary>
/// A candidate view. The <see cref="CameraRig"/> shows the enabled camera of highest
/// <see cref="Priority"/> (on a tie, the one enabled last) and blends when that changes.
/// </summary>
public sealed class VirtualCamera : Component
{
    // A face whose normal points further down than this is a ceiling: the camera goes under it.
    private const float ceilingFacing = -0.5f;
    // The view rises back only while that brings the camera no nearer than this.
    private const float raiseSlack = 0.05f;
    // Degrees within which a lowered view may be flattened at once to stay clear.
    private const float flattenRange = 6f;
    // Degrees per second of ceiling pitch change that count as the same ceiling moving.
    private const float trackRate = 120f;

    private float _followDistance = -1f;
    private float _distanceVelocity;
    private bool _lowered;
    private float _pitchCap;
    private float _pitchCapVelocity;
    private float _lastCeilingPitch = float.PositiveInfinity;
    private float _pivotLimit = float.PositiveInfinity;
    private float _pivotLimitVelocity;
    private Vector3 _dampedPosition;
    private bool _hasDamped;

    public int Priority { get; set; }
    public CameraKind Kind { get; set; } = CameraKind.Fixed;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 400f;
    /// <summary>Follow, first-person and orbit centre; look-at point of a fixed camera.</summary>
    public Transform? Target { get; set; }
    /// <summary>Seconds to blend into this camera; null uses the rig's default.</summary>
    public float? BlendIn { get; set; }
    public CameraEase? BlendInEase { get; set; }
    /// <summary>Never shown by the rig (used by render views); still evaluated every frame.</summary>
    public bool Standalone { get; set; }
    /// <summary>
    /// Fixed camera: comes in towards its target, along the line to it, when a wall stands between
    /// them (a character put down facing a wall), keeping <see cref="CollisionMargin"/> to the wall
    /// and <see cref="MinDistance"/> to the target.
    /// </summary>
    public bool KeepInSight { get; set; }

    // Third-person follow
    public float Distance { get; set; } = 4f;
    /// <summary>Offset from the target in its heading's frame: x to the right, y up, z forward.</summary>
    public Vector3 ShoulderOffset { get; set; } = new(0.5f, 0.4f, 0f);
    /// <summary>Kept between the camera and a wall that blocks it.</summary>
    public float CollisionMargin { get; set; } = 0.2f;
    public float MinDistance { get; set; } = 0.4f;
    /// <summary>Top speed, metres per second, at which the camera backs out again after a wall has gone.</summary>
    public float RecoverSpeed { get; set; } = 4f;
    /// <summary>Seconds the camera takes to ease back out after a wall has gone.</summary>
    public float RecoverTime { get; set; } = 0.3f;
    /// <summary>Under a ceiling, the camera swings down towards the target's height instead of only coming closer.</summary>
    public bool LowerUnderCeilings { get; set; } = true;
    /// <summary>Degrees: the lowest view a ceiling swings the camera down to (0 looks level from the pivot's height, below 0 up at it).</summary>
    public float LowestPitch { get; set; }
    /// <summary>Seconds to swing down under a ceiling.</summary>
    public float LowerTime { get; set; } = 0.12f;
    /// <summary>Seconds to swing back up once the ceiling has gone.</summary>
    public float RaiseTime { get; set; } = 0.4f;
    /// <summary>Seconds to close most of the gap to the wanted position; 0 follows rigidly.</summary>
    public float Damping { get; set; }

    // First person
    public Vector3 EyeOffset { get; set; }

    // Orbit
    /// <summary>Degrees per second.</summary>
    public float OrbitSpeed { get; set; } = 12f;
    public float OrbitRadius { get; set; } = 6f;
    public float OrbitHeight { get; set; } = 2.5f;
    /// <summary>Current angle in degrees, 0 in front of the target (+Z).</summary>
    public float OrbitAngle { get; set; }
    /// <summary>Height above the target the orbit looks at.</summary>
    public float LookHeight { get; set; } = 1f;

    /// <summary>The state computed on the last evaluation.</summary>
    public CameraState State { get; private set; } = CameraState.Default;
    /// <summary>Distance actually used by the follow camera last frame (after a wall pulled it in).</summary>
    public float CurrentDistance => _followDistance < 0f ? Distance : _followDistance;
    /// <summary>True while a ceiling holds the follow camera below the target's pitch.</summary>
    public bool IsLowered => _lowered;

    internal long EnableStamp;
    internal int RigIndex = -1;

    protected internal override void OnEnable() => World.Cameras.Add(this);
    protected internal override void OnDisable() => World.Cameras.Remove(this);

    /// <summary>Computes this frame's state. <paramref name="obstruction"/> returns what blocks a segment, or null when clear.</summary>
    public CameraState Evaluate(float dt, Func<Vector3, Vector3, CameraObstacle?>? obstruction = null)
    {
        var target = Target is { IsDestroyed: false } t ? t : null;
        Vector3 position;
        Quaternion rotation;
        switch (Kind)
        {
            case CameraKind.ThirdPersonFollow when target is not null:
                (position, rotation) = Follow(target, dt, obstruction);
                break;
            case CameraKind.FirstPerson when target is not null:
                rotation = target.Rotation;
                position = target.Position + Vector3.Transform(EyeOffset, rotation);
                break;
            case CameraKind.Orbit:
            {
                var centre = target?.Position ?? Transform.Position;
                OrbitAngle = (OrbitAngle + OrbitSpeed * dt) % 360f;
                var a = OrbitAngle * MathEx.Deg2Rad;
                position = centre + new Vector3(MathF.Sin(a) * OrbitRadius, OrbitHeight, MathF.Cos(a) * OrbitRadius);
                rotation = MathEx.LookRotation(centre + new Vector3(0f, LookHeight, 0f) - position);
                break;
            }
            default:
                position = Transform.Position;
                if (KeepInSight && target is not null && obstruction is not null) position = InSight(target.Position, position, obstruction);
                rotation = target is not null && Vector3.DistanceSquared(target.Position, position) > 1e-8f
                    ? MathEx.LookRotation(target.Position - position)
                    : Transform.Rotation;
                break;
        }

        if (Damping > 0f && Kind != CameraKind.FirstPerson)
        {
            if (!_hasDamped) _dampedPosition = position;
            // Exponential approach: frame-rate independent; ~95% of the gap closes in Damping seconds.
            var k = 1f - MathF.Exp(-3f * dt / Damping);
            _dampedPosition = Vector3.Lerp(_dampedPosition, position, k);
            _hasDamped = true;
            position = _dampedPosition;
        }

        State = new CameraState(position, rotation, FieldOfView, NearClip, FarClip);
        return State;
    }

    private Vector3 InSight(Vector3 target, Vector3 position, Func<Vector3, Vector3, CameraObstacle?> obstruction)
    {
        if (obstruction(target, position) is not { } wall) return position;
        var offset = position - target;
        var length = offset.Length();
        if (length < 1e-4f) return position;
        return target + offset * (Clearance(wall.Distance, length) / length);
    }

    private (Vector3, Quaternion) Follow(Transform target, float dt, Func<Vector3, Vector3, CameraObstacle?>? obstruction)
    {
        var rotation = target.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var heading = MathEx.YawRotation(MathEx.YawOf(forward));
        var o = ShoulderOffset;
        // Heading frame: right is -X, as everywhere in the engine.
        var pivot = target.Position + Vector3.Transform(new Vector3(-o.X, o.Y, o.Z), heading);
        var back = -forward;
        var wanted = MathF.Max(Distance, 0f);
        var clearance = wanted;
        if (obstruction is not null && wanted > 0f)
        {
            var pitch = MathF.Asin(Math.Clamp(back.Y, -1f, 1f)) * MathEx.Rad2Deg;
            var ceilingPitch = float.PositiveInfinity;
            if (LowerUnderCeilings) pivot = UnderCeiling(pivot, MathF.Max(o.Y, 0f), back.Y * wanted, wanted, dt, obstruction, ref ceilingPitch);

            if (obstruction(pivot, pivot + back * wanted) is { } hit)
            {
                clearance = Clearance(hit.Distance, wanted);
                if (LowerUnderCeilings && hit.Normal.Y < ceilingFacing)
                    ceilingPitch = MathF.Min(ceilingPitch, PitchUnder(back.Y * hit.Distance, wanted));
            }
            var ownClearance = clearance;
            var wasLowered = _lowered;
            var previousCap = _pitchCap;
            UpdatePitchCap(pitch, ceilingPitch, dt, fresh: _followDistance < 0f);
            if (_lowered && _pitchCap < pitch) clearance = LoweredView(pivot, heading, wanted, obstruction, ref rotation, ref back);

            // Rising back over an edge or past a lintel would pull the camera in with a jump:
            // it stays low until the higher view is as clear.
            var rose = wasLowered && (!_lowered || _pitchCap > previousCap);
            if (rose && clearance < _followDistance - raiseSlack && previousCap < pitch)
            {
                _lowered = true;
                _pitchCap = previousCap;
                _pitchCapVelocity = 0f;
                clearance = LoweredView(pivot, heading, wanted, obstruction, ref rotation, ref back);
            }
            else if (!_lowered) clearance = ownClearance;

            // Walking on past a lintel, or jumping beside a roof's edge, a lowered view is blocked
            // before a flatter one is: a few degrees at once keep the camera from jumping in.
            var level = MathF.Max(LowestPitch, 0f);
            var flatter = _pitchCap > level + 0.5f ? level : MathF.Max(LowestPitch, _pitchCap - flattenRange);
            if (_lowered && clearance < _followDistance - raiseSlack && flatter < _pitchCap && _pitchCap - flatter <= flattenRange)
            {
                var cap = _pitchCap;
                var view = rotation;
                var viewBack = back;
                _pitchCap = flatter;
                var flat = LoweredView(pivot, heading, wanted, obstruction, ref rotation, ref back);
                if (flat > clearance + raiseSlack)
                {
                    clearance = flat;
                    _pitchCapVelocity = 0f;
                }
                else
                {
                    _pitchCap = cap;
                    rotation = view;
                    back = viewBack;
                }
            }
        }

        // In at once, so nothing ever comes between the camera and the target; out gently.
        if (_followDistance < 0f || clearance <= _followDistance)
        {
            _followDistance = clearance;
            _distanceVelocity = 0f;
        }
        else
        {
            _followDistance = MathEx.SmoothDamp(_followDistance, clearance, ref _distanceVelocity, RecoverTime, dt, RecoverSpeed);
            // The last few millimetres are not worth a second of easing.
            if (clearance - _followDistance < 0.005f) _followDistance = clearance;
        }
        return (pivot + back * _followDistance, rotation);
    }

    private float LoweredView(Vector3 pivot, Quaternion heading, float wanted, Func<Vector3, Vector3, CameraObstacle?> obstruction,
        ref Quaternion rotation, ref Vector3 back)
    {
        rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitchCap * MathEx.Deg2Rad);
        back = -Vector3.Transform(Vector3.UnitZ, rotation);
        return obstruction(pivot, pivot + back * wanted) is { } hit ? Clearance(hit.Distance, wanted) : wanted;
    }

    private float Clearance(float hitDistance, float wanted) =>
        Math.Clamp(hitDistance - CollisionMargin, MathF.Min(MinDistance, wanted), wanted);

    // The pitch at which the camera, at the full distance, stays the margin below a ceiling that
    // far above the pivot.
    private float PitchUnder(float room, float wanted) =>
        MathF.Max(LowestPitch, MathF.Asin(Math.Clamp((room - CollisionMargin) / wanted, -1f, 1f)) * MathEx.Rad2Deg);

    // A ceiling just over the target: the pivot stays under it (a sweep that starts touching the
    // ceiling would not see it), and the camera starts to swing down before its view ray meets
    // the ceiling, so walking in under a roof does not pop.
    private Vector3 UnderCeiling(Vector3 pivot, float lift, float rise, float wanted, float dt,
        Func<Vector3, Vector3, CameraObstacle?> obstruction, ref float ceilingPitch)
    {
        // From a little below the target's own point, so a head against the ceiling still sees it.
        var below = lift + CollisionMargin;
        var start = pivot - new Vector3(0f, below, 0f);
        var contact = float.PositiveInfinity;
        if (obstruction(start, pivot + new Vector3(0f, MathF.Max(rise, 0f) + CollisionMargin, 0f)) is { } roof)
            contact = start.Y + roof.Distance;
        // A height, not a drop: under a fixed ceiling a falling target leaves it behind at once.
        var limit = contact - CollisionMargin;
        if (limit <= _pivotLimit)
        {
            _pivotLimit = limit;
            _pivotLimitVelocity = 0f;
        }
        else if (_pivotLimit < pivot.Y)
        {
            var goal = MathF.Min(limit, pivot.Y);
            _pivotLimit = MathEx.SmoothDamp(_pivotLimit, goal, ref _pivotLimitVelocity, RaiseTime, dt);
            if (_pivotLimit >= goal - 1e-3f) _pivotLimit = limit;
        }
        else _pivotLimit = limit;
        if (_pivotLimit < pivot.Y) pivot.Y = _pivotLimit;
        if (float.IsFinite(contact)) ceilingPitch = PitchUnder(contact - pivot.Y, wanted);
        return pivot;
    }

    // The cap on the view's pitch swings down quickly to what a ceiling allows and back up slowly
    // once it has gone; it lets go when it reaches the target's own pitch.
    private void UpdatePitchCap(float pitch, float ceilingPitch, float dt, bool fresh)
    {
        var last = _lastCeilingPitch;
        _lastCeilingPitch = ceilingPitch;
        if (ceilingPitch < pitch)
        {
            if (!_lowered)
            {
                _lowered = true;
                // Placed under a roof: start there rather than swing in from above.
                _pitchCap = fresh ? ceilingPitch : pitch;
                _pitchCapVelocity = 0f;
            }
            _pitchCap = MathF.Min(_pitchCap, pitch);
            // The same ceiling moving smoothly (a jump under a roof) is followed at once, so the
            // camera keeps its height under it; a ceiling that changes with a jump is eased to.
            var moved = ceilingPitch - last;
            if (float.IsFinite(last) && MathF.Abs(moved) <= trackRate * dt)
            {
                if (moved < 0f && _pitchCap > ceilingPitch) _pitchCap = MathF.Max(ceilingPitch, _pitchCap + moved);
                else if (moved > 0f && MathF.Abs(_pitchCap - last) < 0.05f) _pitchCap = MathF.Min(ceilingPitch, pitch);
            }
            _pitchCap = MathEx.SmoothDamp(_pitchCap, ceilingPitch, ref _pitchCapVelocity,
                ceilingPitch < _pitchCap ? LowerTime : RaiseTime, dt);
            return;
        }
        if (!_lowered) return;
        _pitchCap = MathF.Min(_pitchCap, pitch);
        _pitchCap = MathEx.SmoothDamp(_pitchCap, pitch, ref _pitchCapVelocity, RaiseTime, dt);
        // Nor is the last tenth of a degree.
        if (_pitchCap >= pitch - 0.15f) _lowered = false;
    }

    /// <summary>Forgets damping and wall pull-in, so the next evaluation starts fresh (after a teleport).</summary>
    public void ResetFollowState()
    {
        _followDistance = -1f;
        _distanceVelocity = 0f;
        _lowered = false;
        _pitchCapVelocity = 0f;
        _lastCeilingPitch = float.PositiveInfinity;
        _pivotLimit = float.PositiveInfinity;
        _pivotLimitVelocity = 0f;
        _hasDamped = false;
    }
}

/// <summary>What stops a follow camera on a segment: how far along it, and the outward normal of the face it meets.</summary>
public readonly record struct CameraObstacle(float Distance, Vector3 Normal);
