using System.Numerics;
using EmberChase.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RRect = Raylib_cs.Rectangle;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// The UI's still parts are kept in a picture (premultiplied alpha) laid over the scene in one
/// pass; what changed lately is drawn over it every frame (<see cref="UiRedrawTracker"/>). A
/// software rasteriser otherwise spends more on the menus' boxes and outlined texts than on the
/// 3D scene. While things change, the frame is drawn directly and the picture mended after.
/// </summary>
public sealed partial class UiLayer
{
    private readonly UiRedrawTracker _tracker = new();
    private RenderTexture2D _cache;
    // What the screen shows: the drawn picture read back into a texture of its own. On a software
    // rasteriser, sampling a texture that was ever drawn into cost milliseconds of waiting every
    // frame; an uploaded one does not.
    private Texture2D _shown;
    private byte[] _pixels = [];
    private UiRect[] _spans = [];
    private UiRedrawTracker.Coverage[] _coverage = [];
    private int _opaqueSpans, _mixedSpans;
    // Small enough that the picture's clear corners round boxes leave are mostly skipped.
    private const int TileSize = 32;
    private long _uiFrame;
    private UiRect _region;
    private bool _inRegion;
    private NodePass _pass;

    private enum NodePass { All, Picture, Live }

    /// <summary>On by default; off draws every graphic every frame (comparisons), and a driver that cannot keep the picture turns it off.</summary>
    public bool UseCache { get; set; } = true;

    /// <summary>Frames whose UI came from the kept picture (for the benchmark).</summary>
    public long CachedFrames { get; private set; }
    /// <summary>Frames that brought the picture up to date after drawing directly (for the benchmark).</summary>
    public long PictureRedraws { get; private set; }
    // Boxes drawn into the picture and not yet read back (whole tiles, screen coordinates).
    private readonly List<UiRect> _unread = new();

    // The picture is drawn only after this frame's UI is on the screen, and shown from the next
    // frame on, so reading it never waits for draws still in flight.
    private void DrawCached(UiSystem ui, ReadOnlySpan<UiNode> nodes, int width, int height)
    {
        _spritesOn = true;
        try
        {
            DrawCachedNodes(ui, nodes, width, height);
        }
        finally
        {
            _spritesOn = false;
        }
        if (_captures.Count > 0) CaptureSprites(ui, nodes);
    }

    private bool _spritesOn;

    private void DrawCachedNodes(UiSystem ui, ReadOnlySpan<UiNode> nodes, int width, int height)
    {
        _uiFrame++;
        _tracker.Begin(nodes.Length, width, height, HashCode.Combine(Fonts?.Generation ?? 0, Textures.Version));
        for (var i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            var drawn = IsDrawn(n);
            _tracker.Node(i, n.Rect, drawn, drawn ? KeyOf(n) : 0, drawn ? BoundsOf(ui, n) : default);
        }
        var plan = _tracker.Finish();
        if (!EnsureCache(width, height)) plan = UiRedrawTracker.Plan.Direct;

        if (plan == UiRedrawTracker.Plan.Picture)
        {
            Composite(width, height);
            _pass = NodePass.Live;
            DrawNodes(ui, nodes);
            _pass = NodePass.All;
            CachedFrames++;
            return;
        }

        DrawNodes(ui, nodes);
        if (plan == UiRedrawTracker.Plan.Direct) return;
        BeginCache();
        _pass = NodePass.Picture;
        if (_tracker.FullRedraw)
        {
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            DrawNodes(ui, nodes);
            _unread.Clear();
            _unread.Add(new UiRect(0, 0, width, height));
        }
        else
        {
            foreach (var region in _tracker.Regions)
            {
                // Whole tiles, so each read-back tile is sorted anew from its own pixels.
                _region = ToTiles(region, width, height);
                _inRegion = true;
                SetClip(false, default);
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                DrawNodes(ui, nodes);
                _unread.Add(_region);
            }
            _inRegion = false;
        }
        _pass = NodePass.All;
        EndCache();
        _tracker.Redrawn();
        PictureRedraws++;
    }

    /// <summary>The picture holds what is not live, and a partial redraw only what reaches into the redrawn box.</summary>
    private bool Skips(int node) => _pass switch
    {
        NodePass.Picture => _tracker.SkipsInPicture(node, _inRegion ? _region : null),
        NodePass.Live => !_tracker.IsLive(node),
        _ => false,
    };

