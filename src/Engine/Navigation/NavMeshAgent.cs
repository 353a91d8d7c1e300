using System.Collections;
using System.Globalization;
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Moves its object along the world's navigation mesh towards a destination: plans a path,
/// steers along it with an acceleration limit, brakes to stop at <see cref="StoppingDistance"/>,
/// keeps to the ground, and keeps clear of other agents. The world's
/// <see cref="NavigationSystem"/> updates every agent after the frame updates.
/// <para>
/// The agent simulates its own position (<see cref="NextPosition"/>); with
/// <see cref="UpdatePosition"/> off it goes on planning and simulating but leaves the transform
/// alone, and whoever moves the transform then is in charge of it: once the flag is back on, the
/// agent takes the transform's position if it was moved, and otherwise moves it to the simulated one.
/// </para>
/// <para>
/// At an off-mesh link the agent calls <see cref="OffMeshLinkHandler"/> and runs the routine it
/// returns; it resumes at the link's end once the routine is over (or when
/// <see cref="CompleteOffMeshLink"/> is called). With no handler it crosses in a straight line.
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    private const float LinkEntryDistance = 0.1f;
    private const float ReplanCooldown = 0.1f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;

    private NavigationSystem? _system;
    private NavMesh? _mesh;
    private readonly NavPath _path = new();
    private bool _hasPath;
    private Vector3 _destination;
    private bool _hasDestination;
    private int _goalPoly = -1;
    private int _cursor;
    private int _extensions;
    private float _lastFullPlan;
    private float _replanWait;

    private int _poly = -1;
    private Vector3 _position;
    private bool _needsLocate = true;
    private Vector3 _velocity;
    private float _remaining;
    private bool _arrived;
    private Vector3 _arrivedAt;
    private int _targetCorner;
    private Vector3 _cornersFrom = new(float.NaN);

    private bool _onLink;
    private OffMeshLinkData _link;
    private int _linkStep;
    private int _enterLinkEdge = -1;
    private int _linkEndPoly;
    private bool _linkHandled;
    private Routine? _linkRoutine;
    // The last link's routine object, run again for the next link once it is over.
    private Routine? _spentLinkRoutine = new(null) { IsDone = true };
    private Vector3 _linkLastPosition;
    private float _afterLinkLength;
    private bool _replanAfterLink;

    private int _writtenVersion = int.MinValue;
    private Vector3 _writtenPosition;
    private bool _warnedOffMesh;
    private bool _warnedSetting;

    // Filled by the system within one update.
    internal Vector3 candidate;
    internal Vector3 push;
    internal bool separates;
    internal bool crowded;
    internal bool touchingArrived;
    private bool _enterLink;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get => _speed; set => _speed = Checked(value, _speed, nameof(Speed)); }
    /// <summary>Units per second squared, for speeding up, braking and turning the velocity.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = Checked(value, _acceleration, nameof(Acceleration)); }
    /// <summary>Degrees per second the object turns towards its motion.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = Checked(value, _angularSpeed, nameof(AngularSpeed)); }
    /// <summary>The agent stops this far (along the path) before the end of its path.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Checked(value, _stoppingDistance, nameof(StoppingDistance)); }
    /// <summary>Size for keeping clear of other agents (the mesh itself is shrunk when it is built).</summary>
    public float Radius { get => _radius; set => _radius = Checked(value, _radius, nameof(Radius)); }
    /// <summary>Slow down to stop at the end of the path rather than overshoot at full speed.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>The agent moves its transform (the design's can-move flag).</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>The agent turns its transform towards its motion.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Brakes to a stand and holds there; the path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Called on reaching an off-mesh link; the routine it returns carries the agent across.</summary>
    public Func<OffMeshLinkData, IEnumerator>? OffMeshLinkHandler { get; set; }

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path (links included); 0 without a path.</summary>
    public float RemainingDistance => _hasPath ? _remaining : 0f;
    public bool HasPath => _hasPath;
    /// <summary>Paths are planned at once, so there is never one pending.</summary>
    public bool PathPending => false;
    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;
    /// <summary>The current path; its corners run from the agent's last simulated position.</summary>
    public NavPath Path => _path;
    public Vector3 Velocity => _velocity;
    /// <summary>The point the agent is heading for now: the next corner of its path.</summary>
    public Vector3 SteeringTarget => _hasPath && _targetCorner < _path.CornerCount ? _path.Corners[_targetCorner] : _position;

    /// <summary>The simulated position. Setting it moves the agent there (kept to the mesh unless it is on a link).</summary>
    public Vector3 NextPosition
    {
        get => _position;
        set
        {
            _position = value;
            if (!_onLink) _needsLocate = true;
        }
    }

    internal bool Arrived => _arrived && _hasPath;
    internal bool SameDestination(NavMeshAgent other) =>
        _hasDestination && other._hasDestination && Vector3.DistanceSquared(_destination, other._destination) < 1f;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public bool IsOnOffMeshLink => _onLink;
    public OffMeshLink? CurrentOffMeshLink => _onLink ? _link.Link : null;
    public OffMeshLinkData CurrentOffMeshLinkData => _onLink ? _link : default;
    public bool IsOnNavMesh =>
        _mesh is not null && (_onLink || (_needsLocate ? _mesh.SamplePosition(_position, System.QueryExtents, out _) : _poly >= 0));

    private NavigationSystem System => _system ??= World.Navigation;

    protected internal override void OnEnable()
    {
        _system = World.Navigation;
        _system.Register(this);
        _position = Transform.Position;
        _needsLocate = true;
        _poly = -1;
        _mesh = _system.NavMesh;
        MarkWritten();
    }

    protected internal override void OnDisable()
    {
        LeaveLink();
        ResetPath();
        _velocity = Vector3.Zero;
        _system?.Unregister(this);
    }

    /// <summary>Plans a path to the point of the mesh nearest <paramref name="target"/>. False when that point or the agent is off the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"Navigation: agent '{Name}' was given a non-finite destination; it keeps its path.");
            return false;
        }
        var mesh = CurrentMesh();
        if (mesh is null)
        {
            System.WarnNoMesh();
            return false;
        }
        if (!mesh.SamplePosition(target, System.QueryExtents, out var hit)) return false;

        var previousGoal = _goalPoly;
        if (_arrived && Vector3.DistanceSquared(hit.Position, _arrivedAt) > 0.01f) _arrived = false;
        _destination = hit.Position;
        _goalPoly = hit.Polygon;
        _hasDestination = true;
        if (_onLink)
        {
            _replanAfterLink = true;
            return true;
        }
        if (_needsLocate && !TryLocate(quiet: false)) return false;
        if (_poly < 0) return false;

        UpdatePlan(mesh, previousGoal);
        RefreshCorners(mesh);
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _hasDestination = false;
        _path.Clear();
        _goalPoly = -1;
        _remaining = 0f;
        _arrived = false;
        _replanAfterLink = false;
        _targetCorner = 0;
    }

    /// <summary>Moves the agent (and its transform) to the mesh point nearest <paramref name="position"/>; a destination is planned again from there.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = CurrentMesh();
        if (mesh is null || !mesh.SamplePosition(position, System.QueryExtents, out var hit))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Navigation: agent '{Name}' cannot warp to {position}: no walkable point near it."));
            return false;
        }
        LeaveLink();
        _position = hit.Position;
        _poly = hit.Polygon;
        _needsLocate = false;
        _velocity = Vector3.Zero;
        Transform.Position = _position;
        MarkWritten();
        if (_hasDestination)
        {
            FullPlan(mesh);
            RefreshCorners(mesh);
        }
        return true;
    }

    /// <summary>Ends the link crossing now: the agent stands at the link's end and follows its path again.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        var mesh = CurrentMesh();
        var end = _link.EndPos;
        _onLink = false;
        _linkRoutine = null;
        _position = end;
        _velocity = Vector3.Zero;
        if (mesh is null) return;
        _needsLocate = false;
        _poly = _linkEndPoly;
        if (UpdatePosition) WritePosition();
        if (!_hasPath && !_hasDestination) return;
        _cursor = _linkStep;
        if (_replanAfterLink || !_hasPath)
        {
            _replanAfterLink = false;
            FullPlan(mesh);
        }
        RefreshCorners(mesh);
    }

    /// <summary>The rotation one step (at most <paramref name="maxDegrees"/>) from the current one towards <paramref name="direction"/> on the ground plane; not applied.</summary>
    public Quaternion RotateTowards(Vector3 direction, float maxDegrees) => YawStep(Transform.Rotation, direction, maxDegrees);

    /// <summary>The rotation one step from <paramref name="current"/> towards the agent's motion (or its next corner) at <see cref="AngularSpeed"/>; not applied.</summary>
    public Quaternion RotateTowardsSteering(Quaternion current, float deltaTime)
    {
        var flat = MathEx.Flat(_velocity);
        var direction = flat.LengthSquared() > 0.0025f ? flat : SteeringTarget - _position;
        return YawStep(current, direction, _angularSpeed * MathF.Max(0f, deltaTime));
    }

    /// <summary>Places the transform and the simulated position at once.</summary>
    public void FinalizeMovement(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _position = position;
        if (!_onLink) _needsLocate = true;
        MarkWritten();
    }

    // ---- the system's update, in three passes: plan and steer, keep apart, move ----

    internal void Simulate(float dt)
    {
        _enterLink = false;
        separates = false;
        push = Vector3.Zero;
        var mesh = CurrentMesh();
        candidate = _position;
        if (mesh is null) { _velocity = Vector3.Zero; return; }
        AdoptMovedTransform();

        if (_onLink)
        {
            SimulateLink(dt);
            if (_onLink) { candidate = _position; return; }
        }
        if (_needsLocate && !TryLocate(quiet: false)) { _velocity = Vector3.Zero; candidate = _position; return; }
        _replanWait -= dt;

        var desired = Vector3.Zero;
        var maxStep = float.MaxValue;
        if (_hasPath)
        {
            if (_cornersFrom != _position)
            {
                TrackCorridor(mesh);
                RefreshCorners(mesh);
            }
            if (!IsStopped && UpdateArrival())
            {
                var target = _path.Corners[_targetCorner];
                var toTarget = MathEx.Flat(target - _position);
                var distance = toTarget.Length();
                if (_path.CornerStartsLink(_targetCorner))
                {
                    if (distance <= LinkEntryDistance) _enterLink = true;
                    maxStep = distance;
                }
                else maxStep = MathF.Max(0f, _remaining - _stoppingDistance);
                if (!_enterLink && distance > 1e-6f)
                {
                    var speed = _speed;
                    if (AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * _acceleration * MathF.Max(0f, _remaining - _stoppingDistance)));
                    desired = TurnAhead(toTarget / distance, distance) * speed;
                }
            }
        }

        var flat = MathEx.MoveTowards(MathEx.Flat(_velocity), desired, _acceleration * dt);
        var step = flat * dt;
        var length = step.Length();
        if (length > maxStep)
        {
            step *= maxStep / length;
            flat = dt > 0f ? step / dt : Vector3.Zero;
            if (_path.CornerStartsLink(_targetCorner)) _enterLink = true;
        }
        if (_enterLink)
        {
            flat = Vector3.Zero;
            _enterLinkEdge = TargetLinkEdge();
            if (_enterLinkEdge < 0) _enterLink = false;
        }
        _velocity = flat;
        candidate = _position + step;
        separates = true;
    }

    // Nearing a corner, start turning for the leg after it, so momentum does not swing the
    // agent wide; cutting in is harmless since the move is kept to the mesh.
    private Vector3 TurnAhead(Vector3 direction, float distance)
    {
        var next = _targetCorner + 1;
        if (next >= _path.CornerCount || _path.CornerStartsLink(_targetCorner) || _acceleration <= 0f) return direction;
        var reach = Math.Clamp(_speed * _speed / (2f * _acceleration), 0.25f, 2f);
        if (distance >= reach) return direction;
        var leg = MathEx.Flat(_path.Corners[next] - _path.Corners[_targetCorner]);
        var legLength = leg.Length();
        if (legLength < 1e-4f) return direction;
        var blended = direction + leg / legLength * (1f - distance / reach);
        var length = blended.Length();
        return length > 1e-6f ? blended / length : direction;
    }

    internal void Finish(float dt)
    {
        var mesh = CurrentMesh();
        if (mesh is null || _onLink || _poly < 0 || _needsLocate) return;
        var target = _enterLink ? candidate : candidate + push;
        var moved = target - _position;
        if (moved.X != 0f || moved.Z != 0f)
        {
            _poly = mesh.Constrain(_poly, _position.Y, new Vector2(target.X, target.Z), out var grounded);
            _position = grounded;
        }
        ref readonly var poly = ref mesh.Polys[_poly];
        _velocity.Y = poly.A * _velocity.X + poly.B * _velocity.Z;

        if (_hasPath && _cornersFrom != _position)
        {
            TrackCorridor(mesh);
            RefreshCorners(mesh);
        }

        if (UpdatePosition) WritePosition();
        if (UpdateRotation && dt > 0f && _velocity.X * _velocity.X + _velocity.Z * _velocity.Z > 0.0025f) TurnTowards(_velocity, _angularSpeed * dt);
        // The corners may have been rebuilt since the agent chose to enter (a push, a new
        // corridor): cross only when the target corner still starts that same link.
        if (_enterLink && TargetLinkEdge() == _enterLinkEdge) EnterLink(mesh);
    }

    // The mesh edge of the link starting at the target corner, or -1.
    private int TargetLinkEdge()
    {
        if (!_path.CornerStartsLink(_targetCorner)) return -1;
        var step = _path.CornerLinkStep(_targetCorner);
        return (uint)step < (uint)_path.PolyCount ? _path.Via[step] : -1;
    }

    private void SimulateLink(float dt)
    {
        if (_linkHandled)
        {
            _velocity = dt > 0f ? (_position - _linkLastPosition) / dt : Vector3.Zero;
            _linkLastPosition = _position;
            if (_linkRoutine is null || _linkRoutine.IsDone) CompleteOffMeshLink();
            else _remaining = Vector3.Distance(_position, _link.EndPos) + _afterLinkLength;
            return;
        }
        if (IsStopped)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var before = _position;
        _position = MathEx.MoveTowards(_position, _link.EndPos, _speed * dt);
        _velocity = dt > 0f ? (_position - before) / dt : Vector3.Zero;
        _remaining = Vector3.Distance(_position, _link.EndPos) + _afterLinkLength;
        if (UpdatePosition) WritePosition();
        if (UpdateRotation && dt > 0f) TurnTowards(_link.EndPos - _link.StartPos, _angularSpeed * dt);
        if (Vector3.DistanceSquared(_position, _link.EndPos) < 1e-8f) CompleteOffMeshLink();
    }

    private void EnterLink(NavMesh mesh)
    {
        _linkStep = _path.CornerLinkStep(_targetCorner);
        ref readonly var edge = ref mesh.Edges[_path.Via[_linkStep]];
        var link = mesh.Links[edge.Link];
        _link = new OffMeshLinkData(link, edge.Left, edge.Right);
        _linkEndPoly = edge.To;
        _onLink = true;
        _velocity = Vector3.Zero;
        _linkLastPosition = _position;
        mesh.BuildCorners(_path, edge.Right, _linkStep);
        _afterLinkLength = _path.Length;
        _cornersFrom = new Vector3(float.NaN);
        _remaining = Vector3.Distance(_position, edge.Right) + _afterLinkLength;
        _targetCorner = 0;
        _linkHandled = false;
        _linkRoutine = null;

        var handler = OffMeshLinkHandler;
        if (handler is null) return;
        IEnumerator? body = null;
        try
        {
            body = handler(_link);
        }
        catch (Exception ex) when (!World.ThrowOnComponentException)
        {
            World.ReportException(this, "its off-mesh link handler", ex);
        }
        if (body is null) return;
        // The routine belongs to the component that handles the link, so it ends with it.
        var owner = handler.Target as Component;
        if (owner is null || owner.IsDestroyed) owner = this;
        _linkHandled = true;
        _linkRoutine = _spentLinkRoutine = World.Scheduler.Start(owner, body, _spentLinkRoutine);
    }

    internal void StopAfterFault()
    {
        _enterLink = false;
        _velocity = Vector3.Zero;
        candidate = _position;
        push = Vector3.Zero;
    }

    private void LeaveLink()
    {
        _onLink = false;
        _linkRoutine = null;
        _linkHandled = false;
    }

    // ---- planning ----

    private NavMesh? CurrentMesh()
    {
        var mesh = System.NavMesh;
        if (!ReferenceEquals(mesh, _mesh))
        {
            _mesh = mesh;
            LeaveLink();
            var keep = _hasDestination;
            var destination = _destination;
            ResetPath();
            _poly = -1;
            _needsLocate = true;
            if (keep && mesh is not null && TryLocate(quiet: true)) SetDestination(destination);
        }
        return mesh;
    }

    private bool TryLocate(bool quiet)
    {
        var mesh = _mesh;
        if (mesh is null) return false;
        if (!mesh.SamplePosition(_position, System.QueryExtents, out var hit))
        {
            _poly = -1;
            if (!quiet && !_warnedOffMesh)
            {
                _warnedOffMesh = true;
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Navigation: agent '{Name}' at {_position} is not on the navigation mesh; it stands still."));
            }
            return false;
        }
        _warnedOffMesh = false;
        _poly = hit.Polygon;
        _position = hit.Position;
        _needsLocate = false;
        return true;
    }

    private void UpdatePlan(NavMesh mesh, int previousGoal)
    {
        if (!_hasPath || _path.PolyCount == 0)
        {
            FullPlan(mesh);
            return;
        }
        var last = _path.Polys[_path.PolyCount - 1];
        if (_goalPoly == previousGoal)
        {
            // Same goal polygon: the corridor still serves.
            _path.End = _path.Status == NavPathStatus.Complete ? _destination : mesh.ClosestPoint3(last, _destination);
            if (_extensions > 0 && World.Time.Time - _lastFullPlan > 1f) FullPlan(mesh);
            return;
        }
        if (_path.Status == NavPathStatus.Complete)
        {
            // The goal moved back along the corridor: cut it short.
            for (var j = _cursor; j < _path.PolyCount; j++)
            {
                if (_path.Polys[j] != _goalPoly) continue;
                _path.PolyCount = j + 1;
                _path.End = _destination;
                return;
            }
            // The goal stepped into a polygon next to the end: extend, and plan afresh now and then.
            if (_extensions < 8)
            {
                ref readonly var poly = ref mesh.Polys[last];
                for (var k = 0; k < poly.EdgeCount; k++)
                {
                    var ei = poly.EdgeStart + k;
                    ref readonly var e = ref mesh.Edges[ei];
                    if (e.IsLink || e.To != _goalPoly) continue;
                    _path.EnsurePolyCapacity(_path.PolyCount + 1);
                    _path.Polys[_path.PolyCount] = _goalPoly;
                    _path.Via[_path.PolyCount] = ei;
                    _path.PolyCount++;
                    _path.End = _destination;
                    _extensions++;
                    return;
                }
            }
        }
        FullPlan(mesh);
    }

    private void FullPlan(NavMesh mesh)
    {
        if (_poly < 0 || _goalPoly < 0) return;
        // Sized for the longest corridor the mesh has at once, not grown plan by plan mid-round.
        _path.Reserve(mesh.PolygonCount);
        mesh.FindCorridor(_poly, _position, _goalPoly, _destination, _path);
        _hasPath = true;
        _cursor = 0;
        _extensions = 0;
        _lastFullPlan = World.Time.Time;
    }

    // Moves the corridor's cursor to the polygon the agent stands on.
    private void TrackCorridor(NavMesh mesh)
    {
        if (_path.Polys[_cursor] == _poly) return;
        for (var j = _cursor + 1; j < _path.PolyCount; j++)
        {
            if (mesh.Edges[_path.Via[j]].IsLink) break;
            if (_path.Polys[j] == _poly) { _cursor = j; return; }
        }
        for (var j = _cursor - 1; j >= 0 && j >= _cursor - 3; j--)
        {
            if (mesh.Edges[_path.Via[j + 1]].IsLink) break;
            if (_path.Polys[j] == _poly) { _cursor = j; return; }
        }
        // Pushed into a polygon beside the corridor: step back in through the shared opening.
        ref readonly var poly = ref mesh.Polys[_poly];
        var next = _path.Polys[_cursor];
        for (var k = 0; k < poly.EdgeCount; k++)
        {
            var ei = poly.EdgeStart + k;
            ref readonly var e = ref mesh.Edges[ei];
            if (e.IsLink || e.To != next) continue;
            if (_cursor == 0)
            {
                _path.EnsurePolyCapacity(_path.PolyCount + 1);
                Array.Copy(_path.Polys, 0, _path.Polys, 1, _path.PolyCount);
                Array.Copy(_path.Via, 0, _path.Via, 1, _path.PolyCount);
                _path.PolyCount++;
                _cursor = 1;
            }
            _path.Polys[_cursor - 1] = _poly;
            _path.Via[_cursor] = ei;
            _cursor--;
            return;
        }
        if (_replanWait <= 0f && _hasDestination)
        {
            _replanWait = ReplanCooldown;
            FullPlan(mesh);
        }
    }

    private void RefreshCorners(NavMesh mesh)
    {
        mesh.BuildCorners(_path, _position, _cursor);
        _remaining = _path.Length;
        // Steer for the first corner that is not where the agent stands; a link start counts even there.
        var corners = _path.Corners;
        _targetCorner = corners.Length - 1;
        for (var i = 0; i < corners.Length; i++)
        {
            if (_path.CornerStartsLink(i)) { _targetCorner = i; break; }
            if (i > 0 && MathEx.Flat(corners[i] - _position).LengthSquared() > 1e-4f) { _targetCorner = i; break; }
        }
        _cornersFrom = _position;
    }

    // True while the agent still has ground to cover.
    private bool UpdateArrival()
    {
        if (_arrived)
        {
            if (!touchingArrived && _remaining > _stoppingDistance + 2f * _radius + 0.25f) _arrived = false;
        }
        else if (_remaining <= _stoppingDistance + 1e-3f ||
                 (crowded && _remaining <= _stoppingDistance + 2f * _radius) ||
                 (touchingArrived && _remaining <= _stoppingDistance + 4f * _radius))
        {
            // Packed in with others at the goal counts as there: the crowd settles instead of shoving.
            _arrived = true;
            _arrivedAt = _destination;
            if (!crowded) _velocity = Vector3.Zero;
        }
        return !_arrived;
    }

    // ---- the transform ----

    private void AdoptMovedTransform()
    {
        if (!UpdatePosition || _onLink) return;
        var t = Transform;
        if (t.Version == _writtenVersion) return;
        var p = t.Position;
        if (Vector3.DistanceSquared(p, _writtenPosition) > 1e-8f)
        {
            _position = p;
            _needsLocate = true;
        }
        MarkWritten();
    }

    private void WritePosition()
    {
        if (Vector3.DistanceSquared(Transform.Position, _position) > 0f) Transform.Position = _position;
        MarkWritten();
    }

    private void TurnTowards(Vector3 direction, float maxDegrees)
    {
        var current = Transform.Rotation;
        var next = YawStep(current, direction, maxDegrees);
        if (next == current) return;
        // A turn alone must not hide that someone else moved the transform meanwhile.
        var ours = Transform.Version == _writtenVersion;
        Transform.Rotation = next;
        if (ours) _writtenVersion = Transform.Version;
    }

    private void MarkWritten()
    {
        _writtenVersion = Transform.Version;
        _writtenPosition = Transform.Position;
    }

    private static Quaternion YawStep(Quaternion current, Vector3 direction, float maxDegrees)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f) return current;
        var forward = Vector3.Transform(Vector3.UnitZ, current);
        var up = Vector3.Transform(Vector3.UnitY, current);
        var currentYaw = forward.X * forward.X + forward.Z * forward.Z > 1e-10f ? MathEx.YawOf(forward) : 0f;
        var delta = MathEx.DeltaAngle(currentYaw, MathEx.YawOf(direction));
        var turn = Math.Clamp(delta, -maxDegrees, maxDegrees);
        // Close enough returns the very same rotation, so "turn until it stops changing" ends.
        if (MathF.Abs(turn) < 0.05f && up.Y > 0.99999f) return current;
        return MathEx.YawRotation(currentYaw + turn);
    }

    private float Checked(float value, float fallback, string name)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        if (!_warnedSetting)
        {
            _warnedSetting = true;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Navigation: agent '{SceneObject?.Name}' got {name} = {value}; it keeps {fallback}."));
        }
        return fallback;
    }
}
