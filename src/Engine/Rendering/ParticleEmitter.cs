using System.Numerics;

namespace EmberChase.Engine;

public enum ParticleBlend
{
    /// <summary>Ordinary transparency (confetti, dust).</summary>
    Alpha,
    /// <summary>Light adds up (flames, sparkles).</summary>
    Additive,
}

public enum ParticleShape
{
    SoftCircle,
    Square,
    Spark,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Colours along a life from 0 to 1, linearly between keys.</summary>
public sealed class Gradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.White)];
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (var i = 0; i < keys.Length; i++) (_times[i], _colors[i]) = keys[i];
    }

    /// <summary>Colours evenly spaced from 0 to 1.</summary>
    public static Gradient Of(params Color[] colors)
    {
        var keys = new (float, Color)[colors.Length];
        for (var i = 0; i < colors.Length; i++) keys[i] = (colors.Length == 1 ? 0f : i / (float)(colors.Length - 1), colors[i]);
        return new Gradient(keys);
    }

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        var i = 1;
        while (_times[i] < t) i++;
        return Color.LerpUnclamped(_colors[i - 1], _colors[i], (t - _times[i - 1]) / (_times[i] - _times[i - 1]));
    }
}

/// <summary>A float along a life from 0 to 1, linearly between keys.</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, 1f)];
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++) (_times[i], _values[i]) = keys[i];
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        var i = 1;
        while (_times[i] < t) i++;
        return MathEx.LerpUnclamped(_values[i - 1], _values[i], (t - _times[i - 1]) / (_times[i] - _times[i - 1]));
    }
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Degrees, in the view plane.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A particle effect: continuous emission (per second and per metre moved), bursts, and camera-
/// facing billboards whose colour and size follow the particle's life. Particles live in a pool
/// sized by <see cref="MaxParticles"/>, so a running effect allocates nothing. Simulated by
/// <see cref="RenderSystem"/> after the late updates, with the world's random source.
/// </summary>
/// <remarks>
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/>, or for a
/// non-looping effect until its duration is over and its last particle has died.
/// </remarks>
public sealed class ParticleEmitter : Component, IRenderItem
{
    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateAccumulator;
    private float _distanceAccumulator;
    private Vector3 _lastPosition;

    // --- settings -----------------------------------------------------------------------------
    public bool PlayOnAwake { get; set; }
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 1f;
    public float StartDelay { get; set; }
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per metre the emitter moves (trails).</summary>
    public float RateOverDistance { get; set; }
    public ParticleBurst[] Bursts { get; set; } = [];
    public FloatRange StartLifetime { get; set; } = new(0.8f, 1.2f);
    public FloatRange StartSpeed { get; set; } = new(1f, 2f);
    public FloatRange StartSize { get; set; } = new(0.2f, 0.3f);
    public FloatRange StartRotation { get; set; } = new(0f, 0f);
    public FloatRange AngularVelocity { get; set; } = new(0f, 0f);
    /// <summary>Local direction of emission; particles leave within <see cref="Spread"/> degrees of it.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 for all around).</summary>
    public float Spread { get; set; } = 20f;
    /// <summary>Particles start within a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Multiplies the standard gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle picks one of these instead of <see cref="StartColor"/> (confetti).</summary>
    public Color[]? StartColors { get; set; }
    /// <summary>Multiplies the start colour over the life; null keeps it.</summary>
    public Gradient? ColorOverLife { get; set; }
    /// <summary>Multiplies the start size over the life; null keeps it.</summary>
    public Curve? SizeOverLife { get; set; }
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;
    public ParticleShape Shape { get; set; } = ParticleShape.SoftCircle;
    /// <summary>World particles stay where they were emitted; local ones move with the emitter.</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>Size of the pool; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 200;

    int IRenderItem.RegistryIndex { get; set; } = -1;