    private static bool IsDrawn(in UiNode n) =>
        n.Graphic is not null && n.Alpha > 0.001f && (!n.HasClip || (n.Clip.Width > 0 && n.Clip.Height > 0));

    private int KeyOf(in UiNode n)
    {
        var h = new HashCode();
        h.Add(n.Rect.ScreenRect);
        h.Add(n.Rect.PixelScale);
        h.Add(n.Alpha);
        h.Add(n.HasClip);
        h.Add(n.Clip);
        n.Graphic!.AddVisualKey(ref h);
        // A live 3D view shows a new picture every frame.
        if (n.Graphic is RawImage { View: not null } || Textures.IsLive(TextureOf(n.Graphic))) h.Add(_uiFrame);
        return h.ToHashCode();
    }

    private static TextureHandle TextureOf(Graphic? g) => g switch
    {
        Image img => img.Texture,
        RawImage raw => raw.Texture,
        _ => default,
    };

    /// <summary>A box that holds every pixel the graphic can touch (shadows, outlines, glyphs past the box).</summary>
    private UiRect BoundsOf(UiSystem ui, in UiNode n)
    {
        var rect = n.Rect.ScreenRect;
        var bounds = rect;
        switch (n.Graphic)
        {
            case Image img:
            {
                var s = MathF.Min(n.Rect.PixelScale.X, n.Rect.PixelScale.Y);
                if (img.Icon != IconKind.None) bounds = rect.Inset(-0.15f * MathF.Min(rect.Width, rect.Height));
                else if (img.ShadowColor.A > 0f)
                {
                    var spread = img.ShadowSpread * s;
                    var off = img.ShadowOffset * s;
                    bounds = bounds.Union(new UiRect(rect.X + off.X - spread * 0.5f, rect.Y + off.Y - spread * 0.5f, rect.Width + spread, rect.Height + spread));
                }
                break;
            }
            case Text text when Fonts is { } fonts:
            {
                var layout = text.GetLayout(ui.TextMeasurer);
                // The draw below will not see the rebuild, so the new characters are asked for here.
                if (layout.Rebuilt) fonts.Require(text.Content);
                var scale = n.Rect.PixelScale.Y;
                var size = n.Rect.Size;
                var pad = (layout.LineHeight - layout.FontSize) * 0.5f * scale;
                var first = true;
                for (var i = 0; i < layout.LineCount; i++)
                {
                    var (ox, oy) = layout.LineOffset(i, text.Alignment, size.X, size.Y);
                    var line = new UiRect(rect.X + ox * scale, rect.Y + oy * scale + pad, layout.LineWidth(i) * scale * 1.1f, layout.LineHeight * scale);
                    bounds = first ? line : bounds.Union(line);
                    first = false;
                }
                var shadow = text.ShadowColor.A > 0f ? MathF.Max(MathF.Abs(text.ShadowOffset.X), MathF.Abs(text.ShadowOffset.Y)) * scale : 0f;
                bounds = bounds.Inset(-(text.OutlineWidth * scale * 2f + shadow + layout.FontSize * scale * 0.3f));
                break;
            }
        }
        bounds = bounds.Inset(-2f);
        // The scissor rounds the clip out by up to a pixel.
        return n.HasClip ? bounds.Intersect(n.Clip.Inset(-2f)) : bounds;
    }

    private unsafe bool EnsureCache(int width, int height)
    {
        // A minimised window can report no size: draw directly rather than give the picture up.
        if (!UseCache || width <= 0 || height <= 0) return false;
        if (_cache.Id != 0 && _cache.Texture.Width == width && _cache.Texture.Height == height) return true;
        ReleaseCache();
        var fbo = Rlgl.LoadFramebuffer();
        var color = fbo == 0 ? 0u : Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (fbo != 0 && color != 0)
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _cache = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (fbo == 0 || color == 0 || !Rlgl.FramebufferComplete(fbo) || !Gl.CanReadPixels)
        {
            Log.Warning("The UI's kept picture is not usable here; the UI is drawn in full every frame.");
            ReleaseCache();
            UseCache = false;
            return false;
        }
        _pixels = new byte[width * height * 4];
        _shown = RaylibInterop.LoadTexture(_pixels, width, height, false, false);
        RL.SetTextureFilter(_shown, TextureFilter.Point);
        var tiles = (width / TileSize + 1) * (height / TileSize + 1);
        _spans = new UiRect[tiles];
        _coverage = new UiRedrawTracker.Coverage[tiles];
        _tracker.Invalidate();
        return true;
    }

