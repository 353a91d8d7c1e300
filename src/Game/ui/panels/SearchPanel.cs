using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the match search screen.</summary>
public sealed record SearchWidgets(SceneObject searchPlayersFrame, Text botsLoadedText, RectTransform[] dots);

/// <summary>
/// The match search screen: a band low on the screen with the live "(n/m)" counter and three
/// pulsing dots, over the level itself, where the joining players appear one by one.
/// </summary>
public static class SearchPanel
{
    public static SearchWidgets Build(SceneObject canvas)
    {
        var theme = canvas.World.UI.Theme;
        var frame = UiFactory.Node(canvas, "Search Players Frame").Stretch();
        // No controls here: the keys stay the game's, as on the HUD.
        frame.SceneObject.AddComponent<FocusScope>();

        // Darkens the top and bottom edges so the texts read over any level.
        var top = UiFactory.Image(frame.SceneObject, "Top Shade", Vector2.Zero, Color.Black.WithAlpha(0.45f));
        top.GradientBottom = Color.Clear;
        top.RaycastTarget = false;
        top.RectTransform.AnchorMin = new Vector2(0f, 1f);
        top.RectTransform.AnchorMax = new Vector2(1f, 1f);
        top.RectTransform.Pivot = new Vector2(0.5f, 1f);
        top.RectTransform.SizeDelta = new Vector2(0f, 260f);

        var band = UiFactory.Panel(frame.SceneObject, "Band", new Vector2(900f, 250f));
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(900f, 250f), new Vector2(0.5f, 0f));
        var title = UiKit.PanelLabel(band.SceneObject, "Title", "FINDING PLAYERS", 60f, new Vector2(820f, 90f));
        title.Role = FontRole.Title;
        title.RectTransform.AnchoredPosition = new Vector2(0f, 56f);
        var counter = UiKit.OutlinedLabel(band.SceneObject, "Bots Loaded", "(0/0)", 72f, new Vector2(400f, 100f));
        counter.Color = theme.Accent;
        counter.RectTransform.AnchoredPosition = new Vector2(0f, -50f);

        var dots = new RectTransform[3];
        for (var i = 0; i < dots.Length; i++)
        {
            var dot = UiFactory.Image(band.SceneObject, "Dot " + i, new Vector2(26f, 26f), theme.Accent, 13f);
            dot.RaycastTarget = false;
            dot.RectTransform.AnchoredPosition = new Vector2(260f + i * 44f, -50f);
            dots[i] = dot.RectTransform;
        }

        var hint = UiKit.OutlinedLabel(frame.SceneObject, "Hint", "Stay away from the lava players!", 48f, new Vector2(1200f, 70f));
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1200f, 70f), new Vector2(0.5f, 1f));

        frame.SceneObject.SetActive(false);
        return new SearchWidgets(frame.SceneObject, counter, dots);
    }
}
