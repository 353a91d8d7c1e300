/*
 * Starts the game without a display and checks what GameBootstrap.Start sets up at once, what the
 * first host step adds, and what GameScenes.Register makes loadable. Each test builds its own
 * World, but the game keeps state in statics such as GameManager.instance and GamePrefs.store. The
 * constructor therefore resets them before each test, and the shared collection keeps xUnit from
 * running its classes in parallel.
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
        store.SetInt("TotalCoins", 9);
        using var log = Log.Capture();

        var main = GameBootstrap.Start(world, store, new GameSettings { botNamesUrl = "" });

        // Start alone must not enter a state; the first change may be logged only by the step
        // below, so the capture has to open before Start.
        Assert.DoesNotContain(log.Lines(), l => l.StartsWith("GameState"));
        host.Step();

        Assert.Equal("GameState changed from NULL to GAME_START", Assert.Single(log.Lines(), l => l.StartsWith("GameState")));
        Assert.DoesNotContain(log.Records, r => r.Level != LogLevel.Info);
        Assert.Same(store, GamePrefs.store);
        Assert.Equal(9, CurrencyParameters.totalCoins);
        Assert.Equal("Main", main!.Name);
        // Index 1 is Level 1, not Main, so the first frame has also made a level the active scene;
        // the manager is therefore looked up through main.
        Assert.Equal(1, world.Scenes.ActiveScene.BuildIndex);
        var root = Assert.Single(main.RootObjects, o => o.Name == "GameManager");
        Assert.Same(GameManager.instance, root.GetComponent<GameManager>());
        Assert.True(GameManager.instance!.botNamesList.Count >= 60);
    }

    [Fact]
    public void TheMainSceneTakesItsSettingsFromTheContentFiles()
    {
        var world = new World();

        GameBootstrap.Start(world, new InMemoryPreferenceStore());

        // No frame has run yet, so the main scene is still active and can be searched directly.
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

        Assert.Equal(15, world.Scenes.RegisteredCount);
        for (var i = 1; i <= 14; i++)
        {
            var load = world.Scenes.LoadAdditive(i);
            host.Step();
            Assert.True(load.Succeeded);
            Assert.Equal("Level " + i, load.Scene!.Name);
            Assert.Contains(load.Scene.RootObjects, o => o.Name == LevelSceneBuilder.rootName + " " + LevelAssets.LoadLevel(i).Name);
            Assert.NotNull(load.Scene.FindComponent<LevelController>());
            world.Scenes.Unload(i);
            host.Step();
            Assert.Null(LevelController.instance);
        }
    }
}
