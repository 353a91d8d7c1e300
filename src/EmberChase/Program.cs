using EmberChase.Engine;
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
        using var store = FilePreferenceStore.Open(options.DataDirectory);
        GameBootstrap.Start(world, store);
        if (options.Headless)
        {
            new HeadlessHost(world).Step(options.Frames == 0 ? 600 : options.Frames);
            return 0;
        }
        Console.Error.WriteLine("The window is not available in this build yet; run with --headless.");
        return 1;
    }
}
