using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Pauses a running round: Esc, the gamepad's start button or the window losing the focus stop
/// the world's clock (the game state stays as it is) under an overlay with resume, settings and
/// quit; a round that begins while the window is away starts paused. Esc (east, or start) backs
/// out one step: the settings panel over the overlay, the quit question, then the pause itself.
/// Quitting asks first.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance;

    public PauseWidgets? widgets;
    /// <summary>Off for runs that play themselves (--autoplay): nobody is there to come back.</summary>
    public bool pauseOnFocusLoss = true;

    private bool _cursorWasLocked;
    private bool _wasInRound;

    public bool isPaused { get; private set; }
    public bool isAsking => widgets?.confirm.ActiveSelf == true;

    protected override bool UpdatesWhilePaused => true;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        if (widgets is null)
        {
            Log.Error("PauseMenu has no overlay; Esc will not pause the game");
            return;
        }
        widgets.resumeButton.OnClick.AddListener(Resume);
        widgets.settingsButton.OnClick.AddListener(OpenSettings);
        widgets.quitButton.OnClick.AddListener(AskToQuit);
        widgets.keepPlayingButton.OnClick.AddListener(CloseQuestion);
        widgets.confirmQuitButton.OnClick.AddListener(Quit);
        widgets.scope.OnCancel.AddListener(Resume);
        widgets.confirmScope.OnCancel.AddListener(CloseQuestion);
    }

    protected override void OnEnable() => World.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => World.FocusChanged -= OnFocusChanged;

    protected override void OnDestroy()
    {
        if (isPaused) World.Time.IsPaused = false;
        Singleton.Release(ref instance, this);
    }

    private static bool InRound => FiniteStateMachine.currentGameState == GameState.IN_GAME;

    private void OnFocusChanged(bool focused)
    {
        if (!focused && pauseOnFocusLoss && InRound) Pause();
    }

    protected override void Update()
    {
        if (widgets is null) return;
        var inRound = InRound;
        var roundBegan = inRound && !_wasInRound;
        _wasInRound = inRound;
        if (isPaused)
        {
            // Nothing leaves the round while the world stands still, but never stay paused outside one.
            if (!inRound)
            {
                Resume();
                return;
            }
            // Start backs out like Esc; Esc itself reaches the overlay through its focus scope.
            if (StartPressed(World.Input)) BackOut();
            // The panel steps aside for one opened over it (the settings): its see-through fill would show it.
            if (!isAsking && widgets.menu.ActiveSelf == IsCovered()) widgets.menu.SetActive(!widgets.menu.ActiveSelf);
            return;
        }
        // Esc that closed a panel this frame is not a pause.
        if (World.UI.CancelConsumedThisFrame || !inRound) return;
        // A round that begins while the player is in another window waits for them.
        if (roundBegan && pauseOnFocusLoss && !World.HasFocus)
        {
            Pause();
            return;
        }
        var input = World.Input;
        if (input.WasPressed(Key.Escape) || StartPressed(input)) Pause();
    }

    private bool IsCovered() => World.UI.TopScope is { } top && top != widgets!.scope && top != widgets.confirmScope;

    // A panel opened over the pause (the settings) closes first, so the round never runs under it.
    private void BackOut()
    {
        if (IsCovered() && World.UI.TopScope!.OnCancel.ListenerCount > 0) World.UI.TopScope.OnCancel.Invoke();
        else if (isAsking) CloseQuestion();
        else Resume();
    }

    private static bool StartPressed(InputSystem input)
    {
        for (var i = 0; i < input.GamepadCount; i++)
        {
            var pad = input.Gamepad(i);
            if (pad.IsConnected && pad.WasPressed(GamepadButton.Start)) return true;
        }
        return false;
    }

    public void Pause()
    {
        if (isPaused || widgets is null) return;
        isPaused = true;
        World.Time.IsPaused = true;
        _cursorWasLocked = World.Input.CursorLocked;
        World.Input.CursorLocked = false;
        widgets.confirm.SetActive(false);
        widgets.menu.SetActive(true);
        widgets.root.SetActive(true);
        World.UI.Focus(widgets.resumeButton);
        Log.Info("Game paused");
    }

    public void Resume()
    {
        if (!isPaused || widgets is null) return;
        isPaused = false;
        World.Time.IsPaused = false;
        World.Input.CursorLocked = _cursorWasLocked;
        widgets.root.SetActive(false);
        Log.Info("Game resumed");
    }

    public void OpenSettings()
    {
        if (!isPaused) return;
        if (UIManager.instance is not { } ui)
        {
            Log.Warning("No settings panel to open");
            return;
        }
        ui.OnSettingsButtonClicked();
    }

    public void AskToQuit()
    {
        if (!isPaused || widgets is null) return;
        widgets.menu.SetActive(false);
        widgets.confirm.SetActive(true);
        World.UI.Focus(widgets.keepPlayingButton);
    }

    public void CloseQuestion()
    {
        if (widgets is null || !isAsking) return;
        widgets.confirm.SetActive(false);
        widgets.menu.SetActive(true);
        World.UI.Focus(widgets.quitButton);
    }

    public void Quit()
    {
        Log.Info("Quitting from the pause menu");
        World.RequestQuit();
    }
}
