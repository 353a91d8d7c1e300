using System.Globalization;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the daily reward panel.</summary>
public sealed record DailyRewardLayout(Canvas Canvas, Image Background, RectTransform Panel, SceneObject[] DayItems,
    Button[] DayButtons, Button CloseButton);

/// <summary>
/// Builds the seven-day calendar: a dimmer, the panel and one tile per day. Each tile is its own
/// claim button; its children in order are the content (whose first child is the sparkle), the
/// claimed mark, the highlight of the claimable day and the marker of the next day.
/// </summary>
public static class DailyRewardPanel
{
    public const int sortOrder = 300;
    private static readonly Vector2 TileSize = new(200f, 300f);
    private static readonly Vector2 PrizeTileSize = new(300f, 300f);
    private const float Gap = 20f;

    public static DailyRewardLayout Build(World world, int[] coinRewards)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Daily Reward Canvas", sortOrder);
        var background = UiFactory.Backdrop(canvas.SceneObject, "Daily Reward Background");
        background.Color = Color.Black.WithAlpha(0f);

        var panel = UiFactory.Panel(canvas.SceneObject, "Daily Reward Panel", new Vector2(1720f, 760f));
        var title = UiFactory.Title(panel.SceneObject, "Title", "DAILY REWARD", new Vector2(1100f, 110f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 285f);
        var subtitle = UiFactory.Label(panel.SceneObject, "Subtitle", "Come back every day. Day 7 opens a mystery box!",
            theme.BodySize, FontRole.Regular, size: new Vector2(1300f, 60f));
        subtitle.Color = theme.TextMuted;
        subtitle.RectTransform.AnchoredPosition = new Vector2(0f, 200f);

        var close = UiFactory.IconButton(panel.SceneObject, "Close Button", IconKind.Cross, 96f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-28f, -28f), new Vector2(96f, 96f));

