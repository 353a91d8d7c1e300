/*
 * Builds small worlds in code for the round tests and drives them frame by frame. The constructor
 * makes the World and its HeadlessHost; Data, Level and Spawner then add what a test needs, with
 * templates that create the player, bots and items on demand. Entity makes a bare tag component
 * for tests that need no spawning. SearchPlayers and Tag step the host until the game reaches a
 * given point, so a test can go on from there. A level needs one step before SearchPlayers, so
 * that its player exists.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

/// <summary>
/// A headless world with a tiny level: a level controller with spawn points and waypoints, test
/// templates of the player and the bot (tag components, tagger, sensor), and an item spawner.
/// </summary>
internal sealed class RoundWorld
{
    public readonly World World;
    public readonly HeadlessHost Host;

    /// <summary>
    /// At the default frame length 60 steps make one second of game time, which tests use to work
    /// out distances and delays.
    /// </summary>
    public RoundWorld(int seed = 7, float frameDelta = 1f / 60f)
    {
        World = new World(seed) { ThrowOnComponentException = true };
        Host = new HeadlessHost(World, frameDelta);
        GameLayers.Configure(World);
    }

    /// <summary>
    /// Each call gives a new object, so a test can change its data freely. The ranges are nullable
    /// because a default argument must be a constant; null becomes 1 s between waves and a range of
    /// 1 to 2. Coins and power-ups have a maximum of 0 unless a test asks for them.
    /// </summary>
    public static LevelDataSO Data(
        int bots = 3, int tagged = 2, int chasers = 1, float spawnTime = 3f, float levelTime = 60f,
        float powerUpsFrom = 1f, int tagsToWin = 2, int maxCoins = 0, FloatRange? coinDelay = null,
        IntRange? coinsPerWave = null, int maxPowerUps = 0, FloatRange? powerUpDelay = null, IntRange? powerUpsPerWave = null) =>
        new()
        {
            noOfBots = bots,
            taggedBots = tagged,
            chaserBots = chasers,
            botsSpawnTime = spawnTime,
            totalLevelTime = levelTime,
            levelToStartPowerUps = powerUpsFrom,
            noOfTagsToWin = tagsToWin,
            maxCoins = maxCoins,
            coinsResetTimeRange = coinDelay ?? new FloatRange(1f, 1f),
            coinsSpawnRange = coinsPerWave ?? new IntRange(1, 2),
            maxPowerUps = maxPowerUps,
            powerUpResetTimeRange = powerUpDelay ?? new FloatRange(1f, 1f),
            powerUpSpawnRange = powerUpsPerWave ?? new IntRange(1, 2),
        };

    /// <summary>
    /// The tag parts sit on a child, as they do for the bot, so the player's TagBehaviour is named
    /// "Character" and not "PlayerRoot". The builder receives the world, so one static template
    /// serves many worlds. It reads Animations only when it runs, so it does not matter that this
    /// field is initialised further down.
    /// </summary>
    public static readonly Template PlayerTemplate = new("Player", world =>
    {
        var root = world.CreateObject("PlayerRoot");
        var character = root.CreateChild("Character");
        character.Tag = StringManager.playerIdentifier;
        AddTagParts(character);
        return root;
    });

    public static readonly Template BotTemplate = new("Bot", world =>
    {
        var root = world.CreateObject("Bot");
        // The AI components are on the root while the tag parts are on the body, so tests reach
        // the root through the parent of the body.
        root.AddComponent<AIController>();
        root.AddComponent<AIVisuals>();
        var body = root.CreateChild("Body");
        body.Tag = StringManager.AIIdentifier;
        AddTagParts(body);
        return root;
    });

    /// <summary>The characters' shared state machine; its "TagHit" clip lands the hit 0.3 s in.</summary>
    public static readonly AnimatorController Animations = CharacterAnimatorController.Create();

    private static void AddTagParts(SceneObject body)
    {
        body.Layer = GameLayers.Entity;
        var sensor = body.CreateChild("Sensor").AddComponent<Proximity>();
        // This is the starting layer of an untagged entity; tagging changes it to Sensor.
        sensor.SceneObject.Layer = GameLayers.Searchable;
        var renderer = body.AddComponent<MeshRenderer>();
        var burst = body.CreateChild("TagBurst").AddComponent<ParticleEmitter>();
        var flames = body.CreateChild("Flames").AddComponent<ParticleEmitter>();
        body.AddComponent<Animator>(a => a.Controller = Animations);
        body.AddComponent<TaggerBehaviour>();
        // Added last, because its settings refer to the sensor, renderer and emitters made above.
        body.AddComponent<TagBehaviour>(t =>
        {
            t.proximitySensor = sensor;
            t._playerRenderer = renderer;
            t.tagParticle = burst;
            t.flamethrowers = [flames];
        });
    }

    /// <summary>The "_LavaParam" the entity's renderer draws with; -1 when never set.</summary>
    public static float Lava(TagBehaviour entity) => entity._playerRenderer!.GetFloat(StringManager.lavaGorillaColorIdentifier, -1f);

    /// <summary>
    /// All is true for an empty array, so this says something only for entities built from the
    /// templates, which have one flame each.
    /// </summary>
    public static bool Flaming(TagBehaviour entity) => entity.flamethrowers.All(f => f!.IsPlaying);

    /// <summary>A level object whose first child holds the spawn points and whose second the waypoints.</summary>
    public LevelController Level(LevelDataSO? data, int spawnPoints = 4, int waypoints = 2, bool withTemplates = true)
    {
        // The child order matters: spawn points first, waypoints second. Spawn points are 10 apart
        // along X, so 4 of them lie at 0, 10, 20 and 30.
        var level = World.CreateObject("Level");
        var points = level.CreateChild("SpawnPoints");
        for (var i = 0; i < spawnPoints; i++) points.CreateChild("Spawn " + i, new Vector3(i * 10f, 0f, 0f));
        var ways = level.CreateChild("Waypoints");
        for (var i = 0; i < waypoints; i++) ways.CreateChild("Waypoint " + i, new Vector3(0f, 0f, i * 10f));
        return level.AddComponent<LevelController>(c =>
        {
            c._levelData = data;
            // Without templates no player or bots are spawned, and the test fills the lists of the
            // controller itself.
            if (!withTemplates) return;
            c._playerTemplate = PlayerTemplate;
            c._aiTemplate = BotTemplate;
        });
    }

    /// <summary>
    /// The coin has no collider, so tests call OnContact on it. It sits below the root because the
    /// magnet moves the root, at 6 units per second.
    /// </summary>
    public static Template CoinTemplate(string name = "Coin") => new(name, world =>
    {
        var root = world.CreateObject(name + "Root");
        root.CreateChild(name).AddComponent<Coin>(c => c.hitMagnetSpeed = 6f);
        return root;
    });

    public static Template Item(string name) => new(name, world => world.CreateObject(name));

    public ItemsSpawner Spawner(int places, int powerUpKinds = 0, int levelsPerKind = 1, bool pairs = false, float pairDelta = 1f)
    {
        // Places are 5 apart at y = 1 with no ground below, so they stay where they are put. The
        // settings go into the AddComponent callback, since the spawner works out its kinds and
        // places as it starts.
        var obj = World.CreateObject("ItemsSpawner");
        for (var i = 0; i < places; i++) obj.CreateChild("Place " + i, new Vector3(i * 5f, 1f, 0f));
        return obj.AddComponent<ItemsSpawner>(s =>
        {
            s._coinTemplate = CoinTemplate();
            s._allPowerups = Enumerable.Range(0, powerUpKinds).Select(k => Item("PowerUp " + k)).ToArray();
            s.levelMultiplierForPowerUps = levelsPerKind;
            s.canSpawnMultipleCoins = pairs;
            s.multipleCoinSpawnDelta = pairDelta;
        });
    }

    /// <summary>A bare tag component on an object with the given tag, at a position.</summary>
    public TagBehaviour Entity(string name, string tag, Vector3 position = default, bool withTagger = true, bool withAnimator = true)
    {
        // The entity joins no leaderboard and has no sensor or flames; a test adds it to a level
        // where needed.
        var obj = World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        if (withAnimator) obj.AddComponent<Animator>(a => a.Controller = Animations);
        if (withTagger) obj.AddComponent<TaggerBehaviour>();
        var renderer = obj.AddComponent<MeshRenderer>();
        return obj.AddComponent<TagBehaviour>(t => t._playerRenderer = renderer);
    }

    /// <summary>Runs a whole search screen: the play button, then frames until the round runs.</summary>
    public void SearchPlayers()
    {
        // With no bots the round is already running after this call, and the wait ends at once.
        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);
        Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.IN_GAME, 2000);
    }

    /// <summary>Makes <paramref name="tagged"/> touch <paramref name="tagger"/> until tagged and the tagger's hit has landed.</summary>
    public void Tag(TagBehaviour tagger, TagBehaviour tagged)
    {
        // The contact is reported to the one being tagged, with the tagger as the argument.
        // IsTagged turns true first and the hit lands later in the clip, so there are two waits;
        // counts and ranking change with the second.
        tagged.OnContactBegin(tagger);
        Host.WaitUntil(() => tagged.IsTagged, 120);
        WaitForHit(tagged);
    }

    /// <summary>Steps until the hit on <paramref name="tagged"/> lands; returns the game time it did.</summary>
    public float WaitForHit(TagBehaviour tagged)
    {
        float? landed = null;
        void OnTagged(TagBehaviour _, TagBehaviour t)
        {
            // Other bots may tag someone during the same frames, so just the hit on the wanted
            // entity ends the wait.
            if (t == tagged) landed = World.Time.Time;
        }
        TagEvents.OnEntityTagged += OnTagged;
        try
        {
            Host.WaitUntil(() => landed is not null, 120);
        }
        finally
        {
            // The event is static, so the handler is removed even when the wait throws; otherwise
            // it would stay subscribed after this call.
            TagEvents.OnEntityTagged -= OnTagged;
        }
        return landed!.Value;
    }
}
