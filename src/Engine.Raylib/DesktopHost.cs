using EmberChase.Engine;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// The window with the standard layers: devices, the 3D scene, the UI, the F3 statistics. The
/// UI and the name tags share one font library.
/// </summary>
public sealed class DesktopHost
{
    private readonly List<(RenderView View, TextureHandle Handle)> _views = new();

    public DesktopHost(World world, WindowOptions options)
    {
        World = world;
        Scene = new SceneLayer();
        Ui = new UiLayer { Views = Scene };
        Stats = new StatsLayer(Scene);
        Scene.FontSource = () => Ui.Fonts?.Get(WorldTextPixelSize) ?? Raylib_cs.Raylib.GetFontDefault();
        Window = new WindowHost(world, options);
        Window.Add(new InputLayer()).Add(new AudioLayer()).Add(Scene).Add(new ViewBridge(this)).Add(Ui).Add(Stats);
    }

    /// <summary>Name tags are drawn from a font loaded at this size and scaled.</summary>
    public const int WorldTextPixelSize = 64;

    public World World { get; }
    public WindowHost Window { get; }
    public SceneLayer Scene { get; }
    public UiLayer Ui { get; }
    public StatsLayer Stats { get; }

    public DesktopHost Add(IWindowLayer layer)
    {
        Window.Add(layer);
        return this;
    }

    /// <summary>A handle a RawImage can show; it follows the view's render texture once drawn.</summary>
    public TextureHandle BindRenderView(RenderView view)
    {
        var handle = Ui.Textures.Register(default, live: true);
        _views.Add((view, handle));
        return handle;
    }

    public int Run(Action? onQuit = null)
    {
        Window.OnQuit = onQuit;
        return Window.Run();
    }

    // Render textures exist only after the scene has drawn them; hand them to the UI each frame.
    private sealed class ViewBridge(DesktopHost host) : IWindowLayer
    {
        public int Order => 50;

        public void Draw(World world, int width, int height)
        {
            foreach (var (view, handle) in host._views)
            {
                // A view an image draws inline is not drawn into its texture unless asked.
                if (view.Enabled) host.Scene.EnsureDrawn(view);
                if (host.Scene.TryGetViewTexture(view, out var texture)) host.Ui.Textures.Set(handle, texture);
            }
        }
    }
}