    /// <summary>
    /// Brings the shown texture up to the picture drawn last frame. Called before anything of
    /// this frame is drawn: the last frame has been presented, so nothing is waited for.
    /// </summary>
    private void ReadBack()
    {
        if (_unread.Count == 0 || _cache.Id == 0) return;
        var width = _cache.Texture.Width;
        var height = _cache.Texture.Height;
        Rlgl.EnableFramebuffer(_cache.Id);
        var ok = true;
        foreach (var r in _unread)
        {
            // The picture is stored upside down: screen row y is GL row height - 1 - y.
            var (x, y, w, h) = ((int)r.X, height - (int)r.Bottom, (int)r.Width, (int)r.Height);
            ok &= Gl.ReadPixels(x, y, w, h, width, _pixels);
        }
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("The UI's kept picture cannot be read back here; the UI is drawn in full every frame.");
            _unread.Clear();
            ReleaseCache();
            UseCache = false;
            return;
        }
        foreach (var r in _unread)
        {
            Gl.UploadBox(_shown, (int)r.X, height - (int)r.Bottom, (int)r.Width, (int)r.Height, width, _pixels);
            UiRedrawTracker.ClassifyTiles(_pixels, width, height, TileSize, _coverage, r);
        }
        _unread.Clear();
        // Opaque runs first in the array, then the mixed ones.
        _opaqueSpans = UiRedrawTracker.Spans(_coverage, width, height, TileSize, UiRedrawTracker.Coverage.Opaque, _spans);
        _mixedSpans = UiRedrawTracker.Spans(_coverage, width, height, TileSize, UiRedrawTracker.Coverage.Mixed, _spans.AsSpan(_opaqueSpans));
    }

    private static UiRect ToTiles(UiRect r, int width, int height)
    {
        var x0 = (int)r.X / TileSize * TileSize;
        var y0 = (int)r.Y / TileSize * TileSize;
        var x1 = Math.Min(width, ((int)MathF.Ceiling(r.Right) + TileSize - 1) / TileSize * TileSize);
        var y1 = Math.Min(height, ((int)MathF.Ceiling(r.Bottom) + TileSize - 1) / TileSize * TileSize);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void ReleaseCache()
    {
        _unread.Clear();
        if (_shown.Id != 0) RL.UnloadTexture(_shown);
        _shown = default;
        if (_cache.Texture.Id != 0) Rlgl.UnloadTexture(_cache.Texture.Id);
        if (_cache.Id != 0) Rlgl.UnloadFramebuffer(_cache.Id);
        _cache = default;
        _tracker.Invalidate();
    }

    // Premultiplied: colours are weighted by their alpha as they land, and the alpha adds up the
    // way a stack of layers covers, so laying the picture over the scene matches drawing each box there.
    private void BeginCache() => BeginPicture(_cache);

    private void EndCache() => EndPicture();

    // The kept picture and the moving boxes' pictures are drawn the same way.
    private void BeginPicture(RenderTexture2D target)
    {
        SetClip(false, default);
        RL.BeginTextureMode(target);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA; ONE, ONE_MINUS_SRC_ALPHA; ADD
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void EndPicture()
    {
        SetClip(false, default);
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    // The picture is laid down untinted, so its pixels need no more than the texture read: a
    // software rasteriser then does the least per pixel of the screen the UI covers.
    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader _copy;

    private void LoadCopyShader()
    {
        _copy = RL.LoadShaderFromMemory(null, CopyFragment);
        // Without it the picture is drawn by the default shader, which gives the same pixels.
        if (_copy.Id == Rlgl.GetShaderIdDefault()) _copy = default;
    }

    private void UnloadCopyShader()
    {
        if (_copy.Id != 0) RL.UnloadShader(_copy);
        _copy = default;
    }

    // Only where the picture has ink; where it is solid, without blending.
    private void Composite(int width, int height)
    {
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        Rlgl.DrawRenderBatchActive();
        var copy = _copy.Id != 0;
        if (copy) RL.BeginShaderMode(_copy);
        Rlgl.DisableColorBlend();
        for (var i = 0; i < _opaqueSpans + _mixedSpans; i++)
        {
            if (i == _opaqueSpans)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            }
            var r = _spans[i];
            // The picture keeps its render target's rows, upside down.
            RL.DrawTexturePro(_shown, new RRect(r.X, height - r.Bottom, r.Width, -r.Height), new RRect(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, white);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_mixedSpans > 0) RL.EndBlendMode();
        if (copy) RL.EndShaderMode();
    }
}
