/*
 * Builds ready-made UI widgets as small trees of scene objects, styled once from the world's
 * current theme. The builders are layered: Node makes the object and its box, Image and Label put
 * a graphic on it, and the larger widgets compose those and then override colours, anchors and hit
 * testing. A composite widget creates its child parts first and adds its controlling component to
 * the widget's root object last, handing it references to those parts. Pointer handling relies on
 * that shape, because UiSystem walks up from the graphic it hits until it meets a handler. The
 * class holds no state, so a widget changes afterwards only through its components.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// StyleColors picks the colours for each style, and a member without an arm there looks like
/// Primary. Button also tests for Ghost and Gold by itself, so a new style may need handling in
/// both places.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Danger, Gold, Ghost }

/// <summary>
/// Builders for themed widgets: each makes the objects, boxes and components of one widget under
/// a parent, styled from <see cref="UiSystem.Theme"/>, and returns its main component. Place the
/// result through its <c>RectTransform</c>; the default is centred at the parent's centre.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// The first read of World.UI creates the UiSystem. Builders copy theme values into the widget,
    /// so nothing here restyles existing widgets when another theme is assigned.
    /// </summary>
    private static UiTheme Theme(SceneObject o) => o.World.UI.Theme;

    /// <summary>A root canvas in the active scene.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var obj = world.CreateObject(name);
        // Layout starts from the canvas's own RectTransform, so the root object needs one besides
        // the Canvas.
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.MatchWidthOrHeight = matchWidthOrHeight;
        });
    }

    /// <summary>An empty box.</summary>
    public static RectTransform Node(SceneObject parent, string name, Vector2? size = null)
    {
        var obj = parent.CreateChild(name);
        return obj.AddComponent<RectTransform>(r => r.SizeDelta = size ?? new Vector2(100f, 100f));
    }

    public static RectTransform Node(Component parent, string name, Vector2? size = null) => Node(parent.SceneObject, name, size);

    /// <summary>A plain image.</summary>
    public static Image Image(SceneObject parent, string name, Vector2 size, Color color, float radius = 0f)
    {
        // RaycastTarget keeps the component's default here, so builders switch it off themselves
        // on parts that must not catch the pointer.
        var rect = Node(parent, name, size);
        return rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
        });
    }

    /// <summary>A dark, rounded, outlined panel with a soft shadow.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 size)
    {
        var t = Theme(parent);
        var img = Image(parent, name, size, t.Panel, t.PanelRadius);
        img.OutlineColor = t.PanelOutline;
        img.OutlineWidth = t.OutlineWidth;
        img.ShadowColor = t.PanelShadow;
        img.ShadowOffset = new Vector2(0f, 10f);
        img.ShadowSpread = 22f;
        return img;
    }

    /// <summary>A full-screen dimmer that takes every pointer, for modal panels.</summary>
    public static Image Backdrop(SceneObject parent, string name)
    {
        var t = Theme(parent);
        // The zero size is replaced by the stretch below, so the dimmer covers the screen only if
        // its parent does. Hit testing runs from the last drawn element to the first, so the modal
        // panel must come after the backdrop in draw order to stay reachable.
        var img = Image(parent, name, Vector2.Zero, t.Backdrop);
        img.RectTransform.Stretch();
        return img;
    }

    public static Text Label(SceneObject parent, string name, string content, float? fontSize = null,
        FontRole role = FontRole.Regular, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var rect = Node(parent, name, size ?? new Vector2(600f, 80f));
        var text = rect.SceneObject.AddComponent<Text>(x =>
        {
            x.Content = content;
            // Without a size the Text keeps its own default; the theme's sizes are not consulted
            // here.
            if (fontSize is not null) x.FontSize = fontSize.Value;
            x.Role = role;
            x.Alignment = alignment;
        });
        return text;
    }

    /// <summary>A big bold title with an outline.</summary>
    public static Text Title(SceneObject parent, string name, string content, Vector2? size = null)
    {
        var t = Theme(parent);
        var text = Label(parent, name, content, t.TitleSize, FontRole.Title, TextAnchor.MiddleCenter, size ?? new Vector2(1000f, 110f));
        text.OutlineWidth = 4f;
        text.OutlineColor = t.TextOutline;
        text.ShadowColor = t.TextShadow;
        text.ShadowOffset = new Vector2(0f, 6f);
        text.Wrap = false;
        text.AutoFit = true;
        return text;
    }

    public static Image Icon(SceneObject parent, string name, IconKind icon, float size, Color? color = null)
    {
        var img = Image(parent, name, new Vector2(size, size), color ?? Theme(parent).Text);
        img.Icon = icon;
        // A press on the icon then hits the graphic behind it, such as the button's background.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Returns the fill's top and bottom colours and the colour for label and icon. Primary is
    /// handled by the last arm. Accent-coloured styles use OnAccentText when the theme sets one and
    /// fall back to Text, while Gold takes the outline colour as its text colour.
    /// </summary>
    private static (Color Top, Color Bottom, Color Text) StyleColors(UiTheme t, ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (t.Secondary, t.SecondaryDeep, t.OnAccentText ?? t.Text),
        ButtonStyle.Danger => (t.Danger, Color.Lerp(t.Danger, Color.Black, 0.3f), t.OnAccentText ?? t.Text),
        ButtonStyle.Gold => (t.Gold, Color.Lerp(t.Gold, t.Accent, 0.55f), t.TextOutline),
        ButtonStyle.Ghost => (Color.Clear, Color.Clear, t.Text),
        _ => (t.Accent, t.AccentDeep, t.OnAccentText ?? t.Text),
    };

    /// <summary>A rounded button with a label and an optional icon left of it.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 size, ButtonStyle style = ButtonStyle.Primary,
        IconKind icon = IconKind.None, Color? iconColor = null)
    {
        var t = Theme(parent);
        var (top, bottom, textColor) = StyleColors(t, style);
        var bg = Image(parent, name, size, top, t.ButtonRadius);
        bg.GradientBottom = bottom;
        bg.ShadowColor = style == ButtonStyle.Ghost ? Color.Clear : t.PanelShadow;
        bg.ShadowOffset = new Vector2(0f, 7f);
        bg.ShadowSpread = 10f;
        if (style == ButtonStyle.Ghost)
        {
            bg.OutlineColor = t.PanelOutline;
            bg.OutlineWidth = t.OutlineWidth;
        }
        else
        {
            bg.OutlineColor = Color.Lerp(top, Color.White, 0.35f).WithAlpha(0.55f);
            bg.OutlineWidth = 2f;
        }
        // The button sits on the same object as its background, so the result's RectTransform is
        // the whole widget's box. IconButton casts TargetGraphic back to Image, so it has to stay
        // one.
        var button = bg.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bg);
        var hasIcon = icon != IconKind.None;
        // The icon takes 56% of the height up to 64: a height of 100 gives 56, a height of 120
        // would give 67.2 and is held at 64.
        var iconSize = MathF.Min(size.Y * 0.56f, 64f);
        // An empty label becomes null, which centres the icon and creates no "Label" child. A
        // label of only spaces still counts as text.
        var content = label.Length > 0 ? label : null;
        if (hasIcon)
        {
            var img = Icon(bg.SceneObject, "Icon", icon, iconSize, iconColor ?? textColor);
            if (content is null) img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
            else img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(size.Y * 0.32f, 0f), new Vector2(iconSize, iconSize), new Vector2(0f, 0.5f));
        }
        if (content is not null)
        {
            var text = Label(bg.SceneObject, "Label", content, t.ButtonTextSize, FontRole.Bold);
            text.Color = textColor;
            text.Wrap = false;
            text.AutoFit = true;
            text.ShadowColor = style == ButtonStyle.Gold ? Color.Clear : t.TextShadow;
            text.ShadowOffset = new Vector2(0f, 3f);
            // The label starts exactly where the icon ends: at height 100 the icon spans 32 to 88,
            // so left is 88. Without an icon the 24 matches the right margin.
            var left = hasIcon ? size.Y * 0.32f + iconSize : 24f;
            // Stretch sets the box's edges and takes a margin of its own, as Meter shows, so the
            // custom offsets must be assigned after it.
            text.RectTransform.Stretch();
            text.RectTransform.OffsetMin = new Vector2(left, 6f);
            text.RectTransform.OffsetMax = new Vector2(-24f, -6f);
        }
        return button;
    }

    /// <summary>A round button with an icon only.</summary>
    public static Button IconButton(SceneObject parent, string name, IconKind icon, float size, ButtonStyle style = ButtonStyle.Secondary)
    {
        // The empty label makes Button build just the centred icon.
        var button = Button(parent, name, "", new Vector2(size, size), style, icon);
        var bg = (Image)button.TargetGraphic!;
        bg.CornerRadius = size * 0.5f;
        // This depends on the child name "Icon" used in Button, and on an icon other than None,
        // since Button creates no such child for None.
        var img = bg.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        // Replaces Button's capped icon size with an uncapped one: at size 200 Button gives 64 and
        // this gives 108.
        img.RectTransform.SizeDelta = new Vector2(size * 0.54f, size * 0.54f);
        return button;
    }

    /// <summary>A one-line text field with a placeholder and a caret.</summary>
    public static InputField InputField(SceneObject parent, string name, string placeholder, Vector2 size, int characterLimit = 0)
    {
        var t = Theme(parent);
        var bg = Image(parent, name, size, t.Field, t.FieldRadius);
        bg.OutlineColor = t.FieldOutline;
        bg.OutlineWidth = t.OutlineWidth;
        var viewport = Node(bg.SceneObject, "Viewport");
        viewport.Stretch();
        viewport.OffsetMin = new Vector2(26f, 8f);
        viewport.OffsetMax = new Vector2(-26f, -8f);
        // A mask clips only what lies below it in the tree, so long text is cut at the padding
        // while the background and its outline stay whole.
        viewport.SceneObject.AddComponent<RectMask>();

        // The theme's body size is limited to half the field's height: a field 60 high gets at
        // most 30.
        var fontSize = MathF.Min(t.BodySize, size.Y * 0.5f);
        var ph = Label(viewport.SceneObject, "Placeholder", placeholder, fontSize, FontRole.Regular, TextAnchor.MiddleLeft);
        ph.Color = t.Placeholder;
        ph.Wrap = false;
        ph.RectTransform.Stretch();
        // Shares the placeholder's font size, alignment and box, so typed text begins where the
        // placeholder did.
        var text = Label(viewport.SceneObject, "Text", "", fontSize, FontRole.Regular, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.RectTransform.Stretch();
        var caret = Image(viewport.SceneObject, "Caret", new Vector2(3f, fontSize * 1.15f), t.Caret, 1.5f);
        caret.RaycastTarget = false;
        caret.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(3f, fontSize * 1.15f), new Vector2(0.5f, 0.5f));

        return bg.SceneObject.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = bg;
            f.TextComponent = text;
            f.Placeholder = ph;
            f.Caret = caret;
            f.CharacterLimit = characterLimit;
        });
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 size, float min = 0f, float max = 1f, bool wholeNumbers = false, float value = 0f)
    {
        var t = Theme(parent);
        // The root is a clear hit box a little taller than the track, so the handle is easy to catch.
        var root = Image(parent, name, size, Color.Clear);
        // The track is 30% of the height but at least 8: a height of 60 gives 18, a height of 20
        // gives 8 instead of 6.
        var trackHeight = MathF.Max(8f, size.Y * 0.3f);
        var track = Image(root.SceneObject, "Track", new Vector2(0f, trackHeight), t.Track, trackHeight * 0.5f);
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // With the anchors at both side edges, a zero width delta makes the track as wide as the
        // root and lets it follow later resizes.
        track.RectTransform.SizeDelta = new Vector2(0f, trackHeight);
        var fill = Image(track.SceneObject, "Fill", Vector2.Zero, t.Accent, trackHeight * 0.5f);
        fill.GradientBottom = t.AccentDeep;
        fill.RaycastTarget = false;
        // The fill begins as a strip of no width on the track's left edge, spanning its full
        // height.
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleSize = size.Y * 0.9f;
        var handle = Image(track.SceneObject, "Handle", new Vector2(handleSize, handleSize), t.Handle, handleSize * 0.5f);
        // Track, fill and handle all let the pointer through, so presses land on the root, where
        // the Slider component sits.
        handle.RaycastTarget = false;
        handle.OutlineColor = t.Accent;
        handle.OutlineWidth = 4f;
        handle.ShadowColor = t.PanelShadow;
        handle.ShadowOffset = new Vector2(0f, 4f);
        handle.ShadowSpread = 6f;
        handle.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 0.5f);

        return root.SceneObject.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = handle;
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
            s.WholeNumbers = wholeNumbers;
            s.MinValue = min;
            s.MaxValue = max;
            // The value goes in last, once the range and the whole-number setting it belongs to
            // are in place.
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A pill switch: the track turns orange and the knob slides right when on.</summary>
    public static Toggle Toggle(SceneObject parent, string name, bool isOn = false, Vector2? size = null)
    {
        var t = Theme(parent);
        var s = size ?? new Vector2(120f, 64f);
        var track = Image(parent, name, s, t.ToggleOff, s.Y * 0.5f);
        track.OutlineColor = t.PanelOutline;
        track.OutlineWidth = 2f;
        // Leaves a gap of 6 above and below the knob: a height of 64 gives a knob of 52.
        var knobSize = s.Y - 12f;
        var knob = Image(track.SceneObject, "Knob", new Vector2(knobSize, knobSize), t.Handle, knobSize * 0.5f);
        knob.RaycastTarget = false;
        knob.ShadowColor = t.PanelShadow;
        knob.ShadowOffset = new Vector2(0f, 3f);
        knob.ShadowSpread = 5f;
        // The check is a child of the knob, so it moves along with it.
        var check = Icon(knob.SceneObject, "Check", IconKind.Check, knobSize * 0.55f, t.Accent);
        return track.SceneObject.AddComponent<Toggle>(g =>
        {
            g.TargetGraphic = track;
            g.Track = track;
            g.Knob = knob.RectTransform;
            g.OnGraphic = check;
            g.TrackOnColor = t.Accent;
            g.TrackOffColor = t.ToggleOff;
            // Distance of the knob's centre from the track's centre at either end. For 120 by 64
            // it is 28; half the knob is 26, so its edge reaches 54 of 60 and keeps the same gap
            // of 6 as above and below.
            g.KnobTravel = (s.X - s.Y) * 0.5f;
            // Applied after the parts, colours and travel are assigned, so the starting state
            // meets a complete widget.
            g.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>A meter: a rounded track with a fill image; returns the fill (set its FillAmount).</summary>
    public static Image Meter(SceneObject parent, string name, Vector2 size, Color? fillColor = null, FillMethod method = FillMethod.Horizontal)
    {
        var t = Theme(parent);
        // A meter stretched by its anchors has no width yet: round by the height then.
        var radius = (size.X > 0f ? MathF.Min(size.X, size.Y) : size.Y) * 0.5f;
        var track = Image(parent, name, size, t.Track, radius);
        track.OutlineColor = t.PanelOutline;
        track.OutlineWidth = 2f;
        track.RaycastTarget = false;
        var fill = Image(track.SceneObject, "Fill", Vector2.Zero, fillColor ?? t.Accent, radius);
        // A radial fill covers the track entirely, while other methods leave a rim of 4 and get a
        // darker gradient bottom.
        fill.RectTransform.Stretch(method == FillMethod.Radial ? 0f : 4f);
        fill.GradientBottom = method == FillMethod.Radial ? null : Color.Lerp(fillColor ?? t.Accent, Color.Black, 0.25f);
        fill.FillMethod = method;
        fill.RaycastTarget = false;
        // The fill lies inside the track, so to place or resize the whole meter, use the parent's
        // RectTransform rather than the result's.
        return fill;
    }

    /// <summary>A box that shows a texture, such as a live 3D view.</summary>
    public static RawImage RawImage(SceneObject parent, string name, Vector2 size, TextureHandle texture = default, bool flipY = true)
    {
        var rect = Node(parent, name, size);
        return rect.SceneObject.AddComponent<RawImage>(r =>
        {
            r.Texture = texture;
            r.FlipY = flipY;
            // The view never takes the pointer itself; presses reach whatever lies behind it.
            r.RaycastTarget = false;
        });
    }

    /// <summary>
    /// A floating joystick: the zone (a clear hit box stretched between the given anchors), a base
    /// ring resting at <paramref name="restPosition"/> from the zone's centre, and a knob.
    /// </summary>
    public static Joystick Joystick(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float baseSize = 260f,
        Vector2? restPosition = null)
    {
        var t = Theme(parent);
        // The hit test looks at RaycastTarget, the box, the clip and the group, not at colour, so
        // a clear zone still catches the finger.
        var zone = Image(parent, name, Vector2.Zero, Color.Clear);
        zone.RectTransform.AnchorMin = anchorMin;
        zone.RectTransform.AnchorMax = anchorMax;
        // With no size delta the zone is exactly the anchor rectangle: anchors (0, 0) and (0.5, 1)
        // cover half the parent's width at full height.
        zone.RectTransform.SizeDelta = Vector2.Zero;
        var bg = Image(zone.SceneObject, "Base", new Vector2(baseSize, baseSize), Color.FromHex("#1F141380"), baseSize * 0.5f);
        bg.OutlineColor = t.Accent.WithAlpha(0.8f);
        bg.OutlineWidth = 5f;
        bg.RaycastTarget = false;
        // Layout passes a group's blocking flag down the tree, so this keeps the base and
        // everything under it out of hit tests, and the press goes to the zone.
        bg.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        bg.RectTransform.AnchoredPosition = restPosition ?? Vector2.Zero;
        var knobSize = baseSize * 0.42f;
        var knob = Image(bg.SceneObject, "Knob", new Vector2(knobSize, knobSize), t.Accent, knobSize * 0.5f);
        knob.GradientBottom = t.AccentDeep;
        knob.OutlineColor = t.AccentGlow;
        knob.OutlineWidth = 3f;
        knob.ShadowColor = t.PanelShadow;
        knob.ShadowOffset = new Vector2(0f, 5f);
        knob.ShadowSpread = 8f;
        knob.RaycastTarget = false;
        return zone.SceneObject.AddComponent<Joystick>(j =>
        {
            j.Background = bg.RectTransform;
            j.Knob = knob.RectTransform;
        });
    }
}
