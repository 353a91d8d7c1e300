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

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (_rect is not null) _rect.Scale = 1f + amount * MathF.Sin(World.Time.Time * speed);
    }
}
