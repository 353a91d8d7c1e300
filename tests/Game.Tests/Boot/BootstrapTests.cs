/*
 * Starts the game on fresh worlds with in-memory preferences and checks which scenes, settings and
 * components result. Most tests go through GameBootstrap.Start; the last registers the scenes
 * directly and loads the levels one at a time. The game keeps its manager, preferences and
 * platform in statics, so the constructor, which xUnit runs before each test, resets them. The
 * shared collection keeps these tests from running in parallel with others in it.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class BootstrapTests
{
    public BootstrapTests() => GameStatics.ResetAll();

    [Fact]
    public void AHeadlessStartReachesGameStartInTheFirstFrame()
    {
        var world = new World(seed: 3) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        var store = new InMemoryPreferenceStore();
        // Stored before the start, so that finding 9 in totalCoins later proves the game read this
        // store.
        store.SetInt("TotalCoins", 9);
        using var log = Log.Capture();

        var main = GameBootstrap.Start(world, store, new GameSettings { botNamesUrl = "" });

        // Start only sets things up: the first state change has to wait for the first step.
        Assert.DoesNotContain(log.Lines(), l => l.StartsWith("GameState"));
        host.Step();

        // Assert.Single also returns the match, so this checks both that one state change was
        // logged and what it says.
        Assert.Equal("GameState changed from NULL to GAME_START", Assert.Single(log.Lines(), l => l.StartsWith("GameState")));
        Assert.DoesNotContain(log.Records, r => r.Level != LogLevel.Info);
        Assert.Same(store, GamePrefs.store);
        Assert.Equal(9, CurrencyParameters.totalCoins);
        Assert.Equal("Main", main!.Scene.Name);
        // Build index 1 is a level, so the active scene is no longer Main, although the
        // GameManager still lives there.
        Assert.Equal(1, world.Scenes.ActiveScene.BuildIndex);
        var root = Assert.Single(main.Scene.RootObjects, o => o.Name == "GameManager");
        Assert.Same(GameManager.instance, root.GetComponent<GameManager>());
        Assert.Same(GameManager.instance, main.GameManager);
        Assert.True(GameManager.instance!.botNamesList.Count >= 60);
    }

    [Fact]
    public void TheStartUpAppliesEveryGameOption()
    {
        var world = new World(seed: 3) { ThrowOnComponentException = true };
        using var log = Log.Capture();
        var options = new GameOptions { TestLevel = true, LevelLayout = 5, FollowBot = true, Autoplay = true, Today = new DateOnly(2030, 1, 2) };

        var main = GameBootstrap.Start(world, new InMemoryPreferenceStore(), new GameSettings { botNamesUrl = "" }, options)!;
        // Scene 2 is loaded on purpose while LevelLayout is 5: the root object's name below must
        // be that of level 5, which shows the option overrides the scene's own level.
        var level = world.Scenes.LoadNow(2)!;

        Assert.NotNull(world.FindComponent<TestLevelStarter>());
        Assert.NotNull(world.FindComponent<RoundCommentary>());
        Assert.NotNull(main.Scene.FindComponent<AutoplayDriver>());
        Assert.NotNull(main.Scene.FindComponent<MenuAutoplay>());
        Assert.Equal(new DateOnly(2030, 1, 2), GamePlatform.platform.LocalDate);
        Assert.Contains("Today is 2030-01-02 for this run (--today).", log.Lines());
        Assert.Contains(level.RootObjects, o => o.Name == LevelSceneBuilder.rootName + " " + LevelAssets.LoadLevel(5).Name);
        Assert.True(level.FindComponent<OnlookerCamera>()!.followRandomBot);
    }

    [Fact]
    public void WithoutOptionsTheGameStartsAtTheMenuWithItsOwnLevels()
    {
        var world = new World(seed: 3) { ThrowOnComponentException = true };
        // Taken before the start, to show that without a Today option the platform object is not
        // replaced.
        var platform = GamePlatform.platform;

        var main = GameBootstrap.Start(world, new InMemoryPreferenceStore(), new GameSettings { botNamesUrl = "" })!;
        var level = world.Scenes.LoadNow(2)!;

        Assert.Null(world.FindComponent<TestLevelStarter>());
        Assert.Null(main.Scene.FindComponent<AutoplayDriver>());
        Assert.Same(platform, GamePlatform.platform);
        // With no layout option, scene 2 builds level 2.
        Assert.Contains(level.RootObjects, o => o.Name == LevelSceneBuilder.rootName + " " + LevelAssets.LoadLevel(2).Name);
        Assert.False(level.FindComponent<OnlookerCamera>()!.followRandomBot);
    }

    [Fact]
    public void TheMainSceneTakesItsSettingsFromTheContentFiles()
    {
        var world = new World();

        // No settings are passed, so the values checked below must come from the content. No step
        // is run either, so the active scene is still the one holding the GameManager.
        GameBootstrap.Start(world, new InMemoryPreferenceStore());

        var manager = world.Scenes.ActiveScene.FindComponent<GameManager>()!;
        Assert.Equal(5, manager.maxTimeoutForOnlineList);
        Assert.Equal("https://ember-chase.example/live/EnemyNames.txt", manager.botNamesUrl);
        Assert.Equal(File.ReadAllText(GameContent.PathOf("bot-names.txt")), manager.offlineBotNameListText);
    }

    [Fact]
    public void FourteenLevelScenesEachBuildTheirOwnLevelBesideTheMainScene()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        GameScenes.Register(world, new GameSettings());

        // Fourteen levels and the main scene.
        Assert.Equal(15, world.Scenes.RegisteredCount);
        for (var i = 1; i <= 14; i++)
        {
            // The load is only a request here; its result is read after the step.
            var load = world.Scenes.LoadAdditive(i);
            host.Step();
            Assert.True(load.Succeeded);
            Assert.Equal("Level " + i, load.Scene!.Name);
            Assert.Contains(load.Scene.RootObjects, o => o.Name == LevelSceneBuilder.rootName + " " + LevelAssets.LoadLevel(i).Name);
            Assert.NotNull(load.Scene.FindComponent<LevelController>());
            // Each level is unloaded and stepped away before the next loads, because
            // LevelController.instance is static and must be null again by then.
            world.Scenes.Unload(i);
            host.Step();
            Assert.Null(LevelController.instance);
        }
    }
}
