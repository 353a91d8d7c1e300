/*
 * Slides the main menu out, shows the search panel and animates its row of dots while the
 * joined-player counter is updated through a separate call. The looping tween is kept in
 * _searchPulse, so a restart or a stop can kill it before the reference is dropped.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

// The match search screen: the menu slides out and the live counter of joining players shows.
public sealed partial class UIManager
{
    public Text? botsLoadedText;
    /// <summary>The dots that pulse while players join.</summary>
    public RectTransform[] searchDots = [];

    private Sequence? _searchPulse;

    public void SearchPlayerUIUpdations()
    {
        if (_UIAnimations is null) return;
        StartRoutine(_UIAnimations.HideMainMenu());
        _UIAnimations.ShowSearchPlayerPanel();
        PulseSearchDots();
    }

    public void UpdateBotsLoadedText(int currentBotNo, int totalBots)
    {
        if (botsLoadedText is not null) botsLoadedText.Content = UiTexts.Counter(currentBotNo, totalBots);
    }

    private void PulseSearchDots()
    {
        _searchPulse?.Kill();
        _searchPulse = null;
        if (searchDots.Length == 0) return;
        var pulse = World.Tweens.Sequence();
        for (var i = 0; i < searchDots.Length; i++)
        {
            var dot = searchDots[i];
            dot.Scale = 0.6f;
            // Dots start 0.2 s apart and take 0.3 s each way: the dot at index 2 grows from 0.4 s,
            // peaks at 0.7 s and rests at 1.0 s.
            pulse.Insert(i * 0.2f, dot.Transform.TweenLocalScale(1.2f, 0.3f).SetEase(Ease.OutQuad));
            pulse.Insert(i * 0.2f + 0.3f, dot.Transform.TweenLocalScale(0.6f, 0.3f).SetEase(Ease.InQuad));
        }
        pulse.AppendInterval(0.3f);
        _searchPulse = pulse.SetLoops(-1);
    }

    private void StopSearchPulse()
    {
        _searchPulse?.Kill();
        _searchPulse = null;
    }
}
