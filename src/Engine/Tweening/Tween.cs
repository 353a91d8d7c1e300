namespace EmberChase.Engine;

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards, so each cycle reverses the previous one.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a tweener, a path, a shake or a sequence of them. Tweens
/// advance once per frame after the routines, by the world's clock. A tween created during a
/// frame starts at that frame's time, so its first visible step comes with the next frame.
/// Settings are made with the fluent extensions of <see cref="TweenSettings"/>. A routine can
/// <c>yield return</c> a tween to wait until it completes or is killed.
/// </summary>
public abstract class Tween : IWait
{
    // Guards a frame delta that spans an absurd number of loops.
    private const int MaxLoopsPerStep = 256;

    private double _position;
    private int _loop;
    private double _head;
    private bool _initialised;
    private bool _rendered;
    private bool _completed;
    private bool _killed;
    private float _rawDuration;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onStepComplete;

    internal Sequence? parent;
    internal double clock;
    internal SceneObject? boundObject;

    private protected Tween(TweenSystem system, float duration)
    {
        this.system = system;
        clock = system.Now;
        _rawDuration = TweenSystem.SanitiseDuration(duration, "duration");
        Duration = _rawDuration;
    }

    internal readonly TweenSystem system;

    public World World => system.World;

    /// <summary>Length of one loop in seconds; for a speed-based tween it is known after <see cref="ForceInit"/>.</summary>
    public float Duration { get; private protected set; }
    /// <summary>Seconds before the first loop.</summary>
    public float Delay { get; private set; }
    /// <summary>Number of loops, or -1 for endless.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; internal set; } = Easing.Default;
    public bool IsSpeedBased { get; private set; }
    public object? Target { get; internal set; }
    public bool IsPaused { get; private set; }

    public bool IsInitialised => _initialised;
    public bool IsComplete => _completed;
    public bool IsKilled => _killed;
    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !_completed && !_killed;
    public bool IsPlaying => IsActive && !IsPaused;
    public bool IsInSequence => parent is not null;
    /// <summary>Seconds played, the start delay included.</summary>
    public float Elapsed => (float)_position;
    public int CompletedLoops { get; private set; }

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public double FullDuration =>
        Duration <= 0f ? Delay : Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Captures the start value now (and works out a speed-based duration).</summary>
    public void ForceInit()
    {
        if (!_initialised && !_killed) Initialise();
    }

