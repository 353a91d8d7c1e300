/*
 * Main picks benchmarks from the All table and runs them in order in one process. Each one hands
 * its frame action to Measure, or does its own timing, and prints its figures through Report. The
 * sweep is dispatched separately and is the one path whose result becomes the exit code.
 */
using System.Diagnostics;
using EmberChase.Engine;

namespace EmberChase.Bench;

/// <summary>Prints one line per figure: "name: value unit".</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = args.Length > 0 ? args[0] : null;
        // The sweep plays whole rounds for minutes, so it runs only when asked for.
        if (only == "sweep") return Benchmarks.Sweep(args[1..]);
        foreach (var (name, run) in Benchmarks.All)
        {
            // The argument is a case-insensitive prefix, so "s" selects startup and no argument
            // runs the whole table.
            if (only is not null && !name.StartsWith(only, StringComparison.OrdinalIgnoreCase)) continue;
            run();
        }
        return 0;
    }
}

public static partial class Benchmarks
{
    public static readonly List<(string Name, Action Run)> All = new()
    {
        ("engine", EngineOverhead),
        ("nav", Navigation),
        ("window", Window),
        ("round", Round),
        ("audio", Audio),
        ("startup", Startup),
    };

    public static void Report(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value:0.000} {unit}");

    /// <summary>Runs <paramref name="frame"/> after a warm-up and reports mean time and bytes per call.</summary>
    public static (double MeanMs, double P99Ms, double BytesPerFrame) Measure(Action frame, int warmup = 300, int frames = 2000)
    {
        for (var i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        // Read after the times array exists, so that array is not charged to the frames. The
        // counter covers this thread alone; work a frame hands to other threads is missed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        // Sorting puts the 99th percentile at a fixed index: 1980 of 2000 samples. At least one
        // frame is needed, since Average throws on an empty array.
        return (times.Average(), times[(int)(frames * 0.99)], bytes);
    }

    private sealed class Ticker : Component
    {
        public float Value;
        protected override void Update() => Value += World.Time.DeltaTime;
    }

    private static void EngineOverhead()
    {
        var world = new World(1);
        for (var i = 0; i < 1000; i++) world.CreateObject("ticker " + i).AddComponent<Ticker>();
        var (mean, p99, bytes) = Measure(() => world.Frame(1f / 60f));
        Report("engine.frame_1000_components.mean", mean, "ms");
        Report("engine.frame_1000_components.p99", p99, "ms");
        Report("engine.frame_1000_components.bytes_per_frame", bytes, "B");
    }
}
