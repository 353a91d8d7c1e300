/*
 * Drives the pause menu in a headless round and checks what opens it, what closes it and in which
 * order its layers go away. A test builds a RoundUi, moves the static FiniteStateMachine to a
 * state, sends keys, pad buttons, clicks or a focus change, steps frames, and then reads PauseMenu
 * and the world clock. Input only takes effect when frames are stepped, so a step has to come
 * between a scripted press and its assertion.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because game
/// state, PauseMenu.instance and the events are static and shared.
/// </summary>
[Collection("GameStatics")]
public class PauseMenuTests
{
    /// <summary>
    /// The state is set after construction because the RoundUi constructor resets the game's
    /// statics. The caller owns the result and must dispose it.
    /// </summary>
    private static RoundUi InRound()
    {
        var ui = new RoundUi();
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        return ui;
    }

    [Fact]
    public void EscPausesARoundAndEscAgainResumesWithTheStateUntouched()
    {
        using var ui = InRound();
        ui.Tap(Key.Escape);
        Assert.True(ui.Pause.isPaused);
        Assert.True(ui.World.Time.IsPaused);
        Assert.True(ui.Pause.widgets!.root.ActiveInHierarchy);
        // One second of frames is stepped while paused, yet the clock must match exactly, with no
        // tolerance.
        var frozen = ui.World.Time.Time;
        ui.Seconds(1f);
        Assert.Equal(frozen, ui.World.Time.Time);
        Assert.Equal(GameState.IN_GAME, FiniteStateMachine.currentGameState);

        // The countdown keeps the round's time: it waits too.
        ui.Tap(Key.Escape);
        // Raised while the round runs, so 0.5 s of the countdown passes before the pause. The 3 s
        // stepped under the pause must not count: the text still reads 10, and 1 s after resuming,
        // at about 1.5 s of round time, it reads 9.
        GameplayEvents.RaiseLastTenSeconds();
        ui.Seconds(0.5f);
        ui.Tap(Key.Escape);
        ui.Seconds(3f);
        Assert.Equal("10", ui.Ui.countdownTextCounter!.Content);

        ui.Tap(Key.Escape);
        Assert.False(ui.World.Time.IsPaused);
        Assert.False(ui.Pause.widgets.root.ActiveInHierarchy);
        ui.Seconds(1f);
        Assert.Equal("9", ui.Ui.countdownTextCounter.Content);
        ui.Seconds(0.5f);
        Assert.True(ui.World.Time.Time > frozen);
    }

    [Fact]
    public void TheGamepadsStartButtonBacksOutLikeEscOneStepAtATime()
    {
        using var ui = InRound();
        var pad = ui.World.Input.Script;
        // Press and release get a frame each, so the next call is a new press and not a button
        // still held.
        void Start()
        {
            pad.SetGamepadButton(0, GamepadButton.Start, true);
            ui.Host.Step();
            pad.SetGamepadButton(0, GamepadButton.Start, false);
            ui.Host.Step();
        }
        Start();
        Assert.True(ui.Pause.isPaused);
        Start();
        Assert.False(ui.Pause.isPaused);

        // A panel opened over the pause (the settings) goes first; the round stays paused under it.
        var panel = UiFactory.Panel(ui.Canvas2D, "Over The Pause", new System.Numerics.Vector2(400f, 300f)).SceneObject;
        panel.AddComponent<FocusScope>().OnCancel.AddListener(() => panel.SetActive(false));
        UiFactory.Button(panel, "Choice", "OK", new System.Numerics.Vector2(200f, 80f), ButtonStyle.Primary);
        // Hidden for now, so that the first Start reaches the pause menu; shown afterwards, the
        // panel takes the second Start.
        panel.SetActive(false);
        Start();
        panel.SetActive(true);
        ui.Host.Step(2);
        Start();
        Assert.False(panel.ActiveSelf);
        Assert.True(ui.Pause.isPaused);

        ui.Pause.AskToQuit();
        Start();
        Assert.False(ui.Pause.isAsking);
        Assert.True(ui.Pause.isPaused);
        Start();
        Assert.False(ui.Pause.isPaused);
    }

    [Theory]
    [InlineData(GameState.MAIN_MENU)]
    [InlineData(GameState.SEARCH_PLAYERS)]
    [InlineData(GameState.LEVEL_FINISHED)]
    public void EscOutsideARoundDoesNotPause(GameState state)
    {
        using var ui = new RoundUi();
        FiniteStateMachine.UpdateGameState(state);
        ui.Tap(Key.Escape);
        // Lost focus is the other way into a pause, so it is tried in the same states.
        ui.World.SetFocus(false);
        ui.Host.Step();
        Assert.False(ui.World.Time.IsPaused);
    }

    [Fact]
    public void LosingTheWindowFocusPausesAndTheResumeButtonResumes()
    {
        using var ui = InRound();
        ui.World.SetFocus(false);
        ui.Host.Step();
        Assert.True(ui.Pause.isPaused);
        ui.World.SetFocus(true);
        // Click asserts that the button is up, so this also shows that regaining focus does not
        // resume by itself.
        ui.Click(ui.Pause.widgets!.resumeButton);
        Assert.False(ui.Pause.isPaused);
    }

    [Fact]
    public void ARoundThatBeginsWhileTheWindowIsAwayStartsPaused()
    {
        using var ui = new RoundUi();
        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);
        ui.World.SetFocus(false);
        ui.Host.Step();
        Assert.False(ui.Pause.isPaused);
        // Focus was lost before the round and does not change here; entering IN_GAME is what must
        // bring the pause.
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        ui.Host.Step();
        Assert.True(ui.Pause.isPaused);

        // Resumed from a pad while the window is still away, the round plays on.
        ui.Pause.Resume();
        ui.Host.Step(3);
        Assert.False(ui.Pause.isPaused);
    }

    [Fact]
    public void QuittingAsksFirstAndEscBacksOutOfTheQuestion()
    {
        using var ui = InRound();
        ui.Tap(Key.Escape);
        var w = ui.Pause.widgets!;
        ui.Click(w.quitButton);
        Assert.True(ui.Pause.isAsking);
        Assert.False(ui.World.QuitRequested);

        ui.Tap(Key.Escape);
        Assert.False(ui.Pause.isAsking);
        Assert.True(ui.Pause.isPaused);

        // Both ways out of the question lead back to the pause menu, where quit can be pressed
        // again.
        ui.Click(w.quitButton);
        ui.Click(w.keepPlayingButton);
        Assert.False(ui.Pause.isAsking);
        Assert.False(ui.World.QuitRequested);

        ui.Click(w.quitButton);
        ui.Click(w.confirmQuitButton);
        Assert.True(ui.World.QuitRequested);
    }
}
