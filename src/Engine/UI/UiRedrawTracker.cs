using System.Numerics;
using System.Runtime.InteropServices;

namespace EmberChase.Engine;

/// <summary>
/// Decides, frame by frame, how a renderer that keeps a drawn picture of the UI uses it. The
/// renderer reports each graphic in drawing order with a key of its look and the box it can
/// touch; graphics that changed lately are <em>live</em> (drawn every frame over the picture),
/// together with whatever lies over them, and the picture holds the rest. Where the picture no
/// longer matches, the renderer draws the frame directly and then redraws those places.
/// </summary>
public sealed class UiRedrawTracker
{
    public enum Plan
    {
        /// <summary>Draw everything straight to the screen (the graphics themselves changed, or the picture is off).</summary>
        Direct,
        /// <summary>Lay the picture over the screen, then draw the live graphics.</summary>
        Picture,
        /// <summary>Draw everything straight to the screen, then bring the picture up to date: in full, or in <see cref="Regions"/>.</summary>
        DirectThenRedraw,
    }

    private struct Entry
    {
        public object? Identity;
        public int Key;
        public UiRect Bounds;
        public bool Drawn;
        public long LastChange;
        public bool Live;
        public bool Kept;
        public int KeptKey;
        public UiRect KeptBounds;
    }

    private const int MaxRegions = 8;

    private Entry[] _entries = [];
    private int _count = -1;
    private int _width, _height, _context;
    private bool _same;
    private long _frame;
    private readonly List<UiRect> _liveBounds = new();
    private readonly UiRect[] _regions = new UiRect[MaxRegions];
    private int _regionCount;

    /// <summary>Frames a graphic stays live after it last changed: a clock ticking each second never goes back into the picture.</summary>
    public int LiveFrames { get; set; } = 150;
    /// <summary>Above this share of the screen to redraw, the picture is redrawn whole.</summary>
    public float MaxRegionShare { get; set; } = 0.35f;
    /// <summary>The picture matches what it held when last drawn (false until the first full redraw).</summary>
    public bool PictureValid { get; private set; }
    /// <summary>Where the picture must be cleared and redrawn; empty with <see cref="FullRedraw"/>.</summary>
    public ReadOnlySpan<UiRect> Regions => _regions.AsSpan(0, _regionCount);
    public bool FullRedraw { get; private set; }

    /// <summary>Starts a frame of <paramref name="count"/> graphics; <paramref name="context"/> stands for anything shared that changes every graphic's pixels (fonts, textures).</summary>
    public void Begin(int count, int width, int height, int context)
    {
        _frame++;
        _same = count == _count && width == _width && height == _height && context == _context;
        _count = count;
        _width = width;
        _height = height;
        _context = context;
        if (_entries.Length < count) Array.Resize(ref _entries, Math.Max(count, _entries.Length * 2));
        _liveBounds.Clear();
    }

    /// <summary>Reports graphic <paramref name="index"/> (drawing order) and whether it is drawn, its look and its box.</summary>
    public void Node(int index, object identity, bool drawn, int key, UiRect bounds)
    {
        ref var e = ref _entries[index];
        if (!ReferenceEquals(e.Identity, identity)) _same = false;
        if (!_same) e = new Entry { Identity = identity, LastChange = long.MinValue / 2 };
        else if (key != e.Key || drawn != e.Drawn) e.LastChange = _frame;
        e.Drawn = drawn;
        e.Key = drawn ? key : 0;
        e.Bounds = drawn ? bounds : default;
        e.Live = drawn && _frame - e.LastChange < LiveFrames;
        // Whatever lies over a live graphic is drawn after it, so it is live too.
        if (drawn && !e.Live)
            for (var k = 0; k < _liveBounds.Count && !e.Live; k++)
                e.Live = _liveBounds[k].Overlaps(e.Bounds);
        if (e.Live) _liveBounds.Add(e.Bounds);
    }

    public bool IsLive(int index) => _entries[index].Live;

