using System.Collections;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Moves every panel in and out: the three canvases, the main menu's five side panels, its four
/// modal panels, the gorilla-ad button's fade and the shop. It decides nothing; the UI manager
/// calls it. The round's panels (HUD, kill feed, result screens) are in UIAnimations.Round.cs,
/// which implements <see cref="AwakeRound"/>, <see cref="SubscribeRound"/> and <see cref="UnsubscribeRound"/>.
/// </summary>
public sealed partial class UIAnimations : Component
{
    /// <summary>The top-right panel's shown x, whatever the layout gives it.</summary>
    public const float topRightShownX = 160f;

    // Canvases.
    public SceneObject? loadingCanvas;
    public SceneObject? canvas2D;
    public SceneObject? canvas3D;
    /// <summary>Draw order of the UI camera: 2 lower while the flat canvas is up than while the 3D one is.</summary>
    public float uiCameraDepth;

    // Main menu.
    public SceneObject? mainMenuUIObject;
    public float mainMenuAnimTime = 0.5f;
    public float mainMenuDelta = 900f;
    public RectTransform? rightSidePanel, leftSidePanel, bottomPanel, topRightPanel, topLeftPanel;
    public SceneObject? gorillaAdButtonFrame;

    // Modal panels; each one's parent carries the image that darkens the screen behind it.
    public RectTransform? lobbyPanel, settingsPanel, mainInfoPanel, RateUsPanel;

    // Panels of the 3D canvas.
    public SceneObject? shopPanel;
    public SceneObject? searchPlayersFrame;
    /// <summary>The shop's live view of the characters: drawn only while the shop is open.</summary>
    public RenderView? shopView;

    private CanvasGroup? gorillaAdButtonGroup;
    private Button? gorillaAdButton;
    private float maxRight, minRight, maxLeft, minLeft, maxBottom, minBottom, maxTopRight, minTopRight, maxTopLeft, minTopLeft;

    protected override void Awake()
    {
        ResetMainMenuUI();
        loadingCanvas?.SetActive(true);
        canvas2D?.SetActive(false);
        canvas3D?.SetActive(false);
        if (gorillaAdButtonFrame is not null)
        {
            gorillaAdButtonGroup = gorillaAdButtonFrame.GetComponent<CanvasGroup>();
            gorillaAdButton = gorillaAdButtonFrame.GetComponentInChildren<Button>(includeInactive: true);
        }
        if (lobbyPanel is not null) lobbyPanel.Scale = 0f;
        if (settingsPanel is not null) settingsPanel.Scale = 0f;
        if (RateUsPanel is not null) RateUsPanel.Scale = 0f;
        if (shopView is not null) shopView.Enabled = false;
        AwakeRound();
    }

    protected override void OnEnable() => SubscribeRound();

    protected override void OnDisable() => UnsubscribeRound();

    partial void AwakeRound();
    partial void SubscribeRound();
    partial void UnsubscribeRound();

    private void ResetMainMenuUI()
    {
        var d = mainMenuDelta;
        maxRight = rightSidePanel?.X ?? 0f;
        maxLeft = leftSidePanel?.X ?? 0f;
        maxBottom = bottomPanel?.Y ?? 0f;
        maxTopLeft = topLeftPanel?.X ?? 0f;
        maxTopRight = topRightShownX;
        minRight = maxRight + d;
        minLeft = maxLeft - d;
        minBottom = maxBottom - d;
        minTopRight = topRightShownX + d;
        minTopLeft = maxTopLeft - d;
        if (rightSidePanel is not null) rightSidePanel.X = minRight;
        if (leftSidePanel is not null) leftSidePanel.X = minLeft;
        if (bottomPanel is not null) bottomPanel.Y = minBottom;
        if (topRightPanel is not null) topRightPanel.X = minTopRight;
        if (topLeftPanel is not null) topLeftPanel.X = minTopLeft;
    }

    // Canvas switching.

    public void DisableLoadingCanvas()
    {
        loadingCanvas?.SetActive(false);
        uiCameraDepth -= 2f;
        canvas2D?.SetActive(true);
    }

    public void Enable2DCanvas()
    {
        canvas3D?.SetActive(false);
        uiCameraDepth -= 2f;
        canvas2D?.SetActive(true);
    }

    public void Enable3DCanvas()
    {
        canvas2D?.SetActive(false);
        uiCameraDepth += 2f;
        canvas3D?.SetActive(true);
    }

    public void ShowShopPanel()
    {
        Enable3DCanvas();
        shopPanel?.SetActive(true);
        if (shopView is not null) shopView.Enabled = true;
        // The shop's backdrop is opaque: drawing the level behind it would be wasted.
        World.Rendering.MainViewCovered = shopPanel is not null;
    }

