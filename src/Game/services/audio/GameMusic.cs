/*
 * Turns a Chart into a finished AudioClip. Render walks the chart's chords and melody, lays them
 * out as tracks of one MusicSequence (lead, bass, pad, optional stabs and arpeggio, then drums),
 * renders the mix and normalizes it. Tracks only move forward by the notes and rests added to
 * them, so each must receive four beats per bar or it drifts against the others. PadToBar and
 * Steps keep that count for the melody and the drums, and ParseChord supplies the pitches for the
 * harmony. The charts and voices are shared static data that rendering leaves unchanged.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The game's three music loops, written as chord charts and melodies and rendered by the
/// sequencer: a bouncy lobby tune, a driving round tune and a quicker second round tune. Every
/// loop is a whole number of bars, so it repeats on the beat.
/// </summary>
public static class GameMusic
{
    /// <summary>One song: tempo, one chord per bar, one melody bar per chord (eighth-note slots).</summary>
    public sealed record Chart(string Name, float Bpm, string[] Chords, string[] Melody)
    {
        /// <summary>
        /// Handed to the lead instrument as its Octave; Round2 sets -1 because its melody is
        /// written as high as A6.
        /// </summary>
        public int LeadOctave { get; init; }
        /// <summary>16 steps per bar: x hit, . rest; the last bar of every eight uses the fill rows.</summary>
        public string Kick { get; init; } = "x...x...x...x...";
        /// <summary>
        /// Drives both snare layers. Hits at steps 4 and 12, counted from 0, fall on the second and
        /// fourth beats.
        /// </summary>
        public string Snare { get; init; } = "....x.......x...";
        /// <summary>
        /// Has no fill counterpart, so the same row runs through the fill bars too.
        /// </summary>
        public string Hat { get; init; } = "..x...x...x...x.";
        public string KickFill { get; init; } = "x...x...x.x.x...";
        public string SnareFill { get; init; } = "....x...x.xxxxxx";
        /// <summary>Bass steps per bar in eighths: a number is semitones above the root, "-" rests.</summary>
        public string Bass { get; init; } = "0 - 0 12 - 0 7 12";
        public bool Arpeggio { get; init; }
        public bool OffbeatStabs { get; init; } = true;
    }

    /// <summary>
    /// Eight bars at 116 beats a minute: 32 beats, about 16.6 seconds, with the last bar as the one
    /// fill. Melody needs one entry per chord, because the chords alone set the loop's length.
    /// </summary>
    public static readonly Chart Lobby = new("Lobby Music", 116,
        ["C", "G", "Am", "F", "C", "G", "F", "C"],
        [
            "E5 G5 C6*2 B5 G5 E5 -",
            "D5 G5 B5*2 A5 G5 D5 -",
            "C5 E5 A5*2 G5 E5 C5 E5",
            "F5*2 A5 G5 F5 E5 D5 C5",
            "E5 G5 C6*2 D6 C6 B5 G5",
            "B5*2 D6 B5 G5*2 A5 B5",
            "C6 A5 F5 A5 B5 G5 D5 B5",
            "C6*3 G5 E5 G5 C6 -",
        ])
    {
        Kick = "x.......x.x.....",
        Hat = "..x...x...x...x.",
        KickFill = "x.......x.x.x.x.",
        SnareFill = "....x.......x.xx",
    };

    /// <summary>
    /// Sixteen bars, 64 beats, about 27.4 seconds at 140 beats a minute; bars 8 and 16 use the fill
    /// rows.
    /// </summary>
    public static readonly Chart Round = new("Round Music", 140,
        ["Em", "C", "G", "D", "Em", "C", "G", "D", "C", "D", "Bm", "Em", "C", "D", "G", "G"],
        [
            "B4*2 E5 G5 F#5 E5 D5 E5",
            "G5*3 E5 C5*2 E5 G5",
            "D5*2 G5 B5 A5 G5 F#5 G5",
            "A5*4 F#5 D5 E5 F#5",
            "B4*2 E5 G5 B5*2 A5 G5",
            "E6*2 D6 C6 B5 G5 E5 G5",
            "D6*2 B5 G5 A5 B5 A5 G5",
            "F#5*4 A5*2 D6*2",
            "E5*2 G5*2 C6*3 B5",
            "A5*2 F#5*2 D6*3 C6",
            "B5*2 A5 F#5 D5*2 F#5 A5",
            "G5*4 B5*2 E6*2",
            "E6 D6 C6 B5 C6*2 G5 E5",
            "F#5 A5 D6 A5 F#5 A5 D6 E6",
            "D6*3 B5 G5*2 A5 B5",
            "G5*6 F#5 D5",
        ])
    {
        Hat = "x.x.x.x.x.x.x.x.",
        Bass = "0 0 12 0 0 12 0 7",
        Arpeggio = true,
    };

    /// <summary>
    /// Also 64 beats, but about 25.3 seconds at 152 beats a minute. Without the stabs, the pad and
    /// arpeggio carry the chords above the bass.
    /// </summary>
    public static readonly Chart Round2 = new("Round Music 2", 152,
        ["D", "Bm", "G", "A", "D", "Bm", "G", "A", "G", "A", "F#m", "Bm", "G", "A", "D", "D"],
        [
            "F#5 A5 D6 A5 F#5 A5 D6 E6",
            "F#6*2 E6 D6 B5*2 D6 F#6",
            "G6*2 F#6 E6 D6 B5 G5 B5",
            "A5*2 C#6 E6 A6*3 G6",
            "F#6 E6 D6 A5 D6*2 F#6 A6",
            "F#6*3 D6 B5*2 C#6 D6",
            "E6*2 D6 B5 G5*2 A5 B5",
            "C#6*2 E6*2 A5*4",
            "B5*2 D6 G6*3 F#6 E6",
            "C#6*2 E6 A6*3 G6 E6",
            "F#6*2 C#6 A5 F#5*2 A5 C#6",
            "D6*4 C#6*2 B5*2",
            "G5 B5 D6 G6 F#6 D6 B5 D6",
            "E6*2 C#6 A5 E6*2 G6 F#6",
            "F#6*3 E6 D6*2 A5 F#5",
            "D6*4 - A5 B5 C#6",
        ])
    {
        LeadOctave = -1,
        Kick = "x.....x.x...x...",
        Snare = "....x.......x..x",
        Hat = "x.xxx.xxx.xxx.xx",
        Bass = "0 12 0 12 0 12 7 12",
        OffbeatStabs = false,
        Arpeggio = true,
    };

    private static readonly Instrument LeadVoice = new()
    {
        Waveform = Waveform.Square, Duty = 0.25f, Envelope = new Envelope(0.006f, 0.1f, 0.65f, 0.09f),
        Volume = 0.15f, VibratoRate = 5.5f, VibratoDepth = 0.1f, DetuneCents = 7f, LowPassHz = 4200f,
        // A narrow pulse sits off centre; the high-pass takes that offset out.
        HighPassHz = 180f,
        // A dotted-eighth echo on the other side widens the tune without blurring it.
        EchoBeats = 0.75f, EchoFeedback = 0.28f,
    };

    private static readonly Instrument BassVoice = new()
    {
        Waveform = Waveform.Saw, Envelope = new Envelope(0.003f, 0.14f, 0.45f, 0.05f), Volume = 0.24f, LowPassHz = 650f,
    };

    /// <summary>
    /// Each stab sounds three of these notes at once, so a change of Volume weighs more here than
    /// on a single-note voice.
    /// </summary>
    private static readonly Instrument StabVoice = new()
    {
        Waveform = Waveform.Square, Envelope = new Envelope(0.003f, 0.09f, 0.15f, 0.06f), Volume = 0.045f,
        LowPassHz = 2600f, HighPassHz = 220f,
    };

    /// <summary>
    /// Held for nearly a whole bar per chord, which leaves room for envelope times far longer than
    /// the other voices use.
    /// </summary>
    private static readonly Instrument PadVoice = new()
    {
        Waveform = Waveform.Saw, Envelope = new Envelope(0.25f, 0.4f, 0.7f, 0.4f), Volume = 0.03f, DetuneCents = 12f,
        LowPassHz = 1100f, HighPassHz = 120f,
    };

    private static readonly Instrument ArpVoice = new()
    {
        Waveform = Waveform.Triangle, Envelope = new Envelope(0.002f, 0.07f, 0.2f, 0.05f), Volume = 0.09f, HighPassHz = 300f, Pan = 0.4f,
    };

    /// <summary>
    /// Drum voices have no pitch of their own here; it comes from the note name Render passes to
    /// Steps.
    /// </summary>
    private static readonly Instrument KickVoice = new()
    {
        Waveform = Waveform.Sine, PitchDrop = 0.3f, Envelope = new Envelope(0.001f, 0.2f, 0f, 0.04f), Volume = 0.55f,
    };

    private static readonly Instrument SnareNoise = new()
    {
        Waveform = Waveform.Noise, Envelope = new Envelope(0.001f, 0.13f, 0f, 0.05f), Volume = 0.16f,
        HighPassHz = 900f, LowPassHz = 9000f, Pan = -0.1f,
    };

    /// <summary>
    /// Plays the same row as SnareNoise, so noise and tone strike together and are heard as one
    /// drum.
    /// </summary>
    private static readonly Instrument SnareBody = new()
    {
        Waveform = Waveform.Triangle, PitchDrop = 0.6f, Envelope = new Envelope(0.001f, 0.07f, 0f, 0.03f), Volume = 0.22f,
    };

    private static readonly Instrument HatVoice = new()
    {
        Waveform = Waveform.Noise, Envelope = new Envelope(0.001f, 0.035f, 0f, 0.02f), Volume = 0.07f, HighPassHz = 6500f, Pan = 0.3f,
    };

    /// <summary>Renders <paramref name="chart"/> as a seamless stereo loop, its loudest sample at <paramref name="peak"/>.</summary>
    public static AudioClip Render(Chart chart, float peak = 0.8f, bool parallel = false)
    {
        var seq = new MusicSequence(chart.Bpm);
        var bars = chart.Chords.Length;
        // Sixteen chords give 64 beats. The length is fixed here and not taken from the longest
        // track.
        seq.LengthBeats = bars * 4;

        // The with expression makes a copy, so one chart's octave does not leak into the next
        // render.
        var lead = seq.AddTrack(LeadVoice with { Octave = chart.LeadOctave });
        lead.Gate = 0.9f;
        foreach (var bar in chart.Melody)
        {
            // A slot is half a beat, so eight slots fill a bar; "C6*2" takes two of them.
            lead.Pattern(bar, 0.5f);
            PadToBar(lead);
        }

        var bass = seq.AddTrack(BassVoice);
        bass.Gate = 0.7f;
        var pad = seq.AddTrack(PadVoice);
        pad.Gate = 0.95f;
        var stabs = chart.OffbeatStabs ? seq.AddTrack(StabVoice) : null;
        var arp = chart.Arpeggio ? seq.AddTrack(ArpVoice) : null;
        if (arp is not null) arp.Gate = 0.6f;
        foreach (var name in chart.Chords)
        {
            var (root, third) = ParseChord(name);
            var bassRoot = root - 24; // octave 2
            // Nothing pads the bass, so a row needs exactly eight steps of half a beat; seven
            // would start every later bar earlier than its chord.
            foreach (var step in chart.Bass.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Numbers are offsets from the bass root: on C, whose bass root is 36, "12" plays
                // 48. The "-" fails to parse and so becomes a rest.
                if (int.TryParse(step, out var offset)) bass.Note(bassRoot + offset, 0.5f);
                else bass.Rest(0.5f);
            }
            // The fifth is seven semitones up for major and minor alike: C gives 60, 64, 67 and Am
            // gives 69, 72, 76.
            var triad = new[] { root, root + third, root + 7 };
            pad.Chord(4f, triad);
            if (stabs is not null)
                for (var beat = 0; beat < 4; beat++)
                {
                    // Half a beat of rest, then half a beat of chord, puts each stab on the
                    // offbeat, an octave above the pad; four rounds fill the bar.
                    stabs.Rest(0.5f).Chord(0.5f, [triad[0] + 12, triad[1] + 12, triad[2] + 12]);
                }
            if (arp is not null)
            {
                // Up and down the chord in sixteenths, an octave above the pad.
                int[] shape = [0, 1, 2, 3, 2, 1, 0, 1];
                // Sixteen quarter-beat notes run through the eight-step shape twice. On C one pass
                // is 72, 76, 79, 84, 79, 76, 72, 76.
                for (var i = 0; i < 16; i++)
                {
                    var k = shape[i % shape.Length];
                    // Shape value 3 lies outside the three-note triad and stands for the root an
                    // octave higher. The first note of each beat is accented.
                    arp.Note((k == 3 ? root + 12 : triad[k]) + 12, 0.25f, i % 4 == 0 ? 1f : 0.7f);
                }
            }
        }

        var kick = seq.AddTrack(KickVoice);
        var snare = seq.AddTrack(SnareNoise);
        var body = seq.AddTrack(SnareBody);
        var hat = seq.AddTrack(HatVoice);
        for (var b = 0; b < bars; b++)
        {
            // Bars count from 0, so bars 7 and 15 are fills; a chart shorter than eight bars gets
            // none.
            var fill = b % 8 == 7;
            Steps(kick, fill ? chart.KickFill : chart.Kick, "E3");
            var snareRow = fill ? chart.SnareFill : chart.Snare;
            Steps(snare, snareRow, "C8");
            Steps(body, snareRow, "G3");
            Steps(hat, chart.Hat, "G9");
        }
        var clip = seq.Render(chart.Name, stereo: true, parallel: parallel);
        // Scales the finished mix, so the voices' Volume values set the balance between tracks and
        // not the final loudness.
        Synth.Normalize(clip.Samples, peak);
        return clip;
    }

    // Keeps every melody bar exactly four beats, whatever its words add up to.
    private static void PadToBar(Track track)
    {
        // The small tolerance absorbs rounding: at 8.00001 beats a plain ceiling would give 12 and
        // add almost a full bar of silence. From 7.5 beats the target is 8. It can only lengthen,
        // so a bar written as 4.5 beats would be filled up to 8.
        var end = MathF.Ceiling(track.LengthBeats / 4f - 1e-4f) * 4f;
        if (end > track.LengthBeats) track.Rest(end - track.LengthBeats);
    }

    /// <summary>
    /// Adds exactly one bar, sixteen steps of a quarter beat, whatever the row's length.
    /// </summary>
    private static void Steps(Track track, string row, string note)
    {
        var midi = Synth.ParseNote(note);
        for (var i = 0; i < 16; i++)
        {
            // A short row is completed with rests, and characters past the sixteenth are ignored.
            var c = i < row.Length ? row[i] : '.';
            // Only a lowercase x is a hit. Steps 0, 4, 8 and 12 start a beat and are played at
            // full strength, the rest at 0.8.
            if (c == 'x') track.Note(midi, 0.25f, i % 4 == 0 ? 1f : 0.8f);
            else track.Rest(0.25f);
        }
    }

    /// <summary>The root (octave 4) and the third's distance of a chord name such as "C", "F#m", "Bb".</summary>
    internal static (int Root, int Third) ParseChord(string name)
    {
        // A trailing lowercase m is the only chord quality recognised: "F#m" gives root 66 and a
        // third of 3, while "C" gives 60 and 4.
        var minor = name.EndsWith('m');
        var rootName = minor ? name[..^1] : name;
        if (!Synth.TryParseNote(rootName + "4", out var root))
        {
            Log.Warning($"Unknown chord '{name}' in a song; C is played instead.");
            // Falling back instead of skipping keeps the bar count intact. The suffix still
            // counts, so an unknown minor name plays C minor.
            root = 60;
        }
        return (root, minor ? 3 : 4);
    }
}
