/*
 * Answers sphere overlap, ray and sphere-cast questions against the registered colliders. A query
 * first rejects unusable input, then calls SyncBounds so that shapes and grid cells match the
 * current transforms. The sphere queries and SphereCast next let Gather fill the shared candidate
 * buffer and run the exact shape test on each entry, while Raycast tests the oversized colliders
 * and then walks the grid cell by cell from near to far. The buffer and the stamp counter belong
 * to the whole world object, so a query must finish with its candidates before anything else
 * gathers.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace EmberChase.Engine;

/// <summary>Queries: sphere checks and overlaps, ray and sphere casts over the grid.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>True when any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        Collider? found = null;
        return CheckSphere(center, radius, ref found, layerMask, triggers);
    }

    /// <summary>
    /// The same, trying <paramref name="last"/> first and leaving in it the collider that answered
    /// (null when none did). A caller asking every frame from about the same place, such as a
    /// character's ground test, keeps it between calls: while that collider still overlaps, the
    /// answer costs one shape test instead of a search, and it is the answer the search would give.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, ref Collider? last, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        if (!ValidSphere(center, radius, "CheckSphere"))
        {
            // An unusable sphere also drops the remembered collider, so null goes with every false
            // result.
            last = null;
            return false;
        }
        // Must come before the remembered collider is tried, since that test reads its cached
        // shape.
        SyncBounds();
        var r = new Vector3(radius);
        // The remembered collider may since have been disabled, moved to another world, changed
        // layer or moved away, so it has to pass registration, ownership and the full test again.
        // Any overlapping collider is a valid answer here, which is why no search for a better one
        // follows.
        if (last is { Registered: true } kept && kept.Physics == this && Touches(kept, center, radius, r, layerMask, triggers)) return true;
        Gather(center - r, center + r, layerMask, triggersOnly: false);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Touches(c, center, radius, r, layerMask, triggers)) continue;
            // The first overlap in gathering order ends the search; it need not be the nearest or
            // the lowest id.
            last = c;
            return true;
        }
        last = null;
        return false;
    }

    // Everything the search asks of a collider: its layer, its trigger flag, the box test and the shape test.
    private static bool Touches(Collider c, Vector3 center, float radius, Vector3 r, int layerMask, QueryTriggerInteraction triggers) =>
        Passes(c, layerMask, triggers) && Geometry.AabbOverlap(c.Shape, center - r, center + r) &&
        Geometry.Gap(center, center, radius, c.Shape, out _, out _) <= 0f;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere,
    /// in registration order; returns their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        // Cleared before validation, so an invalid sphere leaves an empty list and not the results
        // of an earlier call.
        results.Clear();
        if (!ValidSphere(center, radius, "OverlapSphere")) return 0;
        SyncBounds();
        var r = new Vector3(radius);
        Gather(center - r, center + r, layerMask, triggersOnly: false);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            // Passing the centre as both ends turns the capsule test into a sphere test. A gap of
            // exactly zero, mere touching, counts as overlap.
            if (Geometry.Gap(center, center, radius, c.Shape, out _, out _) <= 0f) results.Add(c);
        }
        // Gathering yields oversized colliders first and then cell by cell, so the order has to be
        // restored by id. An id is kept when a collider is disabled and enabled again, so it keeps
        // its place.
        CollectionsMarshal.AsSpan(results).Sort(IdOrder);
        return results.Count;
    }

    /// <summary>
    /// Runs the full nearest-hit search and discards the hit, so it costs as much as the other
    /// overload.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. Colliders that
    /// contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, "Raycast")) return false;
        SyncBounds();
        // With unit length, distances along the ray are world units, whatever the length of the
        // direction passed in.
        var dir = Vector3.Normalize(direction);
        var best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        // A collider can lie in several cells; the fresh stamp lets RayCandidate test it once per
        // ray.
        var stamp = ++_stamp;

        // Oversized colliders are listed apart from the cells. Testing them first can shorten the
        // walk that follows.
        var oversized = _grid.Oversized;
        for (var i = 0; i < oversized.Count; i++)
            RayCandidate(oversized[i], stamp, origin, dir, layerMask, triggers, ref best, ref bestCollider, ref bestNormal);

        // Clipping to the box around the colliders gives the walk an end even when maxDistance is
        // infinite. That box grows but does not shrink, so it may be larger than the present
        // colliders need.
        if (ClipRay(origin, dir, _boundsMin, _boundsMax, out var t0, out var t1))
        {
            t1 = MathF.Min(t1, best);
            if (t0 <= t1) WalkCells(origin, dir, t0, t1, stamp, layerMask, triggers, ref best, ref bestCollider, ref bestNormal);
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit { Point = origin + dir * best, Normal = bestNormal, Distance = best, Collider = bestCollider };
        return true;
    }

    /// <summary>
    /// Steps through the cells the ray crosses, in order. Each tMax is the ray distance at which
    /// the next cell border on that axis is reached, and each tDelta the distance between two such
    /// borders. With cell size 4, t0 = 0, p.X = 5 in cell 1 and dir.X = 0.5, the border at 8 gives
    /// tMaxX = 6 and tDeltaX = 8, so the border at 12 follows at 14. An axis the ray does not move
    /// along gets infinity and is not stepped.
    /// </summary>
    private void WalkCells(Vector3 origin, Vector3 dir, float t0, float t1, int stamp, int layerMask,
        QueryTriggerInteraction triggers, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var cs = _grid.CellSize;
        var p = origin + dir * t0;
        int ix = _grid.CellCoord(p.X), iy = _grid.CellCoord(p.Y), iz = _grid.CellCoord(p.Z);
        int sx = Math.Sign(dir.X), sy = Math.Sign(dir.Y), sz = Math.Sign(dir.Z);
        var tMaxX = sx != 0 ? t0 + ((ix + (sx > 0 ? 1 : 0)) * cs - p.X) / dir.X : float.PositiveInfinity;
        var tMaxY = sy != 0 ? t0 + ((iy + (sy > 0 ? 1 : 0)) * cs - p.Y) / dir.Y : float.PositiveInfinity;
        var tMaxZ = sz != 0 ? t0 + ((iz + (sz > 0 ? 1 : 0)) * cs - p.Z) / dir.Z : float.PositiveInfinity;
        var tDeltaX = sx != 0 ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
        var tDeltaY = sy != 0 ? cs / MathF.Abs(dir.Y) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
        // Bounds the number of cells visited; if it runs out, the best hit so far stands.
        for (var guard = 0; guard < 1_000_000; guard++)
        {
            foreach (var c in _grid.Cell(ix, iy, iz))
                RayCandidate(c, stamp, origin, dir, layerMask, triggers, ref best, ref bestCollider, ref bestNormal);
            var next = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            // A collider found in this cell may be hit beyond it, so a hit ends the walk only once
            // it lies no farther than the cell's exit. With the exit at 6, a hit at 5 stops here,
            // but a hit at 9 does not, because the next cell may hold a nearer one.
            if (best <= next || next > t1) return;
            if (next == tMaxX) { ix += sx; tMaxX += tDeltaX; }
            else if (next == tMaxY) { iy += sy; tMaxY += tDeltaY; }
            else { iz += sz; tMaxZ += tDeltaZ; }
        }
    }

    private void RayCandidate(Collider c, int stamp, Vector3 origin, Vector3 dir, int layerMask, QueryTriggerInteraction triggers,
        ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (c.QueryStamp == stamp) return;
        // Stamped before the filter, so a rejected collider is also skipped in later cells.
        c.QueryStamp = stamp;
        if (!Passes(c, layerMask, triggers)) return;
        if (!Geometry.Ray(c.Shape, origin, dir, best, out var t, out var n)) return;
        // The null check admits a first hit at exactly maxDistance. Equal distances go to the
        // lower id, so the order of visiting does not decide between them.
        if (t < best || bestCollider is null || (t == best && c.Id < bestCollider.Id))
        {
            best = t;
            bestCollider = c;
            bestNormal = n;
        }
    }

    /// <summary>
    /// Sweeps a sphere along the ray; the hit point lies on the collider. Colliders that the sphere
    /// overlaps at its start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, "SphereCast") || !ValidSphere(origin, radius, "SphereCast")) return false;
        SyncBounds();
        var dir = Vector3.Normalize(direction);
        var r = new Vector3(radius);
        // The box is widened by the radius because the sphere can touch a collider while its
        // centre is still outside. The exit distance also makes an unlimited cast finite, which
        // the box gathered below needs.
        if (!ClipRay(origin, dir, _boundsMin - r, _boundsMax + r, out _, out var t1)) return false;
        var length = MathF.Min(maxDistance, t1);
        var end = origin + dir * length;
        // Covers the whole sweep with one box, so a long diagonal cast collects many colliders far
        // from its path; the sweep test sorts them out.
        Gather(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r);
        var found = false;
        var bestId = 0;
        var best = length;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (!Geometry.Sweep(origin, origin, radius, dir, best, 0f, true, c.Shape, out var t, out var n, out var point)) continue;
            // The first hit is taken even at the full length; after that a nearer one wins, and a
            // tie goes to the lower id.
            if (found && (t > best || (t == best && c.Id > bestId))) continue;
            found = true;
            best = t;
            bestId = c.Id;
            hit = new RaycastHit { Point = point, Normal = n, Distance = t, Collider = c };
        }
        return found;
    }

    /// <summary>
    /// A layer is a bit position in the mask: layer 3 passes when bit value 8 is set, and AllLayers
    /// (-1) has every bit set.
    /// </summary>
    private static bool Passes(Collider c, int layerMask, QueryTriggerInteraction triggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && !(c.IsTrigger && triggers == QueryTriggerInteraction.Ignore);

    private static bool ValidSphere(Vector3 center, float radius, string query)
    {
        // Radius zero is allowed and tests a point. NaN fails these checks too.
        if (float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z) && radius >= 0f && float.IsFinite(radius))
            return true;
        Log.Warning($"Physics.{query}: invalid sphere at {center} with radius {radius}; nothing is hit.");
        return false;
    }

    private static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance, string query)
    {
        var finite = float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z) &&
                     float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z);
        // An infinite maxDistance is valid, NaN or a negative one is not. Directions of about 1e-6
        // or shorter are refused because normalizing a zero vector gives NaN.
        if (finite && direction.LengthSquared() > 1e-12f && maxDistance >= 0f) return true;
        Log.Warning($"Physics.{query}: invalid ray from {origin} along {direction} over {maxDistance}; nothing is hit.");
        return false;
    }

    /// <summary>
    /// Narrows the ray to the stretch inside the box by intersecting its entry and exit distances
    /// axis by axis. From X = -2 along +X, a box from 0 to 10 gives t0 = 2 and t1 = 12. Since t0
    /// starts at 0, an origin inside the box keeps 0 and a box wholly behind the ray fails.
    /// </summary>
    private static bool ClipRay(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of faces has no crossing to divide for: it is between
            // them all the way or misses the box.
            if (MathF.Abs(dir[i]) < 1e-12f)
            {
                if (origin[i] < min[i] || origin[i] > max[i]) return false;
                continue;
            }
            var inv = 1f / dir[i];
            var a = (min[i] - origin[i]) * inv;
            var b = (max[i] - origin[i]) * inv;
            // A negative direction meets the max face first, so the two are swapped into entry and
            // exit.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }
}
