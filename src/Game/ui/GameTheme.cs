using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The game's look: bright cream panels with warm orange edges, dark readable text on them, white
/// outlined labels over the 3D view, orange for the main action, teal for the second ones.
/// </summary>
public static class GameTheme
{
    /// <summary>Labels drawn straight over the 3D view.</summary>
    public static readonly Color OverSceneText = Color.FromHex("#FFFFFF");
    public static readonly Color OverSceneOutline = Color.FromHex("#4A1E0C");
    public static readonly Color Teal = Color.FromHex("#27B6B0");
    public static readonly Color TealDeep = Color.FromHex("#16837F");
    public static readonly Color Sky = Color.FromHex("#5BB8F5");
    public static readonly Color Lava = Color.FromHex("#FF5A1F");
    public static readonly Color Untagged = Color.FromHex("#3D8BFF");

    public static UiTheme Create() => new()
    {
        Panel = Color.FromHex("#FFF8EEF5"),
        PanelOutline = Color.FromHex("#FF9A3C"),
        PanelHeader = Color.FromHex("#FFE3C2"),
        PanelShadow = Color.FromHex("#4A1E0C55"),
        Backdrop = Color.FromHex("#1A0A0499"),
        Accent = Color.FromHex("#FF8A1F"),
        AccentDeep = Color.FromHex("#F0531C"),
        AccentGlow = Color.FromHex("#FFD23F"),
        Secondary = Teal,
        SecondaryDeep = TealDeep,
        Danger = Color.FromHex("#F0443A"),
        Success = Color.FromHex("#4CC768"),
        Gold = Color.FromHex("#FFCE3A"),
        Text = Color.FromHex("#4A2A18"),
        TextMuted = Color.FromHex("#8A6A55"),
        TextShadow = Color.FromHex("#00000055"),
        TextOutline = Color.FromHex("#5A2A10"),
        OnAccentText = Color.White,
        FocusRing = Color.FromHex("#1E6FFF"),
        // Hover warms white controls too, not only the coloured ones.
        ButtonColors = new ColorBlock(Color.White, new Color(1.1f, 1.03f, 0.84f), new Color(0.8f, 0.74f, 0.7f), new Color(0.62f, 0.6f, 0.58f, 0.7f)),
        Field = Color.FromHex("#FFFFFFF2"),
        FieldOutline = Color.FromHex("#FFB26B"),
        Placeholder = Color.FromHex("#A88B78"),
        Caret = Color.FromHex("#F0531C"),
        Track = Color.FromHex("#F1DCC4"),
        Handle = Color.FromHex("#FFFFFF"),
        ToggleOff = Color.FromHex("#D9C4B0"),
        PanelRadius = 40f,
        ButtonRadius = 30f,
        OutlineWidth = 5f,
    };
}
