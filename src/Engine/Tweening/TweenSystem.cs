using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// The world's tweens (<see cref="World.Tweens"/>). Every running tween advances once per frame
/// after the routines, by the world's clock. A tween whose target (see
/// <see cref="TweenSettings.SetTarget{T}"/>; transform shortcuts target their transform) is
/// destroyed stops quietly: no callback, no error. An exception thrown by a setter or callback is
/// logged and kills that tween. Unnamed eases are <see cref="Easing.Default"/>.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly List<Tween> _running = new(64);

    internal TweenSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Top-level tweens and sequences that are still playing or paused.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
                if (t.IsActive && t.parent is null) n++;
            return n;
        }
    }

    internal double Now => World.Time.TimeAsDouble;

    void IWorldSystem.AfterRoutines() => Update();

    // ---- generic tweens ----

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(this, getter, setter, end, duration, TweenMath.Float));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(this, getter, setter, end, duration, TweenMath.Vector2));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(this, getter, setter, end, duration, TweenMath.Vector3));

    /// <summary>Turns along the shortest arc.</summary>
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new Tweener<Quaternion>(this, getter, setter, end, duration, TweenMath.Quaternion));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(this, getter, setter, end, duration, TweenMath.Color));

    /// <summary>Tweens an opacity in [0, 1] (an image's or a group's alpha).</summary>
    public Tweener<float> Alpha(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration);

    /// <summary>Tweens a colour's alpha alone, keeping whatever RGB the colour has meanwhile.</summary>
    public Tweener<float> Alpha(Func<Color> getter, Action<Color> setter, float end, float duration) =>
        To(() => getter().A, a => setter(getter().WithAlpha(a)), end, duration);

    /// <summary>Tweens only X of a 2D value; Y keeps whatever it is meanwhile.</summary>
    public Tweener<float> ToX(Func<Vector2> getter, Action<Vector2> setter, float endX, float duration) =>
        To(() => getter().X, x => setter(getter() with { X = x }), endX, duration);

    /// <summary>Tweens only Y of a 2D value; X keeps whatever it is meanwhile.</summary>
    public Tweener<float> ToY(Func<Vector2> getter, Action<Vector2> setter, float endY, float duration) =>
        To(() => getter().Y, y => setter(getter() with { Y = y }), endY, duration);

    /// <summary>A path through <paramref name="waypoints"/> from where the value is when the tween
    /// starts; <paramref name="duration"/> is seconds, or units per second once speed-based.</summary>
    public PathTween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration) =>
        Add(new PathTween(this, getter, setter, waypoints, duration));

    /// <summary>A shake around the value it has when the shake starts.</summary>
    /// <param name="strength">Largest swing per axis.</param>
    /// <param name="vibrato">Number of swings.</param>
    /// <param name="randomness">How far (0 to 180 degrees) each swing may turn from the opposite of the last.</param>
    /// <param name="snapping">Rounds every value to whole units.</param>
    /// <param name="fadeOut">Shrinks the swings linearly to zero by the end.</param>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Add(new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut));

    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Sequence DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Sequence().AppendInterval(delay).AppendCallback(callback);
    }

    // ---- control ----

    /// <summary>Kills the running tweens whose target is <paramref name="target"/> (a scene object
    /// also owns the transform shortcuts of its transform); in place unless <paramref name="complete"/>.
    /// Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.parent is not null || !IsOf(t, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.parent is null) t.Kill(complete);
        }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _running)
            if (t.IsActive && t.parent is null && IsOf(t, target)) return true;
        return false;
    }

    // A transform shortcut also belongs to the transform's object.
    private static bool IsOf(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (t.boundObject is not null && ReferenceEquals(t.boundObject, target));

    private T Add<T>(T tween) where T : Tween
    {
        _running.Add(tween);
        tween.listed = true;
        return tween;
    }

    // A restarted tween that already left the list goes back at its end, where a new one would go.
    internal void Relist(Tween tween)
    {
        if (!tween.listed) Add(tween);
    }

    private void Update()
    {
        var now = Now;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.parent is not null) continue;
            if (!t.TargetAlive)
            {
                t.MarkKilled();
                continue;
            }
            try
            {
                t.Tick(now);
            }
            catch (Exception ex) when (!World.ThrowOnComponentException)
            {
                Fault(t, ex);
            }
        }
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var t = _running[read];
            if (!t.IsActive || t.parent is not null)
            {
                t.listed = false;
                continue;
            }
            _running[write++] = t;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }

    /// <summary>
    /// While the world is paused only the UI animates: top-level tweens of UI elements (and
    /// sequences made only of them) advance by the host's delta; everything else waits.
    /// </summary>
    internal void AdvanceUiWhilePaused(double delta)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.parent is not null || !t.TargetAlive || !t.AnimatesUi) continue;
            try
            {
                t.Advance(delta);
            }
            catch (Exception ex) when (!World.ThrowOnComponentException)
            {
                Fault(t, ex);
            }
        }
    }

    // Named after what it animates; the tween is killed, so it cannot repeat.
    private void Fault(Tween t, Exception ex)
    {
        var (name, component) = t.Target switch
        {
            Component c => (c.SceneObject?.Name, c.GetType().Name),
            SceneObject o => (o.Name, null),
            Transform tr => (tr.SceneObject.Name, null),
            _ => (t.boundObject?.Name, null),
        };
        World.ReportException(t.Target ?? t, name, component, $"a tween ({t.GetType().Name}, killed)", ex);
        t.MarkKilled();
    }

    internal static float SanitiseDuration(float value, string what)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        Log.Warning($"A tween {what} of {value} is not a finite non-negative number of seconds; 0 is used.");
        return 0f;
    }
}
