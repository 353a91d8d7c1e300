using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Makes the graphics below it sparkle, each on its own beat; runs only while shown.</summary>
public sealed class Twinkle : Component
{
    public Graphic[] graphics = [];
    public float speed = 3.2f;
    public float minAlpha = 0.15f;

    protected override void Update()
    {
        var t = World.Time.Time * speed;
        for (var i = 0; i < graphics.Length; i++)
        {
            var wave = 0.5f + 0.5f * MathF.Sin(t + i * 2.1f);
            graphics[i].Alpha = minAlpha + (1f - minAlpha) * wave * wave;
        }
    }
}

/// <summary>Breathes the scale of its box gently, to draw the eye; runs only while shown.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.04f;
    public float speed = 4f;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _rect.MovesAsOne = true;
    }

    protected override void Update()
    {
        if (_rect is not null) _rect.Scale = 1f + amount * MathF.Sin(World.Time.Time * speed);
    }
}

/// <summary>
/// A handful of coins that spring out of a point and fly to the coin counter, fading as they
/// arrive; one clock drives them all and nothing is allocated while they fly.
/// </summary>
public sealed class CoinBurst : Component
{
    public RectTransform[] coins = [];
    public Image[] coinImages = [];
    /// <summary>Where the coins go, in the coins' parent units.</summary>
    public Vector2 target = new(760f, 470f);
    public float duration = 1.1f;

    private float _time = -1f;
    private Vector2 _from;

    protected override void Awake() => Hide();

    /// <summary>Starts the burst at <paramref name="from"/> (parent units).</summary>
    public void Play(Vector2 from)
    {
        _from = from;
        _time = 0f;
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnPurchaseSuccessful);
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnSuccessfulPurchase);
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        _time += World.Time.DeltaTime;
        if (_time >= duration)
        {
            Hide();
            return;
        }
        for (var i = 0; i < coins.Length; i++)
        {
            var angle = i * MathF.Tau / coins.Length;
            var spring = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 110f;
            var out1 = Easing.Evaluate(Ease.OutCubic, MathEx.Clamp01(_time / 0.3f));
            var fly = Easing.Evaluate(Ease.InCubic, MathEx.Clamp01((_time - 0.25f - i * 0.035f) / 0.6f));
            coins[i].AnchoredPosition = Vector2.Lerp(_from + spring * out1, target, fly);
            if (i < coinImages.Length) coinImages[i].Alpha = 1f - MathEx.Clamp01((fly - 0.75f) / 0.25f);
        }
    }

    private void Hide()
    {
        _time = -1f;
        for (var i = 0; i < coinImages.Length; i++) coinImages[i].Alpha = 0f;
    }
}
