/*
 * Checks the synthesizer from single tones up to whole music sequences, by measuring the samples
 * it returns. Tones, envelopes and filters are judged by Crossings for pitch and Peak for level
 * over chosen windows. The sequence tests build tracks from pattern text, render them, and compare
 * lengths, loop folding, panning and echoes. Sample positions assume 44100 frames a second, so
 * 4410 samples are a tenth of a second.
 */
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts changes of sign, with zero taken as positive. A sine crosses twice a cycle, so the
    /// frequency is the count divided by twice the window's length in seconds.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// The largest distance from zero on either side; an empty span gives 0.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Noise)]
    public void AToneLastsItsHoldPlusReleaseAndPeaksAtItsVolume(Waveform wave)
    {
        var tone = new Tone { Waveform = wave, Frequency = 440, Duration = 0.5f, Volume = 0.5f, Envelope = new Envelope(0.01f, 0f, 1f, 0.1f) };
        var clip = Synth.Clip("t", tone);
        // 0.5 s held plus 0.1 s of release is 0.6 s, or 26460 frames. The peak gets a range
        // because the waveforms do not all touch the set volume exactly.
        Assert.Equal(26460, clip.FrameCount);
        Assert.Equal(0.6f, clip.Length, 4);
        Assert.InRange(clip.Peak, 0.4f, 0.56f);
    }

    [Fact]
    public void ThePitchIsRightAndASweepGlides()
    {
        var steady = Synth.Render(new Tone { Frequency = 440, Duration = 1f, Envelope = Envelope.Flat });
        Assert.InRange(Crossings(steady.AsSpan(0, 44100)), 878, 882);

        var sweep = Synth.Render(new Tone { Frequency = 200, EndFrequency = 800, Duration = 1f, Envelope = Envelope.Flat });
        // The windows are the first and last tenth of the second. 38 to 46 crossings mean 190 to
        // 230 Hz and 148 to 162 mean 740 to 810 Hz, so the sweep must be close to its set pitch at
        // both ends.
        var first = Crossings(sweep.AsSpan(0, 4410));
        var last = Crossings(sweep.AsSpan(39690, 4410));
        Assert.InRange(first, 38, 46);   // about 2 x 206 Hz x 0.1 s
        Assert.InRange(last, 148, 162);  // about 2 x 774 Hz x 0.1 s
    }

    [Fact]
    public void TheEnvelopeRisesDecaysHoldsAndReleases()
    {
        // Attack 0.1 s, decay 0.2 s, sustain level 0.5, release 0.4 s. At 0.2 s the decay is half
        // way from 1 to 0.5, giving 0.75. At 1.2 s the release, begun at 1 s, is half way from 0.5
        // to 0; it ends at 1.4 s.
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.4f);
        const float held = 1f;
        Assert.Equal(0f, env.Evaluate(0f, held));
        Assert.Equal(0.5f, env.Evaluate(0.05f, held), 4);
        Assert.Equal(1f, env.Evaluate(0.1f, held), 4);
        Assert.Equal(0.75f, env.Evaluate(0.2f, held), 4);
        Assert.Equal(0.5f, env.Evaluate(0.6f, held), 4);
        Assert.Equal(0.25f, env.Evaluate(1.2f, held), 4);
        Assert.Equal(0f, env.Evaluate(1.45f, held));
        // Released during the attack: fades from where it was.
        Assert.Equal(0.25f, env.Evaluate(0.25f, 0.05f), 4);

        var rendered = Synth.Render(new Tone { Frequency = 1000, Duration = held, Volume = 1f, Envelope = env });
        // The windows sit at the top of the attack (just before 0.1 s), in the sustain at 0.5 s,
        // and in the last 200 samples, where the release is down to about 0.006.
        Assert.InRange(Peak(rendered.AsSpan(4000, 400)), 0.95f, 1.01f);
        Assert.InRange(Peak(rendered.AsSpan(22050, 441)), 0.48f, 0.51f);
        Assert.True(Peak(rendered.AsSpan(rendered.Length - 200)) < 0.01f);
    }

    [Fact]
    public void LowAndHighPassFiltersKeepTheirOwnBand()
    {
        // Measures what is left of a full-volume tone after a filter. The first 0.1 s is skipped
        // so that the filter's settling does not count as its level.
        float After(Func<float[], float[]> filter, float hz) =>
            Peak(filter(Synth.Render(new Tone { Frequency = hz, Duration = 0.3f, Volume = 1f, Envelope = Envelope.Flat })).AsSpan(4410, 4410));
        Assert.True(After(s => Synth.LowPass(s, 300), 100) > 0.9f);
        Assert.True(After(s => Synth.LowPass(s, 300), 6000) < 0.1f);
        Assert.True(After(s => Synth.HighPass(s, 1000), 50) < 0.1f);
        Assert.True(After(s => Synth.HighPass(s, 1000), 10000) > 0.85f);
    }

    [Fact]
    public void MixingPlacesPartsAtTheirStartTimes()
    {
        var a = new float[100]; Array.Fill(a, 0.25f);
        var b = new float[100]; Array.Fill(b, 0.5f);
        // Each part is its samples, a start in seconds and a gain. Frame 10 has only a, frame 60
        // has 0.25 + 0.5 x 2 = 1.25, and frame 120 only b at 1. The sum may go past 1; Normalize
        // is what brings the peak down.
        var mix = Synth.Mix((a, 0f, 1f), (b, 50f / 44100f, 2f));
        Assert.Equal(150, mix.Length);
        Assert.Equal(0.25f, mix[10]);
        Assert.Equal(1.25f, mix[60]);
        Assert.Equal(1f, mix[120]);
        Assert.Equal(0.9f, Peak(Synth.Normalize(mix, 0.9f)), 4);
    }

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    [InlineData("72", 72)]
    public void NoteNamesParseToMidiNumbers(string name, int midi)
    {
        // Octave -1 starts at 0, so F#3 is 12 x 4 + 6 = 54 and Bb5 is 12 x 6 + 10 = 82. Lower case
        // is accepted, and a plain number is taken as it is.
        Assert.True(Synth.TryParseNote(name, out var m));
        Assert.Equal(midi, m);
    }

    [Theory]
    [InlineData("H2")]
    [InlineData("C")]
    [InlineData("")]
    [InlineData("G#99")]
    public void BadNoteNamesAreRefused(string name) => Assert.False(Synth.TryParseNote(name, out _));

    [Fact]
    public void ASequenceIsAsLongAsItsBeatsAndALoopFoldsItsTailsOntoTheStart()
    {
        var seq = new MusicSequence(120);
        var lead = seq.AddTrack(new Instrument { Waveform = Waveform.Square, Envelope = new Envelope(0.005f, 0.05f, 0.6f, 0.3f) });
        // The step is half a beat: four single steps and one of double length make 3 beats, and
        // Repeat(2) gives two rounds in all, 6 beats. At 120 beats a minute that is 3 s. The
        // second track has 4 beats, so the longest one sets the length.
        lead.Pattern("C4 E4 G4 - C5*2", 0.5f).Repeat(2);
        seq.AddTrack(new Instrument { Waveform = Waveform.Sine, PitchDrop = 0.25f, Envelope = Envelope.Hit }).Pattern("C2 - C2 -", 1f);
        Assert.Equal(6f, lead.LengthBeats);
        Assert.Equal(3f, seq.LengthSeconds);

        Assert.Equal(132300, seq.Render("loop").FrameCount);
        // Without looping the clip is longer by the lead's 0.3 s release, which a loop folds back
        // to its start instead.
        Assert.Equal(132300 + Synth.Frames(0.3f), seq.Render("once", loop: false).FrameCount);

        // A loop that is silent at its start: the last note's release sounds there only when looped.
        var tail = new MusicSequence(120);
        tail.AddTrack(new Instrument { Waveform = Waveform.Sine, Envelope = new Envelope(0.005f, 0f, 1f, 0.4f) }).Pattern("- - - A4");
        var looped = tail.Render("looped");
        var single = tail.Render("single", loop: false);
        Assert.True(Peak(looped.Samples.AsSpan(0, 4410)) > 0.05f);
        Assert.Equal(0f, Peak(single.Samples.AsSpan(0, 4410)));
        // The fold must only add at the start: the last sample inside the loop is the same in both
        // renders.
        Assert.Equal(looped.Samples[^1], single.Samples[looped.FrameCount - 1], 5);
    }

    [Fact]
    public void Pcm16RoundTripsAndAWavHasItsHeader()
    {
        // Samples are divided by 32768, so -32768 becomes exactly -1 and 32767 stays just below 1;
        // both must come back unchanged. The wav is 44 bytes of header plus four samples of two
        // bytes.
        var clip = AudioClip.FromPcm16("s", [0, 16384, -32768, 32767], channels: 2);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(-1f, clip.Samples[2]);
        Assert.Equal(new short[] { 0, 16384, -32768, 32767 }, clip.ToPcm16());
        using var ms = new MemoryStream();
        clip.WriteWav(ms);
        Assert.Equal(44 + 8, ms.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(ms.ToArray(), 0, 4));
    }

    [Fact]
    public void AStereoRenderPansEachTrackAndItsEchoesRepeatOnTheOtherSideFoldingRoundTheLoop()
    {
        var seq = new MusicSequence(120); // half a second a beat
        seq.AddTrack(new Instrument { Waveform = Waveform.Sine, Envelope = Envelope.Hit, Volume = 0.8f, Pan = -1f, EchoBeats = 1f, EchoFeedback = 0.3f })
            .Pattern("- - - A4");
        var clip = seq.Render("echo", stereo: true);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(Synth.Frames(2f), clip.FrameCount);

        // Peak of one side (0 left, 1 right) over 0.4 beat from the given beat, at half a second a
        // beat. Inside this test it hides the class's own Peak.
        float Peak(int channel, float fromBeat)
        {
            var peak = 0f;
            for (var f = Synth.Frames(fromBeat * 0.5f); f < Synth.Frames((fromBeat + 0.4f) * 0.5f); f++)
                peak = MathF.Max(peak, MathF.Abs(clip.Samples[2 * f + channel]));
            return peak;
        }
        var dry = Peak(0, 3f);
        Assert.True(dry > 0.5f);
        Assert.InRange(Peak(1, 3f), 0f, dry * 0.02f);               // the note itself is hard left
        // The note is on beat 3 of a 4-beat loop, so its echoes fall on beats 4 and 5, which are
        // beats 0 and 1 of the loop. Their levels are 0.3 and 0.3 x 0.3 = 0.09 of the note. Both
        // are on the right, so the left stays silent on beat 1.
        Assert.InRange(Peak(1, 0f), dry * 0.29f, dry * 0.31f);      // its first echo, a beat later, comes round to the start on the right
        Assert.InRange(Peak(1, 1f), dry * 0.085f, dry * 0.095f);
        Assert.Equal(0f, Peak(0, 1f));

        // A mono render of the same is the sum of both sides.
        var mono = seq.Render("mono");
        Assert.InRange(mono.Samples.AsSpan(0, Synth.Frames(0.2f)).ToArray().Max(MathF.Abs), dry * 0.29f, dry * 0.31f);
    }

    [Fact]
    public void ASequenceRendersTheSameOnOneThreadAsOnMany()
    {
        var seq = new MusicSequence(140);
        seq.AddTrack(new Instrument { Waveform = Waveform.Saw, LowPassHz = 900f, Pan = 0.3f, EchoBeats = 0.75f }).Pattern("C4 E4 G4 C5", 0.5f).Repeat(4);
        seq.AddTrack(new Instrument { Waveform = Waveform.Square, Duty = 0.25f, HighPassHz = 150f, Pan = -0.4f }).Pattern("E5 - G5 - C6*2", 0.5f).Repeat(2);
        seq.AddTrack(new Instrument { Waveform = Waveform.Noise, Envelope = Envelope.Hit, HighPassHz = 5000f }).Pattern("G9 G9 G9 G9", 0.25f).Repeat(8);
        // Samples are compared without tolerance. Float sums depend on their order, so the tracks
        // must be added in the same order however the threads finish, and the noise track must
        // give the same samples in each render.
        Assert.Equal(seq.Render("one", stereo: true).Samples, seq.Render("many", stereo: true, parallel: true).Samples);
    }
}
