/*
 * Plays rounds on real levels through LevelGame and checks how they end, how a retry reloads the
 * scene, that a seed replays, that fallen entities return and how the spectator camera moves. Much
 * of the game's state is static (FiniteStateMachine, ItemsSpawner.instance, GameEvents), so the
 * constructor resets it before a test and the shared xunit collection keeps its test classes from
 * running in parallel. A test creates a LevelGame, lets it play a round or steps its host by hand,
 * then reads the controller's fields.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Levels;

[Collection("GameStatics")]
public sealed class LevelRoundTests
{
    /// <summary>
    /// xunit makes a new instance for each test, so this runs before every one of them; a test that
    /// starts a second game has to reset again itself.
    /// </summary>
    public LevelRoundTests() => GameStatics.ResetAll();

    [Fact]
    public void ATestRoundOnARealLevelRunsToTheResultAndARetryStartsFresh()
    {
        const int levelIndex = 3;
        var file = LevelAssets.LoadLevel(levelIndex);
        var data = file.LevelData;
        using var game = new LevelGame(seed: 21, level: levelIndex);
        game.PlayRound();

        // Straight from the loaded level into the round, without the menu or the search state.
        Assert.Equal(["GAME_START", "IN_GAME", "LEVEL_FINISHED"], game.StateChanges());
        Assert.NotEmpty(game.Tags);
        Assert.Contains(game.Log.Lines(), l => l.StartsWith("State changed from NULL to LEVEL_", StringComparison.Ordinal));
        var old = game.Controller;
        // The board holds the bots and the one player, hence the extra entry.
        Assert.Equal(data.noOfBots + 1, old._leaderBoard.Count);
        Assert.NotNull(game.FinalLeaderboard);
        Assert.Equal(data.noOfBots + 1, game.FinalLeaderboard.Distinct().Count());
        // Compared as sets: the final board must name the same entities, in whatever order.
        Assert.Equal(old._leaderBoard.ToHashSet(), game.FinalLeaderboard.ToHashSet());
        Assert.Empty(game.Log.Lines(LogLevel.Error));

        // Retry: the same scene goes and comes back with everything new.
        var oldSpawner = ItemsSpawner.instance!;
        // The old objects are held by reference before the reload, because the static instance and
        // game.Controller lead to the new ones afterwards.
        var oldPlayer = old._playerBehaviour!;
        // The result is set before the state, so it is already in place when LEVEL_INITIALIZE is
        // handled.
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);
        game.Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 600);
        game.Host.Step();

        var fresh = game.Controller;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed && oldPlayer.IsDestroyed && oldSpawner.IsDestroyed);
        Assert.Equal(levelIndex, fresh.SceneObject.Scene!.BuildIndex);
        Assert.Equal(file.SpawnPoints.Count - 1, fresh._spawnPoints.Count);
        // No bot has joined yet, so the new board lists the player alone.
        Assert.Equal([fresh._playerBehaviour!], fresh._leaderBoard);
        Assert.Equal(data.taggedBots, fresh._currentTaggedEntities);
        // The time starts at the full length of the level, not at zero.
        Assert.Equal(data.totalLevelTime, fresh._elapsedTime);
        Assert.Equal(0, fresh._currentSpawnedCoins);
        Assert.False(fresh._canStartLevel);
        Assert.Equal(file.ItemPlaces.Count, ItemsSpawner.instance!._itemSpawnPoints.Count);
        Assert.Empty(LevelGame.HandlersOfDestroyedComponents());

        // The event is static: a subscription left over from the old controller would set its flag
        // here as well.
        GameEvents.RaiseLevelStarted();
        Assert.True(fresh._canStartLevel);
        Assert.False(old._canStartLevel);
        Assert.Empty(game.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void BotsJumpingOnTheRimLevelKeepPlayingWhenTheirCornersAreRebuiltAtTheLink()
    {
        // This seed once re-planned a bot's corners on the very frame it chose to jump.
        using var game = new LevelGame(seed: 1, level: 12);
        game.PlayRound();
        Assert.Empty(game.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void ASeededRoundReplaysTagForTag()
    {
        (string[] Log, List<string> Tags) Run(int seed)
        {
            // The constructor's reset covers only what comes before the first run; every run must
            // start from the same static state for the logs to match.
            GameStatics.ResetAll();
            using var game = new LevelGame(seed, level: 7);
            game.PlayRound();
            return (game.Log.Lines().ToArray(), game.Tags);
        }

        // The sounds are made once per process and say so in the log; make them before comparing.
        _ = GameSoundBank.Shared;
        var first = Run(5);
        var second = Run(5);
        // Two empty lists would be equal too and prove nothing.
        Assert.NotEmpty(first.Tags);
        Assert.Equal(first.Tags, second.Tags);
        Assert.Equal(first.Log, second.Log);
        // Another seed must give other tags, which shows that the seed really drives the round.
        Assert.NotEqual(first.Tags, Run(6).Tags);
    }

    [Fact]
    public void AnEntityThatFallsOffIsBackOnAFreeSpawnPointAfterASecond()
    {
        const int levelIndex = 14;
        var file = LevelAssets.LoadLevel(levelIndex);
        using var game = new LevelGame(seed: 3, level: levelIndex);
        game.Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.IN_GAME, 600);
        var level = game.Controller;
        var guard = game.World.FindComponent<FallGuard>()!;
        // The guard takes the level's lowest point as its limit, so one unit below it counts as
        // fallen.
        Assert.Equal(file.Bounds.Min.Y, guard.fallHeight);

        // A bot in the air (as in a jump, its agent not writing the position) and the player.
        var bot = level._leaderBoard.Select(b => b.SceneObject.GetComponentInParent<NavMeshAgent>()).First(a => a is not null)!;
        bot.UpdatePosition = false;
        bot.Transform.Position = new Vector3(0f, file.Bounds.Min.Y - 1f, 0f);
        var player = level._playerBehaviour!.Transform;
        var character = level._nonTaggedEntities[0];
        character.Position = new Vector3(2f, file.Bounds.Min.Y - 1f, 2f);
        game.Host.Step();

        // These two waits bracket the one-second delay: after 0.9 s both are still down, after 1.1
        // s both have been put back.
        game.Host.StepSeconds(0.9f);
        Assert.True(bot.Transform.Position.Y < file.Bounds.Min.Y);
        Assert.True(character.Position.Y < file.Bounds.Min.Y + 0.5f);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(2, guard.respawnCount);

        // The controller's first child holds the spawn points.
        var points = level.Transform.GetChild(0);
        foreach (var body in new[] { bot.Transform, character })
        {
            var nearest = Enumerable.Range(0, points.ChildCount).Select(i => points.GetChild(i).Position)
                .MinBy(p => Vector3.Distance(p, body.Position));
            Assert.True(Vector3.Distance(nearest, body.Position) < 0.6f, $"{body.Name} is at {body.Position}");
            // A bot is measured by its agent's transform. The player's entry has no agent and
            // falls back to its own transform, which the filter then drops together with the body
            // under test.
            var others = level._leaderBoard.Select(b => b.SceneObject.GetComponentInParent<NavMeshAgent>()?.Transform ?? b.Transform)
                .Where(t => t != body && t != player);
            // No other bot within half a unit of the chosen point is what makes it a free one.
            Assert.All(others, o => Assert.True(Vector3.Distance(o.Position, nearest) > 0.5f));
        }
        Assert.True(bot.IsOnNavMesh);
    }

    [Fact]
    public void TheSpectatorCirclesTheLevelAndCanRideBehindABot()
    {
        using var game = new LevelGame(seed: 9, level: 5);
        game.Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.IN_GAME, 600);
        // The player's cameras stand above the spectator's; without them the spectator shows.
        foreach (var camera in game.World.Cameras.Cameras.Where(c => c.SceneObject.GetComponentInParent<OnlookerCamera>() is null).ToArray())
            camera.Enabled = false;
        // The first step lets the spectator take over, FinishBlend ends the transition, and the
        // second step brings Output up to date; otherwise the positions below could include part
        // of the blend.
        game.Host.Step();
        game.World.Cameras.FinishBlend();
        game.Host.Step();
        var spectator = game.World.FindComponent<OnlookerCamera>()!;
        Assert.Same(spectator.Camera, game.World.Cameras.LiveCamera);
        var centre = spectator.orbitCentre!.Position;
        var before = game.World.Cameras.Output.Position;
        game.Host.StepSeconds(2f);
        var after = game.World.Cameras.Output.Position;
        // Circling: same height and distance from the middle, a different place.
        Assert.Equal(before.Y, after.Y, 2);
        // Setting Y to 0 leaves the horizontal distance from the centre, which is the radius of
        // the orbit, compared to one decimal.
        Assert.Equal(Vector3.Distance(before with { Y = 0 }, centre with { Y = 0 }), Vector3.Distance(after with { Y = 0 }, centre with { Y = 0 }), 1);
        Assert.True(Vector3.Distance(before, after) > 1f);

        Assert.True(spectator.FollowRandomBot());
        // Asked for by the developer, the ride stands above the player's cameras.
        Assert.True(spectator.Camera!.Priority > PlayerController.levelEndPriority);
        spectator.followRandomBot = true;
        var bot = spectator.Followed!;
        Assert.NotNull(bot.SceneObject.GetComponent<NavMeshAgent>());
        game.Host.StepSeconds(2f);
        Assert.Same(bot, spectator.Followed);
        var view = game.World.Cameras.Output;
        Assert.True(view.Position.Y > bot.Position.Y + 3f);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows about 8 degrees off the bot.
        Assert.True(Vector3.Dot(view.Forward, Vector3.Normalize(bot.Position - view.Position)) > 0.99f, "the camera looks at the bot");
    }
}
