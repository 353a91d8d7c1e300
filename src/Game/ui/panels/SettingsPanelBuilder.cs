/*
 * Builds the settings modal as a grid of rows and hands its controls back for the caller to wire
 * and to load with the saved values. Build calls Switch, SliderRow and ToggleRow, which place
 * themselves through Cell, while LinkButton pins its buttons to the bottom edge. Each slider's
 * number is refreshed along two paths: the slider's own change event, and a SliderValueLabel that
 * compares the value on every update. Nothing here reads or stores a setting.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// In both image arrays index 0 is the off picture and 1 the on picture. Both start hidden, so the
/// caller must activate the one that matches the setting, and swap them when it changes.
/// </summary>
public sealed record SettingsPanelBuilt(ModalBuilt modal,
    Button sound, SceneObject[] audioImages, Button vibration, SceneObject[] vibrationImages,
    Slider look, Slider music, Slider effects, Toggle fullscreen, Toggle invertLookY,
    Button terms, Button privacy);

/// <summary>The settings panel: sound and vibration switches, the look sensitivity, the desktop's volumes and window, the links.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>
    /// The look slider moves in whole steps between these limits, so it has ten positions.
    /// </summary>
    public const float minLookSensitivity = 1f;
    public const float maxLookSensitivity = 10f;
    /// <summary>
    /// The step from one row to the next. The rows are 96 high, which leaves gaps of 16.
    /// </summary>
    private const float rowHeight = 112f;

    public static SettingsPanelBuilt Build(SceneObject parent)
    {
        var modal = UiKit.Modal(parent, "Settings Panel", "SETTINGS", new Vector2(1180f, 900f));
        var content = modal.content.SceneObject;

        var (sound, audioImages) = Switch(content, "Sound", "SOUND", IconKind.SoundOn, IconKind.SoundOff, 0, 0);
        // Both states use the same icon, so the slash, the word and the colour tell them apart.
        var (vibration, vibrationImages) = Switch(content, "Vibration", "VIBRATION", IconKind.Vibration, IconKind.Vibration, 1, 0);
        var look = SliderRow(content, "Look Sensitivity", "LOOK SPEED", 1, minLookSensitivity, maxLookSensitivity, whole: true);
        var music = SliderRow(content, "Music Volume", "MUSIC", 2, 0f, 1f, whole: false);
        var effects = SliderRow(content, "Effects Volume", "EFFECTS", 3, 0f, 1f, whole: false);
        var fullscreen = ToggleRow(content, "Fullscreen", "FULLSCREEN", 0, 4);
        var invert = ToggleRow(content, "Invert Look", "INVERT LOOK Y", 1, 4);
        var terms = LinkButton(content, "Terms", "TERMS", 0);
        var privacy = LinkButton(content, "Privacy", "PRIVACY", 1);
        return new SettingsPanelBuilt(modal, sound, audioImages, vibration, vibrationImages, look, music, effects, fullscreen, invert, terms, privacy);
    }

    /// <summary>
    /// Gives a row's offset from the top centre of the content. With two columns the centres are
    /// 275 to either side, so boxes 520 wide leave 30 between them; column 1, row 4 gives (275,
    /// -448). With one column the x is 0 and the column number is ignored.
    /// </summary>
    private static Vector2 Cell(int column, int row, int columns = 2) =>
        new(columns == 1 ? 0f : column == 0 ? -275f : 275f, -row * rowHeight);

    /// <summary>
    /// Anchor and pivot are both at the top centre, so the position from Cell marks the row's top
    /// edge, not its middle.
    /// </summary>
    private static RectTransform Row(SceneObject content, string name, Vector2 position, Vector2 size) =>
        UiFactory.Node(content, name).Place(new Vector2(0.5f, 1f), position, size, new Vector2(0.5f, 1f));

    /// <summary>A wide button whose right end shows one of two state images: [0] off, [1] on.</summary>
    private static (Button, SceneObject[]) Switch(SceneObject content, string name, string label, IconKind onIcon, IconKind offIcon, int column, int row)
    {
        var t = content.World.UI.Theme;
        var size = new Vector2(520f, 96f);
        var button = UiFactory.Button(content, name, "", size, ButtonStyle.Ghost).WithFeedback();
        button.RectTransform.Place(new Vector2(0.5f, 1f), Cell(column, row), size, new Vector2(0.5f, 1f));
        ((Image)button.TargetGraphic!).Color = Color.White.WithAlpha(0.7f);
        var text = UiKit.PanelLabel(button.SceneObject, "Label", label, 42f, new Vector2(280f, 80f), TextAnchor.MiddleLeft);
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(280f, 80f), new Vector2(0f, 0.5f));
        var images = new SceneObject[2];
        // Builds the off picture and then the on picture, in the same place, so the state number
        // is also the array index.
        for (var state = 0; state < 2; state++)
        {
            var on = state == 1;
            var pill = UiFactory.Image(button.SceneObject, on ? "On" : "Off", new Vector2(170f, 72f), on ? t.Success : t.ToggleOff, 36f);
            // Lets the pointer through to the button, so a press on the picture still works the
            // switch.
            pill.RaycastTarget = false;
            pill.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(170f, 72f), new Vector2(1f, 0.5f));
            var icon = UiFactory.Icon(pill.SceneObject, "Icon", on ? onIcon : offIcon, 50f, Color.White);
            icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(50f, 50f), new Vector2(0f, 0.5f));
            var word = UiFactory.Label(pill.SceneObject, "State", on ? "ON" : "OFF", 34f, FontRole.Bold, TextAnchor.MiddleCenter, new Vector2(90f, 60f));
            word.Color = Color.White;
            word.Wrap = false;
            word.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(90f, 60f), new Vector2(1f, 0.5f));
            if (!on)
            {
                // A slash over the off icon, so the state reads without colour.
                var slash = UiFactory.Image(icon.SceneObject, "Slash", new Vector2(60f, 7f), t.Danger, 3f);
                slash.RaycastTarget = false;
                slash.Transform.LocalRotation = MathEx.Euler(0f, 0f, 45f);
            }
            pill.SceneObject.SetActive(false);
            images[state] = pill.SceneObject;
        }
        return (button, images);
    }

    /// <summary>
    /// The texts for 0 to 100 are made once, so dragging a slider creates no new string at each
    /// step. Show clamps its index to this range.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 101).Select(i => i.ToString()).ToArray();

    private static Slider SliderRow(SceneObject content, string name, string label, int row, float min, float max, bool whole)
    {
        var t = content.World.UI.Theme;
        var box = Row(content, name, Cell(0, row, 1), new Vector2(1070f, 96f));
        var text = UiKit.PanelLabel(box.SceneObject, "Label", label, 40f, new Vector2(330f, 80f), TextAnchor.MiddleLeft);
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(330f, 80f), new Vector2(0f, 0.5f));
        var slider = UiFactory.Slider(box.SceneObject, "Slider", new Vector2(560f, 70f), min, max, whole, max);
        slider.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(360f, 0f), new Vector2(560f, 70f), new Vector2(0f, 0.5f));
        var value = UiKit.PanelLabel(box.SceneObject, "Value", "", 40f, new Vector2(130f, 80f), TextAnchor.MiddleRight);
        value.Color = t.AccentDeep;
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(130f, 80f), new Vector2(1f, 0.5f));
        // Whole numbers as they are, volumes as percentages.
        void Show(float v) => value.Content = Numbers[Math.Clamp((int)MathF.Round(whole ? v : v * 100f), 0, 100)];
        // Updates the number at once while the player drags: a volume of 0.456 becomes 45.6 and
        // shows as 46, without a percent sign, while a look speed of 7 shows as 7.
        slider.OnValueChanged.AddListener(Show);
        // Covers values that change without raising the event, and fills the empty text when the
        // panel is first shown.
        box.SceneObject.AddComponent<SliderValueLabel>(l => { l.slider = slider; l.show = Show; });
        return slider;
    }

    private static Toggle ToggleRow(SceneObject content, string name, string label, int column, int row)
    {
        var box = Row(content, name, Cell(column, row), new Vector2(520f, 96f));
        var text = UiKit.PanelLabel(box.SceneObject, "Label", label, 38f, new Vector2(340f, 80f), TextAnchor.MiddleLeft);
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(340f, 80f), new Vector2(0f, 0.5f));
        var toggle = UiFactory.Toggle(box.SceneObject, "Toggle", false, new Vector2(140f, 72f));
        toggle.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(140f, 72f), new Vector2(1f, 0.5f));
        var feedback = toggle.SceneObject.AddComponent<ButtonFunctionality>();
        // The feedback hangs on the value change, not on the press, so a change made by code that
        // raises the event sets it off too.
        toggle.OnValueChanged.AddListener(_ => feedback.OnClickCustomFunctionality());
        return toggle;
    }

    private static Button LinkButton(SceneObject content, string name, string label, int column)
    {
        var button = UiFactory.Button(content, name, label, new Vector2(400f, 84f), ButtonStyle.Secondary, IconKind.ArrowRight).WithFeedback();
        // Anchored to the bottom edge, so the links keep their place when rows are added or
        // rowHeight changes.
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(column == 0 ? -230f : 230f, 0f), new Vector2(400f, 84f), new Vector2(0.5f, 0f));
        return button;
    }
}

/// <summary>Shows a slider's value beside it whenever the slider is shown, whoever set the value.</summary>
public sealed class SliderValueLabel : Component
{
    public Slider? slider;
    public Action<float>? show;
    /// <summary>
    /// NaN equals nothing, not even itself, so the first update with a slider set is sure to write
    /// the text.
    /// </summary>
    private float _shown = float.NaN;

    // The settings open from the pause menu too.
    protected override bool UpdatesWhilePaused => true;

    protected override void Update()
    {
        // Does nothing until both fields are set, and then writes only when the value differs from
        // the last one written, so an idle slider costs one comparison per update.
        if (slider is null || show is null || slider.Value == _shown) return;
        _shown = slider.Value;
        show(_shown);
    }
}
