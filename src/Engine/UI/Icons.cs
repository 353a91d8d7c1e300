/*
 * Supplies the vector shapes behind each IconKind, as flat arrays of primitives in a unit box that
 * a renderer scales and colours. When IconGeometry is first used, BuildAll runs Build for each
 * kind and stores the results in a table indexed by the enum's numeric value; Get then only looks
 * up a row. Build composes each icon from small factories (Circle, Ring, Box and so on) and from
 * composers such as Stroke, Fan, Quad and Rotate, which break larger forms into primitives. Parts
 * are listed back to front, so a darker or brighter detail must come after the shape it lies on.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// The numeric values index the table in IconGeometry, so they must not be negative. A new kind
/// also needs a case in Build, or it yields no primitives.
/// </summary>
public enum IconKind
{
    /// <summary>
    /// Zero, so an Image whose Icon was never set has no icon.
    /// </summary>
    None,
    Coin, Star, Lock, Gift, Gear, SoundOn, SoundOff, Vibration, Play, Pause,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Check, Cross, Plus, Minus,
    Trophy, Crown, Heart, Home, Info, Video, Skip, Person, Lightning, Magnet, Flame, Eye, Refresh,
}

/// <summary>
/// The shape decides which fields of IconPrimitive count. Circle uses A as centre and Radius; Ring
/// adds Radius2 as the outer radius and Start to End as its sweep; Sector uses Radius and the
/// sweep; Rect takes opposite corners A and B with Radius as corner rounding; Triangle uses A, B
/// and C; Line runs from A to B with Radius holding its full width, not half.
/// </summary>
public enum IconShape { Circle, Ring, Sector, Rect, Triangle, Line }

/// <summary>
/// One piece of an icon in a unit box (0..1, y down). Angles in degrees, 0 towards +X and
/// growing clockwise on screen. <see cref="Shade"/> scales the colour's brightness (below 1 for
/// darker details, above 1 for highlights).
/// </summary>
public readonly record struct IconPrimitive(IconShape Shape, Vector2 A, Vector2 B = default, Vector2 C = default,
    float Radius = 0f, float Radius2 = 0f, float Start = 0f, float End = 360f, float Shade = 1f);

/// <summary>The icons, built once from circles, rings, sectors, boxes, triangles and thick lines.</summary>
public static class IconGeometry
{
    /// <summary>
    /// Filled during type initialisation, so an exception in any icon's builder surfaces as a
    /// TypeInitializationException on first use and makes all icons unavailable.
    /// </summary>
    private static readonly IconPrimitive[][] _icons = BuildAll();

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends of the range; an unknown kind gives an empty span instead of throwing.
    /// </summary>
    public static ReadOnlySpan<IconPrimitive> Get(IconKind kind) =>
        (uint)kind < (uint)_icons.Length ? _icons[(int)kind] : ReadOnlySpan<IconPrimitive>.Empty;

    private static IconPrimitive[][] BuildAll()
    {
        var kinds = Enum.GetValues<IconKind>();
        // Sized by the highest value plus one rather than by the number of kinds, so gaps in the
        // enum would still index correctly.
        var result = new IconPrimitive[kinds.Max(k => (int)k) + 1][];
        // Many builders are lazy iterators; ToArray runs them here once, so later lookups neither
        // compute nor allocate.
        foreach (var k in kinds) result[(int)k] = Build(k).ToArray();
        return result;
    }

    private static Vector2 V(float x, float y) => new(x, y);
    private static IconPrimitive Circle(float x, float y, float r, float shade = 1f) => new(IconShape.Circle, V(x, y), Radius: r, Shade: shade);
    /// <summary>
    /// With y down, 180 to 360 degrees is the upper half and 90 to 270 the left half. Start may be
    /// negative: -50 to 50 is an arc facing right.
    /// </summary>
    private static IconPrimitive Ring(float x, float y, float inner, float outer, float start = 0, float end = 360, float shade = 1f) =>
        new(IconShape.Ring, V(x, y), Radius: inner, Radius2: outer, Start: start, End: end, Shade: shade);
    private static IconPrimitive Sector(float x, float y, float r, float start, float end, float shade = 1f) =>
        new(IconShape.Sector, V(x, y), Radius: r, Start: start, End: end, Shade: shade);
    private static IconPrimitive Box(float x0, float y0, float x1, float y1, float radius = 0f, float shade = 1f) =>
        new(IconShape.Rect, V(x0, y0), V(x1, y1), Radius: radius, Shade: shade);
    private static IconPrimitive Tri(Vector2 a, Vector2 b, Vector2 c, float shade = 1f) => new(IconShape.Triangle, a, b, c, Shade: shade);
    private static IconPrimitive Line(float x0, float y0, float x1, float y1, float width, float shade = 1f) =>
        new(IconShape.Line, V(x0, y0), V(x1, y1), Radius: width, Shade: shade);

    /// <summary>A thick line with round ends.</summary>
    private static IEnumerable<IconPrimitive> Stroke(float width, float shade, params Vector2[] points)
    {
        // Joins neighbouring points, so n points make n - 1 lines; a single point makes none and
        // leaves only its circle.
        for (var i = 0; i + 1 < points.Length; i++)
            yield return new IconPrimitive(IconShape.Line, points[i], points[i + 1], Radius: width, Shade: shade);
        // A circle of half the width on every point rounds the two ends and also fills the notch
        // where two segments meet at an angle.
        foreach (var p in points) yield return new IconPrimitive(IconShape.Circle, p, Radius: width * 0.5f, Shade: shade);
    }

    /// <summary>A polygon that every vertex of which is visible from <paramref name="center"/>, as a fan.</summary>
    private static IEnumerable<IconPrimitive> Fan(Vector2 center, float shade, params Vector2[] points)
    {
        // The modulo joins the last point back to the first, so n points give n triangles and the
        // outline must not repeat its first point.
        for (var i = 0; i < points.Length; i++) yield return Tri(center, points[i], points[(i + 1) % points.Length], shade);
    }

    private static IEnumerable<IconPrimitive> Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float shade = 1f)
    {
        // Splits along the diagonal from a to c, so the corners must follow one another around the
        // outline; in crossed order the triangles would overlap and leave a hole.
        yield return Tri(a, b, c, shade);
        yield return Tri(a, c, d, shade);
    }

    private static Vector2 Polar(Vector2 c, float r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        // Because y points down, growing angles turn clockwise and -90 is straight up: radius 0.48
        // at -90 around (0.5, 0.54) gives (0.5, 0.06).
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    private static IEnumerable<IconPrimitive> Rotate(IEnumerable<IconPrimitive> parts, float degrees)
    {
        var c = V(0.5f, 0.5f);
        // Turns about the middle of the unit box, clockwise on screen for positive degrees, which
        // is why the same amount can be added to Start and End below. At 90 degrees the arrow tip
        // (0.9, 0.5) lands on (0.5, 0.9).
        var rot = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, c);
        foreach (var p in parts)
        {
            if (p.Shape == IconShape.Rect)
            {
                // Boxes turn into two triangles so they can rotate.
                var a = Vector2.Transform(p.A, rot);
                // A Rect stores just two opposite corners and so can only be axis-aligned; the
                // other two are rebuilt here before turning. Triangles have no corner radius, so
                // the rounding is dropped and turned arrows have a square-cornered shaft.
                var b = Vector2.Transform(V(p.B.X, p.A.Y), rot);
                var cc = Vector2.Transform(p.B, rot);
                var d = Vector2.Transform(V(p.A.X, p.B.Y), rot);
                foreach (var q in Quad(a, b, cc, d, p.Shade)) yield return q;
                continue;
            }
            yield return p with
            {
                A = Vector2.Transform(p.A, rot), B = Vector2.Transform(p.B, rot), C = Vector2.Transform(p.C, rot),
                Start = p.Start + degrees, End = p.End + degrees,
            };
        }
    }

    private static IEnumerable<IconPrimitive> ArrowRight()
    {
        yield return Box(0.12f, 0.41f, 0.58f, 0.59f, 0.04f);
        yield return Tri(V(0.5f, 0.17f), V(0.9f, 0.5f), V(0.5f, 0.83f));
    }

    private static IEnumerable<IconPrimitive> Speaker()
    {
        yield return Box(0.08f, 0.36f, 0.3f, 0.64f, 0.03f);
        foreach (var q in Quad(V(0.26f, 0.36f), V(0.52f, 0.14f), V(0.52f, 0.86f), V(0.26f, 0.64f))) yield return q;
    }

    private static IEnumerable<IconPrimitive> Build(IconKind kind)
    {
        switch (kind)
        {
            case IconKind.None:
                return [];
            case IconKind.Coin:
                // The face is smaller and sits 0.03 higher than the dark disc. Both tops are at y
                // 0.03, but the face ends at 0.91 and the disc at 0.97, which leaves a rim showing
                // along the bottom.
                return
                [
                    Circle(0.5f, 0.5f, 0.47f, 0.78f), Circle(0.5f, 0.47f, 0.44f), Ring(0.5f, 0.47f, 0.3f, 0.35f, shade: 0.78f),
                    Box(0.45f, 0.3f, 0.55f, 0.64f, 0.04f, 0.78f), Ring(0.5f, 0.47f, 0.38f, 0.42f, 200f, 250f, 1.25f),
                ];
            case IconKind.Star:
            {
                var pts = new Vector2[10];
                // Ten points 36 degrees apart alternate between outer and inner radius, starting
                // at the top. The centre is at 0.54 because the lower tips reach only to about y
                // 0.93, which keeps the margins nearly even.
                for (var i = 0; i < 10; i++) pts[i] = Polar(V(0.5f, 0.54f), i % 2 == 0 ? 0.48f : 0.2f, -90f + i * 36f);
                return Fan(V(0.5f, 0.54f), 1f, pts);
            }
            case IconKind.Lock:
                // The two small boxes continue the half ring's band (x 0.26 to 0.35 and 0.65 to
                // 0.74) down into the body; change them together with the radii.
                return
                [
                    Ring(0.5f, 0.44f, 0.15f, 0.24f, 180f, 360f),
                    Box(0.26f, 0.43f, 0.35f, 0.5f), Box(0.65f, 0.43f, 0.74f, 0.5f),
                    Box(0.18f, 0.48f, 0.82f, 0.92f, 0.08f),
                    Circle(0.5f, 0.64f, 0.065f, 0.3f), Box(0.475f, 0.64f, 0.525f, 0.8f, 0.02f, 0.3f),
                ];
            case IconKind.Gift:
                return
                [
                    Ring(0.37f, 0.24f, 0.05f, 0.11f, shade: 0.7f), Ring(0.63f, 0.24f, 0.05f, 0.11f, shade: 0.7f),
                    Box(0.12f, 0.46f, 0.88f, 0.92f, 0.04f),
                    Box(0.06f, 0.32f, 0.94f, 0.48f, 0.04f, 1.15f),
                    Box(0.44f, 0.32f, 0.56f, 0.92f, 0f, 0.62f),
                ];
            case IconKind.Gear:
            {
                var parts = new List<IconPrimitive> { Circle(0.5f, 0.5f, 0.32f) };
                var c = V(0.5f, 0.5f);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * 45f;
                    // Each tooth starts at radius 0.28, inside the 0.32 disc, so no gap shows at
                    // its root, and narrows from 22 to 16 degrees at the tip.
                    parts.AddRange(Quad(Polar(c, 0.28f, a - 11f), Polar(c, 0.47f, a - 8f), Polar(c, 0.47f, a + 8f), Polar(c, 0.28f, a + 11f)));
                }
                parts.Add(Circle(0.5f, 0.5f, 0.13f, 0.3f));
                return parts;
            }
            case IconKind.SoundOn:
                return Speaker().Concat(
                [
                    Ring(0.5f, 0.5f, 0.15f, 0.22f, -50f, 50f), Ring(0.5f, 0.5f, 0.3f, 0.37f, -50f, 50f),
                ]);
            case IconKind.SoundOff:
                return Speaker().Concat(Stroke(0.08f, 1f, V(0.64f, 0.36f), V(0.9f, 0.64f))).Concat(Stroke(0.08f, 1f, V(0.64f, 0.64f), V(0.9f, 0.36f)));
            case IconKind.Vibration:
                return new[]
                {
                    Box(0.33f, 0.12f, 0.67f, 0.88f, 0.07f), Box(0.38f, 0.2f, 0.62f, 0.74f, 0.02f, 0.35f), Circle(0.5f, 0.81f, 0.03f, 0.35f),
                }.Concat(Stroke(0.05f, 1f, V(0.22f, 0.3f), V(0.13f, 0.4f), V(0.22f, 0.5f), V(0.13f, 0.6f), V(0.22f, 0.7f)))
                 .Concat(Stroke(0.05f, 1f, V(0.78f, 0.3f), V(0.87f, 0.4f), V(0.78f, 0.5f), V(0.87f, 0.6f), V(0.78f, 0.7f)));
            case IconKind.Play:
                return [Tri(V(0.28f, 0.16f), V(0.86f, 0.5f), V(0.28f, 0.84f))];
            case IconKind.Pause:
                return [Box(0.24f, 0.16f, 0.42f, 0.84f, 0.04f), Box(0.58f, 0.16f, 0.76f, 0.84f, 0.04f)];
            case IconKind.ArrowRight:
                return ArrowRight();
            case IconKind.ArrowDown:
                return Rotate(ArrowRight(), 90f);
            case IconKind.ArrowLeft:
                return Rotate(ArrowRight(), 180f);
            case IconKind.ArrowUp:
                return Rotate(ArrowRight(), 270f);
            case IconKind.Check:
                return Stroke(0.15f, 1f, V(0.16f, 0.52f), V(0.4f, 0.76f), V(0.85f, 0.26f));
            case IconKind.Cross:
                return Stroke(0.15f, 1f, V(0.2f, 0.2f), V(0.8f, 0.8f)).Concat(Stroke(0.15f, 1f, V(0.8f, 0.2f), V(0.2f, 0.8f)));
            case IconKind.Plus:
                return [Box(0.42f, 0.14f, 0.58f, 0.86f, 0.05f), Box(0.14f, 0.42f, 0.86f, 0.58f, 0.05f)];
            case IconKind.Minus:
                return [Box(0.14f, 0.42f, 0.86f, 0.58f, 0.05f)];
            case IconKind.Trophy:
                // The half disc has radius 0.24 around x 0.5, exactly as wide as the box above it,
                // so the two join into one cup.
                return
                [
                    Ring(0.27f, 0.3f, 0.08f, 0.14f, 90f, 270f), Ring(0.73f, 0.3f, 0.08f, 0.14f, -90f, 90f),
                    Box(0.26f, 0.1f, 0.74f, 0.32f), Sector(0.5f, 0.31f, 0.24f, 0f, 180f),
                    Box(0.44f, 0.5f, 0.56f, 0.7f), Box(0.32f, 0.68f, 0.68f, 0.78f, 0.02f),
                    Box(0.24f, 0.78f, 0.76f, 0.9f, 0.03f, 0.8f), Box(0.34f, 0.13f, 0.4f, 0.36f, 0.02f, 1.3f),
                ];
            case IconKind.Crown:
                return Fan(V(0.5f, 0.72f), 1f, V(0.12f, 0.74f), V(0.12f, 0.3f), V(0.32f, 0.54f), V(0.5f, 0.2f), V(0.68f, 0.54f), V(0.88f, 0.3f), V(0.88f, 0.74f))
                    .Concat([Box(0.12f, 0.7f, 0.88f, 0.86f, 0.03f, 0.8f), Circle(0.12f, 0.28f, 0.06f), Circle(0.5f, 0.18f, 0.06f), Circle(0.88f, 0.28f, 0.06f),
                        Circle(0.5f, 0.78f, 0.04f, 1.3f)]);
            case IconKind.Heart:
                return [Circle(0.31f, 0.36f, 0.21f), Circle(0.69f, 0.36f, 0.21f), Tri(V(0.11f, 0.44f), V(0.5f, 0.9f), V(0.89f, 0.44f)), Tri(V(0.3f, 0.3f), V(0.5f, 0.9f), V(0.7f, 0.3f))];
            case IconKind.Home:
                return [Tri(V(0.08f, 0.5f), V(0.5f, 0.1f), V(0.92f, 0.5f)), Box(0.2f, 0.46f, 0.8f, 0.9f, 0.03f), Box(0.42f, 0.62f, 0.58f, 0.9f, 0.03f, 0.35f)];
            case IconKind.Info:
                return [Ring(0.5f, 0.5f, 0.38f, 0.46f), Circle(0.5f, 0.3f, 0.065f), Box(0.44f, 0.42f, 0.56f, 0.74f, 0.03f)];
            case IconKind.Video:
                return [Box(0.06f, 0.24f, 0.66f, 0.76f, 0.08f), Tri(V(0.62f, 0.5f), V(0.94f, 0.26f), V(0.94f, 0.74f)), Tri(V(0.26f, 0.36f), V(0.46f, 0.5f), V(0.26f, 0.64f), 0.35f)];
            case IconKind.Skip:
                return [Tri(V(0.1f, 0.18f), V(0.46f, 0.5f), V(0.1f, 0.82f)), Tri(V(0.44f, 0.18f), V(0.8f, 0.5f), V(0.44f, 0.82f)), Box(0.78f, 0.18f, 0.9f, 0.82f, 0.03f)];
            case IconKind.Person:
                return [Circle(0.5f, 0.3f, 0.18f), Sector(0.5f, 0.9f, 0.36f, 180f, 360f)];
            case IconKind.Lightning:
                return [Tri(V(0.58f, 0.06f), V(0.24f, 0.56f), V(0.52f, 0.52f)), Tri(V(0.58f, 0.06f), V(0.52f, 0.52f), V(0.62f, 0.46f)),
                    Tri(V(0.48f, 0.94f), V(0.76f, 0.44f), V(0.48f, 0.48f)), Tri(V(0.48f, 0.94f), V(0.48f, 0.48f), V(0.38f, 0.54f)),
                    Tri(V(0.24f, 0.56f), V(0.62f, 0.46f), V(0.76f, 0.44f)), Tri(V(0.24f, 0.56f), V(0.76f, 0.44f), V(0.38f, 0.54f))];
            case IconKind.Magnet:
                return [Ring(0.5f, 0.44f, 0.16f, 0.36f, 180f, 360f), Box(0.14f, 0.43f, 0.34f, 0.66f), Box(0.66f, 0.43f, 0.86f, 0.66f),
                    Box(0.14f, 0.66f, 0.34f, 0.86f, 0f, 1.5f), Box(0.66f, 0.66f, 0.86f, 0.86f, 0f, 1.5f)];
            case IconKind.Flame:
                return [Circle(0.5f, 0.64f, 0.28f), Tri(V(0.23f, 0.58f), V(0.54f, 0.04f), V(0.78f, 0.58f)), Tri(V(0.23f, 0.58f), V(0.3f, 0.26f), V(0.4f, 0.5f)),
                    Circle(0.5f, 0.72f, 0.15f, 1.45f), Tri(V(0.36f, 0.7f), V(0.5f, 0.38f), V(0.64f, 0.7f), 1.45f)];
            case IconKind.Eye:
            {
                // A lens: two circle arcs meeting at the corners of the eye.
                var pts = new List<Vector2>();
                // Thirteen points run from the left corner (0.06, 0.5) over the top at y 0.22 to
                // the right corner (0.94, 0.5).
                for (var i = 0; i <= 12; i++) pts.Add(Polar(V(0.5f, 0.7057f), 0.4857f, 205.06f + i * (129.88f / 12f)));
                // The mirrored arc returns from right to left, so the outline stays in one
                // direction for Fan. It skips steps 0 and 12 because those corners are already in
                // the list, leaving 24 points.
                for (var i = 1; i < 12; i++) pts.Add(Polar(V(0.5f, 0.2943f), 0.4857f, 25.06f + i * (129.88f / 12f)));
                return Fan(V(0.5f, 0.5f), 1f, pts.ToArray()).Concat([Circle(0.5f, 0.5f, 0.17f, 0.3f), Circle(0.45f, 0.45f, 0.05f, 1.3f)]);
            }
            case IconKind.Refresh:
                return [Ring(0.5f, 0.5f, 0.27f, 0.37f, -60f, 230f), Tri(V(0.62f, 0.1f), V(0.86f, 0.3f), V(0.58f, 0.38f))];
            default:
                return [];
        }
    }
}
