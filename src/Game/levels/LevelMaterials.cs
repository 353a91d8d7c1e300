using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The look of a palette key. The texture is a grey pattern that the key's colour tints, so one
/// pattern serves every level; which pattern a key gets is read from its name.
/// </summary>
public enum SurfaceStyle
{
    Plain = 0,
    /// <summary>Soft mottled noise: grass, moss, leaves, sand.</summary>
    Grass = 1,
    /// <summary>Tiles with grout: stone, brick, rock.</summary>
    Stone = 2,
    /// <summary>Bands of planks: wood, bark, straw.</summary>
    Wood = 3,
    /// <summary>A faint grid of cracks: ice, snow, glass, crystal.</summary>
    Ice = 4,
    /// <summary>Panels: metal, steel, concrete.</summary>
    Metal = 5,
    /// <summary>Lit from within: lava, lamps, neon.</summary>
    Glow = 6,
    /// <summary>Water and jelly: mottled and a little bright.</summary>
    Liquid = 7,
}

/// <summary>Makes the materials of a level from its palette, one per key, with a generated texture where it helps.</summary>
public static class LevelMaterials
{
    private static readonly (string Word, SurfaceStyle Style)[] Words =
    [
        ("lava", SurfaceStyle.Glow), ("glow", SurfaceStyle.Glow), ("neon", SurfaceStyle.Glow), ("lamp", SurfaceStyle.Glow),
        ("beacon", SurfaceStyle.Glow), ("pad", SurfaceStyle.Glow),
        ("water", SurfaceStyle.Liquid), ("jelly", SurfaceStyle.Liquid),
        ("ice", SurfaceStyle.Ice), ("snow", SurfaceStyle.Ice), ("frost", SurfaceStyle.Ice), ("glass", SurfaceStyle.Ice),
        ("crystal", SurfaceStyle.Ice), ("cloud", SurfaceStyle.Ice),
        ("wood", SurfaceStyle.Wood), ("bark", SurfaceStyle.Wood), ("plank", SurfaceStyle.Wood), ("trunk", SurfaceStyle.Wood),
        ("bridge", SurfaceStyle.Wood), ("straw", SurfaceStyle.Wood), ("roof", SurfaceStyle.Wood), ("rope", SurfaceStyle.Wood),
        ("terrace", SurfaceStyle.Wood),
        ("metal", SurfaceStyle.Metal), ("steel", SurfaceStyle.Metal), ("concrete", SurfaceStyle.Metal), ("tank", SurfaceStyle.Metal),
        ("stone", SurfaceStyle.Stone), ("rock", SurfaceStyle.Stone), ("brick", SurfaceStyle.Stone), ("cliff", SurfaceStyle.Stone),
        ("ledge", SurfaceStyle.Stone), ("basalt", SurfaceStyle.Stone), ("obsidian", SurfaceStyle.Stone), ("rim", SurfaceStyle.Stone),
        ("gravel", SurfaceStyle.Stone), ("cobble", SurfaceStyle.Stone),
        ("ground", SurfaceStyle.Grass), ("grass", SurfaceStyle.Grass), ("moss", SurfaceStyle.Grass), ("leaf", SurfaceStyle.Grass),
        ("hedge", SurfaceStyle.Grass), ("palm", SurfaceStyle.Grass), ("planter", SurfaceStyle.Grass), ("cactus", SurfaceStyle.Grass),
        ("sand", SurfaceStyle.Grass), ("dust", SurfaceStyle.Grass), ("ash", SurfaceStyle.Grass),
    ];

    // Shared by every level: a texture is generated once per pattern, whatever the tint.
    private static readonly ProceduralTexture GrassTexture = new() { Kind = TextureKind.Noise, ColorA = new Color(0.80f, 0.80f, 0.80f), ColorB = Color.White, Cells = 4, Size = 128, Seed = 3 };
    private static readonly ProceduralTexture StoneTexture = new() { Kind = TextureKind.Tiles, ColorA = Color.White, ColorB = new Color(0.70f, 0.70f, 0.70f), Cells = 4, Size = 128, LineWidth = 0.05f, Seed = 5 };
    private static readonly ProceduralTexture WoodTexture = new() { Kind = TextureKind.Stripes, ColorA = Color.White, ColorB = new Color(0.86f, 0.86f, 0.86f), Cells = 8, Size = 64, Seed = 7 };
    private static readonly ProceduralTexture IceTexture = new() { Kind = TextureKind.Grid, ColorA = Color.White, ColorB = new Color(0.86f, 0.90f, 0.95f), Cells = 2, Size = 128, LineWidth = 0.03f, Seed = 11 };
    private static readonly ProceduralTexture MetalTexture = new() { Kind = TextureKind.Grid, ColorA = Color.White, ColorB = new Color(0.80f, 0.80f, 0.80f), Cells = 2, Size = 64, LineWidth = 0.04f, Seed = 13 };
    private static readonly ProceduralTexture LiquidTexture = new() { Kind = TextureKind.Noise, ColorA = new Color(0.82f, 0.88f, 0.92f), ColorB = Color.White, Cells = 3, Size = 128, Seed = 17 };
    private static readonly ProceduralTexture GlowTexture = new() { Kind = TextureKind.Noise, ColorA = new Color(0.75f, 0.65f, 0.60f), ColorB = Color.White, Cells = 3, Size = 128, Seed = 19 };

    /// <summary>The style a key's name suggests; plain when no word of it is known.</summary>
    public static SurfaceStyle StyleOf(string key)
    {
        foreach (var (word, style) in Words)
            if (key.Contains(word, StringComparison.OrdinalIgnoreCase)) return style;
        return SurfaceStyle.Plain;
    }

    /// <summary>
    /// Near-white colours lose their top: sun and sky light add up to more than 1 on a lit face,
    /// and snow or marble would draw as flat white without any shading.
    /// </summary>
    public static Color Tame(Color color)
    {
        var luma = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
        const float knee = 0.72f;
        if (luma <= knee) return color;
        var k = (knee + (luma - knee) * 0.45f) / luma;
        return new Color(color.R * k, color.G * k, color.B * k, color.A);
    }

    /// <summary>One material per palette key, named after it.</summary>
    public static Dictionary<string, Material> Create(Palette palette)
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var (key, color) in palette.Colors) materials[key] = Create(key, color);
        return materials;
    }

    public static Material Create(string key, Color color)
    {
        var material = new Material(key, Tame(color));
        switch (StyleOf(key))
        {
            case SurfaceStyle.Grass:
                material.Texture = GrassTexture;
                material.TextureScale = 0.125f;
                break;
            case SurfaceStyle.Stone:
                material.Texture = StoneTexture;
                material.TextureScale = 0.25f;
                break;
            case SurfaceStyle.Wood:
                material.Texture = WoodTexture;
                material.TextureScale = 0.25f;
                break;
            case SurfaceStyle.Ice:
                material.Texture = IceTexture;
                material.TextureScale = 0.25f;
                break;
            case SurfaceStyle.Metal:
                material.Texture = MetalTexture;
                material.TextureScale = 0.5f;
                break;
            case SurfaceStyle.Liquid:
                material.Texture = LiquidTexture;
                material.TextureScale = 0.1f;
                material.Emission = color * 0.15f;
                break;
            case SurfaceStyle.Glow:
                material.Texture = GlowTexture;
                material.TextureScale = 0.2f;
                material.Emission = (color * 0.55f).WithAlpha(1f);
                break;
        }
        return material;
    }
}