    public void Hide3DPanel()
    {
        if (shopPanel is { ActiveSelf: true }) shopPanel.SetActive(false);
        if (shopView is not null) shopView.Enabled = false;
        World.Rendering.MainViewCovered = false;
        Enable2DCanvas();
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

    // Main menu.

    public void ShowMainMenu()
    {
        ShowGorrilaAdButton();
        mainMenuUIObject?.SetActive(true);
        SlideMainMenu(maxRight, maxLeft, maxBottom, maxTopRight, maxTopLeft);
    }

    /// <summary>A routine: the side panels slide out, then the menu switches off.</summary>
    public IEnumerator HideMainMenu()
    {
        var sequence = SlideMainMenu(minRight, minLeft, minBottom, minTopRight, minTopLeft);
        yield return sequence.WaitForCompletion();
        mainMenuUIObject?.SetActive(false);
    }

    private Sequence SlideMainMenu(float right, float left, float bottom, float topRight, float topLeft)
    {
        var t = mainMenuAnimTime;
        var sequence = World.Tweens.Sequence();
        if (rightSidePanel is not null) sequence.Join(rightSidePanel.TweenAnchorPositionX(right, t));
        if (leftSidePanel is not null) sequence.Join(leftSidePanel.TweenAnchorPositionX(left, t));
        if (bottomPanel is not null) sequence.Join(bottomPanel.TweenAnchorPositionY(bottom, t));
        if (topRightPanel is not null) sequence.Join(topRightPanel.TweenAnchorPositionX(topRight, t));
        if (topLeftPanel is not null) sequence.Join(topLeftPanel.TweenAnchorPositionX(topLeft, t));
        return sequence;
    }

    public void ShowGorrilaAdButton()
    {
        gorillaAdButtonFrame?.SetActive(true);
        if (gorillaAdButtonGroup is not null) gorillaAdButtonGroup.Alpha = 1f;
        if (gorillaAdButton is not null) gorillaAdButton.Interactable = true;
    }

    public void HideGorrilaAdButton()
    {
        if (gorillaAdButton is not null) gorillaAdButton.Interactable = false;
        if (gorillaAdButtonGroup is null)
        {
            gorillaAdButtonFrame?.SetActive(false);
            return;
        }
        gorillaAdButtonGroup.TweenAlpha(0f, 0.55f).OnComplete(() => gorillaAdButtonFrame?.SetActive(false));
    }

    // Modal panels.

    public void ShowLobbyPanel() => ShowModal(lobbyPanel);
    public void HideLobbyPanel() => HideModal(lobbyPanel);
    public void ShowSettingsPanel() => ShowModal(settingsPanel);
    public void HideSettingsPanel() => HideModal(settingsPanel);
    public void ShowInfoPanel() => ShowModal(mainInfoPanel);
    public void HideInfoPanel() => HideModal(mainInfoPanel);
    public void ShowRateUSPanel() => ShowModal(RateUsPanel);
    public void HideRateUSPanel() => HideModal(RateUsPanel);

    /// <summary>True while the panel is up or coming up (not while it is leaving).</summary>
    public static bool IsModalOpen(RectTransform? panel) =>
        panel?.Transform.Parent?.SceneObject is { ActiveInHierarchy: true } backdrop
        && backdrop.GetComponent<FocusScope>() is not { Enabled: false };

    private void ShowModal(RectTransform? panel)
    {
        var backdrop = panel?.Transform.Parent?.SceneObject;
        if (panel is null || backdrop is null) return;
        backdrop.SetActive(true);
        var scope = backdrop.GetComponent<FocusScope>();
        if (scope is not null) scope.Enabled = true;
        var sequence = World.Tweens.Sequence();
        if (backdrop.GetComponent<Image>() is { } image) sequence.Join(image.TweenAlpha(0.6f, 0.75f));
        sequence.Join(panel.Transform.TweenLocalScale(1f, 0.55f).SetEase(Ease.OutExpo));
    }

    private void HideModal(RectTransform? panel)
    {
        var backdrop = panel?.Transform.Parent?.SceneObject;
        if (panel is null || backdrop is null) return;
        // Leaving panels give up the keyboard at once.
        var scope = backdrop.GetComponent<FocusScope>();
        if (scope is not null) scope.Enabled = false;
        var sequence = World.Tweens.Sequence();
        sequence.Join(panel.Transform.TweenLocalScale(0f, 0.3f).SetEase(Ease.InQuint));
        if (backdrop.GetComponent<Image>() is { } image) sequence.Join(image.TweenAlpha(0f, 0.3f));
        sequence.OnComplete(() =>
        {
            // A show that came in meanwhile keeps the panel up.
            if (scope is { Enabled: true }) return;
            backdrop.SetActive(false);
        });
    }
}
