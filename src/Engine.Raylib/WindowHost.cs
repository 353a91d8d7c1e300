using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system place it. Ignored when it is off every monitor.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public string Title { get; init; } = "Ember Chase";
    /// <summary>Frames to run; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }
    /// <summary>A PNG of the last frame is written here (made absolute).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frame cap; 0 runs uncapped (measurements).</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>4x multisampling. Off by default: on software GL (virtual screens) it doubles the frame cost; the executable can turn it on for real GPUs.</summary>
    public bool Msaa { get; init; }
    /// <summary>Seconds the world advances per frame; 0 uses the real frame time. Fixed steps make screenshots repeatable.</summary>
    public float FixedDelta { get; init; }
    /// <summary>
    /// Benchmarks: when above 0, every other block of this many frames is an empty frame (clear and
    /// present only, the world held), timed into <see cref="WindowHost.EmptyFrameTimes"/>, so a view
    /// and the bare frame are compared under the same machine load.
    /// </summary>
    public int AlternateEmptyEvery { get; init; }
}

/// <summary>
/// The desktop window and its frame loop: layers' BeforeFrame, <see cref="World.Frame"/>, then
/// the layers' drawing in order. Esc does not close it; closing it ends the loop, unloads the
/// layers and calls <see cref="OnQuit"/>. F11 or Alt+Enter toggles fullscreen.
/// </summary>
public sealed class WindowHost
{
    private readonly List<IWindowLayer> _layers = new();

    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowOptions();
    }

    /// <summary>How much of the window library's own log is printed.</summary>
    internal const TraceLogLevel NativeLogLevel = TraceLogLevel.Warning;

    public World World { get; }
    public WindowOptions Options { get; }
    public IReadOnlyList<IWindowLayer> Layers => _layers;
    /// <summary>Runs once after the loop ends, however it ended (the executable flushes its store here).</summary>
    public Action? OnQuit { get; set; }
    /// <summary>Wall time of each frame in milliseconds, the last 600.</summary>
    public FrameStats FrameTimes { get; } = new(600);
    /// <summary>Milliseconds from the start of a frame to the call that presents it (update and draw submission, without the swap and the frame cap).</summary>
    public FrameStats WorkTimes { get; } = new(600);
    /// <summary>Empty frames' times when <see cref="WindowOptions.AlternateEmptyEvery"/> is set.</summary>
    public FrameStats EmptyFrameTimes { get; } = new(600);
    public long FramesRun { get; private set; }

    public WindowHost Add(IWindowLayer layer)
    {
        var i = _layers.Count;
        while (i > 0 && _layers[i - 1].Order > layer.Order) i--;
        _layers.Insert(i, layer);
        return this;
    }

    /// <summary>False with a one-sentence reason when no window can be opened on this machine.</summary>
    /// <remarks>The bundled window library speaks X11 only (XWayland on Wayland desktops), and it crashes instead of failing when no X server answers, so we ask first.</remarks>
    public static bool CheckDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display found (DISPLAY and WAYLAND_DISPLAY are unset): run with --headless, or start a virtual screen such as xvfb-run -a -s \"-screen 0 1280x720x24\"."
                : "No X display found (WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs XWayland): enable XWayland, run with --headless, or use xvfb-run.";
            return false;
        }
        if (!CanOpenX11Display())
        {
            reason = $"The display '{display}' does not answer: run with --headless, or start a virtual screen such as xvfb-run -a -s \"-screen 0 1280x720x24\".";
            return false;
        }
        return true;
    }

    private static unsafe bool CanOpenX11Display()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return true;
        }
        finally
        {
            System.Runtime.InteropServices.NativeLibrary.Free(lib);
        }
    }

    /// <summary>Opens the window and runs until it closes or the frame limit is reached. 0 on success, 1 when no window could be opened.</summary>
    public int Run()
    {
        if (!CheckDisplay(out var reason))
        {
            Log.Error(reason);
            return 1;
        }
        try
        {
            SetTraceLogLevel(NativeLogLevel);
            var flags = ConfigFlags.ResizableWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            SetConfigFlags(flags);
            InitWindow(Math.Max(320, Options.Width), Math.Max(240, Options.Height), Options.Title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"The window library could not be loaded ({ex.Message}): run with --headless.");
            return 1;
        }
        if (!IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable display or OpenGL 3.3): run with --headless, or start a virtual screen such as xvfb-run.");
            return 1;
        }

        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(640, 360);
        PlaceWindow();
        SetTargetFPS(Math.Max(0, Options.TargetFps));
        foreach (var layer in _layers) Guard(layer, "Load", l => l.Load(World));

        try
        {
            Loop();
        }
        finally
        {
            for (var i = _layers.Count - 1; i >= 0; i--) Guard(_layers[i], "Unload", l => l.Unload(World));
            CloseWindow();
            try
            {
                OnQuit?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Error($"Quitting failed: {ex}");
            }
        }
        return 0;
    }

    private void Loop()
    {
        var screenshot = string.IsNullOrWhiteSpace(Options.ScreenshotPath) ? null : Path.GetFullPath(Options.ScreenshotPath);
        var last = Stopwatch.GetTimestamp();
        var requests = World.Rendering.Screenshots;
        while (true)
        {
            var closing = WindowShouldClose();
            var isLast = closing || World.QuitRequested || (Options.Frames > 0 && FramesRun + 1 >= Options.Frames);
            // A window closed by the user still gets its final picture when one was asked for.
            if (closing && screenshot is null) break;

            FollowWindowControl();

            for (var i = 0; i < _layers.Count; i++)
            {
                var layer = _layers[i];
                try { layer.BeforeFrame(World); }
                catch (Exception ex) { Report(layer, "BeforeFrame", ex); }
            }

            var every = Options.AlternateEmptyEvery;
            var empty = every > 0 && FramesRun / every % 2 == 1;
            // The first frames of a block still carry the other configuration's queued work.
            var timed = every <= 0 || FramesRun % every >= 2;
            if (!empty)
            {
                World.SetFocus(IsWindowFocused());
                World.Frame(Options.FixedDelta > 0f ? Options.FixedDelta : GetFrameTime());
                // Read from the world's input, which also catches a tap shorter than a frame.
                var input = World.Input;
                if (input.WasPressed(Key.F11) || (input.IsAltHeld && (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))))
                    World.Window.Fullscreen = !World.Window.Fullscreen;
            }

            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            var width = GetScreenWidth();
            var height = GetScreenHeight();
            for (var i = 0; i < _layers.Count && !empty; i++)
            {
                var layer = _layers[i];
                try { layer.Draw(World, width, height); }
                catch (Exception ex) { Report(layer, "Draw", ex); }
            }
            if (requests.IsPending && requests.TryTake(out var requested)) requests.Report(requested, Capture(requested));
            if (isLast && screenshot is not null) Capture(screenshot);
            if (!empty && timed) WorkTimes.Add((float)Stopwatch.GetElapsedTime(last).TotalMilliseconds);
            EndDrawing();

            FramesRun++;
            if (FramesRun == 1) StartupClock.Report("first frame drawn");
            var now = Stopwatch.GetTimestamp();
            if (timed) (empty ? EmptyFrameTimes : FrameTimes).Add((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            if (isLast) break;
        }
    }

    private bool _fullscreen;

    // The game asks for fullscreen through World.Window; the windowed place is reported back so it can be remembered.
    private void FollowWindowControl()
    {
        var control = World.Window;
        if (control.Fullscreen != _fullscreen)
        {
            ToggleBorderlessWindowed();
            _fullscreen = control.Fullscreen;
        }
        if (_fullscreen) return;
        var position = GetWindowPosition();
        control.X = (int)position.X;
        control.Y = (int)position.Y;
        control.Width = GetScreenWidth();
        control.Height = GetScreenHeight();
        control.HasBounds = true;
    }

    private void PlaceWindow()
    {
        if (Options.X is not int x || Options.Y is not int y) return;
        // A place remembered on a monitor that is gone would open the window out of sight.
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var origin = GetMonitorPosition(m);
            if (x >= origin.X - 40 && y >= origin.Y && x < origin.X + GetMonitorWidth(m) - 120 && y < origin.Y + GetMonitorHeight(m) - 80)
            {
                SetWindowPosition(x, y);
                return;
            }
        }
        Log.Info($"The remembered window place ({x}, {y}) is off every monitor; the system places the window.");
    }

    /// <summary>Reads the back buffer before it is presented; TakeScreenshot mangles absolute paths.</summary>
    private static bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            var ok = ExportImage(image, path);
            UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {path}");
            else Log.Error($"Screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception ex)
        {
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    private void Guard(IWindowLayer layer, string what, Action<IWindowLayer> call)
    {
        try { call(layer); }
        catch (Exception ex) { Report(layer, what, ex); }
    }

    // One report per layer: a layer that fails every frame must not flood the log.
    private void Report(IWindowLayer layer, string what, Exception ex)
    {
        // Reported like any fault of the frame: one line, at most once a second per layer.
        World.ReportException(layer, null, layer.GetType().Name, what, ex);
    }
}
