namespace EmberChase.Engine;

/// <summary>Which face of the UI font a text uses.</summary>
public enum FontRole { Regular = 0, Bold = 1, Title = 2 }

/// <summary>Tints a selectable multiplies into its target graphic, one per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration = 0.08f)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(1.12f, 1.08f, 1.04f), new Color(0.78f, 0.74f, 0.72f), new Color(0.55f, 0.52f, 0.5f, 0.6f));
}

/// <summary>
/// The look every widget falls back to: colours, corner radii, font sizes and font faces.
/// Sizes are in canvas units of the 1920x1080 reference. Change it before building panels;
/// properties left unset on a widget read it at draw time, so a swap restyles those too.
/// </summary>
public sealed class UiTheme
{
    // Panels and surfaces: dark, warm and a little see-through.
    public Color Panel { get; set; } = Color.FromHex("#1F1413E6");
    public Color PanelOutline { get; set; } = Color.FromHex("#FF7A2F59");
    public Color PanelHeader { get; set; } = Color.FromHex("#2E1A16F2");
    public Color PanelShadow { get; set; } = Color.FromHex("#00000073");
    public Color Backdrop { get; set; } = Color.FromHex("#0A0505A0");

    // Accents: molten orange fading into red.
    public Color Accent { get; set; } = Color.FromHex("#FF7424");
    public Color AccentDeep { get; set; } = Color.FromHex("#D93A14");
    public Color AccentGlow { get; set; } = Color.FromHex("#FFB347");
    public Color Secondary { get; set; } = Color.FromHex("#4A302A");
    public Color SecondaryDeep { get; set; } = Color.FromHex("#33201C");
    public Color Danger { get; set; } = Color.FromHex("#E5392E");
    public Color Success { get; set; } = Color.FromHex("#5FD068");
    public Color Gold { get; set; } = Color.FromHex("#FFC93C");

    // Text.
    public Color Text { get; set; } = Color.FromHex("#FFF3E6");
    public Color TextMuted { get; set; } = Color.FromHex("#D2B9A8");
    public Color TextShadow { get; set; } = Color.FromHex("#00000099");
    public Color TextOutline { get; set; } = Color.FromHex("#3A1206");
    /// <summary>Labels on coloured buttons (primary, secondary, danger); the body text colour unless set.</summary>
    public Color? OnAccentText { get; set; }
    /// <summary>The ring round the control that has the keyboard and gamepad focus.</summary>
    public Color FocusRing { get; set; } = Color.FromHex("#FFD23F");
    public float FocusRingWidth { get; set; } = 6f;

    // Fields and controls.
    public Color Field { get; set; } = Color.FromHex("#120B0AE6");
    public Color FieldOutline { get; set; } = Color.FromHex("#FF7A2F80");
    public Color Placeholder { get; set; } = Color.FromHex("#A08A7C");
    public Color Caret { get; set; } = Color.FromHex("#FFB347");
    public Color Track { get; set; } = Color.FromHex("#3B2622");
    public Color Handle { get; set; } = Color.FromHex("#FFF3E6");
    public Color ToggleOff { get; set; } = Color.FromHex("#4D3A35");

    public ColorBlock ButtonColors { get; set; } = ColorBlock.Default;

    public float PanelRadius { get; set; } = 32f;
    public float ButtonRadius { get; set; } = 24f;
    public float FieldRadius { get; set; } = 16f;
    public float SmallRadius { get; set; } = 10f;
    public float OutlineWidth { get; set; } = 3f;

    public float TitleSize { get; set; } = 76f;
    public float HeadingSize { get; set; } = 50f;
    public float BodySize { get; set; } = 36f;
    public float SmallSize { get; set; } = 28f;
    public float ButtonTextSize { get; set; } = 42f;

    /// <summary>Font family per role, as a font-matching pattern ("Family:style").</summary>
    public Dictionary<FontRole, string> Fonts { get; } = new()
    {
        [FontRole.Regular] = "DejaVu Sans",
        [FontRole.Bold] = "DejaVu Sans:bold",
        [FontRole.Title] = "DejaVu Sans:bold",
    };

    public string FontFor(FontRole role) =>
        Fonts.TryGetValue(role, out var f) ? f : Fonts.GetValueOrDefault(FontRole.Regular, "DejaVu Sans");

    public static UiTheme CreateDefault() => new();
}
