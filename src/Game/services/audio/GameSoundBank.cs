using System.Diagnostics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Every clip the game plays, synthesised once per process: ten effects and three music loops.
/// <see cref="Warm"/> starts the work on worker threads at start-up; <see cref="Shared"/> waits
/// for it, <see cref="Loading"/> does not (the clips are plain data, so worlds and tests share them).
/// </summary>
public sealed class GameSoundBank
{
    public const float EffectPeak = 0.7f;

    private static readonly Lazy<Task<GameSoundBank>> Making = new(Start);

    // Set by the window before anything asks for the clips.
    private static bool _inTheBackground;

    // Quietly: one thread of its own, so the window opens at full speed; otherwise on every core.
    private static Task<GameSoundBank> Start() => _inTheBackground
        ? Task.Factory.StartNew(() => Generate(parallel: false), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
        : Task.Run(() => Generate(parallel: true));

    public required AudioClip LevelComplete { get; init; }
    public required AudioClip LevelFailed { get; init; }
    public required AudioClip OnButtonHit { get; init; }
    public required AudioClip OnCollectibleHit1 { get; init; }
    public required AudioClip OnCollectibleHit2 { get; init; }
    public required AudioClip OnJump { get; init; }
    public required AudioClip OnPurchaseSuccessful { get; init; }
    public required AudioClip OnPurchaseFailed { get; init; }
    public required AudioClip OnPositiveInteraction { get; init; }
    public required AudioClip OnNegativeInteraction { get; init; }
    public required AudioClip LobbyMusic { get; init; }
    public required AudioClip GameMusic1 { get; init; }
    public required AudioClip GameMusic2 { get; init; }
    /// <summary>Wall time the synthesis took.</summary>
    public TimeSpan GenerationTime { get; init; }

    /// <summary>
    /// Starts making the clips (once per process): on every core, or with
    /// <paramref name="inTheBackground"/> on one thread that leaves the others to the start-up.
    /// </summary>
    public static void Warm(bool inTheBackground = false)
    {
        if (!Making.IsValueCreated) _inTheBackground = inTheBackground;
        _ = Making.Value;
    }

    /// <summary>The clips, waiting for them if they are still being made.</summary>
    public static GameSoundBank Shared => Making.Value.GetAwaiter().GetResult();

    /// <summary>The making of the clips (started if it was not yet).</summary>
    public static Task<GameSoundBank> Loading => Making.Value;

    public IEnumerable<AudioClip> Effects =>
    [
        LevelComplete, LevelFailed, OnButtonHit, OnCollectibleHit1, OnCollectibleHit2, OnJump,
        OnPurchaseSuccessful, OnPurchaseFailed, OnPositiveInteraction, OnNegativeInteraction,
    ];

    /// <summary>Makes every clip; with <paramref name="parallel"/> the loops and their tracks use every core.</summary>
    public static GameSoundBank Generate(bool parallel = true)
    {
        var watch = Stopwatch.StartNew();
        // The loops take most of the time.
        Task<AudioClip> Loop(GameMusic.Chart chart) => parallel
            ? Task.Run(() => GameMusic.Render(chart, parallel: true))
            : Task.FromResult(GameMusic.Render(chart));
        var lobby = Loop(GameMusic.Lobby);
        var round = Loop(GameMusic.Round);
        var round2 = Loop(GameMusic.Round2);
        var bank = new GameSoundBank
        {
            LevelComplete = Effect("LevelComplete", Fanfare()),
            LevelFailed = Effect("LevelFailed", Slump()),
            OnButtonHit = Effect("OnButtonHit", Click()),
            OnCollectibleHit1 = Effect("OnCollectibleHit1", Coin()),
            OnCollectibleHit2 = Effect("OnCollectibleHit2", PowerUp()),
            OnJump = Effect("OnJump", Jump()),
            OnPurchaseSuccessful = Effect("OnPurchaseSuccessful", Purchase()),
            OnPurchaseFailed = Effect("OnPurchaseFailed", Refusal()),
            OnPositiveInteraction = Effect("OnPositiveInteraction", TagHit()),
            OnNegativeInteraction = Effect("OnNegativeInteraction", Tagged()),
            LobbyMusic = lobby.Result,
            GameMusic1 = round.Result,
            GameMusic2 = round2.Result,
            GenerationTime = watch.Elapsed,
        };
        Log.Info($"Sounds and music made in {watch.Elapsed.TotalMilliseconds:0} ms.");
        return bank;
    }

    private static AudioClip Effect(string name, float[] samples)
    {
        // Pulses off centre leave an offset; every effect starts and ends at rest, so copies never click.
        Synth.FadeOut(Synth.Normalize(Synth.HighPass(samples, 40f), EffectPeak), 0.01f);
        return Synth.ToClip(name, samples);
    }

    private static float N(string note) => Synth.NoteFrequency(Synth.ParseNote(note));

    private static Tone Note(Waveform wave, string note, float held, float volume, Envelope env, float duty = 0.5f) =>
        new() { Waveform = wave, Frequency = N(note), Duration = held, Volume = volume, Envelope = env, Duty = duty };

    private static readonly Envelope Bell = new(0.002f, 0.25f, 0.25f, 0.25f);
    private static readonly Envelope Short = new(0.002f, 0.05f, 0.4f, 0.05f);

    // A rising C major arpeggio into a held chord with a shimmer on top.
    private static float[] Fanfare()
    {
        var parts = new List<(float[], float, float)>();
        string[] run = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < run.Length; i++)
        {
            parts.Add((Synth.Render(Note(Waveform.Square, run[i], 0.1f, 0.35f, Short, 0.25f)), i * 0.11f, 1f));
            parts.Add((Synth.Render(Note(Waveform.Triangle, run[i], 0.1f, 0.3f, Short) with { Frequency = N(run[i]) / 2 }), i * 0.11f, 1f));
        }
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
        {
            var tone = Note(Waveform.Saw, n, 0.55f, 0.18f, new Envelope(0.01f, 0.2f, 0.6f, 0.45f)) with { VibratoRate = 6f, VibratoDepth = 0.12f };
            parts.Add((Synth.LowPass(Synth.Render(tone), 3000f), 0.46f, 1f));
        }
        parts.Add((Synth.Render(Note(Waveform.Triangle, "C3", 0.5f, 0.45f, new Envelope(0.005f, 0.3f, 0.5f, 0.4f))), 0.46f, 1f));
        for (var i = 0; i < 6; i++)
            parts.Add((Synth.Render(Note(Waveform.Sine, i % 2 == 0 ? "G7" : "E7", 0.03f, 0.12f, Bell)), 0.5f + i * 0.07f, 1f));
        parts.Add((Synth.HighPass(Synth.Render(new Tone { Waveform = Waveform.Noise, Frequency = 0f, Duration = 0.01f, Volume = 0.25f, Envelope = new Envelope(0.001f, 0.2f, 0f, 0.1f), Seed = 11 }), 5000f), 0.46f, 1f));
        return Synth.Mix(parts.ToArray());
    }

