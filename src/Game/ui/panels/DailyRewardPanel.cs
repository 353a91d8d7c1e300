/*
 * Creates the widget tree of the daily calendar and hands it back in a record, leaving the state
 * of each day to the caller. Build makes the canvas and the modal, lays the tiles out from left to
 * right through BuildTile, then adds the status line and the flying coins. BuildTile stacks four
 * layers on a tile's face, of which only the content is active at first. Each button starts out
 * not interactable, so nothing can be claimed until other code enables a day.
 */
using System.Globalization;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the daily reward panel.</summary>
public sealed record DailyRewardLayout(Canvas Canvas, ModalBuilt Modal, SceneObject[] DayItems, Button[] DayButtons, Text Status, CoinBurst Burst);

/// <summary>
/// Builds the seven-day calendar as a modal on its own canvas above the menus. Each day tile is
/// its own claim button; its children in order are the content (whose first child is the
/// sparkle), the claimed mark, the highlight of the claimable day and the marker of the next day.
/// </summary>
public static class DailyRewardPanel
{
    public const int sortOrder = 300;
    private static readonly Vector2 TileSize = new(200f, 300f);
    /// <summary>
    /// Same height as a plain tile but 100 wider, so the row stays level and the layout only has to
    /// handle differing widths.
    /// </summary>
    private static readonly Vector2 PrizeTileSize = new(300f, 300f);
    private const float Gap = 20f;

    public static DailyRewardLayout Build(World world, int[] coinRewards)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Daily Reward Canvas", sortOrder);
        var modal = UiKit.Modal(canvas.SceneObject, "Daily Reward Panel", "DAILY REWARD", new Vector2(1720f, 820f));
        var panel = modal.panel.SceneObject;
        var subtitle = UiKit.PanelLabel(panel, "Subtitle", "Come back every day. Day 7 opens a mystery box!", theme.BodySize, new Vector2(1300f, 60f));
        subtitle.Color = theme.TextMuted;
        subtitle.RectTransform.AnchoredPosition = new Vector2(0f, 220f);

