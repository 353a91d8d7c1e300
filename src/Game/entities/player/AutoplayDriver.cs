using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Plays the player by itself (--autoplay) through the same input a person gives: it presses move,
/// look, jump and walk on a <see cref="VirtualInputDevice"/> and never moves the gorilla itself.
/// Untagged, it runs along the navigation mesh away from the nearest taggers, taking coins and
/// power-ups on the way; tagged, it chases the nearest untagged entity; it jumps where the path
/// takes a link, where the path climbs, and when it is stuck. Its choices come from its own random
/// numbers seeded from the world's seed, so a seed replays the same round. Lives in the main
/// scene beside <see cref="MenuAutoplay"/>, which presses through the screens around a round.
/// </summary>
public sealed class AutoplayDriver : Component
{
    public float replanInterval = 0.3f;
    /// <summary>Taggers farther than this are not fled from.</summary>
    public float dangerRadius = 18f;
    public float cornerReachedDistance = 0.45f;
    public float linkJumpDistance = 0.7f;
    /// <summary>Degrees per second per degree of difference with which the camera turns after the runner.</summary>
    public float cameraFollowRate = 4f;
    /// <summary>A tagger this near makes the runner dodge on the spot instead of following a path.</summary>
    public float panicRadius = 9f;
    public float dodgeInterval = 0.1f;
    private const int dodgeDirections = 16;
    private static readonly float[] DodgeReaches = [1.2f, 2.5f, 4f];

    private readonly VirtualInputDevice _device = new() { active = true };
    private readonly NavPath _path = new();
    private GameRandom? _random;
    private MobileInput? _mobile;
    private ThirdPersonController? _locomotion;
    private CharacterController? _body;
    private TagBehaviour? _self;
    private LevelController? _level;
    private float _replanIn;
    private Vector3 _goal;
    private bool _hasGoal;
    private float _stuckFor;
    private float _wanderFor;
    private float _jumpCooldown;
    private float _dodgeIn;
    private Vector3 _dodge;
    private bool _dodging;
    private TagBehaviour? _prey;
    private int _nextCorner;
    private bool _closingIn;
    /// <summary>Prey this near is run at directly, aiming a little ahead of it, instead of along a path.</summary>
    public float closeInRadius = 7f;

    /// <summary>The device the autoplay presses; the player's input reads it beside the real ones.</summary>
    public VirtualInputDevice device => _device;
    public Vector3 goal => _goal;

    protected override void Start()
    {
        _random = new GameRandom(unchecked(World.Random.Seed * 7919 + 104729));
        Log.Info("Autoplay: the player plays by itself");
    }

    protected override void Update()
    {
        if (!FindPlayer())
        {
            _device.Clear();
            return;
        }
        var dt = World.Time.DeltaTime;
        _jumpCooldown -= dt;
        _replanIn -= dt;
        _dodgeIn -= dt;
        _dodging = !_self!.IsTagged && _wanderFor <= 0f && NearestEntity(_level!, Position, tagged: true) is { } threat
            && Vector3.Distance(threat.Transform.Position, Position) < panicRadius;
        _closingIn = false;
        if (_self.IsTagged && _prey is { IsDestroyed: false, IsTagged: false } prey)
        {
            var gap = prey.Transform.Position - Position;
            _closingIn = Flat(gap).Length() < closeInRadius && MathF.Abs(gap.Y) < 1f;
        }
        if (_closingIn)
        {
            _hasGoal = false;
        }
        else if (_dodging)
        {
            if (_dodgeIn <= 0f)
            {
                _dodgeIn = dodgeInterval;
                _dodge = DodgeDirection();
            }
            _hasGoal = false;
        }
        else if (_replanIn <= 0f || !_hasGoal)
        {
            _replanIn = replanInterval;
            Plan();
        }
        Steer(dt);
    }

