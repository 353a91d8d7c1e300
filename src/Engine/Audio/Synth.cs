namespace EmberChase.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack, decay, sustain level and release: the gain of a note rises to 1 over Attack, falls to
/// Sustain over Decay, holds while the note is held, then falls to 0 over Release.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level at once, a click-free 5 ms release.</summary>
    public static readonly Envelope Flat = new(0.002f, 0f, 1f, 0.005f);
    public static readonly Envelope Pluck = new(0.004f, 0.12f, 0.25f, 0.12f);
    public static readonly Envelope Blip = new(0.002f, 0.05f, 0.5f, 0.04f);
    public static readonly Envelope Pad = new(0.12f, 0.2f, 0.75f, 0.35f);
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0f, 0.02f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Evaluate(float t, float held)
    {
        if (t < 0f) return 0f;
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        if (t < held) return Hold(t, sustain);
        var r = t - held;
        if (Release <= 0f || r >= Release) return 0f;
        return Hold(held, sustain) * (1f - r / Release);
    }

    private float Hold(float t, float sustain)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f + (sustain - 1f) * (t / Decay);
        return sustain;
    }
}

/// <summary>One synthesised note: an oscillator, its pitch (optionally sweeping), length and envelope.</summary>
public sealed record Tone
{
    public Waveform Waveform { get; init; } = Waveform.Sine;
    /// <summary>Pitch in Hz; for noise, how often a new random value is drawn (0 for white noise).</summary>
    public float Frequency { get; init; } = 440f;
    /// <summary>When set, the pitch glides (exponentially) to this by the end of the held part.</summary>
    public float? EndFrequency { get; init; }
    /// <summary>How long the note is held, in seconds; the release follows.</summary>
    public float Duration { get; init; } = 0.2f;
    public float Volume { get; init; } = 0.5f;
    public Envelope Envelope { get; init; } = Envelope.Blip;
    /// <summary>Pulse width of the square wave (0.5 is square).</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Vibrato rate in Hz and depth in semitones.</summary>
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
    /// <summary>Seed of the noise generator (the same seed gives the same noise).</summary>
    public int Seed { get; init; } = 1;

    public float TotalLength => MathF.Max(0f, Duration) + MathF.Max(0f, Envelope.Release);
}