    // A deflating "wah-wah": four falling notes, the last one sagging.
    private static float[] Slump()
    {
        var parts = new List<(float[], float, float)>();
        string[] fall = ["G4", "F#4", "F4"];
        for (var i = 0; i < fall.Length; i++)
        {
            var tone = Note(Waveform.Saw, fall[i], 0.2f, 0.3f, new Envelope(0.03f, 0.1f, 0.7f, 0.08f)) with { VibratoRate = 5f, VibratoDepth = 0.15f };
            parts.Add((Synth.LowPass(Synth.Render(tone), 1400f), i * 0.28f, 1f));
        }
        var last = Note(Waveform.Saw, "E4", 0.6f, 0.3f, new Envelope(0.03f, 0.2f, 0.7f, 0.25f)) with
        {
            EndFrequency = N("C#4"), VibratoRate = 6f, VibratoDepth = 0.35f,
        };
        parts.Add((Synth.LowPass(Synth.Render(last), 1100f), 0.84f, 1f));
        parts.Add((Synth.Render(Note(Waveform.Triangle, "E2", 0.6f, 0.35f, new Envelope(0.02f, 0.3f, 0.5f, 0.3f)) with { EndFrequency = N("C#2") }), 0.84f, 1f));
        return Synth.Mix(parts.ToArray());
    }