        var items = new SceneObject[DailyReward.dayCount];
        var buttons = new Button[DailyReward.dayCount];
        // Six plain tiles, the prize tile and six gaps: 1200 + 300 + 120 = 1620, which leaves 50
        // on each side of the 1720 wide modal. The sixes must follow DailyReward.dayCount, or the
        // row is no longer centred.
        var width = 6 * TileSize.X + PrizeTileSize.X + 6 * Gap;
        // Holds the left edge of the next tile, starting at -810. Day 1 is centred at -710, each
        // plain tile moves the edge on by 220, and day 7 starts at 510 with its centre at 660,
        // ending at 810.
        var x = -width * 0.5f;
        for (var k = 0; k < DailyReward.dayCount; k++)
        {
            var prize = k == DailyReward.dayCount - 1;
            var size = prize ? PrizeTileSize : TileSize;
            // A reward list shorter than the calendar gives 0 coins for the days it lacks instead
            // of an index error. The last day's number is not displayed, because its tile reads
            // MYSTERY BOX.
            var coins = k < coinRewards.Length ? coinRewards[k] : 0;
            var tile = BuildTile(panel, k + 1, size, prize, coins, theme);
            tile.RectTransform.AnchoredPosition = new Vector2(x + size.X * 0.5f, -10f);
            x += size.X + Gap;
            // Both arrays describe the same tile at the same index, with day k + 1 at index k, so
            // they must be filled together.
            items[k] = tile.SceneObject;
            buttons[k] = tile;
        }
        var status = UiKit.PanelLabel(panel, "Status", "", theme.BodySize, new Vector2(1400f, 60f));
        status.Color = theme.AccentDeep;
        status.RectTransform.AnchoredPosition = new Vector2(0f, -250f);
        // Over everything else in the panel: the coins of a claim fly from the day to the coin counter.
        var burstRoot = UiFactory.Node(panel, "Coin Burst");
        burstRoot.Stretch();
        // The two coin arrays run in parallel: coinImages[i] is the graphic of the object that
        // flying[i] moves. Sizes alternate between 64 and 52 so the coins do not look identical.
        var flying = new RectTransform[8];
        var coinImages = new Image[flying.Length];
        for (var i = 0; i < flying.Length; i++)
        {
            var coin = UiFactory.Icon(burstRoot.SceneObject, "Coin " + (i + 1), IconKind.Coin, i % 2 == 0 ? 64f : 52f, theme.Gold);
            flying[i] = coin.RectTransform;
            coinImages[i] = coin;
        }
        var burst = burstRoot.SceneObject.AddComponent<CoinBurst>(b =>
        {
            b.coins = flying;
            b.coinImages = coinImages;
        });
        return new DailyRewardLayout(canvas, modal, items, buttons, status, burst);
    }

    /// <summary>
    /// Builds one tile and returns its button. The layers are created in the order that the class
    /// summary numbers from 0 to 3; a new child of the face must come after them, or those indexes
    /// shift.
    /// </summary>
    private static Button BuildTile(SceneObject parent, int day, Vector2 size, bool prize, int coins, UiTheme theme)
    {
        var face = UiFactory.Image(parent, "Day " + day, size, prize ? theme.Accent : Color.White, 26f);
        face.GradientBottom = prize ? theme.AccentDeep : Color.FromHex("#FFE6CC");
        face.OutlineColor = theme.PanelOutline;
        face.OutlineWidth = 3f;
        face.ShadowColor = theme.PanelShadow;
        face.ShadowOffset = new Vector2(0f, 6f);
        face.ShadowSpread = 10f;
        // Days that cannot be claimed yet stay readable: only a light dimming.
        var button = face.SceneObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = ColorBlock.Default with { Disabled = new Color(0.9f, 0.88f, 0.86f, 1f) };
        });
        // Locked from the start, for day 1 too; the caller has to unlock the day that may be
        // claimed.
        button.Interactable = false;
        button.WithFeedback();
        var root = face.SceneObject;
        var ink = prize ? Color.White : theme.Text;

        // 0: the content, its sparkle first.
        var content = UiFactory.Node(root, "Content");
        content.Stretch();
        var sparkle = UiFactory.Node(content.SceneObject, "Sparkle");
        sparkle.Stretch();
        var stars = new Graphic[3];
        // The horizontal offsets scale with the tile: -60, 64 and 40 on a plain one, -90, 96 and
        // 60 on the prize. There must be one spot for each star, since both are read with the same
        // index.
        Vector2[] spots = [new(-size.X * 0.3f, 40f), new(size.X * 0.32f, 10f), new(size.X * 0.2f, 80f)];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = UiFactory.Icon(sparkle.SceneObject, "Star " + (i + 1), IconKind.Star, i == 0 ? 32f : 24f, prize ? theme.AccentGlow : theme.Accent);
            star.RectTransform.AnchoredPosition = spots[i];
            stars[i] = star;
        }
        sparkle.SceneObject.AddComponent<Twinkle>(t => t.graphics = stars);

        var dayLabel = UiKit.PanelLabel(content.SceneObject, "Day Label", "DAY " + day, theme.SmallSize, new Vector2(size.X - 20f, 44f));
        dayLabel.Color = ink;
        dayLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(size.X - 20f, 44f));
        var icon = UiFactory.Icon(content.SceneObject, "Icon", prize ? IconKind.Gift : IconKind.Coin, prize ? 124f : 96f, prize ? Color.White : theme.Gold);
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        var amount = UiKit.PanelLabel(content.SceneObject, "Amount", prize ? "MYSTERY BOX" : coins.ToString(CultureInfo.InvariantCulture),
            prize ? theme.SmallSize : theme.HeadingSize, new Vector2(size.X - 20f, 60f));
        amount.Color = prize ? Color.White : theme.AccentDeep;
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -70f);

        // 1: claimed.
        var claimed = UiFactory.Image(root, "Claimed", Vector2.Zero, Color.FromHex("#EAF8EC"), 26f);
        // The cover takes its size from the tile by stretching, so the zero size passed above has
        // no effect on the result.
        claimed.RectTransform.Stretch();
        claimed.OutlineColor = theme.Success;
        claimed.OutlineWidth = 3f;
        claimed.RaycastTarget = false;
        // The cover's fill is opaque and lies over the content, so the day label is repeated with
        // the same placement to keep it readable once claimed.
        var claimedDay = UiKit.PanelLabel(claimed.SceneObject, "Day Label", "DAY " + day, theme.SmallSize, new Vector2(size.X - 20f, 44f));
        claimedDay.Color = theme.TextMuted;
        claimedDay.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(size.X - 20f, 44f));
        var check = UiFactory.Image(claimed.SceneObject, "Check Badge", new Vector2(100f, 100f), theme.Success, 50f);
        check.RaycastTarget = false;
        check.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        UiFactory.Icon(check.SceneObject, "Check", IconKind.Check, 62f, Color.White);
        var claimedText = UiKit.PanelLabel(claimed.SceneObject, "Claimed Label", "CLAIMED", theme.SmallSize, new Vector2(size.X - 16f, 40f));
        claimedText.Color = Color.Lerp(theme.Success, Color.Black, 0.3f);
        claimedText.RectTransform.AnchoredPosition = new Vector2(0f, -70f);
        claimed.SceneObject.SetActive(false);

        // 2: the claimable day's highlight.
        var focus = UiFactory.Node(root, "Focus");
        // A negative inset grows the layer beyond its parent, by 10 on each side here. The halo
        // below adds 7 more and so reaches 17 past the tile, still inside the 20 wide gap to its
        // neighbour.
        focus.Stretch(-10f);
        var ring = UiFactory.Image(focus.SceneObject, "Ring", Vector2.Zero, theme.AccentGlow.WithAlpha(0.14f), 34f);
        ring.RectTransform.Stretch();
        ring.OutlineColor = theme.AccentGlow;
        ring.OutlineWidth = 7f;
        ring.RaycastTarget = false;
        // The fill is clear, so only the outline shows as a fainter second line around the ring.
        var halo = UiFactory.Image(focus.SceneObject, "Halo", Vector2.Zero, Color.Clear, 40f);
        halo.RectTransform.Stretch(-7f);
        halo.OutlineColor = theme.Accent.WithAlpha(0.45f);
        halo.OutlineWidth = 5f;
        halo.RaycastTarget = false;
        var claimPill = Pill(focus.SceneObject, "Claim", "CLAIM!", theme.Accent, theme.AccentDeep, theme);
        claimPill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(size.X - 30f, 54f));
        // Sits on the shared parent of ring, halo and pill, not on one of them, so the highlight
        // is treated as a single piece.
        focus.SceneObject.AddComponent<Pulse>();
        focus.SceneObject.SetActive(false);

        // 3: the next day to claim.
        var next = Pill(root, "Tomorrow", "TOMORROW", GameTheme.Teal, GameTheme.TealDeep, theme);
        next.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(size.X - 30f, 50f));
        next.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Makes the badge used for both CLAIM! and TOMORROW. The callers resize it to the tile, 170
    /// wide on a plain day and 270 on the prize; the label is stretched with an inset of 6, so it
    /// follows that width.
    /// </summary>
    private static Image Pill(SceneObject parent, string name, string text, Color top, Color bottom, UiTheme theme)
    {
        var pill = UiFactory.Image(parent, name, new Vector2(160f, 54f), top, 27f);
        pill.GradientBottom = bottom;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 3f;
        pill.RaycastTarget = false;
        var label = UiKit.PanelLabel(pill.SceneObject, "Label", text, theme.SmallSize * 0.85f, new Vector2(150f, 50f));
        label.Color = Color.White;
        label.RectTransform.Stretch(6f);
        return pill;
    }
}
