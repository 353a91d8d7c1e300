/*
 * Build drives a one-way pipeline over lists that the helper methods mostly change in place, and
 * no state survives between calls. Surfaces get a height plane and are joined, then cut by one
 * another and by obstacles, and what remains becomes pieces. FindPortals pairs up touching edges,
 * ExposedBlockers turns the uncovered stretches into wall bands, Erode subtracts those bands and
 * Merge reduces the piece count. Portals refer to pieces by list index, so they are searched a
 * second time once the list has its final shape. Polygon clipping itself is left to NavGeometry,
 * while this code decides what to clip and at which heights.
 */
using System.Globalization;
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Turns a level's surfaces into convex walkable polygons:
/// <list type="number">
/// <item>each surface starts as its rectangle; where another surface or an obstacle lies over it
/// with less than head room, that part is cut away, so the visible pieces never overlap;</item>
/// <item>piece edges that meet another piece within the step height are openings, every other
/// edge is a drop or a wall;</item>
/// <item>the pieces are shrunk by the agent radius from those walls only (a band of the radius
/// around each one is cut away), merged back where they stay convex, and connected again.</item>
/// </list>
/// Every height is a plane, so "above", "within a step" and "under head room" are half-planes and
/// all the work is convex clipping.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>
    /// Used twice: as the largest sideways distance between two edges that still count as touching,
    /// and as slack in the bounds test, so that pieces with a tiny gap reach the edge test at all.
    /// </summary>
    private const float EdgeTolerance = 0.01f;
    /// <summary>
    /// Measured in world units, not as an edge fraction, and checked both before and after the
    /// height trim in Overlap.
    /// </summary>
    private const float MinPortalWidth = 0.02f;
    /// <summary>
    /// Counted after collinear points are removed, so a long row of joined squares still counts as
    /// four.
    /// </summary>
    private const int MaxMergedVertices = 12;

    /// <summary>
    /// Whoever replaces Pts must call UpdateBounds afterwards, because the overlap tests reject
    /// pairs by Min and Max before looking at the points.
    /// </summary>
    internal sealed class Piece
    {
        public Vector2[] Pts = null!;
        /// <summary>
        /// Plane coefficients: height = A * x + B * z + C, where the Y of a 2D point holds world Z.
        /// </summary>
        public float A, B, C;
        public Vector2 Min, Max;
        /// <summary>
        /// Position in the input's surface list. A merged piece keeps the value of the piece that
        /// absorbed the other.
        /// </summary>
        public int Surface;

        public float Height(Vector2 p) => A * p.X + B * p.Y + C;

        public void UpdateBounds() => NavGeometry.Bounds(Pts, out Min, out Max);
    }

    /// <summary>
    /// Lo and Hi are fractions along edge A from its first vertex: on an edge 4 long, 0.25 to 0.75
    /// is the stretch from 1 to 3. Edge B runs the opposite way, so its own fractions differ. The
    /// indices hold only for the list given to FindPortals, and PieceA is the lower one.
    /// </summary>
    internal readonly record struct PortalRecord(int PieceA, int EdgeA, float Lo, float Hi, int PieceB, int EdgeB);

    /// <summary>
    /// Rect stays whole while Pieces is cut down, so a surface still blocks others with its full
    /// outline after losing parts itself. A surface that is too steep has no Pieces but stays in
    /// the list for that reason.
    /// </summary>
    private sealed class Surface
    {
        public Vector2[] Rect = null!;
        public float A, B, C;
        public Vector2 Min, Max;
        public bool Walkable;
        /// <summary>
        /// Input position, which also decides which of two coplanar overlapping surfaces keeps the
        /// shared area.
        /// </summary>
        public int Index;
        public List<Vector2[]> Pieces = new();
    }

    /// <summary>
    /// Carries the checked settings rather than the raw input values, so later users work with the
    /// numbers the pieces were built with.
    /// </summary>
    internal sealed class Result
    {
        public List<Piece> Pieces = new();
        public List<PortalRecord> Portals = new();
        public float StepHeight, AgentRadius, AgentHeight;
    }

    public static Result Build(NavMeshBuildInput input)
    {
        var radius = Sanitize(input.AgentRadius, 0.5f, 0f, 100f, "agent radius");
        var step = Sanitize(input.StepHeight, 0.4f, 0f, 100f, "step height");
        var slopeLimit = Sanitize(input.SlopeLimit, 45f, 0f, 90f, "slope limit");
        var head = Sanitize(input.AgentHeight, 2f, 0.01f, 1000f, "agent height");

        var surfaces = new List<Surface>();
        for (var i = 0; i < input.Surfaces.Count; i++)
        {
            // A rejected surface is skipped but still uses up its number, so Index keeps matching
            // the input list and the warnings.
            var s = input.Surfaces[i];
            if (!Finite(s.Center.X, s.Center.Y, s.HalfExtents.X, s.HalfExtents.Y, s.Yaw, s.StartHeight, s.EndHeight) ||
                s.HalfExtents.X <= 0f || s.HalfExtents.Y <= 0f)
            {
                Log.Warning($"Navigation: walkable surface {i} has a non-finite or non-positive size; it is left out.");
                continue;
            }
            var surface = new Surface { Index = i, Rect = NavGeometry.OrientedRect(s.Center, s.HalfExtents, s.Yaw) };
            NavGeometry.Bounds(surface.Rect, out surface.Min, out surface.Max);
            // Local +Z is (sin, cos) on the ground, so the height is the middle height plus k
            // times the distance from the centre along that direction. Example: yaw 0, centre Z 5,
            // half length 2, heights 0 to 2 give k = 0.5, B = 0.5 and C = 1 - 2.5 = -1.5; at Z 7
            // the height is 3.5 - 1.5 = 2.
            var (sin, cos) = MathF.SinCos(s.Yaw * MathEx.Deg2Rad);
            var k = (s.EndHeight - s.StartHeight) / (2f * s.HalfExtents.Y);
            surface.A = k * sin;
            surface.B = k * cos;
            surface.C = (s.StartHeight + s.EndHeight) * 0.5f - k * (s.Center.X * sin + s.Center.Y * cos);
            surface.Walkable = s.SlopeDegrees <= slopeLimit + 1e-3f;
            if (!surface.Walkable)
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Navigation: surface {i} slopes {s.SlopeDegrees:0.#} degrees, over the {slopeLimit:0.#} degree limit; it is not walkable."));
            else
                surface.Pieces.Add(surface.Rect);
            surfaces.Add(surface);
        }

        // Must come before the cuts: joining two surfaces resets Pieces to the joined outline,
        // which would bring back any part already removed.
        MergeSurfaces(surfaces);
        CutOcclusions(surfaces, head);
        CutObstacles(input, surfaces, head);

        var result = new Result { StepHeight = step, AgentRadius = radius, AgentHeight = head };
        var pieces = new List<Piece>();
        foreach (var s in surfaces)
            foreach (var pts in s.Pieces)
                pieces.Add(MakePiece(pts, s.A, s.B, s.C, s.Index));

        if (radius > 1e-4f)
        {
            // These portals only tell walls from openings. Erode builds a new list, which makes
            // their indices stale, so they are not kept.
            var portals = FindPortals(pieces, step);
            var blockers = ExposedBlockers(pieces, portals, radius);
            pieces = Erode(pieces, blockers, step);
        }
        Merge(pieces);
        result.Pieces = pieces;
        // Runs after the last change to the list; reordering or removing pieces later would break
        // the stored indices.
        result.Portals = FindPortals(pieces, step);
        return result;
    }

    /// <summary>
    /// An out-of-range value is replaced by the fallback, not clamped: a radius of -1 becomes 0.5,
    /// not 0. NaN and infinity take the same path.
    /// </summary>
    private static float Sanitize(float value, float fallback, float min, float max, string name)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Navigation: the {name} {value} is out of range ({min} to {max}); using {fallback}."));
        return fallback;
    }

    private static bool Finite(params float[] values)
    {
        foreach (var v in values) if (!float.IsFinite(v)) return false;
        return true;
    }

    private static Piece MakePiece(Vector2[] pts, float a, float b, float c, int surface)
    {
        var p = new Piece { Pts = pts, A = a, B = b, C = c, Surface = surface };
        p.UpdateBounds();
        return p;
    }

    /// <summary>
    /// Collects into a second list because one piece may split into several, then refills the
    /// caller's list so that the same instance stays in use.
    /// </summary>
    private static void SubtractFrom(List<Vector2[]> pieces, Vector2[] hole)
    {
        NavGeometry.Bounds(hole, out var hMin, out var hMax);
        var output = new List<Vector2[]>(pieces.Count + 4);
        foreach (var piece in pieces)
        {
            NavGeometry.Bounds(piece, out var pMin, out var pMax);
            if (!NavGeometry.BoundsOverlap(pMin, pMax, hMin, hMax)) output.Add(piece);
            else NavGeometry.Subtract(piece, hole, output);
        }
        pieces.Clear();
        pieces.AddRange(output);
    }

    // Where surface t lies over walkable surface s with less than head room, s loses that part.
    private static void CutOcclusions(List<Surface> surfaces, float head)
    {
        foreach (var s in surfaces)
        {
            if (!s.Walkable) continue;
            foreach (var t in surfaces)
            {
                // Only s has to be walkable. A steep t still cuts, which is how it blocks the
                // floor beneath it.
                if (t == s || s.Pieces.Count == 0 || !NavGeometry.BoundsOverlap(s.Min, s.Max, t.Min, t.Max)) continue;
                var region = NavGeometry.Intersect(t.Rect, s.Rect);
                if (region is null) continue;
                // d(p) = height of t minus height of s: a plane, so each bound is a half-plane.
                var dA = t.A - s.A;
                var dB = t.B - s.B;
                var dC = t.C - s.C;
                var g = MathF.Sqrt(dA * dA + dB * dB);
                Vector2[]? occluder;
                // Parallel planes have a constant gap dC, and dividing by g would blow up. With
                // head room 2, a gap of 1.5 cuts s, while a gap of 2 or a t that lies below leaves
                // it alone.
                if (g < 1e-6f)
                {
                    if (MathF.Abs(dC) < 0.01f) occluder = t.Index > s.Index ? region : null; // coplanar: the later one wins
                    else occluder = dC > 0f && dC < head ? region : null;
                }
                else
                {
                    // The first clip keeps d >= 0, where t is above s, and the second keeps d <=
                    // head. Dividing by g gives unit normals. Example: d = 0.5x with head 2 leaves
                    // the strip from x = 0 to x = 4, so a floor is cut only under the low part of
                    // a ramp.
                    occluder = NavGeometry.Clip(region, new Vector2(-dA, -dB) / g, dC / g);
                    if (occluder is not null) occluder = NavGeometry.Clip(occluder, new Vector2(dA, dB) / g, (head - dC) / g);
                }
                if (occluder is not null) SubtractFrom(s.Pieces, occluder);
            }
        }
    }

    private static void CutObstacles(NavMeshBuildInput input, List<Surface> surfaces, float head)
    {
        for (var i = 0; i < input.Obstacles.Count; i++)
        {
            var o = input.Obstacles[i];
            if (!Finite(o.Center.X, o.Center.Y, o.Center.Z, o.HalfExtents.X, o.HalfExtents.Y, o.HalfExtents.Z, o.Yaw) ||
                o.HalfExtents.X <= 0f || o.HalfExtents.Y <= 0f || o.HalfExtents.Z <= 0f)
            {
                Log.Warning($"Navigation: obstacle {i} has a non-finite or non-positive size; it is left out.");
                continue;
            }
            var footprint = NavGeometry.OrientedRect(new Vector2(o.Center.X, o.Center.Z), new Vector2(o.HalfExtents.X, o.HalfExtents.Z), o.Yaw);
            NavGeometry.Bounds(footprint, out var fMin, out var fMax);
            var bottom = o.Center.Y - o.HalfExtents.Y;
            var top = o.Center.Y + o.HalfExtents.Y;
            foreach (var s in surfaces)
            {
                if (!s.Walkable || s.Pieces.Count == 0 || !NavGeometry.BoundsOverlap(s.Min, s.Max, fMin, fMax)) continue;
                var overlap = NavGeometry.Intersect(footprint, s.Rect);
                if (overlap is null) continue;
                // A plane over a convex polygon has its extremes at the corners, so these suffice.
                // Example with head 2 and a box from 0 to 1: a floor at 0 is cut (2 > 0 and 0 <
                // 0.99), the box's own top at 1 stays (1 < 0.99 fails), and a floor at -2 stays (0
                // > 0 fails). One decision covers the whole footprint, even on a ramp.
                float lo = float.MaxValue, hi = float.MinValue;
                foreach (var p in overlap)
                {
                    var h = s.A * p.X + s.B * p.Y + s.C;
                    lo = MathF.Min(lo, h);
                    hi = MathF.Max(hi, h);
                }
                // The box's own top (or anything above it) stays; anything it stands on or crowds overhead goes.
                if (hi + head > bottom && lo < top - 0.01f) SubtractFrom(s.Pieces, footprint);
            }
        }
    }

    /// <summary>Stretches of piece edges that meet another piece within the step height.</summary>
    internal static List<PortalRecord> FindPortals(List<Piece> pieces, float step)
    {
        // Each pair is visited once, with the lower index as piece A. A pair may yield more than
        // one record.
        var portals = new List<PortalRecord>();
        for (var i = 0; i < pieces.Count; i++)
        {
            var pa = pieces[i];
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var pb = pieces[j];
                if (!NavGeometry.BoundsOverlap(pa.Min, pa.Max, pb.Min, pb.Max, EdgeTolerance)) continue;
                for (var ea = 0; ea < pa.Pts.Length; ea++)
                {
                    var a0 = pa.Pts[ea];
                    var a1 = pa.Pts[(ea + 1) % pa.Pts.Length];
                    for (var eb = 0; eb < pb.Pts.Length; eb++)
                    {
                        var b0 = pb.Pts[eb];
                        var b1 = pb.Pts[(eb + 1) % pb.Pts.Length];
                        if (Overlap(pa, a0, a1, pb, b0, b1, step, out var lo, out var hi))
                            portals.Add(new PortalRecord(i, ea, lo, hi, j, eb));
                    }
                }
            }
        }
        return portals;
    }

    /// <summary>
    /// On success lo and hi are fractions of edge a. On false they may hold partial results and
    /// must not be used.
    /// </summary>
    private static bool Overlap(Piece pa, Vector2 a0, Vector2 a1, Piece pb, Vector2 b0, Vector2 b1, float step, out float lo, out float hi)
    {
        lo = hi = 0f;
        var e = a1 - a0;
        var len = e.Length();
        if (len < 1e-6f) return false;
        var u = e / len;
        if (Vector2.Dot(b1 - b0, u) >= 0f) return false; // neighbours run a shared edge the other way
        // With u of unit length, the cross product is the distance from edge a's line; both ends
        // of b must lie close to it.
        if (MathF.Abs(NavGeometry.Cross(u, b0 - a0)) > EdgeTolerance || MathF.Abs(NavGeometry.Cross(u, b1 - a0)) > EdgeTolerance) return false;
        // Places b's ends on edge a. For a from 0 to 4 and b from 6 back to 1, t0 = 1.5 and t1 =
        // 0.25, which clamps to 0.25 to 1.
        var t0 = Vector2.Dot(b0 - a0, u) / len;
        var t1 = Vector2.Dot(b1 - a0, u) / len;
        lo = MathF.Max(0f, MathF.Min(t0, t1));
        hi = MathF.Min(1f, MathF.Max(t0, t1));
        if ((hi - lo) * len < MinPortalWidth) return false;

        // Keep the stretch where the two heights differ by at most a step (linear along the edge).
        var pLo = a0 + e * lo;
        var pHi = a0 + e * hi;
        var d0 = pa.Height(pLo) - pb.Height(pLo);
        var d1 = pa.Height(pHi) - pb.Height(pHi);
        var limit = step + 1e-3f;
        // A nearly constant height difference is judged as a whole, since the division below needs
        // d1 and d0 to differ.
        if (MathF.Abs(d1 - d0) < 1e-7f)
        {
            if (MathF.Abs(d0) > limit) return false;
        }
        else
        {
            // Solves for where the difference reaches -limit and +limit. With limit 0.401, d0 = 0
            // and d1 = 0.802 the results are -0.5 and 0.5, clamped to 0 and 0.5: only the first
            // half can be stepped across.
            var sa = (-limit - d0) / (d1 - d0);
            var sb = (limit - d0) / (d1 - d0);
            if (sa > sb) (sa, sb) = (sb, sa);
            sa = MathF.Max(sa, 0f);
            sb = MathF.Min(sb, 1f);
            if (sa >= sb) return false;
            // sa and sb are fractions of the stretch from lo to hi, so they are scaled back to
            // fractions of the full edge.
            var span = hi - lo;
            (lo, hi) = (lo + span * sa, lo + span * sb);
        }
        return (hi - lo) * len >= MinPortalWidth;
    }

    /// <summary>
    /// P0 and P1 are the ends of the exposed stretch, H0 and H1 the owning piece's heights there,
    /// which Erode compares with other pieces.
    /// </summary>
    private readonly record struct Blocker(Vector2[] Rect, Vector2 P0, Vector2 P1, float H0, float H1, Vector2 Min, Vector2 Max);

    private static List<Blocker> ExposedBlockers(List<Piece> pieces, List<PortalRecord> portals, float radius)
    {
        var covered = new Dictionary<(int Piece, int Edge), List<(float, float)>>();
        void Cover(int piece, int edge, float lo, float hi)
        {
            if (!covered.TryGetValue((piece, edge), out var list)) covered[(piece, edge)] = list = new List<(float, float)>();
            list.Add((lo, hi));
        }
        foreach (var p in portals)
        {
            Cover(p.PieceA, p.EdgeA, p.Lo, p.Hi);
            // The same stretch in the other edge's own parameter.
            var a = pieces[p.PieceA].Pts;
            var a0 = a[p.EdgeA];
            var ea = a[(p.EdgeA + 1) % a.Length] - a0;
            var b = pieces[p.PieceB].Pts;
            var b0 = b[p.EdgeB];
            var eb = b[(p.EdgeB + 1) % b.Length] - b0;
            var lb = eb.LengthSquared();
            // Projecting onto eb and dividing by its squared length gives a fraction of edge b.
            // The edges run in opposite directions, so the order flips and has to be restored with
            // Min and Max.
            var s0 = Vector2.Dot(a0 + ea * p.Lo - b0, eb) / lb;
            var s1 = Vector2.Dot(a0 + ea * p.Hi - b0, eb) / lb;
            Cover(p.PieceB, p.EdgeB, MathF.Min(s0, s1), MathF.Max(s0, s1));
        }

        var blockers = new List<Blocker>();
        var open = new List<(float Lo, float Hi)>();
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            for (var e = 0; e < piece.Pts.Length; e++)
            {
                var p0 = piece.Pts[e];
                var p1 = piece.Pts[(e + 1) % piece.Pts.Length];
                var len = Vector2.Distance(p0, p1);
                open.Clear();
                if (covered.TryGetValue((i, e), out var cover))
                {
                    // The sweep needs the stretches ordered by start; t is the furthest point
                    // covered so far. Covers 0.2 to 0.5 and 0.4 to 0.7 leave 0 to 0.2 and 0.7 to 1
                    // open.
                    cover.Sort();
                    var t = 0f;
                    foreach (var (lo, hi) in cover)
                    {
                        if (lo > t) open.Add((t, lo));
                        t = MathF.Max(t, hi);
                    }
                    if (t < 1f) open.Add((t, 1f));
                }
                else open.Add((0f, 1f));

                foreach (var (lo, hi) in open)
                {
                    // Drops slivers left by rounding, and keeps Normalize below from receiving a
                    // zero-length vector.
                    if ((hi - lo) * len < 1e-3f) continue;
                    var q0 = Vector2.Lerp(p0, p1, lo);
                    var q1 = Vector2.Lerp(p0, p1, hi);
                    // The band reaches one radius to both sides and past both ends, so corners
                    // keep their distance too. Radius 0.5 around (0,0) to (4,0) gives a box from
                    // (-0.5,-0.5) to (4.5,0.5).
                    var u = Vector2.Normalize(q1 - q0) * radius;
                    var n = new Vector2(-u.Y, u.X);
                    var rect = new[] { q0 - u - n, q1 + u - n, q1 + u + n, q0 - u + n };
                    if (NavGeometry.SignedArea(rect) < 0f) Array.Reverse(rect);
                    NavGeometry.Bounds(rect, out var min, out var max);
                    blockers.Add(new Blocker(rect, q0, q1, piece.Height(q0), piece.Height(q1), min, max));
                }
            }
        }
        return blockers;
    }

    private static List<Piece> Erode(List<Piece> pieces, List<Blocker> blockers, float step)
    {
        var result = new List<Piece>();
        var work = new List<Vector2[]>();
        var limit = step + 0.01f;
        foreach (var piece in pieces)
        {
            work.Clear();
            work.Add(piece.Pts);
            // Blockers from neighbouring pieces count as well, since a wall near a shared edge
            // crowds both sides. One is skipped only if both its ends are off this piece's plane,
            // extended to that point, by more than the limit.
            foreach (var b in blockers)
            {
                if (!NavGeometry.BoundsOverlap(piece.Min, piece.Max, b.Min, b.Max)) continue;
                // A wall only crowds the pieces at its own level, not a floor far below a ledge.
                if (MathF.Abs(piece.Height(b.P0) - b.H0) > limit && MathF.Abs(piece.Height(b.P1) - b.H1) > limit) continue;
                SubtractFrom(work, b.Rect);
                if (work.Count == 0) break;
            }
            foreach (var pts in work) result.Add(MakePiece(pts, piece.A, piece.B, piece.C, piece.Surface));
        }
        return result;
    }

    // Pieces on one plane that share a whole edge become one polygon when it stays convex.
    private static void Merge(List<Piece> pieces)
    {
        var merged = new List<Vector2>();
        var changed = true;
        // Repeats until a full pass changes nothing, because a grown polygon may now fit one that
        // was refused earlier.
        while (changed)
        {
            changed = false;
            for (var i = 0; i < pieces.Count; i++)
            {
                for (var j = i + 1; j < pieces.Count; j++)
                {
                    var a = pieces[i];
                    var b = pieces[j];
                    if (!SamePlane(a, b) || !NavGeometry.BoundsOverlap(a.Min, a.Max, b.Min, b.Max, 1e-3f)) continue;
                    if (!TryMerge(a.Pts, b.Pts, merged, 1e-4f)) continue;
                    a.Pts = merged.ToArray();
                    a.UpdateBounds();
                    pieces.RemoveAt(j);
                    // The loop's increment moves j to i + 1, so the grown piece is tried again
                    // against everything after it.
                    j = i;
                    changed = true;
                }
            }
        }
    }

    /// <summary>
    /// The slope tolerance is tighter in effect than it looks: a difference of 1e-5 already shifts
    /// the height by 0.001 at 100 units from the origin.
    /// </summary>
    private static bool SamePlane(Piece a, Piece b) =>
        MathF.Abs(a.A - b.A) < 1e-5f && MathF.Abs(a.B - b.B) < 1e-5f && MathF.Abs(a.C - b.C) < 1e-4f;

    // Coplanar tiles that make a convex whole (a floor of squares) are cut as one: fewer seams, fewer slivers.
    private static void MergeSurfaces(List<Surface> surfaces)
    {
        var merged = new List<Vector2>();
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 0; i < surfaces.Count; i++)
            {
                for (var j = i + 1; j < surfaces.Count; j++)
                {
                    var a = surfaces[i];
                    var b = surfaces[j];
                    // Steep surfaces are left out, as the reset below would hand them a walkable
                    // piece.
                    if (!a.Walkable || !b.Walkable || MathF.Abs(a.A - b.A) > 1e-5f || MathF.Abs(a.B - b.B) > 1e-5f || MathF.Abs(a.C - b.C) > 1e-4f) continue;
                    if (!NavGeometry.BoundsOverlap(a.Min, a.Max, b.Min, b.Max, 1e-3f) || !TryMerge(a.Rect, b.Rect, merged, 1e-3f)) continue;
                    // The joined surface keeps a's plane and its lower Index, so it ranks as the
                    // earlier one in coplanar ties. Rect may now have a number of corners other
                    // than four.
                    a.Rect = merged.ToArray();
                    a.Pieces.Clear();
                    a.Pieces.Add(a.Rect);
                    a.Min = Vector2.Min(a.Min, b.Min);
                    a.Max = Vector2.Max(a.Max, b.Max);
                    surfaces.RemoveAt(j);
                    j = i;
                    changed = true;
                }
            }
        }
    }

    /// <summary>
    /// Needs a whole shared edge, run in opposite directions, and judges only the first match. The
    /// contents of merged are meaningful only when this returns true.
    /// </summary>
    private static bool TryMerge(Vector2[] a, Vector2[] b, List<Vector2> merged, float tolerance)
    {
        var tol2 = tolerance * tolerance;
        for (var i = 0; i < a.Length; i++)
        {
            var a0 = a[i];
            var a1 = a[(i + 1) % a.Length];
            for (var j = 0; j < b.Length; j++)
            {
                if (Vector2.DistanceSquared(b[j], a1) > tol2 || Vector2.DistanceSquared(b[(j + 1) % b.Length], a0) > tol2) continue;
                merged.Clear();
                // Walks a from a1 round to a0, then adds b's points without the two shared ones.
                // Two equal squares give 4 + 2 = 6 points, and dropping the two collinear ones
                // leaves a rectangle.
                for (var k = 0; k < a.Length; k++) merged.Add(a[(i + 1 + k) % a.Length]);
                for (var k = 2; k < b.Length; k++) merged.Add(b[(j + k) % b.Length]);
                NavGeometry.RemoveCollinear(merged);
                return merged.Count >= 3 && merged.Count <= MaxMergedVertices && NavGeometry.IsConvex(merged);
            }
        }
        return false;
    }
}
