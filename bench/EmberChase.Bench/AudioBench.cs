using EmberChase.Engine;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    // The mixer of a headless run recording its sound (--audio-dump): a music loop and a few
    // effects at once, through the buses, written out as WAV.
    private static void Audio()
    {
        var world = new World(1);
        var music = new AudioBus("music") { Volume = 0.8f };
        var tone = Synth.Render(new Tone { Waveform = Waveform.Saw, Frequency = 220f, Duration = 2f });
        var clip = Synth.ToClip("loop", tone);
        var sources = new List<AudioSource>();
        for (var i = 0; i < 8; i++)
            sources.Add(world.CreateObject("source " + i).AddComponent<AudioSource>(s =>
            {
                s.Clip = clip;
                s.Loop = true;
                s.Bus = music;
                s.Pan = sources.Count / 4f - 1f;
            }));
        world.Frame(1f / 60f);
        foreach (var s in sources) s.Play();
        world.Audio.StartCapture(Stream.Null);
        var (mean, p99, bytes) = Measure(() => world.Frame(1f / 60f));
        world.Audio.StopCapture();
        Report("audio.capture_8_sources.mean", mean, "ms");
        Report("audio.capture_8_sources.p99", p99, "ms");
        Report("audio.capture_8_sources.bytes_per_frame", bytes, "B");
    }
}
