using EmberChase.Engine;
using EmberChase.Engine.Raylib;
using EmberChase.Game;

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

        var world = new World(options.Seed ?? Environment.TickCount);
        GameScenes.levelLayoutOverride = options.Level;
        OnlookerCamera.followBotAtStart = options.FollowBot;
        using var store = FilePreferenceStore.Open(options.DataDirectory);
        if (options.Headless) return RunHeadless(world, store, options);

        var window = new WindowOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath };
        var host = new DesktopHost(world, window);
        if (options.Showcase) Showcase.Build(world, host);
        else StartGame(world, store, options);
        return host.Run(store.Flush);
    }

    private static void StartGame(World world, IPreferenceStore store, LaunchOptions options)
    {
        GameBootstrap.Start(world, store);
        if (options.TestLevel)
        {
            var testLevel = world.CreateObject("Test Level");
            testLevel.AddComponent<TestLevelStarter>();
            testLevel.AddComponent<RoundCommentary>();
        }
    }

    private static int RunHeadless(World world, IPreferenceStore store, LaunchOptions options)
    {
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs the window; ignored with --headless.");
        if (options.Showcase)
        {
            Console.Error.WriteLine("--showcase needs the window.");
            return 2;
        }
        StartGame(world, store, options);
        new HeadlessHost(world).Step(options.Frames == 0 ? 600 : options.Frames);
        store.Flush();
        return 0;
    }
}
