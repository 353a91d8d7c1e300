/*
 * Holds a level's walkable polygons and answers point, path and movement queries on them. The
 * constructor packs the builder's pieces into flat arrays, fills a grid, places links by sampling
 * that grid and finally flattens the edges, so its order matters. A path query snaps both ends
 * with SamplePosition, runs A* in FindCorridor to get a chain of polygons, then pulls a line tight
 * through it in BuildCorners. Constrain moves a point step by step without a search. Searches
 * share scratch arrays that are reset by changing an id, so queries must not overlap.
 */
using System.Globalization;
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// The walkable area of a level: convex polygons joined by openings and off-mesh links, with a
/// grid for point look-ups. Queries run on the main thread and reuse the mesh's own buffers, so
/// they allocate nothing once warm.
/// </summary>
public sealed class NavMesh
{
    internal struct Poly
    {
        /// <summary>
        /// Ranges into the shared Verts and Edges arrays.
        /// </summary>
        public int VertStart, VertCount, EdgeStart, EdgeCount;
        /// <summary>
        /// The surface plane: height = A * x + B * z + C.
        /// </summary>
        public float A, B, C;
        public Vector2 Min, Max;
        public int Surface;
    }

    /// <summary>An opening into <see cref="To"/> (Left/Right seen while crossing it) or a link (Left = start, Right = end).</summary>
    internal struct Edge
    {
        public int To;
        /// <summary>
        /// Index into the kept links, or -1 for an opening.
        /// </summary>
        public int Link;
        public Vector3 Left, Right;
        public bool IsLink => Link >= 0;
    }

    internal readonly Poly[] Polys;
    internal readonly Vector2[] Verts;
    internal readonly Edge[] Edges;
    private readonly OffMeshLink[] _links;

    // Grid of polygon lists over the ground plane (compressed rows).
    private readonly Vector2 _gridMin;
    private readonly float _cellSize;
    private readonly int _gridW, _gridH;
    /// <summary>
    /// One entry longer than the cell count: the polygons of cell c are _cellPolys from
    /// _cellStart[c] up to, not including, _cellStart[c + 1].
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _cellPolys;

    // Query scratch.
    private readonly int[] _sampleStamp;
    /// <summary>
    /// A polygon whose stamp equals this id was already tested in the current query. Raising the id
    /// forgets all stamps without clearing the array.
    /// </summary>
    private int _sampleId;
    /// <summary>
    /// Cost from the start to each polygon's entry point; valid only where _visited holds the
    /// current search id.
    /// </summary>
    private readonly float[] _g;
    private readonly float[] _f;
    /// <summary>
    /// The polygon each one was reached from, -1 for the start; _parentEdge holds the edge that was
    /// crossed.
    /// </summary>
    private readonly int[] _parent;
    private readonly int[] _parentEdge;
    private readonly Vector3[] _nodePos;
    private readonly int[] _visited;
    private readonly int[] _closed;
    private int _searchId;
    /// <summary>
    /// A binary min-heap on F that may hold several entries for one polygon.
    /// </summary>
    private readonly (float F, int Node)[] _heap;
    private Vector3[] _portalLeft = new Vector3[64];
    private Vector3[] _portalRight = new Vector3[64];

    public static readonly Vector3 DefaultExtents = new(2f, 3f, 2f);

    /// <summary>Builds the mesh of a level. Bad parts of the input are logged and left out.</summary>
    public static NavMesh Build(NavMeshBuildInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return new NavMesh(NavMeshBuilder.Build(input), input.Links);
    }

    private NavMesh(NavMeshBuilder.Result built, IReadOnlyList<NavLinkInput> links)
    {
        // Set before the links are placed, because their search box is sized from these two
        // values.
        StepHeight = built.StepHeight;
        AgentRadius = built.AgentRadius;
        var pieces = built.Pieces;
        Polys = new Poly[pieces.Count];
        var vertCount = 0;
        foreach (var p in pieces) vertCount += p.Pts.Length;
        Verts = new Vector2[vertCount];
        var v = 0;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // EdgeStart and EdgeCount stay zero until the links are known.
            Polys[i] = new Poly { VertStart = v, VertCount = p.Pts.Length, A = p.A, B = p.B, C = p.C, Min = p.Min, Max = p.Max, Surface = p.Surface };
            p.Pts.CopyTo(Verts, v);
            v += p.Pts.Length;
        }

