using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Pauses a running round: Esc, the gamepad's start button or the window losing the focus stop
/// the world's clock (the game state stays as it is) under an overlay with resume, settings and
/// quit. Esc (or east) resumes, or backs out of the quit question; the settings panel comes over
/// the overlay and closes back to it. Quitting asks first.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance;

    public PauseWidgets? widgets;
    /// <summary>Off for runs that play themselves (--autoplay): nobody is there to come back.</summary>
    public bool pauseOnFocusLoss = true;

    private bool _cursorWasLocked;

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
        if (isPaused)
        {
            // Nothing leaves the round while the world stands still, but never stay paused outside one.
            if (!InRound) Resume();
            // Start toggles like Esc; Esc itself reaches the overlay through its focus scope.
            else if (StartPressed(World.Input))
            {
                if (isAsking) CloseQuestion();
                else Resume();
            }
            return;
        }
        // Esc that closed a panel this frame is not a pause.
        if (World.UI.CancelConsumedThisFrame || !InRound) return;
        var input = World.Input;
        if (input.WasPressed(Key.Escape) || StartPressed(input)) Pause();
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
