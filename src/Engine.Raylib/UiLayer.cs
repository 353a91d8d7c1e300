/*
 * Paints the laid-out UI nodes in list order with raylib and maps integer handles to the textures
 * they show. Load must run first: it builds the outline shader and the atlas that fills, strokes
 * and shadows sample. Each frame BeforeFrame reads back pictures drawn earlier, then Draw lays
 * out, paints through the kept picture or straight through DrawNodes, and ends with the focus
 * ring. DrawNodes sets a node's clip and hands it to DrawImage, DrawText or DrawRaw. They share
 * the remembered scissor box and the scratch point buffers, so code that changes either must leave
 * them consistent.
 */
using System.Numerics;
using EmberChase.Engine;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RRect = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace EmberChase.Engine.Raylib;

/// <summary>Textures the UI can show by handle: loaded images, or render targets of the 3D view.</summary>
public sealed class UiTextureTable
{
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// Counts up from 1 and is not wound back by Remove, so a stale handle finds nothing instead of
    /// somebody else's texture.
    /// </summary>
    private int _next = 1;

    /// <summary>Counts changes, so a kept picture of the UI knows to draw again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Ids whose pixels change without notice. Set leaves Version alone for these, because what
    /// shows them is drawn each frame and is not held in a kept picture.
    /// </summary>
    private readonly HashSet<int> _live = new();

    /// <param name="live">The texture's pixels change every frame (a render target), so whatever shows it is drawn every frame.</param>
    public TextureHandle Register(Texture2D texture, bool live = false)
    {
        var handle = new TextureHandle(_next++);
        _textures[handle.Id] = texture;
        if (live) _live.Add(handle.Id);
        Version++;
        return handle;
    }

    public bool IsLive(TextureHandle handle) => handle.IsValid && _live.Contains(handle.Id);

    /// <summary>Points a handle at another texture (a render target recreated after a resize).</summary>
    public void Set(TextureHandle handle, Texture2D texture)
    {
        if (!handle.IsValid) return;
        // Same id and size counts as no change, so calling this every frame does not force
        // redraws. New pixels written into the same texture go unnoticed here.
        if (_textures.TryGetValue(handle.Id, out var old) && old.Id == texture.Id && old.Width == texture.Width && old.Height == texture.Height) return;
        _textures[handle.Id] = texture;
        // A live target resized from 640x360 to 1280x720 is stored, but Version stays put; the
        // same change to a still image raises it.
        if (!_live.Contains(handle.Id)) Version++;
    }

    public bool TryGet(TextureHandle handle, out Texture2D texture) => _textures.TryGetValue(handle.Id, out texture);

    /// <summary>
    /// Only forgets the handle; the texture itself is not unloaded, which stays with whoever
    /// registered it. Removing an unknown handle leaves Version as it was.
    /// </summary>
    public void Remove(TextureHandle handle)
    {
        _live.Remove(handle.Id);
        if (_textures.Remove(handle.Id)) Version++;
    }
}

/// <summary>
/// Draws every canvas of <see cref="World.UI"/>: rounded boxes with gradients, outlines and soft
/// shadows, fills, procedural icons, textures and text in the system font, clipped by masks.
/// Draws with raylib shapes and immediate-mode triangles; allocates nothing per frame once the
/// texts have been laid out.
/// </summary>
public sealed partial class UiLayer(UiTextureTable? textures = null, FontLibrary? fonts = null) : IWindowLayer
{
    /// <summary>
    /// Room for four corners of 13 points. Perimeter uses at most 10 segments, so 11 points a
    /// corner and 44 in all; raise this if that limit grows.
    /// </summary>
    private const int MaxPerimeter = 4 * 13;
    /// <summary>
    /// Scratch for Perimeter, overwritten by each fill and stroke. Finish with the points before
    /// calling another method that draws a rounded box.
    /// </summary>
    private readonly Vector2[] _outer = new Vector2[MaxPerimeter];
    private readonly Vector2[] _inner = new Vector2[MaxPerimeter];
    /// <summary>
    /// DrawRadial needs 13 points for a full turn (12 steps and the starting ray); its loop also
    /// stops at the array's end.
    /// </summary>
    private readonly Vector2[] _pie = new Vector2[16];
    /// <summary>
    /// The scissor last given to raylib, in whole pixels. SetClip compares against it to skip
    /// repeated calls, so code that ends the scissor elsewhere must clear _scissorOn, as DrawRaw
    /// does.
    /// </summary>
    private UiRect _scissor;
    private bool _scissorOn;

    public int Order => 100;
    public UiTextureTable Textures { get; } = textures ?? new UiTextureTable();
    /// <summary>The fonts, shared with whoever else draws text (name tags); set once the layer is loaded.</summary>
    public FontLibrary? Fonts { get; private set; } = fonts;

    private Texture2D _atlas;
    private bool _hasAtlas;

