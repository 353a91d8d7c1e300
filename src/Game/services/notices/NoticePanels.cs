/*
 * Builds the widget trees of the notice canvas and hands back the parts that behaviour code needs
 * to reach. Each method takes a parent object, adds its nodes under it, styled from the UI theme
 * where needed, and returns them in a record. The class keeps no mutable state of its own, so a
 * second call builds a second set. The controls hint and the tutorial's pieces are switched off
 * before they are returned, and whoever holds the record turns them on.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the notice panel: its dimmer, the panel, the answer button and the corner close button.</summary>
public sealed record NoticePanelWidgets(Image Background, RectTransform Panel, Button OkButton, Button CloseButton, FocusScope Scope);

/// <summary>The challenge strip: its root (enabled with the menu) and one object per card.</summary>
public sealed record ChallengeCardWidgets(SceneObject Root, SceneObject[] Cards);

/// <summary>The controls hint: faded as one group, a key and an action label per line.</summary>
public sealed record ControlsHintWidgets(CanvasGroup Group, Text[] Keys, Text[] Actions);

/// <summary>The tutorial's pieces, built hidden.</summary>
public sealed record TutorialWidgets(SceneObject Welcome, SceneObject Controls, SceneObject Gameplay, SceneObject Skip,
    SceneObject Look, SceneObject Move, SceneObject Jump);

/// <summary>Builders for the notice canvas: the notice, the challenge cards, the controls hint and the tutorial pieces.</summary>
public static class NoticePanels
{
    public const int canvasSortOrder = 200;

    /// <summary>
    /// One card is built per entry, and the returned Cards keep this order. A text has to fit the
    /// 410 by 96 area below the card's header.
    /// </summary>
    public static readonly (IconKind Icon, string Text)[] challenges =
    [
        (IconKind.Flame, "Tag three players in a single round."),
        (IconKind.Heart, "Stay untagged until the timer runs out."),
        (IconKind.Coin, "Collect fifteen coins in one round."),
        (IconKind.Lightning, "Grab a power-up and outrun the lava."),
        (IconKind.Crown, "Start as the tagger and catch them all."),
    ];

    public const string noticeTitle = "WELCOME TO EMBER CHASE";
    public const string noticeBody =
        "Lava players are on the loose! Stay away from them until the timer runs out, or tag " +
        "enough others to win anyway. Collect coins for new characters and come back every day " +
        "for a reward.";

    public static NoticePanelWidgets BuildNotice(SceneObject root)
    {
        var t = root.World.UI.Theme;
        var modal = UiKit.Modal(root, "Notice Panel", noticeTitle, new Vector2(1160f, 720f));
        var content = modal.content.SceneObject;

        var badge = UiFactory.Image(content, "Badge", new Vector2(130f, 130f), t.Accent, 65f);
        badge.GradientBottom = t.AccentDeep;
        badge.OutlineColor = t.AccentGlow;
        badge.OutlineWidth = 4f;
        badge.RaycastTarget = false;
        // Anchor and pivot are both the top centre, so the badge hangs 10 units below the
        // content's top edge; the button further down mirrors this from the bottom edge.
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(130f, 130f), new Vector2(0.5f, 1f));
        UiFactory.Icon(badge.SceneObject, "Flame", IconKind.Flame, 80f, Color.White);

        var body = UiFactory.Label(content, "Body", noticeBody, t.BodySize, FontRole.Regular, size: new Vector2(980f, 220f));
        body.LineSpacing = 1.15f;
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(980f, 220f));

        var ok = UiFactory.Button(content, "Ok Button", "LET'S GO", new Vector2(400f, 120f), ButtonStyle.Primary, IconKind.Check).WithFeedback();
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(400f, 120f), new Vector2(0.5f, 0f));
        // Focus begins on the answer button rather than on the corner close button.
        modal.scope.FirstSelected = ok;
        // Backdrop and panel are returned separately because NoticeMenu fades the one and scales
        // the other.
        return new NoticePanelWidgets(modal.backdrop, modal.panel, ok, modal.close, modal.scope);
    }

    /// <summary>The cards, under the bottom left corner of <paramref name="column"/> (the main menu's left column).</summary>
    public static ChallengeCardWidgets BuildChallengeCards(SceneObject column)
    {
        var t = column.World.UI.Theme;
        var strip = UiFactory.Node(column, "Ombrel Challenge", new Vector2(600f, 180f));
        // The strip's top left corner is pinned to the column's bottom left corner, 60 units
        // lower, so it hangs outside the column.
        strip.Place(new Vector2(0f, 0f), new Vector2(0f, -60f), new Vector2(600f, 180f), new Vector2(0f, 1f));
        var cards = new SceneObject[challenges.Length];
        for (var i = 0; i < challenges.Length; i++)
        {
            var (icon, text) = challenges[i];
            var card = UiFactory.Panel(strip.SceneObject, "Card " + (i + 1), new Vector2(600f, 180f));
            // Each card fills the strip, so the five lie on top of one another, and none is
            // switched off here.
            card.RectTransform.Stretch();
            card.RaycastTarget = false;
            var c = card.SceneObject;
            var disc = UiFactory.Image(c, "Icon Disc", new Vector2(112f, 112f), t.Accent, 56f);
            disc.GradientBottom = t.AccentDeep;
            disc.OutlineColor = t.AccentGlow;
            disc.OutlineWidth = 3f;
            disc.RaycastTarget = false;
            // The disc covers 30 to 142 from the left edge, which is why the texts start at 165;
            // they end at 575, inside the card's 600.
            disc.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(112f, 112f), new Vector2(0f, 0.5f));
            UiFactory.Icon(disc.SceneObject, "Icon", icon, 64f, Color.White);
            var header = UiFactory.Label(c, "Header", "OMBREL CHALLENGE", t.SmallSize, FontRole.Bold, TextAnchor.MiddleLeft, new Vector2(420f, 44f));
            header.Color = t.AccentDeep;
            header.RectTransform.Place(new Vector2(0f, 1f), new Vector2(165f, -22f), new Vector2(410f, 44f), new Vector2(0f, 1f));
            var body = UiFactory.Label(c, "Text", text, t.SmallSize, FontRole.Regular, TextAnchor.UpperLeft, new Vector2(410f, 96f));
            body.RectTransform.Place(new Vector2(0f, 1f), new Vector2(165f, -70f), new Vector2(410f, 96f), new Vector2(0f, 1f));
            cards[i] = c;
        }
        return new ChallengeCardWidgets(strip.SceneObject, cards);
    }

    public static ControlsHintWidgets BuildControlsHint(SceneObject root)
    {
        var t = root.World.UI.Theme;
        const float width = 1260f, height = 150f, chip = 400f;
        var bar = UiFactory.Panel(root, "Controls Hint", new Vector2(width, height));
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(width, height), new Vector2(0.5f, 0f));
        // The group sits on the bar itself, so one alpha fades the whole hint and switching off
        // the group's object hides it. It lets pointer input through, since the hint is up during
        // play.
        var group = bar.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // Three matches the lines per device in ControlsHint, which skips a line that has no
        // label.
        var keys = new Text[3];
        var actions = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at -410, 0 and 410; with key caps 360 wide the row spans -590 to 590
            // and leaves 40 units at each end of the bar.
            var x = (i - 1) * (chip + 10f);
            var keyCap = UiFactory.Image(bar.SceneObject, "Key " + (i + 1), new Vector2(chip - 40f, 58f), t.Secondary, t.SmallRadius);
            keyCap.GradientBottom = t.SecondaryDeep;
            keyCap.RaycastTarget = false;
            keyCap.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 28f), new Vector2(chip - 40f, 58f));
            // The text stays empty until ControlsHint fills it for the device in use. Lengths
            // differ between devices, so the label fits its size to the cap on a single line.
            keys[i] = UiFactory.Label(keyCap.SceneObject, "Label", "", t.SmallSize, FontRole.Bold, size: new Vector2(chip - 60f, 50f));
            keys[i].Color = Color.White;
            keys[i].AutoFit = true;
            keys[i].Wrap = false;
            actions[i] = UiFactory.Label(bar.SceneObject, "Action " + (i + 1), "", t.SmallSize, FontRole.Regular, size: new Vector2(chip - 20f, 44f));
            actions[i].RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -36f), new Vector2(chip - 20f, 44f));
        }
        bar.SceneObject.SetActive(false);
        return new ControlsHintWidgets(group, keys, actions);
    }

    /// <summary>The tutorial's messages and hints; nothing shows them yet, so they are built inactive.</summary>
    public static TutorialWidgets BuildTutorial(SceneObject root)
    {
        var tutorial = UiFactory.Node(root, "Tutorial").Stretch().SceneObject;
        // Each label is switched off by itself while the tutorial node is left on, so activating
        // one piece is enough to show it.
        SceneObject Piece(string name, string text)
        {
            var label = UiKit.OutlinedLabel(tutorial, name, text, 56f, new Vector2(1200f, 90f));
            label.SceneObject.SetActive(false);
            return label.SceneObject;
        }
        var skip = UiFactory.Button(tutorial, "Skip Button", "SKIP", new Vector2(240f, 90f), ButtonStyle.Ghost).SceneObject;
        skip.SetActive(false);
        // All seven arguments have the same type, so a swapped pair would still compile and show
        // the wrong message; keep them in the record's order.
        return new TutorialWidgets(
            Piece("Welcome Message", "Welcome to Ember Chase!"),
            Piece("Controls Message", "Run, look around and jump to get away."),
            Piece("Gameplay Message", "Stay away from the lava players."),
            skip,
            Piece("Look Hint", "Look"),
            Piece("Move Hint", "Move"),
            Piece("Jump Hint", "Jump"));
    }
}
