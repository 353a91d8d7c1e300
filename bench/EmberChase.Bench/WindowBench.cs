using EmberChase.Engine;
using EmberChase.Engine.Raylib;
using EmberChase.Game;
using EmberChase.Samples;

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
        RunWindow("showcase", (world, host) => Showcase.Build(world, host));
        // A round on the first level, seen by the spectator camera.
        RunWindow("round", (world, _) =>
        {
            GameStatics.ResetAll();
            GameBootstrap.Start(world, new InMemoryPreferenceStore(), new GameSettings { botNamesUrl = "" });
            world.CreateObject("Test Level").AddComponent<TestLevelStarter>();
        });
        // The main menu over the first level, and the shop opened from it; measured once they are up.
        RunWindow("menu", (world, _) => StartMenus(world, openShop: false), frames: MenuFrames);
        RunWindow("shop", (world, _) => StartMenus(world, openShop: true), frames: MenuFrames);
    }

    // The loading screen and the menu's slide-in take the first few seconds; the last 600 frames are the steady menu.
    private const int MenuFrames = 1260;

    private static void StartMenus(World world, bool openShop)
    {
        GameStatics.ResetAll();
        var store = new InMemoryPreferenceStore();
        // The shop shows the chosen character turning on its stage.
        store.SetInt(PlayerParameters.itemBoughtTag + 1, 1);
        store.SetInt(PlayerParameters.currentSelectedItemTag, 0);
        GameBootstrap.Start(world, store, new GameSettings { botNamesUrl = "" });
        world.CreateObject("Menu Bench").AddComponent<MenuOpener>(m => m.openShop = openShop);
    }

    /// <summary>Waits for the main menu, then opens the shop through its button if asked.</summary>
    private sealed class MenuOpener : Component
    {
        public bool openShop;
        private bool _done;

        protected override void Update()
        {
            if (_done || FiniteStateMachine.currentGameState != GameState.MAIN_MENU || UIManager.instance is not { } ui) return;
            _done = true;
            if (openShop) ui.OnShopButtonClicked();
        }
    }

    private static void RunWindow(string name, Action<World, DesktopHost> build, int frames = 660)
    {
        using var world = new World(1);
        var host = new DesktopHost(world, new WindowOptions { Frames = frames, TargetFps = 0, VSync = false, FixedDelta = 1f / 60f });
        build(world, host);
        if (host.Run() != 0) return;
        var t = host.Window.FrameTimes;
        var a = host.Stats.AllocatedBytes;
        Report($"window.{name}.frame.median", t.Median, "ms");
        Report($"window.{name}.frame.p99", t.P99, "ms");
        // Until the frame is handed to the driver: our CPU work without the software rasteriser's present.
        Report($"window.{name}.work_before_present.median", host.Window.WorkTimes.Median, "ms");
        Report($"window.{name}.work_before_present.p99", host.Window.WorkTimes.P99, "ms");
        Report($"window.{name}.draw_calls", host.Scene.DrawCalls, "calls");
        Report($"window.{name}.triangles", host.Scene.TrianglesDrawn, "triangles");
        Report($"window.{name}.particles", host.Scene.ParticlesDrawn, "particles");
        Report($"window.{name}.bytes_per_frame.median", a.Median, "B");
        Report($"window.{name}.bytes_per_frame.p99", a.P99, "B");
    }
}
