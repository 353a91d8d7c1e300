using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Something drawn in a UI box. Its drawn colour is <see cref="Color"/> times <see cref="Tint"/>
/// (set by a selectable's state) times the alpha of the canvas groups above it. A graphic with
/// <see cref="RaycastTarget"/> takes the pointer in its box, shielding whatever lies behind it.
/// </summary>
public abstract class Graphic : Component
{
    private Color? _color;
    private RectTransform? _rect;

    public Color Color
    {
        get => _color ?? DefaultColor;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone (what "fade" tweens drive).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f };
    }

    public Color Tint { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected UiTheme Theme => SceneObject is null ? DefaultTheme : World.UI.Theme;
    private static readonly UiTheme DefaultTheme = new();

    protected virtual Color DefaultColor => Color.White;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>
    /// Adds everything that changes how this graphic looks, beside its box, to <paramref name="hash"/>:
    /// a renderer that keeps a drawn picture of the UI redraws a graphic only when this changes.
    /// A new visible property must be added here.
    /// </summary>
    public virtual void AddVisualKey(ref HashCode hash)
    {
        hash.Add(Color);
        hash.Add(Tint);
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A coloured box with rounded corners and an outline, a procedural icon or a texture. A fill
/// method shows only <see cref="FillAmount"/> of it: from the left (or bottom) edge, or a pie
/// from twelve o'clock, for meters and timers.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Corner radius in canvas units; half the short side or more makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>When set, the colour fades from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }
    /// <summary>A soft shadow under the box (clear for none); offset in canvas units, +Y down.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, 8f);
    public float ShadowSpread { get; set; } = 14f;

    public FillMethod FillMethod { get; set; }
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    /// <summary>Horizontal fills from the right, vertical from the top, radial anticlockwise.</summary>
    public bool FillReversed { get; set; }

    /// <summary>A procedural icon drawn in the box (square, centred) instead of a filled box.</summary>
    public IconKind Icon { get; set; }
    public TextureHandle Texture { get; set; }
    public bool PreserveAspect { get; set; } = true;

    public override void AddVisualKey(ref HashCode hash)
    {
        base.AddVisualKey(ref hash);
        hash.Add(CornerRadius);
        hash.Add(OutlineColor);
        hash.Add(OutlineWidth);
        hash.Add(GradientBottom);
        hash.Add(ShadowColor);
        hash.Add(ShadowOffset);
        hash.Add(ShadowSpread);
        hash.Add(FillMethod);
        hash.Add(_fill);
        hash.Add(FillReversed);
        hash.Add(Icon);
        hash.Add(Texture);
        hash.Add(PreserveAspect);
    }
}

/// <summary>A texture shown as it is, such as a live 3D view rendered into a target.</summary>
public sealed class RawImage : Graphic
{
    public TextureHandle Texture { get; set; }
    /// <summary>A live 3D view to show instead of <see cref="Texture"/>; nothing shows until it has been drawn once.</summary>
    public RenderView? View { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
    /// <summary>Render targets are stored upside down.</summary>
    public bool FlipY { get; set; }

    /// <remarks>A live view changes every frame; a renderer must treat it as always changed.</remarks>
    public override void AddVisualKey(ref HashCode hash)
    {
        base.AddVisualKey(ref hash);
        hash.Add(Texture);
        hash.Add(View);
        hash.Add(UvRect);
        hash.Add(FlipY);
    }
}

/// <summary>
/// A string drawn in its box: size and face from the theme unless set, alignment, word wrapping,
/// an outline or a drop shadow, and optional shrinking to fit.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float? _fontSize;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize ?? Theme.BodySize;
        set => _fontSize = float.IsFinite(value) && value > 0 ? value : null;
    }

    public FontRole Role { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool AutoFit { get; set; }
    public float MinFontSize { get; set; } = 14f;

    /// <summary>Outline in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>A drop shadow (clear for none); offset in canvas units, +Y down.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, 3f);

    public TextLayout Layout { get; } = new();

    public override void AddVisualKey(ref HashCode hash)
    {
        base.AddVisualKey(ref hash);
        hash.Add(_content);
        hash.Add(FontSize);
        hash.Add(Role);
        hash.Add(Alignment);
        hash.Add(Wrap);
        hash.Add(LineSpacing);
        hash.Add(AutoFit);
        hash.Add(MinFontSize);
        hash.Add(OutlineWidth);
        hash.Add(OutlineColor);
        hash.Add(ShadowColor);
        hash.Add(ShadowOffset);
    }

    protected override Color DefaultColor => Theme.Text;

    /// <summary>Lays the text out in its box as of the last layout pass (cached until something changes).</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        var size = RectTransform.Size;
        Layout.Update(measurer, _content, FontSize, Role, size.X, size.Y, Wrap, AutoFit, MinFontSize, LineSpacing);
        return Layout;
    }
}