        // Grid first: the links are placed with point look-ups.
        if (Polys.Length > 0)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in Polys) { min = Vector2.Min(min, p.Min); max = Vector2.Max(max, p.Max); }
            _gridMin = min;
            var size = max - min;
            // Cells start at 4 units and double until there are at most 16384. A 1000 by 1000
            // level needs 251 * 251 = 63001 cells at size 4, but 126 * 126 = 15876 at size 8.
            _cellSize = 4f;
            while ((size.X / _cellSize + 1) * (size.Y / _cellSize + 1) > 16384) _cellSize *= 2f;
            _gridW = Math.Max(1, (int)(size.X / _cellSize) + 1);
            _gridH = Math.Max(1, (int)(size.Y / _cellSize) + 1);
        }
        else
        {
            _cellSize = 4f;
            _gridW = _gridH = 1;
        }
        // Counts are stored one place to the right, so the running sum below yields start offsets
        // directly.
        var counts = new int[_gridW * _gridH + 1];
        for (var i = 0; i < Polys.Length; i++)
        {
            CellRange(Polys[i].Min, Polys[i].Max, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++) for (var x = x0; x <= x1; x++) counts[z * _gridW + x + 1]++;
        }
        // Cell counts 2, 0, 3 are stored as 0, 2, 0, 3 and become 0, 2, 2, 5: cell 2 starts at 2
        // and ends at 5.
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = counts;
        _cellPolys = new int[counts[^1]];
        var fill = new int[_gridW * _gridH];
        for (var i = 0; i < Polys.Length; i++)
        {
            // Must yield the same cells as the counting pass, or the lists would run into each
            // other.
            CellRange(Polys[i].Min, Polys[i].Max, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = z * _gridW + x;
                    _cellPolys[_cellStart[c] + fill[c]++] = i;
                }
        }
        // SamplePosition needs this array, and the link placement below already calls it.
        _sampleStamp = new int[Polys.Length];

        // Openings from the builder, then links, gathered per polygon.
        var perPoly = new List<Edge>[Polys.Length];
        for (var i = 0; i < perPoly.Length; i++) perPoly[i] = new List<Edge>(4);
        foreach (var portal in built.Portals)
        {
            var a = pieces[portal.PieceA];
            var b = pieces[portal.PieceB];
            var a0 = a.Pts[portal.EdgeA];
            var a1 = a.Pts[(portal.EdgeA + 1) % a.Pts.Length];
            // Lo and Hi are fractions along A's edge; the opening may cover just part of it.
            var lo = Vector2.Lerp(a0, a1, portal.Lo);
            var hi = Vector2.Lerp(a0, a1, portal.Hi);
            // Crossing out of A, its edge's later end is on the left; out of B it is the other way.
            perPoly[portal.PieceA].Add(MakePortal(portal.PieceB, left: To3(hi, a), right: To3(lo, a)));
            // Each direction takes its heights from the polygon being left, so the two edges of
            // one opening can differ in Y.
            perPoly[portal.PieceB].Add(MakePortal(portal.PieceA, left: To3(lo, b), right: To3(hi, b)));
        }

        var linkList = new List<OffMeshLink>();
        // An agent radius of 0.5 lets a link end lie up to 1.5 units away sideways; the height
        // allowance is at least 1.
        var linkExtents = new Vector3(AgentRadius * 2f + 0.5f, MathF.Max(StepHeight, 1f), AgentRadius * 2f + 0.5f);
        for (var i = 0; i < links.Count; i++)
        {
            var l = links[i];
            if (!Finite(l.Start) || !Finite(l.End))
            {
                Log.Warning($"Navigation: off-mesh link {i} has a non-finite end; it is left out.");
                continue;
            }
            if (!SamplePosition(l.Start, linkExtents, out var s) || !SamplePosition(l.End, linkExtents, out var e))
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Navigation: off-mesh link {i} from {l.Start} to {l.End} has an end away from the walkable area; it is left out."));
                continue;
            }
            if (s.Polygon == e.Polygon && Vector3.DistanceSquared(s.Position, e.Position) < 1e-4f)
            {
                Log.Warning($"Navigation: off-mesh link {i} starts and ends at the same place; it is left out.");
                continue;
            }
            // The number passed is the place among the kept links, so it falls behind i once a
            // link has been skipped.
            var link = new OffMeshLink(linkList.Count, l.Start, l.End, s.Position, e.Position, l.Bidirectional, s.Polygon, e.Polygon);
            linkList.Add(link);
            // A one-way link gets an edge on its start polygon alone; a two-way link gets a second
            // one with its ends swapped.
            perPoly[s.Polygon].Add(new Edge { To = e.Polygon, Link = link.Index, Left = s.Position, Right = e.Position });
            if (l.Bidirectional)
                perPoly[e.Polygon].Add(new Edge { To = s.Polygon, Link = link.Index, Left = e.Position, Right = s.Position });
        }
        _links = linkList.ToArray();

        var edgeCount = 0;
        foreach (var list in perPoly) edgeCount += list.Count;
        Edges = new Edge[edgeCount];
        var k = 0;
        for (var i = 0; i < Polys.Length; i++)
        {
            Polys[i].EdgeStart = k;
            Polys[i].EdgeCount = perPoly[i].Count;
            // Edges of one polygon end up side by side, and their indices are what NavPath.Via
            // stores.
            foreach (var e in perPoly[i]) Edges[k++] = e;
        }

        var n = Polys.Length;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _parentEdge = new int[n];
        _nodePos = new Vector3[n];
        _visited = new int[n];
        _closed = new int[n];
        // A polygon is expanded at most once per search, so each edge pushes at most one entry;
        // with the start entry this never overflows and Push needs no check.
        _heap = new (float, int)[edgeCount + n + 1];
        // A corridor of n polygons has at most n - 1 openings, plus the start and end points.
        if (_portalLeft.Length < n + 2)
        {
            _portalLeft = new Vector3[n + 2];
            _portalRight = new Vector3[n + 2];
        }
    }

    private static Edge MakePortal(int to, Vector3 left, Vector3 right) =>
        new() { To = to, Link = -1, Left = left, Right = right };

    private static Vector3 To3(Vector2 p, NavMeshBuilder.Piece piece) => new(p.X, piece.Height(p), p.Y);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public int PolygonCount => Polys.Length;
    /// <summary>Searches run so far (queries and agent plans); agents reuse their corridors, so this shows how often they plan afresh.</summary>
    public long PathSearchCount { get; private set; }
    public IReadOnlyList<OffMeshLink> Links => _links;
    public float StepHeight { get; }
    public float AgentRadius { get; }

    /// <summary>The corners of polygon <paramref name="polygon"/> on the surface (for drawing and checks).</summary>
    public void GetPolygon(int polygon, List<Vector3> vertices)
    {
        vertices.Clear();
        ref readonly var p = ref Polys[polygon];
        for (var i = 0; i < p.VertCount; i++)
        {
            var v = Verts[p.VertStart + i];
            vertices.Add(new Vector3(v.X, p.A * v.X + p.B * v.Y + p.C, v.Y));
        }
    }

    /// <summary>
    /// Evaluates the plane without checking that the point lies inside the polygon; outside it the
    /// plane simply continues.
    /// </summary>
    internal float Height(int poly, float x, float z)
    {
        ref readonly var p = ref Polys[poly];
        return p.A * x + p.B * z + p.C;
    }

    internal bool Contains(int poly, Vector2 q, float eps)
    {
        ref readonly var p = ref Polys[poly];
        // A cheap box test rejects most far points before the edges are walked.
        if (q.X < p.Min.X - eps || q.X > p.Max.X + eps || q.Y < p.Min.Y - eps || q.Y > p.Max.Y + eps) return false;
        var prev = Verts[p.VertStart + p.VertCount - 1];
        for (var i = 0; i < p.VertCount; i++)
        {
            var cur = Verts[p.VertStart + i];
            var e = cur - prev;
            // Left of every edge (counter-clockwise), allowing eps of slack.
            if (NavGeometry.Cross(e, q - prev) < -eps * e.Length()) return false;
            prev = cur;
        }
        return true;
    }

    internal Vector2 ClosestPoint(int poly, Vector2 q)
    {
        // A point inside is its own nearest point; otherwise the nearest lies on the border, so
        // checking the edges is enough.
        if (Contains(poly, q, 0f)) return q;
        ref readonly var p = ref Polys[poly];
        var best = q;
        var bestD = float.MaxValue;
        var prev = Verts[p.VertStart + p.VertCount - 1];
        for (var i = 0; i < p.VertCount; i++)
        {
            var cur = Verts[p.VertStart + i];
            var c = NavGeometry.ClosestOnSegment(q, prev, cur, out _);
            var d = Vector2.DistanceSquared(c, q);
            if (d < bestD) { bestD = d; best = c; }
            prev = cur;
        }
        return best;
    }

    internal Vector3 ClosestPoint3(int poly, Vector3 q)
    {
        // Nearest on the ground plane, then lifted to the surface; on a slope this can differ from
        // the nearest point in 3D.
        var c = ClosestPoint(poly, new Vector2(q.X, q.Z));
        return new Vector3(c.X, Height(poly, c.X, c.Y), c.Y);
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        // Positions outside the grid fall into its border cells. With a grid from 0 and cells of
        // 4, x = 9 gives cell 2 and x = -5 gives -2, clamped to 0.
        x0 = Math.Clamp((int)MathF.Floor((min.X - _gridMin.X) / _cellSize), 0, _gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - _gridMin.Y) / _cellSize), 0, _gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _gridMin.X) / _cellSize), 0, _gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y - _gridMin.Y) / _cellSize), 0, _gridH - 1);
    }

    private int NextSampleId()
    {
        // Before the counter can overflow, the stamps are wiped and counting starts again at 1,
        // since cleared stamps hold 0.
        if (++_sampleId == int.MaxValue)
        {
            Array.Clear(_sampleStamp);
            _sampleId = 1;
        }
        return _sampleId;
    }

    /// <summary>The nearest point of the mesh to <paramref name="point"/> within the box of half size <paramref name="extents"/>.</summary>
    public bool SamplePosition(Vector3 point, Vector3 extents, out NavMeshHit hit)
    {
        // A failed query leaves the input point, polygon -1 and infinite distance in hit.
        hit = new NavMeshHit(point, -1, float.PositiveInfinity);
        if (Polys.Length == 0 || !Finite(point) || !Finite(extents)) return false;
        // Negative extents are taken by size, so the box cannot be inverted.
        extents = Vector3.Abs(extents);
        var qMin = new Vector2(point.X - extents.X, point.Z - extents.Z);
        var qMax = new Vector2(point.X + extents.X, point.Z + extents.Z);
        CellRange(qMin, qMax, out var x0, out var z0, out var x1, out var z1);
        var id = NextSampleId();
        var q = new Vector2(point.X, point.Z);
        var best = -1;
        var bestD = float.MaxValue;
        var bestPos = point;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = z * _gridW + x;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var poly = _cellPolys[k];
                    // A polygon is listed in each cell its bounds touch; the stamp makes sure it
                    // is measured once.
                    if (_sampleStamp[poly] == id) continue;
                    _sampleStamp[poly] = id;
                    ref readonly var p = ref Polys[poly];
                    if (!NavGeometry.BoundsOverlap(p.Min, p.Max, qMin, qMax)) continue;
                    var c = ClosestPoint(poly, q);
                    // Bounds can overlap the box while the polygon's nearest point is still
                    // outside it. On the ground plane a nearest point beyond the box is rejected,
                    // not clamped.
                    if (MathF.Abs(c.X - q.X) > extents.X || MathF.Abs(c.Y - q.Y) > extents.Z) continue;
                    var h = p.A * c.X + p.B * c.Y + p.C;
                    if (MathF.Abs(h - point.Y) > extents.Y) continue;
                    var pos = new Vector3(c.X, h, c.Y);
                    // The full 3D distance decides, so among stacked floors the one closer in
                    // height wins.
                    var d = Vector3.DistanceSquared(pos, point);
                    if (d < bestD) { bestD = d; best = poly; bestPos = pos; }
                }
            }
        if (best < 0) return false;
        hit = new NavMeshHit(bestPos, best, MathF.Sqrt(bestD));
        return true;
    }

    /// <summary>
    /// Finds a path; both ends are first moved to the nearest point of the mesh within
    /// <paramref name="extents"/>. An unreachable goal gives a partial path to the nearest reachable point.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, Vector3 extents, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SamplePosition(start, extents, out var s) || !SamplePosition(end, extents, out var e)) return NavPathStatus.Invalid;
        FindCorridor(s.Polygon, s.Position, e.Polygon, e.Position, path);
        // Corners start from the snapped position, not from the caller's point, which may be off
        // the mesh.
        BuildCorners(path, s.Position, 0);
        return path.Status;
    }

    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, NavPath path) => CalculatePath(start, end, DefaultExtents, path);

    /// <summary>A* over the polygons: fills the corridor, <see cref="NavPath.End"/> and the status (corners are left to <see cref="BuildCorners"/>).</summary>
    internal NavPathStatus FindCorridor(int startPoly, Vector3 startPos, int goalPoly, Vector3 goalPos, NavPath path)
    {
        // Counts requests within a single polygon too, although they need no search.
        PathSearchCount++;
        path.PolyCount = 0;
        path.ClearCorners();
        path.Start = startPos;
        if (startPoly == goalPoly)
        {
            path.EnsurePolyCapacity(1);
            path.Polys[0] = startPoly;
            // No edge leads into the first step, so its Via is -1.
            path.Via[0] = -1;
            path.PolyCount = 1;
            path.End = goalPos;
            return path.Status = NavPathStatus.Complete;
        }

        // _visited and _closed compare against this id, so earlier searches are forgotten without
        // clearing; the arrays are wiped just before the counter would overflow.
        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_visited);
            Array.Clear(_closed);
            _searchId = 1;
        }
        var id = _searchId;
        var heapCount = 0;
        _g[startPoly] = 0f;
        _nodePos[startPoly] = startPos;
        _parent[startPoly] = -1;
        _parentEdge[startPoly] = -1;
        _visited[startPoly] = id;
        _f[startPoly] = Vector3.Distance(startPos, goalPos);
        Push(ref heapCount, _f[startPoly], startPoly);

        var best = startPoly;
        var bestD = float.MaxValue;
        var bestG = 0f;
        var found = false;
        while (heapCount > 0)
        {
            var (f, u) = Pop(ref heapCount);
            // A polygon that gets cheaper is pushed again and its old entry stays in the heap. Old
            // entries are skipped here, being closed already or dearer than the stored _f.
            if (_closed[u] == id || f > _f[u]) continue;
            _closed[u] = id;
            // The search ends when the goal is taken from the heap, not when it is first reached,
            // so a cheaper way can still replace the first one.
            if (u == goalPoly) { found = true; break; }

            var dGoal = Vector3.DistanceSquared(ClosestPoint3(u, goalPos), goalPos);
            // Remembers the expanded polygon closest to the goal as the end of a partial path;
            // near-equal distances go to the cheaper one.
            if (dGoal < bestD - 1e-6f || (dGoal < bestD + 1e-6f && _g[u] < bestG))
            {
                bestD = dGoal;
                best = u;
                bestG = _g[u];
            }

            ref readonly var poly = ref Polys[u];
            var posU = _nodePos[u];
            for (var k = 0; k < poly.EdgeCount; k++)
            {
                var ei = poly.EdgeStart + k;
                ref readonly var e = ref Edges[ei];
                var v = e.To;
                if (_closed[v] == id) continue;
                var p = e.IsLink ? e.Right : Crossing(posU, goalPos, e.Left, e.Right);
                // A link costs the walk to its start plus its own length; an opening costs the
                // walk to the estimated crossing point.
                var cost = e.IsLink ? Vector3.Distance(posU, e.Left) + Vector3.Distance(e.Left, e.Right) : Vector3.Distance(posU, p);
                var g = _g[u] + cost;
                // The walk inside the goal polygon is added here, so ways into it through
                // different openings compare by full length.
                if (v == goalPoly) g += Vector3.Distance(p, goalPos);
                if (_visited[v] == id && g >= _g[v]) continue;
                _visited[v] = id;
                _g[v] = g;
                _nodePos[v] = p;
                _parent[v] = u;
                _parentEdge[v] = ei;
                // The estimate is shortened slightly: g = 4 with 10 left gives 13.99, while the
                // goal with the same total keeps 14. Other polygons on an equally long route are
                // therefore tried before the goal is accepted.
                _f[v] = v == goalPoly ? g : g + Vector3.Distance(p, goalPos) * 0.999f;
                Push(ref heapCount, _f[v], v);
            }
        }

        var last = found ? goalPoly : best;
        var count = 0;
        // Parents run from the end back to the start, so the chain is counted first and then
        // filled from its last slot.
        for (var n = last; n >= 0; n = _parent[n]) count++;
        path.EnsurePolyCapacity(count);
        var i = count - 1;
        for (var n = last; n >= 0; n = _parent[n], i--)
        {
            path.Polys[i] = n;
            // Via[i] is the edge crossed to enter step i.
            path.Via[i] = _parentEdge[n];
        }
        path.PolyCount = count;
        // A partial path ends at the point of the best polygon nearest the goal, not at the goal
        // itself.
        path.End = found ? goalPos : ClosestPoint3(best, goalPos);
        return path.Status = found ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    // Where a straight walk from a to b would cross the opening l-r, or its nearer end: a far
    // better guess of the real path than the opening's middle when openings are long.
    private static Vector3 Crossing(Vector3 a, Vector3 b, Vector3 l, Vector3 r)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var e = new Vector2(r.X - l.X, r.Z - l.Z);
        // Solves a + d * s = l + e * t on the ground plane; zero means the walk runs parallel to
        // the opening.
        var denom = NavGeometry.Cross(d, e);
        if (MathF.Abs(denom) > 1e-9f)
        {
            var w = new Vector2(l.X - a.X, l.Z - a.Z);
            // For a = (0,0), b = (0,10), l = (-1,5), r = (3,5), denom is -40, t = -10 / -40 = 0.25
            // and s = 0.5. The crossing is a quarter of the way from l to r, at (0,5).
            var t = NavGeometry.Cross(w, d) / denom;
            var s = NavGeometry.Cross(w, e) / denom;
            if (t >= 0f && t <= 1f && s >= 0f && s <= 1f) return Vector3.Lerp(l, r, t);
        }
        // The straight line misses the opening, so take the end that makes the shorter detour.
        var viaL = Vector3.Distance(a, l) + Vector3.Distance(l, b);
        var viaR = Vector3.Distance(a, r) + Vector3.Distance(r, b);
        return viaL <= viaR ? l : r;
    }

    private void Push(ref int count, float f, int node)
    {
        var i = count++;
        while (i > 0)
        {
            // The children of slot i are 2i + 1 and 2i + 2. Larger parents slide down until the
            // new entry fits.
            var parent = (i - 1) >> 1;
            if (_heap[parent].F <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private (float F, int Node) Pop(ref int count)
    {
        // The heap must not be empty. The last entry is taken out, and smaller children move up
        // until it fits the gap left at the top.
        var top = _heap[0];
        var last = _heap[--count];
        var i = 0;
        while (true)
        {
            var child = i * 2 + 1;
            if (child >= count) break;
            if (child + 1 < count && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (count > 0) _heap[i] = last;
        return top;
    }

    /// <summary>
    /// The corners of the shortest line from <paramref name="from"/> through the corridor from
    /// step <paramref name="cursor"/> on to <see cref="NavPath.End"/> (string pulling, link by link).
    /// </summary>
    internal void BuildCorners(NavPath path, Vector3 from, int cursor)
    {
        path.ClearCorners();
        // from must lie in the polygon at step cursor, since only openings after that step are
        // collected.
        path.AddCorner(from);
        if (path.PolyCount == 0) return;
        if (_portalLeft.Length < path.PolyCount + 2)
        {
            var size = Math.Max(path.PolyCount + 2, _portalLeft.Length * 2);
            _portalLeft = new Vector3[size];
            _portalRight = new Vector3[size];
        }
        var n = 0;
        // A portal with equal sides is a point the line must pass through; the start, link ends
        // and the final goal are entered this way.
        _portalLeft[n] = _portalRight[n] = from;
        n++;
        for (var j = cursor + 1; j < path.PolyCount; j++)
        {
            ref readonly var e = ref Edges[path.Via[j]];
            if (!e.IsLink)
            {
                _portalLeft[n] = e.Left;
                _portalRight[n] = e.Right;
                n++;
                continue;
            }
            // The line must reach the link's exact start, so the stretch before it is pulled tight
            // on its own.
            _portalLeft[n] = _portalRight[n] = e.Left;
            n++;
            Funnel(path, n);
            // Must follow Funnel directly, while the link's start is still the last corner.
            path.MarkLastCornerAsLink(j);
            path.AddCorner(e.Right);
            // Beyond the link a new stretch begins with the link's end as its apex.
            n = 0;
            _portalLeft[n] = _portalRight[n] = e.Right;
            n++;
        }
        _portalLeft[n] = _portalRight[n] = path.End;
        n++;
        Funnel(path, n);
    }

    // The funnel over _portalLeft/_portalRight[0..n); portal 0 is the apex, already a corner.
    private void Funnel(NavPath path, int n)
    {
        var apex = _portalLeft[0];
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < n; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];
            // The new right side does not widen the funnel. It is taken if it stays to the right
            // of the left side, or if the funnel was just reset; if it crosses over, the left side
            // is a corner of the path.
            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    path.AddCornerOnce(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    // The scan goes back to the portal that gave the corner, and the loop's i++
                    // continues with the one after it. Portals seen since then must be tested
                    // again from the new apex.
                    i = apexIndex;
                    continue;
                }
            }
            // The same test mirrored: a left side that crosses the right one makes the right side
            // a corner.
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.AddCornerOnce(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // The last portal has equal sides, so either one is the target point.
        path.AddCornerOnce(_portalLeft[n - 1]);
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        var ax = b.X - a.X;
        var az = b.Z - a.Z;
        var bx = c.X - a.X;
        var bz = c.Z - a.Z;
        // Positive when c lies to the right of the line from a to b, with X to the right and Z
        // ahead. For a = (0,0), b = (0,1), c = (1,0) it gives 1. Heights are ignored, so slopes do
        // not bend the line.
        return bx * az - ax * bz;
    }

    private static bool Same(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        // Compares the ground plane only, with a tolerance of 0.0001 units.
        return dx * dx + dz * dz < 1e-8f;
    }

    /// <summary>
    /// Moves a point standing on <paramref name="fromPoly"/> to <paramref name="to"/> on the
    /// ground plane without leaving the walkable area: into a polygon next door, or clamped to the
    /// nearest edge. Returns the polygon it ends on and the grounded point.
    /// </summary>
    internal int Constrain(int fromPoly, float fromY, Vector2 to, out Vector3 result)
    {
        const float eps = 1e-4f;
        // The cases go from cheap and common to rare: the same polygon, a neighbour, one in the
        // same grid cell, then the nearest border point.
        if (Contains(fromPoly, to, eps))
        {
            result = new Vector3(to.X, Height(fromPoly, to.X, to.Y), to.Y);
            return fromPoly;
        }
        ref readonly var p = ref Polys[fromPoly];
        for (var k = 0; k < p.EdgeCount; k++)
        {
            ref readonly var e = ref Edges[p.EdgeStart + k];
            // Links are skipped because plain movement must not carry a point across one.
            if (e.IsLink || !Contains(e.To, to, eps)) continue;
            result = new Vector3(to.X, Height(e.To, to.X, to.Y), to.Y);
            return e.To;
        }

        // A longer hop: any polygon at about the same level that holds the point.
        CellRange(to, to, out var cx, out var cz, out _, out _);
        var cell = cz * _gridW + cx;
        var best = -1;
        // Limits the height change so the point does not land on another floor: a step height of
        // 0.4 accepts differences below 0.65 from fromY.
        var bestDy = StepHeight + 0.25f;
        for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
        {
            var poly = _cellPolys[k];
            if (!Contains(poly, to, eps)) continue;
            var dy = MathF.Abs(Height(poly, to.X, to.Y) - fromY);
            if (dy < bestDy) { bestDy = dy; best = poly; }
        }
        if (best >= 0)
        {
            result = new Vector3(to.X, Height(best, to.X, to.Y), to.Y);
            return best;
        }

        // Off the edge: slide along it.
        best = fromPoly;
        // The neighbours compete as well, so a point pushed along a border can pass into the next
        // polygon rather than stick at the corner of its own.
        var c = ClosestPoint(fromPoly, to);
        var bestD = Vector2.DistanceSquared(c, to);
        for (var k = 0; k < p.EdgeCount; k++)
        {
            ref readonly var e = ref Edges[p.EdgeStart + k];
            if (e.IsLink) continue;
            var cn = ClosestPoint(e.To, to);
            var d = Vector2.DistanceSquared(cn, to);
            if (d < bestD) { bestD = d; best = e.To; c = cn; }
        }
        // The height must come from the polygon that won, as c may lie on a neighbour with a
        // different plane.
        result = new Vector3(c.X, Height(best, c.X, c.Y), c.Y);
        return best;
    }
}
