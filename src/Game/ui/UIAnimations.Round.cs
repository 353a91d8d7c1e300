/*
 * Moves the round's panels with tweens, driven by calls from outside and by the rewarded-ad event.
 * A result screen switches its panel and offer on, brings the menu in, gives the offer the focus
 * and reveals the no-thanks button after a delay. Taking the menu out slides it away first and
 * switches its objects off at the end. The panel and button references are optional, and a missing
 * one skips its step.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

// The round's panels: the HUD frames sliding in and out, the kill feed, and the end-of-level
// menu with the rules that reveal its reward buttons by level number.
public sealed partial class UIAnimations
{
    public const float hudSlideTime = 0.5f;
    public const float noThanksDelay = 2.5f;
    /// <summary>
    /// Both limits are inclusive: a lost level 100 offers slot 0, levels 101 to 220 offer slot 2,
    /// and 221 onwards shows slot 3.
    /// </summary>
    public const int lastAdSkipLevel = 100;
    public const int lastCoinSkipLevel = 220;

    // In-round HUD.
    public SceneObject? gameplayUIPanel;
    public RectTransform? timerFrame, coinFrame, rankingFrame, meterFrame;
    public RectTransform? killDisplayAreaRect;
    public CanvasGroup? killDisplayGroup;

    // End-of-level menu.
    /// <summary>Keeps the keyboard on the menu's buttons while it is up.</summary>
    public FocusScope? endGameScope;
    public SceneObject? winPanel, loosePanel;
    /// <summary>What both screens show (coins, final leaderboard); up only while the menu is.</summary>
    public SceneObject? endGameContent;
    public RectTransform? endGamePanel;
    public Image? endGamePanelBG;
    /// <summary>[0] offer, [1] no-thanks, [2] offer, [3] a button shown alone.</summary>
    public SceneObject?[] levelFailedAdButtons = new SceneObject?[4];
    /// <summary>[0] offer, [1] no-thanks.</summary>
    public SceneObject?[] levelCompleteAdButtons = new SceneObject?[2];
    public SceneObject? nextButton, confirmSkipButton, retryButton;

    /// <summary>
    /// Holds the latest kill sequence, even after it has finished, until DisplayKillUI takes it out
    /// for the next one.
    /// </summary>
    private readonly Queue<Sequence> killDisplaySequenceQueue = new();

    /// <summary>
    /// Starts with the menu put away, through the same path that closes it later.
    /// </summary>
    partial void AwakeRound() => AnimateOutEndLevelMenu();

    partial void SubscribeRound() => AdEvents.RewardedAdWatched += CheckIfSkippedLevel;

    /// <summary>
    /// Must mirror SubscribeRound: the event is static and would otherwise go on calling this
    /// component.
    /// </summary>
    partial void UnsubscribeRound() => AdEvents.RewardedAdWatched -= CheckIfSkippedLevel;

    // HUD.

    public void ShowGameplayUI()
    {
        // The parent goes on first, so the frames are visible while they slide.
        gameplayUIPanel?.SetActive(true);
        ShowTimerAndCoins();
        ShowRanking();
        ShowMeter();
    }

    public void HideGameplayUI()
    {
        HideTimerAndCoins();
        HideRanking();
        HideMeter();
        // The delay equals hudSlideTime, so the frames have slid out before their parent goes off.
        Invoke(nameof(DisableGameplayUI), 0.5f);
    }

    public void DisableGameplayUI() => gameplayUIPanel?.SetActive(false);

    public void ShowTimerAndCoins()
    {
        SlideX(timerFrame, new Vector2(-700f, 360f), -100f);
        SlideX(coinFrame, new Vector2(-850f, 240f), -250f);
    }

    public void HideTimerAndCoins()
    {
        SlideX(timerFrame, new Vector2(-100f, 360f), -700f);
        SlideX(coinFrame, new Vector2(-250f, 240f), -850f);
    }

    public void ShowRanking() => SlideX(rankingFrame, new Vector2(700f, 0f), 0f);

    public void HideRanking() => SlideX(rankingFrame, Vector2.Zero, 700f);

    public void ShowMeter() => SlideY(meterFrame, new Vector2(0f, 200f), 0f);

    public void HideMeter() => SlideY(meterFrame, Vector2.Zero, 200f);

    /// <summary>
    /// Jumps to the start, then tweens x only, so the start's y is also the final one: the timer
    /// goes from (-700, 360) to (-100, 360). A repeated call begins again from the start, wherever
    /// the frame was.
    /// </summary>
    private static void SlideX(RectTransform? frame, Vector2 start, float x)
    {
        if (frame is null) return;
        frame.AnchoredPosition = start;
        frame.TweenAnchorPositionX(x, hudSlideTime).SetEase(Ease.InOutBack);
    }

    private static void SlideY(RectTransform? frame, Vector2 start, float y)
    {
        if (frame is null) return;
        frame.AnchoredPosition = start;
        frame.TweenAnchorPositionY(y, hudSlideTime).SetEase(Ease.InOutBack);
    }

    /// <summary>Pops the kill feed up; a new kill cuts the running one off where it stands and starts from scale 0.</summary>
    public void DisplayKillUI()
    {
        if (killDisplaySequenceQueue.TryDequeue(out var running)) running.Kill();
        var sequence = AnimateKillUI();
        if (sequence is not null) killDisplaySequenceQueue.Enqueue(sequence);
    }

    private Sequence? AnimateKillUI()
    {
        if (killDisplayAreaRect is null || killDisplayGroup is null) return null;
        // The sequence ends by fading alone and leaves the scale at 0.8, so each run has to reset
        // it.
        killDisplayAreaRect.Transform.LocalScale = Vector3.Zero;
        // The steps run one after another: 0.1 + 0.3 + 0.7 + 0.3 = 1.4 seconds.
        return World.Tweens.Sequence()
            .Append(killDisplayGroup.TweenAlpha(1f, 0.1f))
            .Append(killDisplayAreaRect.Transform.TweenLocalScale(0.8f, 0.3f).SetEase(Ease.OutQuad))
            .AppendInterval(0.7f)
            .Append(killDisplayGroup.TweenAlpha(0f, 0.3f).SetEase(Ease.InQuad));
    }

    // End-of-level menu.

    public void AnimateInEndLevelMenu()
    {
        // Comes before the callers set the focus, so the scope is already on when a button
        // receives it.
        if (endGameScope is not null) endGameScope.Enabled = true;
        endGameContent?.SetActive(true);
        if (endGamePanelBG is not null)
        {
            endGamePanelBG.SceneObject.SetActive(true);
            endGamePanelBG.TweenAlpha(0.7f, 0.6f);
        }
        endGamePanel?.TweenAnchorPositionY(0f, 1.0f).SetEase(Ease.OutBack);
    }

    public void AnimateOutEndLevelMenu()
    {
        // The leaving menu gives up the keyboard at once.
        if (endGameScope is not null) endGameScope.Enabled = false;
        endGamePanelBG?.TweenAlpha(0f, 0.5f);
        if (endGamePanel is null)
        {
            // Without a panel there is no slide to wait for, so everything goes off at once.
            HideLevelResultPanel();
            return;
        }
        // The slide outlasts the background's 0.5 second fade, so both are done when the objects
        // are switched off.
        endGamePanel.TweenAnchorPositionY(ResultPanel.hiddenY, 0.8f).OnComplete(HideLevelResultPanel);
    }

    public void HideLevelResultPanel()
    {
        DeactivateNextAndRetryButton();
        // Nothing else takes the confirm-skip button down after it was used.
        confirmSkipButton?.SetActive(false);
        winPanel?.SetActive(false);
        loosePanel?.SetActive(false);
        endGameContent?.SetActive(false);
        endGamePanelBG?.SceneObject.SetActive(false);
    }

    public void DeactivateNextAndRetryButton()
    {
        nextButton?.SetActive(false);
        retryButton?.SetActive(false);
    }

    public void ShowLevelCompletePanel()
    {
        winPanel?.SetActive(true);
        Slot(levelCompleteAdButtons, 0)?.SetActive(true);
        AnimateInEndLevelMenu();
        // Looks for an active slot, so the offer must be switched on before this.
        FocusFirstActive(levelCompleteAdButtons);
        Invoke(nameof(InvokeNoThanksWin), noThanksDelay);
    }

    public void InvokeNoThanksWin()
    {
        // If the offer was taken down during the delay, as HideCompleteAdButtons does, the
        // no-thanks button stays hidden.
        if (Slot(levelCompleteAdButtons, 0) is { ActiveSelf: true }) Slot(levelCompleteAdButtons, 1)?.SetActive(true);
    }

    public void ShowLevelFailedPanel()
    {
        var level = LevelParameters.currentLevelToShow;
        loosePanel?.SetActive(true);
        if (level <= lastAdSkipLevel) Slot(levelFailedAdButtons, 0)?.SetActive(true);
        else if (level <= lastCoinSkipLevel) Slot(levelFailedAdButtons, 2)?.SetActive(true);
        else
        {
            // Slots 0 and 2 go off so that the focus search below gets as far as slot 3.
            Slot(levelFailedAdButtons, 0)?.SetActive(false);
            Slot(levelFailedAdButtons, 2)?.SetActive(false);
            Slot(levelFailedAdButtons, 3)?.SetActive(true);
        }
        AnimateInEndLevelMenu();
        FocusFirstActive(levelFailedAdButtons);
        // Past the last coin level no no-thanks button is scheduled, which leaves slot 3 alone.
        if (level <= lastCoinSkipLevel) Invoke(nameof(InvokeNoThanksLoose), noThanksDelay);
    }

    public void InvokeNoThanksLoose()
    {
        if (Slot(levelFailedAdButtons, 0) is { ActiveSelf: true } || Slot(levelFailedAdButtons, 2) is { ActiveSelf: true }
            || Slot(levelFailedAdButtons, 3) is { ActiveSelf: true })
            Slot(levelFailedAdButtons, 1)?.SetActive(true);
    }

    public void HideFailAdButtons()
    {
        // Clearing the slots also stops a pending InvokeNoThanksLoose from showing its button over
        // retry.
        foreach (var button in levelFailedAdButtons) button?.SetActive(false);
        retryButton?.SetActive(true);
        Focus(retryButton);
    }

    public void HideCompleteAdButtons()
    {
        foreach (var button in levelCompleteAdButtons) button?.SetActive(false);
        nextButton?.SetActive(true);
        Focus(nextButton);
    }

    public void CheckIfSkippedLevel(Rewards rewardNo)
    {
        // The event reports other rewards too; only a skipped level swaps retry for confirm-skip.
        if (rewardNo != Rewards.SKIP_LEVEL) return;
        // Read before retry goes off, so hiding it can't change the answer. The focus moves only
        // if it was on retry.
        var hadFocus = retryButton is not null && World.UI.Focused?.SceneObject == retryButton;
        retryButton?.SetActive(false);
        confirmSkipButton?.SetActive(true);
        if (hadFocus) Focus(confirmSkipButton);
    }

    // The keyboard and gamepad follow the button the screen offers now.
    private void FocusFirstActive(SceneObject?[] slots)
    {
        // Array order is the priority, and empty slots are passed over. If none is active the
        // focus stays where it is.
        foreach (var slot in slots)
            if (slot is { ActiveSelf: true })
            {
                Focus(slot);
                return;
            }
    }

    private void Focus(SceneObject? button)
    {
        if (button?.GetComponent<Selectable>() is { } s) World.UI.Focus(s);
    }

    /// <summary>
    /// A shorter array than expected gives null, which callers treat like an empty slot.
    /// </summary>
    private static SceneObject? Slot(SceneObject?[] slots, int i) => i < slots.Length ? slots[i] : null;
}