    /// <summary>Stops the tween. In place by default (no jump, no completion callback); with
    /// <paramref name="complete"/> it first jumps to the end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be killed on its own; kill the sequence instead.");
            return;
        }
        if (complete) Complete();
        MarkKilled();
    }

    /// <summary>Jumps to the end value and runs the completion callback. An endless tween jumps
    /// to its end value and then counts as complete.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be completed on its own; complete the sequence instead.");
            return;
        }
        if (!_initialised) Initialise();
        if (Loops >= 0 || Duration <= 0f)
        {
            GotoTotal(FullDuration);
            return;
        }
        if (!_rendered) GotoTotal(Delay);
        if (_killed || _completed) return;
        Render(_head, 1, false);
        _head = 1;
        if (_killed) return;
        _onUpdate?.Invoke();
        if (_killed) return;
        _completed = true;
        _onComplete?.Invoke();
    }

    /// <summary>
    /// Plays the tween again from its start, as a fresh one made now would: its start value is
    /// read anew when it starts, its settings and callbacks stay. Works on a finished, killed or
    /// running tween (not one inside a sequence), so an owner can keep one tween and reuse it.
    /// </summary>
    public void Restart()
    {
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be restarted on its own; restart the sequence instead.");
            return;
        }
        ResetForRestart();
        clock = system.Now;
        system.Relist(this);
    }

    internal void ResetForRestart()
    {
        _position = 0;
        _loop = 0;
        _head = 0;
        _initialised = false;
        _rendered = false;
        _completed = false;
        _killed = false;
        CompletedLoops = 0;
        IsPaused = false;
        Duration = _rawDuration;
        OnRestart();
    }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>An instruction for routines: waits until this tween completes or is killed.</summary>
    public IWait WaitForCompletion() => this;

    bool IWait.KeepWaiting(World world) => !_completed && !_killed;

    // ---- settings (through TweenSettings) ----

    internal bool CheckSettable(string setting)
    {
        if (!_initialised && parent is null) return true;
        Log.Warning($"{setting} of a tween must be set before it starts or joins a sequence; ignored.");
        return false;
    }

    internal void ApplyDelay(float seconds)
    {
        if (CheckSettable("The delay")) Delay = TweenSystem.SanitiseDuration(seconds, "delay");
    }

    internal void ApplyLoops(int loops, LoopType type)
    {
        if (!CheckSettable("The loops")) return;
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }

    internal void ApplySpeedBased(bool on)
    {
        if (!CheckSettable("Speed-based mode")) return;
        if (on && !SupportsSpeedBased)
        {
            Log.Warning($"{GetType().Name} cannot be speed-based; it keeps its duration.");
            return;
        }
        IsSpeedBased = on;
    }

    internal void SetOnStart(Action? a) => _onStart = a;
    internal void SetOnUpdate(Action? a) => _onUpdate = a;
    internal void SetOnComplete(Action? a) => _onComplete = a;
    internal void SetOnStepComplete(Action? a) => _onStepComplete = a;

    internal void ForceEndlessToOnce() => Loops = 1;

    // ---- the tween kinds ----

    private protected virtual bool SupportsSpeedBased => false;

    /// <summary>The distance a speed-based tween covers; its duration is this over the speed.</summary>
    private protected virtual float SpeedDistance() => 0f;

    /// <summary>Captures start values; runs once, when first reached.</summary>
    private protected abstract void OnInitialise();

    /// <summary>Shows the tween at playhead <paramref name="head"/> (0 start, 1 end, before the
    /// ease). <paramref name="fresh"/> marks the first render of a loop played forwards.</summary>
    private protected abstract void Render(double fromHead, double head, bool fresh);

    private protected virtual void OnKilled() { }

    /// <summary>Forgets what the last run captured (see <see cref="Restart"/>).</summary>
    private protected virtual void OnRestart() { }

    // Set while the tween system holds it in its running list.
    internal bool listed;

    private void Initialise()
    {
        _initialised = true;
        OnInitialise();
        if (IsSpeedBased)
        {
            var speed = _rawDuration;
            Duration = speed > 0f ? SpeedDistance() / speed : 0f;
        }
    }

    internal void MarkKilled()
    {
        if (_killed) return;
        _killed = true;
        OnKilled();
    }

    internal bool TargetAlive
    {
        get
        {
            if (boundObject is not null && boundObject.IsDestroyed) return false;
            return Target switch
            {
                SceneObject o => !o.IsDestroyed,
                Component c => !c.IsDestroyed,
                Transform t => !t.IsDestroyed,
                _ => true,
            };
        }
    }

    internal bool WasRendered => _rendered;

    /// <summary>Top-level step: advances by the world time passed since the last step.</summary>
    internal void Tick(double now)
    {
        var delta = now - clock;
        clock = now;
        if (IsPaused) return;
        GotoTotal(_position + delta);
    }

    /// <summary>A step by a delta of its own, outside the world's clock (the UI while paused).</summary>
    internal void Advance(double delta)
    {
        if (IsPaused) return;
        GotoTotal(_position + delta);
    }

    /// <summary>True when this tween moves a UI element.</summary>
    internal virtual bool AnimatesUi => IsUiObject(boundObject) || Target switch
    {
        SceneObject o => IsUiObject(o),
        Component c => !c.IsDestroyed && IsUiObject(c.SceneObject),
        Transform tr => !tr.IsDestroyed && IsUiObject(tr.SceneObject),
        _ => false,
    };

    private static bool IsUiObject(SceneObject? o) => o is not null && !o.IsDestroyed && o.GetComponent<RectTransform>() is not null;

    /// <summary>Moves to <paramref name="position"/> seconds (delay included), running callbacks
    /// for what it passes. Sequences drive their children through this.</summary>
    internal void GotoTotal(double position)
    {
        if (_killed) return;
        if (position < 0) position = 0;
        if (!_initialised && position >= Delay) Initialise();
        var full = FullDuration;
        if (position > full) position = full;
        if (_rendered && position == _position) return;
        _position = position;

        var p = position - Delay;
        if (p < 0)
        {
            // Only a parent's rewind takes a started tween back into its delay.
            if (_rendered)
            {
                Render(_head, 0, false);
                _loop = 0;
                _head = 0;
                _completed = false;
                CompletedLoops = 0;
            }
            return;
        }

        Split(p, out var loop, out var phase);
        var head = IsForward(loop) ? phase : 1 - phase;
        var fresh = false;
        if (!_rendered)
        {
            _rendered = true;
            _loop = 0;
            _head = 0;
            fresh = true;
            _onStart?.Invoke();
            if (_killed) return;
        }

        if (loop > _loop)
        {
            var crossed = 0;
            while (_loop < loop)
            {
                if (crossed == MaxLoopsPerStep)
                {
                    _loop = loop;
                    _head = IsForward(loop) ? 0 : 1;
                    fresh = IsForward(loop);
                    break;
                }
                var end = IsForward(_loop) ? 1.0 : 0.0;
                Render(_head, end, fresh);
                fresh = false;
                CompletedLoops = _loop + 1;
                _onStepComplete?.Invoke();
                if (_killed) return;
                _loop++;
                crossed++;
                if (LoopType == LoopType.Restart)
                {
                    Render(1, 0, false);
                    _head = 0;
                    fresh = true;
                }
                else
                {
                    _head = end;
                    fresh = IsForward(_loop);
                }
            }
            CompletedLoops = loop;
        }
        else if (loop < _loop)
        {
            _loop = loop;
            CompletedLoops = loop;
        }

        Render(_head, head, fresh);
        _head = head;
        if (_killed) return;
        _onUpdate?.Invoke();
        if (_killed) return;
        if (position >= full)
        {
            if (_completed) return;
            _completed = true;
            CompletedLoops = Loops < 0 ? CompletedLoops : Loops;
            _onStepComplete?.Invoke();
            if (_killed) return;
            _onComplete?.Invoke();
        }
        else
        {
            _completed = false;
        }
    }

    private bool IsForward(int loop) => LoopType == LoopType.Restart || (loop & 1) == 0;

    private void Split(double p, out int loop, out double phase)
    {
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            phase = 1;
            return;
        }
        if (Loops > 0 && p >= (double)Duration * Loops)
        {
            loop = Loops - 1;
            phase = 1;
            return;
        }
        var loops = Math.Floor(p / Duration);
        loop = loops >= int.MaxValue ? int.MaxValue - 1 : (int)loops;
        phase = Math.Clamp(p / Duration - loops, 0.0, 1.0);
    }

    public override string ToString() => $"{GetType().Name}(target {Target ?? boundObject?.Name ?? "none"}, {Duration:0.###} s)";
}
