using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Shakes a point around where it is when the tween starts: <c>vibrato</c> swings, each roughly
/// opposite the last (turned by up to <c>randomness</c> degrees), scaled per axis by the strength,
/// and back to the start at the end. With fade-out the swings shrink linearly to zero over the
/// duration. Directions come from the world's <see cref="GameRandom"/> once, when the shake
/// starts, so a seeded world replays it and every loop repeats it.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _offsets;
    private Vector3 _origin;

    internal ShakeTween(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, float duration,
        Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(system, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        Snapping = snapping;
        FadeOut = fadeOut;
        _offsets = new Vector3[Vibrato + 2];
        Ease = Ease.Linear;
    }

    public Vector3 Strength { get; }
    public int Vibrato { get; }
    public float Randomness { get; }
    public bool Snapping { get; }
    public bool FadeOut { get; }
    /// <summary>The point the shake swings around (known once started).</summary>
    public Vector3 Origin => _origin;

    private protected override void OnInitialise()
    {
        _origin = _getter();
        var random = system.World.Random;
        var mask = new Vector3(Strength.X != 0f ? 1f : 0f, Strength.Y != 0f ? 1f : 0f, Strength.Z != 0f ? 1f : 0f);
        var dir = Masked(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)), mask, mask);
        var segments = Vibrato + 1;
        for (var i = 1; i <= Vibrato; i++)
        {
            if (i > 1)
            {
                var turn = random.Range(-Randomness, Randomness) * MathEx.Deg2Rad;
                var axis = Perpendicular(dir, new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)));
                var next = Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, turn));
                dir = Masked(next, mask, -dir);
            }
            var amplitude = FadeOut ? 1f - i / (float)segments : 1f;
            _offsets[i] = dir * Strength * amplitude;
        }
        _offsets[0] = Vector3.Zero;
        _offsets[^1] = Vector3.Zero;
    }

    private static Vector3 Masked(Vector3 v, Vector3 mask, Vector3 fallback)
    {
        v *= mask;
        if (v.LengthSquared() > 1e-8f) return Vector3.Normalize(v);
        fallback *= mask;
        if (fallback.LengthSquared() > 1e-8f) return Vector3.Normalize(fallback);
        return mask.LengthSquared() > 0f ? Vector3.Normalize(mask) : Vector3.Zero;
    }

    private static Vector3 Perpendicular(Vector3 dir, Vector3 hint)
    {
        var axis = Vector3.Cross(dir, hint);
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitX);
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitY);
        return axis.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(axis);
    }

    /// <summary>The offset from <see cref="Origin"/> at playhead <paramref name="head"/> in [0, 1].</summary>
    public Vector3 OffsetAt(float head)
    {
        var x = Math.Clamp(head, 0f, 1f) * (_offsets.Length - 1);
        var i = Math.Min((int)x, _offsets.Length - 2);
        return Vector3.Lerp(_offsets[i], _offsets[i + 1], x - i);
    }

    private protected override void Render(double fromHead, double head, bool fresh)
    {
        if (!TargetAlive) return;
        var value = _origin + OffsetAt(Easing.Evaluate(Ease, (float)head));
        if (Snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _setter(value);
    }
}
