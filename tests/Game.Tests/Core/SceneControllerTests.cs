/*
 * Runs the game headlessly on a seeded world to check how level scenes are loaded and swapped, and
 * checks separately which pairs of physics layers collide. A test calls Start to store a level,
 * boot the game and fetch the controller, then drives the static FiniteStateMachine into
 * LEVEL_INITIALIZE and steps the host until MAIN_MENU returns. Because that state is static, the
 * constructor resets it before the host is built, and the class joins the GameStatics collection,
 * which does not run in parallel.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class SceneControllerTests
{
    private readonly World _world = new(seed: 5) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    private readonly InMemoryPreferenceStore _store = new();

    public SceneControllerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost(_world);
    }

    /// <summary>
    /// Both keys have to be in the store before the bootstrap gets it, or the game would not begin
    /// on shownLevel. The controller is looked up after three steps.
    /// </summary>
    private SceneController Start(int shownLevel)
    {
        _store.SetInt("CurrentToShowLevel", shownLevel);
        _store.SetInt("CurrentLevel", shownLevel);
        GameBootstrap.Start(_world, _store, new GameSettings { botNamesUrl = "" });
        _host.Step(3);
        return _world.FindComponent<SceneController>()!;
    }

    /// <summary>
    /// Build index 0 is the main scene, which stays loaded. Assert.Single fails when no level is
    /// loaded, and also when an old level is left beside the new one.
    /// </summary>
    private int LoadedLevel() => Assert.Single(_world.Scenes.LoadedScenes, s => s.BuildIndex != 0).BuildIndex;

    [Fact]
    public void StartLoadsTheStoredLevelBesideTheMainSceneWithoutAFade()
    {
        var controller = Start(5);
        Assert.Equal(5, LoadedLevel());
        Assert.Equal(5, _world.Scenes.ActiveScene.BuildIndex);
        Assert.False(controller.sceneFade!.ActiveSelf);
        Assert.Equal(0f, controller.sceneFadeImage!.Alpha);
    }

    [Fact]
    public void ARetryFadesSwapsTheSameLevelAndReturnsToTheMenu()
    {
        var controller = Start(5);
        var before = _world.Scenes.GetSceneByBuildIndex(5);
        using var log = Log.Capture();
        // The result goes in before the state change, because entering LEVEL_INITIALIZE reads it
        // to pick the level: a failure keeps 5.
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);

        // A quarter second is half of the 0.5 s fade-in, hence the lower bound of 0.5 on the
        // alpha.
        _host.StepSeconds(0.25f);
        Assert.True(controller.sceneFade!.ActiveSelf);
        Assert.InRange(controller.sceneFadeImage!.Alpha, 0.5f, 1f);
        _host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 120);

        Assert.Equal(5, LoadedLevel());
        // Both scenes have build index 5, so only the object's identity proves a reload.
        Assert.NotSame(before, _world.Scenes.GetSceneByBuildIndex(5));
        Assert.Equal(5, _world.Scenes.ActiveScene.BuildIndex);
        Assert.False(controller.sceneFade.ActiveSelf);
        Assert.Equal(0f, controller.sceneFadeImage.Alpha);
        // Fade in and out take half of sceneLoadTime (1 s) each.
        Assert.InRange(_world.Time.Time, 1.0f, 1.2f);
    }

    [Fact]
    public void AMissingResultReloadsTheCurrentLevelInsteadOfGettingStuck()
    {
        Start(3);
        using var log = Log.Capture();
        // No result was set after the reset, so the state machine logs the error and level 3 is
        // loaded again.
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);
        Assert.Contains("NULL Level Result", log.Lines(LogLevel.Error));
        _host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 120);
        Assert.Equal(3, LoadedLevel());
    }

    [Fact]
    public void AWinOnTheLastLevelWrapsToTheFirst()
    {
        // Winning on 14 sends the scene index back to 1, both in the loaded scene and in the
        // store.
        Start(14);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);
        _host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 120);
        Assert.Equal(1, LoadedLevel());
        Assert.Equal(1, _store.GetInt("CurrentLevel"));
    }
}

public sealed class GameLayersTests
{
    [Theory]
    [InlineData("Entity", "Entity", false)]
    [InlineData("Entity", "Tagged", true)]
    [InlineData("Entity", "PlayerTagged", true)]
    [InlineData("Tagged", "PlayerTagged", false)]
    [InlineData("Sensor", "Searchable", true)]
    [InlineData("Sensor", "Sensor", false)]
    [InlineData("Searchable", "Entity", false)]
    [InlineData("Items", "Entity", true)]
    [InlineData("Items", "Magnet", true)]
    [InlineData("Character", "Default", true)]
    [InlineData("Character", "Entity", false)]
    [InlineData("Character", "Items", false)]
    public void LayersMeetOnlyWhereTheRulesNeedIt(string a, string b, bool meet)
    {
        var world = new World();
        GameLayers.Configure(world);
        Assert.Equal(meet, world.Physics.LayersCollide(world.Layers.NameToLayer(a), world.Layers.NameToLayer(b)));
    }
}
