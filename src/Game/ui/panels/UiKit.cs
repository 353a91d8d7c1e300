using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>A modal panel as built: the darkening backdrop (its parent), the panel, its content box and its close button.</summary>
public sealed record ModalBuilt(Image backdrop, FocusScope scope, RectTransform panel, RectTransform content, Button close);

/// <summary>Small pieces every panel builder shares.</summary>
public static class UiKit
{
    /// <summary>A big label with an outline, readable over the 3D view.</summary>
    public static Text OutlinedLabel(SceneObject parent, string name, string content, float size, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiFactory.Label(parent, name, content, size, FontRole.Title, align, box);
        text.Color = GameTheme.OverSceneText;
        text.OutlineColor = GameTheme.OverSceneOutline;
        text.OutlineWidth = MathF.Max(3f, size * 0.07f);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        text.ShadowOffset = new Vector2(0f, 4f);
        text.Wrap = false;
        text.AutoFit = true;
        return text;
    }

    /// <summary>A label on a light panel: dark, bold, shrinking to fit its box.</summary>
    public static Text PanelLabel(SceneObject parent, string name, string content, float size, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var text = UiFactory.Label(parent, name, content, size, FontRole.Bold, align, box);
        text.Wrap = wrap;
        text.AutoFit = true;
        text.MinFontSize = 16f;
        return text;
    }

    /// <summary>Click sound and vibration; <paramref name="breathe"/> adds a gentle idle pulse that draws the eye.</summary>
    public static Button WithFeedback(this Button button, bool breathe = false, ButtonFunctionality.AnimationType kind = ButtonFunctionality.AnimationType.Scaling)
    {
        button.SceneObject.AddComponent<ButtonFunctionality>(f =>
        {
            f.isDynamic = breathe;
            f.animationType = kind;
            f.scaleFactor = kind == ButtonFunctionality.AnimationType.Scaling ? 1.06f : 10f;
            f.scaleTime = kind == ButtonFunctionality.AnimationType.Scaling ? 0.9f : 1.2f;
            f.easeType = Ease.InOutSine;
        });
        return button;
    }

