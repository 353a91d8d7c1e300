using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The notice panel: it opens by itself the first time the player ever reaches the main menu
/// (remembered under <see cref="noticeIdentifier"/>), and whenever a button asks for it.
/// </summary>
public sealed class NoticeMenu : Component
{
    public const float openDelay = 0.4f;

    public RectTransform? noticePanel;
    public Image? noticePanelBG;
    public string noticeIdentifier = "noticeOpened";

    private readonly Action _openNoticePanel;
    private Tween? _running;

    public NoticeMenu() => _openNoticePanel = OpenNoicePanel;

    /// <summary>1 once the notice has opened by itself; 0 before.</summary>
    public int noticeStatus
    {
        get => GamePrefs.store.GetInt(noticeIdentifier, 0);
        set => GamePrefs.store.SetInt(noticeIdentifier, value);
    }

    /// <summary>True from an open until the next close begins.</summary>
    public bool isOpen { get; private set; }

    protected override void Start()
    {
        if (noticePanel is null || noticePanelBG is null)
        {
            Log.Error("NoticeMenu needs its panel and background; the notice is not shown.");
            return;
        }
        if (!noticePanel.SceneObject.ActiveSelf) noticePanel.SceneObject.SetActive(true);
        if (!noticePanelBG.SceneObject.ActiveSelf) noticePanelBG.SceneObject.SetActive(true);
        noticePanel.Scale = 0f;
        var bg = noticePanelBG;
        Play(bg.TweenAlpha(0f, 0.1f).OnComplete(() => bg.SceneObject.SetActive(false)));
    }

    protected override void OnEnable() => GameEvents.GoToMainMenu += _openNoticePanel;

    protected override void OnDisable() => GameEvents.GoToMainMenu -= _openNoticePanel;

    private void OpenNoicePanel()
    {
        if (noticeStatus != 0) return;
        noticeStatus = 1;
        Invoke(nameof(NoticeButtonClicked), openDelay);
    }

    /// <summary>Opens the panel (also the notice button's action), whatever the stored state.</summary>
    public void NoticeButtonClicked()
    {
        if (noticePanel is null || noticePanelBG is null) return;
        isOpen = true;
        noticePanelBG.SceneObject.SetActive(true);
        var sequence = World.Tweens.Sequence();
        sequence.Append(noticePanelBG.TweenAlpha(0.7f, 0.75f));
        sequence.Join(noticePanel.Transform.TweenLocalScale(1f, 0.55f).SetEase(Ease.OutExpo));
        Play(sequence);
    }

    /// <summary>Closes the panel (the close button's action).</summary>
    public void CloseNoticeButtonClicked()
    {
        if (noticePanel is null || noticePanelBG is null) return;
        isOpen = false;
        var bg = noticePanelBG;
        var sequence = World.Tweens.Sequence();
        sequence.Append(noticePanel.Transform.TweenLocalScale(0f, 0.3f).SetEase(Ease.InQuint));
        sequence.Join(bg.TweenAlpha(0f, 0.4f));
        sequence.OnComplete(() => bg.SceneObject.SetActive(false));
        Play(sequence);
    }

    // A new animation takes over from one still running, so a close that is cut short by an
    // open cannot hide the background of the panel that has just opened.
    private void Play(Tween tween)
    {
        _running?.Kill();
        _running = tween;
    }
}
