/*
 * Builds the whole card in one call: a see-through band across the screen with the name and the
 * tagline on it. Nothing here keeps the canvas, so the caller needs the returned one to take the
 * card down again.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The game's name over the circling level, until the main menu exists.</summary>
public static class TitleCard
{
    public static Canvas Build(World world)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Title Card", sortOrder: 10);
        var root = canvas.SceneObject;
        var band = UiFactory.Image(root, "Band", new Vector2(0f, 300f), theme.Panel.WithAlpha(0.55f));
        band.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        band.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // With the anchors on both side edges, the zero adds no width to the stretch; 300 stays
        // the band's height.
        band.RectTransform.SizeDelta = new Vector2(0f, 300f);
        band.RaycastTarget = false;
        var title = UiFactory.Title(root, "Title", "EMBER CHASE", new Vector2(1400f, 180f));
        title.FontSize = theme.TitleSize * 1.8f;
        title.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        var tagline = UiFactory.Label(root, "Tagline", "Don't get caught by the lava", theme.BodySize, FontRole.Bold, size: new Vector2(1200f, 70f));
        tagline.Color = theme.Accent;
        tagline.RectTransform.AnchoredPosition = new Vector2(0f, -80f);
        return canvas;
    }
}