    // A short, soft tick with a little body: heard often, so never harsh.
    private static float[] Click()
    {
        var tick = Synth.Render(new Tone { Waveform = Waveform.Square, Frequency = 1400f, EndFrequency = 900f, Duration = 0.025f, Volume = 0.3f, Envelope = new Envelope(0.001f, 0.02f, 0.2f, 0.02f), Duty = 0.3f });
        var body = Synth.Render(new Tone { Waveform = Waveform.Sine, Frequency = 520f, EndFrequency = 380f, Duration = 0.04f, Volume = 0.4f, Envelope = new Envelope(0.001f, 0.04f, 0f, 0.02f) });
        return Synth.LowPass(Synth.Mix((tick, 0f, 1f), (body, 0f, 1f)), 6000f);
    }

    // The classic bright two-note pick-up chime.
    private static float[] Coin()
    {
        var a = Synth.Render(Note(Waveform.Square, "B5", 0.06f, 0.3f, Short, 0.5f));
        var b = Synth.Render(Note(Waveform.Square, "E6", 0.18f, 0.3f, new Envelope(0.002f, 0.1f, 0.5f, 0.15f), 0.5f));
        var shine = Synth.Render(Note(Waveform.Sine, "E7", 0.1f, 0.12f, Bell));
        return Synth.LowPass(Synth.Mix((a, 0f, 1f), (b, 0.065f, 1f), (shine, 0.07f, 1f)), 7000f);
    }

