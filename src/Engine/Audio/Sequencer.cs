namespace EmberChase.Engine;

/// <summary>How a track sounds: an oscillator with an envelope, a level, and optional extras.</summary>
public sealed record Instrument
{
    public Waveform Waveform { get; init; } = Waveform.Square;
    public Envelope Envelope { get; init; } = Envelope.Pluck;
    public float Volume { get; init; } = 0.3f;
    public float Duty { get; init; } = 0.5f;
    /// <summary>Shifts every note by whole octaves.</summary>
    public int Octave { get; init; }
    /// <summary>When not 1, each note's pitch glides to this multiple of itself (0.25 makes a kick drum from a sine).</summary>
    public float PitchDrop { get; init; } = 1f;
    /// <summary>A second voice this many cents above the first, for a fuller sound (0 for none).</summary>
    public float DetuneCents { get; init; }
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
    /// <summary>Low-pass cut-off applied to the whole track (0 for none).</summary>
    public float LowPassHz { get; init; }
    /// <summary>High-pass cut-off applied to the whole track (0 for none).</summary>
    public float HighPassHz { get; init; }
    /// <summary>Place in a stereo render: -1 left, 0 centre, 1 right.</summary>
    public float Pan { get; init; }
    /// <summary>An echo this many beats after each note (0 for none); in stereo it sounds on the other side.</summary>
    public float EchoBeats { get; init; }
    /// <summary>Each echo's level against the one before (0 to 0.9).</summary>
    public float EchoFeedback { get; init; } = 0.35f;
}

/// <summary>A sequence of notes for one instrument; times in beats.</summary>
public sealed class Track
{
    internal readonly List<(float Start, int Midi, float Beats, float Velocity)> Events = new();

    internal Track(Instrument instrument) => Instrument = instrument;

    public Instrument Instrument { get; }
    /// <summary>Length in beats, including trailing rests.</summary>
    public float LengthBeats { get; private set; }
    /// <summary>Fraction of each note's beats that it is held before its release.</summary>
    public float Gate { get; set; } = 0.85f;

    public Track Note(int midi, float beats, float velocity = 1f)
    {
        if (beats <= 0f || !float.IsFinite(beats)) return this;
        Events.Add((LengthBeats, Math.Clamp(midi, 0, 127), beats, Math.Clamp(velocity, 0f, 2f)));
        LengthBeats += beats;
        return this;
    }

    public Track Note(string name, float beats, float velocity = 1f) => Note(Synth.ParseNote(name), beats, velocity);

    public Track Rest(float beats)
    {
        if (beats > 0f && float.IsFinite(beats)) LengthBeats += beats;
        return this;
    }

    /// <summary>Notes that start together and last the same.</summary>
    public Track Chord(float beats, params string[] notes)
    {
        var start = LengthBeats;
        foreach (var n in notes) Events.Add((start, Synth.ParseNote(n), beats, 1f));
        LengthBeats += beats;
        return this;
    }

    /// <summary>MIDI notes that start together and last the same.</summary>
    public Track Chord(float beats, ReadOnlySpan<int> notes, float velocity = 1f)
    {
        if (beats <= 0f || !float.IsFinite(beats)) return this;
        var start = LengthBeats;
        foreach (var n in notes) Events.Add((start, Math.Clamp(n, 0, 127), beats, Math.Clamp(velocity, 0f, 2f)));
        LengthBeats += beats;
        return this;
    }

    /// <summary>
    /// Space-separated notes of <paramref name="beatsEach"/> beats: "C4 E4 G4 - C5*2", where "-" rests
    /// and "*n" multiplies a note's length. An unknown word is logged and rests.
    /// </summary>
    public Track Pattern(string pattern, float beatsEach = 1f)
    {
        foreach (var word in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = word;
            var beats = beatsEach;
            var star = word.IndexOf('*');
            if (star > 0 && float.TryParse(word.AsSpan(star + 1), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var k) && k > 0)
            {
                name = word[..star];
                beats *= k;
            }
            if (name == "-" || name == ".") { Rest(beats); continue; }
            if (Synth.TryParseNote(name, out var midi)) Note(midi, beats);
            else
            {
                Log.Warning($"Unknown note '{name}' in a pattern; it rests instead.");
                Rest(beats);
            }
        }
        return this;
    }

    /// <summary>Plays everything written so far <paramref name="times"/> times in all.</summary>
    public Track Repeat(int times)
    {
        var count = Events.Count;
        var length = LengthBeats;
        for (var r = 1; r < times; r++)
        {
            for (var i = 0; i < count; i++)
            {
                var e = Events[i];
                Events.Add((e.Start + r * length, e.Midi, e.Beats, e.Velocity));
            }
            LengthBeats += length;
        }
        return this;
    }
}

/// <summary>
/// A tiny sequencer for music loops: tracks of notes at a tempo, rendered into one clip. A loop
/// render is exactly as long as the longest track and folds the release tails that run past the
/// end back onto the start, so the clip repeats without a gap or a click.
/// </summary>
public sealed class MusicSequence(float bpm)
{
    private readonly List<Track> _tracks = new();

    public float Bpm { get; } = float.IsFinite(bpm) && bpm > 0f ? bpm : 120f;
    public float BeatSeconds => 60f / Bpm;
    public IReadOnlyList<Track> Tracks => _tracks;
    /// <summary>A fixed length in beats; 0 to use the longest track.</summary>
    public float LengthBeats { get; set; }

