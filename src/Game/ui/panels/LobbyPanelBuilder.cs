/*
 * Builds the modal where the player picks the bot mode. Build calls Card twice, for normal and
 * pro, and each card is one large button with a disc, heading and line on it and a selection frame
 * handed back through an out parameter. Clicks and the switching of frames are left to the code
 * that receives the record.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

public sealed record LobbyPanelBuilt(ModalBuilt modal, Button normal, Button pro, SceneObject[] selectionBorders);

/// <summary>The lobby: the choice between the normal and the pro bots, each with a line on what it means.</summary>
public static class LobbyPanelBuilder
{
    public const string normalLine = "Friendly bots for a relaxed chase.";
    public const string proLine = "Faster bots that hunt in earnest.";

    public static LobbyPanelBuilt Build(SceneObject parent)
    {
        var modal = UiKit.Modal(parent, "Lobby Panel", "GAME MODE", new Vector2(1120f, 700f));
        var content = modal.content.SceneObject;
        // Index 0 is the frame of the normal card and index 1 that of the pro card; users of the
        // array depend on this order.
        var borders = new SceneObject[2];
        // Cards are 500 wide and centred at -270 and 270, so their inner edges lie at -20 and 20,
        // a gap of 40.
        var normal = Card(content, "Normal", "NORMAL", normalLine, IconKind.Person, GameTheme.Untagged, -270f, out borders[0]);
        var pro = Card(content, "Pro", "PRO", proLine, IconKind.Flame, GameTheme.Lava, 270f, out borders[1]);
        return new LobbyPanelBuilt(modal, normal, pro, borders);
    }

    private static Button Card(SceneObject content, string name, string title, string line, IconKind icon, Color color, float x, out SceneObject border)
    {
        var t = content.World.UI.Theme;
        var size = new Vector2(500f, 480f);
        // The button's own label stays empty because the heading and line are separate labels
        // below.
        var button = UiFactory.Button(content, name, "", size, ButtonStyle.Ghost).WithFeedback();
        var bg = (Image)button.TargetGraphic!;
        bg.Color = Color.White;
        bg.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), size);
        var disc = UiFactory.Image(button.SceneObject, "Disc", new Vector2(170f, 170f), color, 85f);
        // Keeps the disc from catching the pointer in place of the button under it.
        disc.RaycastTarget = false;
        disc.GradientBottom = Color.Lerp(color, Color.Black, 0.25f);
        disc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(170f, 170f), new Vector2(0.5f, 1f));
        UiFactory.Icon(disc.SceneObject, "Icon", icon, 100f, Color.White);
        var heading = UiKit.PanelLabel(button.SceneObject, "Title", title, 64f, new Vector2(440f, 84f));
        heading.Role = FontRole.Title;
        heading.Color = Color.Lerp(color, Color.Black, 0.2f);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(440f, 84f), new Vector2(0.5f, 1f));
        var body = UiKit.PanelLabel(button.SceneObject, "Line", line, 36f, new Vector2(430f, 130f), TextAnchor.UpperCenter, wrap: true);
        body.Role = FontRole.Regular;
        body.Color = t.TextMuted;
        // From the top, the disc ends at 206, the heading runs from 222 to 306 and this line
        // starts at 480 - 160 = 320. A taller heading would run into it.
        body.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(430f, 130f), new Vector2(0.5f, 0f));

        // The selection border: a thick gold frame with a tick, shown on the chosen mode.
        border = UiKit.SelectionFrame(button.SceneObject, "Selection Border", t.Gold, 12f, 80f);
        return button;
    }
}
