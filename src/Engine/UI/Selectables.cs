using System.Numerics;

namespace EmberChase.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the pointer can use. Its state tints <see cref="TargetGraphic"/> (the graphic on
/// its own object unless set): hovered, pressed while the pointer is down and over it, dimmed when
/// not interactable itself or through a canvas group.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    private RectTransform? _rect;
    private int _pressedPointer = -1;
    private bool _pointerInside;
    private ColorBlock? _colors;

    private float _submitFlash;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Whether the keyboard and gamepad focus can land here.</summary>
    public bool Navigable { get; set; } = true;

    public ColorBlock Colors
    {
        get => _colors ?? (SceneObject is null ? ColorBlock.Default : World.UI.Theme.ButtonColors);
        set => _colors = value;
    }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public bool IsInteractable => Interactable && RectTransform.GroupsInteractable;
    /// <summary>The finger holding this control, or -1.</summary>
    protected int PressedPointer => _pressedPointer;
    public bool IsPressed => (_pressedPointer >= 0 && _pointerInside) || _submitFlash > 0f;
    /// <summary>Under the mouse, or holding the visible keyboard focus.</summary>
    public bool IsHovered => World.UI.IsHovered(this) || World.UI.ShowsFocus(this);
    public bool HasNavigationFocus => ReferenceEquals(World.UI.Focused, this);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        World.UI.RegisterSelectable(this);
        if (TargetGraphic is not null) TargetGraphic.Tint = TargetTint();
    }

    protected internal override void OnDisable()
    {
        World.UI.UnregisterSelectable(this);
        _pressedPointer = -1;
        _pointerInside = false;
        _submitFlash = 0f;
    }

    protected internal override bool UpdatesWhilePaused => true;

    /// <summary>The keyboard or gamepad pressed this control (Enter, Space, south button).</summary>
    public void Submit()
    {
        if (!IsInteractable) return;
        _submitFlash = 0.12f;
        OnSubmitted();
    }

    protected virtual void OnSubmitted() { }

    /// <summary>A direction key while focused; true when the control used it (a slider takes left and right).</summary>
    protected internal virtual bool OnNavigate(NavigationDirection direction) => false;

    protected internal override void Update()
    {
        if (_submitFlash > 0f) _submitFlash -= World.Time.UnscaledDeltaTime;
        var g = TargetGraphic;
        if (g is null) return;
        var target = TargetTint();
        var fade = Colors.FadeDuration;
        var t = fade <= 0f ? 1f : Math.Clamp(World.Time.UnscaledDeltaTime / fade, 0f, 1f);
        g.Tint = Color.LerpUnclamped(g.Tint, target, t);
    }

    private Color TargetTint()
    {
        var c = Colors;
        return State switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
    }

    public virtual void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable || _pressedPointer >= 0) return;
        _pressedPointer = e.PointerId;
        _pointerInside = true;
    }

    public virtual void OnDrag(in PointerEvent e)
    {
        if (e.PointerId == _pressedPointer) _pointerInside = RectTransform.ScreenRect.Contains(e.Position);
    }

    public virtual void OnPointerUp(in PointerEvent e)
    {
        if (e.PointerId != _pressedPointer) return;
        _pressedPointer = -1;
        _pointerInside = false;
    }

    public virtual void OnPointerClick(in PointerEvent e) { }
}

/// <summary>Runs its click listeners, in order, when pressed and released on it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    public override void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable) OnClick.InvokeGuarded(this);
    }

    protected override void OnSubmitted() => OnClick.InvokeGuarded(this);
}

/// <summary>
/// An on/off switch made of images: <see cref="OnGraphic"/> shows while on, <see cref="OffGraphic"/>
/// while off; an optional knob slides between the two ends of the track and the track's colour
/// follows the state.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Graphic? OnGraphic { get; set; }
    public Graphic? OffGraphic { get; set; }
    public RectTransform? Knob { get; set; }
    public Image? Track { get; set; }
    public Color? TrackOnColor { get; set; }
    public Color? TrackOffColor { get; set; }
    /// <summary>Knob travel, in canvas units either side of the centre.</summary>
    public float KnobTravel { get; set; } = 24f;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Refresh(snap: false); return; }
        _isOn = value;
        Refresh(snap: SceneObject is null || !IsActiveAndEnabled);
        if (notify && SceneObject is not null) OnValueChanged.InvokeGuarded(this, value);
    }

    public override void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    protected override void OnSubmitted() => IsOn = !IsOn;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh(snap: true);
    }

    protected internal override void Update()
    {
        base.Update();
        if (Knob is null) return;
        var target = _isOn ? KnobTravel : -KnobTravel;
        var k = Math.Clamp(World.Time.UnscaledDeltaTime * 18f, 0f, 1f);
        Knob.X = MathEx.LerpUnclamped(Knob.X, target, k);
    }

    private void Refresh(bool snap)
    {
        if (OnGraphic is not null) OnGraphic.Enabled = _isOn;
        if (OffGraphic is not null) OffGraphic.Enabled = !_isOn;
        if (Track is not null)
        {
            var c = _isOn ? TrackOnColor : TrackOffColor;
            if (c is not null) Track.Color = c.Value;
        }
        if (Knob is not null && snap) Knob.X = _isOn ? KnobTravel : -KnobTravel;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along its box (left to right). The fill box's right anchor and the handle's anchors follow the
/// value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public UiEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = Finite(value, 0f); Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = Finite(value, 1f); Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = MathEx.LerpUnclamped(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>How far one left or right key moves the value; 0 uses one whole number, or a tenth of the range.</summary>
    public float KeyStep { get; set; }

    protected internal override bool OnNavigate(NavigationDirection direction)
    {
        if (direction is not (NavigationDirection.Left or NavigationDirection.Right)) return false;
        var step = KeyStep > 0f ? KeyStep : WholeNumbers ? 1f : MathF.Abs(_max - _min) / 10f;
        var sign = (direction == NavigationDirection.Right) == (_max >= _min) ? 1f : -1f;
        Value = _value + sign * step;
        return true;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private float Clamp(float v)
    {
        v = Finite(v, _min);
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify && SceneObject is not null) OnValueChanged.InvokeGuarded(this, v);
    }

    public void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null)
        {
            FillRect.AnchorMin = FillRect.AnchorMin with { X = 0f };
            FillRect.AnchorMax = FillRect.AnchorMax with { X = n };
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n };
        }
    }

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public override void OnDrag(in PointerEvent e)
    {
        base.OnDrag(e);
        if (IsInteractable && e.PointerId == PressedPointer) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rect = RectTransform;
        var local = rect.ScreenToLocal(screen);
        var width = rect.Size.X;
        if (width <= 0f) return;
        NormalizedValue = (local.X - rect.LocalMin.X) / width;
    }
}
