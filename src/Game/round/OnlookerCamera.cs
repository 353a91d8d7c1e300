using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The level's camera while nobody steers: it circles the level slowly, high enough to see the
/// whole chase, or rides behind a bot picked at random. F2 in the window switches between the two
/// (and picks another bot). Low priority, so any gameplay camera takes over.
/// </summary>
public sealed class OnlookerCamera : Component
{
    public const int spectatorPriority = -10;
    /// <summary>Riding behind a bot is asked for by the developer, so it stands above the player's cameras.</summary>
    public const int followBotPriority = 2;

    /// <summary>The point circled: the middle of the level at ground height.</summary>
    public Transform? orbitCentre;
    /// <summary>The level's larger horizontal size; the orbit is laid out from it.</summary>
    public float levelExtent = 60f;
    public float orbitDegreesPerSecond = 5f;
    /// <summary>Ride behind a random bot instead of circling.</summary>
    public bool followRandomBot;
    /// <summary>Seeds the choice of bot; the camera never draws from the world's random numbers.</summary>
    public int seed = 1;

    private VirtualCamera? _camera;
    private GameRandom? _random;
    private Transform? _followed;
    private readonly List<NavMeshAgent> _bots = new();

    public VirtualCamera? Camera => _camera;
    /// <summary>The bot being followed, or null while circling.</summary>
    public Transform? Followed => _followed;

    protected override void Awake()
    {
        _random = new GameRandom(seed);
        _camera = SceneObject.AddComponent<VirtualCamera>(c =>
        {
            c.Priority = spectatorPriority;
            c.FieldOfView = 55f;
            c.FarClip = 500f;
        });
        Orbit();
    }

    protected override void Update()
    {
        if (World.Input.WasPressed(Key.F2))
        {
            followRandomBot = !followRandomBot || _followed is null;
            _followed = null;
        }
        if (!followRandomBot)
        {
            if (_followed is not null || _camera!.Kind != CameraKind.Orbit) Orbit();
            return;
        }
        if (_followed is { IsDestroyed: false }) return;
        FollowRandomBot();
    }

    /// <summary>Circles the level's middle, about 40 degrees down, with the level filling the view.</summary>
    public void Orbit()
    {
        _followed = null;
        var c = _camera!;
        c.Kind = CameraKind.Orbit;
        c.Priority = spectatorPriority;
        c.Target = orbitCentre;
        c.OrbitSpeed = orbitDegreesPerSecond;
        c.OrbitRadius = levelExtent * 0.66f;
        c.OrbitHeight = levelExtent * 0.5f;
        // Aimed a little below the middle: the near side fills the lower screen, less sky shows.
        c.LookHeight = -levelExtent * 0.08f;
        c.Damping = 0f;
    }

    /// <summary>Rides behind a bot chosen at random; keeps circling while there is none.</summary>
    public bool FollowRandomBot()
    {
        _bots.Clear();
        if (LevelController.instance is { IsDestroyed: false } level)
        {
            var board = level._leaderBoard;
            for (var i = 0; i < board.Count; i++)
                if (board[i] is { IsDestroyed: false } b && b.SceneObject.GetComponentInParent<NavMeshAgent>() is { } agent)
                    _bots.Add(agent);
        }
        if (_bots.Count == 0)
        {
            if (_camera!.Kind != CameraKind.Orbit) Orbit();
            return false;
        }
        _followed = _bots[_random!.Range(0, _bots.Count)].Transform;
        _bots.Clear();
        var c = _camera!;
        // Up and behind, looking down at the bot: high enough to clear the walls it runs past.
        c.Kind = CameraKind.Fixed;
        c.Priority = followBotPriority;
        c.Target = _followed;
        c.Damping = 0f;
        Transform.Position = FollowPoint(_followed);
        return true;
    }

    private static Vector3 FollowPoint(Transform bot)
    {
        var back = bot.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return bot.Position - back * followDistance + new Vector3(0f, followHeight, 0f);
    }

    private const float followDistance = 6f;
    private const float followHeight = 5f;

    protected override void LateUpdate()
    {
        if (_followed is not { IsDestroyed: false } bot) return;
        // Eases in with a time constant of a third of a second, so the bot's turns do not jerk the view.
        var k = 1f - MathF.Exp(-World.Time.DeltaTime * 3f);
        Transform.Position = Vector3.Lerp(Transform.Position, FollowPoint(bot), k);
    }
}
