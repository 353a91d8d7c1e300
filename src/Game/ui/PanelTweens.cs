using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The grow-in and shrink-out of the service panels (daily reward, mystery box): the panel scales,
/// the dimming background behind it fades. Every tween is owned by the panel's component, so a new
/// opening or closing stops the one running; a panel leaving gives up the keyboard at once.
/// </summary>
public static class PanelTweens
{
    /// <summary>On creation: both active, the panel shrunk to nothing, the background faded out and then switched off.</summary>
    public static void Hide(Component owner, RectTransform? panel, Image? background)
    {
        if (panel is not null)
        {
            if (!panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(true);
            panel.Scale = 0f;
        }
        if (background is null) return;
        if (!background.SceneObject.ActiveSelf) background.SceneObject.SetActive(true);
        background.TweenAlpha(0f, 0.1f).OnComplete(() => background.SceneObject.SetActive(false)).SetTarget(owner);
    }

    public static void Open(Component owner, RectTransform panel, Image background)
    {
        owner.World.Tweens.Kill(owner);
        background.SceneObject.SetActive(true);
        SetScope(background, true);
        owner.World.Tweens.Sequence()
            .Append(background.TweenAlpha(0.7f, 0.75f))
            .Join(panel.Transform.TweenLocalScale(1f, 0.55f).SetEase(Ease.OutExpo))
            .SetTarget(owner);
    }

    public static void Close(Component owner, RectTransform panel, Image background, Action? closed = null)
    {
        owner.World.Tweens.Kill(owner);
        SetScope(background, false);
        owner.World.Tweens.Sequence()
            .Append(panel.Transform.TweenLocalScale(0f, 0.3f).SetEase(Ease.InQuint))
            .Join(background.TweenAlpha(0f, 0.4f))
            .OnComplete(() =>
            {
                background.SceneObject.SetActive(false);
                closed?.Invoke();
            })
            .SetTarget(owner);
    }

    private static void SetScope(Image background, bool enabled)
    {
        if (background.GetComponent<FocusScope>() is { } scope) scope.Enabled = enabled;
    }
}