/// <summary>
/// A small synthesiser: oscillators, envelopes, one-pole filters, mixing and note names. Every
/// buffer is mono float at <see cref="SampleRate"/> unless stated; wrap one in a clip with <see cref="ToClip"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static int Frames(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static AudioClip ToClip(string name, float[] samples) => new(name, samples);

    public static AudioClip Clip(string name, Tone tone) => new(name, Render(tone));

    public static float[] Render(Tone tone)
    {
        var buffer = new float[Frames(tone.TotalLength)];
        RenderInto(buffer, tone);
        return buffer;
    }

    /// <summary>Adds <paramref name="tone"/> into <paramref name="destination"/> from its first sample.</summary>
    // Made once at start-up on cold code: compiled fully optimised at once, not after warming up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void RenderInto(Span<float> destination, Tone tone, float gain = 1f)
    {
        var held = MathF.Max(0f, tone.Duration);
        var n = Math.Min(destination.Length, Frames(tone.TotalLength));
        var f0 = Sanitise(tone.Frequency);
        var f1 = tone.EndFrequency is { } end ? Sanitise(end) : f0;
        var duty = Math.Clamp(tone.Duty, 0.05f, 0.95f);
        var volume = tone.Volume * gain;
        var phase = 0.0;
        var noise = (uint)(tone.Seed == 0 ? 1 : tone.Seed) * 2654435761u;
        var noiseValue = 0f;
        var noisePhase = 1.0;
        // With no sustain a note has died away by the end of its decay: nothing to render after that.
        var env = tone.Envelope;
        if (env.Sustain <= 0f && held > env.Attack + env.Decay)
            n = Math.Min(n, Frames(MathF.Max(0f, env.Attack) + MathF.Max(0f, env.Decay)) + 1);
        var vibrato = tone.VibratoDepth != 0f && tone.VibratoRate > 0f;
        var vibratoFactor = 1f;
        const float dt = 1f / SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i * dt;
            var freq = f0 == f1 ? f0 : f0 * MathF.Pow(f1 / f0, MathF.Min(1f, held <= 0f ? 1f : t / held));
            // Vibrato is slow: its pitch factor is refreshed every 16 samples (a third of a millisecond).
            if (vibrato && (i & 15) == 0)
                vibratoFactor = MathF.Pow(2f, tone.VibratoDepth * MathF.Sin(2f * MathF.PI * tone.VibratoRate * t) / 12f);
            freq *= vibratoFactor;
            var inc = freq / SampleRate;
            float s;
            switch (tone.Waveform)
            {
                case Waveform.Sine:
                    s = MathF.Sin((float)(phase * 2.0 * Math.PI));
                    break;
                case Waveform.Square:
                {
                    var p = (float)phase;
                    s = p < duty ? 1f : -1f;
                    s += PolyBlep(p, (float)inc);
                    s -= PolyBlep(Wrap(p - duty + 1f), (float)inc);
                    break;
                }
                case Waveform.Saw:
                {
                    var p = (float)phase;
                    s = 2f * p - 1f - PolyBlep(p, (float)inc);
                    break;
                }
                case Waveform.Triangle:
                {
                    var p = (float)phase;
                    s = p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
                    break;
                }
                default:
                    // Pitched noise holds each random value for one cycle of the frequency; white noise changes every sample.
                    noisePhase += tone.Frequency > 0f ? inc : 1.0;
                    if (noisePhase >= 1.0)
                    {
                        noisePhase -= Math.Floor(noisePhase);
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        noiseValue = (noise & 0xFFFFFF) / (float)0x800000 - 1f;
                    }
                    s = noiseValue;
                    break;
            }
            phase += inc;
            phase -= Math.Floor(phase);
            destination[i] += s * volume * tone.Envelope.Evaluate(t, held);
        }
    }

    private static float Sanitise(float f) => float.IsFinite(f) && f > 0f ? MathF.Min(f, SampleRate * 0.5f) : 1f;

    private static float Wrap(float p) => p - MathF.Floor(p);

    // Smooths the jump of square and saw waves so high notes do not alias into hiss.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>One-pole low-pass filter, in place.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        var a = OnePole(cutoffHz);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
        return samples;
    }

    /// <summary>One-pole high-pass filter, in place.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float[] HighPass(float[] samples, float cutoffHz)
    {
        var a = OnePole(cutoffHz);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] -= low;
        }
        return samples;
    }

    private static float OnePole(float cutoffHz)
    {
        var fc = Math.Clamp(float.IsFinite(cutoffHz) ? cutoffHz : SampleRate, 1f, SampleRate * 0.49f);
        return 1f - MathF.Exp(-2f * MathF.PI * fc / SampleRate);
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="destination"/> at a frame offset (cut at the end).</summary>
    public static void MixInto(float[] destination, ReadOnlySpan<float> source, int offset, float gain = 1f)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var j = offset + i;
            if (j < 0) continue;
            if (j >= destination.Length) break;
            destination[j] += source[i] * gain;
        }
    }

    /// <summary>Mixes parts that start at given times into one buffer long enough for all of them.</summary>
    public static float[] Mix(params (float[] Samples, float StartSeconds, float Gain)[] parts)
    {
        var length = 0;
        foreach (var p in parts) length = Math.Max(length, Frames(MathF.Max(0f, p.StartSeconds)) + p.Samples.Length);
        var result = new float[length];
        foreach (var p in parts) MixInto(result, p.Samples, Frames(MathF.Max(0f, p.StartSeconds)), p.Gain);
        return result;
    }

    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    public static float[] Gain(float[] samples, float gain)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        return max <= 1e-9f ? samples : Gain(samples, peak / max);
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence.</summary>
    public static float[] FadeOut(float[] samples, float seconds)
    {
        var n = Math.Min(samples.Length, Frames(seconds));
        for (var i = 0; i < n; i++) samples[samples.Length - n + i] *= 1f - (i + 1f) / n;
        return samples;
    }

    /// <summary>Two mono buffers as one stereo clip (the shorter is padded with silence).</summary>
    public static AudioClip Stereo(string name, float[] left, float[] right)
    {
        var n = Math.Max(left.Length, right.Length);
        var s = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            s[2 * i] = i < left.Length ? left[i] : 0f;
            s[2 * i + 1] = i < right.Length ? right[i] : 0f;
        }
        return new AudioClip(name, s, 2);
    }

    /// <summary>Frequency of a MIDI note number (69 is A4 at 440 Hz).</summary>
    public static float NoteFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Parses note names such as "C4" (60), "A4" (69), "F#3", "Bb5"; false for anything else.</summary>
    public static bool TryParseNote(string? name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var s = name.Trim();
        if (int.TryParse(s, out midi)) return midi is >= 0 and <= 127;
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        var i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semitone += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s.AsSpan(i), out var octave)) return false;
        midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127;
    }

    public static int ParseNote(string name) =>
        TryParseNote(name, out var midi) ? midi : throw new FormatException($"'{name}' is not a note name such as C4 or F#3.");
}
