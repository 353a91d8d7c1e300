using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Tweens a value of type <typeparamref name="T"/> from its value at the start to an end value,
/// through a getter and a setter. Made by <see cref="TweenSystem"/>'s <c>To</c> overloads.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private T _start;
    private bool _hasFrom;

    internal Tweener(TweenSystem system, Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
        : base(system, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = end;
        _math = math;
    }

    /// <summary>The value at the start: read when the tween starts unless <see cref="From"/> set it.</summary>
    public T StartValue => _start;
    public T EndValue { get; private set; }

    /// <summary>Plays again from the value found at its start to <paramref name="end"/>; see <see cref="Tween.Restart"/>.</summary>
    public Tweener<T> Restart(T end)
    {
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be restarted on its own; restart the sequence instead.");
            return this;
        }
        EndValue = end;
        Restart();
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value found when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        if (!CheckSettable("The start value")) return this;
        _start = value;
        _hasFrom = true;
        return this;
    }

    private protected override bool SupportsSpeedBased => true;

    private protected override float SpeedDistance() => _math.Distance(_start, EndValue);

    private protected override void OnInitialise()
    {
        if (!_hasFrom) _start = _getter();
    }

    private protected override void Render(double fromHead, double head, bool fresh)
    {
        if (!TargetAlive) return;
        _setter(_math.Lerp(_start, EndValue, Easing.Evaluate(Ease, (float)head)));
    }
}

/// <summary>Interpolation and distance for one value type; unclamped so Back and Elastic overshoot.</summary>
internal abstract class TweenMath<T>
{
    public abstract T Lerp(T a, T b, float t);
    public abstract float Distance(T a, T b);
}

internal static class TweenMath
{
    public static readonly TweenMath<float> Float = new FloatMath();
    public static readonly TweenMath<Vector2> Vector2 = new Vector2Math();
    public static readonly TweenMath<Vector3> Vector3 = new Vector3Math();
    public static readonly TweenMath<Quaternion> Quaternion = new QuaternionMath();
    public static readonly TweenMath<Color> Color = new ColorMath();

    private sealed class FloatMath : TweenMath<float>
    {
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Distance(float a, float b) => MathF.Abs(b - a);
    }

    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public override float Distance(Vector2 a, Vector2 b) => System.Numerics.Vector2.Distance(a, b);
    }

    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override float Distance(Vector3 a, Vector3 b) => System.Numerics.Vector3.Distance(a, b);
    }

    private sealed class QuaternionMath : TweenMath<Quaternion>
    {
        public override Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
            System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t));
        public override float Distance(Quaternion a, Quaternion b) => MathEx.Angle(a, b);
    }

    private sealed class ColorMath : TweenMath<Color>
    {
        public override Color Lerp(Color a, Color b, float t) => Engine.Color.LerpUnclamped(a, b, t);
        public override float Distance(Color a, Color b) => System.Numerics.Vector4.Distance(a.ToVector4(), b.ToVector4());
    }
}
