/*
 * Builds the mystery box screen on its own canvas and hands its moving parts to a MystryBoxShow.
 * Build works from back to front: glow and stars, the box with its separate lid, the coins, then
 * the amount and the buttons. The show is attached last, once everything it refers to exists. The
 * layout record gives the caller the reward text, the buttons and the show; filling in the amount
 * and choosing the button set happen outside Build.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the mystery box panel.</summary>
public sealed record MystryBoxLayout(Canvas Canvas, ModalBuilt Modal, Text RewardText,
    SceneObject NormalButtons, Button AdButton, Button NoThanksButton, Button CollectButton, Button DoneButton, MystryBoxShow Show);

/// <summary>
/// Builds the mystery box: a dimmer and a panel with the box itself drawn from boxes and circles
/// (body, ribbon, lid and bow), a glow, the coins that burst out, the amount and three button sets:
/// ad or no thanks for a box earned by levels, collect for the daily prize, done after an ad paid.
/// </summary>
public static class MystryBoxPanel
{
    public const int sortOrder = 310;
    /// <summary>
    /// Length of both coin arrays and of the loop that fills them, so it can be changed in this one
    /// place.
    /// </summary>
    private const int CoinCount = 14;

    public static MystryBoxLayout Build(World world)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Mystry Box Canvas", sortOrder);
        var modal = UiKit.Modal(canvas.SceneObject, "Mystry Box Panel", "MYSTERY BOX", new Vector2(1000f, 900f));
        // The parts hang on the panel itself, so the offsets below count from the middle of a 1000
        // by 900 area. The button row at -375 is 120 high and ends at -435, 15 above the panel's
        // lower edge.
        var root = modal.panel.SceneObject;

        // The stage: glow behind, then the box, then the coins in front.
        var stage = UiFactory.Node(root, "Stage", new Vector2(900f, 460f));
        stage.AnchoredPosition = new Vector2(0f, 20f);
        // Rings of warm light, fainter outwards, stand in for a radial glow; stars twinkle on it.
        var glow = UiFactory.Node(stage.SceneObject, "Glow", new Vector2(600f, 600f));
        glow.AnchoredPosition = new Vector2(0f, -40f);
        Image? glowCore = null;
        // Listed from large to small: the discs overlap, so the middle gathers the tint of all
        // four and looks brightest. The order also matters for glowCore, which keeps the last one,
        // the 220 wide disc, and is later given to the show.
        foreach (var (size, alpha) in new[] { (560f, 0.16f), (440f, 0.2f), (330f, 0.26f), (220f, 0.34f) })
        {
            var ring = UiFactory.Image(glow.SceneObject, "Glow " + size, new Vector2(size, size), theme.AccentGlow.WithAlpha(alpha), size * 0.5f);
            ring.RaycastTarget = false;
            glowCore = ring;
        }
        var sparkles = new Graphic[6];
        for (var i = 0; i < sparkles.Length; i++)
        {
            // Six stars stand 60 degrees apart, turned by 0.4 radians so that none lies exactly
            // level with the centre. The first lands near (230, 90), on an oval of 250 by 230.
            var angle = i * MathF.Tau / sparkles.Length + 0.4f;
            var star = UiFactory.Icon(glow.SceneObject, "Sparkle " + (i + 1), IconKind.Star, i % 2 == 0 ? 44f : 30f, theme.Gold);
            star.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(angle) * 250f, MathF.Sin(angle) * 230f);
            sparkles[i] = star;
        }
        glow.SceneObject.AddComponent<Twinkle>(t => t.graphics = sparkles);

        // Body and lid are separate children of this node, so the whole box can move as one or the
        // lid on its own.
        var box = UiFactory.Node(stage.SceneObject, "Box", new Vector2(340f, 320f));
        box.AnchoredPosition = new Vector2(0f, -40f);
        var body = UiFactory.Image(box.SceneObject, "Body", new Vector2(300f, 210f), theme.Accent, 20f);
        body.GradientBottom = theme.AccentDeep;
        body.OutlineColor = theme.Gold;
        body.OutlineWidth = 5f;
        body.ShadowColor = theme.PanelShadow;
        body.ShadowOffset = new Vector2(0f, 12f);
        body.ShadowSpread = 18f;
        body.RaycastTarget = false;
        body.RectTransform.AnchoredPosition = new Vector2(0f, -50f);
        var ribbon = UiFactory.Image(body.SceneObject, "Ribbon", new Vector2(58f, 210f), theme.Gold, 4f);
        ribbon.GradientBottom = Color.Lerp(theme.Gold, theme.Accent, 0.5f);
        ribbon.RaycastTarget = false;
        var mark = UiFactory.Title(body.SceneObject, "Question", "?", new Vector2(120f, 140f));
        mark.FontSize = 120f;
        mark.Color = Color.White;

        var lid = UiFactory.Node(box.SceneObject, "Lid", new Vector2(340f, 160f));
        // The lid's face is centred at 80 - 10 = 70 and covers 30 to 110, while the body's top is
        // at -50 + 105 = 55. The overlap of 25 hides the seam.
        lid.AnchoredPosition = new Vector2(0f, 80f);
        var lidGroup = lid.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var bowLeft = UiFactory.Image(lid.SceneObject, "Bow Left", new Vector2(78f, 62f), theme.Gold, 31f);
        bowLeft.RectTransform.AnchoredPosition = new Vector2(-38f, 52f);
        bowLeft.OutlineColor = theme.TextOutline.WithAlpha(0.5f);
        bowLeft.OutlineWidth = 3f;
        var bowRight = UiFactory.Image(lid.SceneObject, "Bow Right", new Vector2(78f, 62f), theme.Gold, 31f);
        bowRight.RectTransform.AnchoredPosition = new Vector2(38f, 52f);
        bowRight.OutlineColor = bowLeft.OutlineColor;
        bowRight.OutlineWidth = 3f;
        var lidFace = UiFactory.Image(lid.SceneObject, "Lid Face", new Vector2(340f, 80f), theme.AccentGlow, 16f);
        lidFace.GradientBottom = theme.Accent;
        lidFace.OutlineColor = theme.Gold;
        lidFace.OutlineWidth = 5f;
        lidFace.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
        var lidRibbon = UiFactory.Image(lidFace.SceneObject, "Lid Ribbon", new Vector2(62f, 80f), theme.Gold, 4f);
        lidRibbon.RaycastTarget = false;
        var knot = UiFactory.Image(lid.SceneObject, "Knot", new Vector2(40f, 40f), Color.Lerp(theme.Gold, theme.Accent, 0.4f), 20f);
        knot.RectTransform.AnchoredPosition = new Vector2(0f, 44f);
        // Covers the lid's images in one go, so it has to come after the last of them is added.
        foreach (var g in lid.SceneObject.GetComponentsInChildren<Image>()) g.RaycastTarget = false;

        var coins = new RectTransform[CoinCount];
        var coinImages = new Image[CoinCount];
        for (var i = 0; i < CoinCount; i++)
        {
            // Every third coin from the first is larger: numbers 1, 4, 7, 10 and 13 get 76, the
            // rest 60. They are given no position here, so they start out stacked in one spot.
            var coin = UiFactory.Icon(stage.SceneObject, "Coin " + (i + 1), IconKind.Coin, i % 3 == 0 ? 76f : 60f, theme.Gold);
            coins[i] = coin.RectTransform;
            // Both arrays share an index: coins[i] moves the same icon whose look coinImages[i]
            // controls.
            coinImages[i] = coin;
        }

        var amount = UiKit.OutlinedLabel(root, "Reward Text", "", theme.HeadingSize * 1.3f, new Vector2(900f, 90f));
        amount.Color = theme.Gold;
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -230f);
        // A child of the amount, so it follows when the show moves that label. It starts hidden.
        var stamp = UiKit.PanelLabel(amount.SceneObject, "Collected", "COLLECTED!", theme.BodySize, new Vector2(500f, 56f));
        stamp.Color = Color.Lerp(theme.Success, Color.Black, 0.2f);
        stamp.RectTransform.AnchoredPosition = new Vector2(0f, -62f);
        stamp.SceneObject.SetActive(false);

        var buttons = UiFactory.Node(root, "Buttons", new Vector2(900f, 120f));
        buttons.AnchoredPosition = new Vector2(0f, -375f);
        // One group above all three button sets, so the show can affect them together whichever is
        // active.
        var group = buttons.SceneObject.AddComponent<CanvasGroup>();
        var normal = UiFactory.Node(buttons.SceneObject, "Normal Buttons", new Vector2(900f, 120f));
        var ad = UiFactory.Button(normal.SceneObject, "Claim With Ad Button", "CLAIM", new Vector2(420f, 112f), ButtonStyle.Gold, IconKind.Video).WithFeedback(breathe: true);
        // Claim spans -410 to 10 and no thanks 60 to 400, which leaves 50 between them.
        ad.RectTransform.AnchoredPosition = new Vector2(-200f, 0f);
        var noThanks = UiFactory.Button(normal.SceneObject, "No Thanks Button", "NO THANKS", new Vector2(340f, 96f), ButtonStyle.Secondary).WithFeedback();
        noThanks.RectTransform.AnchoredPosition = new Vector2(230f, 0f);
        var collect = UiFactory.Button(buttons.SceneObject, "Collect Button", "COLLECT", new Vector2(460f, 112f), ButtonStyle.Gold).WithFeedback(breathe: true);
        var done = UiFactory.Button(buttons.SceneObject, "Done Button", "AWESOME!", new Vector2(420f, 112f), ButtonStyle.Primary, IconKind.Check).WithFeedback();
        // Done is the one set switched off here. The normal pair and collect both stay active over
        // the same middle, so the caller has to hide the one that does not apply.
        done.SceneObject.SetActive(false);

        var show = root.AddComponent<MystryBoxShow>(s =>
        {
            s.box = box;
            s.body = body.RectTransform;
            s.lid = lid;
            s.lidGroup = lidGroup;
            s.glow = glow;
            s.glowImage = glowCore;
            s.label = amount.RectTransform;
            s.buttons = group;
            s.coins = coins;
            s.coinImages = coinImages;
            s.collectedStamp = stamp.SceneObject;
        });
        return new MystryBoxLayout(canvas, modal, amount, normal.SceneObject, ad, noThanks, collect, done, show);
    }
}
