using System.Numerics;
using System.Runtime.InteropServices;

namespace EmberChase.Engine;

/// <summary>A pointer (finger or mouse) as a UI element sees it; positions in window pixels.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// What a UI element does with the pointer. The UI system finds the handler by walking up from
/// the topmost raycast target under the pointer. A click is sent only when the pointer goes down
/// and up on the same handler; drags and the release go to the handler that took the press.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter(in PointerEvent e) { }
    void OnPointerExit(in PointerEvent e) { }
    void OnPointerDown(in PointerEvent e) { }
    void OnDrag(in PointerEvent e) { }
    void OnPointerUp(in PointerEvent e) { }
    void OnPointerClick(in PointerEvent e) { }
}

/// <summary>One element in draw order, as the last layout pass saw it.</summary>
public readonly record struct UiNode(RectTransform Rect, Graphic? Graphic, float Alpha, bool Interactable, bool BlocksRaycasts,
    UiRect Clip, bool HasClip, Canvas Canvas);

/// <summary>
/// Keeps the canvases, lays out their boxes, hit tests the pointers front to back and routes
/// them to the handlers, and holds the keyboard focus of text fields. It runs at BeforeUpdate,
/// after input; the window backend sets <see cref="ScreenSize"/> and calls <see cref="Layout"/>
/// again before drawing, so positions changed during the frame are drawn where they are.
/// </summary>
public sealed partial class UiSystem : IWorldSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiNode> _nodes = new();
    private readonly List<PointerState> _pointers = new();
    private int _registrations;
    private IPointerHandler? _hover;
    private Vector2 _screen = new(1920f, 1080f);
    private long _layoutCount;

    private struct PointerState
    {
        public int Id;
        public IPointerHandler? Handler;
        public Vector2 PressPosition;
        public bool OverUi;
        public bool Seen;
    }

    public UiSystem(World world)
    {
        World = world;
        // Input first: adding it later, from inside the frame's system loop, would run this system twice.
        _ = world.Input;
    }

    public World World { get; }
    public int Order => -900;

    public UiTheme Theme { get; set; } = new();
    public ITextMeasurer TextMeasurer { get; set; } = new MonospaceTextMeasurer();

    /// <summary>The window size in pixels; the backend sets it every frame (resizes included).</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set => _screen = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>The enabled canvases in draw order after the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every visible element in draw order (back to front) after the last layout.</summary>
    public ReadOnlySpan<UiNode> Nodes => CollectionsMarshal.AsSpan(_nodes);

    /// <summary>The text field that receives typing, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>True while a text field has the keyboard (gameplay keys should wait).</summary>
    public bool IsTyping => FocusedField is not null;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.registrationIndex = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    void IWorldSystem.BeforeUpdate()
    {
        Layout();
        ProcessPointers(World.Input);
        ProcessNavigation(World.Input);
    }

    /// <summary>Computes every box, alpha and clip of the enabled canvases.</summary>
    public void Layout()
    {
        _layoutCount++;
        SortCanvases();
        _nodes.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            var scale = Canvas.ComputeScale(_screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
            canvas.ScaleFactor = scale;
            VisitContents(canvas.SceneObject, canvas.RectTransform, null, canvas, 1f, true, true, default, false);
        }
    }

    private static bool IsNested(Canvas canvas)
    {
        var parent = canvas.Transform.Parent;
        return parent is not null && parent.SceneObject.GetComponent<RectTransform>() is not null;
    }

    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.registrationIndex < b.registrationIndex);
    }

    private void VisitContents(SceneObject obj, RectTransform rect, RectTransform? parent, Canvas canvas, float alpha,
        bool interactable, bool blocks, UiRect clip, bool hasClip)
    {
        Graphic? graphic = null;
        CanvasGroup? group = null;
        var mask = false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Graphic g when graphic is null: graphic = g; break;
                case CanvasGroup cg when group is null: group = cg; break;
                case RectMask: mask = true; break;
            }
        }
        if (group is not null)
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                interactable = group.Interactable;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }
        if (parent is null) rect.LayoutAsRoot(canvas, _screen, canvas.ScaleFactor, _layoutCount, interactable);
        else rect.LayoutInParent(parent, _layoutCount, interactable);
        rect.nodeIndex = _nodes.Count;
        _nodes.Add(new UiNode(rect, graphic, alpha, interactable, blocks, clip, hasClip, canvas));
        if (mask)
        {
            clip = hasClip ? clip.Intersect(rect.ScreenRect) : rect.ScreenRect;
            hasClip = true;
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childRect = child.GetComponent<RectTransform>();
            if (childRect is null || !childRect.Enabled) continue;
            VisitContents(child, childRect, rect, canvas, alpha, interactable, blocks, clip, hasClip);
        }
        rect.SubtreeEnd = _nodes.Count;
    }

    /// <summary>The topmost element under <paramref name="screen"/> that takes the pointer, as an index into <see cref="Nodes"/>, or -1.</summary>
    public int RaycastIndex(Vector2 screen)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            var g = n.Graphic;
            if (g is null || !g.RaycastTarget || !n.BlocksRaycasts) continue;
            if (!n.Rect.ScreenRect.Contains(screen)) continue;
            if (n.HasClip && !n.Clip.Contains(screen)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The topmost raycast target under a window position, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var i = RaycastIndex(screen);
        return i < 0 ? null : _nodes[i].Graphic;
    }

    /// <summary>True when the UI would take a pointer at this position.</summary>
    public bool IsOverUi(Vector2 screen) => RaycastIndex(screen) >= 0;

    /// <summary>True while finger <paramref name="pointerId"/> is held after going down on the UI.</summary>
    public bool IsPointerCaptured(int pointerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == pointerId) return _pointers[i].OverUi;
        return false;
    }

    private IPointerHandler? HandlerAt(Vector2 screen)
    {
        var i = RaycastIndex(screen);
        if (i < 0) return null;
        var node = _nodes[i];
        // A group that is not interactable still blocks, but nothing in it answers.
        if (!node.Interactable) return null;
        var root = node.Canvas.Transform;
        for (var t = node.Rect.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var c = 0; c < comps.Count; c++)
                if (comps[c] is IPointerHandler h && comps[c].IsActiveAndEnabled) return h;
            if (t == root) break;
        }
        return null;
    }

    private static bool Alive(IPointerHandler? h) => h is Component c && c.IsActiveAndEnabled;

    private void ProcessPointers(InputSystem input)
    {
        var hover = input.HasMouse ? HandlerAt(input.MousePosition) : null;
        if (!ReferenceEquals(hover, _hover))
        {
            var e = new PointerEvent(-1, input.MousePosition, input.MouseDelta, input.MousePosition);
            if (Alive(_hover)) _hover!.OnPointerExit(e);
            _hover = hover;
            hover?.OnPointerEnter(e);
        }

        for (var i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            p.Seen = false;
            _pointers[i] = p;
        }

        var touches = input.Touches;
        for (var t = 0; t < touches.Length; t++)
        {
            var touch = touches[t];
            var slot = FindPointer(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    if (slot >= 0) Release(slot, touch, click: false);
                    var handler = HandlerAt(touch.Position);
                    if (FocusedField is not null && !ReferenceEquals(handler, FocusedField)) FocusedField.DeactivateInputField();
                    _pointers.Add(new PointerState
                    {
                        Id = touch.FingerId, Handler = handler, PressPosition = touch.Position,
                        OverUi = RaycastIndex(touch.Position) >= 0, Seen = true,
                    });
                    ClickedWithPointer(handler);
                    handler?.OnPointerDown(new PointerEvent(touch.FingerId, touch.Position, Vector2.Zero, touch.Position));
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    if (slot < 0) break;
                    var p = _pointers[slot];
                    p.Seen = true;
                    _pointers[slot] = p;
                    if (touch.Phase == TouchPhase.Moved && Alive(p.Handler))
                        p.Handler!.OnDrag(new PointerEvent(touch.FingerId, touch.Position, touch.DeltaPosition, p.PressPosition));
                    break;
                }
                case TouchPhase.Ended:
                    if (slot >= 0) Release(slot, touch, click: true);
                    break;
                case TouchPhase.Canceled:
                    if (slot >= 0) Release(slot, touch, click: false);
                    break;
            }
        }

        // A pointer that vanished without an end is released without a click.
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            if (_pointers[i].Seen) continue;
            var p = _pointers[i];
            _pointers.RemoveAt(i);
            if (Alive(p.Handler)) p.Handler!.OnPointerUp(new PointerEvent(p.Id, p.PressPosition, Vector2.Zero, p.PressPosition));
        }
    }

    private int FindPointer(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == id) return i;
        return -1;
    }

    private void Release(int slot, in Touch touch, bool click)
    {
        var p = _pointers[slot];
        _pointers.RemoveAt(slot);
        if (!Alive(p.Handler)) return;
        var e = new PointerEvent(p.Id, touch.Position, touch.DeltaPosition, p.PressPosition);
        p.Handler!.OnPointerUp(e);
        if (click && ReferenceEquals(HandlerAt(touch.Position), p.Handler) && Alive(p.Handler)) p.Handler.OnPointerClick(e);
    }

    internal bool IsHovered(IPointerHandler handler) => ReferenceEquals(_hover, handler);

    internal void SetFocus(InputField? field)
    {
        if (ReferenceEquals(FocusedField, field)) return;
        var old = FocusedField;
        FocusedField = field;
        old?.OnFocusLost();
    }

    /// <summary>The canvas scale and screen point of an element's pivot, for placing things over the UI.</summary>
    public static Vector2 ScreenPosition(RectTransform rect) => rect.LocalToScreen(Vector2.Zero);
}

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>Canvases, layout, pointer routing and the UI theme.</summary>
    public UiSystem UI => _ui ??= AddSystem(new UiSystem(this));
}
