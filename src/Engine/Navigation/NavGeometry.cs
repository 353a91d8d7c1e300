/*
 * Cuts, intersects and subtracts convex polygons and answers small questions about segments and
 * winding. EdgeLine turns a polygon edge into an outward line, and Split cuts along such a line;
 * Clip, Intersect and Subtract are repeated splits. Subtract takes another way when the hole lies
 * well inside the piece, building one piece per hole edge from rays cast out of its corners. Newly
 * cut pieces pass through Clean, which drops degenerate ones. The code relies on convex,
 * counter-clockwise input, since a clockwise polygon would turn its outward normals inward.
 * Results may be the very arrays passed in, so treat polygons as read-only.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Convex polygon helpers on the ground plane (X, Z stored as Vector2 X, Y). Polygons wind
/// counter-clockwise in that plane: positive shoelace area, interior on the left of each edge.
/// </summary>
internal static class NavGeometry
{
    // Points this close to a cutting line count as on it, so coincident edges leave no slivers.
    public const float OnLineEpsilon = 1e-4f;
    /// <summary>
    /// Clean turns anything smaller into null; a polygon that Split returns uncut is not tested
    /// against it.
    /// </summary>
    public const float MinPieceArea = 1e-4f;

    /// <summary>
    /// Positive when b points counter-clockwise (left) of a, zero when they are parallel.
    /// </summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        var sum = 0f;
        // j starts at the last point so the closing edge is included. The square (0,0), (1,0),
        // (1,1), (0,1) sums to 2 and gives area 1; reversed it gives -1.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            sum += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return sum * 0.5f;
    }

    public static Vector2[] OrientedRect(Vector2 center, Vector2 half, float yawDegrees)
    {
        var yaw = yawDegrees * MathEx.Deg2Rad;
        var (s, c) = MathF.SinCos(yaw);
        var ax = new Vector2(c, -s) * half.X;
        var az = new Vector2(s, c) * half.Y;
        var rect = new[] { center - ax - az, center + ax - az, center + ax + az, center - ax + az };
        // One negative half size mirrors the rectangle and turns it clockwise; reversing restores
        // the winding the other helpers need.
        if (SignedArea(rect) < 0f) Array.Reverse(rect);
        return rect;
    }

    public static void Bounds(ReadOnlySpan<Vector2> poly, out Vector2 min, out Vector2 max)
    {
        // Without points the box stays inverted (min above max), and BoundsOverlap then finds no
        // overlap.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in poly)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    /// <summary>
    /// Boxes that just touch count as overlapping; pad widens the test on every side.
    /// </summary>
    public static bool BoundsOverlap(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB, float pad = 0f) =>
        minA.X <= maxB.X + pad && minB.X <= maxA.X + pad && minA.Y <= maxB.Y + pad && minB.Y <= maxA.Y + pad;

    /// <summary>Splits <paramref name="poly"/> by the line n·p = d into the part with n·p ≤ d and the part with n·p ≥ d.</summary>
    public static void Split(Vector2[] poly, Vector2 n, float d, out Vector2[]? inside, out Vector2[]? outside)
    {
        var count = poly.Length;
        // Small polygons keep their distances on the stack; larger ones use the heap so the stack
        // use stays bounded.
        Span<float> f = count <= 64 ? stackalloc float[count] : new float[count];
        bool anyIn = false, anyOut = false;
        for (var i = 0; i < count; i++)
        {
            var v = Vector2.Dot(n, poly[i]) - d;
            if (v > -OnLineEpsilon && v < OnLineEpsilon) v = 0f;
            f[i] = v;
            if (v < 0f) anyIn = true;
            else if (v > 0f) anyOut = true;
        }
        // An uncut polygon is handed back as the same array, not a copy. One lying wholly on the
        // line counts as inside.
        if (!anyOut) { inside = poly; outside = null; return; }
        if (!anyIn) { inside = null; outside = poly; return; }

        var a = new List<Vector2>(count + 2);
        var b = new List<Vector2>(count + 2);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            var p = poly[i];
            var fp = f[i];
            // A point exactly on the line belongs to both parts, so they share that corner.
            if (fp <= 0f) a.Add(p);
            if (fp >= 0f) b.Add(p);
            var fq = f[j];
            if ((fp < 0f && fq > 0f) || (fp > 0f && fq < 0f))
            {
                // The signs differ, so the divisor is not zero. With fp = -1 and fq = 3, t = -1 /
                // -4 = 0.25, a quarter of the way to the next point.
                var t = fp / (fp - fq);
                var x = p + (poly[j] - p) * t;
                a.Add(x);
                b.Add(x);
            }
        }
        // Either part can still become null here if it is too thin or small.
        inside = Clean(a);
        outside = Clean(b);
    }

    /// <summary>The part of <paramref name="poly"/> with n·p ≤ d, or null.</summary>
    public static Vector2[]? Clip(Vector2[] poly, Vector2 n, float d)
    {
        Split(poly, n, d, out var inside, out _);
        return inside;
    }

    public static Vector2[]? Intersect(Vector2[] a, Vector2[] b)
    {
        // Clips a by each edge line of b in turn, stopping once nothing is left. If a lies within
        // b, the result is a itself.
        Vector2[]? result = a;
        for (var i = 0; i < b.Length && result is not null; i++)
        {
            EdgeLine(b, i, out var n, out var d);
            result = Clip(result, n, d);
        }
        return result;
    }

    /// <summary>Adds the convex pieces of <paramref name="piece"/> outside <paramref name="hole"/> to <paramref name="output"/>.</summary>
    public static void Subtract(Vector2[] piece, Vector2[] hole, List<Vector2[]> output)
    {
        if (StrictlyInside(piece, hole))
        {
            SubtractInterior(piece, hole, output);
            return;
        }
        Vector2[]? rest = piece;
        for (var i = 0; i < hole.Length; i++)
        {
            EdgeLine(hole, i, out var n, out var d);
            // Each hole edge peels off what lies beyond it and passes the rest on, so the pieces
            // added do not overlap.
            Split(rest!, n, d, out var inside, out var outside);
            if (outside is not null) output.Add(outside);
            // Nothing remains on the hole's side of this edge, so the whole piece has been output.
            if (inside is null) return;
            rest = inside;
        }
        // What is left lies inside the hole.
    }

    private static bool StrictlyInside(Vector2[] outer, Vector2[] inner)
    {
        for (var i = 0; i < outer.Length; i++)
        {
            EdgeLine(outer, i, out var n, out var d);
            // Hole corners must be at least 0.001 inside each edge; a hole that touches the border
            // takes the edge-cutting path.
            foreach (var p in inner)
                if (Vector2.Dot(n, p) - d > -1e-3f) return false;
        }
        return true;
    }

    // A hole inside a piece: one piece per hole edge, between rays out of the hole's corners,
    // rather than cutting along the hole's edge lines right across the piece (long slivers).
    private static void SubtractInterior(Vector2[] piece, Vector2[] hole, List<Vector2[]> output)
    {
        var n = hole.Length;
        Span<Vector2> hits = n <= 32 ? stackalloc Vector2[n] : new Vector2[n];
        Span<int> hitEdge = n <= 32 ? stackalloc int[n] : new int[n];
        for (var i = 0; i < n; i++)
        {
            // n0 and n1 are the outward normals of the edges that meet at corner i. Their sum
            // points out between them; if they cancel, n1 alone is used.
            EdgeLine(hole, (i + n - 1) % n, out var n0, out _);
            EdgeLine(hole, i, out var n1, out _);
            var dir = n0 + n1;
            dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : n1;
            if (!RayExit(piece, hole[i], dir, out hits[i], out hitEdge[i]))
            {
                // If a ray finds no exit, fall back to cutting along edge lines. Nothing has been
                // output yet, so no area is added twice.
                Vector2[]? rest = piece;
                for (var k = 0; k < n && rest is not null; k++)
                {
                    EdgeLine(hole, k, out var nk, out var dk);
                    Split(rest, nk, dk, out rest, out var outside);
                    if (outside is not null) output.Add(outside);
                }
                return;
            }
        }
        var pts = new List<Vector2>(piece.Length + 4);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            pts.Clear();
            // Going from hole[j] back to hole[i] runs against the hole's winding, which keeps the
            // new piece counter-clockwise with the hole on its outer side.
            pts.Add(hole[j]);
            pts.Add(hole[i]);
            pts.Add(hits[i]);
            // Piece corners passed going counter-clockwise from one ray's exit to the next.
            for (var e = hitEdge[i]; e != hitEdge[j]; e = (e + 1) % piece.Length) pts.Add(piece[(e + 1) % piece.Length]);
            pts.Add(hits[j]);
            var cleaned = Clean(pts);
            if (cleaned is not null) output.Add(cleaned);
        }
    }

    // Where a ray from inside a convex polygon leaves it, and through which edge.
    private static bool RayExit(Vector2[] poly, Vector2 origin, Vector2 dir, out Vector2 hit, out int edge)
    {
        hit = origin;
        edge = -1;
        var best = float.MaxValue;
        for (var i = 0; i < poly.Length; i++)
        {
            EdgeLine(poly, i, out var n, out var d);
            var along = Vector2.Dot(n, dir);
            // A ray can leave only through an edge whose outward normal it moves along; the
            // nearest of these is the exit.
            if (along <= 1e-9f) continue;
            var t = (d - Vector2.Dot(n, origin)) / along;
            if (t >= 0f && t < best)
            {
                best = t;
                edge = i;
            }
        }
        if (edge < 0) return false;
        hit = origin + dir * best;
        return true;
    }

    /// <summary>The outward line of edge i: n·p = d with n pointing out of the polygon.</summary>
    public static void EdgeLine(Vector2[] poly, int i, out Vector2 n, out float d)
    {
        var a = poly[i];
        var b = poly[(i + 1) % poly.Length];
        var e = b - a;
        var len = e.Length();
        // For the edge (0,0) to (1,0) of a counter-clockwise polygon this gives (0,-1), pointing
        // away from the interior. A zero-length edge gives n = 0 and d = 0, so Split sees every
        // point on the line and cuts nothing.
        n = len > 1e-9f ? new Vector2(e.Y, -e.X) / len : Vector2.Zero;
        d = Vector2.Dot(n, a);
    }

    private static Vector2[]? Clean(List<Vector2> pts)
    {
        // Drop repeated points, then collinear ones.
        for (var i = pts.Count - 1; i >= 0 && pts.Count > 0; i--)
        {
            // The index wraps, so the last point is also compared with the first.
            var j = (i + 1) % pts.Count;
            if (i != j && Vector2.DistanceSquared(pts[i], pts[j]) < 1e-10f) pts.RemoveAt(i);
        }
        RemoveCollinear(pts);
        if (pts.Count < 3) return null;
        var arr = pts.ToArray();
        // Clockwise results have negative area and are dropped too.
        return SignedArea(arr) < MinPieceArea ? null : arr;
    }

    public static void RemoveCollinear(List<Vector2> pts)
    {
        var changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                var prev = pts[(i + pts.Count - 1) % pts.Count];
                var cur = pts[i];
                var next = pts[(i + 1) % pts.Count];
                var e1 = cur - prev;
                var e2 = next - cur;
                var l = e1.Length() * e2.Length();
                // The cross product over l is the sine of the turn, so nearly straight corners go.
                // The dot test keeps spikes that fold back on themselves, where the sine is also
                // near zero.
                if (l < 1e-12f || MathF.Abs(Cross(e1, e2)) <= 1e-6f * l && Vector2.Dot(e1, e2) > 0f)
                {
                    pts.RemoveAt(i);
                    changed = true;
                    // Stay at this index, because the next point has moved into it. The outer loop
                    // repeats because a removal gives its neighbours new edges to be judged by.
                    i--;
                }
            }
        }
    }

    public static bool IsConvex(List<Vector2> pts)
    {
        for (var i = 0; i < pts.Count; i++)
        {
            var prev = pts[(i + pts.Count - 1) % pts.Count];
            var cur = pts[i];
            var next = pts[(i + 1) % pts.Count];
            // Only clockwise turns fail: straight corners pass, and so do lists of fewer than
            // three points.
            if (Cross(cur - prev, next - cur) < -1e-6f) return false;
        }
        return true;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var e = b - a;
        var len2 = e.LengthSquared();
        // A segment of almost no length gives t = 0 and so returns a, avoiding a division by zero.
        t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
        return a + e * t;
    }
}
