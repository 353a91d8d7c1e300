using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Plays the menus by itself (--autoplay) through the real buttons, as a keyboard player would:
/// once a button has sat still a moment and hit testing finds it on top at its centre, it takes
/// the focus and Enter presses it. Play on the main menu; on the result screen no-thanks, then
/// next, retry or confirm-skip. A panel that covers the wanted button (rate-us, a reward box) is
/// backed out of with Esc. Keys, unlike a scripted pointer, survive the window's own mouse.
/// </summary>
public sealed class MenuAutoplay : Component
{
    /// <summary>How long a button must sit still before it is pressed (panels slide in).</summary>
    public float settleTime = 0.6f;
    /// <summary>How long to wait after backing out of a covering panel.</summary>
    public float backOffTime = 1.0f;

    public Button? playButton;
    public RoundScreens? screens;

    private Button? _candidate;
    private Vector2 _lastCentre;
    private float _still;
    private float _waiting;
    // In the order they are wanted: decline the offers, then move on.
    private Button[]? _resultButtons;

    public int presses { get; private set; }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        var script = World.Input.Script;
        if (_waiting > 0f)
        {
            _waiting -= dt;
            return;
        }

        var target = Target();
        if (target is null || !Ready(target))
        {
            _candidate = null;
            return;
        }
        var centre = target.RectTransform.ScreenRect.Center;
        if (!ReferenceEquals(target, _candidate) || Vector2.DistanceSquared(centre, _lastCentre) > 1f)
        {
            _candidate = target;
            _lastCentre = centre;
            _still = 0f;
            return;
        }
        _still += dt;
        if (_still < settleTime) return;
        _candidate = null;

        if (!IsHitAt(target, centre))
        {
            // Something covers the button: back out of it.
            script.TapKey(Key.Escape);
            _waiting = backOffTime;
            return;
        }
        World.UI.Focus(target);
        script.TapKey(Key.Enter);
        _waiting = settleTime;
        presses++;
    }

    /// <summary>The button this screen wants pressed next, if any.</summary>
    private Button? Target()
    {
        switch (FiniteStateMachine.currentGameState)
        {
            case GameState.MAIN_MENU:
                return playButton;
            case GameState.LEVEL_FINISHED when screens is { } s:
                var r = s.result;
                _resultButtons ??= [r.noThanksWinButton, r.noThanksLooseButton, r.failedNextButton, r.nextButton, r.confirmSkipButton, r.retryButton];
                return FirstUp(_resultButtons);
            default:
                return null;
        }
    }

    private static Button? FirstUp(Button[] buttons)
    {
        foreach (var b in buttons)
            if (b.IsActiveAndEnabled) return b;
        return null;
    }

    private bool Ready(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.IsInteractable) return false;
        var rect = b.RectTransform.ScreenRect;
        var screen = World.UI.ScreenSize;
        return rect.Width > 1f && rect.Center.X > 0f && rect.Center.Y > 0f && rect.Center.X < screen.X && rect.Center.Y < screen.Y;
    }

    private bool IsHitAt(Button b, Vector2 at)
    {
        var hit = World.UI.Raycast(at);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, b.Transform)) return true;
        return false;
    }
}