    /// <summary>A tile button: an icon over a short label, for the menu's side columns.</summary>
    public static Button Tile(SceneObject parent, string name, string label, IconKind icon, Vector2 size, ButtonStyle style = ButtonStyle.Secondary)
    {
        var t = parent.World.UI.Theme;
        var button = UiFactory.Button(parent, name, "", size, style);
        var bg = button.SceneObject;
        var iconSize = MathF.Min(size.X, size.Y) * 0.46f;
        var img = UiFactory.Icon(bg, "Icon", icon, iconSize, Color.White);
        img.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.1f), new Vector2(iconSize, iconSize), new Vector2(0.5f, 1f));
        var text = UiFactory.Label(bg, "Label", label, MathF.Min(t.ButtonTextSize, size.Y * 0.24f), FontRole.Bold, TextAnchor.MiddleCenter,
            new Vector2(size.X - 16f, size.Y * 0.3f));
        text.Color = Color.White;
        text.OutlineColor = GameTheme.OverSceneOutline.WithAlpha(0.6f);
        text.OutlineWidth = 2f;
        text.Wrap = false;
        text.AutoFit = true;
        text.MinFontSize = 14f;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, size.Y * 0.07f), new Vector2(size.X - 16f, size.Y * 0.3f), new Vector2(0.5f, 0f));
        return button;
    }

    /// <summary>A red dot with a white rim in a button's corner (the shop's and the daily reward's marks).</summary>
    public static SceneObject Dot(SceneObject button, string name, float size = 44f, string content = "!")
    {
        var t = button.World.UI.Theme;
        var dot = UiFactory.Image(button, name, new Vector2(size, size), t.Danger, size * 0.5f);
        dot.OutlineColor = Color.White;
        dot.OutlineWidth = 4f;
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(size, size), new Vector2(0.7f, 0.7f));
        var mark = UiFactory.Label(dot.SceneObject, "Mark", content, size * 0.7f, FontRole.Title, TextAnchor.MiddleCenter, new Vector2(size, size));
        mark.Color = Color.White;
        mark.Wrap = false;
        return dot.SceneObject;
    }

    /// <summary>A thick frame just outside a button with a round tick on its corner, hidden until its choice is made.</summary>
    public static SceneObject SelectionFrame(SceneObject button, string name, Color color, float width, float tickSize)
    {
        var t = button.World.UI.Theme;
        var frame = UiFactory.Image(button, name, Vector2.Zero, Color.Clear, t.ButtonRadius + width * 0.5f);
        frame.RectTransform.Stretch(-width * 0.8f);
        frame.OutlineColor = color;
        frame.OutlineWidth = width;
        frame.RaycastTarget = false;
        var tick = UiFactory.Image(frame.SceneObject, "Tick", new Vector2(tickSize, tickSize), t.Success, tickSize * 0.5f);
        tick.OutlineColor = Color.White;
        tick.OutlineWidth = 5f;
        tick.RaycastTarget = false;
        tick.RectTransform.Place(new Vector2(1f, 1f), new Vector2(tickSize * 0.1f, tickSize * 0.1f), new Vector2(tickSize, tickSize), new Vector2(0.5f, 0.5f));
        UiFactory.Icon(tick.SceneObject, "Check", IconKind.Check, tickSize * 0.62f, Color.White);
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }

    /// <summary>
    /// The red "NOT ENOUGH COINS" note of a refused purchase, its bottom centre at <paramref name="at"/>
    /// from the bottom centre of <paramref name="parent"/>; hidden until its cue plays. Give the cue
    /// the screen's coin counter, if it shows one, to shake it too.
    /// </summary>
    public static RefusalCue RefusalNote(SceneObject parent, string name, Vector2 at)
    {
        var t = parent.World.UI.Theme;
        var size = new Vector2(560f, 84f);
        var pill = UiFactory.Image(parent, name, size, t.Danger, size.Y * 0.5f);
        pill.GradientBottom = Color.Lerp(t.Danger, Color.Black, 0.25f);
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 4f;
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 0f), at, size, new Vector2(0.5f, 0f));
        var group = pill.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var coin = UiFactory.Icon(pill.SceneObject, "Coin", IconKind.Coin, 56f, t.Gold);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(56f, 56f), new Vector2(0f, 0.5f));
        var label = UiFactory.Label(pill.SceneObject, "Label", RefusalCue.notEnoughCoinsText, 40f, FontRole.Title, TextAnchor.MiddleCenter,
            new Vector2(size.X - 110f, size.Y - 12f));
        label.Color = Color.White;
        label.OutlineColor = GameTheme.OverSceneOutline.WithAlpha(0.6f);
        label.OutlineWidth = 2f;
        label.Wrap = false;
        label.AutoFit = true;
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(size.X - 110f, size.Y - 12f), new Vector2(0f, 0.5f));
        var cue = pill.SceneObject.AddComponent<RefusalCue>(c =>
        {
            c.note = pill.RectTransform;
            c.noteGroup = group;
            c.flashColor = t.Danger;
        });
        pill.SceneObject.SetActive(false);
        return cue;
    }

    /// <summary>
    /// A modal panel under <paramref name="parent"/>: a full-screen backdrop (inactive, clear until
    /// shown) holding a rounded panel with a title band and a round close button.
    /// </summary>
    public static ModalBuilt Modal(SceneObject parent, string name, string title, Vector2 size)
    {
        var t = parent.World.UI.Theme;
        var backdrop = UiFactory.Image(parent, name + " Backdrop", Vector2.Zero, new Color(0.08f, 0.03f, 0.02f, 0f));
        backdrop.RectTransform.Stretch();
        var scope = backdrop.SceneObject.AddComponent<FocusScope>();
        var panel = UiFactory.Panel(backdrop.SceneObject, name, size);
        panel.GradientBottom = Color.FromHex("#FFEBD2F5");
        var header = UiFactory.Image(panel.SceneObject, "Header", new Vector2(size.X - 40f, 110f), t.Accent, t.PanelRadius - 12f);
        header.GradientBottom = t.AccentDeep;
        header.RaycastTarget = false;
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(size.X - 40f, 110f), new Vector2(0.5f, 1f));
        var titleText = OutlinedLabel(header.SceneObject, "Title", title, 64f, new Vector2(size.X - 240f, 100f));
        titleText.RectTransform.Stretch();
        titleText.RectTransform.OffsetMin = new Vector2(120f, 4f);
        titleText.RectTransform.OffsetMax = new Vector2(-120f, -4f);
        var close = UiFactory.IconButton(panel.SceneObject, "Close", IconKind.Cross, 96f, ButtonStyle.Danger).WithFeedback();
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-28f, -27f), new Vector2(96f, 96f), new Vector2(1f, 1f));
        var content = UiFactory.Node(panel.SceneObject, "Content");
        content.Stretch();
        content.OffsetMin = new Vector2(40f, 36f);
        content.OffsetMax = new Vector2(-40f, -150f);
        backdrop.SceneObject.SetActive(false);
        return new ModalBuilt(backdrop, scope, panel.RectTransform, content, close);
    }
}
