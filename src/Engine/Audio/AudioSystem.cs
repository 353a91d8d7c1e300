namespace EmberChase.Engine;

/// <summary>
/// Plays a clip: <see cref="Play"/> starts it from the beginning, <see cref="PlayDelayed"/> after a
/// delay (it counts as playing from the call), <see cref="Stop"/> ends it. A clip that is not
/// looping stops by itself at its end. Switching the component or its object off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;

    internal double position;      // frames into the clip
    internal double delayFrames;   // output frames still to wait
    internal bool playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>A shared level on top of <see cref="Volume"/> (music, effects); null for none.</summary>
    public AudioBus? Bus { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : 1f;
    }

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Clip is null ? 0f : (float)(position / Clip.SampleRate);
        set => position = Clip is null || !float.IsFinite(value) ? 0 : Math.Clamp(value * (double)Clip.SampleRate, 0, Clip.FrameCount);
    }

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float seconds)
    {
        if (Clip is null)
        {
            Log.Warning($"{this} was asked to play without a clip.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this} cannot play while it is disabled.");
            return;
        }
        position = 0;
        delayFrames = float.IsFinite(seconds) && seconds > 0f ? seconds * (double)AudioSystem.OutputRate : 0;
        playing = true;
    }

    /// <summary>Ends playback; a sound cut off mid-clip fades out over a few milliseconds instead of clicking.</summary>
    public void Stop()
    {
        if (playing && delayFrames <= 0 && Clip is not null && SceneObject is not null) World.Audio.FadeOutTail(this);
        End();
    }

    internal void End()
    {
        playing = false;
        delayFrames = 0;
        position = 0;
    }

    protected internal override void OnEnable() => World.Audio.Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        World.Audio.Remove(this);
    }
}

/// <summary>A level shared by many sources, such as all music or all effects; changes apply at once.</summary>
public sealed class AudioBus(string name)
{
    private float _volume = 1f;

    public string Name { get; } = name;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public override string ToString() => $"AudioBus({Name}, {Volume:0.##})";
}

