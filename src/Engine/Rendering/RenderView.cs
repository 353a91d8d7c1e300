namespace EmberChase.Engine;

/// <summary>
/// A live 3D picture for the UI (the shop's character): the world seen from a camera, drawn by
/// the backend into an off-screen texture every frame while enabled and added to
/// <see cref="RenderSystem"/>. The UI draws <see cref="TextureId"/> once <see cref="IsReady"/>.
/// </summary>
public sealed class RenderView
{
    public RenderView(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public bool Enabled { get; set; } = true;
    /// <summary>Pixels; the backend recreates the texture when they change.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>The camera to look through; its state is evaluated by the rig even though it never becomes the main camera.</summary>
    public VirtualCamera? Camera { get; set; }
    /// <summary>Used when <see cref="Camera"/> is null.</summary>
    public CameraState State { get; set; } = CameraState.Default;
    /// <summary>Fully transparent clears to nothing so the UI shows through; otherwise this colour.</summary>
    public Color ClearColor { get; set; } = Color.Clear;
    /// <summary>Draw the sky gradient behind the scene instead of <see cref="ClearColor"/>.</summary>
    public bool DrawSky { get; set; }
    /// <summary>
    /// 0 keeps <see cref="Width"/> and <see cref="Height"/>. Above 0, the UI image showing this
    /// view sets them to its size on screen times this (in steps of 64 pixels), so the picture
    /// is drawn at about the pixels it covers, a little over for smooth edges.
    /// </summary>
    public float FitScale { get; set; }

    /// <summary>Sets the size from the on-screen size of the image that shows this view (see <see cref="FitScale"/>).</summary>
    public void FitTo(float screenWidth, float screenHeight)
    {
        if (FitScale <= 0f || screenWidth <= 0f || screenHeight <= 0f) return;
        Width = Step(screenWidth * FitScale);
        Height = Step(screenHeight * FitScale);
    }

    private static int Step(float pixels) => Math.Clamp((int)MathF.Ceiling(pixels / 64f) * 64, 64, 2048);

    /// <summary>Object layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The camera state used this frame.</summary>
    public CameraState CurrentState => Camera is { IsDestroyed: false } cam ? cam.State : State;

    // Filled by the backend.
    /// <summary>GPU texture id of the colour buffer; 0 until drawn once. Stored upside down (draw with a negative source height).</summary>
    public uint TextureId { get; internal set; }
    public int TextureWidth { get; internal set; }
    public int TextureHeight { get; internal set; }
    public bool IsReady => TextureId != 0;
    internal int BackendSlot = -1;
    // The backend's frame in which the UI drew this view straight into the screen.
    internal long BackendInlineFrame = -2;
}

/// <summary>A screenshot asked for during the run; the window host writes it after the frame is drawn.</summary>
public sealed class ScreenshotRequest
{
    private string? _pending;

    /// <summary>Path of the file written and whether it worked.</summary>
    public event Action<string, bool>? Completed;

    public bool IsPending => _pending is not null;

    /// <summary>Asks for a PNG at <paramref name="path"/> (made absolute) after the next drawn frame.</summary>
    public void Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("Screenshot request ignored: no path given.");
            return;
        }
        _pending = Path.GetFullPath(path);
    }

    public bool TryTake(out string path)
    {
        path = _pending ?? "";
        _pending = null;
        return path.Length > 0;
    }

    public void Report(string path, bool ok) => Completed?.Invoke(path, ok);
}