    /// <summary>
    /// A key of how the boxes of <paramref name="root"/>'s subtree look relative to the root:
    /// it stays the same while the root only moves and scales (it leaves out the root's place
    /// and scale), so a renderer can draw them from one picture placed anew. False when one of
    /// them cannot be drawn that way: clipped by a mask, or showing a 3D view.
    /// </summary>
    public static bool TryGroupKey(ReadOnlySpan<UiNode> nodes, int root, out int key)
    {
        key = 0;
        if ((uint)root >= (uint)nodes.Length) return false;
        var rootRect = nodes[root].Rect;
        var end = Math.Min(rootRect.SubtreeEnd, nodes.Length);
        if (end <= root) return false;
        var h = new HashCode();
        h.Add(rootRect.Size);
        for (var i = root; i < end; i++)
        {
            ref readonly var n = ref nodes[i];
            if (n.HasClip || n.Graphic is RawImage) return false;
            if (i > root)
            {
                var r = n.Rect;
                h.Add(r.AnchorMin);
                h.Add(r.AnchorMax);
                h.Add(r.Pivot);
                h.Add(r.AnchoredPosition);
                h.Add(r.SizeDelta);
                h.Add(r.Transform.LocalScale);
            }
            var drawn = n.Graphic is not null && n.Alpha > 0.001f;
            h.Add(drawn);
            if (!drawn) continue;
            h.Add(n.Alpha);
            n.Graphic!.AddVisualKey(ref h);
        }
        key = h.ToHashCode();
        return true;
    }
    public UiRect BoundsOf(int index) => _entries[index].Bounds;

