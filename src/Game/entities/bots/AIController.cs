using System.Collections;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Steers one bot through its navigation agent. An untagged bot roams between random waypoints; a
/// tagged one chases its target and picks another once that target is tagged. The speed lies
/// between the agent's configured speed and <see cref="AIMaxDifficultySpeed"/>, by the difficulty
/// percentage weighted by whether the bot and the player are tagged and whether the frenzy is on.
/// At an off-mesh link the bot turns to the far side and jumps along an arc.
/// </summary>
public class AIController : Component
{
    private const float waypointReachedDistance = 1.0f;
    private const float jumpTurnDegreesPerSecond = 800f;
    private const float jumpSpeed = 12f;
    private const int jumpLookAheadWaypoint = 9;

    private const float taggedFactor = 0.012f;
    private const float taggedAfterPlayerTaggedFactor = 0.007f;
    private const float untaggedFactor = 0.013f;
    private const float untaggedAfterPlayerTaggedFactor = 0.005f;

    /// <summary>Agent speed at the top of the difficulty range.</summary>
    public float AIMaxDifficultySpeed = 6f;
    internal TagBehaviour? _AIBehaviour;
    // Internal so the round's tests can see where a bot was sent.
    internal Transform? _currentTarget;
    internal NavMeshAgent? _navigationAgent;
    internal float _AIMinDifficultySpeed;
    internal float _baseSpeedAccelerationRatio;
    internal bool _isPlayerTagged;
    internal bool _isInFrenzyMode;

    private Action? _copyPositionToAgent;
    // The jump arc, kept between jumps; the path tween copies it when it starts.
    private readonly Vector3[] _jumpPoints = new Vector3[BezierCurveUtils.pathWaypointCount];

    /// <summary>Where the bot heads next: a waypoint or an entity's tag component.</summary>
    public Transform? currentTarget
    {
        set => _currentTarget = value;
    }

    /// <summary>Squared length of the agent's velocity; the animator's "Speed".</summary>
    public float AIVelocitySqrMagnitude => _navigationAgent is { } agent ? agent.Velocity.LengthSquared() : 0f;

    private float _currentDifficultyPercentage =>
        DifficultyManager.instance is { IsDestroyed: false } manager ? manager.CurrentDifficultyPercentage : 0f;

    private bool IsTagged => _AIBehaviour is not null && _AIBehaviour.IsTagged;

    protected override void Awake()
    {
        _navigationAgent = GetComponent<NavMeshAgent>();
        _AIBehaviour = GetComponentInChildren<TagBehaviour>();
        if (_navigationAgent is null)
        {
            Log.Warning("AIController on " + Name + " has no NavMeshAgent; the bot stands still");
            return;
        }
        _baseSpeedAccelerationRatio = _navigationAgent.Speed / _navigationAgent.Acceleration;
        _AIMinDifficultySpeed = _navigationAgent.Speed;
        // Made with the bot, not on its first jump in the middle of a round.
        _jump = new JumpDriver(this);
        _jump.Prepare();
    }

    protected override void OnEnable()
    {
        _isPlayerTagged = false;
        if (_navigationAgent is { } agent)
        {
            agent.UpdatePosition = false;
            agent.OffMeshLinkHandler += Jump;
        }
        GameEvents.LevelStarted += StartAIMovement;
        GameEvents.LevelFinished += StopAIMovement;
        GameEvents.LevelFinished += DisableFrenzyMode;
        GameplayEvents.LastTenSeconds += EnableFrenzyMode;
        PlayerEvents.PlayerGotTagged += OnPlayerGotTagged;
    }

    protected override void OnDisable()
    {
        GameEvents.LevelStarted -= StartAIMovement;
        GameEvents.LevelFinished -= StopAIMovement;
        GameEvents.LevelFinished -= DisableFrenzyMode;
        GameplayEvents.LastTenSeconds -= EnableFrenzyMode;
        PlayerEvents.PlayerGotTagged -= OnPlayerGotTagged;
        if (_navigationAgent is { IsDestroyed: false } agent) agent.OffMeshLinkHandler -= Jump;
    }

    protected override void Start()
    {
        // A bot that starts tagged already has its target from the spawner.
        if (!IsTagged && LevelController.instance is { } level) currentTarget = level.GetRandomWaypoint();
    }

    protected override void Update()
    {
        if (_navigationAgent is not { } agent) return;
        if (agent.IsStopped) return;
        if (!agent.UpdatePosition) return;
        // A target changed below is headed for from the next frame.
        if (_currentTarget is { IsDestroyed: false } target) agent.SetDestination(target.Position);
        if (IsTagged)
        {
            TaggedTargetRule();
            ApplySpeed(agent, _isPlayerTagged && !_isInFrenzyMode ? taggedAfterPlayerTaggedFactor : taggedFactor);
        }
        else
        {
            UntaggedTargetRule(agent);
            ApplySpeed(agent, _isPlayerTagged ? untaggedAfterPlayerTaggedFactor : untaggedFactor);
        }
    }

    private void UntaggedTargetRule(NavMeshAgent agent)
    {
        if (agent.RemainingDistance < waypointReachedDistance && LevelController.instance is { } level)
            currentTarget = level.GetRandomWaypoint() ?? _currentTarget;
    }

