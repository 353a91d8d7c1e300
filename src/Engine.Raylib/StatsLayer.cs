/*
 * Measures each frame from one BeforeFrame call to the next and, while visible, draws the figures
 * and a bar graph in Draw. Sampling goes on while the panel is hidden, so the history is already
 * there when F3 shows it. BeforeFrame has to run once per frame on the same thread, because the
 * allocation counter it reads belongs to the calling thread.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Frame statistics on F3 (off by default): a frame-time graph, median and p99 over the last 600
/// frames, bytes allocated per frame on the main thread and the garbage collections so far.
/// </summary>
public sealed class StatsLayer(SceneLayer? scene = null) : IWindowLayer
{
    private readonly FrameStats _times = new(600);
    private readonly FrameStats _allocations = new(600);
    private readonly TextBuffer _text = new();
    /// <summary>
    /// -1 means no earlier sample; the first frame only sets the starting marks, as it has nothing
    /// to subtract from.
    /// </summary>
    private long _lastAllocated = -1;
    private long _lastTimestamp;
    private float _median, _p99, _allocMedian;
    private int _refresh;

    public int Order => 300;
    public bool Visible { get; set; }
    public FrameStats FrameTimes => _times;
    public FrameStats AllocatedBytes => _allocations;

    public void BeforeFrame(World world)
    {
        if (IsKeyPressed(KeyboardKey.F3)) Visible = !Visible;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastAllocated >= 0)
        {
            _allocations.Add(allocated - _lastAllocated);
            _times.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalMilliseconds);
        }
        _lastAllocated = allocated;
        _lastTimestamp = now;
    }

    public void Draw(World world, int width, int height)
    {
        if (!Visible) return;
        // The counter starts at 0, so the first visible draw computes the figures; they then hold
        // for ten draws and renew on the eleventh. It stands still while the panel is hidden.
        if (_refresh-- <= 0)
        {
            _refresh = 10;
            _median = _times.Median;
            _p99 = _times.P99;
            _allocMedian = _allocations.Median;
        }

        const int x = 12, y = 12, graphW = 300, graphH = 70;
        DrawRectangle(x - 6, y - 6, graphW + 12, graphH + 92, new RColor(10, 8, 16, 190));
        var white = new RColor(240, 236, 230, 255);
        _text.Clear().Append("frame "u8).Append(_times.Last).Append(" ms   median "u8).Append(_median).Append("   p99 "u8).Append(_p99).Draw(x, y, 10, white);
        _text.Clear().Append("alloc/frame "u8).Append((long)_allocations.Last).Append(" B (median "u8).Append((long)_allocMedian).Append(")   GC "u8)
            .Append(GC.CollectionCount(0)).Append("/"u8).Append(GC.CollectionCount(1)).Append("/"u8).Append(GC.CollectionCount(2)).Draw(x, y + 14, 10, white);
        if (scene is not null)
            _text.Clear().Append("draws "u8).Append(scene.DrawCalls).Append("   triangles "u8).Append(scene.TrianglesDrawn).Append("   particles "u8).Append(scene.ParticlesDrawn).Draw(x, y + 28, 10, white);

        // Newest on the right; 33 ms fills the graph, the line marks 16.7 ms.
        var gy = y + 44;
        DrawRectangle(x, gy, graphW, graphH, new RColor(30, 26, 40, 200));
        // One pixel column per frame, so the graph shows at most 300 of the 600 frames kept.
        var n = Math.Min(_times.Count, graphW);
        for (var i = 0; i < n; i++)
        {
            var ms = _times[i];
            // A 10 ms frame gives 21 of the 70 pixels. The clamp keeps a very short frame visible
            // as one pixel and a long stall inside the graph.
            var h = (int)Math.Clamp(ms / 33.3f * graphH, 1f, graphH);
            var color = ms > 16.7f ? new RColor(255, 120, 60, 255) : new RColor(120, 220, 160, 255);
            DrawRectangle(x + graphW - 1 - i, gy + graphH - h, 1, h, color);
        }
        DrawRectangle(x, gy + graphH / 2, graphW, 1, new RColor(255, 255, 255, 90));
        _text.Clear().Append("F3 hides"u8).Draw(x, gy + graphH + 6, 10, new RColor(200, 196, 190, 200));
    }
}
