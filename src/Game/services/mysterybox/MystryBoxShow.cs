/*
 * Plays the mystery box's opening as a pose computed from elapsed time. Play sets the clock to
 * zero, Update advances it and hands it to Apply, which places the box, lid, glow, label, buttons
 * and coins. Collect starts a second clock that takes over the coins alone, while the rest keeps
 * following the first. Stop halts the updates and leaves the last pose standing until the next
 * Play or Collect.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The box's little show, driven by one clock so it costs nothing to allocate: the closed box
/// rattles harder and harder, the lid flies off, a glow swells, coins burst out and hover, the
/// amount pops in and the buttons appear. Collecting sends the coins up and away.
/// </summary>
public sealed class MystryBoxShow : Component
{
    /// <summary>
    /// Seconds on the show's clock, to be kept in ascending order: the rattle divides by popTime
    /// minus shakeStart, and Collect jumps to buttonsTime to have the pop and the label's start
    /// behind it.
    /// </summary>
    public const float shakeStart = 0.45f, popTime = 1.4f, labelTime = 1.6f, buttonsTime = 1.9f;

    public RectTransform? box;
    public RectTransform? body;
    public RectTransform? lid;
    public CanvasGroup? lidGroup;
    public RectTransform? glow;
    public Image? glowImage;
    public RectTransform? label;
    public CanvasGroup? buttons;
    public RectTransform[] coins = [];
    public Image[] coinImages = [];
    public SceneObject? collectedStamp;
    /// <summary>Where the coins fly when collected, in the box's parent units.</summary>
    public Vector2 collectTarget = new(760f, 470f);

    /// <summary>
    /// Negative means stopped: Update does nothing until Play or Collect sets it.
    /// </summary>
    private float _time = -1f;
    private float _collectTime = -1f;
    private Vector2 _boxRest, _lidRest;
    private Vector2[] _burst = [];
    private Vector2[] _collectFrom = [];

    protected override void Awake()
    {
        // The rest positions are read before Apply moves anything, because later poses are offsets
        // from them.
        if (box is not null) _boxRest = box.AnchoredPosition;
        if (lid is not null) _lidRest = lid.AnchoredPosition;
        _burst = new Vector2[coins.Length];
        _collectFrom = new Vector2[coins.Length];
        for (var i = 0; i < coins.Length; i++)
        {
            // An even ring, each coin at its own distance and a little lift.
            var angle = i * MathF.Tau / coins.Length + 0.35f * MathF.Sin(i * 2.3f);
            // Reach runs from 210 to 280, and the ring is flattened and raised: coin 0 has angle 0
            // and reach 245, so its offset from the box is (306.25, 70).
            var reach = 210f + 70f * (0.5f + 0.5f * MathF.Sin(i * 1.7f));
            _burst[i] = new Vector2(MathF.Cos(angle) * reach * 1.25f, MathF.Sin(angle) * reach * 0.8f + 70f);
        }
        Apply(0f);
    }

    /// <summary>Starts the show from the closed box.</summary>
    public void Play()
    {
        _time = 0f;
        _collectTime = -1f;
        collectedStamp?.SetActive(false);
        Apply(0f);
    }

    /// <summary>The coins fly to the coin counter and the box reads as collected.</summary>
    public void Collect()
    {
        // A cancel can collect the day 7 box before it pops; jumping past popTime opens it at
        // once, and Update then skips the pop's sound and haptic.
        if (_time < popTime) _time = buttonsTime;
        for (var i = 0; i < coins.Length; i++) _collectFrom[i] = coins[i].AnchoredPosition;
        _collectTime = 0f;
        collectedStamp?.SetActive(true);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnPurchaseSuccessful);
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnSuccessfulPurchase);
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        var dt = World.Time.DeltaTime;
        var before = _time;
        _time += dt;
        // Comparing the time before and after the step fires this once per show whatever the frame
        // length, for example from 1.39 to 1.41.
        if (before < popTime && _time >= popTime)
        {
            AudioEvents.RaisePlaySFX(CustomAudioTypes.OnPositiveInteraction);
            HapticEvents.RaiseRunHaptic(CustomHapticType.OnPositiveInteraction);
        }
        if (_collectTime >= 0f) _collectTime += dt;
        Apply(_time);
    }

    private void Apply(float t)
    {
        var shake = Vector2.Zero;
        var lidLift = 0f;
        if (t >= shakeStart && t < popTime)
        {
            // Runs from 0 to 1 over the rattle; at 0.925 s it is 0.5, giving an amplitude of 10.5.
            var k = (t - shakeStart) / (popTime - shakeStart);
            var amp = MathEx.Lerp(3f, 18f, k);
            shake = new Vector2(MathF.Sin(t * 55f) * amp, MathF.Abs(MathF.Sin(t * 27f)) * amp * 0.5f);
            lidLift = MathF.Abs(MathF.Sin(t * 31f)) * amp * 0.7f;
        }
        else if (t < shakeStart)
        {
            shake = new Vector2(0f, MathF.Sin(t * 6f) * 4f);
        }
        var popped = t >= popTime;
        var sincePop = t - popTime;
        if (box is not null) box.AnchoredPosition = _boxRest + shake;
        if (body is not null)
            body.Scale = popped ? 1f + 0.18f * (1f - Easing.Evaluate(Ease.OutQuad, sincePop / 0.3f)) : 1f;
        if (lid is not null)
        {
            var fly = popped ? Easing.Evaluate(Ease.OutBack, sincePop / 0.45f) * 260f : 0f;
            lid.AnchoredPosition = _lidRest + new Vector2(popped ? sincePop * 90f : 0f, lidLift + fly);
        }
        // The lid stays solid for 0.15 s after the pop and is gone at 0.6 s, which hides its
        // unending sideways drift.
        if (lidGroup is not null) lidGroup.Alpha = popped ? 1f - MathEx.Clamp01((sincePop - 0.15f) / 0.45f) : 1f;
        if (glow is not null)
            glow.Scale = popped ? Easing.Evaluate(Ease.OutBack, sincePop / 0.5f) * (1f + 0.06f * MathF.Sin(t * 3f)) : 0f;
        if (glowImage is not null) glowImage.Alpha = popped ? 0.3f + 0.12f * MathF.Sin(t * 2.2f) : 0f;
        if (label is not null) label.Scale = t >= labelTime ? Easing.Evaluate(Ease.OutBack, (t - labelTime) / 0.35f) : 0f;
        if (buttons is not null)
        {
            buttons.Alpha = MathEx.Clamp01((t - buttonsTime) / 0.3f);
            buttons.Interactable = t >= buttonsTime;
            buttons.BlocksRaycasts = t >= buttonsTime;
        }
        for (var i = 0; i < coins.Length; i++)
        {
            Vector2 position;
            float alpha;
            if (_collectTime >= 0f)
            {
                // Each coin leaves 0.03 s after the one before and flies for 0.6 s: coin 5 leaves
                // at 0.15 s and lands at 0.75 s. The clamp holds it still until its turn.
                var p = Easing.Evaluate(Ease.InCubic, MathEx.Clamp01((_collectTime - i * 0.03f) / 0.6f));
                position = Vector2.Lerp(_collectFrom[i], collectTarget, p);
                alpha = 1f - MathEx.Clamp01((p - 0.7f) / 0.3f);
            }
            else if (popped)
            {
                var p = Easing.Evaluate(Ease.OutCubic, sincePop / 0.6f);
                // The index shifts the phase so the coins do not bob together, and p grows the bob
                // from nothing as they leave the box.
                var hover = new Vector2(0f, MathF.Sin(t * 3f + i) * 8f * p);
                position = _boxRest + _burst[i] * p + hover;
                alpha = MathEx.Clamp01(sincePop / 0.1f);
            }
            else
            {
                position = _boxRest;
                alpha = 0f;
            }
            coins[i].AnchoredPosition = position;
            if (i < coinImages.Length) coinImages[i].Alpha = alpha;
        }
    }

    /// <summary>Stops the clock (the panel is closed).</summary>
    public void Stop() => _time = -1f;
}
