using EmberChase.Engine;
using EmberChase.Engine.Raylib;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    /// <summary>The showcase in a real window at 1280x720, uncapped, 600 measured frames.</summary>
    private static void Window()
    {
        if (!WindowHost.CheckDisplay(out var reason))
        {
            Console.WriteLine($"window: skipped ({reason})");
            return;
        }
        var world = new World(1);
        var host = new DesktopHost(world, new WindowOptions { Frames = 660, TargetFps = 0, VSync = false, FixedDelta = 1f / 60f });
        Showcase.Build(world, host);
        if (host.Run() != 0) return;
        var t = host.Window.FrameTimes;
        var a = host.Stats.AllocatedBytes;
        Report("window.showcase.frame.median", t.Median, "ms");
        Report("window.showcase.frame.p99", t.P99, "ms");
        Report("window.showcase.bytes_per_frame.median", a.Median, "B");
        Report("window.showcase.bytes_per_frame.p99", a.P99, "B");
    }
}
