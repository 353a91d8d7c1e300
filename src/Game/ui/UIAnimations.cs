using System.Collections;
using EmberChase.Engine;

namespace EmberChase.Game;

// Stand-in for the menus' panel mover until it lands on main.
public sealed partial class UIAnimations : Component
{
    public SceneObject? canvas2D;
    public SceneObject? canvas3D;
    public SceneObject? mainMenuUIObject;
    public SceneObject? gorillaAdButtonFrame;
    public RectTransform? settingsPanel;
    public SceneObject? searchPlayersFrame;

    protected override void Awake() => AwakeRound();
    protected override void OnEnable() => SubscribeRound();
    protected override void OnDisable() => UnsubscribeRound();

    partial void AwakeRound();
    partial void SubscribeRound();
    partial void UnsubscribeRound();

    public void Enable2DCanvas()
    {
        canvas3D?.SetActive(false);
        canvas2D?.SetActive(true);
    }

    public void Enable3DCanvas()
    {
        canvas2D?.SetActive(false);
        canvas3D?.SetActive(true);
    }

    public void ShowSearchPlayerPanel()
    {
        Enable3DCanvas();
        searchPlayersFrame?.SetActive(true);
    }

    public void HideSearchPlayerPanel()
    {
        searchPlayersFrame?.SetActive(false);
        Enable2DCanvas();
    }

    public IEnumerator HideMainMenu()
    {
        mainMenuUIObject?.SetActive(false);
        yield break;
    }

    public void HideGorrilaAdButton() => gorillaAdButtonFrame?.SetActive(false);

    public void ShowSettingsPanel() => settingsPanel?.Transform.Parent?.SceneObject.SetActive(true);
}
