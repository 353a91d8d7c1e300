using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Puts coins and power-ups on the level. Its children are the places; each item takes a free
/// place at random, and a pickup hands a place back. One more power-up kind is offered every
/// <see cref="levelMultiplierForPowerUps"/> shown levels. One per level scene.
/// </summary>
public sealed class ItemsSpawner : Component
{
    public static ItemsSpawner? instance;

    internal readonly List<Transform> _itemSpawnPoints = new();
    public Template? _coinTemplate;
    public Template[] _allPowerups = [];
    public int levelMultiplierForPowerUps;
    internal readonly List<Template> _powerUpTemplates = new();
    public bool canSpawnMultipleCoins = true;
    public float multipleCoinSpawnDelta;
    public int spawnHitMask;
    public float groundAllowance;
    public float maxRayLength;

    private bool _isDuplicate;
    private const int maxTimersPerPlace = 16;
    // The pickups and their effects are kept and placed again, so a round's item waves allocate nothing.
    private readonly Dictionary<Template, TemplatePool> _pools = new();
    private SceneObject? _poolHolder;
    private bool _hasWarnedNoPlace;
    private bool _hasWarnedNoPowerUpKind;
    private bool _hasWarnedNoCoinTemplate;

    protected override void Awake()
    {
        _isDuplicate = !Singleton.Claim(ref instance, this);
        if (_isDuplicate) return;
        InitializeItemSpawnPoints();
        InitializePowerUpsToSpwan();
        // Beside the places, not among them: the places are this object's children.
        _poolHolder = World.CreateObject("Item Pool");
        _poolHolder.SetActive(false);
    }

    protected override void Start()
    {
        if (_isDuplicate) return;
        PreparePools();
    }

    /// <summary>
    /// As many of each pickup as a round can have out at once: the level caps the coin waves and
    /// power-ups, and each item holds a place until it is taken. The effects of a pickup last a
    /// second, so a few of those.
    /// </summary>
    private void PreparePools()
    {
        var places = _itemSpawnPoints.Count;
        var level = LevelController.instance;
        var coinWaves = level is null ? 0 : Math.Min(level._maxCoins, places + 1);
        var powerUps = level is null ? 0 : Math.Min(level._maxPowerUps, places + 1);
        // A taken power-up stays on its place as its effect's timer while new items come there.
        if (level is not null)
            foreach (var place in _itemSpawnPoints) place.ReserveChildren(2 + Math.Min(level._maxPowerUps, maxTimersPerPlace));
        if (_coinTemplate is not null && coinWaves > 0)
        {
            Prepare(_coinTemplate, coinWaves * (canSpawnMultipleCoins ? 2 : 1));
            Prepare(GameTemplates.CoinParticleFX, 4);
        }
        if (_powerUpTemplates.Count == 0 || powerUps == 0) return;
        foreach (var kind in _powerUpTemplates) Prepare(kind, powerUps);
        Prepare(GameTemplates.PowerUpPickVFX, 2);
    }

    private void Prepare(Template template, int count)
    {
        if (_poolHolder is null) return;
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new TemplatePool(World, template, _poolHolder);
        pool.Prepare(count);
    }

    /// <summary>
    /// A pickup or pickup effect of <paramref name="template"/>: a kept one from the level's
    /// spawner when it keeps that kind, else a new one. Either goes with <see cref="World.Recycle"/>.
    /// </summary>
    public static SceneObject Place(World world, Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (instance is { IsDestroyed: false } spawner && spawner.World == world)
        {
            if (!spawner._pools.TryGetValue(template, out var pool) && spawner._poolHolder is { IsDestroyed: false } holder)
                spawner._pools[template] = pool = new TemplatePool(world, template, holder);
            if (pool is not null) return pool.Get(position, rotation, parent);
        }
        return template.Instantiate(world, position, rotation, parent);
    }

    protected override void OnEnable()
    {
        if (_isDuplicate) return;
        GameplayEvents.OnAnyItemPickup += AddItemSpawnPoint;
    }

    protected override void OnDisable()
    {
        if (_isDuplicate) return;
        GameplayEvents.OnAnyItemPickup -= AddItemSpawnPoint;
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref instance, this);
        if (_poolHolder is { IsDestroyed: false } holder) Destroy(holder);
    }

    private void InitializeItemSpawnPoints()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var place = Transform.GetChild(i);
            if (TryFindGround(place.Position, out var ground)) place.Position = ground + Vector3.UnitY * groundAllowance;
            else Log.Warning(place.Name + " is not placed properly");
            // A pair of coins, or a power-up and the timer a taken one leaves, with room to spare.
            place.ReserveChildren(4);
            _itemSpawnPoints.Add(place);
        }
    }

    private void InitializePowerUpsToSpwan()
    {
        var kinds = MathF.Floor(LevelParameters.currentLevelToShow / (float)levelMultiplierForPowerUps);
        var n = float.IsNaN(kinds) ? 0 : (int)Math.Clamp(kinds, 0f, _allPowerups.Length);
        for (var i = 0; i < n; i++) _powerUpTemplates.Add(_allPowerups[i]);
    }

    public void AddItemSpawnPoint(Transform itemSpawnPoint) => _itemSpawnPoints.Add(itemSpawnPoint);

    /// <summary>One coin on a free place, and a second one just ahead of it when <see cref="canSpawnMultipleCoins"/>.</summary>
    public void SpawnCoin()
    {
        if (_coinTemplate is null)
        {
            WarnOnce(ref _hasWarnedNoCoinTemplate, "ItemsSpawner on " + Name + " has no coin template; coin skipped");
            return;
        }
        if (GetRandomItemSpawnPoint() is not { } place) return;
        Place(World, _coinTemplate, place.Position, place.Rotation, place);
        if (canSpawnMultipleCoins)
            Place(World, _coinTemplate, place.Position + place.Forward * multipleCoinSpawnDelta, place.Rotation, place);
    }

    /// <summary>One power-up of a random offered kind on a free place.</summary>
    public void SpawnRandomPowerUp()
    {
        if (_powerUpTemplates.Count == 0)
        {
            WarnOnce(ref _hasWarnedNoPowerUpKind, "No power-up kind is offered at this level; power-up skipped");
            return;
        }
        var kind = _powerUpTemplates[World.Random.Range(0, _powerUpTemplates.Count)];
        if (GetRandomItemSpawnPoint() is not { } place) return;
        Place(World, kind, place.Position, place.Rotation, place);
    }

    private Transform? GetRandomItemSpawnPoint()
    {
        if (_itemSpawnPoints.Count == 0)
        {
            WarnOnce(ref _hasWarnedNoPlace, "No free place for an item; the item is skipped");
            return null;
        }
        var index = World.Random.Range(0, _itemSpawnPoints.Count);
        var place = _itemSpawnPoints[index];
        ListOperations.RemoveFromList(_itemSpawnPoints, index);
        return place;
    }

    private static void WarnOnce(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message);
    }

    private bool TryFindGround(Vector3 origin, out Vector3 point)
    {
        var found = World.Physics.Raycast(origin, -Vector3.UnitY, out var hit, maxRayLength, spawnHitMask, QueryTriggerInteraction.Ignore);
        point = found ? hit.Point : origin;
        return found;
    }
}