/// <summary>
/// Mixes every playing source into a stereo buffer at 44100 Hz. With a device the backend pulls
/// <see cref="Mix"/> and playback follows the device; without one, sources advance with game time
/// at BeforeUpdate, so playing states, delays and loops behave the same in silence. While a capture
/// runs (<see cref="StartCapture"/>) every mixed buffer is also written to it; without a device the
/// mix is then made at BeforeUpdate too, so a run without speakers can still be heard afterwards.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    public const int OutputRate = 44100;
    public const string NoDeviceWarning = "No audio device: the game runs silently.";

    private readonly List<AudioSource> _sources = new();
    private double _pendingFrames;
    private float _master = 1f;
    private bool _warned;
    private WavWriter? _capture;
    private float _limiterGain = 1f;
    private const float LimiterCeiling = 0.99f;
    // About a quarter of a second back to full level.
    private const float LimiterRelease = 1f / (0.08f * OutputRate);
    private readonly float[] _scratch = new float[2048 * 2];

    public AudioSystem(World world) => World = world;

    public World World { get; }
    public int Order => -800;

    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>True once a backend streams <see cref="Mix"/> to a device.</summary>
    public bool HasDevice { get; private set; }

    public int SourceCount => _sources.Count;

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources) if (s.playing) n++;
            return n;
        }
    }

    /// <summary>The backend streams the mix from now on; playback follows its pulls.</summary>
    public void AttachDevice() => HasDevice = true;

    /// <summary>There is no device: playback keeps following game time. Logs one warning per world.</summary>
    public void ReportNoDevice()
    {
        HasDevice = false;
        if (_warned) return;
        _warned = true;
        Log.Warning(NoDeviceWarning);
    }

    public bool IsCapturing => _capture is not null;

    /// <summary>Frames written to the capture so far.</summary>
    public long CapturedFrames => _capture?.FramesWritten ?? 0;

    /// <summary>Writes everything mixed from now on to <paramref name="wavStream"/> as a 16-bit stereo WAV.</summary>
    public void StartCapture(Stream wavStream)
    {
        StopCapture();
        _capture = new WavWriter(wavStream, 2, OutputRate);
    }

    /// <summary>Completes the WAV header and closes the capture's stream.</summary>
    public void StopCapture()
    {
        var capture = _capture;
        _capture = null;
        capture?.Dispose();
    }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    internal void Reserve(int more) => _sources.EnsureCapacity(_sources.Count + more);

    void IWorldSystem.BeforeUpdate()
    {
        if (HasDevice) return;
        _pendingFrames += World.Time.FrameDelta * (double)OutputRate;
        var frames = (int)_pendingFrames;
        if (frames <= 0) return;
        _pendingFrames -= frames;
        if (_capture is null)
        {
            Advance(frames);
            return;
        }
        while (frames > 0)
        {
            var n = Math.Min(frames, _scratch.Length / 2);
            Mix(_scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    /// <summary>Moves every playing source on by <paramref name="frames"/> output frames without making sound.</summary>
    public void Advance(int frames)
    {
        for (var i = 0; i < _sources.Count; i++) Run(_sources[i], frames, Span<float>.Empty);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the mix of every playing source.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        for (var i = 0; i < _sources.Count; i++) Run(_sources[i], frames, output);
        if (_tailCount > 0) RunTails(output);
        // A pile of sounds (a magnet's worth of coins) is turned down for a moment instead of
        // clipping: the gain drops at once to keep the peak at the ceiling and comes back gently.
        var master = _master;
        var gain = _limiterGain;
        for (var i = 0; i + 1 < output.Length; i += 2)
        {
            var l = output[i] * master;
            var r = output[i + 1] * master;
            gain += (1f - gain) * LimiterRelease;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > LimiterCeiling) gain = LimiterCeiling / peak;
            output[i] = Math.Clamp(l * gain, -1f, 1f);
            output[i + 1] = Math.Clamp(r * gain, -1f, 1f);
        }
        _limiterGain = gain;
        _capture?.Write(output);
    }

    private static void Run(AudioSource s, int frames, Span<float> output)
    {
        if (!s.playing) return;
        var clip = s.Clip;
        if (clip is null || clip.FrameCount == 0) { s.End(); return; }
        var start = 0;
        if (s.delayFrames > 0)
        {
            var wait = (int)Math.Min(frames, Math.Ceiling(s.delayFrames));
            s.delayFrames -= wait;
            if (s.delayFrames > 0) return;
            s.delayFrames = 0;
            start = wait;
        }
        var step = s.Pitch * clip.SampleRate / (double)OutputRate;
        var count = clip.FrameCount;
        if (output.IsEmpty)
        {
            var pos = s.position + step * (frames - start);
            if (pos >= count)
            {
                if (s.Loop) pos %= count;
                else { s.End(); return; }
            }
            s.position = pos;
            return;
        }

        var samples = clip.Samples;
        var stereo = clip.Channels == 2;
        var gain = s.Volume * (s.Bus?.Volume ?? 1f);
        var left = gain * MathF.Min(1f, 1f - s.Pan);
        var right = gain * MathF.Min(1f, 1f + s.Pan);
        var p = s.position;
        for (var i = start; i < frames; i++)
        {
            if (p >= count)
            {
                if (!s.Loop) { s.End(); return; }
                p %= count;
            }
            Sample(samples, stereo, count, s.Loop, p, out var l, out var r);
            output[2 * i] += l * left;
            output[2 * i + 1] += r * right;
            p += step;
        }
        s.position = p;
    }

    private static void Sample(float[] samples, bool stereo, int count, bool loop, double p, out float l, out float r)
    {
        var i0 = (int)p;
        var frac = (float)(p - i0);
        var i1 = i0 + 1 < count ? i0 + 1 : loop ? 0 : i0;
        if (stereo)
        {
            l = samples[2 * i0] + (samples[2 * i1] - samples[2 * i0]) * frac;
            r = samples[2 * i0 + 1] + (samples[2 * i1 + 1] - samples[2 * i0 + 1]) * frac;
        }
        else
        {
            l = r = samples[i0] + (samples[i1] - samples[i0]) * frac;
        }
    }

    private struct Tail
    {
        public AudioClip Clip;
        public double Position, Step;
        public float Left, Right;
        public bool Loop;
        public int FramesLeft;
    }

    // Stopped sounds fade over 8 ms; a handful at a time is plenty.
    private const int TailFrames = OutputRate / 125;
    private readonly Tail[] _tails = new Tail[16];
    private int _tailCount;

    internal void FadeOutTail(AudioSource s)
    {
        var clip = s.Clip!;
        if (_tailCount == _tails.Length || s.position >= clip.FrameCount || (!HasDevice && _capture is null)) return;
        var gain = s.Volume * (s.Bus?.Volume ?? 1f);
        _tails[_tailCount++] = new Tail
        {
            Clip = clip, Position = s.position, Step = s.Pitch * clip.SampleRate / (double)OutputRate,
            Left = gain * MathF.Min(1f, 1f - s.Pan), Right = gain * MathF.Min(1f, 1f + s.Pan), Loop = s.Loop, FramesLeft = TailFrames,
        };
    }

    private void RunTails(Span<float> output)
    {
        var frames = output.Length / 2;
        for (var t = _tailCount - 1; t >= 0; t--)
        {
            ref var tail = ref _tails[t];
            var clip = tail.Clip;
            var count = clip.FrameCount;
            var n = Math.Min(frames, tail.FramesLeft);
            for (var i = 0; i < n; i++)
            {
                if (tail.Position >= count)
                {
                    if (!tail.Loop) { tail.FramesLeft = 0; break; }
                    tail.Position %= count;
                }
                Sample(clip.Samples, clip.Channels == 2, count, tail.Loop, tail.Position, out var l, out var r);
                var fade = (tail.FramesLeft - i) / (float)TailFrames;
                output[2 * i] += l * tail.Left * fade;
                output[2 * i + 1] += r * tail.Right * fade;
                tail.Position += tail.Step;
            }
            tail.FramesLeft -= n;
            if (tail.FramesLeft <= 0) _tails[t] = _tails[--_tailCount];
        }
    }
}

public sealed partial class World
{
    private AudioSystem? _audio;

    /// <summary>Audio sources, the mixer and the master volume.</summary>
    public AudioSystem Audio => _audio ??= AddSystem(new AudioSystem(this));
}
