using EmberChase.Engine;
using EmberChase.Engine.Raylib;
using EmberChase.Game;
using EmberChase.Samples;

namespace EmberChase;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        Log.MinimumLevel = options.LogLevel;
        Log.AddSink(new ConsoleLogSink());
        // The clips take a moment to make; start them while the rest comes up. The window does not
        // wait for them, so they are made on one thread that leaves the start-up its cores.
        GameSoundBank.Warm(inTheBackground: !options.Headless);

        var world = new World(options.Seed ?? Environment.TickCount);
        using var store = FilePreferenceStore.Open(options.DataDirectory);
        StartAudioDump(world, options.AudioDumpPath);
        int exitCode;
        try
        {
            exitCode = options.Headless ? RunHeadless(world, store, options) : RunWindow(world, store, options);
        }
        finally
        {
            world.Audio.StopCapture();
        }
        // The last save; what it could not write is said plainly, not left to a warning long scrolled away.
        store.Dispose();
        return UnsavedProgress(store) ?? exitCode;
    }

    /// <summary>The exit code of a run whose progress is not on the disk.</summary>
    public const int UnsavedExitCode = 3;

    /// <summary>Reports progress that could not be saved (as an error on standard error) and gives <see cref="UnsavedExitCode"/>; null when all is saved.</summary>
    public static int? UnsavedProgress(FilePreferenceStore store)
    {
        if (store.IsSaved) return null;
        Log.Error($"Progress could not be saved to '{store.FilePath}' ({store.LastSaveError ?? "unknown reason"}); " +
                  $"this run's changes are lost. Check that the folder '{store.Directory}' exists and can be written.");
        return UnsavedExitCode;
    }

    private static void StartAudioDump(World world, string? path)
    {
        if (path is null) return;
        try
        {
            world.Audio.StartCapture(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
            Log.Info($"Recording the game's sound to {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"The audio dump '{path}' could not be created ({ex.Message}); the game runs without it.");
        }
    }

    private static int RunWindow(World world, IPreferenceStore store, LaunchOptions options)
    {
        if (!options.Showcase)
        {
            GameBootstrap.Start(world, store, options: options.Game);
            DesktopSettings.LoadDesktopSettings();
        }
        var window = WindowFromSettings(new WindowOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath });
        var host = new DesktopHost(world, window);
        if (options.Showcase) Showcase.Build(world, host);
        return host.Run(() =>
        {
            RememberWindow(world);
            store.Flush();
        });
    }

    // The window opens where it was last closed, at the size it had, within sane limits.
    private static WindowOptions WindowFromSettings(WindowOptions window)
    {
        if (DesktopSettings.WindowWidth is not int w || DesktopSettings.WindowHeight is not int h || w < 640 || h < 360 || w > 16384 || h > 16384)
            return window;
        return window with { Width = w, Height = h, X = DesktopSettings.WindowX, Y = DesktopSettings.WindowY };
    }

    private static void RememberWindow(World world)
    {
        var w = world.Window;
        if (w.HasBounds) DesktopSettings.SetWindowBounds(w.X, w.Y, w.Width, w.Height);
    }

    private static int RunHeadless(World world, IPreferenceStore store, LaunchOptions options)
    {
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs the window; ignored with --headless.");
        if (options.Showcase)
        {
            Console.Error.WriteLine("--showcase needs the window.");
            return 2;
        }
        // Without a window nothing is gained by starting before the sounds are ready, and waiting
        // keeps a seeded run (and its audio dump) the same from one run to the next.
        _ = GameSoundBank.Shared;
        GameBootstrap.Start(world, store, options: options.Game);
        var host = new HeadlessHost(world);
        var frames = options.Frames == 0 ? 600 : options.Frames;
        host.Step();
        StartupClock.Report("first frame");
        host.Step(frames - 1);
        store.Flush();
        return 0;
    }
}
