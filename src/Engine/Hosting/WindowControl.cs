namespace EmberChase.Engine;

/// <summary>
/// What the game asks of the window it runs in and what the window reports back. The window host
/// follows <see cref="Fullscreen"/> every frame and writes it when the player switches it there
/// (F11, Alt+Enter); without a window nothing reads it.
/// </summary>
public sealed class WindowControl
{
    public bool Fullscreen { get; set; }
    /// <summary>The window's last size and place while windowed, in desktop pixels; set by the window host.</summary>
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>True once a window host has reported the window's place.</summary>
    public bool HasBounds { get; set; }
}

public sealed partial class World
{
    private WindowControl? _window;

    /// <summary>The window's switches (fullscreen) and its last place.</summary>
    public WindowControl Window => _window ??= new WindowControl();
}
