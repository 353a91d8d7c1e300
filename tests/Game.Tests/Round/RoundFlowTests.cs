/*
 * Plays rounds from the search screen to the result with a real LevelController, spawned
 * characters and stepped frames. A test builds a RoundWorld and a level, steps once so that the
 * player is spawned, calls SearchPlayers to bring in the bots, then makes entities tag each other
 * or lets the clock run out. It compares the recorded events, in order, with the lists and
 * counters of the controller. The game state and the events are static, so they are reset before
 * each world is built.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

[Collection("GameStatics")]
public sealed class RoundFlowTests
{
    public RoundFlowTests() => GameStatics.ResetAll();

    /// <summary>
    /// Keeps just the state machine's lines, since other parts of the game log during a round too.
    /// </summary>
    private static string[] StateChanges(LogCapture log) =>
        log.Lines().Where(l => l.StartsWith("GameState changed", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void AWholeRoundRunsFromTheSearchScreenToTheResult()
    {
        var round = new RoundWorld();
        using var log = Log.Capture();
        // The level lasts 5 s, so it is inside its last ten seconds from the start and
        // LastTenSeconds must still be raised. At most 2 coins are allowed, on the 4 places of the
        // spawner below.
        var level = round.Level(RoundWorld.Data(bots: 3, tagged: 2, chasers: 1, spawnTime: 3f, levelTime: 5f, tagsToWin: 1,
            maxCoins: 2, coinDelay: new FloatRange(1f, 1f), coinsPerWave: new IntRange(1, 2)));
        var spawner = round.Spawner(places: 4);
        var events = EventRecorder.SubscribeAll("UpdateLoadingPlayerText", "UpdateTotalTaggedEntities", "LevelResult", "LastTenSeconds");

        // The player is spawned by this first step; before it there is no _playerBehaviour to
        // read.
        round.Host.Step();
        var player = level._playerBehaviour!;
        Assert.Equal([player], level._leaderBoard);
        Assert.Equal("Character", player.Name);

        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        var searchStarted = round.World.Time.Time;
        round.SearchPlayers();
        var searchTook = round.World.Time.Time - searchStarted;
        // Three bots share a spawn time of 3 s; the range leaves room for whole frames. The first
        // total, "4 2", counts 3 bots and the player, with the 2 tagged bots included before they
        // have appeared.
        Assert.InRange(searchTook, 2.85f, 3.2f);
        Assert.Equal(["UpdateTotalTaggedEntities 4 2", "UpdateLoadingPlayerText 0 3", "UpdateLoadingPlayerText 1 3",
            "UpdateLoadingPlayerText 2 3", "UpdateLoadingPlayerText 3 3"], events.Lines.Take(5));

        // Spawn order i = 2, 1, 0: the first starts untagged, the second chases the player, the
        // third takes the first free entity, which is the untagged bot.
        var bots = level._leaderBoard.Skip(1).ToArray();
        Assert.Equal([false, true, true], bots.Select(b => b.IsTagged));
        Assert.Equal([player, bots[0]], level.tagBehaviours);
        // The two lists hold different objects for a bot: the tag component sits on its body,
        // while the free entity is the parent of that body. For the player it is the character
        // itself.
        Assert.Equal([player.Transform, bots[0].Transform.Parent!], level._nonTaggedEntities);
        Assert.Same(player.Transform, bots[1].aIController!._currentTarget);
        Assert.Same(bots[0].Transform, bots[2].aIController!._currentTarget);
        // This world has no GameManager to hand out names, so the bots share the plain "AI".
        Assert.All(bots, b => Assert.Equal("AI", b._playerName));
        Assert.Equal(GameLayers.Tagged, bots[1].SceneObject.Layer);
        Assert.Equal(GameLayers.Sensor, bots[1].proximitySensor!.SceneObject.Layer);
        // The sensor of an untagged bot keeps its starting layer, while tagged ones are switched
        // to Sensor.
        Assert.Equal(GameLayers.Searchable, bots[0].proximitySensor!.SceneObject.Layer);
        // Tagged at spawn: the lava look at once, no stun.
        Assert.Equal([-1f, 0.1f, 0.1f], bots.Select(RoundWorld.Lava));
        Assert.Equal([false, true, true], bots.Select(RoundWorld.Flaming));
        Assert.All(bots, b => Assert.False(b._EntityAnimator!.GetBool("GetTagged")));

        events.Clear();
        // bots[1] now has one tag. The player is still untagged and stays first, bots[1] follows,
        // and bots[0] and bots[2] tie at 0 tags in their earlier order.
        round.Tag(bots[1], bots[0]);
        Assert.Equal("UpdateTotalTaggedEntities 4 3", events.Lines.Last());
        Assert.Equal([player, bots[1], bots[0], bots[2]], level._leaderBoard);

        round.Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.LEVEL_FINISHED, 400);
        // The state changes first and the result follows some frames later, which leaves time to
        // subscribe to the published board in between.
        Assert.Equal(LevelResult.NULL, FiniteStateMachine.currentLevelResult);
        List<TagBehaviour>? published = null;
        UINotificationTo.UpdateLeaderboard += list => published = [.. list];
        round.Host.WaitUntil(() => FiniteStateMachine.currentLevelResult != LevelResult.NULL, 40);
        // Fewer than ten entities: every place is a winning one.
        Assert.All(level._leaderBoard, b => Assert.True(b._EntityAnimator!.IsTriggerSet("Win")));
        Assert.All(level._leaderBoard, b => Assert.False(b._EntityAnimator!.IsTriggerSet("Loose")));
        // The trigger only asks for the change; the animator needs frames to reach the state.
        round.Host.StepSeconds(0.5f);
        Assert.All(level._leaderBoard, b => Assert.True(b._EntityAnimator!.IsInState("Win")));

        // The last word of each line is the new state. Comparing the full sequence shows that no
        // state was skipped or entered twice.
        Assert.Equal(["MAIN_MENU", "SEARCH_PLAYERS", "IN_GAME", "LEVEL_FINISHED"],
            StateChanges(log).Select(l => l.Split(' ').Last()));
        Assert.Equal(LevelResult.LEVEL_COMPLETE, FiniteStateMachine.currentLevelResult);
        // The untagged player wins and is already within the first ten, so the published order is
        // the one left by the tag.
        Assert.Equal([player, bots[1], bots[0], bots[2]], published);
        Assert.Contains("LastTenSeconds", events.Lines);
        Assert.Equal(2, level._currentSpawnedCoins);
        // Two of the four places hold a coin that nobody collected, so two are free.
        Assert.Equal(2, spawner._itemSpawnPoints.Count);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void TaggingEveryoneEndsTheLevelAtOnceAndOnlyOnce()
    {
        var round = new RoundWorld();
        var level = round.Level(RoundWorld.Data(bots: 2, tagged: 1, chasers: 0, spawnTime: 0.2f, levelTime: 30f, tagsToWin: 1));
        round.Host.Step();
        round.SearchPlayers();
        var player = level._playerBehaviour!;
        // tagBehaviours holds the untagged entities, the player first, so index 1 is the untagged
        // bot.
        var untaggedBot = level.tagBehaviours[1];
        var taggedBot = level._leaderBoard.Single(b => b.IsTagged);
        var events = EventRecorder.SubscribeAll("TimerTickUpdate", "LevelFinished", "LevelResult");
        round.Tag(taggedBot, untaggedBot);
        // Two of three are tagged now and the player is still free, so the level must go on.
        // Clearing the events afterwards drops the timer ticks so far.
        Assert.DoesNotContain("LevelFinished", events.Lines);
        events.Clear();

        // The bot tagged a moment ago is the tagger here. This third tag leaves nobody untagged.
        round.Tag(untaggedBot, player);

        Assert.Equal(["LevelFinished"], events.Lines);
        Assert.Equal(GameState.LEVEL_FINISHED, FiniteStateMachine.currentGameState);
        // Waits past the 30 s of the level. A clock still running would add ticks and a second
        // LevelFinished; the list holds just the result, lost because the player has 0 tags and
        // needs 1.
        round.Host.StepSeconds(40f);
        Assert.Equal(["LevelFinished", "LevelResult LEVEL_FAILED"], events.Lines);
    }

    [Fact]
    public void AHitThatLandsAfterTheTimeRanOutDoesNotFinishTheLevelTwice()
    {
        var round = new RoundWorld();
        var level = round.Level(RoundWorld.Data(bots: 1, tagged: 1, chasers: 1, spawnTime: 0.1f, levelTime: 30f, tagsToWin: 0));
        round.Host.Step();
        round.SearchPlayers();
        var player = level._playerBehaviour!;
        var bot = level._leaderBoard[1];
        // Calls the contact directly because RoundWorld.Tag would also wait for the hit, which has
        // to stay pending here.
        player.OnContactBegin(bot);
        round.Host.WaitUntil(() => player.IsTagged, 120);
        // The time runs out while the tagger's hit is still on its way.
        level._elapsedTime = 0.001f;
        var events = EventRecorder.SubscribeAll("LevelFinished", "LevelResult", "OnEntityTagged");

        round.Host.StepSeconds(1f);

        // The late hit still counts and makes 2 of 2 tagged, which normally finishes the level,
        // yet LevelFinished appears once. The player is tagged with 0 tags, and 0 are needed, so
        // the level is won.
        Assert.Equal(["LevelFinished", "OnEntityTagged TagBehaviour(Body) TagBehaviour(Character)", "LevelResult LEVEL_COMPLETE"], events.Lines);
        Assert.Equal(2, level._currentTaggedEntities);
    }

    [Fact]
    public void BotNamesComeFromTheGameManagerAndTheLeaderboardHoldsThePlayerFirst()
    {
        var round = new RoundWorld();
        // The names are one per line. They are sorted before comparing, so the test does not
        // depend on which bot gets which.
        round.World.CreateObject("GameManager").AddComponent<GameManager>(g => g.offlineBotNameListText = "Ann\nBob\nCid");
        var level = round.Level(RoundWorld.Data(bots: 3, tagged: 0, chasers: 0, spawnTime: 0.3f));
        round.Host.Step();
        round.SearchPlayers();

        Assert.Equal(["Ann", "Bob", "Cid"], level._leaderBoard.Skip(1).Select(b => b._playerName).Order());
        Assert.Same(level._playerBehaviour, level._leaderBoard[0]);
        // The player and 3 bots use up the 4 default spawn points.
        Assert.Empty(level._spawnPoints);
    }

    [Fact]
    public void ThePlayerMadeTaggerBeforePlayIsCountedOnceAndStaysACandidate()
    {
        var round = new RoundWorld();
        var level = round.Level(RoundWorld.Data(bots: 3, tagged: 2, chasers: 0, spawnTime: 0.3f));
        round.Host.Step();
        var gotTagged = EventRecorder.SubscribeAll("PlayerGotTagged", "UpdateTotalTaggedEntities");

        // The menu's free lava start and the lava-start ad may both be taken before one round.
        PlayerEvents.RaisePlayerStartAsTagger();
        PlayerEvents.RaisePlayerStartAsTagger();
        round.SearchPlayers();

        Assert.Equal(["PlayerGotTagged", "UpdateTotalTaggedEntities 4 3"], gotTagged.Lines);
        Assert.True(level._playerBehaviour!.IsTagged);
        Assert.Equal(GameLayers.PlayerTagged, level._playerBehaviour.SceneObject.Layer);
        Assert.Contains(level._playerBehaviour, level.tagBehaviours);
    }

    [Fact]
    public void ALevelWithoutBotsStartsAtOnce()
    {
        var round = new RoundWorld();
        round.Level(RoundWorld.Data(bots: 0, tagged: 0, chasers: 0));
        round.Host.Step();

        // No frame is stepped after this call, so the level has to start inside it.
        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);

        Assert.Equal(GameState.IN_GAME, FiniteStateMachine.currentGameState);
    }

    [Fact]
    public void TooFewSpawnPointsReuseTheTakenOnesSidewaysWithOneWarning()
    {
        var round = new RoundWorld();
        using var log = Log.Capture();
        // Five entities share 2 points, so three have to reuse one.
        var level = round.Level(RoundWorld.Data(bots: 4, tagged: 0, chasers: 0, spawnTime: 0.4f), spawnPoints: 2);
        round.Host.Step();
        round.SearchPlayers();

        var positions = level._leaderBoard.Select(b => b.Transform.Position).ToArray();
        Assert.Equal(5, positions.Length);
        Assert.Equal(5, positions.Distinct().Count());
        var spawnPoints = new[] { Vector3.Zero, new Vector3(10f, 0f, 0f) };
        // Reuses alternate over the taken points and move 1.5 m further each round of reuse
        // (Right is -X for an unrotated point).
        var offsets = positions.Skip(2).Select(p => spawnPoints.Min(s => Vector3.Distance(p, s))).ToArray();
        Assert.Equal([1.5f, 1.5f, 3f], offsets.Select(o => MathF.Round(o, 3)));
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("spawn points", StringComparison.Ordinal));
    }

    [Fact]
    public void ARetriedLevelStartsFreshAndTheOldControllerHearsNothing()
    {
        var round = new RoundWorld();
        var data = RoundWorld.Data(bots: 2, tagged: 1, chasers: 1, spawnTime: 0.2f, levelTime: 3f, tagsToWin: 5);
        LevelController? built = null;
        // The scene builder runs on each load, so built is replaced by the new controller; first
        // keeps the old one for comparison.
        round.World.Scenes.Register(1, "Level 1", _ => built = round.Level(data));
        round.World.Scenes.LoadNow(1);
        var first = built!;
        round.Host.Step();
        round.SearchPlayers();
        // The tagged bot tags the untagged one. The player stays untagged and so wins when the 3 s
        // run out, even with 0 of the 5 tags.
        round.Tag(first._leaderBoard.First(b => b.IsTagged), first.tagBehaviours[1]);
        round.Host.StepSeconds(4f);
        Assert.Equal(LevelResult.LEVEL_COMPLETE, FiniteStateMachine.currentLevelResult);
        Assert.Equal(2, first._currentTaggedEntities);

        round.World.Scenes.Unload(1);
        round.World.Scenes.LoadAdditive(1);
        // The frames let the new level start and spawn its player before it is examined.
        round.Host.Step(2);
        var second = built!;

        Assert.NotSame(first, second);
        Assert.Same(second, LevelController.instance);
        Assert.True(first.IsDestroyed);
        // A fresh level counts its 1 configured tagged bot, has its full 3 s, no coins, and has
        // not started.
        Assert.Equal((1, 3f, 0, false), (second._currentTaggedEntities, second._elapsedTime, second._currentSpawnedCoins, second._canStartLevel));
        // The new player has taken one of the 4 spawn points.
        Assert.Equal(4, second._spawnPoints.Count + 1);

        round.SearchPlayers();
        round.Tag(second._leaderBoard.First(b => b.IsTagged), second.tagBehaviours[1]);
        // Tag events are static. Had the old controller still been listening, this tag would have
        // raised its count from 2 to 3.
        Assert.Equal(2, first._currentTaggedEntities);
        Assert.Equal(2, second._currentTaggedEntities);
        Assert.Equal(3, second._leaderBoard.Count);
        Assert.Equal(3, first._leaderBoard.Count);
    }
}
