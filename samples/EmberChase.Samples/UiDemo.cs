/*
 * Builds a complete demo canvas in code and keeps a few of its widgets moving. Build creates
 * widgets through UiFactory, then sets their anchors, offsets and sizes by hand; the main panel's
 * content is stacked by a local Row helper that keeps a running offset. Creation order matters,
 * with the joystick zone first as the lowest layer and the modal backdrop last. Listeners link the
 * slider to its number, the sound toggle to its icon and the reward button to the modal, while a
 * DemoMotion component on the canvas animates the meter and timer.
 */
using System.Numerics;
using EmberChase.Engine;
using EmberChase.Engine.Raylib;

namespace EmberChase.Samples;

/// <summary>
/// A showcase canvas with every widget of the toolkit: a title, buttons with icons, a text field,
/// a slider, toggles, meters, the icon set, a live-view frame, a joystick zone and a modal panel.
/// It is a visual check of the theme, not part of the game.
/// </summary>
public static class UiDemo
{
    /// <summary>
    /// Handles to the widgets a caller may want to inspect or drive after Build.
    /// </summary>
    public sealed class Parts
    {
        public required Canvas Canvas { get; init; }
        /// <summary>
        /// The panel itself. What gets switched on and off is its parent, the backdrop, not this
        /// object.
        /// </summary>
        public required Image Modal { get; init; }
        public required Button OpenModal { get; init; }
        public required InputField NameField { get; init; }
        public required Slider Slider { get; init; }
        public required Joystick Joystick { get; init; }
        public required RawImage LiveView { get; init; }
    }

