/*
 * Boots the whole game headless and checks the notice panel, the challenge cards, the tutorial
 * pieces and the controls hint. The constructor calls Boot, so each test begins with a new world.
 * A test may call Boot again to imitate a second launch, because the preference store outlives the
 * world while the statics are reset. Tests change state through FiniteStateMachine, button
 * handlers or scripted input, then step the host so that timed fades and component updates run
 * before the asserts. The Notice and Hint properties search the current world on each use, so they
 * stay right after a reboot.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class NoticeTests
{
    /// <summary>
    /// Kept across Boot calls, so "noticeOpened" and "ControlsHintShown" written in one run are
    /// still there in the next.
    /// </summary>
    private readonly InMemoryPreferenceStore _store = new();
    private World? _world;
    private HeadlessHost _host = null!;

    public NoticeTests() => Boot();

    // A fresh run of the game on the same saved preferences.
    private void Boot()
    {
        // The old world goes first, so its components unsubscribe and release their slots before
        // the statics are reset and the new world fills them. On the first call there is no world
        // yet.
        _world?.Dispose();
        GameStatics.ResetAll();
        _world = new World(seed: 9) { ThrowOnComponentException = true };
        _host = new HeadlessHost(_world);
        GameBootstrap.Start(_world, _store, new GameSettings { botNamesUrl = "" });
        _host.Step(10); // past the notice's 0.1 s start-up fade
    }

    private NoticeMenu Notice => _world!.FindComponent<NoticeMenu>()!;
    /// <summary>
    /// Inactive objects count too, so the hint is still found while it is hidden.
    /// </summary>
    private ControlsHint Hint => _world!.FindComponent<ControlsHint>(includeInactive: true)!;
    /// <summary>
    /// Reads the background's own active flag; the panel itself is judged by its scale, 0 when
    /// closed and 1 when open.
    /// </summary>
    private bool Dimmed => Notice.noticePanelBG!.SceneObject.ActiveSelf;

    [Fact]
    public void TheNoticeOpensByItselfOnTheFirstMainMenuEverOnly()
    {
        Assert.False(Dimmed);
        Assert.Equal(0f, Notice.noticePanel!.Scale);

        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        Assert.Equal(1, _store.GetInt("noticeOpened")); // stored before the panel opens
        // The two short waits bracket the opening delay: the background is still off after 0.35 s
        // and on by 0.45 s.
        _host.StepSeconds(0.35f);
        Assert.False(Dimmed);
        _host.StepSeconds(0.1f);
        Assert.True(Dimmed);
        _host.StepSeconds(0.8f);
        Assert.Equal(1f, Notice.noticePanel.Scale, 3);
        Assert.Equal(0.7f, Notice.noticePanelBG!.Alpha, 3);

        Notice.CloseNoticeButtonClicked();
        _host.StepSeconds(0.45f);
        Assert.False(Dimmed);
        Assert.Equal(0f, Notice.noticePanel.Scale, 3);

        // Going through a round enters the main menu a second time in the same run, which must not
        // open the notice again.
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        _host.StepSeconds(1f);
        Assert.False(Dimmed);

        // After a restart only the stored value can tell the game that the notice was already
        // shown.
        Boot();
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        _host.StepSeconds(1f);
        Assert.False(Dimmed);

        // The notice button opens it whatever the stored value; Esc closes it.
        Notice.NoticeButtonClicked();
        _host.StepSeconds(0.8f);
        Assert.Equal(1f, Notice.noticePanel!.Scale, 3);
        // The key is held for one step so that the game sees it go down, then released before the
        // closing animation is timed.
        _world!.Input.Script.SetKey(Key.Escape, true);
        _host.Step();
        _world!.Input.Script.SetKey(Key.Escape, false);
        _host.StepSeconds(0.5f);
        Assert.False(Dimmed);
    }

    [Fact]
    public void OpeningWhileTheCloseStillRunsKeepsThePanelOpen()
    {
        Notice.NoticeButtonClicked();
        _host.StepSeconds(0.8f);
        Notice.CloseNoticeButtonClicked();
        _host.StepSeconds(0.1f);
        // The close began only 0.1 s ago and is still running. One second later its ending must
        // not have switched off the panel that was reopened meanwhile.
        Notice.NoticeButtonClicked();
        _host.StepSeconds(1f);
        Assert.True(Dimmed);
        Assert.Equal(1f, Notice.noticePanel!.Scale, 3);
    }

    [Fact]
    public void EveryEnablingOfTheChallengeShowsExactlyOneCardAndNoCardsIsNoCrash()
    {
        var challenge = _world!.FindComponent<OmbrelChallenge>(includeInactive: true)!;
        var menu = GameScenes.lastUserInterface!.mainMenu.root.SceneObject;
        _host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 600);
        _host.Step();
        Assert.True(challenge.SceneObject.ActiveInHierarchy);
        var seen = new HashSet<int>();
        // Forty enablings must show one card each time and between them reach each index, or the
        // count after the loop falls short.
        for (var i = 0; i < 40; i++)
        {
            // What the menu's own animations do when it goes and comes back.
            menu.SetActive(false);
            menu.SetActive(true);
            var shown = challenge.ombrelChallengeCards.Where(c => c.ActiveSelf).ToList();
            // Assert.Single returns the one active card, which ties what is visible to the index
            // in shownCard.
            Assert.Same(challenge.ombrelChallengeCards[challenge.shownCard], Assert.Single(shown));
            seen.Add(challenge.shownCard);
        }
        Assert.Equal(challenge.ombrelChallengeCards.Length, seen.Count);

        var one = _world.CreateObject("One");
        var card = _world!.CreateObject("Only card");
        // Switched off before the component is added, so that each SetActive(true) below is a real
        // enabling with the cards already assigned.
        one.SetActive(false);
        var single = one.AddComponent<OmbrelChallenge>(c => c.ombrelChallengeCards = [card]);
        for (var i = 0; i < 3; i++)
        {
            one.SetActive(true);
            Assert.True(card.ActiveSelf);
            one.SetActive(false);
        }

        using var log = Log.Capture();
        // Emptied while the object is inactive, so the next enabling meets no cards. It must give
        // index -1 and a warning; an exception would surface through ThrowOnComponentException.
        single.ombrelChallengeCards = [];
        one.SetActive(true);
        Assert.Equal(-1, single.shownCard);
        Assert.Contains("OmbrelChallenge has no cards to show.", log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheTutorialStateLeavesEveryTutorialPieceHidden()
    {
        var tutorial = _world!.FindComponent<TutorialManager>()!;
        SceneObject?[] pieces = [tutorial.welcomeMessage, tutorial.controlsMessage, tutorial.gameplayMessage, tutorial.skipButton,
            tutorial.lookAnimation, tutorial.moveAnimation, tutorial.jumpAnimation];
        // The three buttons are pressed straight after the state change with no step between, so
        // the pieces must be hidden by the calls themselves.
        FiniteStateMachine.UpdateGameState(GameState.TUTORIAL);
        tutorial.OnWelcomeNextButtonClick();
        tutorial.OnControlsMessageButtonClick();
        tutorial.OnGameplayMessageButtonClick();
        Assert.All(pieces, p => Assert.False(p!.ActiveSelf));
    }

    [Theory]
    [InlineData(InputDevice.KeyboardMouse, "W A S D")]
    [InlineData(InputDevice.Gamepad, "Left stick")]
    [InlineData(InputDevice.Touch, "Left side")]
    public void TheFirstRoundEverShowsTheControlsOfTheDeviceInUseOnce(InputDevice device, string firstKey)
    {
        var script = _world!.Input.Script;
        // Each case sends real input from one device, since the hint works out the device in use
        // from the input it sees.
        switch (device)
        {
            case InputDevice.Gamepad:
                script.SetGamepadConnected(1, true);
                script.SetGamepadAxis(1, GamepadAxis.LeftX, 0.8f);
                break;
            case InputDevice.Touch:
                script.TouchBegin(5, new System.Numerics.Vector2(300f, 400f));
                break;
            default:
                script.SetKey(Key.W, true);
                break;
        }
        _host.Step(2);
        Assert.Equal(device, Hint.deviceInUse);

        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        // Checked before any step: the flag is written during the state change, not when the hint
        // has finished showing.
        Assert.Equal(1, _store.GetInt("ControlsHintShown"));
        _host.StepSeconds(1f);
        Assert.True(Hint.isShowing);
        Assert.Equal(firstKey, Hint.keyLabels[0].Content);
        Assert.Equal(1f, Hint.hintGroup!.Alpha, 3);
        // One second has already passed, so this wait runs beyond the showing time and leaves room
        // for the fade-out.
        _host.StepSeconds(Hint.showSeconds + 0.5f);
        Assert.False(Hint.hintGroup.SceneObject.ActiveSelf);

        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        _host.Step();
        Assert.False(Hint.hintGroup.SceneObject.ActiveSelf);
        // The second round above covers the same run; this reboot covers the stored flag alone.
        Boot();
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        _host.StepSeconds(1f);
        Assert.False(Hint.isShowing);
        Assert.False(Hint.hintGroup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMouseClickIsTheKeyboardAndMouseNotATouch()
    {
        var script = _world!.Input.Script;
        // A touch comes first so that Touch is the device in use, and the last assert then proves
        // a change rather than a starting value.
        script.TouchBegin(5, new System.Numerics.Vector2(300f, 400f));
        _host.Step();
        script.TouchEnd(5);
        _host.Step(2);
        Assert.Equal(InputDevice.Touch, Hint.deviceInUse);

        script.MoveMouse(new System.Numerics.Vector2(640f, 600f));
        _host.Step();
        script.PressMouse();
        _host.Step(3);
        script.ReleaseMouse();
        _host.Step(3);
        Assert.Equal(InputDevice.KeyboardMouse, Hint.deviceInUse);
    }

    [Fact]
    public void ThePauseOverlayHidesTheHintAndItsTimeWaitsForTheResume()
    {
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        _host.StepSeconds(1f);
        var pause = PauseMenu.instance!;
        var bar = Hint.hintGroup!.SceneObject;
        pause.Pause();
        _host.Step();
        // ActiveInHierarchy also covers hiding through a parent, which the bar's own flag would
        // not show.
        Assert.False(bar.ActiveInHierarchy);
        // Longer than the whole showing time: if the hint's clock ran during the pause, the bar
        // would be gone after the resume.
        _host.StepSeconds(Hint.showSeconds + 1f);
        pause.Resume();
        _host.Step();
        Assert.True(bar.ActiveInHierarchy);
        Assert.Equal(1f, Hint.hintGroup.Alpha, 3);
        // About five of its six seconds were left.
        _host.StepSeconds(Hint.showSeconds - 2f);
        // One second before the pause and four here leave about one of the six, so the bar is
        // still up; the next wait outlasts that second and the fade.
        Assert.True(bar.ActiveInHierarchy);
        _host.StepSeconds(2f + ControlsHint.fadeTime);
        Assert.False(bar.ActiveInHierarchy);
    }

    [Fact]
    public void ARoundThatEndsEarlyTakesTheHintDown()
    {
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        _host.StepSeconds(1f);
        Assert.True(Hint.isShowing);
        // Most of the showing time is still left here, so only the end of the round can hide the
        // bar within half a second.
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        _host.StepSeconds(0.5f);
        Assert.False(Hint.hintGroup!.SceneObject.ActiveSelf);
    }
}
