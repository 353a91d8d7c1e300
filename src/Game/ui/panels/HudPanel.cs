/*
 * Builds the in-round HUD under one full-size root and returns its widgets in a record for other
 * code to fill and move. Build makes the two left tabs and the countdown itself and gets the
 * ranking, the meter and the kill feed from a helper each. The frames at the edges start outside
 * the screen, the kill feed and the countdown start transparent at scale zero, and the root is
 * inactive. Showing a part therefore takes both activating the root and animating that part into
 * view.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the in-round HUD, as <see cref="HudPanel.Build"/> made them.</summary>
public sealed record HudWidgets(
    SceneObject gameplayUIPanel,
    RectTransform timerFrame,
    RectTransform coinFrame,
    RectTransform rankingFrame,
    RectTransform meterFrame,
    Text timerText,
    Text inGameCoinText,
    Text[] entitiesStatus,
    RectTransform entitiesMarks,
    List<Image> entitiesStatusImages,
    RectTransform killDisplayAreaRect,
    CanvasGroup killDisplayGroup,
    Text[] killUIText,
    Text[] inGameLeaderboardNames,
    Text[] inGameLeaderboardKills,
    Text countdownTextCounter);

/// <summary>
/// The in-round HUD: the timer and coin tabs on the left edge, the three-row ranking on the right
/// edge, the tagged/untagged meter hanging from the top, the kill feed under it and the big
/// countdown number. The bottom centre stays free for a banner.
/// </summary>
public static class HudPanel
{
    /// <summary>Marks made up front; the meter adds more when a round has more entities.</summary>
    public const int initialMarks = 16;
    /// <summary>
    /// Fits between the count boxes: the meter is 900 wide and each box takes 16 + 150 at its end,
    /// which leaves 568. The 16 initial marks of 30 need 480 of the 560.
    /// </summary>
    public const float meterMarksWidth = 560f;

    /// <summary>
    /// These two colours tie the meter together: the count boxes use both, and new marks start in
    /// the untagged one. The kill feed's outline takes the tagged one.
    /// </summary>
    public static readonly Color taggedColor = new(1f, 0f, 0f, 1f);
    public static readonly Color untaggedColor = new(0f, 0f, 1f, 1f);

    public static HudWidgets Build(SceneObject canvas)
    {
        var theme = canvas.World.UI.Theme;
        var root = UiFactory.Node(canvas, "Gameplay UI").Stretch();
        var panel = root.SceneObject;
        // A scope with no controls in it: while the HUD is up the keys and the pad belong to the
        // game, so Space jumps instead of pressing an on-screen button or the banner.
        panel.AddComponent<FocusScope>();

        // The tabs come out of the left edge: a part stays behind the edge, so only their right
        // end shows; the frame tweens place them (hidden further left at first).
        var timerFrame = EdgeTab(panel, "Timer Frame", new Vector2(480f, 110f), new Vector2(-700f, 360f), theme.Panel);
        // The tab is 480 wide with its left edge at -700, so it ends 220 outside the screen. Its
        // content starts at 130, leaving the first part empty for the stretch that stays behind
        // the edge; the text ends at 460.
        var clock = UiFactory.Icon(timerFrame.SceneObject, "Clock", IconKind.Flame, 64f, theme.Accent);
        clock.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        var timerText = HudLabel(timerFrame.SceneObject, "Timer Text", "0:00", 64f, TextAnchor.MiddleLeft);
        timerText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(210f, 0f), new Vector2(250f, 90f), new Vector2(0f, 0.5f));

        // Starts with its right end at -850 + 560 = -290, also out of sight. The coin begins 280
        // into the tab and the text ends at 542, so about half of the tab can stay behind the
        // edge.
        var coinFrame = EdgeTab(panel, "Coin Frame", new Vector2(560f, 96f), new Vector2(-850f, 240f), theme.Panel);
        var coin = UiFactory.Icon(coinFrame.SceneObject, "Coin", IconKind.Coin, 58f, theme.Gold);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(280f, 0f), new Vector2(58f, 58f), new Vector2(0f, 0.5f));
        var coinText = HudLabel(coinFrame.SceneObject, "Coin Text", "0", 54f, TextAnchor.MiddleLeft);
        coinText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(352f, 0f), new Vector2(190f, 80f), new Vector2(0f, 0.5f));

        var (rankingFrame, names, kills) = Ranking(panel, theme);
        var (meterFrame, status, marksBox, marks) = Meter(panel, theme);
        var (killArea, killGroup, killTexts) = KillFeed(panel, theme);

        var countdown = UiKit.OutlinedLabel(panel, "Countdown", "", 260f, new Vector2(520f, 320f));
        // Invisible in two ways, by zero alpha here and by zero scale below; an animation has to
        // raise both before a number can be seen.
        countdown.Color = GameTheme.Lava.WithAlpha(0f);
        countdown.OutlineColor = Color.White;
        countdown.OutlineWidth = 10f;
        countdown.RectTransform.AnchoredPosition = new Vector2(0f, 140f);
        countdown.RectTransform.Scale = 0f;

        panel.SetActive(false);
        // The arguments are positional and several neighbours share a type: swapping timerText
        // with coinText, or names with kills, would still compile and show values in the wrong
        // place.
        return new HudWidgets(panel, timerFrame, coinFrame, rankingFrame, meterFrame, timerText, coinText, status, marksBox, marks,
            killArea, killGroup, killTexts, names, kills, countdown);
    }

    /// <summary>
    /// Anchor and pivot are both the middle of the left side, so start.X is where the tab's left
    /// edge lies relative to the screen's, and start.Y is the height above the middle. A radius of
    /// half the height makes the ends round.
    /// </summary>
    private static RectTransform EdgeTab(SceneObject parent, string name, Vector2 size, Vector2 start, Color color)
    {
        var theme = parent.World.UI.Theme;
        var img = UiFactory.Image(parent, name, size, color, size.Y * 0.5f);
        img.OutlineColor = theme.PanelOutline;
        img.OutlineWidth = theme.OutlineWidth;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0f, 0.5f), start, size, new Vector2(0f, 0.5f));
        return img.RectTransform;
    }

    /// <summary>
    /// Gives a box 300 wide and 1.4 times the font size high, for example 89.6 for size 64. Callers
    /// then replace that box through Place.
    /// </summary>
    private static Text HudLabel(SceneObject parent, string name, string content, float size, TextAnchor alignment) =>
        UiKit.PanelLabel(parent, name, content, size, new Vector2(300f, size * 1.4f), alignment);

    /// <summary>White with a dark outline, for the coloured count boxes and over the scene.</summary>
    private static Text BrightLabel(SceneObject parent, string name, string content, float size, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UiKit.OutlinedLabel(parent, name, content, size, new Vector2(300f, size * 1.4f), alignment);

    /// <summary>
    /// Builds the frame and three rows, and returns the name and kill texts indexed by place, with
    /// first place at 0. The frame's left edge starts 700 - 520 = 180 beyond the right side of the
    /// screen.
    /// </summary>
    private static (RectTransform, Text[], Text[]) Ranking(SceneObject parent, UiTheme theme)
    {
        const float width = 520f, rowHeight = 92f;
        // The height is 3 * 92 + 70 = 346. Rows are 80 high and start 62 below the top in steps of
        // 92, so the last one spans 246 to 326 and leaves 20 beneath it. A fourth row needs a
        // taller frame, longer arrays and another entry in Places.
        var frame = UiFactory.Image(parent, "Ranking Frame", new Vector2(width, 3 * rowHeight + 70f), theme.Panel, theme.PanelRadius);
        frame.OutlineColor = theme.PanelOutline;
        frame.OutlineWidth = theme.OutlineWidth;
        frame.RaycastTarget = false;
        // A little above the middle of the right edge: the camera and jump controls sit under it.
        frame.RectTransform.Place(new Vector2(1f, 0.6f), new Vector2(700f, 0f), frame.RectTransform.SizeDelta, new Vector2(1f, 0.5f));
        var heading = UiFactory.Label(frame.SceneObject, "Heading", "TOP TAGGERS", theme.SmallSize, FontRole.Bold);
        heading.Color = theme.TextMuted;
        heading.Role = FontRole.Title;
        heading.Wrap = false;
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(width - 60f, 44f), new Vector2(0.5f, 1f));

        var names = new Text[3];
        var kills = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var row = UiFactory.Image(frame.SceneObject, "Row " + i, new Vector2(width - 40f, rowHeight - 12f), theme.PanelHeader, theme.SmallRadius);
            row.RaycastTarget = false;
            row.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -62f - i * rowHeight), row.RectTransform.SizeDelta, new Vector2(0.5f, 1f));
            var place = UiFactory.Label(row.SceneObject, "Place", PlaceText(i), theme.BodySize, FontRole.Title);
            place.Color = theme.AccentDeep;
            place.Wrap = false;
            place.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(50f, 60f), new Vector2(0f, 0.5f));
            names[i] = UiFactory.Label(row.SceneObject, "Name", "", theme.BodySize, FontRole.Bold, TextAnchor.MiddleLeft);
            names[i].Wrap = false;
            // Names vary in length, so wrapping is off and the text is fitted to its box to keep
            // each row on one line.
            names[i].AutoFit = true;
            names[i].RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(270f, 64f), new Vector2(0f, 0.5f));
            kills[i] = UiFactory.Label(row.SceneObject, "Kills", "", theme.BodySize, FontRole.Bold, TextAnchor.MiddleRight);
            kills[i].Color = theme.AccentDeep;
            kills[i].Wrap = false;
            kills[i].AutoFit = true;
            kills[i].RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(130f, 64f), new Vector2(1f, 0.5f));
        }
        return (frame.RectTransform, names, kills);
    }

    /// <summary>
    /// Builds the top bar with a count at each end and the row of marks between them. Hanging from
    /// its top edge at 200 above the screen, the 130 high frame starts with its bottom 70 out of
    /// view.
    /// </summary>
    private static (RectTransform, Text[], RectTransform, List<Image>) Meter(SceneObject parent, UiTheme theme)
    {
        var size = new Vector2(900f, 130f);
        var frame = UiFactory.Image(parent, "Meter Frame", size, theme.Panel, 40f);
        frame.OutlineColor = theme.PanelOutline;
        frame.OutlineWidth = theme.OutlineWidth;
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 200f), size, new Vector2(0.5f, 1f));

        var status = new Text[2];
        // Index 0 is the tagged count on the left and index 1 the untagged count on the right;
        // code that writes the texts relies on this order.
        status[0] = Count(frame.SceneObject, "Tagged", IconKind.Flame, taggedColor, 0f);
        status[1] = Count(frame.SceneObject, "Untagged", IconKind.Person, untaggedColor, 1f);

        var marks = UiFactory.Node(frame.SceneObject, "Marks", new Vector2(meterMarksWidth, 60f));
        marks.AnchoredPosition = new Vector2(0f, -6f);
        var images = new List<Image>(initialMarks);
        for (var i = 0; i < initialMarks; i++) images.Add(AddMark(marks));
        return (frame.RectTransform, status, marks, images);
    }

    /// <summary>One entity's mark in the meter's row, hidden until the meter lays it out.</summary>
    public static Image AddMark(RectTransform marks)
    {
        // Only creates the mark under the given row. The caller must put it in its own list, as
        // Meter does, and activate it. The radius of 15 is half the size, which makes the mark a
        // circle.
        var mark = UiFactory.Image(marks.SceneObject, "Mark", new Vector2(30f, 30f), untaggedColor, 15f);
        mark.OutlineColor = Color.White;
        mark.OutlineWidth = 3f;
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        return mark;
    }

    private static Text Count(SceneObject meter, string name, IconKind icon, Color color, float side)
    {
        var box = UiFactory.Image(meter, name, new Vector2(150f, 96f), color.WithAlpha(0.85f), 30f);
        box.GradientBottom = Color.Lerp(color, Color.Black, 0.35f);
        box.OutlineColor = Color.Lerp(color, Color.White, 0.5f);
        box.OutlineWidth = 3f;
        box.RaycastTarget = false;
        // The side doubles as anchor and pivot, 0 for left and 1 for right, so the margin has to
        // change sign to point inwards. On the 900 wide meter the boxes span 16 to 166 and 734 to
        // 884. The exact comparison works because the callers pass the literals 0 and 1.
        var x = side == 0f ? 16f : -16f;
        box.RectTransform.Place(new Vector2(side, 0.5f), new Vector2(x, -6f), new Vector2(150f, 96f), new Vector2(side, 0.5f));
        var img = UiFactory.Icon(box.SceneObject, "Icon", icon, 44f, Color.White);
        img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(44f, 44f), new Vector2(0f, 0.5f));
        var text = BrightLabel(box.SceneObject, "Count", "0", 52f);
        // Measured from the right, the number covers 60 to 140 of the 150 wide box and starts just
        // where the icon, at 16 to 60, ends.
        text.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(80f, 80f), new Vector2(1f, 0.5f));
        return text;
    }

    /// <summary>
    /// Builds the strip that reads as tagger, flame, tagged, and returns the two names in that
    /// order. It is placed 180 below the top of the screen, which leaves room for the 130 high
    /// meter above it.
    /// </summary>
    private static (RectTransform, CanvasGroup, Text[]) KillFeed(SceneObject parent, UiTheme theme)
    {
        var size = new Vector2(760f, 92f);
        var area = UiFactory.Image(parent, "Kill Display", size, theme.Panel, size.Y * 0.5f);
        area.OutlineColor = taggedColor.WithAlpha(0.7f);
        area.OutlineWidth = theme.OutlineWidth;
        area.RaycastTarget = false;
        area.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -180f), size, new Vector2(0.5f, 1f));
        var group = area.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            // The group fades the strip and its children as one, and it lets pointer input through
            // even while the feed is visible.
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        });
        var texts = new Text[2];
        texts[0] = HudLabel(area.SceneObject, "Tagger", "", 40f, TextAnchor.MiddleRight);
        texts[0].Color = GameTheme.Lava;
        // The pivot on the right side puts the box from -360 to -50, and the second name mirrors
        // it from 50 to 360. The flame fills -28 to 28 between them, and the alignments pull both
        // names towards it.
        texts[0].RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-50f, 0f), new Vector2(310f, 70f), new Vector2(1f, 0.5f));
        var flame = UiFactory.Icon(area.SceneObject, "Tagged Icon", IconKind.Flame, 56f, theme.Accent);
        flame.RectTransform.AnchoredPosition = Vector2.Zero;
        texts[1] = HudLabel(area.SceneObject, "Tagged", "", 40f, TextAnchor.MiddleLeft);
        texts[1].RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(310f, 70f), new Vector2(0f, 0.5f));
        area.RectTransform.Scale = 0f;
        return (area.RectTransform, group, texts);
    }

    /// <summary>
    /// One text for each ranking row; a row index above 2 would throw.
    /// </summary>
    private static readonly string[] Places = ["1", "2", "3"];
    private static string PlaceText(int i) => Places[i];
}