    private void TaggedTargetRule()
    {
        if (LevelController.instance is not { } level) return;
        var targetEntity = _currentTarget is { IsDestroyed: false } target ? target.SceneObject.GetComponent<TagBehaviour>() : null;
        if (targetEntity is not null)
        {
            if (!targetEntity.IsTagged) return;
            var position = Transform.Position;
            var next = !_isPlayerTagged || _isInFrenzyMode ? level.AssignRandomTarget(position) : level.AssignFarTarget(position);
            if (next is not null) currentTarget = next;
            return;
        }
        // Heading for a waypoint: wait at the shared one until someone gives this bot an entity.
        if (level.GetSharedWayPoint() is { } shared) currentTarget = shared;
    }

    private void ApplySpeed(NavMeshAgent agent, float factor)
    {
        var t = Math.Clamp(factor * _currentDifficultyPercentage, 0f, 1f);
        var speed = _AIMinDifficultySpeed + (AIMaxDifficultySpeed - _AIMinDifficultySpeed) * t;
        agent.Speed = speed;
        // An agent configured with no speed or no acceleration keeps its acceleration.
        if (_baseSpeedAccelerationRatio > 0f && float.IsFinite(_baseSpeedAccelerationRatio))
            agent.Acceleration = speed / _baseSpeedAccelerationRatio;
    }

    public void StartAIMovement()
    {
        if (_navigationAgent is not { } agent) return;
        agent.IsStopped = false;
        agent.UpdatePosition = true;
    }

    public void StopAIMovement()
    {
        if (_navigationAgent is { } agent) agent.IsStopped = true;
    }

    public void OnPlayerGotTagged() => _isPlayerTagged = true;

    public void EnableFrenzyMode() => _isInFrenzyMode = true;

    public void DisableFrenzyMode() => _isInFrenzyMode = false;

    /// <summary>The agent's off-mesh-link handler: turn towards the far side, then jump there along an arc.</summary>
    public IEnumerator Jump(OffMeshLinkData link)
    {
        // One driver and one path tween per bot, used for jump after jump. A driver still in the
        // air (its link was left by a warp) keeps flying, and the new jump gets one of its own.
        if (_jump is null || _jump.IsBusy) _jump = new JumpDriver(this);
        _jump.Begin(link);
        return _jump;
    }

    private JumpDriver? _jump;

    /// <summary>The jump as a routine body: turning, then the arc, then the agent moves the body again.</summary>
    private sealed class JumpDriver(AIController bot) : IEnumerator
    {
        private const int ready = 0, turning = 1, flying = 2, done = 3;

        private int _state = done;
        private OffMeshLinkData _link;
        private NavMeshAgent? _agent;
        private int _count;
        private float _startTime;
        private float _duration;
        private PathTween? _tween;

        /// <summary>Stepped by a routine that has not finished; a driver never stepped counts as free.</summary>
        public bool IsBusy => _state is turning or flying;

        public object? Current => null;

        /// <summary>Makes the path tween ahead of the first jump; it waits, killed, to be restarted.</summary>
        public void Prepare()
        {
            if (_tween is not null) return;
            Span<Vector3> points = stackalloc Vector3[BezierCurveUtils.pathWaypointCount];
            _tween = MakeTween(points);
            _tween.Kill();
        }

        private PathTween MakeTween(ReadOnlySpan<Vector3> waypoints) =>
            bot.Transform.TweenPath(waypoints, jumpSpeed)
                .SetSpeedBased()
                .SetEase(Ease.Linear)
                .OnUpdate(bot._copyPositionToAgent ??= bot.CopyPositionToAgent);

        public void Begin(OffMeshLinkData link)
        {
            _link = link;
            _state = ready;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case ready:
                    _agent = bot._navigationAgent;
                    if (_agent is null) return Finish(setPosition: false);
                    _agent.UpdatePosition = false;
                    _count = BezierCurveUtils.GetPathWaypoints(bot.Transform.Position, _link.EndPos, bot._jumpPoints);
                    _state = turning;
                    goto case turning;
                case turning:
                {
                    var agent = _agent!;
                    var look = bot._jumpPoints[jumpLookAheadWaypoint] - bot.Transform.Position;
                    var rotation = agent.RotateTowards(look, bot.World.Time.DeltaTime * jumpTurnDegreesPerSecond);
                    if (rotation != agent.Rotation)
                    {
                        agent.FinalizeMovement(agent.Position, rotation);
                        return true;
                    }
                    StartArc();
                    _state = flying;
                    goto case flying;
                }
                case flying:
                    if (bot.World.Time.Time < _startTime + _duration) return true;
                    return Finish(setPosition: true);
                default:
                    return false;
            }
        }

        private void StartArc()
        {
            _startTime = bot.World.Time.Time;
            var waypoints = bot._jumpPoints.AsSpan(0, _count);
            // The agent keeps simulating during the arc; it must know where the body is.
            if (_tween is { IsActive: false })
                _tween.Restart(waypoints);
            else
                _tween = MakeTween(waypoints);
            _tween.ForceInit();
            _duration = _tween.PathLength / jumpSpeed;
        }

        private bool Finish(bool setPosition)
        {
            _state = done;
            if (setPosition) _agent!.UpdatePosition = true;
            _agent = null;
            return false;
        }

        public void Reset() => _state = ready;
    }

    private void CopyPositionToAgent()
    {
        if (_navigationAgent is { } agent) agent.NextPosition = Transform.Position;
    }
}
