using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Plays the menus by itself (--autoplay) through the real buttons: it moves the pointer onto a
/// button and holds the press a moment, as a person would, so hit testing decides what is pressed.
/// Play on the main menu; on the result screen no-thanks, then next, retry or confirm-skip. A
/// panel that covers the button it wants (rate-us, a reward box) is backed out of with Esc.
/// </summary>
public sealed class MenuAutoplay : Component
{
    /// <summary>How long a button must sit still before it is pressed (panels slide in).</summary>
    public float settleTime = 0.6f;
    public float holdTime = 0.1f;
    /// <summary>How long to wait after backing out of a covering panel.</summary>
    public float backOffTime = 1.0f;

    public Button? playButton;
    public RoundScreens? screens;

    private Button? _candidate;
    private Vector2 _lastCentre;
    private float _still;
    private float _holding = -1f;
    private float _waiting;
    // In the order they are wanted: decline the offers, then move on.
    private Button[]? _resultButtons;

    public int presses { get; private set; }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        var script = World.Input.Script;
        if (_holding >= 0f)
        {
            _holding += dt;
            if (_holding < holdTime) return;
            script.ReleaseMouse();
            _holding = -1f;
            _waiting = settleTime;
            return;
        }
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
        script.MoveMouse(centre);
        script.PressMouse();
        _holding = 0f;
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
