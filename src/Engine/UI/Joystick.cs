using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// An on-screen stick. Its object's box is the zone (it needs a raycast target there, such as a
/// clear image). The first pointer that presses in the zone owns the stick until that same
/// pointer is released; other pointers are ignored. With <see cref="Floating"/> the base jumps to
/// where the press landed. <see cref="Direction"/> is in [-1, 1] on each axis, +Y up, length at
/// most 1; <see cref="IsActive"/> is true from the press to the release.
/// </summary>
public sealed class Joystick : Component, IPointerHandler
{
    private RectTransform? _rect;
    private Vector2 _restPosition;
    private bool _restKnown;
    private Vector2 _centre;

    /// <summary>The ring the knob moves in; a child of the zone.</summary>
    public RectTransform? Background { get; set; }
    /// <summary>The knob; a child of <see cref="Background"/>, anchored at its centre.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob travels, as a fraction of the background's radius.</summary>
    public float HandleRange { get; set; } = 1f;
    /// <summary>Directions shorter than this read as zero.</summary>
    public float DeadZone { get; set; } = 0.08f;
    public bool Floating { get; set; } = true;
    /// <summary>Alpha of the base and knob (through a canvas group on the base) while nobody holds the stick.</summary>
    public float IdleAlpha { get; set; } = 0.55f;

    public Vector2 Direction { get; private set; }
    public bool IsActive { get; private set; }
    /// <summary>The finger holding the stick, or -1.</summary>
    public int PointerId { get; private set; } = -1;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
        RememberRest();
    }

    protected internal override void OnEnable() => SetAlpha(IdleAlpha);
    protected internal override void OnDisable() => Release();

    private void RememberRest()
    {
        if (_restKnown || Background is null) return;
        _restPosition = Background.AnchoredPosition;
        _restKnown = true;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        if (PointerId >= 0) return;
        RememberRest();
        PointerId = e.PointerId;
        IsActive = true;
        if (Floating && Background is not null)
        {
            // Background anchored at the zone's pivot, so a zone-local point is its position.
            var zone = RectTransform;
            Background.AnchorMin = zone.Pivot;
            Background.AnchorMax = zone.Pivot;
            Background.AnchoredPosition = zone.ScreenToLocal(e.Position);
            _centre = e.Position;
        }
        else
        {
            var bg = Background ?? RectTransform;
            _centre = bg.LocalToScreen(bg.LocalMin + bg.Size * 0.5f);
        }
        SetAlpha(1f);
        Follow(e.Position);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (e.PointerId == PointerId) Follow(e.Position);
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (e.PointerId == PointerId) Release();
    }

    /// <summary>Lets go at once (the stick is hidden or input switched off).</summary>
    public void Release()
    {
        PointerId = -1;
        IsActive = false;
        Direction = Vector2.Zero;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
        if (Floating && Background is not null && _restKnown) Background.AnchoredPosition = _restPosition;
        if (SceneObject is not null && !IsDestroyed) SetAlpha(IdleAlpha);
    }

    private void Follow(Vector2 screen)
    {
        var bg = Background ?? RectTransform;
        var radiusPx = bg.ScreenRect.Width * 0.5f * MathF.Max(0.01f, HandleRange);
        if (radiusPx <= 0f) return;
        var d = (screen - _centre) / radiusPx;
        d.Y = -d.Y;
        var len = d.Length();
        if (len > 1f) d /= len;
        Direction = len < DeadZone ? Vector2.Zero : d;
        if (Knob is not null) Knob.AnchoredPosition = d * (bg.Size.X * 0.5f * HandleRange);
    }

    private void SetAlpha(float alpha)
    {
        var group = Background?.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = alpha;
    }
}