    // --- state --------------------------------------------------------------------------------
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int AliveCount => _count;
    /// <summary>Seconds since <see cref="Play"/>, within the current cycle once past the delay.</summary>
    public float PlaybackTime => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        EnsurePool();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateAccumulator = 0f;
        _distanceAccumulator = 0f;
        _lastPosition = SceneObject is null ? Vector3.Zero : Transform.Position;
        _burstCursor = -1f;
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var random = World.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++) Spawn(random, origin, rotation);
    }

    protected internal override void Awake()
    {
        EnsurePool();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnReuse()
    {
        Stop(clear: true);
        _time = 0f;
        _rateAccumulator = 0f;
        _distanceAccumulator = 0f;
        EnsurePool();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);

    private float _burstCursor;

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing && _emitting) Advance(dt);
        StepParticles(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Advance(float dt)
    {
        var random = World.Random;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var previous = _time;
        _time += dt;
        if (_time < StartDelay)
        {
            _lastPosition = position;
            return;
        }

        var cycleTime = _time - StartDelay;
        var cursor = previous < StartDelay ? -1f : _burstCursor;
        var duration = MathF.Max(Duration, 1e-3f);

        // Bursts and the end of a cycle; a long frame may cross several cycles.
        while (true)
        {
            var end = MathF.Min(cycleTime, duration);
            for (var i = 0; i < Bursts.Length; i++)
            {
                var b = Bursts[i];
                if (b.Time > cursor && b.Time <= end)
                    for (var k = 0; k < b.Count; k++) Spawn(random, position, rotation);
            }
            cursor = end;
            if (cycleTime < duration) break;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
            cycleTime -= duration;
            _time -= duration;
            cursor = -1f;
        }
        _burstCursor = cursor;
        if (!_emitting)
        {
            _lastPosition = position;
            return;
        }

        if (RateOverTime > 0f)
        {
            _rateAccumulator += RateOverTime * dt;
            var n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            for (var i = 0; i < n; i++) Spawn(random, position, rotation);
        }

        if (RateOverDistance > 0f)
        {
            var moved = Vector3.Distance(position, _lastPosition);
            // A teleport (respawn, level swap) is not a trail.
            if (moved < 5f)
            {
                _distanceAccumulator += moved * RateOverDistance;
                var n = (int)_distanceAccumulator;
                _distanceAccumulator -= n;
                for (var i = 0; i < n; i++)
                {
                    var along = Vector3.Lerp(_lastPosition, position, (i + 1f) / n);
                    Spawn(random, along, rotation);
                }
            }
        }
        _lastPosition = position;
    }

    private void StepParticles(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void Spawn(GameRandom random, Vector3 origin, Quaternion rotation)
    {
        if (_count >= _particles.Length) return;
        var dir = RandomInCone(random, Vector3.Transform(Direction, rotation), Spread);
        var offset = ShapeRadius > 0f ? RandomInCone(random, Vector3.UnitY, 180f) * (ShapeRadius * MathF.Cbrt(random.Value)) : Vector3.Zero;
        var colors = StartColors;
        ref var p = ref _particles[_count++];
        p.Position = WorldSpace ? origin + offset : offset;
        p.Velocity = dir * StartSpeed.Pick(random);
        if (!WorldSpace) p.Velocity = Vector3.Transform(p.Velocity, Quaternion.Inverse(rotation));
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, StartLifetime.Pick(random));
        p.StartSize = StartSize.Pick(random);
        p.Rotation = StartRotation.Pick(random);
        p.AngularVelocity = AngularVelocity.Pick(random);
        p.StartColor = colors is { Length: > 0 } ? colors[random.Range(0, colors.Length)] : StartColor;
    }

    /// <summary>Colour of a particle now, start colour times the gradient.</summary>
    public Color ColorOf(in Particle p) => ColorOverLife is null ? p.StartColor : p.StartColor * ColorOverLife.Evaluate(p.NormalizedAge);

    public float SizeOf(in Particle p) => SizeOverLife is null ? p.StartSize : p.StartSize * SizeOverLife.Evaluate(p.NormalizedAge);

    /// <summary>World position of a particle (local particles follow the emitter).</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Vector3.Transform(p.Position, Transform.WorldMatrix);

    internal void EnsurePool()
    {
        var size = Math.Max(1, MaxParticles);
        if (_particles.Length == size) return;
        var next = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private static Vector3 RandomInCone(GameRandom random, Vector3 axis, float halfAngleDegrees)
    {
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        axis = Vector3.Normalize(axis);
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathEx.Deg2Rad);
        var cos = MathEx.LerpUnclamped(1f, cosMax, random.Value);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.Value * MathF.Tau;
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return axis * cos + (t * MathF.Cos(phi) + b * MathF.Sin(phi)) * sin;
    }
}