    // The direction, of a ring around the runner, that leads farthest over walkable ground and
    // ends farthest from where the near taggers will be in a moment.
    private Vector3 DodgeDirection()
    {
        var me = Position;
        var mesh = World.Navigation.NavMesh;
        var board = _level!._leaderBoard;
        var best = _dodge;
        var bestScore = float.NegativeInfinity;
        var offset = _random!.Range(0f, MathF.Tau / dodgeDirections);
        for (var k = 0; k < dodgeDirections; k++)
        {
            var a = offset + k * MathF.Tau / dodgeDirections;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var reach = 0f;
            var end = me;
            foreach (var r in DodgeReaches)
            {
                var p = me + d * r;
                if (mesh is null || !mesh.SamplePosition(p, new Vector3(0.35f, 1.2f, 0.35f), out var hit)) break;
                reach = r;
                end = hit.Position;
            }
            if (reach == 0f) continue;
            var clearance = 30f;
            for (var i = 0; i < board.Count; i++)
            {
                var e = board[i];
                if (e is not { IsDestroyed: false, IsTagged: true } || ReferenceEquals(e, _self)) continue;
                var at = e.Transform.Position;
                if (Vector3.DistanceSquared(at, me) > 400f) continue;
                if (e.aIController?._navigationAgent is { } agent) at += agent.Velocity * 0.4f;
                clearance = MathF.Min(clearance, Vector3.Distance(Flat(at), Flat(end)));
            }
            var score = clearance + reach * 0.9f + Vector3.Dot(d, _dodge) * 0.8f;
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        return best;
    }

    private bool FindPlayer()
    {
        var level = LevelController.instance;
        if (level is not { IsDestroyed: false }) return false;
        if (ReferenceEquals(level, _level) && _mobile is { IsDestroyed: false }) return _self is { IsDestroyed: false };
        _level = level;
        _self = level._playerBehaviour;
        _mobile = _self?.GetComponentInParent<MobileInput>();
        if (_mobile is null) return false;
        _locomotion = _mobile.GetComponent<ThirdPersonController>();
        _body = _mobile.GetComponent<CharacterController>();
        _mobile.devices.virtualDevice = _device;
        _hasGoal = false;
        _stuckFor = 0f;
        _wanderFor = 0f;
        return _self is not null;
    }

    private Vector3 Position => _mobile!.Transform.Position;

    private void Plan()
    {
        var level = _level!;
        var me = Position;
        if (_wanderFor > 0f)
        {
            _wanderFor -= replanInterval;
            if (_hasGoal) return;
        }
        if (_self!.IsTagged)
        {
            _prey = NearestEntity(level, me, tagged: false);
            if (_prey is not null) SetGoal(_prey.Transform.Position);
            else SetGoal(RandomWaypoint(level, me));
            return;
        }
        SetGoal(SafestPlace(level, me));
    }

    // Waypoints and items scored by how far they lie from the taggers, how near they are, and
    // whether the way there runs towards a tagger; items are worth a detour.
    private Vector3 SafestPlace(LevelController level, Vector3 me)
    {
        var bestScore = float.NegativeInfinity;
        var best = me;
        var threat = NearestEntity(level, me, tagged: true);
        var threatDistance = threat is null ? float.PositiveInfinity : Vector3.Distance(threat.Transform.Position, me);
        var away = threat is null ? Vector3.Zero : Flat(me - threat.Transform.Position);
        if (away != Vector3.Zero) away = Vector3.Normalize(away);
        var calm = threatDistance > dangerRadius;

        var waypoints = level._aiWaypoints;
        for (var i = 0; i < waypoints.Count; i++)
            Score(level, waypoints[i].Position, me, away, calm, 0f, ref best, ref bestScore);
        if (ItemsSpawner.instance is { IsDestroyed: false } spawner)
        {
            var places = spawner.Transform;
            for (var p = 0; p < places.ChildCount; p++)
            {
                var place = places.GetChild(p);
                if (place.ChildCount == 0) continue;
                Score(level, place.Position, me, away, calm, calm ? 14f : 5f, ref best, ref bestScore);
            }
        }
        return best;
    }

    private void Score(LevelController level, Vector3 candidate, Vector3 me, Vector3 away, bool calm, float bonus, ref Vector3 best, ref float bestScore)
    {
        var toCandidate = Flat(candidate - me);
        var distance = toCandidate.Length();
        if (distance < 1.5f && bonus == 0f) return;
        var safety = 0f;
        var board = level._leaderBoard;
        var nearestTagger = float.PositiveInfinity;
        for (var i = 0; i < board.Count; i++)
        {
            var e = board[i];
            if (e is not { IsDestroyed: false, IsTagged: true } || ReferenceEquals(e, _self)) continue;
            nearestTagger = MathF.Min(nearestTagger, Vector3.Distance(e.Transform.Position, candidate));
        }
        if (!float.IsPositiveInfinity(nearestTagger)) safety = MathF.Min(nearestTagger, 30f);
        var score = calm ? bonus - distance * 0.6f + safety * 0.3f : safety - distance * 0.35f + bonus;
        if (!calm && distance > 0.01f && away != Vector3.Zero)
            score += Vector3.Dot(toCandidate / distance, away) * 8f;
        // A little noise keeps two runs of different seeds apart, and breaks ties.
        score += _random!.Range(0f, 0.5f);
        if (score > bestScore)
        {
            bestScore = score;
            best = candidate;
        }
    }

    private TagBehaviour? NearestEntity(LevelController level, Vector3 me, bool tagged)
    {
        TagBehaviour? best = null;
        var bestDistance = float.PositiveInfinity;
        var board = level._leaderBoard;
        for (var i = 0; i < board.Count; i++)
        {
            var e = board[i];
            if (e is not { IsDestroyed: false } || ReferenceEquals(e, _self) || e.IsTagged != tagged) continue;
            var d = Vector3.DistanceSquared(e.Transform.Position, me);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    private Vector3 RandomWaypoint(LevelController level, Vector3 me)
    {
        var waypoints = level._aiWaypoints;
        return waypoints.Count == 0 ? me : waypoints[_random!.Range(0, waypoints.Count)].Position;
    }

    private void SetGoal(Vector3 goal)
    {
        _goal = goal;
        _hasGoal = true;
        if (World.Navigation.NavMesh is { } mesh) mesh.CalculatePath(Position, goal, _path);
        else _path.Clear();
        _nextCorner = _path.CornerCount > 1 ? 1 : 0;
    }

    private void Steer(float dt)
    {
        _device.Clear();
        var me = Position;
        var direct = _dodging || _closingIn;
        var corners = direct ? ReadOnlySpan<Vector3>.Empty : _path.Corners;
        var target = _dodging ? me + _dodge * 3f : _closingIn ? Lead(_prey!) : _goal;
        var jump = false;
        // Corners only ever advance: the first is where the runner stood when the path was made.
        while (_nextCorner < corners.Length - 1 && Flat(corners[_nextCorner] - me).Length() < cornerReachedDistance) _nextCorner++;
        if (_nextCorner < corners.Length)
        {
            var i = _nextCorner;
            var c = corners[i];
            var flat = Flat(c - me).Length();
            target = c;
            if (_path.CornerStartsLink(i) && flat < linkJumpDistance && i + 1 < corners.Length)
            {
                // Committed to the link: head for its far end.
                _nextCorner = i + 1;
                target = corners[i + 1];
                jump = true;
            }
            else if (i > 0 && _path.CornerStartsLink(i - 1) && Flat(corners[i - 1] - me).Length() < linkJumpDistance * 1.5f)
                jump = true;
            else if (c.Y > me.Y + 0.45f && flat < 1.6f) jump = true;
        }

        var direction = Flat(target - me);
        if (direction.LengthSquared() < 0.04f && !_closingIn)
        {
            _hasGoal = false;
            return;
        }
        // Dodging on the spot has no path to climb; being stuck there is a wall, not a ledge.
        direction = Vector3.Normalize(direction);
        var heading = ThirdPersonController.HeadingOf(direction);
        var frame = FrameHeading();
        var relative = (heading - frame) * MathEx.Deg2Rad;
        _device.move = new Vector2(MathF.Sin(relative), MathF.Cos(relative)) * ContactPace(me);

        // The camera turns after the runner, so a demo shows where it goes.
        if (_locomotion is { FirstPersonController: false })
        {
            var camera = CameraHeading();
            var turn = MathEx.DeltaAngle(camera, heading);
            _device.look = new Vector2(Math.Clamp(turn * cameraFollowRate, -360f, 360f), 0f);
        }

        var moving = _body is { } body ? Flat(body.Velocity).Length() : 1f;
        _stuckFor = moving < 0.6f ? _stuckFor + dt : 0f;
        if (_stuckFor > 0.5f) jump = true;
        if (_stuckFor > 1.5f && !direct)
        {
            _stuckFor = 0f;
            _wanderFor = 1.5f;
            if (_level is { } level) SetGoal(RandomWaypoint(level, me));
        }
        if (jump && _jumpCooldown <= 0f && _locomotion is { Grounded: true })
        {
            _device.jump = true;
            _jumpCooldown = 0.6f;
        }
    }

    // At the prey, keep pace with it rather than run past: the tag needs half a second of contact.
    private float ContactPace(Vector3 me)
    {
        if (!_closingIn || _prey is null || _locomotion is null) return 1f;
        var gap = Flat(_prey.Transform.Position - me).Length();
        if (gap > 2f) return 1f;
        var preySpeed = _prey.aIController?._navigationAgent is { } agent ? Flat(agent.Velocity).Length() : 0f;
        var wanted = preySpeed + (gap - 0.5f) * 3f;
        return Math.Clamp(wanted / MathF.Max(_locomotion.SprintSpeed, 0.1f), 0.25f, 1f);
    }

    // Where the prey will be in a moment; a tagger running through it keeps the contact.
    private static Vector3 Lead(TagBehaviour prey)
    {
        var at = prey.Transform.Position;
        if (prey.aIController?._navigationAgent is { } agent) at += agent.Velocity * 0.3f;
        return at;
    }

    // Third person moves relative to the camera, first person relative to the body.
    private float FrameHeading() =>
        _locomotion is { FirstPersonController: true } ? ThirdPersonController.HeadingOf(_mobile!.Transform.Forward) : CameraHeading();

    private float CameraHeading()
    {
        var rig = World.Cameras;
        if (rig.OutputTransform is { IsDestroyed: false } output) return ThirdPersonController.HeadingOf(output.Forward);
        if (rig.HasOutput) return ThirdPersonController.HeadingOf(rig.Output.Forward);
        return ThirdPersonController.HeadingOf(_mobile!.Transform.Forward);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
