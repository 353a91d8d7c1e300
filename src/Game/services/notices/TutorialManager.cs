using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Holds the pieces of a tutorial and listens for the game's tutorial state. Nothing moves the game
/// there yet, so every handler is empty; the pieces stay hidden.
/// </summary>
public sealed class TutorialManager : Component
{
    public SceneObject? welcomeMessage;
    public SceneObject? controlsMessage;
    public SceneObject? gameplayMessage;
    public SceneObject? skipButton;
    public SceneObject? lookAnimation;
    public SceneObject? moveAnimation;
    public SceneObject? jumpAnimation;

    private readonly Action _onTutorialStart;

    public TutorialManager() => _onTutorialStart = OnTutorialStart;

    protected override void OnEnable() => GameEvents.Tutorial += _onTutorialStart;

    protected override void OnDisable() => GameEvents.Tutorial -= _onTutorialStart;

    public void OnTutorialStart() { }

    public void OnWelcomeNextButtonClick() { }

    public void OnControlsMessageButtonClick() { }

    public void OnGameplayMessageButtonClick() { }
}
