using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// A root of UI drawn over the 3D view. It scales its reference resolution to the window: a
/// <see cref="MatchWidthOrHeight"/> of 0 follows the width, 1 the height, values between blend the
/// two (in log space); the whole window is always used. Canvases draw in <see cref="SortOrder"/>,
/// higher on top, and switch off with <see cref="Component.Enabled"/> or their object.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1920f, 1080f);

    internal int registrationIndex;

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    private RectTransform? _rect;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathEx.Lerp(logW, logH, Math.Clamp(match, 0f, 1f)));
    }

    protected internal override void Awake() => _ = RectTransform;
    protected internal override void OnEnable() => World.UI.Register(this);
    protected internal override void OnDisable() => World.UI.Unregister(this);
}

/// <summary>Opacity and interaction for a subtree: alphas multiply down, and a group that is not
/// interactable (or does not block raycasts) passes that to everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Start afresh here instead of multiplying the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the children (drawing and hit testing) to this box.</summary>
public sealed class RectMask : Component
{
}

/// <summary>A texture the backend knows by number (0 is none): a loaded image or a render target.</summary>
public readonly record struct TextureHandle(int Id)
{
    public static readonly TextureHandle None = default;
    public bool IsValid => Id > 0;
}