    // The UI's one texture: a soft blob (rows 0-63) that draws every panel's shadow, sliced into
    // corners, edges and middle, and a white strip (rows 66-71) under every fill, outline and
    // raylib shape, so boxes, shadows and icons share draw calls.
    private const int AtlasSize = 64, AtlasHeight = 72;
    /// <summary>
    /// The v coordinate where the blob ends: 64 / 72, about 0.889. Shadow coordinates are scaled by
    /// it so they stay out of the white strip.
    /// </summary>
    private const float BlobV = AtlasSize / (float)AtlasHeight;
    /// <summary>
    /// Row 69 is the middle of the strip, which spans 66 to 72, so filtering there reads nothing
    /// but white.
    /// </summary>
    private static readonly Vector2 WhiteUv = new(0.5f, 69f / AtlasHeight);

    private static byte[] AtlasPixels()
    {
        var px = new byte[AtlasSize * AtlasHeight * 4];
        RaylibInterop.RadialPixels(AtlasSize, 1.8f).CopyTo(px, 0);
        // Starts right after the blob, at byte 64 * 64 * 4 = 16384. The row is i / 4 / 64: byte
        // 16896 is pixel 4224, row 66, the first opaque one.
        for (var i = AtlasSize * AtlasSize * 4; i < px.Length; i += 4)
        {
            px[i] = px[i + 1] = px[i + 2] = 255;
            // Two clear rows keep the blob's faint edge from blending with the white under filtering.
            px[i + 3] = i / 4 / AtlasSize >= 66 ? (byte)255 : (byte)0;
        }
        return px;
    }

