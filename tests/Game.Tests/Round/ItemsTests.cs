/*
 * Checks where an ItemsSpawner puts coins and power-ups, when a place becomes free again, and how
 * a Coin reacts to whatever touches it. Each test builds a spawner through RoundWorld or by hand,
 * asks it for items, then reads its list of free places, the children of the places, the recorded
 * events or the captured log. Contacts are mostly made by calling OnContact directly; one test
 * goes through real colliders instead. The coin totals are static, so the constructor resets them
 * before each test.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

/// <summary>
/// xUnit runs classes of one collection one after another. The events, prefs and level parameters
/// used here are static, so a parallel class would disturb them.
/// </summary>
[Collection("GameStatics")]
public sealed class ItemsTests
{
    private readonly RoundWorld _round = new();

    public ItemsTests() => GameStatics.ResetAll();

    /// <summary>
    /// The Coin component sits on a child of the spawned root, so each child of the place has to be
    /// searched downwards.
    /// </summary>
    private static Coin[] CoinsOn(Transform place) =>
        place.Children.Select(c => c.SceneObject.GetComponentInChildren<Coin>()!).ToArray();

    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(6, 3, 2)]
    [InlineData(12, 3, 4)]
    [InlineData(40, 3, 4)]
    public void OneMoreKindIsOfferedEveryFewLevels(int shownLevel, int levelsPerKind, int kinds)
    {
        // Must be set before the spawner is built, because the offered kinds are read as soon as
        // it exists. The count is the level divided by levelsPerKind, rounded down and capped at
        // the four kinds: 2 / 3 gives 0, 6 / 3 gives 2, and 40 / 3 gives 13, cut to 4.
        LevelParameters.currentLevelToShow = shownLevel;

        var spawner = _round.Spawner(places: 2, powerUpKinds: 4, levelsPerKind: levelsPerKind);

        Assert.Equal(Enumerable.Range(0, kinds).Select(k => "PowerUp " + k), spawner._powerUpTemplates.Select(t => t.Name));
    }

    [Fact]
    public void PlacesDropOntoTheGroundAndOnesWithoutGroundSaySo()
    {
        var ground = _round.World.CreateObject("Ground");
        ground.Layer = 3;
        // The box is 1 high around y = -0.5, so its top lies at y = 0. The ray from y = 2 hits it
        // and the place ends at 0 + 0.4. The place at y = 9 is above the box too, but its 5 unit
        // ray stops at y = 4.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 1f, 4f));
        var obj = _round.World.CreateObject("ItemsSpawner");
        obj.CreateChild("Over ground", new Vector3(0f, 2f, 0f));
        obj.CreateChild("Over nothing", new Vector3(20f, 2f, 0f));
        obj.CreateChild("Too high", new Vector3(1f, 9f, 0f));
        // Capture starts before AddComponent because the places are dropped, and the warnings
        // written, while the spawner starts.
        using var log = Log.Capture();

        var spawner = obj.AddComponent<ItemsSpawner>(s =>
        {
            s.spawnHitMask = 1 << 3;
            s.groundAllowance = 0.4f;
            s.maxRayLength = 5f;
        });

        Assert.Equal([new Vector3(0f, 0.4f, 0f), new Vector3(20f, 2f, 0f), new Vector3(1f, 9f, 0f)], spawner._itemSpawnPoints.Select(p => p.Position));
        Assert.Equal(["Over nothing is not placed properly", "Too high is not placed properly"], log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ACoinRequestPutsAPairOnOnePlaceTheSecondAheadOfIt()
    {
        var spawner = _round.Spawner(places: 3, pairs: true, pairDelta: 2f);

        spawner.SpawnCoin();

        Assert.Equal(2, spawner._itemSpawnPoints.Count);
        // The place that received the pair has left the free list, so it is found by its children
        // instead.
        var place = spawner.Transform.Children.Single(p => p.ChildCount > 0);
        Assert.DoesNotContain(place, spawner._itemSpawnPoints);
        var coins = place.Children.ToArray();
        Assert.Equal(2, coins.Length);
        Assert.Equal(place.Position, coins[0].Position);
        Assert.Equal(place.Position + place.Forward * 2f, coins[1].Position);
    }

    [Fact]
    public void RequestsBeyondThePlacesOrKindsAreSkippedWithOneWarningEach()
    {
        var spawner = _round.Spawner(places: 2);
        // Starts after the spawner is built, which keeps out the startup warnings about places
        // without ground. With no kinds, both power-up requests are skipped; of the four coin
        // requests two fill the places and two are skipped. Four skips thus give two warnings.
        using var log = Log.Capture();

        spawner.SpawnRandomPowerUp();
        spawner.SpawnRandomPowerUp();
        for (var i = 0; i < 4; i++) spawner.SpawnCoin();

        Assert.Equal(2, spawner.Transform.Children.Count(p => p.ChildCount == 1));
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void APlaceIsNeverUsedTwiceUntilItIsHandedBack()
    {
        // One kind serves both power-up requests, so a kind may repeat while a place may not.
        var spawner = _round.Spawner(places: 4, powerUpKinds: 1);
        for (var i = 0; i < 2; i++) spawner.SpawnCoin();
        for (var i = 0; i < 2; i++) spawner.SpawnRandomPowerUp();

        Assert.All(spawner.Transform.Children, p => Assert.Equal(1, p.ChildCount));
        Assert.Empty(spawner._itemSpawnPoints);

        var place = spawner.Transform.GetChild(2);
        // Nothing is picked up here: the event alone puts the place back on the free list.
        GameplayEvents.RaiseOnAnyItemPickup(place);
        Assert.Equal([place], spawner._itemSpawnPoints);
    }

    [Fact]
    public void ThePlayerCollectsEachCoinOfAPairAndThePlaceComesBackAfterTheLast()
    {
        var spawner = _round.Spawner(places: 1, pairs: true);
        spawner.SpawnCoin();
        var place = spawner.Transform.GetChild(0);
        var coins = CoinsOn(place);
        var player = _round.World.CreateObject("Player");
        player.Tag = StringManager.playerIdentifier;
        var events = EventRecorder.SubscribeAll("RunHaptic", "PlaySFX", "HitCoin", "OnAnyItemPickup");
        var totalsAtHit = new List<(int, int)>();
        // Reads the totals inside the event, so (1, 1) and (2, 2) show that they already include
        // the coin when HitCoin is raised. Counting afterwards would give (0, 0) first.
        GameplayEvents.HitCoin += () => totalsAtHit.Add((CurrencyParameters.totalCoins, CurrencyParameters.coinsCollectedInCurrentLevel));

        coins[0].OnContact(player);
        // The repeated contact must add no event and no coin, and the place stays taken while the
        // second coin is still there.
        coins[0].OnContact(player);
        Assert.Equal(["RunHaptic OnCollectibleHit", "PlaySFX OnCollectibleHit1", "HitCoin"], events.Lines);
        Assert.Empty(spawner._itemSpawnPoints);

        coins[1].OnContact(player);
        Assert.Equal("OnAnyItemPickup Transform(Place 0)", events.Lines.Last());
        Assert.Equal([place], spawner._itemSpawnPoints);
        Assert.Equal([(1, 1), (2, 2)], totalsAtHit);
        Assert.Equal(2, GamePrefs.store.GetInt(CurrencyParameters.totalCoinTag, 0));

        _round.Host.StepSeconds(0.25f);
        Assert.Equal(0, place.ChildCount);
    }

    [Fact]
    public void ThePlayersColliderCollectsACoinThroughItsTriggerOnce()
    {
        // The shared coin template has no collider, so this one adds a trigger for the physics
        // step to find.
        var coinTemplate = new Template("Coin", world =>
        {
            var root = world.CreateObject("CoinRoot");
            var coin = root.CreateChild("Coin");
            coin.AddComponent<SphereCollider>(c => (c.IsTrigger, c.Radius) = (true, 0.5f));
            coin.AddComponent<Coin>();
            return root;
        });
        var obj = _round.World.CreateObject("ItemsSpawner");
        obj.CreateChild("Place", new Vector3(0f, 1f, 0f));
        var spawner = obj.AddComponent<ItemsSpawner>(s => (s._coinTemplate, s.canSpawnMultipleCoins) = (coinTemplate, false));
        spawner.SpawnCoin();
        var player = _round.World.CreateObject("Player");
        player.Tag = StringManager.playerIdentifier;
        player.Transform.Position = new Vector3(5f, 1f, 0f);
        player.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var hits = EventRecorder.SubscribeAll("HitCoin");
        _round.Host.Step(3);
        Assert.Empty(hits.Lines);

        // Both spheres have radius 0.5 and touch below a distance of 1: 0.3 overlaps, 5 does not.
        // Leaving and coming back must not count the coin again.
        player.Transform.Position = new Vector3(0.3f, 1f, 0f);
        _round.Host.Step(3);
        player.Transform.Position = new Vector3(5f, 1f, 0f);
        _round.Host.Step(3);
        player.Transform.Position = new Vector3(0.3f, 1f, 0f);
        _round.Host.Step(3);

        Assert.Equal(["HitCoin"], hits.Lines);
        Assert.Equal(1, CurrencyParameters.totalCoins);
        _round.Host.StepSeconds(0.3f);
        Assert.Equal(0, obj.Transform.GetChild(0).ChildCount);
    }

    [Fact]
    public void TheMagnetCatchesACoinOnceAndBotsLeaveCoinsAlone()
    {
        var spawner = _round.Spawner(places: 1);
        spawner.SpawnCoin();
        var coin = CoinsOn(spawner.Transform.GetChild(0))[0];
        var root = coin.Transform.Parent!;
        var start = root.Position;
        var player = _round.World.CreateObject("Player", null);
        // Ten units away, so the coin is still on its way when the test ends: 60 frames of 1/60 s
        // at speed 6 move its root 6 units.
        player.Transform.Position = start + new Vector3(0f, 0f, 10f);
        var magnet = player.CreateChild("Magnet");
        magnet.Tag = StringManager.magnetIdentifier;
        var otherPlayer = _round.World.CreateObject("OtherPlayer");
        var otherMagnet = otherPlayer.CreateChild("OtherMagnet");
        otherMagnet.Tag = StringManager.magnetIdentifier;
        var bot = _round.World.CreateObject("Bot");
        bot.Tag = StringManager.AIIdentifier;
        using var log = Log.Capture();

        coin.OnContact(bot);
        coin.OnContact(magnet);
        // The first magnet keeps the coin: playerTransform stays the parent of that magnet and
        // nothing more is logged. Being pulled does not collect the coin, so the total stays 0.
        coin.OnContact(otherMagnet);
        _round.Host.Step(60);

        Assert.Equal(["Magnet"], log.Lines());
        Assert.Same(player.Transform, coin.playerTransform);
        Assert.Equal(6f, Vector3.Distance(start, root.Position), 3);
        Assert.Equal(0, CurrencyParameters.totalCoins);
    }
}
