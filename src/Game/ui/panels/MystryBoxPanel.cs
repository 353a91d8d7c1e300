using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the mystery box panel.</summary>
public sealed record MystryBoxLayout(Canvas Canvas, Image Background, RectTransform Panel, Text RewardText,
    SceneObject NormalButtons, Button AdButton, Button NoThanksButton, Button CollectButton, Button DoneButton, MystryBoxShow Show);

/// <summary>
/// Builds the mystery box: a dimmer and a panel with the box itself drawn from boxes and circles
/// (body, ribbon, lid and bow), a glow, the coins that burst out, the amount and three button sets:
/// ad or no thanks for a box earned by levels, collect for the daily prize, done after an ad paid.
/// </summary>
public static class MystryBoxPanel
{
    public const int sortOrder = 310;
    private const int CoinCount = 14;

    public static MystryBoxLayout Build(World world)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Mystry Box Canvas", sortOrder);
        var background = UiFactory.Backdrop(canvas.SceneObject, "Mystry Box Background");
        background.Color = Color.Black.WithAlpha(0f);

        var panel = UiFactory.Panel(canvas.SceneObject, "Mystry Box Panel", new Vector2(1000f, 880f));
        var root = panel.SceneObject;
        var title = UiFactory.Title(root, "Title", "MYSTERY BOX", new Vector2(900f, 110f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 360f);

        // The stage: glow behind, then the box, then the coins in front.
        var stage = UiFactory.Node(root, "Stage", new Vector2(900f, 460f));
        stage.AnchoredPosition = new Vector2(0f, 60f);
        var glow = UiFactory.Image(stage.SceneObject, "Glow", new Vector2(560f, 560f), theme.Gold.WithAlpha(0.22f), 280f);
        glow.GradientBottom = theme.Accent.WithAlpha(0.08f);
        glow.RaycastTarget = false;
        var glowCore = UiFactory.Image(glow.SceneObject, "Glow Core", new Vector2(340f, 340f), theme.AccentGlow.WithAlpha(0.55f), 170f);
        glowCore.RaycastTarget = false;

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
        mark.Color = theme.Text;

        var lid = UiFactory.Node(box.SceneObject, "Lid", new Vector2(340f, 160f));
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
        foreach (var g in lid.SceneObject.GetComponentsInChildren<Image>()) g.RaycastTarget = false;

        var coins = new RectTransform[CoinCount];
        var coinImages = new Image[CoinCount];
        for (var i = 0; i < CoinCount; i++)
        {
            var coin = UiFactory.Icon(stage.SceneObject, "Coin " + (i + 1), IconKind.Coin, i % 3 == 0 ? 76f : 60f, theme.Gold);
            coins[i] = coin.RectTransform;
            coinImages[i] = coin;
        }

        var amount = UiFactory.Label(root, "Reward Text", "", theme.HeadingSize, FontRole.Title, size: new Vector2(900f, 90f));
        amount.Color = theme.Gold;
        amount.OutlineWidth = 3f;
        amount.OutlineColor = theme.TextOutline;
        amount.Wrap = false;
        amount.AutoFit = true;
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -210f);
        var stamp = UiFactory.Label(amount.SceneObject, "Collected", "COLLECTED!", theme.SmallSize, FontRole.Bold, size: new Vector2(400f, 44f));
        stamp.Color = theme.Success;
        stamp.RectTransform.AnchoredPosition = new Vector2(0f, -56f);
        stamp.SceneObject.SetActive(false);

        var buttons = UiFactory.Node(root, "Buttons", new Vector2(900f, 120f));
        buttons.AnchoredPosition = new Vector2(0f, -350f);
        var group = buttons.SceneObject.AddComponent<CanvasGroup>();
        var normal = UiFactory.Node(buttons.SceneObject, "Normal Buttons", new Vector2(900f, 120f));
        var ad = UiFactory.Button(normal.SceneObject, "Open With Ad Button", "OPEN", new Vector2(420f, 112f), ButtonStyle.Gold, IconKind.Video);
        ad.RectTransform.AnchoredPosition = new Vector2(-200f, 0f);
        var noThanks = UiFactory.Button(normal.SceneObject, "No Thanks Button", "NO THANKS", new Vector2(340f, 96f), ButtonStyle.Ghost);
        noThanks.RectTransform.AnchoredPosition = new Vector2(230f, 0f);
        var collect = UiFactory.Button(buttons.SceneObject, "Collect Button", "COLLECT", new Vector2(460f, 112f), ButtonStyle.Gold, IconKind.Coin);
        var done = UiFactory.Button(buttons.SceneObject, "Done Button", "AWESOME!", new Vector2(420f, 112f), ButtonStyle.Primary, IconKind.Check);
        done.SceneObject.SetActive(false);

        var show = root.AddComponent<MystryBoxShow>(s =>
        {
            s.box = box;
            s.body = body.RectTransform;
            s.lid = lid;
            s.lidGroup = lidGroup;
            s.glow = glow.RectTransform;
            s.glowImage = glowCore;
            s.label = amount.RectTransform;
            s.buttons = group;
            s.coins = coins;
            s.coinImages = coinImages;
            s.collectedStamp = stamp.SceneObject;
        });
        return new MystryBoxLayout(canvas, background, panel.RectTransform, amount, normal.SceneObject, ad, noThanks, collect, done, show);
    }
}