    /// <summary>What to do this frame, once every graphic was reported.</summary>
    public Plan Finish()
    {
        if (!_same)
        {
            // The graphics themselves changed: nothing of the picture can be trusted, and
            // nothing is redrawn until a frame shows the same graphics again.
            for (var i = 0; i < _count; i++)
            {
                _entries[i].LastChange = long.MinValue / 2;
                _entries[i].Live = false;
            }
            PictureValid = false;
            return Plan.Direct;
        }
        _regionCount = 0;
        FullRedraw = !PictureValid;
        if (FullRedraw) return Plan.DirectThenRedraw;
        var area = 0f;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var e = ref _entries[i];
            var kept = e.Drawn && !e.Live;
            if (kept == e.Kept && (!kept || e.Key == e.KeptKey)) continue;
            if (e.Kept) AddRegion(e.KeptBounds);
            if (kept) AddRegion(e.Bounds);
        }
        if (_regionCount == 0) return Plan.Picture;
        for (var i = 0; i < _regionCount; i++) area += _regions[i].Width * _regions[i].Height;
        if (area > MaxRegionShare * _width * _height)
        {
            FullRedraw = true;
            _regionCount = 0;
        }
        return Plan.DirectThenRedraw;
    }

    /// <summary>
    /// During a redraw into the picture: whether graphic <paramref name="index"/> is left out
    /// (live, or outside <paramref name="region"/> when only a region is redrawn).
    /// </summary>
    public bool SkipsInPicture(int index, UiRect? region)
    {
        ref readonly var e = ref _entries[index];
        return !e.Drawn || e.Live || (region is { } r && !e.Bounds.Overlaps(r));
    }

    /// <summary>The picture now holds every drawn graphic that is not live, as reported this frame.</summary>
    public void Redrawn()
    {
        PictureValid = true;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Kept = e.Drawn && !e.Live;
            e.KeptKey = e.Key;
            e.KeptBounds = e.Bounds;
        }
    }

    public void Invalidate() => PictureValid = false;

    private void AddRegion(UiRect r)
    {
        r = Snap(r, _width, _height);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Overlapping regions merge, so no pixel is cleared and drawn twice.
        for (var i = 0; i < _regionCount; i++)
        {
            if (!_regions[i].Overlaps(r)) continue;
            r = _regions[i].Union(r);
            _regions[i] = _regions[--_regionCount];
            i = -1;
        }
        if (_regionCount == MaxRegions)
        {
            for (var i = 0; i < _regionCount; i++) r = r.Union(_regions[i]);
            _regionCount = 0;
        }
        _regions[_regionCount++] = r;
    }

    // Whole pixels inside the screen: the clear and the scissor see the same box.
    public static UiRect Snap(UiRect r, int width, int height)
    {
        var x0 = Math.Clamp(MathF.Floor(r.X), 0f, width);
        var y0 = Math.Clamp(MathF.Floor(r.Y), 0f, height);
        var x1 = Math.Clamp(MathF.Ceiling(r.Right), 0f, width);
        var y1 = Math.Clamp(MathF.Ceiling(r.Bottom), 0f, height);
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public enum Coverage : byte { Clear, Mixed, Opaque }

    /// <summary>
    /// Sorts the picture's tiles by its alpha: clear ones are not laid over the screen at all,
    /// opaque ones without blending. <paramref name="rgba"/> is read back, bottom row first;
    /// tiles are indexed from the top-left.
    /// </summary>
    /// <param name="box">The tiles to sort (screen pixels, rounded out to whole tiles); all when null.</param>
    public static void ClassifyTiles(ReadOnlySpan<byte> rgba, int width, int height, int tileSize, Span<Coverage> into, UiRect? box = null)
    {
        var tilesX = (width + tileSize - 1) / tileSize;
        var tilesY = (height + tileSize - 1) / tileSize;
        var area = box ?? new UiRect(0, 0, width, height);
        var tx0 = Math.Clamp((int)area.X / tileSize, 0, tilesX);
        var ty0 = Math.Clamp((int)area.Y / tileSize, 0, tilesY);
        var tx1 = Math.Clamp(((int)MathF.Ceiling(area.Right) + tileSize - 1) / tileSize, 0, tilesX);
        var ty1 = Math.Clamp(((int)MathF.Ceiling(area.Bottom) + tileSize - 1) / tileSize, 0, tilesY);
        Span<bool> anyInk = stackalloc bool[tilesX];
        Span<bool> anyGap = stackalloc bool[tilesX];
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var x0 = tx0 * tileSize;
        var x1 = Math.Min(width, tx1 * tileSize);
        for (var ty = ty0; ty < ty1; ty++)
        {
            anyInk.Clear();
            anyGap.Clear();
            var top = ty * tileSize;
            var bottom = Math.Min(height, top + tileSize);
            for (var y = top; y < bottom; y++)
            {
                var row = pixels.Slice((height - 1 - y) * width, width);
                for (var x = x0; x < x1; x++)
                {
                    // Alpha is the last byte of each pixel.
                    var a = BitConverter.IsLittleEndian ? row[x] >> 24 : row[x] & 0xFF;
                    if (a != 0) anyInk[x / tileSize] = true;
                    if (a != 255) anyGap[x / tileSize] = true;
                }
            }
            for (var tx = tx0; tx < tx1; tx++)
                into[ty * tilesX + tx] = !anyInk[tx] ? Coverage.Clear : anyGap[tx] ? Coverage.Mixed : Coverage.Opaque;
        }
    }

    /// <summary>Runs of <paramref name="kind"/> tiles along each row, as screen boxes; returns how many were written.</summary>
    public static int Spans(ReadOnlySpan<Coverage> tiles, int width, int height, int tileSize, Coverage kind, Span<UiRect> into)
    {
        var tilesX = (width + tileSize - 1) / tileSize;
        var n = 0;
        for (var ty = 0; ty * tileSize < height; ty++)
        {
            var tx = 0;
            while (tx < tilesX)
            {
                if (tiles[ty * tilesX + tx] != kind) { tx++; continue; }
                var start = tx;
                while (tx < tilesX && tiles[ty * tilesX + tx] == kind) tx++;
                if (n == into.Length) return n;
                var x0 = start * tileSize;
                var y0 = ty * tileSize;
                into[n++] = new UiRect(x0, y0, Math.Min(width, tx * tileSize) - x0, Math.Min(height, y0 + tileSize) - y0);
            }
        }
        return n;
    }
}
