using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Shows the challenge cards on the main menu and hides them once a round is on its way.</summary>
public sealed class ChallengeBoard : Component
{
    public SceneObject? challengeObject;

    private readonly Action _show;
    private readonly Action _hide;
    private readonly Action<int, int> _hideOnLevelChange;

    public ChallengeBoard()
    {
        _show = () => challengeObject?.SetActive(true);
        _hide = () => challengeObject?.SetActive(false);
        _hideOnLevelChange = (_, _) => _hide();
    }

    protected override void OnEnable()
    {
        GameEvents.GoToMainMenu += _show;
        GameEvents.SearchPlayers += _hide;
        GameEvents.LevelInitialized += _hideOnLevelChange;
    }

    protected override void OnDisable()
    {
        GameEvents.GoToMainMenu -= _show;
        GameEvents.SearchPlayers -= _hide;
        GameEvents.LevelInitialized -= _hideOnLevelChange;
    }
}
