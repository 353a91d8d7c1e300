using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// The box of a UI object inside its parent's box. Anchors and pivot are fractions of the parent
/// (0,0 bottom-left, 1,1 top-right); <see cref="AnchoredPosition"/> and <see cref="SizeDelta"/>
/// are canvas units with +Y up. Scale comes from <see cref="Transform.LocalScale"/> and applies
/// around the pivot to the object and its children. Children draw in child order, later on top.
/// The screen rectangle is computed by the UI system's layout pass once per frame and before drawing.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Uniform scale on X and Y (reads X); tweens of "scale" go through here or <see cref="Transform.LocalScale"/>.</summary>
    public float Scale
    {
        get => Transform.LocalScale.X;
        set => Transform.LocalScale = new Vector3(value, value, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    public float X { get => AnchoredPosition.X; set => AnchoredPosition = AnchoredPosition with { X = value }; }
    public float Y { get => AnchoredPosition.Y; set => AnchoredPosition = AnchoredPosition with { Y = value }; }

    // Results of the last layout pass.
    /// <summary>The box in window pixels (top-left, y down).</summary>
    public UiRect ScreenRect { get; private set; }
    /// <summary>The box's own size in canvas units, before scale.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>Window pixels per local unit on each axis (canvas scale times every scale on the way down).</summary>
    public Vector2 PixelScale { get; private set; } = Vector2.One;
    public Canvas? Canvas { get; private set; }
    /// <summary>False when an ancestor group switched interaction off.</summary>
    public bool GroupsInteractable { get; private set; } = true;
    public long LayoutFrame { get; private set; } = -1;
    /// <summary>Place in the last layout's draw order.</summary>
    internal int nodeIndex = -1;
    /// <summary>In the last layout, the place in draw order just after this box's last descendant.</summary>
    public int SubtreeEnd { get; internal set; } = -1;

    /// <summary>
    /// This box and everything in it change only by moving and scaling together (a pulse, a bob),
    /// so a renderer may draw them from one picture of theirs, placed anew each frame, while
    /// nothing in them changes.
    /// </summary>
    public bool MovesAsOne { get; set; }

    private Vector2 _origin;      // canvas position of the pivot
    private Vector2 _scale;       // canvas units per local unit
    private float _canvasScale = 1f;
    private float _screenHeight;

    /// <summary>Fills the parent, keeping <paramref name="inset"/> units from every edge.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each) and sets the size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>A window position as a point in this box's local units (origin at the pivot, +Y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = new Vector2(screen.X / _canvasScale, (_screenHeight - screen.Y) / _canvasScale);
        var sx = MathF.Abs(_scale.X) < 1e-6f ? 1e-6f : _scale.X;
        var sy = MathF.Abs(_scale.Y) < 1e-6f ? 1e-6f : _scale.Y;
        return new Vector2((canvas.X - _origin.X) / sx, (canvas.Y - _origin.Y) / sy);
    }

    /// <summary>A point in local units as a window position.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var canvas = _origin + _scale * local;
        return new Vector2(canvas.X * _canvasScale, _screenHeight - canvas.Y * _canvasScale);
    }

    /// <summary>The local box (origin at the pivot, +Y up): lower-left corner and size.</summary>
    public Vector2 LocalMin => -Size * Pivot;

    /// <summary>Root of a canvas: the whole window, in canvas units.</summary>
    internal void LayoutAsRoot(Canvas canvas, Vector2 screen, float canvasScale, long frame, bool groupsInteractable)
    {
        var size = screen / canvasScale;
        Size = size;
        _origin = size * Pivot;
        _scale = Vector2.One;
        Finish(canvas, screen.Y, canvasScale, frame, groupsInteractable);
    }

    internal void LayoutInParent(RectTransform parent, long frame, bool groupsInteractable)
    {
        var pSize = parent.Size;
        var pMin = -pSize * parent.Pivot;
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var span = aMax - aMin;
        Size = span + SizeDelta;
        var pivotPoint = aMin + span * _pivot + AnchoredPosition;
        _origin = parent._origin + parent._scale * pivotPoint;
        var ls = Transform.LocalScale;
        _scale = parent._scale * new Vector2(ls.X, ls.Y);
        Finish(parent.Canvas!, parent._screenHeight, parent._canvasScale, frame, groupsInteractable);
    }

    private void Finish(Canvas canvas, float screenHeight, float canvasScale, long frame, bool groupsInteractable)
    {
        Canvas = canvas;
        _screenHeight = screenHeight;
        _canvasScale = canvasScale;
        GroupsInteractable = groupsInteractable;
        LayoutFrame = frame;
        PixelScale = new Vector2(MathF.Abs(_scale.X), MathF.Abs(_scale.Y)) * canvasScale;
        var a = LocalToScreen(LocalMin);
        var b = LocalToScreen(LocalMin + Size);
        ScreenRect = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
