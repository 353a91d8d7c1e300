using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

/// <summary>The whole game headless, from the main scene on, driven only through input.</summary>
[Collection("GameStatics")]
public sealed class GameFlowTests
{
    private sealed class Game : IDisposable
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly LogCapture Log;

        public Game(int seed, bool autoplay = false)
        {
            GameStatics.ResetAll();
            Log = EmberChase.Engine.Log.Capture();
            World = new World(seed) { ThrowOnComponentException = true };
            Host = new HeadlessHost(World);
            var store = new InMemoryPreferenceStore();
            // The first-run notice would take the first Enter; the autoplay meets it as a player does.
            if (!autoplay) store.SetInt("noticeOpened", 1);
            GameBootstrap.Start(World, store, new GameSettings { botNamesUrl = "" }, new GameOptions { Autoplay = autoplay });
        }

        public int Count(string line) => Log.Lines().Count(l => l.Contains(line, StringComparison.Ordinal));

        public void Dispose()
        {
            World.Dispose();
            Log.Dispose();
        }
    }

    [Fact]
    public void AutoplayPlaysLevelAfterLevelThroughTheMenus()
    {
        using var game = new Game(seed: 3, autoplay: true);
        var searches = 0;
        GameEvents.SearchPlayers += () => searches++;
        // The menus are under test, not the round: cut each round to its last seconds.
        GameEvents.LevelStarted += () =>
        {
            if (LevelController.instance is { } level) level._elapsedTime = MathF.Min(level._elapsedTime, 3f);
        };
        // Play, the round, no-thanks and next or retry, the main menu again, and play again.
        game.Host.WaitUntil(() => searches >= 2, 60 * 60 * 4, wait: "the menus were not played through");
        Assert.Equal(1, game.Count("LEVEL_INITIALIZE to MAIN_MENU"));
        Assert.Empty(game.Log.Lines(LogLevel.Error));
        Assert.True(game.World.FindComponent<MenuAutoplay>()!.presses >= 4);
    }

    [Fact]
    public void InARoundKeysPlayTheGameAndSettingsOpenOverThePauseWhereEscBacksOutOneStepAtATime()
    {
        using var game = new Game(seed: 4);
        var host = game.Host;
        var input = game.World.Input.Script;
        host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 1200);
        host.StepSeconds(1f);
        input.TapKey(Key.Enter);
        host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.IN_GAME, 1200, wait: "Enter on the menu did not start a round");
        host.StepSeconds(1f);

        // In the round Enter and Space are the game's: no on-screen control or banner takes them.
        for (var i = 0; i < 3; i++)
        {
            input.TapKey(Key.Enter);
            input.TapKey(Key.Space);
            host.Step(3);
        }
        Assert.Null(game.World.UI.Focused);
        Assert.DoesNotContain(game.Log.Lines(), l => l.Contains("clicked", StringComparison.OrdinalIgnoreCase));

        input.TapKey(Key.Escape);
        host.Step(2);
        var pause = PauseMenu.instance!;
        Assert.True(pause.isPaused);
        var settings = game.World.FindComponent<UIManager>()!.animations!;
        Assert.Same(pause.widgets!.resumeButton, game.World.UI.Focused);
        input.TapKey(Key.Down);
        host.Step(2);
        Assert.Same(pause.widgets.settingsButton, game.World.UI.Focused);
        input.TapKey(Key.Enter);
        host.StepSeconds(0.8f);
        Assert.True(UIAnimations.IsModalOpen(settings.settingsPanel));
        Assert.Equal(1f, settings.settingsPanel!.Scale, 2);
        // The settings take the pause panel's place rather than show it through their fill.
        Assert.False(pause.widgets.menu.ActiveInHierarchy);

        input.TapKey(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.False(UIAnimations.IsModalOpen(settings.settingsPanel));
        Assert.True(pause.isPaused);
        Assert.True(pause.widgets.menu.ActiveInHierarchy);
        Assert.Same(pause.widgets.settingsButton, game.World.UI.Focused);

        input.TapKey(Key.Escape);
        host.Step(2);
        Assert.False(pause.isPaused);
        Assert.Equal(GameState.IN_GAME, FiniteStateMachine.currentGameState);
    }
}