    public float TotalBeats => LengthBeats > 0f ? LengthBeats : _tracks.Count == 0 ? 0f : _tracks.Max(t => t.LengthBeats);
    public float LengthSeconds => TotalBeats * BeatSeconds;

    public Track AddTrack(Instrument instrument)
    {
        var track = new Track(instrument);
        _tracks.Add(track);
        return track;
    }

    /// <summary>
    /// Renders every track into one clip: mono, or with <paramref name="stereo"/> each track at its
    /// pan. A loop is exactly the sequence's length, with the tails (releases, echoes) folded onto the start.
    /// With <paramref name="parallel"/> the tracks render on threads of their own.
    /// </summary>
    public AudioClip Render(string name, bool loop = true, bool stereo = false, bool parallel = false)
    {
        var length = Synth.Frames(LengthSeconds);
        var tails = 0;
        if (!loop)
            foreach (var t in _tracks) tails = Math.Max(tails, TailFrames(t.Instrument));
        var frames = length + tails;
        var channels = stereo ? 2 : 1;
        var output = new float[frames * channels];
        // Each track renders into buffers of its own and they are summed in order, so the result
        // is the same however the tracks were shared out.
        var dry = new float[_tracks.Count][];
        var wet = new float[]?[_tracks.Count];
        void RenderOne(int t)
        {
            var track = _tracks[t];
            var inst = track.Instrument;
            var buffer = new float[frames + TailFrames(inst) + Synth.Frames(0.05f)];
            RenderTrack(track, buffer);
            if (inst.LowPassHz > 0f) Synth.LowPass(buffer, inst.LowPassHz);
            if (inst.HighPassHz > 0f) Synth.HighPass(buffer, inst.HighPassHz);
            dry[t] = buffer;
            wet[t] = Echo(buffer, inst);
        }
        if (parallel) Parallel.For(0, _tracks.Count, RenderOne);
        else for (var t = 0; t < _tracks.Count; t++) RenderOne(t);
        for (var t = 0; t < _tracks.Count; t++)
        {
            var pan = stereo ? Math.Clamp(_tracks[t].Instrument.Pan, -1f, 1f) : 0f;
            Add(output, dry[t], channels, length, frames, loop, pan);
            if (wet[t] is { } echo) Add(output, echo, channels, length, frames, loop, stereo ? (pan == 0f ? 0.5f : -pan) : 0f);
        }
        return new AudioClip(name, output, channels);
    }

    private int TailFrames(Instrument inst)
    {
        var frames = Synth.Frames(inst.Envelope.Release);
        if (inst.EchoBeats > 0f)
        {
            // Until the echoes are down to a thousandth.
            var feedback = Math.Clamp(inst.EchoFeedback, 0.01f, 0.9f);
            var repeats = (int)MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(feedback));
            frames += Synth.Frames(inst.EchoBeats * BeatSeconds) * repeats;
        }
        return frames;
    }

    // The echoes alone: each one the delay after the sound (or echo) before it, a feedback lower.
    private float[]? Echo(float[] dry, Instrument inst)
    {
        if (inst.EchoBeats <= 0f) return null;
        var delay = Synth.Frames(inst.EchoBeats * BeatSeconds);
        if (delay <= 0) return null;
        var feedback = Math.Clamp(inst.EchoFeedback, 0f, 0.9f);
        var wet = new float[dry.Length];
        for (var i = delay; i < wet.Length; i++) wet[i] = feedback * (dry[i - delay] + wet[i - delay]);
        return wet;
    }

    private static void Add(float[] output, float[] buffer, int channels, int length, int frames, bool loop, float pan)
    {
        var left = MathF.Min(1f, 1f - pan);
        var right = MathF.Min(1f, 1f + pan);
        for (var i = 0; i < buffer.Length; i++)
        {
            int at;
            if (i < frames) at = i;
            else if (loop && length > 0) at = i % length;
            else break;
            if (channels == 1) output[at] += buffer[i];
            else
            {
                output[2 * at] += buffer[i] * left;
                output[2 * at + 1] += buffer[i] * right;
            }
        }
    }

    private void RenderTrack(Track track, float[] buffer)
    {
        var inst = track.Instrument;
        foreach (var (start, midi, beats, velocity) in track.Events)
        {
            var freq = Synth.NoteFrequency(midi + 12 * inst.Octave);
            var tone = new Tone
            {
                Waveform = inst.Waveform,
                Frequency = freq,
                EndFrequency = inst.PitchDrop != 1f ? freq * inst.PitchDrop : null,
                Duration = beats * BeatSeconds * Math.Clamp(track.Gate, 0.05f, 1f),
                Volume = inst.Volume * velocity,
                Envelope = inst.Envelope,
                Duty = inst.Duty,
                VibratoRate = inst.VibratoRate,
                VibratoDepth = inst.VibratoDepth,
                Seed = midi * 7919 + (int)(start * 97),
            };
            var at = Synth.Frames(start * BeatSeconds);
            if (at >= buffer.Length) continue;
            var span = buffer.AsSpan(at);
            Synth.RenderInto(span, tone);
            if (inst.DetuneCents != 0f)
                Synth.RenderInto(span, tone with { Frequency = freq * MathF.Pow(2f, inst.DetuneCents / 1200f), EndFrequency = tone.EndFrequency is null ? null : freq * MathF.Pow(2f, inst.DetuneCents / 1200f) * inst.PitchDrop }, 0.7f);
        }
    }
}