    /// <summary>
    /// Without a texture the live-view frame is still built, with the default handle. The theme is
    /// read from the world, so it must be in place before this call.
    /// </summary>
    public static Parts Build(World world, TextureHandle liveView = default)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "UI Demo");
        var root = canvas.SceneObject;

        // Joystick zone: the lower left of the screen, under everything else.
        var stick = UiFactory.Joystick(root, "Joystick", new Vector2(0f, 0f), new Vector2(0.3f, 0.55f), 240f, new Vector2(0f, -60f));
        var stickLabel = UiFactory.Label(stick.SceneObject, "Hint", "Drag to move", theme.SmallSize);
        stickLabel.Color = theme.TextMuted;
        // Place takes the anchor, the offset from it, the size and optionally the pivot. Here the
        // label hangs 40 above the bottom centre of the zone.
        stickLabel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 50f), new Vector2(0.5f, 0f));

        // Top bar: coins and level on the left, round settings buttons on the right.
        var coins = Pill(root, "Coins", IconKind.Coin, theme.Gold, "1250");
        coins.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40f, -36f), new Vector2(260f, 84f));
        var level = Pill(root, "Level", IconKind.Flame, theme.Accent, "LEVEL 12");
        level.RectTransform.Place(new Vector2(0f, 1f), new Vector2(320f, -36f), new Vector2(300f, 84f));
        // Works from the right edge inwards: 96 for the button plus a gap of 20 makes each step
        // 116, so the x values are -40, -156 and -272 and the first icon is the rightmost.
        var x = -40f;
        foreach (var icon in new[] { IconKind.Gear, IconKind.Vibration, IconKind.SoundOn })
        {
            var b = UiFactory.IconButton(root, icon.ToString(), icon, 96f);
            b.RectTransform.Place(new Vector2(1f, 1f), new Vector2(x, -30f), new Vector2(96f, 96f));
            x -= 116f;
        }

        // The main panel.
        var panel = UiFactory.Panel(root, "Panel", new Vector2(980f, 860f));
        // Shifted left to leave space for the live-view frame on the right.
        panel.RectTransform.AnchoredPosition = new Vector2(-60f, -40f);
        var header = UiFactory.Image(panel.SceneObject, "Header", new Vector2(0f, 150f), theme.PanelHeader, theme.PanelRadius);
        header.RectTransform.AnchorMin = new Vector2(0f, 1f);
        header.RectTransform.AnchorMax = new Vector2(1f, 1f);
        header.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // With anchors on both sides the width is relative to the panel: -16 leaves 8 on each
        // side, matching the 8 at the top.
        header.RectTransform.SizeDelta = new Vector2(-16f, 150f);
        header.RectTransform.AnchoredPosition = new Vector2(0f, -8f);
        header.GradientBottom = Color.Lerp(theme.PanelHeader, theme.AccentDeep, 0.35f);
        var title = UiFactory.Title(header.SceneObject, "Title", "EMBER CHASE", new Vector2(900f, 96f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 14f);
        var subtitle = UiFactory.Label(header.SceneObject, "Subtitle", "Every widget, one theme", theme.SmallSize);
        subtitle.Color = theme.TextMuted;
        subtitle.RectTransform.AnchoredPosition = new Vector2(0f, -48f);

        // The side insets of 56 leave 980 - 112 = 868 of width, the number the icon row divides
        // below. The top inset of 180 clears the header, which ends at 158.
        var body = UiFactory.Node(panel.SceneObject, "Body").Stretch();
        body.OffsetMin = new Vector2(56f, 40f);
        body.OffsetMax = new Vector2(-56f, -180f);

        // Distance from the top of the body to the next row. Row captures and advances it, so rows
        // appear in the order of the calls.
        float row = 0f;
        // Makes a full-width row hung from the top edge, followed by a gap of 16. The first row is
        // 80 high, so the second starts at 96; the last one ends at 598, within the body's height
        // of 640.
        SceneObject Row(string name, float height)
        {
            var r = UiFactory.Node(body, name);
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(0f, height);
            r.AnchoredPosition = new Vector2(0f, -row);
            row += height + 16f;
            return r.SceneObject;
        }

        // Name field.
        var nameRow = Row("NameRow", 80f);
        Caption(nameRow, "Name", 170f);
        var field = UiFactory.InputField(nameRow, "NameField", "Player", new Vector2(0f, 80f), characterLimit: 16);
        // 190 is the caption's width of 170 plus a gap of 20.
        Fill(field.RectTransform, 190f, 0f);

        // Slider with its value.
        var sliderRow = Row("SliderRow", 64f);
        Caption(sliderRow, "Look", 170f);
        var slider = UiFactory.Slider(sliderRow, "Sensitivity", new Vector2(0f, 64f), 1f, 10f, wholeNumbers: true, value: 6f);
        // The right inset of 104 keeps the slider clear of the 100-wide value label.
        Fill(slider.RectTransform, 190f, 104f);
        // The listener is attached after the slider already has its value, so this first text must
        // match the value of 6 by hand.
        var sliderValue = UiFactory.Label(sliderRow, "Value", "6", theme.HeadingSize, FontRole.Bold, TextAnchor.MiddleRight, new Vector2(100f, 70f));
        sliderValue.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(100f, 70f), new Vector2(1f, 0.5f));
        sliderValue.Color = theme.AccentGlow;
        // The slider moves in whole numbers, so the cast drops no fraction.
        slider.OnValueChanged.AddListener(v => sliderValue.Content = ((int)v).ToString());

        // Toggles.
        var toggleRow = Row("ToggleRow", 64f);
        var soundIcon = UiFactory.Icon(toggleRow, "SoundIcon", IconKind.SoundOn, 54f);
        soundIcon.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(54f, 54f), new Vector2(0f, 0.5f));
        // The initial state has to agree with the SoundOn icon above, which changes only through
        // the listener.
        var sound = UiFactory.Toggle(toggleRow, "Sound", isOn: true);
        sound.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(74f, 0f), new Vector2(120f, 64f), new Vector2(0f, 0.5f));
        sound.OnValueChanged.AddListener(on => soundIcon.Icon = on ? IconKind.SoundOn : IconKind.SoundOff);
        var vibIcon = UiFactory.Icon(toggleRow, "VibrationIcon", IconKind.Vibration, 54f);
        // Anchored to the middle of the row with a left pivot: the icon spans -40 to 14 and the
        // toggle starts at 34, the same gap of 20 as in the sound pair.
        vibIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-40f, 0f), new Vector2(54f, 54f), new Vector2(0f, 0.5f));
        var vib = UiFactory.Toggle(toggleRow, "Vibration", isOn: false);
        vib.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(34f, 0f), new Vector2(120f, 64f), new Vector2(0f, 0.5f));

        // Meters: a horizontal bar and a radial timer.
        var meterRow = Row("MeterRow", 90f);
        // The factory returns the fill image, and its parent is the frame around it. So layout
        // goes to Parent() and the amount to the image itself.
        var meter = UiFactory.Meter(meterRow, "Tagged", new Vector2(0f, 44f));
        meter.RectTransform.Parent().AnchorMin = new Vector2(0f, 0.5f);
        meter.RectTransform.Parent().AnchorMax = new Vector2(1f, 0.5f);
        // The width is 140 less than the row and the centre moves 70 left, which keeps the left
        // edge at 0 and frees the right end for the 96-wide timer.
        meter.RectTransform.Parent().SizeDelta = new Vector2(-140f, 44f);
        meter.RectTransform.Parent().AnchoredPosition = new Vector2(-70f, 0f);
        meter.FillAmount = 0.62f;
        var meterText = UiFactory.Label(meter.RectTransform.Parent().SceneObject, "Count", "TAGGED 5 / 8", theme.SmallSize, FontRole.Bold);
        meterText.RectTransform.Stretch();
        meterText.OutlineWidth = 2f;
        meterText.OutlineColor = theme.TextOutline;
        var timer = UiFactory.Meter(meterRow, "Timer", new Vector2(96f, 96f), theme.Gold, FillMethod.Radial);
        timer.RectTransform.Parent().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        // Agrees with the text below, 21 of 30 seconds; DemoMotion replaces both once it updates.
        timer.FillAmount = 0.7f;
        // A radius of half the size makes a disc. Over the 96-wide timer it leaves a ring 12 wide
        // visible.
        var timerInner = UiFactory.Image(timer.RectTransform.Parent().SceneObject, "Inner", new Vector2(72f, 72f), theme.Panel, 36f);
        timerInner.RaycastTarget = false;
        var timerText = UiFactory.Label(timerInner.SceneObject, "Seconds", "21", theme.SmallSize, FontRole.Bold);
        timerText.RectTransform.Stretch();

        // Buttons.
        var buttons = Row("Buttons", 104f);
        var play = UiFactory.Button(buttons, "Play", "PLAY", new Vector2(300f, 104f), ButtonStyle.Primary, IconKind.Play);
        play.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300f, 104f), new Vector2(0f, 0.5f));
        var shop = UiFactory.Button(buttons, "Shop", "75", new Vector2(200f, 104f), ButtonStyle.Secondary, IconKind.Coin, theme.Gold);
        shop.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(320f, 0f), new Vector2(200f, 104f), new Vector2(0f, 0.5f));
        var gift = UiFactory.Button(buttons, "Reward", "REWARD", new Vector2(0f, 104f), ButtonStyle.Secondary, IconKind.Gift);
        gift.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        gift.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        gift.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Stretches over what the first two buttons leave: they end at 520, the gap is 20, and in
        // the 868-wide row 328 remain.
        gift.RectTransform.SizeDelta = new Vector2(-540f, 104f);
        gift.RectTransform.AnchoredPosition = new Vector2(540f, 0f);

        // The icon set, in two rows.
        var icons = Row("Icons", 116f);
        var all = Enum.GetValues<IconKind>().Where(k => k != IconKind.None).ToArray();
        // Rounds up so that an odd count still fits in two rows: 7 icons would give 4 and 3.
        var perRow = (all.Length + 1) / 2;
        var step = 868f / perRow;
        for (var i = 0; i < all.Length; i++)
        {
            var color = all[i] switch
            {
                IconKind.Coin or IconKind.Star or IconKind.Trophy or IconKind.Crown => theme.Gold,
                IconKind.Heart or IconKind.Cross => theme.Danger,
                IconKind.Check => theme.Success,
                IconKind.Flame or IconKind.Lightning or IconKind.Magnet or IconKind.Gift => theme.Accent,
                _ => theme.Text,
            };
            // Shrinks the icons when the cells get narrow, keeping 8 between neighbours. With 20
            // per row the cell is 43.4 and the icon 35.4.
            var size = MathF.Min(46f, step - 8f);
            var ic = UiFactory.Icon(icons, all[i].ToString(), all[i], size, color);
            var col = i % perRow;
            var line = i / perRow;
            // Centres the icon in its cell. The rows are centred 30 and 88 below the top, so a
            // 46-high icon ends at 111, inside the 116-high row.
            ic.RectTransform.Place(new Vector2(0f, 1f), new Vector2(step * col + step * 0.5f, -30f - line * 58f), new Vector2(size, size), new Vector2(0.5f, 0.5f));
        }

        // A live 3D view frame on the right.
        var viewFrame = UiFactory.Panel(root, "LiveViewFrame", new Vector2(380f, 460f));
        viewFrame.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-60f, -40f), new Vector2(380f, 460f), new Vector2(1f, 0.5f));
        var view = UiFactory.RawImage(viewFrame.SceneObject, "LiveView", Vector2.Zero, liveView);
        view.RectTransform.Stretch(14f);
        // Must follow Stretch, which sets the offsets on every side. The raised bottom edge leaves
        // room for the caption, which spans 24 to 74.
        view.RectTransform.OffsetMin = new Vector2(14f, 90f);
        var viewTitle = UiFactory.Label(viewFrame.SceneObject, "Caption", "LIVE VIEW", theme.SmallSize, FontRole.Bold);
        viewTitle.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(340f, 50f), new Vector2(0.5f, 0f));
        var crown = UiFactory.Icon(viewFrame.SceneObject, "Crown", IconKind.Crown, 56f, theme.Gold);
        // The centre lies 20 above the frame's top edge, so the crown overlaps it by 8 and stands
        // out above.
        crown.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(56f, 56f), new Vector2(0.5f, 0.5f));

        // A modal panel over a backdrop that takes every pointer.
        var backdrop = UiFactory.Backdrop(root, "ModalBackdrop");
        var modal = UiFactory.Panel(backdrop.SceneObject, "Modal", new Vector2(720f, 600f));
        modal.Color = theme.Panel.WithAlpha(0.98f);
        var modalTitle = UiFactory.Label(modal.SceneObject, "Title", "DAILY REWARD", theme.HeadingSize, FontRole.Title);
        modalTitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 70f), new Vector2(0.5f, 1f));
        modalTitle.OutlineWidth = 3f;
        modalTitle.OutlineColor = theme.TextOutline;
        var bigGift = UiFactory.Icon(modal.SceneObject, "Gift", IconKind.Gift, 170f, theme.Accent);
        bigGift.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        var modalText = UiFactory.Label(modal.SceneObject, "Body", "Come back tomorrow for a bigger chest of coins!", theme.BodySize,
            size: new Vector2(600f, 100f));
        modalText.RectTransform.AnchoredPosition = new Vector2(0f, -80f);
        modalText.Color = theme.TextMuted;
        var claim = UiFactory.Button(modal.SceneObject, "Claim", "CLAIM", new Vector2(320f, 100f), ButtonStyle.Primary, IconKind.Check);
        claim.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(320f, 100f), new Vector2(0.5f, 0f));
        var close = UiFactory.IconButton(modal.SceneObject, "Close", IconKind.Cross, 80f, ButtonStyle.Danger);
        // Centred 20 outside the panel's top right corner, so the button straddles it.
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(20f, 20f), new Vector2(80f, 80f), new Vector2(0.5f, 0.5f));
        // The modal starts hidden. Its content is a child of the backdrop, so this one switch
        // covers the panel and its buttons.
        backdrop.SceneObject.SetActive(false);
        // Shared by the close and claim buttons, which do nothing beyond hiding the modal.
        void CloseModal() => backdrop.SceneObject.SetActive(false);
        close.OnClick.AddListener(CloseModal);
        claim.OnClick.AddListener(CloseModal);
        gift.OnClick.AddListener(() => backdrop.SceneObject.SetActive(true));

        // Added once the widgets exist, since the callback passes them in.
        root.AddComponent<DemoMotion>(m =>
        {
            m.Meter = meter;
            m.Timer = timer;
            m.TimerText = timerText;
            m.Stick = stick;
            m.Coins = coins.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        });

        return new Parts
        {
            Canvas = canvas, Modal = modal, OpenModal = gift, NameField = field, Slider = slider, Joystick = stick, LiveView = view,
        };
    }

    /// <summary>
    /// Makes a rounded badge with an icon and a text. The corner radius of 42 is half the height of
    /// 84, which gives round ends; a caller that places it at another height would lose that.
    /// </summary>
    private static Image Pill(SceneObject parent, string name, IconKind icon, Color iconColor, string text)
    {
        var theme = parent.World.UI.Theme;
        var pill = UiFactory.Image(parent, name, new Vector2(260f, 84f), theme.Panel, 42f);
        pill.OutlineColor = theme.PanelOutline;
        pill.OutlineWidth = 3f;
        // A top left pivot lets callers position the badge from the screen's top left corner.
        pill.RectTransform.Pivot = new Vector2(0f, 1f);
        var ic = UiFactory.Icon(pill.SceneObject, "Icon", icon, 60f, iconColor);
        ic.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        // Build looks this child up by the name "Label" for the coin badge.
        var label = UiFactory.Label(pill.SceneObject, "Label", text, theme.BodySize, FontRole.Bold, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch();
        // The icon spans 14 to 74, so 88 repeats the same margin of 14 before the text.
        label.RectTransform.OffsetMin = new Vector2(88f, 0f);
        label.RectTransform.OffsetMax = new Vector2(-16f, 0f);
        label.Wrap = false;
        label.AutoFit = true;
        return pill;
    }

    /// <summary>
    /// Puts a label at the left edge of a row, centred vertically. Whatever shares the row must
    /// start to the right of the given width.
    /// </summary>
    private static Text Caption(SceneObject row, string text, float width)
    {
        var theme = row.World.UI.Theme;
        var label = UiFactory.Label(row, "Caption", text, theme.BodySize, FontRole.Bold, TextAnchor.MiddleLeft, new Vector2(width, 60f));
        label.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(width, 60f), new Vector2(0f, 0.5f));
        return label;
    }

    /// <summary>
    /// Stretches a widget across its row with the given insets and keeps its height. In the
    /// 868-wide row, insets of 190 and 104 give a width of 574 and shift the centre right by 43, so
    /// it spans 190 to 764.
    /// </summary>
    private static void Fill(RectTransform r, float left, float right)
    {
        var h = r.SizeDelta.Y;
        r.AnchorMin = new Vector2(0f, 0.5f);
        r.AnchorMax = new Vector2(1f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(-(left + right), h);
        r.AnchoredPosition = new Vector2((left - right) * 0.5f, 0f);
    }

    /// <summary>
    /// For nested widgets only: it throws on an object without a parent, and the parent must itself
    /// carry a RectTransform.
    /// </summary>
    private static RectTransform Parent(this RectTransform r) => r.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Keeps the demo's meters moving and shows the joystick's direction.</summary>
    private sealed class DemoMotion : Component
    {
        /// <summary>
        /// Each widget used in Update is checked for null first, so one can be left unset without
        /// stopping the others.
        /// </summary>
        public Image? Meter { get; set; }
        public Image? Timer { get; set; }
        public Text? TimerText { get; set; }
        public Joystick? Stick { get; set; }
        public Text? Coins { get; set; }
        /// <summary>
        /// Outside the displayed range of 1 to 30, so the first update always writes the text.
        /// </summary>
        private int _shownSeconds = -1;

        protected override void Update()
        {
            var t = World.Time.Time;
            // Sways between 0.25 and 0.85, once in about 7.9 seconds.
            if (Meter is not null) Meter.FillAmount = 0.55f + 0.3f * MathF.Sin(t * 0.8f);
            // Counts down from 30 and wraps without reaching 0. At t = 9 it is 21, which fills 0.7
            // of the ring.
            var left = 30f - t % 30f;
            if (Timer is not null) Timer.FillAmount = left / 30f;
            // Rounding up shows 30 at the start and 1 through the last second.
            var seconds = (int)MathF.Ceiling(left);
            // Writes when the whole second changes, so no new string is made on the frames
            // between.
            if (TimerText is not null && seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                TimerText.Content = seconds.ToString();
            }
        }
    }
}
