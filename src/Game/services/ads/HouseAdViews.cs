/*
 * Builds the widgets for three ad surfaces on one canvas, then changes what they display. Build
 * comes first: it creates the whole tree, leaves the three holders inactive and returns an
 * instance holding the widgets that later calls need. The instance methods only write to those
 * widgets and keep no timers or ad state, so the caller decides when an ad appears, counts down
 * and goes. The full-screen ad and the banner take their texts and colours from a creative index
 * that wraps round the table, while the rectangle keeps the look it was built with.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The widgets of the house ads on their own canvas: the full-screen ad (a backdrop that takes
/// every pointer, the advert, a close button and the reward countdown), the banner and the
/// medium rectangle.
/// </summary>
public sealed class HouseAdViews
{
    /// <summary>
    /// The top colour goes to an image's Color and the bottom one to its GradientBottom, so they
    /// must be set as a pair.
    /// </summary>
    private readonly record struct Creative(string title, string tagline, string call, IconKind icon, Color top, Color bottom);

    /// <summary>
    /// Build reads entries 0 and 1 directly and CreativeAt divides by the length, so the table
    /// needs at least two entries. Adding more only lengthens the rotation.
    /// </summary>
    private static readonly Creative[] Creatives =
    [
        new("EMBER CHASE", "Tag them all before the lava cools!", "PLAY NOW", IconKind.Flame, Color.FromHex("#FF7424"), Color.FromHex("#9E1F0C")),
        new("NINE GORILLAS", "Collect every look in the shop", "SEE THE SHOP", IconKind.Crown, Color.FromHex("#FFC93C"), Color.FromHex("#C4561A")),
        new("FRENZY TIME", "The last ten seconds decide the round", "JUMP IN", IconKind.Lightning, Color.FromHex("#E5392E"), Color.FromHex("#4A0F2A")),
    ];

    // The house ads keep their own colours whatever theme the game's screens use.
    private static readonly Color Light = Color.FromHex("#FFFFFF");
    private static readonly Color Ink = Color.FromHex("#2B0D05");
    private static readonly Color Shadow = Color.FromHex("#00000080");

    /// <summary>
    /// Holds the texts for 0 to 60 seconds, each at the index of its own number, so a running
    /// countdown reuses strings.
    /// </summary>
    private static readonly string[] CountdownTexts = Enumerable.Range(0, 61).Select(s => "Reward in " + s).ToArray();

    /// <summary>
    /// Because the fields are required, the compiler rejects an initializer that leaves one out; a
    /// new widget field must also be filled in by Build.
    /// </summary>
    public required Canvas canvas;
    public required RectTransform fullScreen;
    public required Button fullScreenCreative;
    public required Image fullScreenArt;
    public required Image fullScreenIcon;
    public required Text fullScreenTitle;
    public required Text fullScreenTagline;
    public required Text fullScreenCall;
    public required Button closeButton;
    public required FocusScope fullScreenFocus;
    public required RectTransform countdown;
    public required Text countdownText;
    public required Image countdownFill;
    public required RectTransform banner;
    public required Image bannerBackground;
    public required Button bannerButton;
    public required Image bannerArt;
    public required Image bannerIcon;
    public required Text bannerText;
    public required RectTransform mrec;
    public required Button mrecButton;

    /// <summary>
    /// The casts to uint let one comparison reject both ends: -1 becomes 4294967295 and falls
    /// outside the table. So 60 comes from the table, while 61 or a negative number is put together
    /// on the spot.
    /// </summary>
    public static string CountdownText(int seconds) =>
        (uint)seconds < (uint)CountdownTexts.Length ? CountdownTexts[seconds] : "Reward in " + seconds;

    public static HouseAdViews Build(World world, int sortOrder)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Ads Canvas", sortOrder);
        var root = canvas.SceneObject;

        // Full screen: the backdrop is a raycast target over the whole window, so nothing below gets a pointer.
        var backdrop = UiFactory.Image(root, "Full Screen Ad", Vector2.Zero, Color.FromHex("#0A0505EB"));
        backdrop.RectTransform.Stretch();
        // Creative 0 is only a starting look here; ShowFullScreen replaces the colours, icon and
        // texts before the ad appears.
        var art = UiFactory.Image(backdrop.SceneObject, "Advert", new Vector2(1240f, 720f), Creatives[0].top, theme.PanelRadius);
        art.GradientBottom = Creatives[0].bottom;
        art.OutlineColor = theme.AccentGlow.WithAlpha(0.7f);
        art.OutlineWidth = 4f;
        art.ShadowColor = theme.PanelShadow;
        art.ShadowOffset = new Vector2(0f, 14f);
        art.ShadowSpread = 30f;
        art.RectTransform.AnchoredPosition = new Vector2(0f, -30f);
        var creative = art.SceneObject.AddComponent<Button>(b => b.TargetGraphic = art);
        var icon = UiFactory.Icon(art.SceneObject, "Icon", IconKind.Flame, 220f, Light);
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 170f);
        var title = UiFactory.Title(art.SceneObject, "Title", Creatives[0].title, new Vector2(1100f, 130f));
        title.FontSize = theme.TitleSize * 1.4f;
        title.Color = Light;
        title.OutlineColor = Ink;
        title.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
        var tagline = UiFactory.Label(art.SceneObject, "Tagline", Creatives[0].tagline, theme.HeadingSize, FontRole.Bold, size: new Vector2(1100f, 80f));
        tagline.RectTransform.AnchoredPosition = new Vector2(0f, -120f);
        tagline.Color = Light;
        tagline.ShadowColor = Shadow;
        var callBox = UiFactory.Image(art.SceneObject, "Call", new Vector2(520f, 110f), Light, theme.ButtonRadius);
        // The call box only looks like a button. With raycasts off it takes no pointer, so a press
        // there goes to the advert image, which carries the real button.
        callBox.RaycastTarget = false;
        callBox.RectTransform.AnchoredPosition = new Vector2(0f, -245f);
        var call = UiFactory.Label(callBox.SceneObject, "Label", Creatives[0].call, theme.ButtonTextSize, FontRole.Bold);
        call.Color = Ink;
        call.RectTransform.Stretch();

        var badge = UiFactory.Image(backdrop.SceneObject, "Ad Badge", new Vector2(110f, 60f), theme.Gold, theme.SmallRadius);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(60f, -50f), new Vector2(110f, 60f));
        var badgeText = UiFactory.Label(badge.SceneObject, "Label", "AD", theme.SmallSize, FontRole.Bold);
        badgeText.Color = Ink;
        badgeText.RectTransform.Stretch();

        var close = UiFactory.IconButton(backdrop.SceneObject, "Close", IconKind.Cross, 110f, ButtonStyle.Secondary);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-50f, -40f), new Vector2(110f, 110f));

        var countdown = UiFactory.Node(backdrop.SceneObject, "Countdown", new Vector2(620f, 100f));
        countdown.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(620f, 100f), new Vector2(0.5f, 1f));
        var meter = UiFactory.Meter(countdown.SceneObject, "Meter", new Vector2(620f, 22f), theme.Gold);
        // Meter returns the fill image, whose FillAmount is driven later, so its parent is what
        // gets placed. That parent must exist and have a RectTransform, or this line throws. In
        // the box 100 units high, the meter takes the bottom 22 and the text the top 70, which
        // leaves a gap of 8.
        meter.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(620f, 22f), new Vector2(0.5f, 0f));
        var countdownText = UiFactory.Label(countdown.SceneObject, "Text", CountdownText(5), theme.HeadingSize, FontRole.Bold, size: new Vector2(620f, 70f));
        countdownText.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(620f, 70f), new Vector2(0.5f, 1f));
        countdownText.Color = Light;
        countdownText.ShadowColor = Shadow;
        // The ad keeps the keyboard and pad focus while it shows; Esc (or the pad's back) closes it.
        var scope = backdrop.SceneObject.AddComponent<FocusScope>(f => f.FirstSelected = close);
        // Advert, badge, close button, countdown and focus scope all sit on or under the backdrop,
        // so this one switch hides or shows them together.
        backdrop.SceneObject.SetActive(false);

        // The banner: a clear holder (its background is the network's to colour) around a small advert.
        var bannerHolder = UiFactory.Image(root, "Banner Ad", new Vector2(760f, 110f), Color.Clear);
        // The holder is larger than the advert by 16 units at each side and 10 above and below.
        // That margin shows the background colour but takes no pointer, so only the advert itself
        // can be pressed.
        bannerHolder.RaycastTarget = false;
        var bannerArt = UiFactory.Image(bannerHolder.SceneObject, "Advert", new Vector2(728f, 90f), Creatives[0].top, theme.SmallRadius);
        bannerArt.GradientBottom = Creatives[0].bottom;
        bannerArt.OutlineColor = theme.AccentGlow.WithAlpha(0.6f);
        bannerArt.OutlineWidth = 2f;
        var bannerButton = bannerArt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bannerArt);
        var bannerIcon = UiFactory.Icon(bannerArt.SceneObject, "Icon", IconKind.Flame, 60f, Light);
        bannerIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        var bannerText = UiFactory.Label(bannerArt.SceneObject, "Text", BannerLine(Creatives[0]), theme.SmallSize, FontRole.Bold, TextAnchor.MiddleLeft);
        bannerText.Color = Light;
        bannerText.ShadowColor = Shadow;
        bannerText.Wrap = false;
        bannerText.AutoFit = true;
        bannerText.RectTransform.Stretch();
        // The insets keep the text clear of its neighbours: the icon covers 20 to 80 from the left
        // edge, and the AD label reaches 64 in from the right. What is left is 558 by 74 units for
        // a single line that fits itself to the box.
        bannerText.RectTransform.OffsetMin = new Vector2(100f, 8f);
        bannerText.RectTransform.OffsetMax = new Vector2(-70f, -8f);
        var bannerBadge = UiFactory.Label(bannerArt.SceneObject, "Ad", "AD", theme.SmallSize * 0.8f, FontRole.Bold);
        bannerBadge.Color = theme.Gold;
        bannerBadge.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(50f, 40f), new Vector2(1f, 0.5f));
        bannerHolder.SceneObject.SetActive(false);

        // No later call changes this advert, so the rectangle shows creative 1 whatever index its
        // load was given.
        var mrecArt = UiFactory.Image(root, "MRec Ad", new Vector2(300f, 250f), Creatives[1].top, theme.SmallRadius);
        mrecArt.GradientBottom = Creatives[1].bottom;
        var mrecButton = mrecArt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = mrecArt);
        var mrecTitle = UiFactory.Label(mrecArt.SceneObject, "Text", Creatives[1].title, theme.BodySize, FontRole.Bold, size: new Vector2(280f, 200f));
        mrecTitle.Color = Light;
        mrecTitle.Wrap = true;
        mrecArt.SceneObject.SetActive(false);

        return new HouseAdViews
        {
            canvas = canvas,
            fullScreen = backdrop.RectTransform,
            fullScreenCreative = creative,
            fullScreenArt = art,
            fullScreenIcon = icon,
            fullScreenTitle = title,
            fullScreenTagline = tagline,
            fullScreenCall = call,
            closeButton = close,
            fullScreenFocus = scope,
            countdown = countdown,
            countdownText = countdownText,
            countdownFill = meter,
            banner = bannerHolder.RectTransform,
            bannerBackground = bannerHolder,
            bannerButton = bannerButton,
            bannerArt = bannerArt,
            bannerIcon = bannerIcon,
            bannerText = bannerText,
            mrec = mrecArt.RectTransform,
            mrecButton = mrecButton,
        };
    }

    private static string BannerLine(in Creative c) => c.title + "  " + c.tagline;

    /// <summary>
    /// Going through uint keeps the remainder from being negative, so a counter that overflows
    /// still gives a valid entry. With three creatives, index 3 gives 0, and int.MinValue counts as
    /// 2147483648 and gives 2.
    /// </summary>
    private static Creative CreativeAt(int index) => Creatives[(int)((uint)index % (uint)Creatives.Length)];

    /// <summary>
    /// The content is written before the backdrop is activated, so the previous advert is not seen
    /// first. The countdown is switched both ways because it keeps its state from the last ad.
    /// </summary>
    public void ShowFullScreen(int creativeIndex, bool rewarded)
    {
        var c = CreativeAt(creativeIndex);
        fullScreenArt.Color = c.top;
        fullScreenArt.GradientBottom = c.bottom;
        fullScreenIcon.Icon = c.icon;
        fullScreenTitle.Content = c.title;
        fullScreenTagline.Content = c.tagline;
        fullScreenCall.Content = c.call;
        countdown.SceneObject.SetActive(rewarded);
        fullScreen.SceneObject.SetActive(true);
    }

    public void HideFullScreen() => fullScreen.SceneObject.SetActive(false);

    public void SetCountdown(string text, float fraction)
    {
        countdownText.Content = text;
        countdownFill.FillAmount = fraction;
    }

    /// <summary>
    /// Moves the bar alone, so it can follow every frame while the text changes once a second.
    /// </summary>
    public void SetCountdownFill(float fraction) => countdownFill.FillAmount = fraction;

    /// <summary>
    /// Changes only the look; making the banner visible is left to the caller.
    /// </summary>
    public void ShowBannerCreative(int creativeIndex)
    {
        var c = CreativeAt(creativeIndex);
        bannerArt.Color = c.top;
        bannerArt.GradientBottom = c.bottom;
        bannerIcon.Icon = c.icon;
        bannerText.Content = BannerLine(c);
    }

    /// <summary>
    /// Shrinks the banner (never below half size) so that it leaves <paramref name="sideClearance"/>
    /// canvas units free at each side of a canvas <paramref name="canvasWidth"/> wide.
    /// </summary>
    public void FitBanner(float canvasWidth, float sideClearance)
    {
        // SizeDelta is not changed by the scale, so repeated calls do not shrink the banner
        // further. With a width of 760 and a clearance of 500, a canvas of 1920 gives 920 / 760,
        // held to 1; 1600 gives about 0.79; 1300 gives 0.39, raised to 0.5. Below 1380 the
        // half-size limit wins and the clearance is no longer met. A width of zero skips the
        // division.
        var width = banner.SizeDelta.X;
        var scale = width > 0f ? Math.Clamp((canvasWidth - 2f * sideClearance) / width, 0.5f, 1f) : 1f;
        banner.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// Serves the banner and the rectangle alike. Place takes a size too, so the view's current one
    /// is passed back to keep it. The edge positions sit 10 units inside the canvas, and
    /// BottomCenter is the default case.
    /// </summary>
    public void PlaceBanner(RectTransform view, AdViewPosition position)
    {
        var size = view.SizeDelta;
        switch (position)
        {
            case AdViewPosition.TopCenter: view.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), size); break;
            case AdViewPosition.Centered: view.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size); break;
            default: view.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), size); break;
        }
    }
}
