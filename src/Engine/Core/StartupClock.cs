using System.Diagnostics;

namespace EmberChase.Engine;

/// <summary>Time since this process started, for the start-up figures in the log.</summary>
public static class StartupClock
{
    public static double MillisecondsSinceStart
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return (DateTime.Now - process.StartTime).TotalMilliseconds;
        }
    }

    /// <summary>Logs "Startup: <paramref name="what"/> after N ms" (the benchmark reads these lines).</summary>
    public static void Report(string what) => Log.Info($"Startup: {what} after {MillisecondsSinceStart:0} ms");
}
