/*
 * Turns spheres, capsules and oriented boxes into plain world-space values and answers distance,
 * overlap, ray and sweep questions about them. Colliders build a WorldShape through Round or Box,
 * which also fix its bounding box, and the static Geometry methods work on the result without
 * keeping state. Box tests move the query into the box's own frame, where it is an axis-aligned
 * box around the origin, and turn the answer back to world space. Gap is the centre of the contact
 * work: Overlap checks its sign, and Sweep calls it repeatedly to find where a moving capsule
 * makes contact.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Round is the zero value, so a default WorldShape reads as a sphere of radius 0 at the origin.
/// </summary>
internal enum ShapeKind : byte { Round, Box }

/// <summary>
/// A collider in world space. Spheres and capsules are "round": a segment A..B swept by a radius
/// (A == B for a sphere). Boxes are oriented: a centre, three unit axes and half extents.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>
    /// A, B and Radius are filled for round shapes only, and the axes and Half for boxes only; the
    /// other group stays zero, so check Kind before reading either. Center is valid for both kinds.
    /// </summary>
    public Vector3 A, B;
    public float Radius;
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;
    public Vector3 Min, Max;

    public static WorldShape Round(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Round, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f };
        var r = new Vector3(radius);
        // The box around both end points, grown by the radius on each side, encloses the caps
        // whatever way the segment leans.
        s.Min = Vector3.Min(a, b) - r;
        s.Max = Vector3.Max(a, b) + r;
        return s;
    }

    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, AxisX = axisX, AxisY = axisY, AxisZ = axisZ, Half = half };
        // Each axis adds its half extent times its absolute share of every world axis. A box with
        // half extents of 1 turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 along world X.
        var extent = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
        s.Min = center - extent;
        s.Max = center + extent;
        return s;
    }

    /// <summary>
    /// Dot products undo ToWorld only while the axes are unit length and perpendicular to each
    /// other. Scale belongs in Half, never in the axes, or local distances would stop matching
    /// world distances.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
    /// <summary>
    /// Directions have no position, so unlike ToLocal this leaves Center out.
    /// </summary>
    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    /// <summary>
    /// The index follows the component order of Vector3, so loops can pair Axis(i) with Half[i] and
    /// local[i].
    /// </summary>
    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}

/// <summary>Distance, overlap and ray tests between the world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Mostly compared with squared lengths, so a segment shorter than about 0.0003 units is
    /// treated as a point.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Bounds that merely touch count as overlapping, which agrees with Overlap accepting a gap of
    /// exactly 0.
    /// </summary>
    public static bool AabbOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool AabbOverlap(in WorldShape a, Vector3 min, Vector3 max) =>
        a.Min.X <= max.X && a.Max.X >= min.X &&
        a.Min.Y <= max.Y && a.Max.Y >= min.Y &&
        a.Min.Z <= max.Z && a.Max.Z >= min.Z;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Without this a sphere, whose two ends are equal, would divide by zero below.
        if (len2 < Epsilon) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        // The names follow the usual derivation: a and e are the squared lengths, r joins the two
        // starts, and s and t are the positions from 0 to 1 along the first and second segment.
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // The closest point of the two infinite lines, clamped to the first segment. A
                // denominator near zero means parallel lines, where many pairs are equally close,
                // so s starts at 0 and the code below corrects it if t leaves its range.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), s is 1.5 clamped to 1 and t is -0.5; t
                // becomes 0, s stays 1, and the squared distance is 2.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    private static Vector3 ClampToBox(Vector3 local, Vector3 half) => Vector3.Clamp(local, -half, half);

    /// <summary>
    /// Closest points of a segment and a box, in the box's local space; returns the squared
    /// distance (0 when the segment enters the box). The squared distance is a convex, piecewise
    /// quadratic function of the segment parameter, so each piece between the face crossings is
    /// minimised exactly.
    /// </summary>
    public static float SegmentBoxLocal(Vector3 a, Vector3 b, Vector3 half, out Vector3 onSegment, out Vector3 onBox)
    {
        // Room for the two segment ends plus at most two face crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        var count = 0;
        ts[count++] = 0f;
        ts[count++] = 1f;
        var d = b - a;
        for (var i = 0; i < 3; i++)
        {
            var di = d[i];
            // A segment parallel to this pair of faces never crosses them, and dividing by its
            // tiny step would give useless parameters.
            if (MathF.Abs(di) < 1e-12f) continue;
            var t0 = (-half[i] - a[i]) / di;
            var t1 = (half[i] - a[i]) / di;
            if (t0 > 0f && t0 < 1f) ts[count++] = t0;
            if (t1 > 0f && t1 < 1f) ts[count++] = t1;
        }
        // Insertion sort: the pieces below must be neighbouring intervals in rising order, and
        // there are at most eight values.
        for (var i = 1; i < count; i++)
        {
            var v = ts[i];
            var j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        var best = float.MaxValue;
        onSegment = a;
        onBox = ClampToBox(a, half);
        for (var k = 0; k + 1 < count; k++)
        {
            var lo = ts[k];
            var hi = ts[k + 1];
            // Between two crossings each coordinate stays on one side of its faces, so the
            // midpoint tells for the whole piece which faces the segment lies beyond. Axes already
            // within the box add no distance and are skipped.
            var mid = a + d * ((lo + hi) * 0.5f);
            float num = 0f, den = 0f;
            for (var i = 0; i < 3; i++)
            {
                float side;
                if (mid[i] > half[i]) side = half[i];
                else if (mid[i] < -half[i]) side = -half[i];
                else continue;
                num += d[i] * (a[i] - side);
                den += d[i] * d[i];
            }
            // The minimum of the piece's quadratic, kept within the piece. With half extents 1 and
            // a segment (-3,2,0) to (1,2,0), the first piece is 0 to 0.5, num is -8 and den is 16,
            // so t is 0.5 and the point is (-1,2,0), at squared distance 1. When den is zero the
            // distance is constant over the piece and any t serves.
            var t = den > 1e-12f ? Math.Clamp(-num / den, lo, hi) : (lo + hi) * 0.5f;
            var p = a + d * t;
            var q = ClampToBox(p, half);
            var dist2 = (p - q).LengthSquared();
            if (dist2 < best)
            {
                best = dist2;
                onSegment = p;
                onBox = q;
                if (dist2 == 0f) break;
            }
        }
        return best;
    }

    /// <summary>
    /// Signed gap between a round mover (segment a..b, radius r) and a target, with the normal
    /// pointing from the target to the mover and the closest point on the target's surface.
    /// Negative when they overlap.
    /// </summary>
    public static float Gap(Vector3 a, Vector3 b, float r, in WorldShape target, out Vector3 normal, out Vector3 point)
    {
        if (target.Kind == ShapeKind.Round)
        {
            var dist2 = SegmentSegment(a, b, target.A, target.B, out var c1, out var c2);
            var dist = MathF.Sqrt(dist2);
            // Below this distance the difference of the two points is too short to give a reliable
            // direction.
            if (dist > 1e-6f)
            {
                normal = (c1 - c2) / dist;
            }
            else
            {
                // Cores cross: push apart sideways, away from the target's centre.
                var away = (a + b) * 0.5f - target.Center;
                var axis = target.B - target.A;
                // Removing the part along the target's axis keeps the push sideways, which is
                // shorter than pushing out through an end. If nothing is left, the centres line up
                // and straight up is used.
                if (axis.LengthSquared() > Epsilon) away -= Vector3.Normalize(axis) * Vector3.Dot(away, Vector3.Normalize(axis));
                normal = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitY;
            }
            point = c2 + normal * target.Radius;
            return dist - r - target.Radius;
        }
        var la = target.ToLocal(a);
        var lb = target.ToLocal(b);
        var d2 = SegmentBoxLocal(la, lb, target.Half, out var onSeg, out var onBox);
        if (d2 > 1e-12f)
        {
            var dist = MathF.Sqrt(d2);
            // The difference is taken in world space so the normal needs no separate turn out of
            // the box's frame.
            normal = target.ToWorld(onSeg) - target.ToWorld(onBox);
            normal /= MathF.Max(normal.Length(), 1e-9f);
            point = target.ToWorld(onBox);
            return dist - r;
        }
        // The core is inside the box: leave through the face that needs the shortest push.
        var bestPush = float.MaxValue;
        var bestAxis = 0;
        var bestSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var min = MathF.Min(la[i], lb[i]);
            var max = MathF.Max(la[i], lb[i]);
            // To leave through the positive face the segment's lowest coordinate must clear it,
            // and through the negative face its highest. With half extents 1 and a segment
            // (0.5,0,0) to (0.5,0.4,0), the pushes on X are 0.5 and 1.5 and on Y 1 and 1.4, so +X
            // wins; with radius 0.3 the gap is -0.8.
            var pushPos = target.Half[i] - min;
            var pushNeg = max + target.Half[i];
            if (pushPos < bestPush) { bestPush = pushPos; bestAxis = i; bestSign = 1f; }
            if (pushNeg < bestPush) { bestPush = pushNeg; bestAxis = i; bestSign = -1f; }
        }
        normal = target.Axis(bestAxis) * bestSign;
        // The contact point comes from the end lying furthest behind the chosen face, moved onto
        // that face and clamped, since that end may stick out of the box on another axis.
        var deepest = bestSign > 0 ? (la[bestAxis] < lb[bestAxis] ? la : lb) : (la[bestAxis] > lb[bestAxis] ? la : lb);
        deepest[bestAxis] = target.Half[bestAxis] * bestSign;
        point = target.ToWorld(ClampToBox(deepest, target.Half));
        return -bestPush - r;
    }

    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        // Gap needs a round mover, so the round shape goes first whichever argument it is.
        // Swapping would flip the normal, but only the sign of the gap is used here.
        if (x.Kind == ShapeKind.Round) return Gap(x.A, x.B, x.Radius, y, out _, out _) <= 0f;
        if (y.Kind == ShapeKind.Round) return Gap(y.A, y.B, y.Radius, x, out _, out _) <= 0f;
        return BoxBox(x, y);
    }

    /// <summary>Separating axis test of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                // The small addition matters when edges are nearly parallel: their cross product
                // is almost zero, and rounding alone could otherwise report a separation. It makes
                // the test lean towards overlap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var tw = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ));
        var ha = a.Half;
        var hb = b.Half;
        // Boxes are apart if their projections are apart on any of 15 axes: three face normals of
        // a, three of b, then nine cross products of their edges. One separating axis is enough to
        // return.
        for (var i = 0; i < 3; i++)
        {
            var ra = ha[i];
            var rb = hb.X * absR[i * 3] + hb.Y * absR[i * 3 + 1] + hb.Z * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ha.X * absR[j] + ha.Y * absR[3 + j] + ha.Z * absR[6 + j];
            var rb = hb[j];
            // The centre offset is held in a's frame, so a column of r turns it onto b's axis j.
            var tj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                var rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                // The offset projected on the cross product of a's axis i and b's axis j, written
                // out from r. The axis is not normalised, but both radii carry the same factor, so
                // the comparison holds.
                var dist = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box) return s.ToWorld(ClampToBox(s.ToLocal(p), s.Half));
        var c = ClosestOnSegment(p, s.A, s.B);
        var d = p - c;
        var len = d.Length();
        // The division is reached only when the length exceeds the radius, so it cannot be zero
        // for a radius of 0 or more.
        return len <= s.Radius ? p : c + d / len * s.Radius;
    }

    /// <summary>Ray against a shape; a ray that starts inside the shape does not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        return s.Kind == ShapeKind.Box
            ? RayBox(s, origin, dir, maxDistance, out distance, out normal)
            : RayRound(s.A, s.B, s.Radius, origin, dir, maxDistance, out distance, out normal);
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = s.ToLocal(origin);
        var d = s.DirToLocal(dir);
        var h = s.Half;
        // The surface counts as inside, so a ray starting exactly on a face does not hit this box.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (MathF.Abs(o[i]) > h[i]) return false;
                continue;
            }
            var inv = 1f / d[i];
            var t1 = (-h[i] - o[i]) * inv;
            var t2 = (h[i] - o[i]) * inv;
            var enter = MathF.Min(t1, t2);
            var exit = MathF.Max(t1, t2);
            // The last slab entered decides the face that is hit, and its normal points against
            // the ray. From (-3,0,0) along +X at half extents 1, the ray enters at 2 and leaves at
            // 4, giving distance 2 and normal -X.
            if (enter > tMin) { tMin = enter; axis = i; sign = d[i] > 0f ? -1f : 1f; }
            if (exit < tMax) tMax = exit;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        normal = s.Axis(axis) * sign;
        return true;
    }

    /// <summary>
    /// Expects a unit direction, since the quadratic's leading factor is taken as 1. Only the
    /// nearer crossing is considered, so a start inside the sphere gives a negative t and no hit.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, out float t)
    {
        var m = origin - c;
        var b = Vector3.Dot(m, dir);
        var cc = m.LengthSquared() - r * r;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static bool RayRound(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if ((origin - ClosestOnSegment(origin, a, b)).LengthSquared() <= r * r) return false;
        var best = float.PositiveInfinity;
        if (RaySphere(a, r, origin, dir, out var ta)) best = ta;
        if (RaySphere(b, r, origin, dir, out var tb) && tb < best) best = tb;
        var axis = b - a;
        var dd = axis.LengthSquared();
        if (dd > Epsilon)
        {
            // The body: an infinite cylinder limited to the segment's span.
            var m = origin - a;
            var md = Vector3.Dot(m, axis);
            var nd = Vector3.Dot(dir, axis);
            // Close to zero when the ray runs along the axis; it can then enter only through a
            // cap, which the sphere tests have covered.
            var qa = dd - nd * nd;
            if (qa > 1e-9f)
            {
                var qb = dd * Vector3.Dot(m, dir) - nd * md;
                var qc = dd * (m.LengthSquared() - r * r) - md * md;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    // Measured in units of the axis length squared, so 0 is at a and dd is at b.
                    // For the segment (0,0,0)-(0,2,0) with radius 0.5 and a ray from (-3,1,0)
                    // along +X, t is 2.5 and along is 2 out of 4, so the body is hit.
                    var along = md + t * nd;
                    if (t >= 0f && along >= 0f && along <= dd && t < best) best = t;
                }
            }
        }
        if (best > maxDistance) return false;
        distance = best;
        var hit = origin + dir * best;
        normal = Vector3.Normalize(hit - ClosestOnSegment(hit, a, b));
        return true;
    }

    /// <summary>
    /// Sweeps a round mover along <paramref name="dir"/> (unit) until its gap to the target is
    /// <paramref name="targetGap"/>. Conservative advancement: the gap of convex shapes is convex in
    /// the travelled distance, so stepping by gap / closing speed never passes the contact.
    /// A mover that starts within the target gap hits at 0 only when it is closing in.
    /// </summary>
    public static bool Sweep(Vector3 a, Vector3 b, float r, Vector3 dir, float maxDistance, float targetGap, bool skipStartOverlap,
        in WorldShape target, out float distance, out Vector3 normal, out Vector3 point)
    {
        const float tolerance = 1e-4f;
        distance = 0f;
        var t = 0f;
        for (var iteration = 0; iteration < 32; iteration++)
        {
            // For a sphere of radius 0.5 centred 2 above a floor, moving down with a target gap of
            // 0.02, the first gap is 1.5 and the step 1.48; the next pass finds the gap reached
            // and reports 1.48. On a miss, normal and point still hold the last measurement and
            // mean nothing to the caller.
            var offset = dir * t;
            var gap = Gap(a + offset, b + offset, r, target, out normal, out point);
            if (iteration == 0 && skipStartOverlap && gap <= 0f) return false;
            var closing = -Vector3.Dot(normal, dir);
            if (gap <= targetGap + tolerance)
            {
                // Lets a mover that already rests against the target slide along it or leave it,
                // instead of being held at distance 0.
                if (iteration == 0 && closing <= 1e-5f) return false;
                distance = t;
                return true;
            }
            // Because the gap is convex in the distance, once it stops shrinking it cannot shrink
            // later, so the target is missed.
            if (closing <= 1e-6f) return false;
            t += (gap - targetGap) / closing;
            if (t > maxDistance) return false;
        }
        // Running out of iterations counts as a hit at the distance reached. Gap is measured again
        // because t has advanced since normal and point were set.
        Gap(a + dir * t, b + dir * t, r, target, out normal, out point);
        distance = t;
        return true;
    }

    /// <summary>
    /// The most upward-facing face of a box that touches <paramref name="point"/>: a step's edge
    /// counts as its top, which is what the feet stand on.
    /// </summary>
    public static Vector3 SurfaceNormal(in WorldShape s, Vector3 point, Vector3 contactNormal, Vector3 up)
    {
        if (s.Kind != ShapeKind.Box) return contactNormal;
        var local = s.ToLocal(point);
        var best = contactNormal;
        var bestDot = float.NegativeInfinity;
        for (var i = 0; i < 3; i++)
        {
            // The allowance grows with the box, as rounding in the contact point does.
            var tolerance = 1e-3f + s.Half[i] * 1e-4f;
            if (MathF.Abs(local[i]) < s.Half[i] - tolerance) continue;
            var n = s.Axis(i) * MathF.Sign(local[i]);
            var d = Vector3.Dot(n, up);
            // At the edge point (-1,1,0) of a box with half extents 1, the side face scores 0 and
            // the top scores 1 against an up of +Y, so the top's normal is returned even if the
            // contact normal slants.
            if (d > bestDot) { bestDot = d; best = n; }
        }
        return best;
    }
}
