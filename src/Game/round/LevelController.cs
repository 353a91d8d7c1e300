using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Owns one level while its scene is loaded: places the player, spawns the bots on the search
/// screen, hands out chase targets, keeps the tag tally and the leaderboard, runs the round timer
/// with its coin and power-up waves, and decides the result. One per level scene; a second live
/// one removes itself. Its object's first child holds the spawn points, its second the waypoints.
/// </summary>
public sealed partial class LevelController : Component
{
    public static LevelController? instance;

    public LevelDataSO? _levelData;
    public Template? _playerTemplate;
    public Template? _aiTemplate;
    internal TagBehaviour? _playerBehaviour;
    internal PlayerInvisibility? _playerInvisibility;
    internal readonly List<TagBehaviour> _leaderBoard = new();
    internal readonly List<Transform> _spawnPoints = new();
    internal readonly List<Transform> _aiWaypoints = new();
    internal readonly List<Transform> _nonTaggedEntities = new();
    public readonly List<TagBehaviour> tagBehaviours = new();
    internal List<Transform> _availableTargets = new();
    internal int _noOfBots, _taggedBots, _chaserBots;
    internal int _currentTaggedEntities;
    internal float _levelTotalTime, _elapsedTime, _previousElaspedTime;
    internal int _currentSpawnedCoins, _maxCoins, _currentSpawnedPowerUps, _maxPowerUps;
    internal float _coinSpawnElapsedTime, _powerUpSpawnElapsedTime;
    internal bool _canStartLevel;
    internal bool _hasInvokedLastTenSeconds;

    private bool _isDuplicate;

    /// <summary>This level's data; an empty set when the scene gave none.</summary>
    private LevelDataSO LevelData => _levelData ??= new LevelDataSO();

    protected override void Awake()
    {
        MakeSingleton();
        if (_isDuplicate) return;
        InitializeLevelData();
        InitializeSpawnPoints();
        InitializeAIWaypoints();
    }

    protected override void OnEnable()
    {
        if (_isDuplicate) return;
        GameEvents.SearchPlayers += SpawnBots;
        PlayerEvents.PlayerStartAsTagger += MakePlayerTagggerAtStart;
        GameEvents.LevelStarted += StartLevel;
        TagEvents.OnEntityTagged += UpdateEntitiesData;
    }

    protected override void OnDisable()
    {
        if (_isDuplicate) return;
        GameEvents.SearchPlayers -= SpawnBots;
        PlayerEvents.PlayerStartAsTagger -= MakePlayerTagggerAtStart;
        GameEvents.LevelStarted -= StartLevel;
        TagEvents.OnEntityTagged -= UpdateEntitiesData;
    }

    protected override void Start()
    {
        if (_isDuplicate) return;
        SpawnPlayer();
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    private void MakeSingleton() => _isDuplicate = !Singleton.Claim(ref instance, this);

    private void InitializeLevelData()
    {
        if (_levelData is null) Log.Error("LevelController on " + Name + " has no level data; using an empty level");
        var data = LevelData;
        _noOfBots = data.noOfBots;
        _taggedBots = data.taggedBots;
        _chaserBots = data.chaserBots;
        _maxCoins = data.maxCoins;
        _maxPowerUps = data.maxPowerUps;
        _currentTaggedEntities = data.taggedBots;
        _levelTotalTime = _elapsedTime = _previousElaspedTime = data.totalLevelTime;
        _coinSpawnElapsedTime = World.Random.Range(data.coinsResetTimeRange.Min, data.coinsResetTimeRange.Max);
        _powerUpSpawnElapsedTime = World.Random.Range(data.powerUpResetTimeRange.Min, data.powerUpResetTimeRange.Max);
    }

    private void InitializeSpawnPoints() => CollectChildrenOf(0, _spawnPoints, "spawn points");

    private void InitializeAIWaypoints() => CollectChildrenOf(1, _aiWaypoints, "waypoints");

    private void CollectChildrenOf(int childIndex, List<Transform> into, string what)
    {
        if (Transform.ChildCount <= childIndex)
        {
            Log.Error("LevelController on " + Name + " has no child holding its " + what);
            return;
        }
        var holder = Transform.GetChild(childIndex);
        for (var i = 0; i < holder.ChildCount; i++) into.Add(holder.GetChild(i));
    }
}
