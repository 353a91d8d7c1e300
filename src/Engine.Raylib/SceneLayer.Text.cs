/*
 * Lays out world texts in font pixels, scales them to world units and draws each glyph as a quad
 * on the text's own plane. DrawTexts runs inside DrawWorld's 3D mode, after BuildFrustum, since it
 * culls with SphereVisible. DrawText3D measures the block, draws the plate, then calls DrawLines
 * for outline and text. MeasureLine and DrawLines step by the same advances, which keeps lines
 * centred.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>World texts (name tags): glyph layout along the text's own axes, drawn as textured quads.</summary>
public sealed unsafe partial class SceneLayer
{
    /// <summary>Where world texts get their font; the built-in font when unset.</summary>
    public Func<Font>? FontSource { get; set; }

    /// <summary>The font of world texts (name tags).</summary>
    public Font GetWorldFont() => FontSource?.Invoke() ?? GetFontDefault();

    /// <summary>
    /// Depth-tested texts go first; those without the test come in a second pass, so they end up
    /// over the scene and over the first.
    /// </summary>
    private void DrawTexts(RenderSystem rendering, int mask)
    {
        var texts = rendering.TextList;
        if (texts.Count == 0) return;
        var font = GetWorldFont();
        for (var pass = 0; pass < 2; pass++)
        {
            var depth = pass == 0;
            var begun = false;
            for (var i = 0; i < texts.Count; i++)
            {
                var t = texts[i];
                if (t.DepthTest != depth || !t.IsVisible || (mask & (1 << t.SceneObject.Layer)) == 0) continue;
                var position = t.Transform.Position;
                // A rough radius from the character count avoids measuring culled texts: size 0.5
                // with 9 characters gives 5.
                if (!SphereVisible(position, t.Size * (1 + t.Text.Length))) continue;
                // State changes wait for the first visible text. The flush comes first because a
                // batch is drawn with the state in force when it is flushed.
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!depth) Rlgl.DisableDepthTest();
                    begun = true;
                }
                DrawText3D(font, t, position, t.DrawRotation);
            }
            if (begun)
            {
                Rlgl.DrawRenderBatchActive();
                if (!depth) Rlgl.EnableDepthTest();
            }
        }
    }

    private void DrawText3D(Font font, WorldText t, Vector3 centre, Quaternion rotation)
    {
        var text = t.Text.AsSpan();
        var baseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        var scale = t.Size / baseSize;
        var spacing = baseSize / 10f;
        // A reader looking along the text's +Z has -X on the right, so away points behind the
        // text.
        var right = Vector3.Transform(-Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var away = Vector3.Transform(Vector3.UnitZ, rotation);

        var lines = 1;
        var widest = 0f;
        // The bound includes text.Length, so a closing newline counts as an empty last line: one
        // letter and a newline make two lines, and an empty text is one line of no width.
        for (var start = 0; start <= text.Length;)
        {
            var end = text[start..].IndexOf('\n');
            var line = end < 0 ? text[start..] : text.Slice(start, end);
            widest = MathF.Max(widest, MeasureLine(font, line, spacing));
            if (end < 0) break;
            start += end + 1;
            lines++;
        }
        var blockW = widest * scale;
        var blockH = lines * baseSize * scale;

        var alpha = MathEx.Clamp01(t.Alpha);
        if (t.PlateColor.A > 0.004f)
        {
            var pad = t.PlatePadding * t.Size;
            // A set PlateSize wins; otherwise the plate is the measured block plus padding, which
            // is given in text sizes.
            var half = t.PlateSize != Vector2.Zero ? t.PlateSize * 0.5f : new Vector2(blockW * 0.5f + pad.X, blockH * 0.5f + pad.Y);
            var plate = t.PlateColor;
            plate = plate.WithAlpha(plate.A * alpha);
            // The plate lies 2% of the size behind the glyphs and the outline 1%, so the layers do
            // not fight over depth.
            Quad(Rlgl.GetTextureIdDefault(), centre + away * (t.Size * 0.02f), right * half.X, up * half.Y, 0, 0, 1, 1, plate);
        }

        if (text.Length == 0) return;
        var color = t.Color.WithAlpha(t.Color.A * alpha);
        if (t.OutlineColor.A > 0.004f)
        {
            var outline = t.OutlineColor.WithAlpha(t.OutlineColor.A * alpha);
            var o = t.Size * 0.06f;
            DrawLines(font, text, centre + right * o - up * o + away * (t.Size * 0.01f), right, up, scale, spacing, baseSize, lines, outline);
        }
        DrawLines(font, text, centre, right, up, scale, spacing, baseSize, lines, color);
    }

    private void DrawLines(Font font, ReadOnlySpan<char> text, Vector3 centre, Vector3 right, Vector3 up, float scale, float spacing, int baseSize, int lines, Color color)
    {
        // Centres the block: two lines of 10 pixels start at 10 and 0, and the block ends at -10.
        var top = lines * baseSize * 0.5f;
        var lineIndex = 0;
        for (var start = 0; start <= text.Length;)
        {
            var end = text[start..].IndexOf('\n');
            var line = end < 0 ? text[start..] : text.Slice(start, end);
            var x = -MeasureLine(font, line, spacing) * 0.5f;
            var y = top - lineIndex * baseSize;
            for (var i = 0; i < line.Length; i++)
            {
                var cp = ReadCodepoint(line, ref i);
                var index = GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (cp != ' ' && cp != '\t')
                {
                    var pad = font.GlyphPadding;
                    var w = rec.Width + 2f * pad;
                    var h = rec.Height + 2f * pad;
                    // The quad takes in the glyph padding on each side and the offset gives it
                    // back: width 8, padding 4, offset 1 and x 0 give w 16 and gx 5, the middle of
                    // the bare glyph from 1 to 9.
                    var gx = x + glyph.OffsetX - pad + w * 0.5f;
                    var gy = y - (glyph.OffsetY - pad) - h * 0.5f;
                    var c = centre + (right * gx + up * gy) * scale;
                    var tw = (float)font.Texture.Width;
                    var th = (float)font.Texture.Height;
                    Quad(font.Texture.Id, c, right * (w * 0.5f * scale), up * (h * 0.5f * scale),
                        (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X - pad + w) / tw, (rec.Y - pad + h) / th, color);
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + spacing;
            }
            if (end < 0) break;
            start += end + 1;
            lineIndex++;
        }
    }

    /// <summary>
    /// Spacing goes only between glyphs: three advances of 5 with spacing 1 make 17.
    /// </summary>
    private static float MeasureLine(Font font, ReadOnlySpan<char> line, float spacing)
    {
        var width = 0f;
        var count = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var index = GetGlyphIndex(font, ReadCodepoint(line, ref i));
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX == 0 ? font.Recs[index].Width : glyph.AdvanceX;
            count++;
        }
        return count == 0 ? 0f : width + spacing * (count - 1);
    }

    /// <summary>
    /// Joins a surrogate pair and leaves i on its second half, so the caller's i++ moves on to the
    /// next character; a lone half is returned as it is.
    /// </summary>
    private static int ReadCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    /// <summary>
    /// Corners run top left, bottom left, bottom right, top right, which is counter-clockwise for
    /// the reader and so survives back-face culling.
    /// </summary>
    private static void Quad(uint texture, Vector3 c, Vector3 halfRight, Vector3 halfUp, float u0, float v0, float u1, float v1, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        var v = c - halfRight + halfUp; Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        v = c - halfRight - halfUp; Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        v = c + halfRight - halfUp; Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        v = c + halfRight + halfUp; Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
