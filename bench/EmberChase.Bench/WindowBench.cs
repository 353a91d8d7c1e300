using EmberChase.Engine;
using EmberChase.Engine.Raylib;
using EmberChase.Game;
using EmberChase.Samples;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    // Level 11 holds fourteen bots: with the player, fifteen gorillas.
    private const int CrowdedLevel = 11;

    /// <summary>
    /// Real windows at 1280x720, uncapped. Each game view alternates with empty frames every 30
    /// frames in the same process, so its cost is also given as a ratio to the bare frame under
    /// the same machine load.
    /// </summary>
    private static void Window()
    {
        if (!WindowHost.CheckDisplay(out var reason))
        {
            Console.WriteLine($"window: skipped ({reason})");
            return;
        }
        RunWindow("showcase", (world, host) => Showcase.Build(world, host));
        // A round on level 11 seen by the spectator, with the HUD up.
        RunWindow("round_hud", (world, _) =>
        {
            StartGame(world, new GameOptions { TestLevel = true, LevelLayout = CrowdedLevel });
            world.CreateObject("Spectator Bench").AddComponent<SpectatorTakeover>();
        }, alternate: true);
        // The same level played by the autoplaying player through its third-person camera.
        RunWindow("player", (world, _) => StartGame(world, new GameOptions { TestLevel = true, LevelLayout = CrowdedLevel, Autoplay = true }), alternate: true);
        // The main menu over the first level, and the shop opened from it.
        RunWindow("menu", (world, _) => StartMenus(world, openShop: false), alternate: true);
        RunWindow("shop", (world, _) => StartMenus(world, openShop: true), alternate: true);
    }

    private static void StartGame(World world, GameOptions options)
    {
        GameStatics.ResetAll();
        GameBootstrap.Start(world, new InMemoryPreferenceStore(), new GameSettings { botNamesUrl = "" }, options);
    }

    private static void StartMenus(World world, bool openShop)
    {
        GameStatics.ResetAll();
        var store = new InMemoryPreferenceStore();
        // The shop shows the chosen character turning on its stage.
        store.SetInt(PlayerParameters.itemBoughtTag + 1, 1);
        store.SetInt(PlayerParameters.currentSelectedItemTag, 0);
        // A returning player's menu: the welcome notice opens only on the very first start.
        store.SetInt(new NoticeMenu().noticeIdentifier, 1);
        GameBootstrap.Start(world, store, new GameSettings { botNamesUrl = "" }, new GameOptions());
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

    /// <summary>Once the round runs, the level's spectator camera outranks the player's.</summary>
    private sealed class SpectatorTakeover : Component
    {
        protected override void Update()
        {
            if (FiniteStateMachine.currentGameState != GameState.IN_GAME) return;
            foreach (var scene in World.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    if (root.GetComponentInChildren<OnlookerCamera>() is { Camera: { } camera })
                    {
                        camera.Priority = 100;
                        Enabled = false;
                        return;
                    }
        }
    }

    private static void RunWindow(string name, Action<World, DesktopHost> build, bool alternate = false)
    {
        // WINDOW_BENCH_VIEWS=menu,shop runs only those views, for A/B runs of one view.
        if (Environment.GetEnvironmentVariable("WINDOW_BENCH_VIEWS") is { } only && !only.Split(',').Contains(name)) return;
        using var world = new World(1);
        // Alternating runs warm up (loading, menus sliding in, the JIT's second tier) before the
        // last 600 frames of each kind are kept; the run ends on a drawn block, so a kept screenshot shows the view.
        var options = new WindowOptions
        {
            Frames = alternate ? 2730 : 660, TargetFps = 0, VSync = false, FixedDelta = 1f / 60f,
            AlternateEmptyEvery = alternate ? 30 : 0,
            // WINDOW_BENCH_SHOTS=DIR keeps each view's last frame, to compare looks before and after a change.
            ScreenshotPath = Environment.GetEnvironmentVariable("WINDOW_BENCH_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, name + ".png") : null,
        };
        var host = new DesktopHost(world, options);
        // WINDOW_BENCH_UI_CACHE=0 draws the UI in full every frame, for A/B runs of the kept picture.
        if (Environment.GetEnvironmentVariable("WINDOW_BENCH_UI_CACHE") == "0") host.Ui.UseCache = false;
        if (Environment.GetEnvironmentVariable("WINDOW_BENCH_UI_SPRITES") == "0") host.Ui.UseSprites = false;
        build(world, host);
        if (host.Run() != 0) return;
        var t = host.Window.FrameTimes;
        var a = host.Stats.AllocatedBytes;
        Report($"window.{name}.frame.median", t.Median, "ms");
        Report($"window.{name}.frame.p99", t.P99, "ms");
        if (alternate)
        {
            var empty = host.Window.EmptyFrameTimes;
            Report($"window.{name}.empty_frame.median", empty.Median, "ms");
            Report($"window.{name}.median_x_empty", t.Median / Math.Max(1e-3, empty.Median), "x");
            Report($"window.{name}.p99_x_empty", t.P99 / Math.Max(1e-3, empty.Median), "x");
        }
        // Until the frame is handed to the driver: our CPU work without the software rasteriser's present.
        Report($"window.{name}.work_before_present.median", host.Window.WorkTimes.Median, "ms");
        Report($"window.{name}.work_before_present.p99", host.Window.WorkTimes.P99, "ms");
        Report($"window.{name}.draw_calls", host.Scene.DrawCalls, "calls");
        Report($"window.{name}.triangles", host.Scene.TrianglesDrawn, "triangles");
        Report($"window.{name}.particles", host.Scene.ParticlesDrawn, "particles");
        // Frames that started from the kept picture of the still sky and level.
        Report($"window.{name}.backdrop_frames", host.Scene.BackdropFrames, "frames");
        Report($"window.{name}.ui_cached_frames", host.Ui.CachedFrames, "frames");
        Report($"window.{name}.ui_sprite_frames", host.Ui.SpriteFrames, "frames");
        Report($"window.{name}.ui_sprite_captures", host.Ui.SpriteCaptures, "frames");
        Report($"window.{name}.ui_picture_redraws", host.Ui.PictureRedraws, "frames");
        Report($"window.{name}.bytes_per_frame.median", a.Median, "B");
        Report($"window.{name}.bytes_per_frame.p99", a.P99, "B");
    }
}