        var items = new SceneObject[DailyReward.dayCount];
        var buttons = new Button[DailyReward.dayCount];
        var width = 6 * TileSize.X + PrizeTileSize.X + 6 * Gap;
        var x = -width * 0.5f;
        for (var k = 0; k < DailyReward.dayCount; k++)
        {
            var prize = k == DailyReward.dayCount - 1;
            var size = prize ? PrizeTileSize : TileSize;
            var coins = k < coinRewards.Length ? coinRewards[k] : 0;
            var tile = BuildTile(panel.SceneObject, k + 1, size, prize, coins, theme);
            tile.RectTransform.AnchoredPosition = new Vector2(x + size.X * 0.5f, -40f);
            x += size.X + Gap;
            items[k] = tile.SceneObject;
            buttons[k] = tile;
        }
        return new DailyRewardLayout(canvas, background, panel.RectTransform, items, buttons, close);
    }

    private static Button BuildTile(SceneObject parent, int day, Vector2 size, bool prize, int coins, UiTheme theme)
    {
        var face = UiFactory.Image(parent, "Day " + day, size, prize ? Color.Lerp(theme.Secondary, theme.AccentDeep, 0.35f) : theme.Secondary, 22f);
        face.GradientBottom = theme.SecondaryDeep;
        face.OutlineColor = theme.PanelOutline;
        face.OutlineWidth = 2f;
        face.ShadowColor = theme.PanelShadow;
        face.ShadowOffset = new Vector2(0f, 6f);
        face.ShadowSpread = 10f;
        var button = face.SceneObject.AddComponent<Button>(b => b.TargetGraphic = face);
        button.Interactable = false;
        var root = face.SceneObject;

        // 0: the content, its sparkle first.
        var content = UiFactory.Node(root, "Content");
        content.Stretch();
        var sparkle = UiFactory.Node(content.SceneObject, "Sparkle");
        sparkle.Stretch();
        var stars = new Graphic[3];
        Vector2[] spots = [new(-size.X * 0.3f, 40f), new(size.X * 0.32f, 10f), new(size.X * 0.2f, 80f)];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = UiFactory.Icon(sparkle.SceneObject, "Star " + (i + 1), IconKind.Star, i == 0 ? 30f : 22f, theme.AccentGlow);
            star.RectTransform.AnchoredPosition = spots[i];
            stars[i] = star;
        }
        sparkle.SceneObject.AddComponent<Twinkle>(t => t.graphics = stars);

        var dayLabel = UiFactory.Label(content.SceneObject, "Day Label", "DAY " + day, theme.SmallSize, FontRole.Bold, size: new Vector2(size.X - 20f, 44f));
        dayLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(size.X - 20f, 44f));
        var icon = UiFactory.Icon(content.SceneObject, "Icon", prize ? IconKind.Gift : IconKind.Coin, prize ? 120f : 96f, prize ? theme.Accent : theme.Gold);
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        var amount = UiFactory.Label(content.SceneObject, "Amount", prize ? "MYSTERY BOX" : coins.ToString(CultureInfo.InvariantCulture),
            prize ? theme.SmallSize : theme.HeadingSize, FontRole.Bold, size: new Vector2(size.X - 20f, 60f));
        amount.Color = theme.Gold;
        amount.Wrap = false;
        amount.AutoFit = true;
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -70f);

        // 1: claimed.
        var claimed = UiFactory.Image(root, "Claimed", Vector2.Zero, Color.Black.WithAlpha(0.55f), 22f);
        claimed.RectTransform.Stretch();
        claimed.RaycastTarget = false;
        var check = UiFactory.Image(claimed.SceneObject, "Check Badge", new Vector2(96f, 96f), theme.Success, 48f);
        check.RaycastTarget = false;
        check.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        UiFactory.Icon(check.SceneObject, "Check", IconKind.Check, 60f, theme.Text);
        var claimedText = UiFactory.Label(claimed.SceneObject, "Claimed Label", "CLAIMED", theme.SmallSize * 0.85f, FontRole.Bold, size: new Vector2(size.X - 16f, 40f));
        claimedText.Color = theme.Success;
        claimedText.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        claimed.SceneObject.SetActive(false);

        // 2: the claimable day's highlight.
        var focus = UiFactory.Node(root, "Focus");
        focus.Stretch(-10f);
        var ring = UiFactory.Image(focus.SceneObject, "Ring", Vector2.Zero, Color.Clear, 30f);
        ring.RectTransform.Stretch();
        ring.OutlineColor = theme.Gold;
        ring.OutlineWidth = 6f;
        ring.ShadowColor = theme.AccentGlow.WithAlpha(0.5f);
        ring.ShadowOffset = Vector2.Zero;
        ring.ShadowSpread = 18f;
        ring.RaycastTarget = false;
        var claimPill = Pill(focus.SceneObject, "Claim", "CLAIM!", size.X - 30f, theme.Gold, theme.TextOutline, theme);
        claimPill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(size.X - 30f, 54f));
        focus.SceneObject.AddComponent<Pulse>();
        focus.SceneObject.SetActive(false);

        // 3: the next day to claim.
        var next = Pill(root, "Tomorrow", "TOMORROW", size.X - 30f, theme.Accent.WithAlpha(0.9f), theme.Text, theme);
        next.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(size.X - 30f, 50f));
        next.SceneObject.SetActive(false);
        return button;
    }

    private static Image Pill(SceneObject parent, string name, string text, float width, Color color, Color textColor, UiTheme theme)
    {
        var pill = UiFactory.Image(parent, name, new Vector2(width, 54f), color, 27f);
        pill.RaycastTarget = false;
        var label = UiFactory.Label(pill.SceneObject, "Label", text, theme.SmallSize * 0.85f, FontRole.Bold);
        label.Color = textColor;
        label.Wrap = false;
        label.AutoFit = true;
        label.RectTransform.Stretch(6f);
        return pill;
    }
}
