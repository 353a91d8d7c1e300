using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Writes a clip's channels for <paramref name="time"/> seconds into <paramref name="pose"/>.</summary>
public delegate void PoseSampler(float time, Pose pose);

public enum KeyInterpolation
{
    Linear,
    /// <summary>Eases in and out of every key.</summary>
    Smooth,
}

/// <summary>Calls the parameterless operation <see cref="Operation"/> on the components of the
/// animator's object when playback passes <see cref="NormalizedTime"/> (0 to 1 of the clip).</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Operation);

/// <summary>
/// A procedural clip: keyframed channels and/or a sampling function, a length, a loop flag, a
/// playback speed and events. Clips hold no per-character state and are shared freely.
/// </summary>
public sealed class AnimationClip
{
    private sealed class Channel
    {
        public int Bone;
        public bool IsRotation;
        public float[] Times = [];
        public Quaternion[] Rotations = [];
        public Vector3[] Offsets = [];
    }

    private readonly List<Channel> _channels = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly List<string> _bones = new();
    private PoseSampler? _sampler;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        if (!(length > 0f) || !float.IsFinite(length))
        {
            Log.Warning($"Animation clip '{name}' has length {length}; 1 s is used.");
            length = 1f;
        }
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Playback rate of this clip (1 = its length in seconds).</summary>
    public float Speed { get; set; } = 1f;
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Smooth;
    public IReadOnlyList<AnimationEvent> Events => _events;
    /// <summary>Bones this clip drives; an animator binds these names under its object.</summary>
    public IReadOnlyList<string> Bones => _bones;

    /// <summary>Adds an event at <paramref name="normalizedTime"/> (0 to 1).</summary>
    public AnimationClip AddEvent(float normalizedTime, string operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
        {
            Log.Warning($"Event '{operation}' of clip '{Name}' at {normalizedTime} lies outside the clip; it is clamped.");
            normalizedTime = float.IsNaN(normalizedTime) ? 0f : Math.Clamp(normalizedTime, 0f, 1f);
        }
        var at = _events.Count;
        while (at > 0 && _events[at - 1].NormalizedTime > normalizedTime) at--;
        _events.Insert(at, new AnimationEvent(normalizedTime, operation));
        return this;
    }

    /// <summary>Adds an event at <paramref name="seconds"/> into the clip.</summary>
    public AnimationClip AddEventAtTime(float seconds, string operation) => AddEvent(seconds / Length, operation);

    /// <summary>Keys a bone's rotation by pitch/yaw/roll in degrees at times in seconds.</summary>
    public AnimationClip RotateEuler(string bone, params (float Time, Vector3 Degrees)[] keys)
    {
        var converted = new (float, Quaternion)[keys.Length];
        for (var i = 0; i < keys.Length; i++) converted[i] = (keys[i].Time, MathEx.Euler(keys[i].Degrees));
        return Rotate(bone, converted);
    }

    public AnimationClip Rotate(string bone, params (float Time, Quaternion Rotation)[] keys)
    {
        var sorted = Sorted(keys);
        var channel = new Channel
        {
            Bone = Animator.StringToHash(bone),
            IsRotation = true,
            Times = sorted.Select(k => k.Time).ToArray(),
            Rotations = sorted.Select(k => Quaternion.Normalize(k.Value)).ToArray(),
        };
        return AddChannel(bone, channel);
    }

    /// <summary>Keys a bone's offset from its rest position at times in seconds.</summary>
    public AnimationClip Move(string bone, params (float Time, Vector3 Offset)[] keys)
    {
        var sorted = Sorted(keys);
        var channel = new Channel
        {
            Bone = Animator.StringToHash(bone),
            Times = sorted.Select(k => k.Time).ToArray(),
            Offsets = sorted.Select(k => k.Value).ToArray(),
        };
        return AddChannel(bone, channel);
    }

    /// <summary>Computes the pose by code; <paramref name="bones"/> names what it drives (for binding).</summary>
    public AnimationClip Procedural(PoseSampler sampler, params string[] bones)
    {
        _sampler = sampler ?? throw new ArgumentNullException(nameof(sampler));
        foreach (var b in bones) DeclareBone(b);
        return this;
    }

    /// <summary>Writes the channels at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public void Sample(float time, Pose pose)
    {
        time = Math.Clamp(time, 0f, Length);
        for (var c = 0; c < _channels.Count; c++)
        {
            var ch = _channels[c];
            var times = ch.Times;
            if (times.Length == 0) continue;
            int i0, i1;
            float t;
            if (time <= times[0]) { i0 = i1 = 0; t = 0f; }
            else if (time >= times[^1]) { i0 = i1 = times.Length - 1; t = 0f; }
            else
            {
                i1 = 1;
                while (times[i1] < time) i1++;
                i0 = i1 - 1;
                var span = times[i1] - times[i0];
                t = span > 1e-9f ? (time - times[i0]) / span : 1f;
                if (Interpolation == KeyInterpolation.Smooth) t = t * t * (3f - 2f * t);
            }
            if (ch.IsRotation) pose.SetRotation(ch.Bone, Quaternion.Slerp(ch.Rotations[i0], ch.Rotations[i1], t));
            else pose.SetOffset(ch.Bone, Vector3.Lerp(ch.Offsets[i0], ch.Offsets[i1], t));
        }
        _sampler?.Invoke(time, pose);
    }

    private AnimationClip AddChannel(string bone, Channel channel)
    {
        if (channel.Times.Length == 0) Log.Warning($"Channel '{bone}' of clip '{Name}' has no keys.");
        _channels.Add(channel);
        DeclareBone(bone);
        return this;
    }

    private void DeclareBone(string bone)
    {
        if (!_bones.Contains(bone)) _bones.Add(bone);
    }

    private static (float Time, T Value)[] Sorted<T>((float Time, T Value)[] keys) =>
        keys.OrderBy(k => k.Time).ToArray();

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s{(Loop ? ", loop" : "")})";
}
