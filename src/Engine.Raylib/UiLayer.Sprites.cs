using System.Numerics;
using EmberChase.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RRect = Raylib_cs.Rectangle;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Boxes that move as one (<see cref="RectTransform.MovesAsOne"/>: a pulsing or bobbing button)
/// change every frame, so the kept picture cannot hold them; drawn afresh they cost a shadow,
/// a box, an outline and an outlined text each. While nothing in them changes they are drawn
/// from a picture of their own instead, placed and scaled where the box is now.
/// </summary>
public sealed partial class UiLayer
{
    private sealed class Sprite
    {
        public RenderTexture2D Target;
        public Texture2D Texture;
        public byte[] Pixels = [];
        // What the shown texture holds, and the drawing waiting to be read back into it.
        public bool Ready;
        public Shot Shown;
        public bool Unread;
        public Shot Drawn;
        // Captured once the key held still for a couple of frames, so a box that does change every frame is never captured.
        public int SeenKey;
        public int StillFrames;
        public Vector2 LastScale;
        public bool Pending;
        public long LastUsed;
    }

    /// <summary>A picture's key and where its box was when it was drawn (screen pixels).</summary>
    private readonly record struct Shot(int Key, UiRect Bounds, Vector2 Origin, Vector2 Scale);

    private const int MaxSpriteSize = 2048;
    private const int SpriteEvictFrames = 600;
    private readonly Dictionary<RectTransform, Sprite> _sprites = new();
    private readonly List<(RectTransform Root, Sprite Sprite)> _captures = new();
    private readonly List<RectTransform> _evicted = new();
    private bool _capturing;
    private Vector2 _captureOffset;

    /// <summary>On by default; off draws moving boxes afresh every frame (comparisons).</summary>
    public bool UseSprites { get; set; } = true;

    /// <summary>Frames in which at least one moving box was drawn from its picture (for the benchmark).</summary>
    public long SpriteFrames { get; private set; }
    /// <summary>Pictures of moving boxes drawn (for the benchmark).</summary>
    public long SpriteCaptures { get; private set; }
    private long _spriteFrameMark = -1;

    /// <summary>
    /// At a moving box's root in drawing order: draws the box and everything in it from its
    /// picture when that picture is up to date and at least as large as the box now; otherwise
    /// asks for a new one and lets the caller draw them. <paramref name="end"/> is past the last one.
    /// </summary>
    private bool TryDrawSprite(ReadOnlySpan<UiNode> nodes, int root, out int end)
    {
        var rect = nodes[root].Rect;
        end = Math.Min(rect.SubtreeEnd, nodes.Length);
        if (!UseCache || !UseSprites || end <= root + 1 && nodes[root].Graphic is null) return false;
        for (var k = root; k < end; k++)
        {
            // Every member must be live (not also in the kept picture) and show no live texture.
            if (_pass == NodePass.Live && IsDrawn(nodes[k]) && !_tracker.IsLive(k)) return false;
            if (nodes[k].Graphic is Image { Texture.IsValid: true } img && Textures.IsLive(img.Texture)) return false;
        }
        if (!UiRedrawTracker.TryGroupKey(nodes, root, out var key)) return false;

        if (!_sprites.TryGetValue(rect, out var sprite))
        {
            sprite = new Sprite();
            _sprites[rect] = sprite;
        }
        sprite.LastUsed = _uiFrame;
        if (key != sprite.SeenKey)
        {
            sprite.SeenKey = key;
            sprite.StillFrames = 0;
        }
        else sprite.StillFrames++;

        var scale = rect.PixelScale;
        // A growing box is taken at its largest, once it stops growing: one picture per pulse, not one per step.
        var growing = scale.X > sprite.LastScale.X * 1.0001f || scale.Y > sprite.LastScale.Y * 1.0001f;
        sprite.LastScale = scale;
        if (sprite.Ready && sprite.Shown.Key == key && sprite.Shown.Scale.X > 0f && sprite.Shown.Scale.Y > 0f)
        {
            var ratio = scale / sprite.Shown.Scale;
            // Drawn smaller than the picture keeps it sharp; larger would blur, so a larger one is taken.
            if (ratio.X <= 1.002f && ratio.Y <= 1.002f && ratio.X > 0.5f && ratio.Y > 0.5f)
            {
                DrawSprite(sprite, rect.ScreenRect.Position, ratio);
                return true;
            }
        }
        if (!sprite.Pending && !sprite.Unread && sprite.StillFrames >= 2 && !growing)
        {
            sprite.Pending = true;
            _captures.Add((rect, sprite));
        }
        return false;
    }

