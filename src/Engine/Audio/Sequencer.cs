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

    public AudioClip Render(string name, bool loop = true)
    {
        var length = Synth.Frames(LengthSeconds);
        var tails = 0;
        if (!loop)
            foreach (var t in _tracks) tails = Math.Max(tails, Synth.Frames(t.Instrument.Envelope.Release));
        var output = new float[length + tails];
        // Tracks render on their own threads (each into its own buffer) and are summed in order,
        // so the result is the same on any machine.
        var buffers = new float[_tracks.Count][];
        Parallel.For(0, _tracks.Count, t =>
        {
            var track = _tracks[t];
            var buffer = new float[output.Length + Synth.Frames(track.Instrument.Envelope.Release + 0.05f)];
            RenderTrack(track, buffer);
            var inst = track.Instrument;
            if (inst.LowPassHz > 0f) Synth.LowPass(buffer, inst.LowPassHz);
            if (inst.HighPassHz > 0f) Synth.HighPass(buffer, inst.HighPassHz);
            buffers[t] = buffer;
        });
        foreach (var buffer in buffers)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                if (i < output.Length) output[i] += buffer[i];
                else if (loop && length > 0) output[i % length] += buffer[i];
            }
        }
        return new AudioClip(name, output);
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
