/*
 * Turns a level's x and z coordinates into pixels and paints the level onto an in-memory RGB
 * canvas, which is written as a PNG at the very end. Render paints in layers, and later layers
 * cover earlier ones, so the order of its loops decides what stays visible. DrawPiece draws one
 * piece with the mapping and shading functions that Render passes in. The nested Canvas does the
 * raster work, and its shapes reach the pixels through Plot, which blends colours and drops points
 * outside the image.
 */
using System.Globalization;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

/// <summary>
/// Draws a level seen from above (+Z up the image, -X to the right, as the camera sees it
/// looking down): walkable tops shaded by height with their height written on them, ramps with
/// an arrow uphill, walls dark, boundaries in red, jumps as yellow (one way) or cyan (both ways)
/// arrows, spawns green, waypoints blue and numbered (the shared one ringed white), item places
/// gold and moving objects' sweep magenta.
/// </summary>
internal static class LevelMap
{
    /// <summary>
    /// In pixels, not metres, so it stays the same at any scale. It leaves room for marks that
    /// stick out past the level's bounds.
    /// </summary>
    private const int Margin = 30;

    public static void Render(LevelFile level, string path, float pixelsPerMetre = 10f)
    {
        var b = level.Bounds;
        // Bounds 40 by 40 at 10 pixels per metre give an image of 460 by 460: 400 for the level
        // and 30 on each side.
        var canvas = new Canvas(
            (int)MathF.Ceiling(b.Size.X * pixelsPerMetre) + 2 * Margin,
            (int)MathF.Ceiling(b.Size.Z * pixelsPerMetre) + 2 * Margin,
            new Color(0.08f, 0.08f, 0.1f));
        // Subtracting from the maximum flips both axes: the corner with the largest x and z lands
        // at pixel (30, 30), the top left of the level.
        Vector2 P(float x, float z) => new((b.Max.X - x) * pixelsPerMetre + Margin, (b.Max.Z - z) * pixelsPerMetre + Margin);
        // For footprint points, whose Y component holds the world z.
        Vector2 Pv(Vector2 v) => P(v.X, v.Y);

        var walkTops = level.StaticPieces.Where(p => p.Walkable).Select(p => p.Top).ToList();
        // Min and Max throw on an empty list, so a level with nothing walkable uses 0 and 1
        // instead.
        var lowest = walkTops.Count > 0 ? walkTops.Min() : 0f;
        var highest = walkTops.Count > 0 ? walkTops.Max() : 1f;
        // Maps the lowest walkable top to 0.45 and the highest to 1. With tops from 0 to 2, a
        // height of 1 gives 0.725. If all tops are equal it returns 1, which avoids dividing by
        // zero.
        float Shade(float h) => 0.45f + 0.55f * (highest > lowest ? (h - lowest) / (highest - lowest) : 1f);

        canvas.PolygonOutline([P(b.Min.X, b.Min.Z), P(b.Max.X, b.Min.Z), P(b.Max.X, b.Max.Z), P(b.Min.X, b.Max.Z)], new Color(0.4f, 0.4f, 0.45f), 1);

        // Backdrop decoration first, then everything solid or walkable from low to high.
        var pieces = level.StaticPieces.ToList();
        foreach (var piece in pieces.Where(p => !p.Solid && !p.Walkable && p.Visible && p.Top < lowest))
            DrawPiece(canvas, level, piece, P, Pv, Shade, 0.5f);
        // Sorting by top lets higher pieces cover lower ones, as they do when seen from above.
        // Invisible solid pieces are included here, while the decoration passes skip invisible
        // ones.
        foreach (var piece in pieces.Where(p => p.Solid || p.Walkable).OrderBy(p => p.Top))
            DrawPiece(canvas, level, piece, P, Pv, Shade, 1f);
        // Decoration at or above the lowest floor comes last and faint, so the ground under it
        // still shows through.
        foreach (var piece in pieces.Where(p => !p.Solid && !p.Walkable && p.Visible && p.Top >= lowest))
            DrawPiece(canvas, level, piece, P, Pv, Shade, 0.45f);

        // A separate loop after the pieces, so that no static piece is painted over a height
        // label.
        foreach (var piece in pieces.Where(p => p.Walkable && p.Kind == PieceKind.Box))
        {
            var (sizeX, sizeZ) = (piece.Size.X * pixelsPerMetre, piece.Size.Z * pixelsPerMetre);
            // Skips boxes too small for their label: at scale 2, a text such as 2.5 is 22 pixels
            // wide and 10 high.
            if (sizeX < 24 || sizeZ < 12) continue;
            var c = P(piece.Center.X, piece.Center.Z);
            canvas.Text(Fmt(piece.Top), (int)c.X - 6, (int)c.Y - 4, new Color(0.05f, 0.05f, 0.05f), 2);
        }

        var magenta = new Color(1f, 0.2f, 0.9f);
        foreach (var m in level.MovingObjects)
        {
            DrawPiece(canvas, level, m.Piece, P, Pv, Shade, 0.8f);
            canvas.PolygonOutline(m.Piece.FootprintCorners().Select(Pv).ToArray(), magenta, 2);
            // The thin rectangle shows the whole area the object sweeps; the thicker outline above
            // shows where it starts.
            var (min, max) = m.SweptBounds();
            canvas.PolygonOutline([P(min.X, min.Z), P(max.X, min.Z), P(max.X, max.Z), P(min.X, max.Z)], magenta, 1);
        }

        foreach (var link in level.Links)
        {
            var colour = link.Bidirectional ? new Color(0.2f, 0.95f, 1f) : new Color(1f, 0.9f, 0.1f);
            var a = P(link.Start.X, link.Start.Z);
            var e = P(link.End.X, link.End.Z);
            canvas.Line(a, e, colour, 2);
            canvas.Arrowhead(a, e, colour);
            if (link.Bidirectional) canvas.Arrowhead(e, a, colour);
        }

        foreach (var item in level.ItemPlaces)
        {
            var c = P(item.Position.X, item.Position.Z);
            canvas.Disc(c, 3, new Color(1f, 0.78f, 0.1f));
        }

        foreach (var spawn in level.SpawnPoints)
        {
            var c = P(spawn.Position.X, spawn.Position.Z);
            var forward = Vector3.Transform(Vector3.UnitZ, spawn.Rotation);
            // Points 1.2 m along the spawn's facing. At 10 pixels per metre that is 12 pixels, so
            // about 7 show beyond the disc drawn over its inner end.
            canvas.Line(c, P(spawn.Position.X + forward.X * 1.2f, spawn.Position.Z + forward.Z * 1.2f), new Color(0.1f, 0.5f, 0.1f), 2);
            // The black disc is one pixel larger than the green one and leaves a dark rim around
            // it.
            canvas.Disc(c, 5, new Color(0f, 0f, 0f));
            canvas.Disc(c, 4, new Color(0.2f, 0.95f, 0.3f));
        }

        for (var i = 0; i < level.Waypoints.Count; i++)
        {
            var w = level.Waypoints[i];
            var c = P(w.X, w.Z);
            // Drawn before the blue square, whose corners lie within the radius of 8, so a white
            // ring is left around it.
            if (i == 0) canvas.Disc(c, 8, Color.White);
            canvas.Rect((int)c.X - 4, (int)c.Y - 4, 9, 9, new Color(0.15f, 0.3f, 1f));
            canvas.Text(i.ToString(CultureInfo.InvariantCulture), (int)c.X + 6, (int)c.Y - 5, new Color(0.7f, 0.8f, 1f), 2);
        }

        PngWriter.Write(path, canvas.Width, canvas.Height, canvas.Pixels);
    }