    private void DrawSprite(Sprite s, Vector2 origin, Vector2 ratio)
    {
        var (b, from) = (s.Shown.Bounds, s.Shown.Origin);
        var x = origin.X + (b.X - from.X) * ratio.X;
        var y = origin.Y + (b.Y - from.Y) * ratio.Y;
        var w = b.Width * ratio.X;
        var h = b.Height * ratio.Y;
        // At its own size on whole pixels, so a bobbing box stays as crisp as drawn.
        if (MathF.Abs(ratio.X - 1f) < 1e-3f && MathF.Abs(ratio.Y - 1f) < 1e-3f)
            (x, y, w, h) = (MathF.Round(x), MathF.Round(y), b.Width, b.Height);
        SetClip(false, default);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Stored with the render target's rows, upside down.
        RL.DrawTexturePro(s.Texture, new RRect(0, 0, b.Width, -b.Height), new RRect(x, y, w, h), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndBlendMode();
        if (_spriteFrameMark != _uiFrame)
        {
            _spriteFrameMark = _uiFrame;
            SpriteFrames++;
        }
    }

    /// <summary>Draws the boxes asked for into their pictures, after this frame's UI is on the screen.</summary>
    private void CaptureSprites(UiSystem ui, ReadOnlySpan<UiNode> nodes)
    {
        try
        {
            CaptureEach(ui, nodes);
        }
        finally
        {
            foreach (var (_, sprite) in _captures) sprite.Pending = false;
            _captures.Clear();
        }
    }

    private void CaptureEach(UiSystem ui, ReadOnlySpan<UiNode> nodes)
    {
        foreach (var (root, sprite) in _captures)
        {
            sprite.Pending = false;
            var start = root.nodeIndex;
            var end = Math.Min(root.SubtreeEnd, nodes.Length);
            if (start < 0 || start >= end || !ReferenceEquals(nodes[start].Rect, root) || !UiRedrawTracker.TryGroupKey(nodes, start, out var key)) continue;
            var bounds = default(UiRect);
            var any = false;
            for (var k = start; k < end; k++)
            {
                if (!IsDrawn(nodes[k])) continue;
                var box = _tracker.BoundsOf(k);
                bounds = any ? bounds.Union(box) : box;
                any = true;
            }
            if (!any) continue;
            var x0 = (int)MathF.Floor(bounds.X);
            var y0 = (int)MathF.Floor(bounds.Y);
            var w = (int)MathF.Ceiling(bounds.Right) - x0;
            var h = (int)MathF.Ceiling(bounds.Bottom) - y0;
            if (w <= 0 || h <= 0 || w > MaxSpriteSize || h > MaxSpriteSize || !EnsureSpriteTarget(sprite, w, h)) continue;

            BeginPicture(sprite.Target);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.PushMatrix();
            Rlgl.Translatef(-x0, -y0, 0f);
            _capturing = true;
            _captureOffset = new Vector2(x0, y0);
            try
            {
                for (var k = start; k < end; k++)
                {
                    ref readonly var n = ref nodes[k];
                    if (!IsDrawn(n)) continue;
                    switch (n.Graphic)
                    {
                        case Image img: DrawImage(img, n); break;
                        case Text text: DrawText(ui, text, n); break;
                    }
                }
            }
            finally
            {
                // A failing graphic must not leave the rest of the frame drawn into the picture.
                SetClip(false, default);
                _capturing = false;
                _captureOffset = default;
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
                EndPicture();
            }

            sprite.Unread = true;
            sprite.Drawn = new Shot(key, new UiRect(x0, y0, w, h), root.ScreenRect.Position, root.PixelScale);
            SpriteCaptures++;
        }
    }

    private bool EnsureSpriteTarget(Sprite s, int w, int h)
    {
        if (s.Target.Id != 0 && s.Target.Texture.Width == w && s.Target.Texture.Height == h) return true;
        if (s.Target.Id != 0) RL.UnloadRenderTexture(s.Target);
        s.Target = RL.LoadRenderTexture(w, h);
        return s.Target.Id != 0;
    }

    /// <summary>Next frame, before anything is drawn: the drawn pictures into textures of their own (see the kept picture).</summary>
    private void ReadBackSprites()
    {
        foreach (var (root, s) in _sprites)
        {
            if (_uiFrame - s.LastUsed > SpriteEvictFrames) { _evicted.Add(root); continue; }
            if (!s.Unread) continue;
            s.Unread = false;
            var (w, h) = ((int)s.Drawn.Bounds.Width, (int)s.Drawn.Bounds.Height);
            if (s.Pixels.Length != w * h * 4) s.Pixels = new byte[w * h * 4];
            Rlgl.EnableFramebuffer(s.Target.Id);
            var ok = Gl.ReadPixels(0, 0, w, h, w, s.Pixels);
            Rlgl.DisableFramebuffer();
            if (!ok) continue;
            if (s.Texture.Id == 0 || s.Texture.Width != w || s.Texture.Height != h)
            {
                if (s.Texture.Id != 0) RL.UnloadTexture(s.Texture);
                s.Texture = RaylibInterop.LoadTexture(s.Pixels, w, h, false, false);
                RL.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
            }
            else RL.UpdateTexture(s.Texture, s.Pixels);
            s.Ready = true;
            s.Shown = s.Drawn;
        }
        foreach (var root in _evicted)
        {
            Release(_sprites[root]);
            _sprites.Remove(root);
        }
        _evicted.Clear();
    }

    private static void Release(Sprite s)
    {
        if (s.Target.Id != 0) RL.UnloadRenderTexture(s.Target);
        if (s.Texture.Id != 0) RL.UnloadTexture(s.Texture);
        s.Target = default;
        s.Texture = default;
        s.Ready = false;
    }

    private void ReleaseSprites()
    {
        foreach (var s in _sprites.Values) Release(s);
        _sprites.Clear();
        _captures.Clear();
    }
}
