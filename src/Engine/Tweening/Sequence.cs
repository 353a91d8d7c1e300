namespace EmberChase.Engine;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> places after everything so far,
/// <see cref="Join"/> at the start of the last placed tween, <see cref="Insert"/> at a given time.
/// A tween placed in a sequence reads its start value when the sequence reaches it. Build the
/// whole sequence in the frame it is created: once it has started, nothing more can be added.
/// Sequences are linear unless given an ease.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
    }

    private readonly List<Item> _items = new();
    private double _length;
    private double _lastStart;

    internal Sequence(TweenSystem system) : base(system, 0f) => Ease = Ease.Linear;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Adopt(tween)) Place(_length, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last placed tween, to run with it.</summary>
    public Sequence Join(Tween tween)
    {
        if (Adopt(tween)) Place(_lastStart, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Adopt(tween)) Place(TweenSystem.SanitiseDuration(time, "insert time"), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanAdd()) Grow(_length + TweenSystem.SanitiseDuration(seconds, "interval"));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)_length, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanAdd()) return this;
        var at = (double)TweenSystem.SanitiseDuration(time, "callback time");
        _items.Add(new Item { Start = at, Callback = callback, Order = _items.Count });
        Grow(Math.Max(_length, at));
        return this;
    }

    private bool CanAdd()
    {
        if (!IsInitialised && !IsKilled) return true;
        Log.Warning("A sequence that has started (or was killed) takes no more tweens; ignored.");
        return false;
    }

    private bool Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanAdd()) return false;
        if (tween == this || tween.parent is not null || tween.WasRendered || tween.IsKilled || tween.system != system)
        {
            Log.Warning($"{tween} cannot join a sequence: it is already playing, killed, in a sequence or of another world.");
            return false;
        }
        for (var p = parent; p is not null; p = p.parent)
            if (p == tween)
            {
                Log.Warning("A sequence cannot contain itself.");
                return false;
            }
        if (tween.Loops < 0)
        {
            Log.Warning($"{tween} loops forever and cannot be timed inside a sequence; it plays once.");
            tween.ForceEndlessToOnce();
        }
        // A speed-based tween needs its start value to know how long it lasts.
        if (tween.IsSpeedBased) tween.ForceInit();
        tween.parent = this;
        return true;
    }

    private void Place(double start, Tween tween)
    {
        _items.Add(new Item { Start = start, Tween = tween, Order = _items.Count });
        _lastStart = start;
        Grow(Math.Max(_length, start + tween.FullDuration));
    }

    private void Grow(double length)
    {
        _length = length;
        Duration = (float)length;
    }

    private protected override void OnInitialise()
    {
        _items.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    private protected override void Render(double fromHead, double head, bool fresh)
    {
        var from = Easing.Evaluate(Ease, (float)fromHead) * _length;
        var to = Easing.Evaluate(Ease, (float)head) * _length;
        if (head >= 1) to = _length;
        if (fromHead >= 1) from = _length;
        if (to > from || (fresh && to >= from))
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > to) break;
                if (item.Callback is not null)
                {
                    if (item.Start > from || (fresh && item.Start >= from)) item.Callback();
                }
                else
                {
                    item.Tween!.GotoTotal(to - item.Start);
                }
                if (IsKilled) return;
            }
        }
        else if (to < from)
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Tween is null || !item.Tween.WasRendered) continue;
                item.Tween.GotoTotal(to - item.Start);
                if (IsKilled) return;
            }
        }
    }

    // A sequence animates the UI when it moves nothing else and calls nothing on its timeline:
    // a timer (a delayed call, a countdown that sets its numbers) keeps game time.
    internal override bool AnimatesUi
    {
        get
        {
            var any = false;
            for (var i = 0; i < _items.Count; i++)
            {
                var t = _items[i].Tween;
                if (t is null || !t.AnimatesUi) return false;
                any = true;
            }
            return any;
        }
    }

    // Its tweens play again with it; the timeline itself was fixed when it was built.
    private protected override void OnRestart()
    {
        foreach (var item in _items) item.Tween?.ResetForRestart();
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items) item.Tween?.MarkKilled();
    }
}
