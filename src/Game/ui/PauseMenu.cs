using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Pauses a running round: Esc, the gamepad's start button or the window losing the focus stop
/// the world's clock (the game state stays as it is) under an overlay with resume, settings and
/// quit. Esc again resumes, or backs out of the quit question. Quitting asks first.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance;

    public PauseWidgets? widgets;

    private bool _inSettings;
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
    }

    protected override void OnDestroy()
    {
        if (isPaused) World.Time.IsPaused = false;
        Singleton.Release(ref instance, this);
    }

    protected override void Update()
    {
        if (widgets is null) return;
        var input = World.Input;
        var back = input.WasPressed(Key.Escape) || StartPressed(input);
        if (!isPaused)
        {
            if (FiniteStateMachine.currentGameState == GameState.IN_GAME && (back || input.FocusLost)) Pause();
            return;
        }
        if (_inSettings)
        {
            // The settings panel closes itself (its close button, or Esc through the menus).
            if (!SettingsOpen())
            {
                _inSettings = false;
                widgets.canvas.SceneObject.SetActive(true);
            }
            return;
        }
        if (FiniteStateMachine.currentGameState != GameState.IN_GAME)
        {
            Resume();
            return;
        }
        if (!back) return;
        if (isAsking) CloseQuestion();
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
        widgets.canvas.SceneObject.SetActive(true);
        Log.Info("Game paused");
    }

    public void Resume()
    {
        if (!isPaused || widgets is null) return;
        isPaused = false;
        _inSettings = false;
        World.Time.IsPaused = false;
        World.Input.CursorLocked = _cursorWasLocked;
        widgets.canvas.SceneObject.SetActive(false);
        Log.Info("Game resumed");
    }

    public void OpenSettings()
    {
        if (!isPaused || widgets is null) return;
        if (UIManager.instance is not { } ui)
        {
            Log.Warning("No settings panel to open");
            return;
        }
        // The settings panel lives on the menu canvas under this overlay: step aside while it is up.
        widgets.canvas.SceneObject.SetActive(false);
        _inSettings = true;
        ui.OnSettingsButtonClicked();
    }

    private static bool SettingsOpen()
    {
        var panel = UIManager.instance?.animations?.settingsPanel;
        var backdrop = panel?.Transform.Parent?.SceneObject;
        return backdrop is not null && backdrop.ActiveInHierarchy;
    }

    public void AskToQuit()
    {
        if (!isPaused || widgets is null) return;
        widgets.menu.SetActive(false);
        widgets.confirm.SetActive(true);
    }

    public void CloseQuestion()
    {
        if (widgets is null) return;
        widgets.confirm.SetActive(false);
        widgets.menu.SetActive(true);
    }

    public void Quit()
    {
        Log.Info("Quitting from the pause menu");
        World.RequestQuit();
    }
}