    /// <summary>
    /// Tests the special cases first and returns from each: invisible boundaries, round pieces,
    /// then ramps. What remains is filled as a flat footprint.
    /// </summary>
    private static void DrawPiece(Canvas canvas, LevelFile level, LevelPiece piece, Func<float, float, Vector2> p,
        Func<Vector2, Vector2> pv, Func<float, float> shade, float alpha)
    {
        // Invisible pieces may have an empty material name, so they get a plain grey and the
        // palette isn't asked.
        var colour = piece.Visible ? level.Palette.Resolve(piece.Material) : new Color(0.5f, 0.5f, 0.5f);
        if (piece.Boundary && !piece.Visible)
        {
            canvas.PolygonOutline(piece.FootprintCorners().Select(pv).ToArray(), new Color(0.9f, 0.15f, 0.1f), 1);
            return;
        }

        if (piece.Kind is PieceKind.Cylinder or PieceKind.Sphere or PieceKind.Cone)
        {
            var c = p(piece.Center.X, piece.Center.Z);
            // Maps a point half of Size.X from the centre and measures the distance in pixels, so
            // the radius follows the map's scale.
            var r = (pv(new Vector2(piece.Center.X + piece.Size.X * 0.5f, piece.Center.Z)) - c).Length();
            var k = piece.Solid ? 0.4f : 0.85f;
            canvas.Disc(c, r, colour * k, alpha);
            if (piece.Solid) canvas.Circle(c, r, Color.Black);
            return;
        }

        var corners = piece.FootprintCorners().Select(pv).ToArray();
        if (piece.Kind == PieceKind.Ramp)
        {
            // Shade along the ramp from its low edge to its high edge.
            var low = pv(new Vector2(piece.From.X, piece.From.Z));
            var high = pv(new Vector2(piece.To.X, piece.To.Z));
            var axis = high - low;
            // The floor keeps the division below valid when both ends fall on the same map point.
            var len2 = MathF.Max(axis.LengthSquared(), 1e-3f);
            var (lo, hi) = (shade(piece.From.Y), shade(piece.To.Y));
            canvas.FillPolygon(corners, q =>
            {
                // Projects the pixel onto the ramp's axis: 0 at the From edge, 1 at the To edge.
                var t = Math.Clamp(Vector2.Dot(q - low, axis) / len2, 0f, 1f);
                var s = lo + (hi - lo) * t;
                // Splits the ramp into eight bands and darkens the odd ones: t 0.3 is in band 2
                // and stays plain, t 0.4 is in band 3 and is dimmed.
                var stripe = ((int)(t * 8) & 1) == 0 ? 1f : 0.88f;
                return colour * (s * stripe);
            }, alpha);
            canvas.PolygonOutline(corners, new Color(0.1f, 0.1f, 0.1f), 1);
            canvas.Line(low, high, Color.White, 1);
            canvas.Arrowhead(low, high, Color.White);
            return;
        }

        // Checked before Solid, so a piece that is both gets its height shade and not the dark
        // wall colour.
        if (piece.Walkable)
        {
            var s = shade(piece.Top);
            canvas.FillPolygon(corners, _ => colour * s, alpha);
            canvas.PolygonOutline(corners, new Color(0.12f, 0.12f, 0.12f), 1);
        }
        else if (piece.Solid)
        {
            canvas.FillPolygon(corners, _ => colour * 0.35f, alpha);
            canvas.PolygonOutline(corners, Color.Black, 1);
        }
        else
        {
            canvas.FillPolygon(corners, _ => colour, alpha);
        }
    }

