/*
 * Lays out the main menu and returns its controls without wiring any of them. Build hangs five
 * panels on a stretched root, one for each corner or side in use, so that each can be moved as a
 * unit, and fills them in turn. Texts such as the level, coin total and timer start as
 * placeholders, and both notification dots start hidden, for the receiver of MainMenuBuilt to set.
 * The root also carries the FocusScope, which starts on play.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The main menu as built: its five sliding groups and every control on them.</summary>
public sealed record MainMenuBuilt(
    RectTransform root, FocusScope scope,
    RectTransform topLeftPanel, RectTransform topRightPanel, RectTransform leftSidePanel, RectTransform rightSidePanel, RectTransform bottomPanel,
    Text levelText, Text coinText, InputField nameField, Text namePlaceholder,
    Button play, Button shop, SceneObject shopDot, Button settings, Button lobby, Button info,
    Button dailyReward, SceneObject dailyRewardMark,
    SceneObject gorillaAdFrame, Button gorillaAdButton, Text gorillaAdText,
    Button lavaStart);

/// <summary>
/// Lays out the main menu over the level: level and name top left, coins and settings top right,
/// shop, lobby and info on the left, the daily reward and the two lava offers on the right, play
/// at the bottom. The middle stays clear for the gorilla.
/// </summary>
public static class MainMenuBuilder
{
    /// <summary>
    /// Gap to the screen's edge for the side and top panels. The top right panel adds it to its own
    /// overhang.
    /// </summary>
    public const float margin = 40f;
    public const int nameCharacterLimit = 16;

    public static MainMenuBuilt Build(SceneObject parent)
    {
        var world = parent.World;
        var t = world.UI.Theme;
        var root = UiFactory.Node(parent, "Main Menu").Stretch();
        var scope = root.SceneObject.AddComponent<FocusScope>();

        // Top left: the level badge and the name field.
        var topLeft = UiFactory.Node(root, "Top Left Panel").Place(new Vector2(0f, 1f), new Vector2(margin, -30f), new Vector2(560f, 230f));
        var badge = UiFactory.Panel(topLeft.SceneObject, "Level Badge", new Vector2(340f, 110f));
        badge.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(340f, 110f));
        var levelCaption = UiKit.PanelLabel(badge.SceneObject, "Caption", "LEVEL", 40f, new Vector2(150f, 80f));
        levelCaption.Color = t.TextMuted;
        levelCaption.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(150f, 80f), new Vector2(0f, 0.5f));
        var levelText = UiKit.PanelLabel(badge.SceneObject, "Level", "1", 70f, new Vector2(160f, 96f), TextAnchor.MiddleRight);
        levelText.Role = FontRole.Title;
        levelText.Color = t.AccentDeep;
        levelText.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(160f, 96f), new Vector2(1f, 0.5f));
        var nameField = UiFactory.InputField(topLeft.SceneObject, "Name Field", "Player", new Vector2(520f, 90f), nameCharacterLimit);
        // The badge above is 110 high, so an offset of 132 leaves 22 between them, and the field
        // ends at 222 of the panel's 230.
        nameField.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, -132f), new Vector2(520f, 90f));
        // The cast expects the placeholder graphic to be a Text; another kind of graphic would
        // throw here.
        var namePlaceholder = (Text)nameField.Placeholder!;
        var pencil = UiFactory.Icon(nameField.SceneObject, "Edit", IconKind.Person, 48f, t.Accent);
        pencil.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(48f, 48f), new Vector2(1f, 0.5f));
        // The icon takes 48 plus its inset of 22, so 70 in all; reserving 80 keeps long names 10
        // clear of it.
        ShrinkViewport(nameField, right: 80f);

        // Top right: the coins and the settings button; the panel reaches past the screen's edge by its shown x.
        var topRight = UiFactory.Node(root, "Top Right Panel")
            .Place(new Vector2(1f, 1f), new Vector2(UIAnimations.topRightShownX, -30f), new Vector2(UIAnimations.topRightShownX + margin + 490f, 110f));
        var settings = UiFactory.IconButton(topRight.SceneObject, "Settings", IconKind.Gear, 104f).WithFeedback();
        // The panel's right edge lies topRightShownX beyond the screen, so the same amount is
        // taken off again here. If the shown x were 50, the button would sit 90 inside the panel
        // and thus 40, the margin, inside the screen. Leave it out and the button would slide
        // towards or past the edge.
        settings.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-(UIAnimations.topRightShownX + margin), 0f), new Vector2(104f, 104f));
        var coinPill = UiFactory.Panel(topRight.SceneObject, "Coins", new Vector2(360f, 100f));
        coinPill.CornerRadius = 50f;
        // 130 is the settings button's 104 plus a gap of 26. The pill's 360 on top of that makes
        // the 490 in the panel's width, so a change to one of these needs the others checked.
        coinPill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-(UIAnimations.topRightShownX + margin + 130f), -2f), new Vector2(360f, 100f));
        var coinIcon = UiFactory.Icon(coinPill.SceneObject, "Coin Icon", IconKind.Coin, 76f, t.Gold);
        coinIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        var coinText = UiKit.PanelLabel(coinPill.SceneObject, "Total", "0", 58f, new Vector2(240f, 90f), TextAnchor.MiddleRight);
        coinText.Role = FontRole.Title;
        coinText.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(240f, 90f), new Vector2(1f, 0.5f));

        // Left column: shop, lobby, info.
        // A little above the middle, so what hangs below the column (the challenge cards) clears play on 4:3 screens.
        var left = UiFactory.Node(root, "Left Side Panel").Place(new Vector2(0f, 0.5f), new Vector2(margin, 50f), new Vector2(240f, 440f));
        // Three tiles of 136 fill 408 of the column's 440. Pinned to its top, middle and bottom,
        // they have gaps of 16.
        var tile = new Vector2(220f, 136f);
        var shop = UiKit.Tile(left.SceneObject, "Shop", "SHOP", IconKind.Crown, tile, ButtonStyle.Primary).WithFeedback();
        shop.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, tile);
        var shopDot = UiKit.Dot(shop.SceneObject, "Shop Dot");
        // Hidden until the receiver of the record turns it on.
        shopDot.SetActive(false);
        var lobby = UiKit.Tile(left.SceneObject, "Lobby", "MODE", IconKind.Trophy, tile).WithFeedback();
        lobby.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, tile);
        var info = UiKit.Tile(left.SceneObject, "Info", "HOW TO", IconKind.Info, tile).WithFeedback();
        info.RectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, tile);

        // Right column: the daily reward, the gorilla-ad offer with its timer, the lava start.
        var right = UiFactory.Node(root, "Right Side Panel").Place(new Vector2(1f, 0.5f), new Vector2(-margin, 0f), new Vector2(280f, 560f));
        // The column stacks 150, 170 and 150 in a height of 560, which leaves two gaps of 45. The
        // timer hangs 16 into the lower one.
        var daily = UiKit.Tile(right.SceneObject, "Daily Reward", "DAILY", IconKind.Gift, new Vector2(260f, 150f), ButtonStyle.Gold).WithFeedback();
        daily.RectTransform.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(260f, 150f));
        var dailyMark = UiKit.Dot(daily.SceneObject, "Daily Mark");
        dailyMark.SetActive(false);

        var adFrame = UiFactory.Node(right.SceneObject, "Gorilla Ad Frame").Place(new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(260f, 170f));
        // Put on the frame so that button and timer can be faded together. The record carries just
        // the frame's object, so the group has to be fetched from it.
        adFrame.SceneObject.AddComponent<CanvasGroup>();
        var adButton = UiKit.Tile(adFrame.SceneObject, "Gorilla Ad Button", "LAVA START", IconKind.Video, new Vector2(260f, 150f), ButtonStyle.Danger)
            .WithFeedback(breathe: true);
        adButton.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(260f, 150f));
        var timerPill = UiFactory.Image(adFrame.SceneObject, "Timer", new Vector2(130f, 50f), new Color(0.1f, 0.04f, 0.02f, 0.8f), 25f);
        // The pill covers the bottom 14 of the ad button, so it must let the pointer through or
        // that strip would not respond.
        timerPill.RaycastTarget = false;
        timerPill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -16f), new Vector2(130f, 50f), new Vector2(0.5f, 0f));
        var adText = UiFactory.Label(timerPill.SceneObject, "Time", "0:00", 36f, FontRole.Bold, TextAnchor.MiddleCenter, new Vector2(120f, 48f));
        adText.Color = Color.White;
        // Keeps the time on one line whatever text is put in.
        adText.Wrap = false;
        adText.AutoFit = true;

        var lava = UiKit.Tile(right.SceneObject, "Lava Start", "PLAY AS LAVA", IconKind.Flame, new Vector2(260f, 150f), ButtonStyle.Primary)
            .WithFeedback(breathe: true, ButtonFunctionality.AnimationType.Bounce);
        lava.RectTransform.Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(260f, 150f));

        // Bottom: play.
        var bottom = UiFactory.Node(root, "Bottom Panel").Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(560f, 170f));
        var play = UiFactory.Button(bottom.SceneObject, "Play", "PLAY", new Vector2(520f, 150f), ButtonStyle.Primary, IconKind.Play)
            .WithFeedback(breathe: true);
        play.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 150f));
        // Relies on UiFactory.Button naming its text child "Label". If that name changes, this
        // throws while the menu is being built.
        var playLabel = play.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        playLabel.FontSize = 84f;
        playLabel.Role = FontRole.Title;
        playLabel.OutlineColor = GameTheme.OverSceneOutline;
        playLabel.OutlineWidth = 4f;
        scope.FirstSelected = play;

        // The arguments are positional and many share a type, so two swapped buttons or panels
        // would still compile. Check the order against the record when adding one.
        return new MainMenuBuilt(root, scope, topLeft, topRight, left, right, bottom, levelText, coinText, nameField, namePlaceholder,
            play, shop, shopDot, settings, lobby, info, daily, dailyMark, adFrame.SceneObject, adButton, adText, lava);
    }

    private static void ShrinkViewport(InputField field, float right)
    {
        // A field without a "Viewport" child is left as it is, with no error. When found, just its
        // right edge moves in and the top offset is kept.
        var viewport = field.Transform.Find("Viewport")?.SceneObject.GetComponent<RectTransform>();
        if (viewport is not null) viewport.OffsetMax = new Vector2(-right, viewport.OffsetMax.Y);
    }
}