    // A text's outline in one pass: the glyph's coverage at eight offsets, combined as the eight
    // shifted copies it replaces would blend (1 - the product of what each lets through).
    private const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 offset;
        out vec4 finalColor;
        const vec2 directions[8] = vec2[8](vec2(1.0, 0.0), vec2(0.70710678, 0.70710678), vec2(0.0, 1.0), vec2(-0.70710678, 0.70710678),
            vec2(-1.0, 0.0), vec2(-0.70710678, -0.70710678), vec2(0.0, -1.0), vec2(0.70710678, -0.70710678));
        void main()
        {
            float through = 1.0;
            for (int k = 0; k < 8; k++)
                through *= 1.0 - fragColor.a * texture(texture0, fragTexCoord - directions[k] * offset).a;
            finalColor = vec4(fragColor.rgb, 1.0 - through);
        }
        """;

    /// <summary>
    /// An id of 0 means there is no outline shader; DrawText then draws shifted copies and Unload
    /// has nothing to free.
    /// </summary>
    private Raylib_cs.Shader _outline;
    private int _outlineOffsetLoc = -1;

    public void Load(World world)
    {
        _outline = RL.LoadShaderFromMemory(null, OutlineFragment);
        // Raylib hands back its default shader when compiling fails. Resetting ours to id 0
        // selects the fallback and keeps Unload from freeing raylib's own shader.
        if (_outline.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The text outline shader did not compile; outlines are drawn as eight copies.");
            _outline = default;
        }
        else _outlineOffsetLoc = RL.GetShaderLocation(_outline, "offset");
        LoadCopyShader();
        _atlas = RaylibInterop.LoadTexture(AtlasPixels(), AtlasSize, AtlasHeight, false, false);
        // A rectangle one row inside the white strip at top and bottom. Raylib's own shapes then
        // sample the atlas, so they can join a batch with our boxes.
        RL.SetShapesTexture(_atlas, new RRect(16, 67, 32, 4));
        _hasAtlas = true;
        Fonts ??= new FontLibrary(world.UI.Theme);
        // Layout measures with the same font library that draws, so line widths and breaks agree
        // with what is painted.
        world.UI.TextMeasurer = new RaylibTextMeasurer(Fonts);
    }

    public void BeforeFrame(World world)
    {
        world.UI.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        // Pictures drawn in an earlier frame are read back here, before new drawing starts.
        ReadBack();
        ReadBackSprites();
    }

    public void Unload(World world)
    {
        ReleaseCache();
        ReleaseSprites();
        if (_outline.Id != 0) RL.UnloadShader(_outline);
        _outline = default;
        UnloadCopyShader();
        if (_hasAtlas)
        {
            // Raylib must let go of the atlas before it is unloaded, or shapes drawn afterwards
            // would sample a deleted texture.
            RL.SetShapesTexture(default, default);
            RL.UnloadTexture(_atlas);
        }
        _hasAtlas = false;
        // The library is disposed even when it was passed to the constructor, so others sharing it
        // must be done with it by now. With Fonts null, a later Load makes a new one.
        Fonts?.Dispose();
        Fonts = null;
    }

    public void Draw(World world, int width, int height)
    {
        var ui = world.UI;
        ui.ScreenSize = new Vector2(width, height);
        // Layout has to come before Nodes is read, and after the screen size is set, so that
        // positions and draw order belong to this frame.
        ui.Layout();
        Fonts?.ApplyPending();
        var nodes = ui.Nodes;
        if (UseCache && Fonts is not null) DrawCached(ui, nodes, width, height);
        else DrawNodes(ui, nodes);
        // Lifts the last node's clip; the focus ring lies partly outside its control and would
        // otherwise be cut.
        SetClip(false, default);
        DrawFocusRing(world);
    }

    private void DrawNodes(UiSystem ui, ReadOnlySpan<UiNode> nodes)
    {
        for (var i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            // Moving boxes are tried as a ready picture first, except while the kept picture is
            // being drawn. On false nothing was drawn, and the loop goes on to paint the nodes one
            // by one.
            if (_spritesOn && _pass != NodePass.Picture && n.Rect.MovesAsOne && TryDrawSprite(nodes, i, out var end))
            {
                // The loop's own increment adds the last step: for a root at 5 with end 9, i
                // becomes 8 and the next node is 9.
                i = end - 1;
                continue;
            }
            if (!IsDrawn(n) || Skips(i)) continue;
            SetClip(n.HasClip, n.Clip);
            switch (n.Graphic)
            {
                case Image img: DrawImage(img, n); break;
                case Text text: DrawText(ui, text, n); break;
                case RawImage raw: DrawRaw(raw, n); break;
            }
        }
        SetClip(false, default);
    }

    // A pulsing ring round the control the keyboard or gamepad acts on, over everything.
    private void DrawFocusRing(World world)
    {
        var ui = world.UI;
        // No ring unless focus is to be shown, something holds it, and that control can still take
        // it.
        if (!ui.FocusVisible || ui.Focused is not { } focused || !ui.CanFocus(focused)) return;
        var rect = focused.RectTransform;
        var s = MathF.Min(rect.PixelScale.X, rect.PixelScale.Y);
        var width = MathF.Max(2f, ui.Theme.FocusRingWidth * s);
        // With a width of 4 the pad is 6: the white band runs from 6 pixels outside the control to
        // 2 inside, and the coloured band from 4 outside to the edge, leaving 2 pixels of white on
        // either side.
        var pad = width * 1.5f;
        var r = rect.ScreenRect;
        var ring = new UiRect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var corner = (focused.TargetGraphic as Image)?.CornerRadius ?? 0f;
        var radius = MathF.Min(corner * s + pad, MathF.Min(ring.Width, ring.Height) * 0.5f);
        // Swings between 0.4 and 1, so the ring fades but does not vanish; a full cycle takes 2π /
        // 6, about 1.05 of world time.
        var pulse = 0.7f + 0.3f * MathF.Sin(world.Time.Time * 6f);
        StrokeRounded(ring, radius, width + 4f, new Color(1f, 1f, 1f, 0.9f));
        StrokeRounded(new UiRect(ring.X + 2f, ring.Y + 2f, ring.Width - 4f, ring.Height - 4f), MathF.Max(0f, radius - 2f), width,
            ui.Theme.FocusRing.WithAlpha(pulse));
    }

    // Clipping

    private void SetClip(bool on, UiRect rect)
    {
        // Turns the wanted clip into whole pixels, shifts it when a box is drawn into its own
        // picture, cuts it to the region of a partial redraw, and calls raylib only if the outcome
        // differs from the last one.
        var x = 0; var y = 0; var w = 0; var h = 0;
        // A box drawn into its own picture sits at the picture's corner.
        if (_capturing) rect = new UiRect(rect.X - _captureOffset.X, rect.Y - _captureOffset.Y, rect.Width, rect.Height);
        if (on) (x, y, w, h) = ((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        if (_inRegion)
        {
            // A partial redraw never touches a pixel outside the box it cleared.
            var (rx, ry, rr, rb) = ((int)_region.X, (int)_region.Y, (int)_region.Right, (int)_region.Bottom);
            // Clipping off still means the region while one is being redrawn; otherwise an
            // unclipped node could paint over pixels that were not cleared.
            if (!on) (x, y, w, h) = (rx, ry, rr - rx, rb - ry);
            else
            {
                // The far edges are taken before x and y move, since x + w would be too far right
                // afterwards. With a region of 0 to 100 and a clip at 90 that is 30 wide, x1 is
                // 100 and the width becomes 10. Boxes that do not meet get size 0, which hides the
                // drawing.
                var x1 = Math.Min(x + w, rr);
                var y1 = Math.Min(y + h, rb);
                x = Math.Max(x, rx);
                y = Math.Max(y, ry);
                (w, h) = (Math.Max(0, x1 - x), Math.Max(0, y1 - y));
            }
            on = true;
        }
        var scissor = new UiRect(x, y, w, h);
        // Compared after rounding, so clips that differ by less than shows cost nothing. Each real
        // change makes raylib flush its batch.
        if (on == _scissorOn && (!on || scissor == _scissor)) return;
        if (_scissorOn) RL.EndScissorMode();
        _scissorOn = on;
        _scissor = scissor;
        if (on) RL.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// There is no stack behind this: the caller must put the node's clip back with SetClip
    /// afterwards, as DrawImage does.
    /// </summary>
    private void PushFillClip(bool hasClip, UiRect clip, UiRect fill)
    {
        var r = hasClip ? clip.Intersect(fill) : fill;
        SetClip(true, r);
    }

    // Images

    private static RColor ToR(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Multiplies colour by tint, and alpha by the node's alpha, then clamps. A tint of 1.5 lifts
    /// 0.5 to 0.75 but takes 0.8 only to 1.
    /// </summary>
    private static Color Final(Color c, Color tint, float alpha)
    {
        var m = c * tint;
        return new Color(Math.Clamp(m.R, 0f, 1f), Math.Clamp(m.G, 0f, 1f), Math.Clamp(m.B, 0f, 1f), Math.Clamp(m.A * alpha, 0f, 1f));
    }

    /// <summary>
    /// Works from back to front: shadow, then fill, then outline. Icons return before all of these,
    /// and a found texture returns after the shadow, so neither gets an outline.
    /// </summary>
    private void DrawImage(Image img, in UiNode n)
    {
        var rect = n.Rect.ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        // The smaller of the two scales is used for radius, shadow and outline, so corners stay
        // round when a box is stretched one way.
        var s = MathF.Min(n.Rect.PixelScale.X, n.Rect.PixelScale.Y);
        var color = Final(img.Color, img.Tint, n.Alpha);
        var bottom = img.GradientBottom is { } g ? Final(g, img.Tint, n.Alpha) : color;
        // Capped at half the short side, which FillRounded relies on: a radius of 30 on a 200x40
        // box becomes 20 and gives a pill.
        var radius = MathF.Min(img.CornerRadius * s, MathF.Min(rect.Width, rect.Height) * 0.5f);

        if (img.Icon != IconKind.None)
        {
            if (color.A > 0f) DrawIcon(img.Icon, rect, color);
            return;
        }

        if (img.ShadowColor.A > 0f && img.FillMethod == FillMethod.None && _hasAtlas)
        {
            var sc = Final(img.ShadowColor, Color.White, n.Alpha);
            var spread = img.ShadowSpread * s;
            var off = img.ShadowOffset * s;
            // Grows the box by half the spread on each side: 100x40 with a spread of 20 becomes
            // 120x60, then moves by the offset. Being drawn first, it lies under the box.
            var outer = new UiRect(rect.X + off.X - spread * 0.5f, rect.Y + off.Y - spread * 0.5f, rect.Width + spread, rect.Height + spread);
            DrawSoftShadow(outer, radius + spread, sc.WithAlpha(MathF.Min(1f, sc.A * 1.15f)));
        }

        // An unknown handle falls through to the plain box. Only a horizontal fill crops the
        // texture; other fill methods show it whole.
        if (img.Texture.IsValid && Textures.TryGet(img.Texture, out var tex))
        {
            DrawTextureIn(tex, rect, img.PreserveAspect, new UiRect(0, 0, 1, 1), false, color, img.FillMethod == FillMethod.Horizontal ? img.FillAmount : 1f);
            return;
        }

        switch (img.FillMethod)
        {
            case FillMethod.None:
                // Either end being visible is enough, since a gradient may start or finish fully
                // transparent.
                if (color.A > 0f || bottom.A > 0f) FillRounded(rect, radius, color, bottom);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var f = img.FillAmount;
                // An empty bar skips only its fill; the outline below is still drawn.
                if (f <= 0f) break;
                UiRect part;
                if (img.FillMethod == FillMethod.Horizontal)
                {
                    var w = rect.Width * f;
                    // On a 200 pixel bar a fill of 0.25 is 50 pixels, measured from the left edge,
                    // or from the right when reversed.
                    part = img.FillReversed ? new UiRect(rect.Right - w, rect.Y, w, rect.Height) : new UiRect(rect.X, rect.Y, w, rect.Height);
                }
                else
                {
                    var h = rect.Height * f;
                    // Vertical bars rise from the bottom; reversed ones hang from the top.
                    part = img.FillReversed ? new UiRect(rect.X, rect.Y, rect.Width, h) : new UiRect(rect.X, rect.Bottom - h, rect.Width, h);
                }
                PushFillClip(n.HasClip, n.Clip, part);
                // The whole rounded box is drawn and the clip cuts it, so the corners keep their
                // place and the gradient its span at any fill amount.
                FillRounded(rect, radius, color, bottom);
                // Restored before the outline, which must go round the whole box and not just the
                // filled part.
                SetClip(n.HasClip, n.Clip);
                break;
            }
            case FillMethod.Radial:
                DrawRadial(rect, radius, img.FillAmount, img.FillReversed, color);
                break;
        }

        // Last, so that it covers the fill's edge, and at least one pixel wide so that a thin
        // outline survives a small UI scale.
        if (img.OutlineWidth > 0f && img.OutlineColor.A > 0f)
            StrokeRounded(rect, radius, MathF.Max(1f, img.OutlineWidth * s), Final(img.OutlineColor, img.Tint, n.Alpha));
    }

    private void DrawRadial(UiRect rect, float radius, float fill, bool anticlockwise, Color color)
    {
        if (fill <= 0f || color.A <= 0f) return;
        var c = rect.Center;
        var dir = anticlockwise ? -1f : 1f;
        // A radius within half a pixel of half the short side counts as a full circle, which
        // raylib can draw as one sector.
        var circle = radius >= MathF.Min(rect.Width, rect.Height) * 0.5f - 0.5f;
        if (circle)
        {
            var r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            var start = -90f;
            var end = -90f + dir * 360f * fill;
            // Angles grow clockwise on screen and -90 is twelve o'clock. An anticlockwise quarter
            // ends at -180, so the two are sorted to give the sector from -180 to -90.
            RL.DrawCircleSector(c, r, MathF.Min(start, end), MathF.Max(start, end), Math.Max(8, (int)(48 * fill)), ToR(color));
            return;
        }
        // A pie over the box: rays from the centre to the box edge, from twelve o'clock.
        var steps = Math.Max(2, (int)MathF.Ceiling(fill * 12));
        var count = 0;
        for (var i = 0; i <= steps && count < _pie.Length; i++)
        {
            var a = (-90f + dir * 360f * fill * i / steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Distance along the ray to the left or right side, and ty to the top or bottom; the
            // nearer one is where it leaves the box. For 100x40 at 45 degrees, tx is 70.7 and ty
            // 28.3, so the point lies 20 right and 20 down. A ray parallel to a side gets a huge
            // distance instead of dividing by nearly zero.
            var tx = MathF.Abs(d.X) < 1e-5f ? float.MaxValue : rect.Width * 0.5f / MathF.Abs(d.X);
            var ty = MathF.Abs(d.Y) < 1e-5f ? float.MaxValue : rect.Height * 0.5f / MathF.Abs(d.Y);
            _pie[count++] = c + d * MathF.Min(tx, ty);
        }
        var rc = ToR(color);
        for (var i = 0; i + 1 < count; i++) Triangle(c, _pie[i], _pie[i + 1], rc);
    }

    /// <summary>
    /// Takes the corners in either order. With y pointing down a positive cross product means
    /// clockwise on screen, so b and c are swapped; otherwise raylib's culling would drop the
    /// triangle.
    /// </summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Raylib wants counter-clockwise order as seen on the screen.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) RL.DrawTriangle(a, c, b, color);
        else RL.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Writes the box outline, moved in by inset, to points and returns how many: 4 for a radius
    /// under 1, else 4 * (seg + 1). A radius of 20 gives 5 segments and 24 points. Every corner
    /// gets the same number, which FillRounded needs to find each arc.
    /// </summary>
    private int Perimeter(UiRect r, float radius, Vector2[] points, float inset)
    {
        var rad = MathF.Max(0f, radius - inset);
        var x0 = r.X + inset; var y0 = r.Y + inset; var x1 = r.Right - inset; var y1 = r.Bottom - inset;
        // Within half a pixel of the true arc at every radius.
        var seg = rad < 1f ? 0 : Math.Clamp((int)(rad / 3.5f), 3, 10);
        var count = 0;
        // Corners in screen-clockwise order: top-left, top-right, bottom-right, bottom-left.
        Span<Vector2> centres = [new(x0 + rad, y0 + rad), new(x1 - rad, y0 + rad), new(x1 - rad, y1 - rad), new(x0 + rad, y1 - rad)];
        for (var k = 0; k < 4; k++)
        {
            // The top-left arc starts pointing left at 180 degrees and turns to point up; each
            // next corner starts a quarter turn further on.
            var startAngle = 180f + 90f * k;
            if (seg == 0)
            {
                points[count++] = k switch { 0 => new(x0, y0), 1 => new(x1, y0), 2 => new(x1, y1), _ => new(x0, y1) };
                continue;
            }
            // Both ends of the arc are included, so the straight sides come from joining one
            // corner's last point to the next one's first.
            for (var i = 0; i <= seg; i++)
            {
                var a = (startAngle + 90f * i / seg) * MathF.PI / 180f;
                points[count++] = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            }
        }
        return count;
    }

    /// <summary>A rounded box with a vertical gradient, as a fan of triangles.</summary>
    // Nine quads of the blob texture: its quarters at the corners (each `soft` pixels wide), its
    // middle lines stretched along the edges, its centre filling the inside.
    private void DrawSoftShadow(UiRect r, float soft, Color color)
    {
        // At most half the short side, so the four x and y stops stay in order, and at least 1 so
        // the corners keep some size.
        soft = MathF.Max(1f, MathF.Min(soft, MathF.Min(r.Width, r.Height) * 0.5f));
        Span<float> xs = [r.X, r.X + soft, r.Right - soft, r.Right];
        Span<float> ys = [r.Y, r.Y + soft, r.Bottom - soft, r.Bottom];
        // The middle cell runs from 0.5 to 0.5, so it repeats the blob's centre line however far
        // it is stretched.
        Span<float> uv = [0f, 0.5f, 0.5f, 1f];
        Span<float> vv = [0f, 0.5f * BlobV, 0.5f * BlobV, BlobV];
        // Nine quads of four vertices. Room is checked before they start, since a full batch is
        // flushed here.
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            Rlgl.TexCoord2f(uv[i], vv[j]); Rlgl.Vertex2f(xs[i], ys[j]);
            Rlgl.TexCoord2f(uv[i], vv[j + 1]); Rlgl.Vertex2f(xs[i], ys[j + 1]);
            Rlgl.TexCoord2f(uv[i + 1], vv[j + 1]); Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
            Rlgl.TexCoord2f(uv[i + 1], vv[j]); Rlgl.Vertex2f(xs[i + 1], ys[j]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Bands and corner fans rather than one fan from the centre: long thin triangles across a
    // box touch many raster tiles. A vertical gradient is linear in y, so colours at the
    // vertices give it exactly.
    private void FillRounded(UiRect r, float radius, Color top, Color bottom)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var count = Perimeter(r, radius, _outer, 0f);
        var rad = MathF.Max(0f, radius);
        // Three bands take 12 vertices and the corner fans stay below count * 4. With 24 points
        // the fans use 4 * 5 * 4 = 80, so 92 fit in the 108 reserved.
        BeginSolid(count * 4 + 12);
        // Four points: the corners were too small to round.
        if (count == 4)
        {
            Quad(new(r.X, r.Y), new(r.X, r.Bottom), new(r.Right, r.Bottom), new(r.Right, r.Y), top, bottom, r);
            Rlgl.End();
            return;
        }
        // The inner lines where the arcs begin and end. The radius must not exceed half the short
        // side, or xa would pass xb and the bands would fold over.
        float x0 = r.X, x1 = r.Right, y0 = r.Y, y1 = r.Bottom, xa = x0 + rad, xb = x1 - rad, ya = y0 + rad, yb = y1 - rad;
        Quad(new(x0, ya), new(x0, yb), new(x1, yb), new(x1, ya), top, bottom, r);
        // Skipped when the corners meet in the middle, as in an upright pill, where the bands
        // above and below have no width.
        if (xb > xa)
        {
            Quad(new(xa, y0), new(xa, ya), new(xb, ya), new(xb, y0), top, bottom, r);
            Quad(new(xa, yb), new(xa, y1), new(xb, y1), new(xb, yb), top, bottom, r);
        }
        // Each corner's arc has count/4 points; its fan spans from the corner's centre.
        var perCorner = count / 4;
        // Same corner order as Perimeter writes, so centre k belongs to the k-th run of points in
        // _outer.
        Span<Vector2> centres = [new(xa, ya), new(xb, ya), new(xb, yb), new(xa, yb)];
        for (var k = 0; k < 4; k++)
        {
            var c = centres[k];
            var cc = Shade(top, bottom, r, c.Y);
            // Stops at the corner's last point; the step to the next corner is a straight side
            // that the bands already cover.
            for (var i = k * perCorner; i + 1 < (k + 1) * perCorner; i++)
            {
                var a = _outer[i];
                var b = _outer[i + 1];
                // Clockwise on screen; centre, b, a winds the way raylib draws.
                Vertex(c, cc);
                Vertex(b, Shade(top, bottom, r, b.Y));
                Vertex(a, Shade(top, bottom, r, a.Y));
                // The batch is in quads, so the triangle repeats its last point as a fourth
                // vertex.
                Vertex(a, Shade(top, bottom, r, a.Y));
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// The caller gives its vertex count up front and must call Rlgl.End. The texture coordinate is
    /// set once and holds for the vertices that follow, so each shows its plain vertex colour.
    /// </summary>
    private void BeginSolid(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(7); // quads, like the shadows and raylib's shapes
        Rlgl.TexCoord2f(WhiteUv.X, WhiteUv.Y);
    }

    // Corners given counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color top, Color bottom, UiRect r)
    {
        // Shaded by height within r, the whole box, not within this quad, so neighbouring bands
        // and corners meet in the same colour.
        Vertex(a, Shade(top, bottom, r, a.Y));
        Vertex(b, Shade(top, bottom, r, b.Y));
        Vertex(c, Shade(top, bottom, r, c.Y));
        Vertex(d, Shade(top, bottom, r, d.Y));
    }

    /// <summary>An outline drawn inside the box edge.</summary>
    private void StrokeRounded(UiRect r, float radius, float width, Color color)
    {
        var n1 = Perimeter(r, radius, _outer, 0f);
        var n2 = Perimeter(r, radius, _inner, width);
        // Points can be paired only when both outlines have the same number. A radius of 20 with a
        // width of 4 gives 5 segments outside but 4 inside, 24 points against 20, and also takes
        // the raylib path.
        if (n1 != n2)
        {
            // The inner corner lost its curve (radius below the width): fall back to raylib's outline.
            RL.DrawRectangleRoundedLinesEx(new RRect(r.X + width * 0.5f, r.Y + width * 0.5f, r.Width - width, r.Height - width),
                Roundness(r, radius), 8, width, ToR(color));
            return;
        }
        var c = ToR(color);
        BeginSolid(n1 * 4);
        for (var i = 0; i < n1; i++)
        {
            // Wraps from the last point to the first to close the ring; each step is one quad
            // between the outer and inner edge.
            var j = (i + 1) % n1;
            Vertex(_outer[i], c); Vertex(_inner[i], c); Vertex(_inner[j], c); Vertex(_outer[j], c);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Raylib's measure, where 1 means a radius of half the short side: 10 on a 100x40 box gives
    /// 0.5.
    /// </summary>
    private static float Roundness(UiRect r, float radius) => Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// The divisor is at least 1, so a box of no height does not divide by zero.
    /// </summary>
    private static RColor Shade(Color top, Color bottom, UiRect r, float y) => ToR(Color.Lerp(top, bottom, (y - r.Y) / MathF.Max(1f, r.Height)));

    private static void Vertex(Vector2 p, RColor c)
    {
        // Colour comes first because rlgl gives a vertex the colour current when it is added.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Icons

    private void DrawIcon(IconKind kind, UiRect rect, Color color)
    {
        // Icon shapes are in units of the box's short side, centred: a 60x40 box gives a 40 pixel
        // square starting 10 from the left.
        var size = MathF.Min(rect.Width, rect.Height);
        var origin = new Vector2(rect.X + (rect.Width - size) * 0.5f, rect.Y + (rect.Height - size) * 0.5f);
        foreach (ref readonly var p in IconGeometry.Get(kind))
        {
            var c = color;
            // Shade below 1 darkens by multiplying; above 1 it mixes towards white, so 1.25 moves
            // 0.6 a quarter of the way, to 0.7, and 2 or more gives white.
            if (p.Shade < 1f) c = new Color(c.R * p.Shade, c.G * p.Shade, c.B * p.Shade, c.A);
            else if (p.Shade > 1f)
            {
                var k = MathF.Min(1f, p.Shade - 1f);
                c = new Color(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
            }
            var rc = ToR(c);
            var a = origin + p.A * size;
            switch (p.Shape)
            {
                case IconShape.Circle:
                    RL.DrawCircleSector(a, p.Radius * size, 0f, 360f, Math.Clamp((int)(p.Radius * size), 12, 48), rc);
                    break;
                case IconShape.Ring:
                    // Segments follow radius and angle: half a ring of 20 pixels gets 20, kept
                    // between 8 and 64.
                    RL.DrawRing(a, p.Radius * size, p.Radius2 * size, p.Start, p.End, Math.Clamp((int)(p.Radius2 * size * (p.End - p.Start) / 180f), 8, 64), rc);
                    break;
                case IconShape.Sector:
                    RL.DrawCircleSector(a, p.Radius * size, p.Start, p.End, Math.Clamp((int)(p.Radius * size * (p.End - p.Start) / 180f), 8, 64), rc);
                    break;
                case IconShape.Rect:
                {
                    var b = origin + p.B * size;
                    // Min and Max let A and B be any two opposite corners.
                    FillRounded(UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), p.Radius * size, c, c);
                    break;
                }
                case IconShape.Triangle:
                    Triangle(a, origin + p.B * size, origin + p.C * size, rc);
                    break;
                case IconShape.Line:
                    // For a line, Radius is the full thickness, not half of it.
                    RL.DrawLineEx(a, origin + p.B * size, p.Radius * size, rc);
                    break;
            }
        }
    }

    // Textures

    private static void DrawTextureIn(Texture2D tex, UiRect rect, bool preserveAspect, UiRect uv, bool flipY, Color color, float fill)
    {
        var dest = rect;
        if (preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // Shape of the part shown, not of the whole texture. A 200x100 image in a 100x100 box
            // has aspect 2, so it is drawn 100x50 and moved down 25.
            var aspect = tex.Width * uv.Width / (tex.Height * uv.Height);
            var w = MathF.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            dest = new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        // Source and destination shrink by the same fill, so a partial fill uncovers the image
        // from the left instead of squeezing it.
        var src = new RRect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width * fill, uv.Height * tex.Height);
        // Raylib reads a negative source height as a vertical flip.
        if (flipY) src.Height = -src.Height;
        RL.DrawTexturePro(tex, src, new RRect(dest.X, dest.Y, dest.Width * fill, dest.Height), Vector2.Zero, 0f, ToR(color));
    }

    /// <summary>Draws the 3D views images show; without it they are shown from their textures as drawn by the scene.</summary>
    public IViewPainter? Views { get; set; }

    private void DrawRaw(RawImage raw, in UiNode n)
    {
        var color = Final(raw.Color, raw.Tint, n.Alpha);
        raw.View?.FitTo(n.Rect.ScreenRect.Width, n.Rect.ScreenRect.Height);
        // Never while drawing into the kept picture, which holds no live graphic.
        if (raw.View is { } shown && Views is { } painter && _pass != NodePass.Picture)
        {
            var whole = raw.UvRect == new UiRect(0f, 0f, 1f, 1f);
            var plain = color.R >= 0.999f && color.G >= 0.999f && color.B >= 0.999f && color.A >= 0.999f;
            // The painter is given no crop or colour, so inline drawing is tried only for the
            // whole view in opaque white. Otherwise EnsureDrawn is called and the view's texture
            // is drawn below with both applied.
            var inline = whole && plain && painter.DrawInline(shown, n.Rect.ScreenRect, n.HasClip, n.Clip);
            if (!inline) painter.EnsureDrawn(shown);
            // The painter ended the scissor box; put it back.
            _scissorOn = false;
            // With _scissorOn cleared, SetClip cannot mistake the remembered box for the active
            // one and sends the node's clip again.
            SetClip(n.HasClip, n.Clip);
            if (inline) return;
        }
        // A view that is ready wins over the image's own texture; with neither, nothing is drawn.
        if (raw.View is { IsReady: true } view)
        {
            // Only a description of the view's texture, made to pass to raylib; the view keeps the
            // texture, so it must not be unloaded here.
            var target = new Texture2D { Id = view.TextureId, Width = view.TextureWidth, Height = view.TextureHeight, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            DrawTextureIn(target, n.Rect.ScreenRect, false, raw.UvRect, raw.FlipY, color, 1f);
        }
        else if (raw.Texture.IsValid && Textures.TryGet(raw.Texture, out var tex))
            DrawTextureIn(tex, n.Rect.ScreenRect, false, raw.UvRect, raw.FlipY, color, 1f);
    }

    // Text

    internal static float SpacingFor(RFont font, float size) => font.BaseSize <= 10 ? size / 10f : 0f;

    private void DrawText(UiSystem ui, Text text, in UiNode n)
    {
        var fonts = Fonts;
        if (fonts is null || text.Content.Length == 0) return;
        var layout = text.GetLayout(ui.TextMeasurer);
        // Characters are asked for only when the layout was rebuilt, so an unchanged text does not
        // ask again each frame.
        if (layout.Rebuilt) fonts.Require(text.Content);
        var color = Final(text.Color, text.Tint, n.Alpha);
        // A fully transparent text also skips its shadow and outline.
        if (color.A <= 0f) return;
        var scale = n.Rect.PixelScale.Y;
        var px = layout.FontSize * scale;
        if (px < 1f) return;
        // The size is rounded up, so a text at 17.3 pixels asks for 18, while px itself stays 17.3
        // for drawing.
        var font = fonts.Get((int)MathF.Ceiling(px), text.Role);
        var spacing = fonts.IsBuiltIn(text.Role) ? SpacingFor(font, px) : 0f;
        var rect = n.Rect.ScreenRect;
        var size = n.Rect.Size;
        // Centres the glyphs in their line: a line height of 24 and font size of 20 at scale 2
        // gives 4 pixels above.
        var pad = (layout.LineHeight - layout.FontSize) * 0.5f * scale;
        // A fading text takes its outline and shadow with it.
        var fade = n.Alpha * Math.Clamp(text.Color.A, 0f, 1f);
        var shadow = text.ShadowColor.A > 0f ? ToR(Final(text.ShadowColor, Color.White, fade)) : default;
        var outline = text.OutlineWidth > 0f ? ToR(Final(text.OutlineColor, Color.White, fade)) : default;
        var ow = text.OutlineWidth * scale;
        var main = ToR(color);
        for (var i = 0; i < layout.LineCount; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            var (ox, oy) = layout.LineOffset(i, text.Alignment, size.X, size.Y);
            // Line offsets are in unscaled units, so they are multiplied by scale before being
            // added to the screen position. Whole pixels keep the glyphs from blurring.
            var pos = new Vector2(MathF.Round(rect.X + ox * scale), MathF.Round(rect.Y + oy * scale + pad));
            // Drawn first so that it lies underneath, and lowered by the outline's width so that
            // the outline does not hide it.
            if (text.ShadowColor.A > 0f)
                RL.DrawTextEx(font, line, pos + text.ShadowOffset * scale + new Vector2(0, ow), px, spacing, shadow);
            if (ow > 0f)
            {
                // In glyph texels: the outline must stay inside the clear margin round each glyph.
                var texels = ow * (font.BaseSize > 0 ? font.BaseSize / px : 1f);
                // The shader can paint only inside each glyph's quad. An outline of 2 pixels at px
                // 16 from a font of base size 32 is 4 texels and needs a padding of at least 5; a
                // wider one uses the copies.
                if (_outline.Id != 0 && font.Texture.Width > 0 && texels <= font.GlyphPadding - 1)
                {
                    RL.BeginShaderMode(_outline);
                    // Dividing by the texture size turns texels into texture coordinates, the unit
                    // the shader samples in.
                    RL.SetShaderValue(_outline, _outlineOffsetLoc, new Vector2(texels / font.Texture.Width, texels / font.Texture.Height), Raylib_cs.ShaderUniformDataType.Vec2);
                    RL.DrawTextEx(font, line, pos, px, spacing, outline);
                    RL.EndShaderMode();
                }
                else
                {
                    // Eight copies at steps of 45 degrees, each shifted by the outline's width.
                    for (var k = 0; k < 8; k++)
                    {
                        var a = k * MathF.PI / 4f;
                        RL.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, px, spacing, outline);
                    }
                }
            }
            // The text itself goes last, covering the inner part of its outline.
            RL.DrawTextEx(font, line, pos, px, spacing, main);
        }
    }
}
