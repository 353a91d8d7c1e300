/*
 * Fills a standard modal with the rating request and returns its two buttons unwired. The caller
 * gets the modal back too, and attaches the click handlers itself.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

public sealed record RateUsPanelBuilt(ModalBuilt modal, Button rate, Button noThanks);

/// <summary>The rating request: five stars, a line and two answers.</summary>
public static class RateUsPanelBuilder
{
    public static RateUsPanelBuilt Build(SceneObject parent)
    {
        var modal = UiKit.Modal(parent, "Rate Us Panel", "ENJOYING IT?", new Vector2(980f, 640f));
        var content = modal.content.SceneObject;
        var t = content.World.UI.Theme;
        for (var i = 0; i < 5; i++)
        {
            var star = UiFactory.Icon(content, "Star " + (i + 1), IconKind.Star, 110f, t.Gold);
            // Counting from the middle star keeps the row centred: i = 0 gives x = -260, i = 2
            // gives 0 and i = 4 gives 260. A step of 130 leaves 20 between stars 110 wide.
            star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - 2) * 130f, -10f), new Vector2(110f, 110f), new Vector2(0.5f, 1f));
        }
        var line = UiKit.PanelLabel(content, "Line", "Tell us how you like Ember Chase with a rating!", 40f, new Vector2(840f, 120f), wrap: true);
        line.Role = FontRole.Regular;
        // The stars end 120 below the top edge, so this line starts 20 under them.
        line.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(840f, 120f), new Vector2(0.5f, 1f));
        var rate = UiFactory.Button(content, "Rate", "RATE NOW", new Vector2(400f, 110f), ButtonStyle.Gold, IconKind.Star).WithFeedback(breathe: true);
        rate.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(210f, 10f), new Vector2(400f, 110f), new Vector2(0.5f, 0f));
        var noThanks = UiFactory.Button(content, "No Thanks", "NO THANKS", new Vector2(360f, 110f), ButtonStyle.Secondary).WithFeedback();
        noThanks.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-210f, 10f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        // The rating button takes the focus first, not the refusal.
        modal.scope.FirstSelected = rate;
        return new RateUsPanelBuilt(modal, rate, noThanks);
    }
}
