using System.Numerics;

namespace EmberChase.Engine;

public enum CameraKind
{
    /// <summary>At its own transform; looks at <see cref="VirtualCamera.Target"/> when one is set.</summary>
    Fixed,
    /// <summary>Behind the target, aimed along the target's rotation, with a shoulder offset; pulled in when a wall is in the way.</summary>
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
    private float _followDistance = -1f;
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

    // Third-person follow
    public float Distance { get; set; } = 4f;
    /// <summary>Offset from the target in its heading's frame: x to the right, y up, z forward.</summary>
    public Vector3 ShoulderOffset { get; set; } = new(0.5f, 0.4f, 0f);
    /// <summary>Kept between the camera and a wall that blocks it.</summary>
    public float CollisionMargin { get; set; } = 0.2f;
    public float MinDistance { get; set; } = 0.4f;
    /// <summary>Metres per second at which the camera backs out again after a wall has gone.</summary>
    public float RecoverSpeed { get; set; } = 4f;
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

    internal long EnableStamp;
    internal int RigIndex = -1;

    protected internal override void OnEnable() => World.Cameras.Add(this);
    protected internal override void OnDisable() => World.Cameras.Remove(this);

    /// <summary>Computes this frame's state. <paramref name="obstruction"/> returns the hit distance along a segment, or null when clear.</summary>
    public CameraState Evaluate(float dt, Func<Vector3, Vector3, float?>? obstruction = null)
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

    private (Vector3, Quaternion) Follow(Transform target, float dt, Func<Vector3, Vector3, float?>? obstruction)
    {
        var rotation = target.Rotation;
        var heading = MathEx.YawRotation(MathEx.YawOf(Vector3.Transform(Vector3.UnitZ, rotation)));
        var o = ShoulderOffset;
        // Heading frame: right is -X, as everywhere in the engine.
        var pivot = target.Position + Vector3.Transform(new Vector3(-o.X, o.Y, o.Z), heading);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var wanted = MathF.Max(Distance, 0f);
        var allowed = wanted;
        if (obstruction is not null && wanted > 0f && obstruction(pivot, pivot + back * wanted) is { } hit)
            allowed = Math.Clamp(hit - CollisionMargin, MathF.Min(MinDistance, wanted), wanted);

        if (_followDistance < 0f || allowed <= _followDistance) _followDistance = allowed;
        else _followDistance = MathEx.MoveTowards(_followDistance, allowed, RecoverSpeed * dt);
        return (pivot + back * _followDistance, rotation);
    }

    /// <summary>Forgets damping and wall pull-in, so the next evaluation starts fresh (after a teleport).</summary>
    public void ResetFollowState()
    {
        _followDistance = -1f;
        _hasDamped = false;
    }
}
