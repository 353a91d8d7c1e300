using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with collide-and-slide against the solid
/// colliders whose layers collide with its object's layer (its own object and descendants are
/// never obstacles). The position is the object's; with the default <see cref="Collider.Center"/>
/// of (0, 1, 0) and height 2 it stands at the capsule's feet.
/// <para>
/// A move goes up by <see cref="StepOffset"/> (when standing on walkable ground), then sideways,
/// then down again plus the motion's downward part. Sideways, a surface is climbed only when it
/// is within <see cref="SlopeLimit"/> and touches no higher than the step offset above the feet;
/// anything else is a wall that the motion slides along. Downwards, walkable ground stops the
/// move and steeper ground is slid down. A stepped move that ends on steep ground or bumps a
/// ceiling is redone without the step.
/// </para>
/// <para>
/// The controller is also a solid capsule collider: other controllers collide with it, queries
/// see it, and it makes trigger contacts like any collider. Keep its layer out of ground masks
/// that are tested from inside it. While standing on a collider it follows that collider's
/// movement (<see cref="MoveWithGround"/>), so rising or sliding platforms carry it.
/// </para>
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxIterations = 4;
    private const float MinContactUp = 0.05f;
    // The feet may rest on an edge whose contact normal leans this far, when the surface itself is walkable.
    private const float MinStandingContactUp = 0.17f;
    private static readonly Vector3 Up = Vector3.UnitY;

    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _cosSlope = MathF.Cos(45f * MathEx.Deg2Rad);
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.02f;

    private Vector3 _offset;
    private float _segHalf;
    private float _r;

    private readonly ControllerHit[] _hits = new ControllerHit[16];
    private readonly List<Collider> _obstacles = new();
    private int _hitCount;
    private bool _dispatchingHits;
    private bool _groundedWalkable;

    private Collider? _carryGround;
    private Matrix4x4 _carryMatrix;
    private Vector3 _carryLocal;
    private Vector3 _carryWorld;

    public CharacterController() => Center = new Vector3(0f, 1f, 0f);

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0.001f, value);
            ShapeChanged();
        }
    }

    /// <summary>The capsule's full height, caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>The steepest ground, in degrees from flat, that the controller walks up.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlope = MathF.Cos(_slopeLimit * MathEx.Deg2Rad);
        }
    }

    /// <summary>The highest step, in world units, that the controller walks up.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = MathF.Max(0.0001f, value);
    }

    /// <summary>Follow the collider stood on when it moves.</summary>
    public bool MoveWithGround { get; set; } = true;

    /// <summary>The displacement of the last <see cref="Move"/> per second of its frame (carrying by the ground excluded).</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move ended touching something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    public Collider? GroundCollider { get; private set; }

    /// <summary>The normal of the surface stood on (a step's edge counts as its top).</summary>
    public Vector3 GroundNormal { get; private set; }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        Dimensions(world, out var offset, out var segHalf, out var radius);
        var c = world.Translation + offset;
        return WorldShape.Round(c - Up * segHalf, c + Up * segHalf, radius);
    }

    private void Dimensions(in Matrix4x4 world, out Vector3 offset, out float segHalf, out float radius)
    {
        var scale = BasisLengths(world, out _, out _, out _);
        offset = Vector3.Transform(Center, world) - world.Translation;
        radius = _radius * MathF.Max(scale.X, scale.Z);
        segHalf = MathF.Max(_height * 0.5f * scale.Y, radius) - radius;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Registered)
        {
            Log.Warning($"{this}: Move on a controller that is disabled or inactive is ignored.");
            return CollisionFlags.None;
        }
        if (_dispatchingHits)
        {
            Log.Warning($"{this}: Move from inside its own OnControllerHit is ignored.");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"{this}: Move got an invalid motion {motion}; the controller stays.");
            return CollisionFlags.None;
        }
        var physics = Physics!;
        physics.SyncBounds();
        var world = Transform.WorldMatrix;
        Dimensions(world, out _offset, out _segHalf, out _r);
        var pos = world.Translation + GroundCarry();
        var start = pos;
        // Everything this move can reach: the capsule grown by the motion, the step and the pushes out of overlaps.
        var center = pos + _offset;
        var reach = new Vector3(_r + _segHalf + motion.Length() + _stepOffset + 3f * _skinWidth + _r + 0.01f);
        physics.GatherObstacles(this, center - reach, center + reach, _obstacles);
        pos = Depenetrate(pos);

        var vertical = motion.Y;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        // The feet rest a skin above the ground, so rising by the rest of the step offset clears a step of exactly that height.
        var rise = _stepOffset - _skinWidth;
        var canStep = rise > 0f && _groundedWalkable && vertical <= 0f && horizontal.LengthSquared() > 1e-12f;
        var state = Attempt(pos, horizontal, vertical, canStep ? rise : 0f, start, out var result);
        if (canStep && (state.HitAbove || (state.Grounded && (!state.GroundWalkable || !WithinStep(state.GroundPoint, state.Floor)))))
            state = Attempt(pos, horizontal, vertical, 0f, start, out result);

        CollisionFlags = state.Flags | (state.Grounded ? CollisionFlags.Below : CollisionFlags.None);
        GroundCollider = state.Grounded ? state.Ground : null;
        GroundNormal = state.Grounded ? state.GroundNormal : Vector3.Zero;
        _groundedWalkable = state.Grounded && state.GroundWalkable;
        var dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (result - start) / dt : Vector3.Zero;
        if (result != world.Translation) Transform.Position = result;
        RememberGround(result);
        _obstacles.Clear();
        DispatchHits();
        return CollisionFlags;
    }

    private struct MoveState
    {
        public CollisionFlags Flags;
        public bool Grounded;
        public bool GroundWalkable;
        public bool HitAbove;
        public Collider? Ground;
        public Vector3 GroundNormal;
        public Vector3 GroundPoint;
        public float Floor;
    }

    private MoveState Attempt(Vector3 pos, Vector3 horizontal, float vertical, float step, Vector3 start, out Vector3 result)
    {
        var state = default(MoveState);
        _hitCount = 0;
        // Where the ground is when the feet rest on it: steps are measured from here.
        var floor = pos.Y + _offset.Y - _segHalf - _r - _skinWidth;
        state.Floor = floor;

        var rise = step > 0f ? step : MathF.Max(vertical, 0f);
        var raised = 0f;
        if (rise > 0f)
        {
            if (Cast(pos, Up, rise, out var hit))
            {
                raised = hit.Distance;
                if (step <= 0f)
                {
                    state.Flags |= CollisionFlags.Above;
                    RecordHit(hit, Up, pos + Up * hit.Distance - start);
                }
            }
            else raised = rise;
            pos += Up * raised;
        }

        if (horizontal.LengthSquared() > 1e-14f) pos = Slide(pos, horizontal, down: false, floor, 0f, start, ref state);

        var drop = (step > 0f ? raised : 0f) + MathF.Max(-vertical, 0f);
        var probe = vertical > 0f ? 0f : 2f * _skinWidth + 0.005f;
        pos = Slide(pos, -Up * drop, down: true, floor, probe, start, ref state);
        result = pos;
        return state;
    }

    private Vector3 Slide(Vector3 pos, Vector3 motion, bool down, float floor, float probe, Vector3 start, ref MoveState state)
    {
        var remaining = motion.Length();
        if (remaining < 1e-7f)
        {
            if (probe <= 0f) return pos;
            remaining = 0f;
        }
        var dir = remaining > 0f ? motion / remaining : -Up;
        var original = dir;
        var plane0 = Vector3.Zero;
        var plane1 = Vector3.Zero;
        var planes = 0;
        for (var iteration = 0; iteration < MaxIterations; iteration++)
        {
            var reach = remaining + (iteration == 0 ? probe : 0f);
            if (reach <= 0f || !Cast(pos, dir, reach, out var hit))
            {
                pos += dir * remaining;
                break;
            }
            // Ground found just below the motion: settle onto it, so grounded always means touching.
            var probedOnly = hit.Distance > remaining;
            pos += dir * hit.Distance;
            remaining = MathF.Max(remaining - hit.Distance, 0f);

            var contactUp = Vector3.Dot(hit.Normal, Up);
            var surface = PhysicsWorld.SurfaceNormal(hit.Collider, hit.Point, hit.Normal);
            if (contactUp > MinContactUp)
            {
                state.Grounded = true;
                state.Ground = hit.Collider;
                state.GroundNormal = surface;
                state.GroundPoint = hit.Point;
                state.GroundWalkable = Stands(hit, surface, floor);
            }
            if (probedOnly) break;
            state.Flags |= contactUp > MinContactUp ? CollisionFlags.Below
                : contactUp < -MinContactUp ? CollisionFlags.Above : CollisionFlags.Sides;
            RecordHit(hit, dir, pos - start);

            Vector3 n;
            if (down)
            {
                if (contactUp > MinContactUp && state.GroundWalkable) break;
                n = hit.Normal;
            }
            else
            {
                if (contactUp < -MinContactUp) state.HitAbove = true;
                n = Climbable(hit, surface, floor) ? hit.Normal : Flatten(hit.Normal);
            }

            var v = dir * remaining;
            v -= n * Vector3.Dot(v, n);
            if (planes >= 1 && Vector3.Dot(v, plane0) < -1e-6f)
            {
                // Into the previous plane as well: run along the crease of the two.
                var crease = Vector3.Cross(plane0, n);
                var len = crease.Length();
                v = len > 1e-5f ? crease / len * Vector3.Dot(v, crease / len) : Vector3.Zero;
                if (planes >= 2 && Vector3.Dot(v, plane1) < -1e-6f) v = Vector3.Zero;
            }
            plane1 = plane0;
            plane0 = n;
            planes++;
            if (Vector3.Dot(v, original) <= 1e-6f) break;
            remaining = v.Length();
            if (remaining < 1e-6f) break;
            dir = v / remaining;
        }
        return pos;
    }

    private bool WithinSlope(Vector3 normal) => Vector3.Dot(normal, Up) >= _cosSlope - 1e-4f;

    private bool WithinStep(Vector3 point, float floor) => point.Y - floor <= _stepOffset + 1e-3f;

    /// <summary>
    /// Ground that holds the feet: walkable, and touched flat enough or on the edge of a step no
    /// higher than the step offset (the round bottom rests on such edges while it climbs).
    /// </summary>
    private bool Stands(in PhysicsWorld.CastHit hit, Vector3 surface, float floor) =>
        WithinSlope(surface) &&
        (WithinSlope(hit.Normal) || (Vector3.Dot(hit.Normal, Up) >= MinStandingContactUp && WithinStep(hit.Point, floor)));

    private bool Climbable(in PhysicsWorld.CastHit hit, Vector3 surface, float floor) =>
        WithinSlope(hit.Normal) && WithinSlope(surface) && WithinStep(hit.Point, floor);

    private static Vector3 Flatten(Vector3 n)
    {
        var flat = new Vector3(n.X, 0f, n.Z);
        var len = flat.Length();
        return len > 1e-4f ? flat / len : n;
    }

    private bool Cast(Vector3 pos, Vector3 dir, float distance, out PhysicsWorld.CastHit hit)
    {
        var c = pos + _offset;
        var axis = Up * _segHalf;
        return PhysicsWorld.Cast(_obstacles, c - axis, c + axis, _r, dir, distance, _skinWidth, out hit);
    }

    private Vector3 Depenetrate(Vector3 pos)
    {
        for (var i = 0; i < MaxIterations; i++)
        {
            var c = pos + _offset;
            var axis = Up * _segHalf;
            if (!PhysicsWorld.DeepestOverlap(_obstacles, c - axis, c + axis, _r, out var depth, out var normal)) break;
            pos += normal * (depth + 1e-4f);
        }
        return pos;
    }

    private Vector3 GroundCarry()
    {
        var ground = _carryGround;
        if (!MoveWithGround || ground is null || !ground.Registered) return Vector3.Zero;
        var m = ground.Transform.WorldMatrix;
        if (m == _carryMatrix) return Vector3.Zero;
        return Vector3.Transform(_carryLocal, m) - _carryWorld;
    }

    private void RememberGround(Vector3 position)
    {
        var ground = GroundCollider;
        if (ground is null || !Matrix4x4.Invert(ground.Transform.WorldMatrix, out var inverse))
        {
            _carryGround = null;
            return;
        }
        _carryGround = ground;
        _carryMatrix = ground.Transform.WorldMatrix;
        _carryLocal = Vector3.Transform(position, inverse);
        _carryWorld = position;
    }

    private void RecordHit(in PhysicsWorld.CastHit hit, Vector3 dir, Vector3 travelled)
    {
        if (_hitCount == _hits.Length) return;
        _hits[_hitCount++] = new ControllerHit(this, hit.Collider, hit.Point, hit.Normal, dir, travelled.Length());
    }

    private void DispatchHits()
    {
        if (_hitCount == 0) return;
        var count = _hitCount;
        _hitCount = 0;
        var components = SceneObject.Components;
        _dispatchingHits = true;
        try
        {
            DispatchHits(components, count);
        }
        finally
        {
            _dispatchingHits = false;
        }
    }

    private void DispatchHits(IReadOnlyList<Component> components, int count)
    {
        for (var h = 0; h < count; h++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || c is not IControllerHitListener listener) continue;
                try
                {
                    listener.OnControllerHit(_hits[h]);
                }
                catch (Exception ex) when (!World.ThrowOnComponentException)
                {
                    World.ReportException(c, "OnControllerHit", ex);
                }
            }
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _carryGround = null;
        _groundedWalkable = false;
        CollisionFlags = CollisionFlags.None;
    }
}
