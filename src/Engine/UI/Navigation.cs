using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// A part of the UI that keeps the keyboard and gamepad focus while it is the topmost one drawn
/// (a modal panel, a menu). When it becomes the top, the focus returns to where it was in it, or
/// goes to <see cref="FirstSelected"/>, or to its first control. Esc or the gamepad's east button
/// calls <see cref="OnCancel"/> (close, go back).
/// </summary>
public sealed class FocusScope : Component
{
    private RectTransform? _rect;

    public UiEvent OnCancel { get; } = new();
    public Selectable? FirstSelected { get; set; }
    /// <summary>False to start at <see cref="FirstSelected"/> every time instead of where the focus last was.</summary>
    public bool RememberFocus { get; set; } = true;

    internal Selectable? lastFocused;
    internal Selectable? returnFocus;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => World.UI.RegisterScope(this);
    protected internal override void OnDisable() => World.UI.UnregisterScope(this);

    internal void Cancel() => OnCancel.InvokeGuarded(this);
}

public enum NavigationDirection { Up, Down, Left, Right }

// Focus navigation: Tab and Shift+Tab walk the controls in draw order, the arrows, the d-pad and
// the left stick move to the nearest control that way, Enter, Space or the south button press it,
// Esc or the east button cancel the top scope. A mouse press hides the focus ring until the next key.
public sealed partial class UiSystem
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.14f;
    private const float StickThreshold = 0.5f;

    private readonly List<Selectable> _selectables = new();
    private readonly List<FocusScope> _scopes = new();
    private readonly List<Selectable> _candidates = new();
    private FocusScope? _topScope;
    private NavigationDirection? _heldDirection;
    private float _repeatTimer;

    /// <summary>The control the keyboard and gamepad act on, if any.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus ring shows: after a navigation key, not after a mouse press.</summary>
    public bool FocusVisible { get; set; } = true;

    /// <summary>The scope the focus is kept in this frame, if any.</summary>
    public FocusScope? TopScope => _topScope is { IsActiveAndEnabled: true } ? _topScope : null;

    /// <summary>The frame in which Esc or the east button last went to a scope that answered it; game code leaves that press alone.</summary>
    public long CancelConsumedFrame { get; private set; } = -1;

    public bool CancelConsumedThisFrame => CancelConsumedFrame == World.Time.FrameCount;

    /// <summary>Puts the focus on <paramref name="selectable"/> (null clears it); for a screen's first control.</summary>
    public void Focus(Selectable? selectable)
    {
        if (selectable is not null && (selectable.IsDestroyed || !selectable.Navigable)) return;
        Focused = selectable;
    }

    /// <summary>True when <paramref name="selectable"/> has the focus and the ring shows.</summary>
    public bool ShowsFocus(Selectable selectable) => FocusVisible && ReferenceEquals(Focused, selectable);

    internal void RegisterSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void UnregisterSelectable(Selectable s) => _selectables.Remove(s);

    internal void RegisterScope(FocusScope s)
    {
        if (!_scopes.Contains(s)) _scopes.Add(s);
    }

    // The top scope is let go at the next update, which hands the focus back from it.
    internal void UnregisterScope(FocusScope s) => _scopes.Remove(s);

    private bool LaidOut(RectTransform rect) => rect.LayoutFrame == _layoutCount && rect.ScreenRect.Width > 0.5f && rect.ScreenRect.Height > 0.5f;

    /// <summary>Whether <paramref name="s"/> can take the focus now: live, interactable, drawn this frame and inside the top scope.</summary>
    public bool CanFocus(Selectable s) =>
        s.IsActiveAndEnabled && s.Navigable && s.IsInteractable && LaidOut(s.RectTransform)
        && (_topScope is null || IsInside(s.Transform, _topScope.Transform));

    private static bool IsInside(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private void UpdateTopScope()
    {
        FocusScope? top = null;
        var best = -1;
        for (var i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (!s.IsActiveAndEnabled) continue;
            var rect = s.RectTransform;
            if (rect.LayoutFrame != _layoutCount) continue;
            if (rect.nodeIndex > best)
            {
                best = rect.nodeIndex;
                top = s;
            }
        }
        if (ReferenceEquals(top, _topScope))
        {
            // A panel that grows in has nothing to focus on its first frames.
            if (_focusPending && top is not null) _focusPending = !TryFocusIn(top, null);
            return;
        }
        var previous = _topScope;
        if (previous is not null && Focused is not null && IsInside(Focused.Transform, previous.Transform)) previous.lastFocused = Focused;
        // A scope coming up over the focus remembers it, to hand it back when it goes.
        if (top is not null && (Focused is null || !IsInside(Focused.Transform, top.Transform))) top.returnFocus = Focused;
        _topScope = top;
        _focusPending = false;
        if (Focused is not null && CanFocus(Focused)) return;
        if (previous?.returnFocus is { } back && CanFocus(back) && (top is null || !top.RememberFocus || top.lastFocused is not { } l || !CanFocus(l))) Focused = back;
        else if (top is not null) _focusPending = !TryFocusIn(top, previous);
        else Focused = FirstCandidate();
    }

    private bool _focusPending;

    private bool TryFocusIn(FocusScope top, FocusScope? previous)
    {
        if (top.RememberFocus && top.lastFocused is { } last && CanFocus(last)) Focused = last;
        else if (previous?.returnFocus is { } back && CanFocus(back)) Focused = back;
        else if (top.FirstSelected is { } first && CanFocus(first)) Focused = first;
        else Focused = FirstCandidate();
        return Focused is not null;
    }

    private Selectable? FirstCandidate()
    {
        CollectCandidates();
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    // In draw order, which is build order: builders add controls top to bottom, left to right.
    private void CollectCandidates()
    {
        _candidates.Clear();
        for (var i = 0; i < _selectables.Count; i++)
            if (CanFocus(_selectables[i])) _candidates.Add(_selectables[i]);
        _candidates.Sort(static (a, b) => a.RectTransform.nodeIndex.CompareTo(b.RectTransform.nodeIndex));
    }

    private void ProcessNavigation(InputSystem input)
    {
        UpdateTopScope();
        if (input.WasPressed(MouseButton.Left) || input.WasPressed(MouseButton.Right)) FocusVisible = false;
        if (IsTyping)
        {
            _heldDirection = null;
            // Tab leaves a text field for the next control; every other key is the field's.
            if (!input.WasPressed(Key.Tab)) return;
            FocusedField!.DeactivateInputField();
        }

        var pad = input.FirstGamepad;
        if (input.WasPressed(Key.Escape) || (pad is not null && pad.WasPressed(GamepadButton.East)))
        {
            FocusVisible = true;
            if (_topScope is { } scope && scope.OnCancel.ListenerCount > 0)
            {
                CancelConsumedFrame = World.Time.FrameCount;
                scope.Cancel();
            }
            return;
        }

        if (input.WasPressed(Key.Tab))
        {
            Step(input.IsShiftHeld ? -1 : 1);
            return;
        }

        var direction = HeldDirection(input, pad);
        if (direction is { } dir)
        {
            var fire = false;
            if (_heldDirection != dir)
            {
                _heldDirection = dir;
                _repeatTimer = RepeatDelay;
                fire = true;
            }
            else
            {
                _repeatTimer -= World.Time.UnscaledDeltaTime;
                if (_repeatTimer <= 0f)
                {
                    _repeatTimer += RepeatInterval;
                    fire = true;
                }
            }
            if (fire) Move(dir);
        }
        else _heldDirection = null;

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPressed(Key.Space)
            || (pad is not null && pad.WasPressed(GamepadButton.South)))
        {
            FocusVisible = true;
            if (Focused is { } f && CanFocus(f)) f.Submit();
            else Focused = FirstCandidate();
        }
    }

    private static NavigationDirection? HeldDirection(InputSystem input, Gamepad? pad)
    {
        if (input.IsHeld(Key.Up)) return NavigationDirection.Up;
        if (input.IsHeld(Key.Down)) return NavigationDirection.Down;
        if (input.IsHeld(Key.Left)) return NavigationDirection.Left;
        if (input.IsHeld(Key.Right)) return NavigationDirection.Right;
        if (pad is null) return null;
        if (pad.IsHeld(GamepadButton.DPadUp)) return NavigationDirection.Up;
        if (pad.IsHeld(GamepadButton.DPadDown)) return NavigationDirection.Down;
        if (pad.IsHeld(GamepadButton.DPadLeft)) return NavigationDirection.Left;
        if (pad.IsHeld(GamepadButton.DPadRight)) return NavigationDirection.Right;
        var stick = pad.LeftStick;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold) return null;
        // Stick y grows upwards.
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) return stick.X > 0 ? NavigationDirection.Right : NavigationDirection.Left;
        return stick.Y > 0 ? NavigationDirection.Up : NavigationDirection.Down;
    }

    /// <summary>Tab order: the next (+1) or previous (-1) control, wrapping.</summary>
    public void Step(int delta)
    {
        FocusVisible = true;
        CollectCandidates();
        if (_candidates.Count == 0) return;
        var i = Focused is null ? -1 : _candidates.IndexOf(Focused);
        if (i < 0)
        {
            Focused = delta >= 0 ? _candidates[0] : _candidates[^1];
            return;
        }
        Focused = _candidates[((i + delta) % _candidates.Count + _candidates.Count) % _candidates.Count];
    }

    /// <summary>Moves the focus to the nearest control in <paramref name="direction"/>; a focused slider takes left and right itself.</summary>
    public void Move(NavigationDirection direction)
    {
        FocusVisible = true;
        if (Focused is not { } from || !CanFocus(from))
        {
            Focused = FirstCandidate();
            return;
        }
        if (from.OnNavigate(direction)) return;
        CollectCandidates();
        var origin = from.RectTransform.ScreenRect;
        var axis = direction switch
        {
            NavigationDirection.Up => new Vector2(0f, -1f),
            NavigationDirection.Down => new Vector2(0f, 1f),
            NavigationDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var rect = c.RectTransform.ScreenRect;
            // Distance between the nearest edges along the axis, and the centres' offset across it.
            var along = axis.X != 0f
                ? (axis.X > 0 ? rect.Left - origin.Right : origin.Left - rect.Right)
                : (axis.Y > 0 ? rect.Top - origin.Bottom : origin.Top - rect.Bottom);
            var centre = rect.Center - origin.Center;
            if (Vector2.Dot(centre, axis) <= 1f || along < -MathF.Min(origin.Size.Length(), rect.Size.Length()) * 0.25f) continue;
            var across = MathF.Abs(axis.X != 0f ? centre.Y : centre.X);
            var score = MathF.Max(0f, along) + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null) Focused = best;
    }

    private void ClickedWithPointer(IPointerHandler? handler)
    {
        if (handler is Selectable s && s.Navigable) Focused = s;
    }
}
