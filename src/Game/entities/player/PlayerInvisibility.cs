using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// What invisibility does: while at least one runs, the gorilla is drawn translucent and no bot
/// chooses the player as a chase target or notices it through a sensor (contact still tags). The
/// pickups announce every start and every end, so overlapping ones are counted here.
/// </summary>
public sealed class PlayerInvisibility : Component
{
    public MeshRenderer?[] renderers = [];
    public float invisibleAlpha = 0.3f;
    public float fadeTime = 0.25f;

    private int _running;
    private float _alpha = 1f;
    private TagBehaviour? _tag;
    private MaterialPropertyBlock? _scratch;
    private Action<float>? _setAlpha;
    private Func<float>? _getAlpha;
    private Tweener<float>? _fade;
    private float _fadeSeconds;

    public bool isInvisible => _running > 0;

    protected override void Awake()
    {
        _setAlpha = SetAlpha;
        _getAlpha = () => _alpha;
        _scratch = new MaterialPropertyBlock();
    }

    protected override void OnEnable()
    {
        PlayerEvents.PlayerInvisible += OnInvisible;
        PlayerEvents.PlayerNormal += OnNormal;
    }

    protected override void OnDisable()
    {
        PlayerEvents.PlayerInvisible -= OnInvisible;
        PlayerEvents.PlayerNormal -= OnNormal;
    }

    protected override void Start() => _tag = GetComponentInChildren<TagBehaviour>();

    private void OnInvisible()
    {
        _running++;
        if (_running != 1) return;
        Fade(invisibleAlpha);
        if (LevelController.instance is { IsDestroyed: false } level) level.HidePlayerFromBots();
    }

    private void OnNormal()
    {
        if (_running == 0) return;
        _running--;
        if (_running == 0) Fade(1f);
    }

    // One fade for the player's life, played again for every change of look.
    private void Fade(float alpha)
    {
        World.Tweens.Kill(this);
        if (_fade is not null && _fadeSeconds == fadeTime)
        {
            _fade.Restart(alpha);
            return;
        }
        _fadeSeconds = fadeTime;
        _fade = World.Tweens.To(_getAlpha!, _setAlpha!, alpha, fadeTime).SetTarget(this);
    }

    // The body's block is the tag component's (its lava tween writes it whole), so the colour goes
    // into that block; the other parts that draw with their own block get it in theirs.
    private void SetAlpha(float alpha)
    {
        _alpha = alpha;
        _scratch ??= new MaterialPropertyBlock();
        var body = _tag?._playerRenderer;
        foreach (var r in renderers)
        {
            if (r is not { IsDestroyed: false }) continue;
            if (r.BlockSource is not null && !ReferenceEquals(r.BlockSource, r)) continue;
            var color = (r.Material?.Color ?? Color.White).WithAlpha(alpha);
            if (ReferenceEquals(r, body) && _tag is not null)
            {
                _tag.propertyBlock.SetColor(Material.ColorParam, color);
                r.SetPropertyBlock(_tag.propertyBlock);
                continue;
            }
            r.GetPropertyBlock(_scratch);
            _scratch.SetColor(Material.ColorParam, color);
            r.SetPropertyBlock(_scratch);
        }
    }
}
