using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Moves a point along straight segments from where it is when the tween starts through the
/// given waypoints, at even speed along the path. Speed-based, the duration argument is in units
/// per second and <see cref="Tween.Duration"/> is known after <see cref="Tween.ForceInit"/>.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3[] _points;
    private float[] _distances;
    private int _segment;

    internal PathTween(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration)
        : base(system, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (waypoints.Length == 0) Log.Warning("A path tween was given no waypoints; it stays where it starts.");
        _points = new Vector3[waypoints.Length + 1];
        waypoints.CopyTo(_points.AsSpan(1));
        _distances = new float[_points.Length];
    }

    /// <summary>
    /// Plays again from where the value is then, through <paramref name="waypoints"/>; see
    /// <see cref="Tween.Restart"/>. The buffers are kept while the number of waypoints stays.
    /// </summary>
    public PathTween Restart(ReadOnlySpan<Vector3> waypoints)
    {
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be restarted on its own; restart the sequence instead.");
            return this;
        }
        if (waypoints.Length == 0) Log.Warning("A path tween was given no waypoints; it stays where it starts.");
        if (_points.Length != waypoints.Length + 1)
        {
            _points = new Vector3[waypoints.Length + 1];
            _distances = new float[_points.Length];
        }
        waypoints.CopyTo(_points.AsSpan(1));
        Restart();
        return this;
    }

    private protected override void OnRestart()
    {
        _segment = 0;
        PathLength = 0f;
    }

    /// <summary>Length of the path from the start point through every waypoint (after initialising).</summary>
    public float PathLength { get; private set; }

    /// <summary>The start point followed by the waypoints.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    private protected override bool SupportsSpeedBased => true;

    private protected override float SpeedDistance() => PathLength;

    private protected override void OnInitialise()
    {
        _points[0] = _getter();
        var total = 0f;
        _distances[0] = 0f;
        for (var i = 1; i < _points.Length; i++)
        {
            total += Vector3.Distance(_points[i - 1], _points[i]);
            _distances[i] = total;
        }
        PathLength = total;
    }

    /// <summary>The point at <paramref name="distance"/> along the path.</summary>
    public Vector3 PointAt(float distance)
    {
        if (_points.Length == 1 || distance <= 0f) return _points[0];
        if (distance >= PathLength) return _points[^1];
        // Walk from the last segment: playback moves a little each frame.
        var s = Math.Clamp(_segment, 1, _points.Length - 1);
        while (s > 1 && _distances[s - 1] > distance) s--;
        while (s < _points.Length - 1 && _distances[s] < distance) s++;
        _segment = s;
        var from = _distances[s - 1];
        var length = _distances[s] - from;
        var t = length > 1e-9f ? (distance - from) / length : 1f;
        return Vector3.Lerp(_points[s - 1], _points[s], t);
    }

    private protected override void Render(double fromHead, double head, bool fresh)
    {
        if (!TargetAlive) return;
        _setter(PointAt(Easing.Evaluate(Ease, (float)head) * PathLength));
    }
}
