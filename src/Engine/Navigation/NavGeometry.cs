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
    public const float MinPieceArea = 1e-4f;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        var sum = 0f;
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
        if (SignedArea(rect) < 0f) Array.Reverse(rect);
        return rect;
    }

    public static void Bounds(ReadOnlySpan<Vector2> poly, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in poly)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    public static bool BoundsOverlap(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB, float pad = 0f) =>
        minA.X <= maxB.X + pad && minB.X <= maxA.X + pad && minA.Y <= maxB.Y + pad && minB.Y <= maxA.Y + pad;

    /// <summary>Splits <paramref name="poly"/> by the line n·p = d into the part with n·p ≤ d and the part with n·p ≥ d.</summary>
    public static void Split(Vector2[] poly, Vector2 n, float d, out Vector2[]? inside, out Vector2[]? outside)
    {
        var count = poly.Length;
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
        if (!anyOut) { inside = poly; outside = null; return; }
        if (!anyIn) { inside = null; outside = poly; return; }

        var a = new List<Vector2>(count + 2);
        var b = new List<Vector2>(count + 2);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            var p = poly[i];
            var fp = f[i];
            if (fp <= 0f) a.Add(p);
            if (fp >= 0f) b.Add(p);
            var fq = f[j];
            if ((fp < 0f && fq > 0f) || (fp > 0f && fq < 0f))
            {
                var t = fp / (fp - fq);
                var x = p + (poly[j] - p) * t;
                a.Add(x);
                b.Add(x);
            }
        }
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
        Vector2[]? rest = piece;
        for (var i = 0; i < hole.Length; i++)
        {
            EdgeLine(hole, i, out var n, out var d);
            Split(rest!, n, d, out var inside, out var outside);
            if (outside is not null) output.Add(outside);
            if (inside is null) return;
            rest = inside;
        }
        // What is left lies inside the hole.
    }

    /// <summary>The outward line of edge i: n·p = d with n pointing out of the polygon.</summary>
    public static void EdgeLine(Vector2[] poly, int i, out Vector2 n, out float d)
    {
        var a = poly[i];
        var b = poly[(i + 1) % poly.Length];
        var e = b - a;
        var len = e.Length();
        n = len > 1e-9f ? new Vector2(e.Y, -e.X) / len : Vector2.Zero;
        d = Vector2.Dot(n, a);
    }

    private static Vector2[]? Clean(List<Vector2> pts)
    {
        // Drop repeated points, then collinear ones.
        for (var i = pts.Count - 1; i >= 0 && pts.Count > 0; i--)
        {
            var j = (i + 1) % pts.Count;
            if (i != j && Vector2.DistanceSquared(pts[i], pts[j]) < 1e-10f) pts.RemoveAt(i);
        }
        RemoveCollinear(pts);
        if (pts.Count < 3) return null;
        var arr = pts.ToArray();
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
                if (l < 1e-12f || MathF.Abs(Cross(e1, e2)) <= 1e-6f * l && Vector2.Dot(e1, e2) > 0f)
                {
                    pts.RemoveAt(i);
                    changed = true;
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
            if (Cross(cur - prev, next - cur) < -1e-6f) return false;
        }
        return true;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var e = b - a;
        var len2 = e.LengthSquared();
        t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
        return a + e * t;
    }
}
