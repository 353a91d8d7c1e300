/*
 * Builds the how-to-play modal: four pages stacked in one area, with an arrow button at either
 * side. Build makes the modal and calls Page for each entry; Page lays out a coloured stage, a
 * page number and a text, and hands the stage to one of the Draw methods, which fill it through
 * Gorilla and Icon. Pages differ in visibility by the alpha of their CanvasGroup, and the first
 * starts out visible. No click handler is attached here: the returned record carries the groups
 * and arrows, so turning pages is up to the code that receives it.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The pages are in reading order, with index 0 visible and the others at alpha 0 when Build
/// returns. A pager has to start from that state.
/// </summary>
public sealed record InfoPanelBuilt(ModalBuilt modal, CanvasGroup[] pages, Button previous, Button next);

/// <summary>How to play, in four pages, each a small drawing and a few lines.</summary>
public static class InfoPanelBuilder
{
    /// <summary>
    /// Sizes the array and gives the total in the "1 / 4" label, while the Page calls in Build are
    /// written out by hand, so both must change together. With 5, pages[4] would stay null and the
    /// alpha loop would throw; with 3, storing pages[3] would be out of range.
    /// </summary>
    public const int pageCount = 4;

    public static InfoPanelBuilt Build(SceneObject parent)
    {
        var modal = UiKit.Modal(parent, "Info Panel", "HOW TO PLAY", new Vector2(1240f, 860f));
        var content = modal.content.SceneObject;
        // Against the panel's width of 1240, a centred area of 960 leaves (1240 - 960) / 2 = 140
        // at either side, which gives the 110 wide arrows their room.
        var area = UiFactory.Node(content, "Pages").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(960f, 660f));
        var pages = new CanvasGroup[pageCount];
        // Broken by hand so no wrap splits the key names.
        pages[0] = Page(area, 0, "Keep away from the lava gorillas!\nMove with W A S D or the left stick,\nhold the right mouse button to look,\njump with Space.", DrawRun);
        pages[1] = Page(area, 1, "Half a second of contact turns you to lava. Then it's your turn to chase the others.", DrawTag);
        pages[2] = Page(area, 2, "Grab coins for the shop, and power-ups to run faster, jump higher, vanish, or pull coins in.", DrawPickups);
        pages[3] = Page(area, 3, "Still free when the time runs out? You win. Tagged? Tag enough players and you win anyway.", DrawWin);
        // Starts at 1 so that page 0 keeps its alpha and is the one seen when the panel opens.
        for (var i = 1; i < pageCount; i++) pages[i].Alpha = 0f;

        var previous = UiFactory.IconButton(content, "Previous", IconKind.ArrowLeft, 110f, ButtonStyle.Primary).WithFeedback();
        previous.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(110f, 110f), new Vector2(0f, 0.5f));
        var next = UiFactory.IconButton(content, "Next", IconKind.ArrowRight, 110f, ButtonStyle.Primary).WithFeedback();
        next.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(110f, 110f), new Vector2(1f, 0.5f));
        // The first page is on show at the start, so focus begins on the arrow that leads onward.
        modal.scope.FirstSelected = next;
        return new InfoPanelBuilt(modal, pages, previous, next);
    }

    /// <summary>
    /// Index counts from zero and is shown plus one, so index 0 reads "1 / 4". The draw callback
    /// receives the stage, 900 by 360, and positions its shapes by offsets inside it; a new drawing
    /// has to keep within about 450 sideways and 180 up or down of the middle.
    /// </summary>
    private static CanvasGroup Page(RectTransform area, int index, string line, Action<SceneObject> draw)
    {
        var t = area.World.UI.Theme;
        var page = UiFactory.Node(area.SceneObject, "Page " + (index + 1)).Stretch();
        var group = page.SceneObject.AddComponent<CanvasGroup>();
        // Pages lie on top of one another: only their look fades, the arrows stay clickable.
        group.BlocksRaycasts = false;
        var stage = UiFactory.Image(page.SceneObject, "Drawing", new Vector2(900f, 360f), Color.FromHex("#DDF1FF"), 36f);
        stage.GradientBottom = Color.FromHex("#BFE6C9");
        stage.OutlineColor = Color.FromHex("#9FD2F2");
        stage.OutlineWidth = 4f;
        stage.RaycastTarget = false;
        // The stage hangs from the top and the text stands 10 above the bottom: 360 + 250 + 10 =
        // 620 of the area's 660, so 40 stays free between them. Making either taller eats into
        // that gap.
        stage.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 360f), new Vector2(0.5f, 1f));
        draw(stage.SceneObject);
        var number = UiFactory.Label(stage.SceneObject, "Page Number", (index + 1) + " / " + pageCount, 34f, FontRole.Bold, TextAnchor.MiddleRight, new Vector2(160f, 50f));
        number.Color = t.TextMuted;
        number.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -14f), new Vector2(160f, 50f), new Vector2(1f, 1f));
        var text = UiKit.PanelLabel(page.SceneObject, "Line", line, 42f, new Vector2(900f, 250f), TextAnchor.MiddleCenter, wrap: true);
        text.Role = FontRole.Regular;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(900f, 250f), new Vector2(0.5f, 0f));
        return group;
    }

    // Drawings: gorillas as round faces, arrows, the pickups' own icons.

    private static Image Gorilla(SceneObject stage, string name, Vector2 at, Color fur, float size = 150f)
    {
        // Body, face and eyes are fractions of size, so the head scales as one. At 150 the corner
        // radius is 75, which rounds the square into a circle, and the face is 93 by 75. The
        // outline stays 5 wide at any size.
        var body = UiFactory.Image(stage, name, new Vector2(size, size), fur, size * 0.5f);
        body.GradientBottom = Color.Lerp(fur, Color.Black, 0.3f);
        body.OutlineColor = Color.White;
        body.OutlineWidth = 5f;
        body.RaycastTarget = false;
        body.RectTransform.AnchoredPosition = at;
        var face = UiFactory.Image(body.SceneObject, "Face", new Vector2(size * 0.62f, size * 0.5f), Color.FromHex("#F3D2B5"), size * 0.22f);
        face.RaycastTarget = false;
        face.RectTransform.AnchoredPosition = new Vector2(0f, -size * 0.08f);
        // The step of 2 gives side the values -1 and 1, which mirrors the eyes: at size 150 they
        // sit at x -18 and 18 on the face.
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = UiFactory.Image(face.SceneObject, "Eye", new Vector2(size * 0.1f, size * 0.12f), Color.FromHex("#2A1A10"), size * 0.05f);
            eye.RaycastTarget = false;
            eye.RectTransform.AnchoredPosition = new Vector2(side * size * 0.12f, size * 0.06f);
        }
        return body;
    }

    /// <summary>
    /// Names the object after its icon kind. A drawing that wants another name calls UiFactory.Icon
    /// itself, as the burst in DrawTag does.
    /// </summary>
    private static void Icon(SceneObject stage, IconKind icon, Vector2 at, float size, Color color) =>
        UiFactory.Icon(stage, icon.ToString(), icon, size, color).RectTransform.AnchoredPosition = at;

    /// <summary>
    /// The chase reads from right to left: lava at x 200, an arrow pointing left in the middle, and
    /// the player ahead at -220.
    /// </summary>
    private static void DrawRun(SceneObject stage)
    {
        Gorilla(stage, "You", new Vector2(-220f, -10f), GameTheme.Untagged);
        for (var i = 0; i < 3; i++)
        {
            // Lines get shorter and shift right going down: widths 70, 58 and 46 at x -90, -82 and
            // -74. They begin to the right of the player's head, whose edge is at -220 + 75 =
            // -145, so they trail behind it.
            var line = UiFactory.Image(stage, "Speed Line", new Vector2(70f - i * 12f, 10f), Color.White, 5f);
            line.RaycastTarget = false;
            line.RectTransform.AnchoredPosition = new Vector2(-90f + i * 8f, 30f - i * 30f);
        }
        Gorilla(stage, "Lava", new Vector2(200f, -10f), GameTheme.Lava);
        Icon(stage, IconKind.Flame, new Vector2(200f, 110f), 80f, Color.FromHex("#FFB020"));
        Icon(stage, IconKind.ArrowLeft, new Vector2(0f, -10f), 90f, Color.FromHex("#4A2A18"));
    }

    private static void DrawTag(SceneObject stage)
    {
        // The two heads are 130 wide with centres 130 apart, so they just touch, and the burst at
        // x -235 sits midway above the contact. Change the size and the spacing together. The
        // right half shows the outcome.
        Gorilla(stage, "Lava", new Vector2(-300f, -10f), GameTheme.Lava, 130f);
        Gorilla(stage, "You", new Vector2(-170f, -10f), GameTheme.Untagged, 130f);
        var burst = UiFactory.Icon(stage, "Burst", IconKind.Lightning, 70f, Color.FromHex("#FFCE3A"));
        burst.RectTransform.AnchoredPosition = new Vector2(-235f, 80f);
        Icon(stage, IconKind.ArrowRight, new Vector2(0f, -10f), 100f, Color.FromHex("#4A2A18"));
        Gorilla(stage, "Now Lava", new Vector2(220f, -10f), GameTheme.Lava, 150f);
        Icon(stage, IconKind.Flame, new Vector2(220f, 110f), 80f, Color.FromHex("#FFB020"));
    }

    private static void DrawPickups(SceneObject stage)
    {
        // Centres are 160 apart, so even the 130 wide coin keeps clear of its 110 wide neighbour.
        Icon(stage, IconKind.Coin, new Vector2(-320f, 0f), 130f, Color.FromHex("#FFCE3A"));
        Icon(stage, IconKind.Lightning, new Vector2(-160f, 0f), 110f, Color.FromHex("#F0531C"));
        Icon(stage, IconKind.ArrowUp, new Vector2(0f, 0f), 110f, Color.FromHex("#27B6B0"));
        Icon(stage, IconKind.Eye, new Vector2(160f, 0f), 110f, Color.FromHex("#7C5CD6"));
        Icon(stage, IconKind.Magnet, new Vector2(320f, 0f), 110f, Color.FromHex("#E5392E"));
    }

    private static void DrawWin(SceneObject stage)
    {
        Gorilla(stage, "You", new Vector2(-200f, -20f), GameTheme.Untagged);
        Icon(stage, IconKind.Trophy, new Vector2(40f, -10f), 150f, Color.FromHex("#FFCE3A"));
        Icon(stage, IconKind.Refresh, new Vector2(250f, -10f), 120f, Color.FromHex("#4A2A18"));
        var time = UiFactory.Label(stage, "Time", "0:00", 44f, FontRole.Title, TextAnchor.MiddleCenter, new Vector2(160f, 60f));
        time.Color = Color.FromHex("#4A2A18");
        // The refresh icon ends at -10 - 60 = -70 and this label, 60 high, starts at -110 + 30 =
        // -80, so the two stay 10 apart.
        time.RectTransform.AnchoredPosition = new Vector2(250f, -110f);
    }
}
