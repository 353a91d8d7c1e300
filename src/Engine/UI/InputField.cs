/*
 * Keeps one line of text and a caret index, and edits them from keyboard input while the field has
 * the focus. ActivateInputField starts an edit and takes the UI focus; DeactivateInputField only
 * gives that focus up, and OnFocusLost resets the state and raises OnEndEdit. In between, Update
 * applies a frame's input in a fixed order: typed characters, removals, caret moves, then Enter or
 * Escape. Text changes go through SetText, which filters, cuts to the limit, clamps the caret,
 * redraws and notifies. UpdateCaret then scrolls the text and places the caret.
 */
using System.Numerics;
using System.Text;

namespace EmberChase.Engine;

/// <summary>
/// Selects a test made on single characters, not on the finished value: a lone "-" passes as
/// IntegerNumber, so code that parses the text must expect that.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text box. Pressing it takes the keyboard; typed characters go in at the caret,
/// Backspace and Delete remove (held keys repeat), the arrows, Home and End move the caret; Enter
/// submits and ends editing, Escape or a press elsewhere ends editing. <see cref="OnValueChanged"/>
/// follows every change, <see cref="OnEndEdit"/> fires once when editing ends. The placeholder
/// shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private const float RepeatDelay = 0.45f;
    /// <summary>
    /// In seconds: a held key acts 25 times a second once RepeatDelay has passed.
    /// </summary>
    private const float RepeatInterval = 0.04f;

    private string _text = "";
    /// <summary>
    /// Index in UTF-16 chars from 0 to _text.Length; the caret stands before the char at that
    /// index.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Seconds into the blink cycle; setting it to 0 shows the caret at once, so it stays visible
    /// while the user edits.
    /// </summary>
    private float _blink;
    private float _scroll;
    /// <summary>
    /// One key repeats at a time: pressing Left while Backspace is held hands the repeat to Left.
    /// </summary>
    private Key _repeatKey;
    private float _repeatTimer;
    /// <summary>
    /// Scratch buffer for a frame's typed characters, so they reach SetText as one change with one
    /// event.
    /// </summary>
    private readonly StringBuilder _edit = new();

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public Image? Caret { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    /// <summary>Outline colour of the field's image while it has the keyboard (the theme's accent unless set).</summary>
    public Color? FocusOutline { get; set; }
    private Color _restOutline;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        // A cut between the halves of a surrogate pair drops the whole pair: with a limit of 5,
        // four letters and an emoji (6 chars) become the four letters.
        if (CharacterLimit > 0 && v.Length > CharacterLimit)
            v = v[..(char.IsHighSurrogate(v[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit)];
        // Compared after filtering and cutting, so input that is wholly refused raises no event.
        if (v == _text) return;
        _text = v;
        // The new text may be shorter, and Refresh measures the text up to the caret, so the clamp
        // has to come first.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify && SceneObject is not null) OnValueChanged.InvokeGuarded(this, _text);
    }

    private string Filter(string value)
    {
        // This pass passes the full length as the position, so a "-" in a number always leads to
        // the second pass, which judges it by what was kept so far: "a-5" gives "-5" and "1-2"
        // gives "12".
        var ok = true;
        foreach (var c in value)
            if (!Accepts(c, value.Length)) { ok = false; break; }
        if (ok) return value;
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
            if (Accepts(c, sb.Length)) sb.Append(c);
        return sb.ToString();
    }

    private bool Accepts(char c, int position) => !char.IsControl(c) && ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '.' || (c == '-' && position == 0),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        _ => true,
    };

    protected override void OnSubmitted() => ActivateInputField();

    // The key that opened the field for typing must not also type or close it.
    private long _activatedFrame = -1;

    public void ActivateInputField()
    {
        // Without the IsFocused test a second press would save the focus colour as the resting
        // outline.
        if (!IsInteractable || IsFocused) return;
        IsFocused = true;
        _activatedFrame = World.Time.FrameCount;
        _caret = _text.Length;
        _blink = 0f;
        if (TargetGraphic is Image img)
        {
            _restOutline = img.OutlineColor;
            img.OutlineColor = FocusOutline ?? World.UI.Theme.Accent;
        }
        World.UI.SetFocus(this);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        World.UI.SetFocus(null);
    }

    internal void OnFocusLost()
    {
        if (!IsFocused) return;
        // Cleared before OnEndEdit is raised, so a listener that calls DeactivateInputField
        // returns at once and one that calls ActivateInputField can start a new edit.
        IsFocused = false;
        _repeatKey = Key.None;
        if (TargetGraphic is Image img) img.OutlineColor = _restOutline;
        Refresh();
        OnEndEdit.InvokeGuarded(this, _text);
    }

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        ActivateInputField();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable) { DeactivateInputField(); return; }
        var input = World.Input;
        var dt = World.Time.UnscaledDeltaTime;
        if (_activatedFrame == World.Time.FrameCount)
        {
            UpdateCaret();
            return;
        }

        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            _edit.Clear().Append(_text);
            var caret = _caret;
            for (var i = 0; i < typed.Length; i++)
            {
                var c = typed[i];
                // An emoji is two chars: both fit under the limit or neither goes in.
                var pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
                // Stops at the first character that does not fit, so a shorter one after it cannot
                // slip in.
                if (CharacterLimit > 0 && _edit.Length + (pair ? 2 : 1) > CharacterLimit) break;
                if (pair)
                {
                    if (!Accepts(c, caret)) { i++; continue; }
                    // The second half goes in first; inserting the first half at the same index
                    // pushes it right, which leaves the pair in order.
                    _edit.Insert(caret, typed[i + 1]).Insert(caret, c);
                    caret += 2;
                    i++;
                    continue;
                }
                if (char.IsSurrogate(c) || !Accepts(c, caret)) continue;
                _edit.Insert(caret, c);
                caret++;
            }
            if (caret != _caret)
            {
                // Set before SetText, which clamps the caret against the new text and draws it
                // there.
                _caret = caret;
                SetText(_edit.ToString(), notify: true);
                _blink = 0f;
            }
        }

        for (var n = Repeats(input, Key.Backspace, dt); n > 0 && _caret > 0; n--)
        {
            var width = StepBack(_caret);
            // The caret moves first because it is then the start of the removed range: "ab" plus
            // an emoji at caret 4 steps back 2 and removes chars 2 and 3.
            _caret -= width;
            SetText(_text.Remove(_caret, width), notify: true);
        }
        for (var n = Repeats(input, Key.Delete, dt); n > 0 && _caret < _text.Length; n--)
            SetText(_text.Remove(_caret, StepForward(_caret)), notify: true);
        for (var n = Repeats(input, Key.Left, dt); n > 0 && _caret > 0; n--) _caret -= StepBack(_caret);
        for (var n = Repeats(input, Key.Right, dt); n > 0 && _caret < _text.Length; n--) _caret += StepForward(_caret);
        if (input.WasPressed(Key.Home)) { _caret = 0; _blink = 0f; }
        if (input.WasPressed(Key.End)) { _caret = _text.Length; _blink = 0f; }

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))
        {
            // Raised before editing ends, with this frame's typing and removals already in the
            // text.
            OnSubmit.InvokeGuarded(this, _text);
            DeactivateInputField();
            return;
        }
        if (input.WasPressed(Key.Escape))
        {
            DeactivateInputField();
            return;
        }

        _blink += dt;
        UpdateCaret();
    }

    // Editing moves over a surrogate pair as one character, so an emoji is never cut in half.
    private int StepBack(int at) =>
        at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;

    /// <summary>
    /// Gives 1 even at the end of the text, so callers check the caret against the length first.
    /// </summary>
    private int StepForward(int at) =>
        at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;

    /// <summary>How many times a held editing key acts this frame: once on the press, then repeating.</summary>
    private int Repeats(InputSystem input, Key key, float dt)
    {
        if (input.WasPressed(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            _blink = 0f;
            return 1;
        }
        if (_repeatKey != key) return 0;
        if (!input.IsHeld(key)) { _repeatKey = Key.None; return 0; }
        _repeatTimer -= dt;
        var n = 0;
        // A long frame can owe several repeats: with 0.01 s left and a 0.1 s frame the timer goes
        // from -0.09 to 0.03 in three steps, so the key acts three times.
        while (_repeatTimer <= 0f)
        {
            _repeatTimer += RepeatInterval;
            n++;
        }
        if (n > 0) _blink = 0f;
        return n;
    }

    private void Refresh()
    {
        if (TextComponent is not null) TextComponent.Content = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (Caret is not null) Caret.Enabled = IsFocused;
        if (SceneObject is not null && IsFocused) UpdateCaret();
        else if (TextComponent is not null && !IsFocused)
        {
            // Out of focus, the text is shown from its start again.
            _scroll = 0f;
            TextComponent.RectTransform.X = 0f;
        }
    }

    private void UpdateCaret()
    {
        var text = TextComponent;
        if (text is null) return;
        var m = World.UI.TextMeasurer;
        var size = text.FontSize;
        var caretX = m.Measure(_text.AsSpan(0, _caret), size, text.Role);
        var total = m.Measure(_text, size, text.Role);
        var view = text.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        // The visible width is that of the parent once it has been laid out; until then the text's
        // own width stands in.
        var width = view is not null && view.LayoutFrame >= 0 ? view.Size.X : text.RectTransform.Size.X;
        var margin = size * 0.3f;
        // Keep the caret in view: scroll as little as needed, never past the text's end.
        if (caretX - _scroll > width - margin) _scroll = caretX - width + margin;
        if (caretX - _scroll < 0f) _scroll = caretX;
        // With width 100, margin 6 and a text of 150, the caret at the end gives scroll 56 and is
        // drawn at 94. If the text shrinks to 90, the upper bound becomes 0 and the text slides
        // back.
        _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, total - width + margin));
        text.RectTransform.X = -_scroll;
        if (Caret is null) return;
        // On for the first half of each cycle: at 0.85 cycles a second, about 0.59 s on and 0.59 s
        // off. A rate of 0 or less keeps the caret lit.
        var on = CaretBlinkRate <= 0f || (_blink * CaretBlinkRate * 2f % 2f) < 1f;
        Caret.Enabled = on;
        Caret.RectTransform.X = caretX - _scroll;
    }
}