    /// <summary>
    /// At most one decimal, and in the invariant culture, because the glyph table has a point but
    /// no comma.
    /// </summary>
    private static string Fmt(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private sealed class Canvas
    {
        public Canvas(int width, int height, Color background)
        {
            Width = width;
            Height = height;
            Pixels = new byte[width * height * 3];
            for (var i = 0; i < width * height; i++)
            {
                Pixels[i * 3] = background.R8;
                Pixels[i * 3 + 1] = background.G8;
                Pixels[i * 3 + 2] = background.B8;
            }
        }

        public int Width { get; }
        public int Height { get; }
        public byte[] Pixels { get; }

        public void Plot(int x, int y, Color c, float alpha = 1f)
        {
            // Lets the other methods draw past the edges without checks of their own.
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            // Rows run from the top, with three bytes per pixel. At width 460, pixel (2, 1) starts
            // at byte 1386.
            var i = (y * Width + x) * 3;
            Pixels[i] = Mix(Pixels[i], c.R, alpha);
            Pixels[i + 1] = Mix(Pixels[i + 1], c.G, alpha);
            Pixels[i + 2] = Mix(Pixels[i + 2], c.B, alpha);
        }

        /// <summary>
        /// Blends on the 0 to 255 scale: old 100 with value 1 at alpha 0.5 gives 177.5, rounded to
        /// 178.
        /// </summary>
        private static byte Mix(byte old, float value, float alpha) =>
            (byte)Math.Clamp((int)MathF.Round(old * (1 - alpha) + Math.Clamp(value, 0f, 1f) * 255f * alpha), 0, 255);

        /// <summary>
        /// Tests the centre of each pixel in the polygon's bounding box, cut to the image. Each
        /// pixel is plotted at most once, so alpha is applied evenly. Needs at least one point, as
        /// Min throws on an empty array.
        /// </summary>
        public void FillPolygon(Vector2[] points, Func<Vector2, Color> colourAt, float alpha)
        {
            var minX = (int)MathF.Floor(points.Min(q => q.X));
            var maxX = (int)MathF.Ceiling(points.Max(q => q.X));
            var minY = (int)MathF.Floor(points.Min(q => q.Y));
            var maxY = (int)MathF.Ceiling(points.Max(q => q.Y));
            for (var y = Math.Max(0, minY); y <= Math.Min(Height - 1, maxY); y++)
                for (var x = Math.Max(0, minX); x <= Math.Min(Width - 1, maxX); x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    if (Inside(points, q)) Plot(x, y, colourAt(q), alpha);
                }
        }

        /// <summary>
        /// Even-odd rule: counts the edges to the right of the point, and an odd count means
        /// inside. The order of the corners, clockwise or not, doesn't matter.
        /// </summary>
        private static bool Inside(Vector2[] poly, Vector2 q)
        {
            var inside = false;
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                // Only edges with ends on different sides of q.Y get past this test, so the
                // division after it never has a zero divisor.
                if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                    q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                    inside = !inside;
            }
            return inside;
        }

        public void PolygonOutline(Vector2[] points, Color c, int thickness)
        {
            for (var i = 0; i < points.Length; i++) Line(points[i], points[(i + 1) % points.Length], c, thickness);
        }

        public void Line(Vector2 a, Vector2 b, Color c, int thickness)
        {
            // The extra one keeps steps above zero when both ends coincide, and no step is longer
            // than a pixel, so the line has no gaps.
            var steps = (int)MathF.Ceiling((b - a).Length()) + 1;
            for (var s = 0; s <= steps; s++)
            {
                var q = Vector2.Lerp(a, b, s / (float)steps);
                for (var dy = 0; dy < thickness; dy++)
                    for (var dx = 0; dx < thickness; dx++)
                        Plot((int)q.X + dx - thickness / 2, (int)q.Y + dy - thickness / 2, c);
            }
        }

        public void Arrowhead(Vector2 from, Vector2 to, Color c)
        {
            var d = to - from;
            // Normalising a zero-length vector would give NaN, so very short arrows get no head.
            if (d.LengthSquared() < 1f) return;
            d = Vector2.Normalize(d);
            var side = new Vector2(-d.Y, d.X);
            Line(to, to - d * 8 + side * 5, c, 2);
            Line(to, to - d * 8 - side * 5, c, 2);
        }

        public void Disc(Vector2 c, float r, Color colour, float alpha = 1f)
        {
            for (var y = (int)(c.Y - r - 1); y <= (int)(c.Y + r + 1); y++)
                for (var x = (int)(c.X - r - 1); x <= (int)(c.X + r + 1); x++)
                    if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), c) <= r * r) Plot(x, y, colour, alpha);
        }

        public void Circle(Vector2 c, float r, Color colour)
        {
            // About one point per pixel of circumference, which is roughly 6.28 times r, with at
            // least 12 for tiny circles.
            var steps = Math.Max(12, (int)(r * 6));
            for (var i = 0; i < steps; i++)
            {
                var a = i * MathF.Tau / steps;
                Plot((int)(c.X + MathF.Cos(a) * r), (int)(c.Y + MathF.Sin(a) * r), colour);
            }
        }

        public void Rect(int x, int y, int w, int h, Color c)
        {
            for (var j = 0; j < h; j++)
                for (var i = 0; i < w; i++)
                    Plot(x + i, y + j, c);
        }

        // 3x5 glyphs, one row per three bits, top row first.
        private static readonly Dictionary<char, int[]> Glyphs = new()
        {
            ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7],
            ['4'] = [5, 5, 7, 1, 1], ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 2, 2, 2],
            ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7], ['.'] = [0, 0, 0, 0, 2], ['-'] = [0, 0, 7, 0, 0],
        };

        /// <summary>
        /// The position is the top left of the first character. Within a row, bit 4 is the left
        /// column and bit 1 the right, so 6 fills the left and middle.
        /// </summary>
        public void Text(string text, int x, int y, Color c, int scale)
        {
            foreach (var ch in text)
            {
                if (Glyphs.TryGetValue(ch, out var rows))
                    for (var r = 0; r < 5; r++)
                        for (var col = 0; col < 3; col++)
                            if ((rows[r] & (4 >> col)) != 0) Rect(x + col * scale, y + r * scale, scale, scale, c);
                // Three columns plus one of space. A character without a glyph still advances,
                // leaving a gap.
                x += 4 * scale;
            }
        }
    }
}
