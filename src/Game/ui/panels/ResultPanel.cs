/*
 * Builds the whole end-of-level menu once, with the widgets of both outcomes in place but hidden,
 * so showing a result is a matter of switching objects on and filling in texts. Build lays out the
 * backdrop, the sliding panel, the shared standings and the won and lost panels, with Standings,
 * Heading, Offer, NoThanks and PlaceButton doing the repeated parts. The caller receives
 * everything in ResultWidgets, attaches the handlers and moves the panel. A button appears only
 * when both it and its outcome's panel are active.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the end-of-level menu, as <see cref="ResultPanel.Build"/> made them.</summary>
public sealed record ResultWidgets(
    FocusScope scope,
    RectTransform endGamePanel,
    Image endGamePanelBG,
    SceneObject sharedContent,
    SceneObject winPanel,
    SceneObject loosePanel,
    Text currentLevelCoinsText,
    Text[] _playerNames,
    SceneObject[] leaderboardRows,
    Button coinMultiplierButton,
    Button noThanksWinButton,
    Button skipAdButton,
    Button noThanksLooseButton,
    Button skipCoinButton,
    Button failedNextButton,
    Button nextButton,
    Button retryButton,
    Button confirmSkipButton,
    RefusalCue skipRefusal)
{
    /// <summary>[0] the double-coins offer, [1] its no-thanks.</summary>
    public SceneObject[] levelCompleteAdButtons => [coinMultiplierButton.SceneObject, noThanksWinButton.SceneObject];

    /// <summary>[0] skip by ad (up to level 100), [1] no-thanks, [2] skip with coins (101 to 220), [3] go on (above 220).</summary>
    public SceneObject[] levelFailedAdButtons =>
        [skipAdButton.SceneObject, noThanksLooseButton.SceneObject, skipCoinButton.SceneObject, failedNextButton.SceneObject];
}

/// <summary>
/// The end-of-level menu: a backdrop and a tall panel that drops in from above, with the won or
/// lost heading and buttons, the coins earned, and the final leaderboard in two columns.
/// </summary>
public static class ResultPanel
{
    /// <summary>
    /// Must stay even, because Standings splits it into two equal columns. The board's height of
    /// 400 is fixed and fits eight rows of 50, so a larger number would run the rows down into the
    /// buttons.
    /// </summary>
    public const int leaderboardPlaces = 16;
    /// <summary>
    /// The anchored y at which Build parks the panel. Activating the contents does not bring it
    /// down; the panel itself has to be moved as well.
    /// </summary>
    public const float hiddenY = 1100f;
    /// <summary>Places 1 to 10 win (the round controller's rule); their numbers are gold.</summary>
    public const int winningPlaces = 10;

    /// <summary>
    /// Used for both the moving panel and the content stretched over it. The offsets in Heading and
    /// Standings are worked out for this size.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1100f, 960f);
    private static readonly Vector2 ButtonSize = new(440f, 110f);
    private static readonly Vector2 WideButtonSize = new(520f, 110f);

    public static ResultWidgets Build(SceneObject parent)
    {
        var theme = parent.World.UI.Theme;
        // The keyboard stays on the menu's buttons while it is up (the scope is on only then).
        var root = UiFactory.Node(parent, "End Game").Stretch();
        // No first selection is set, as every button below starts hidden and the outcome decides
        // which ones appear.
        var scope = root.SceneObject.AddComponent<FocusScope>(f => f.Enabled = false);
        var canvas = root.SceneObject;
        // Starts fully transparent as well as inactive, so the caller has to raise its alpha after
        // activating it to darken the level.
        var bg = UiFactory.Image(canvas, "End Game BG", Vector2.Zero, Color.Black.WithAlpha(0f));
        bg.RectTransform.Stretch();
        // The backdrop takes the pointer so nothing under the menu can be pressed.
        bg.SceneObject.SetActive(false);

        var panel = UiFactory.Node(canvas, "End Game Panel", PanelSize);
        panel.AnchoredPosition = new Vector2(0f, hiddenY);

        var shared = UiFactory.Panel(panel.SceneObject, "Content", PanelSize);
        shared.RectTransform.Stretch();
        // The standings sit in the shared content, outside the two outcome panels, so one set of
        // rows serves a win and a loss.
        var (coinsText, names, rows) = Standings(shared.SceneObject, theme);
        shared.SceneObject.SetActive(false);

        var win = UiFactory.Node(panel.SceneObject, "Win Panel").Stretch().SceneObject;
        Heading(win, "LEVEL COMPLETE!", IconKind.Trophy, theme.Gold);
        // This offer and the next button below take the same spot, so activating both would stack
        // one on the other.
        var multiplier = Offer(win, "Coin Multiplier", "2X COINS", IconKind.Video, ButtonStyle.Gold, 0f);
        var noThanksWin = NoThanks(win, "No Thanks Win");
        var next = UiFactory.Button(win, "Next", "NEXT", ButtonSize, ButtonStyle.Primary, IconKind.ArrowRight);
        PlaceButton(next, 0f);
        win.SetActive(false);

        var loose = UiFactory.Node(panel.SceneObject, "Loose Panel").Stretch().SceneObject;
        Heading(loose, "YOU GOT CAUGHT!", IconKind.Flame, theme.Danger);
        var skipAd = Offer(loose, "Skip Ad", "SKIP LEVEL", IconKind.Video, ButtonStyle.Gold, 0f);
        var noThanksLoose = NoThanks(loose, "No Thanks Loose");
        // The label is fixed text: a change to the price charged for a skip has to be made here
        // too.
        var skipCoin = Offer(loose, "Skip Coins", "SKIP FOR 100", IconKind.Coin, ButtonStyle.Gold, 0f);
        var failedNext = Offer(loose, "Failed Next", "CONTINUE", IconKind.ArrowRight, ButtonStyle.Secondary, 0f);
        var retry = UiFactory.Button(loose, "Retry", "RETRY", ButtonSize, ButtonStyle.Primary, IconKind.Refresh);
        PlaceButton(retry, 0f);
        var confirmSkip = UiFactory.Button(loose, "Confirm Skip", "NEXT LEVEL", WideButtonSize, ButtonStyle.Primary, IconKind.Skip);
        PlaceButton(confirmSkip, 0f);
        // Under the retry button that replaces a skip refused for want of coins, where no-thanks was.
        var skipRefusal = UiKit.RefusalNote(loose, "Not Enough Coins", new Vector2(0f, 38f));
        loose.SetActive(false);

        // The offers draw the eye.
        foreach (var b in new[] { multiplier, skipAd, skipCoin }) b.WithFeedback(breathe: true);
        foreach (var b in new[] { noThanksWin, next, noThanksLoose, failedNext, retry, confirmSkip }) b.WithFeedback();
        // Each button is hidden on its own, besides its panel, so activating a panel shows just
        // its heading until the caller picks the buttons.
        foreach (var b in new[] { multiplier, noThanksWin, next, skipAd, noThanksLoose, skipCoin, failedNext, retry, confirmSkip })
            b.SceneObject.SetActive(false);

        // Nine arguments in a row are of type Button, so the compiler cannot catch a wrong order.
        // Here next, retry and confirm follow the offers of both outcomes, which is not the order
        // they were built in.
        return new ResultWidgets(scope, panel, bg, shared.SceneObject, win, loose, coinsText, names, rows,
            multiplier, noThanksWin, skipAd, noThanksLoose, skipCoin, failedNext, next, retry, confirmSkip, skipRefusal);
    }

    private static void Heading(SceneObject parent, string text, IconKind icon, Color color)
    {
        var title = UiKit.OutlinedLabel(parent, "Heading", text, 80f, new Vector2(860f, 110f));
        title.Color = color;
        // The title is shifted 40 to the right to make room for the icon. On a panel 1100 wide it
        // spans 160 to 1020, and the icon spans 50 to 146.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(40f, -40f), new Vector2(860f, 110f), new Vector2(0.5f, 1f));
        var img = UiFactory.Icon(parent, "Heading Icon", icon, 96f, color);
        img.RectTransform.Place(new Vector2(0f, 1f), new Vector2(50f, -46f), new Vector2(96f, 96f), new Vector2(0f, 1f));
    }

    /// <summary>
    /// Returns the coins text, the name texts and the row objects, in that order. Names and rows
    /// share one index, where 0 is first place.
    /// </summary>
    private static (Text, Text[], SceneObject[]) Standings(SceneObject parent, UiTheme theme)
    {
        var coinsRow = UiFactory.Image(parent, "Coins Earned", new Vector2(620f, 96f), theme.PanelHeader, 48f);
        coinsRow.RaycastTarget = false;
        // Taking no pointer input, the row is display only. Inside its width of 620 the label
        // spans 40 to 340, the coin 370 to 430 and the number 446 to 606.
        coinsRow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(620f, 96f), new Vector2(0.5f, 1f));
        var label = UiKit.PanelLabel(coinsRow.SceneObject, "Label", "COINS EARNED", theme.BodySize, new Vector2(300f, 70f), TextAnchor.MiddleLeft);
        label.Color = theme.TextMuted;
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(300f, 70f), new Vector2(0f, 0.5f));
        var coin = UiFactory.Icon(coinsRow.SceneObject, "Coin", IconKind.Coin, 60f, theme.Gold);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(370f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        var coins = UiKit.PanelLabel(coinsRow.SceneObject, "Coins", "0", 60f, new Vector2(160f, 80f), TextAnchor.MiddleLeft);
        coins.Role = FontRole.Title;
        coins.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(446f, 0f), new Vector2(160f, 80f), new Vector2(0f, 0.5f));

        // Two columns of eight places between the coins and the buttons.
        var board = UiFactory.Node(parent, "Leaderboard", new Vector2(980f, 400f));
        // The coins row ends 266 below the top, so the board starts 24 under it and ends at 690,
        // which is 20 above the main button.
        board.Place(new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(980f, 400f), new Vector2(0.5f, 1f));
        const int perColumn = leaderboardPlaces / 2;
        const float rowHeight = 50f;
        var names = new Text[leaderboardPlaces];
        var rows = new SceneObject[leaderboardPlaces];
        for (var i = 0; i < leaderboardPlaces; i++)
        {
            // Places run down the left column first, then the right. For i = 11, the twelfth
            // place, column is 1 and r is 3, so the row stands 150 below the top of the right
            // column.
            var column = i / perColumn;
            var r = i % perColumn;
            var row = UiFactory.Image(board.SceneObject, "Place " + (i + 1), new Vector2(470f, rowHeight - 6f),
                r % 2 == 0 ? theme.PanelHeader : Color.Lerp(theme.PanelHeader, theme.Panel, 0.5f), theme.SmallRadius);
            row.RaycastTarget = false;
            // The column number doubles as the horizontal anchor and pivot: 0 pins the row to the
            // board's left edge and 1 to its right. Two rows 470 wide leave 40 between them on a
            // board of 980. A third column would land outside the board.
            row.RectTransform.Place(new Vector2(column, 1f), new Vector2(0f, -r * rowHeight), row.RectTransform.SizeDelta, new Vector2(column, 1f));
            var place = UiFactory.Label(row.SceneObject, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), theme.SmallSize, FontRole.Title);
            // The index is one less than the place, so i = 9, place 10, is the last with the
            // winning colour.
            place.Color = i < winningPlaces ? theme.AccentDeep : theme.TextMuted;
            place.Wrap = false;
            place.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(56f, 40f), new Vector2(0f, 0.5f));
            names[i] = UiKit.PanelLabel(row.SceneObject, "Name", "", theme.SmallSize, new Vector2(380f, 40f), TextAnchor.MiddleLeft);
            names[i].RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(380f, 40f), new Vector2(0f, 0.5f));
            rows[i] = row.SceneObject;
            // Rows start hidden with empty names, so a round with fewer players shows no blank
            // places if the caller activates just the rows it fills.
            row.SceneObject.SetActive(false);
        }
        return (coins, names, rows);
    }

    private static Button Offer(SceneObject parent, string name, string label, IconKind icon, ButtonStyle style, float x)
    {
        var b = UiFactory.Button(parent, name, label, WideButtonSize, style, icon);
        PlaceButton(b, x);
        return b;
    }

    /// <summary>
    /// Both outcomes use the same spot, 40 to 120 above the bottom edge, which ends 20 below the
    /// main button.
    /// </summary>
    private static Button NoThanks(SceneObject parent, string name)
    {
        var b = UiFactory.Button(parent, name, "NO THANKS", new Vector2(360f, 80f), ButtonStyle.Ghost);
        b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(360f, 80f), new Vector2(0.5f, 0f));
        return b;
    }

    // The main button sits above the no-thanks line; only one of them shows at a time.
    private static void PlaceButton(Button b, float x) =>
        b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x, 140f), b.RectTransform.SizeDelta, new Vector2(0.5f, 0f));
}