    // A quick climbing arpeggio with a rising sweep under it.
    private static float[] PowerUp()
    {
        var parts = new List<(float[], float, float)>();
        string[] steps = ["C5", "E5", "G5", "C6", "E6", "G6"];
        for (var i = 0; i < steps.Length; i++)
            parts.Add((Synth.Render(Note(Waveform.Square, steps[i], 0.05f, 0.25f, Short, 0.25f)), i * 0.055f, 1f - i * 0.05f));
        var sweep = new Tone { Waveform = Waveform.Triangle, Frequency = 220f, EndFrequency = 1320f, Duration = 0.33f, Volume = 0.3f, Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.12f), VibratoRate = 14f, VibratoDepth = 0.3f };
        parts.Add((Synth.Render(sweep), 0f, 1f));
        parts.Add((Synth.Render(Note(Waveform.Sine, "C7", 0.15f, 0.12f, Bell)), 0.33f, 1f));
        return Synth.LowPass(Synth.Mix(parts.ToArray()), 8000f);
    }

    // A springy upward "boing".
    private static float[] Jump()
    {
        var up = Synth.Render(new Tone { Waveform = Waveform.Square, Frequency = 260f, EndFrequency = 720f, Duration = 0.12f, Volume = 0.25f, Duty = 0.35f, Envelope = new Envelope(0.003f, 0.05f, 0.6f, 0.06f) });
        var body = Synth.Render(new Tone { Waveform = Waveform.Sine, Frequency = 180f, EndFrequency = 420f, Duration = 0.1f, Volume = 0.35f, Envelope = new Envelope(0.002f, 0.08f, 0.3f, 0.05f) });
        return Synth.LowPass(Synth.Mix((up, 0f, 1f), (body, 0f, 1f)), 3500f);
    }

    // A till's "ka-ching": a noisy strike, then a bright major third that rings.
    private static float[] Purchase()
    {
        var strike = Synth.HighPass(Synth.Render(new Tone { Waveform = Waveform.Noise, Frequency = 0f, Duration = 0.02f, Volume = 0.35f, Envelope = new Envelope(0.001f, 0.05f, 0f, 0.03f), Seed = 7 }), 2500f);
        var ka = Synth.Render(Note(Waveform.Square, "G5", 0.05f, 0.22f, Short, 0.3f));
        var ching1 = Synth.Render(Note(Waveform.Sine, "C7", 0.1f, 0.3f, new Envelope(0.001f, 0.4f, 0.2f, 0.35f)) with { VibratoRate = 9f, VibratoDepth = 0.08f });
        var ching2 = Synth.Render(Note(Waveform.Sine, "E7", 0.1f, 0.25f, new Envelope(0.001f, 0.4f, 0.2f, 0.35f)) with { VibratoRate = 9f, VibratoDepth = 0.08f });
        var bed = Synth.LowPass(Synth.Render(Note(Waveform.Saw, "C5", 0.25f, 0.15f, new Envelope(0.005f, 0.2f, 0.4f, 0.2f))), 2500f);
        return Synth.Mix((strike, 0f, 1f), (ka, 0f, 1f), (ching1, 0.09f, 1f), (ching2, 0.12f, 1f), (bed, 0.09f, 1f));
    }

    // Two low, buzzy falling notes: "uh-uh".
    private static float[] Refusal()
    {
        var a = Synth.Render(Note(Waveform.Square, "D#3", 0.1f, 0.3f, new Envelope(0.004f, 0.05f, 0.7f, 0.04f), 0.4f));
        var b = Synth.Render(Note(Waveform.Square, "A2", 0.16f, 0.3f, new Envelope(0.004f, 0.05f, 0.7f, 0.08f), 0.4f));
        return Synth.LowPass(Synth.Mix((a, 0f, 1f), (b, 0.15f, 1f)), 1600f);
    }

    // Tagging someone: a whoosh into a punchy hit and a bright upward blip.
    private static float[] TagHit()
    {
        var whoosh = Synth.HighPass(Synth.LowPass(Synth.Render(new Tone { Waveform = Waveform.Noise, Frequency = 0f, Duration = 0.08f, Volume = 0.3f, Envelope = new Envelope(0.05f, 0.02f, 0.8f, 0.03f), Seed = 3 }), 3000f), 500f);
        var punch = Synth.Render(new Tone { Waveform = Waveform.Sine, Frequency = 180f, EndFrequency = 60f, Duration = 0.09f, Volume = 0.6f, Envelope = new Envelope(0.001f, 0.12f, 0f, 0.03f) });
        var blip1 = Synth.Render(Note(Waveform.Square, "A5", 0.05f, 0.2f, Short, 0.25f));
        var blip2 = Synth.Render(Note(Waveform.Square, "E6", 0.1f, 0.2f, new Envelope(0.002f, 0.06f, 0.5f, 0.1f), 0.25f));
        return Synth.Mix((whoosh, 0f, 1f), (punch, 0.07f, 1f), (blip1, 0.1f, 1f), (blip2, 0.16f, 1f));
    }

    // Being tagged: a heavy thud, a falling growl and a lava hiss that fades.
    private static float[] Tagged()
    {
        var thud = Synth.Render(new Tone { Waveform = Waveform.Sine, Frequency = 140f, EndFrequency = 40f, Duration = 0.15f, Volume = 0.7f, Envelope = new Envelope(0.001f, 0.2f, 0f, 0.05f) });
        var growl = Synth.LowPass(Synth.Render(new Tone { Waveform = Waveform.Saw, Frequency = 330f, EndFrequency = 90f, Duration = 0.35f, Volume = 0.3f, Envelope = new Envelope(0.005f, 0.1f, 0.6f, 0.15f), VibratoRate = 18f, VibratoDepth = 0.5f }), 1200f);
        var hiss = Synth.HighPass(Synth.Render(new Tone { Waveform = Waveform.Noise, Frequency = 0f, Duration = 0.3f, Volume = 0.12f, Envelope = new Envelope(0.02f, 0.2f, 0.4f, 0.25f), Seed = 5 }), 3000f);
        return Synth.Mix((thud, 0f, 1f), (growl, 0.02f, 1f), (hiss, 0.05f, 1f));
    }
}
