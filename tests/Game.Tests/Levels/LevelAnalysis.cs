/*
 * Checks a loaded level against design rules and returns the breaches as readable messages, so one
 * run shows the whole list instead of stopping at the first. Problems tests sizes, spread,
 * standing room, jump links, item places and low ceilings, then passes the walkable pieces to
 * CheckNetwork and the level to CheckBoundary. CheckNetwork treats surfaces as nodes, lets Edges
 * join them by contact, ramp ends and links, and searches from the first waypoint both ways.
 * Lengths are in metres, and a Vector2 holds X and Z, so its Y is the level's Z.
 */
using System.Globalization;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

/// <summary>
/// The rules our own levels keep beyond what the loader demands: sizes a character fits, jumps
/// a character can make, surfaces joined into one network without dead ends, places spread out
/// and clear of walls and moving objects, and a closed boundary.
/// </summary>
internal static class LevelAnalysis
{
    /// <summary>
    /// Used in two ways: surfaces this close in height count as joined, and obstacles lower than
    /// this above the feet do not block a place.
    /// </summary>
    public const float StepHeight = 0.4f;
    public const float MaxSlope = 30f;
    public const float MaxJumpRun = 5.5f;
    public const float MaxJumpRise = 2.5f;
    public const float MaxDrop = 7f;
    public const float MinWalkableWidth = 2f;
    public const float MinRampWidth = 2.5f;
    public const float CharacterRadius = 0.5f;
    public const float CharacterHeight = 1.6f;
    public const int SpareSpawnPoints = 4;

    public static List<string> Problems(LevelFile level)
    {
        var problems = new List<string>();
        void Add(string s) => problems.Add(s);
        var b = level.Bounds;
        var data = level.LevelData;

        if (b.Size.X < 40 || b.Size.X > 70 || b.Size.Z < 40 || b.Size.Z > 70)
            Add($"bounds are {F(b.Size.X)} x {F(b.Size.Z)} m, outside 40-70");
        // The bots and one more each need a point, plus the spares: 5 bots require 10 spawn
        // points.
        if (level.SpawnPoints.Count < data.noOfBots + 1 + SpareSpawnPoints)
            Add($"{level.SpawnPoints.Count} spawn points leave fewer than {SpareSpawnPoints} spare for respawns");
        if (level.Waypoints.Count < 6) Add($"only {level.Waypoints.Count} waypoints");
        if (level.Landmark.Pieces.Count < 3) Add("the landmark has fewer than 3 pieces");

        var walkable = level.StaticPieces.Where(p => p.Walkable).ToList();
        foreach (var p in walkable)
        {
            if (p.Kind == PieceKind.Ramp)
            {
                if (p.SlopeDegrees > MaxSlope) Add($"ramp {Name(level, p)} slopes {F(p.SlopeDegrees)} degrees");
                if (p.Width < MinRampWidth) Add($"ramp {Name(level, p)} is {F(p.Width)} m wide");
            }
            else if (MathF.Min(p.Size.X, p.Size.Z) < MinWalkableWidth)
                Add($"walkable {Name(level, p)} is only {F(MathF.Min(p.Size.X, p.Size.Z))} m wide");
        }

        // The shared waypoint sits in the middle; the rest cover every quarter of the level.
        var center = b.Center;
        var w0 = level.Waypoints[0];
        // The waypoint may lie up to a fifth of the level's size from the centre on each axis,
        // which is 10 m in a level 50 m wide.
        if (MathF.Abs(w0.X - center.X) > b.Size.X * 0.2f || MathF.Abs(w0.Z - center.Z) > b.Size.Z * 0.2f)
            Add($"the shared waypoint {V(w0)} is not central");
        if (Quarters(level.Waypoints, center) < 4) Add("waypoints do not reach all four quarters");
        if (Quarters(level.ItemPlaces.Select(i => i.Position), center) < 4) Add("item places do not reach all four quarters");
        if (Quarters(level.SpawnPoints.Select(s => s.Position), center) < 4) Add("spawn points do not reach all four quarters");

        var spawns = level.SpawnPoints.Select(s => s.Position).ToList();
        for (var i = 0; i < spawns.Count; i++)
            for (var j = i + 1; j < spawns.Count; j++)
                if (Vector3.Distance(spawns[i], spawns[j]) < 3f)
                    Add($"spawn points {i} and {j} are only {F(Vector3.Distance(spawns[i], spawns[j]))} m apart");
        if (spawns.Count > 0)
        {
            var spanX = spawns.Max(s => s.X) - spawns.Min(s => s.X);
            var spanZ = spawns.Max(s => s.Z) - spawns.Min(s => s.Z);
            if (spanX < b.Size.X * 0.5f || spanZ < b.Size.Z * 0.5f) Add($"spawn points span only {F(spanX)} x {F(spanZ)} m");
        }

        // Places where a character stands must be clear of walls and of anything that moves.
        void Clear(string what, Vector3 point)
        {
            var surface = level.WalkableSurfaceAt(point, 0.3f, 0.3f);
            if (surface is null)
            {
                Add($"{what} {V(point)} is not on a walkable surface");
                return;
            }
            var feet = surface.SurfaceHeightAt(point.X, point.Z) ?? point.Y;
            foreach (var piece in level.StaticPieces)
            {
                if (!piece.Solid || piece == surface) continue;
                // Only pieces that reach into the body's height count. With the feet at 0, a beam
                // whose bottom is at 2 and a kerb 0.3 high are passed over, while a box from 0 to
                // 1 goes on to the footprint test.
                if (piece.Bottom > feet + CharacterHeight || piece.Top < feet + StepHeight) continue;
                // A ramp's Top is that of the whole piece, so its height at this very point
                // decides: standing at the low end of a ramp is allowed.
                if (piece.Kind == PieceKind.Ramp && piece.SurfaceHeightAt(point.X, point.Z) is { } h && h < feet + StepHeight) continue;
                if (piece.ContainsXZ(point.X, point.Z, CharacterRadius)) Add($"{what} {V(point)} is inside or against {Name(level, piece)}");
            }
            foreach (var m in level.MovingObjects)
            {
                // The bounds cover the object's whole path, so a place is refused even if the
                // object passes it only for a moment. Growing them by the radius lets the
                // character be tested as a point.
                var (min, max) = m.SweptBounds();
                if (point.X > min.X - CharacterRadius && point.X < max.X + CharacterRadius &&
                    point.Z > min.Z - CharacterRadius && point.Z < max.Z + CharacterRadius &&
                    max.Y > feet && min.Y < feet + CharacterHeight)
                    Add($"{what} {V(point)} is in the way of moving object {m.Name}");
            }
        }
        for (var i = 0; i < level.SpawnPoints.Count; i++) Clear($"spawn point {i}", level.SpawnPoints[i].Position);
        for (var i = 0; i < level.Waypoints.Count; i++) Clear($"waypoint {i}", level.Waypoints[i]);
        for (var i = 0; i < level.Links.Count; i++)
        {
            var link = level.Links[i];
            Clear($"links[{i}].start", link.Start);
            Clear($"links[{i}].end", link.End);
            var run = new Vector2(link.End.X - link.Start.X, link.End.Z - link.Start.Z).Length();
            var rise = link.End.Y - link.Start.Y;
            if (run > MaxJumpRun) Add($"links[{i}] jumps {F(run)} m across");
            // A two-way link is also climbed backwards. With a rise of -3, a one-way link passes
            // as a 3 m drop, but a two-way link is reported as a 3 m climb.
            if (rise > MaxJumpRise || (link.Bidirectional && -rise > MaxJumpRise)) Add($"links[{i}] climbs {F(MathF.Abs(rise))} m");
            if (-rise > MaxDrop) Add($"links[{i}] drops {F(-rise)} m");
            var a = level.WalkableSurfaceAt(link.Start, 0.3f, 0.3f);
            var e = level.WalkableSurfaceAt(link.End, 0.3f, 0.3f);
            // The null test matters because two missing surfaces would compare as equal; Clear has
            // already reported those.
            if (a is not null && a == e) Add($"links[{i}] starts and ends on the same surface");
        }
        for (var i = 0; i < level.ItemPlaces.Count; i++)
        {
            var p = level.ItemPlaces[i].Position;
            // Items may hang above the floor, so the ground is searched for below them first. The
            // second test then uses that exact height with a small tolerance, to make sure the
            // ground is a walkable piece.
            var ground = level.GroundBelow(p, 3f);
            if (ground is null) Add($"item place {i} {V(p)} has no ground within 3 m");
            else if (level.WalkableSurfaceAt(new Vector3(p.X, ground.Value, p.Z), 0.05f, 0.05f) is null)
                Add($"item place {i} {V(p)} drops onto something nobody walks on");
        }

        // Low ceilings: a gap above a walkable surface that is too low to stand in.
        foreach (var upper in level.StaticPieces.Where(p => p.Solid && p.Kind == PieceKind.Box))
            foreach (var lower in walkable.Where(p => p.Kind == PieceKind.Box))
            {
                var gap = upper.Bottom - lower.Top;
                // Gaps up to 0.4 m are ignored as too low to matter, and from 2 m (1.6 + 0.4)
                // there is room to stand. A slab 1.5 m above a floor is reported.
                if (gap <= StepHeight || gap >= CharacterHeight + 0.4f) continue;
                // The negative margin shrinks the test by 5 cm, so pieces that merely touch at
                // their edges do not count as lying above each other.
                if (Overlap(upper, lower, -0.05f)) Add($"{Name(level, upper)} leaves only {F(gap)} m above {Name(level, lower)}");
            }

        // The same under ramps: a thin slab rising over an open surface leaves a crawlspace below it.
        foreach (var ramp in walkable.Where(p => p.Kind == PieceKind.Ramp && p.Solid))
        {
            // Thickness is measured square to the slope, so the vertical depth is larger: 0.3 m at
            // 30 degrees takes up about 0.35 m of height.
            var under = ramp.Thickness / MathF.Cos(ramp.SlopeDegrees * MathEx.Deg2Rad);
            var worst = float.NaN;
            LevelPiece? worstBelow = null;
            foreach (var (x, z) in Samples(ramp))
            {
                if (ramp.SurfaceHeightAt(x, z) is not { } h) continue;
                LevelPiece? below = null;
                // Picks the highest box under the sample point, since that is the floor that
                // bounds the space below the ramp.
                foreach (var p in walkable)
                    if (p.Kind == PieceKind.Box && p.Top < h - 0.01f && p.ContainsXZ(x, z, -0.05f) && (below is null || p.Top > below.Top))
                        below = p;
                if (below is null) continue;
                var gap = h - under - below.Top;
                // Keeps only the largest gap within the forbidden range, so a ramp yields one
                // message however many samples fail.
                if (gap > StepHeight && gap < CharacterHeight + 0.4f && (float.IsNaN(worst) || gap > worst)) (worst, worstBelow) = (gap, below);
            }
            if (worstBelow is not null) Add($"{Name(level, ramp)} leaves a {F(worst)} m crawlspace above {Name(level, worstBelow)}");
        }

        CheckNetwork(level, walkable, Add);
        CheckBoundary(level, Add);
        return problems;
    }

    /// <summary>Every surface reaches every other, and none is a dead end.</summary>
    private static void CheckNetwork(LevelFile level, List<LevelPiece> nodes, Action<string> add)
    {
        var edges = Edges(level, nodes);
        var start = level.WalkableSurfaceAt(level.Waypoints[0], 0.3f, 0.3f);
        // Nothing is lost by returning here, because Clear has already reported waypoint 0 as off
        // the walkable surfaces.
        if (start is null) return;
        var forward = Reach(start, edges, reverse: false);
        // Following the edges backwards finds the surfaces that lead to the start. A surface in
        // both sets can go to any other such surface by way of the start, so pairs need no test of
        // their own.
        var backward = Reach(start, edges, reverse: true);
        foreach (var n in nodes)
        {
            if (!forward.Contains(n)) add($"{Name(level, n)} cannot be reached from the shared waypoint");
            else if (!backward.Contains(n)) add($"{Name(level, n)} is a trap: the shared waypoint cannot be reached from it");
            // Counts distinct neighbours in either direction, so two links to the same surface
            // still make one way in or out.
            var neighbours = edges.Where(e => e.From == n).Select(e => e.To)
                .Concat(edges.Where(e => e.To == n).Select(e => e.From)).Distinct().Count();
            if (neighbours < 2) add($"{Name(level, n)} is a dead end ({neighbours} way in or out)");
        }
    }

    /// <summary>
    /// Edges are directed, because a one-way link can be a drop that nobody climbs back. The same
    /// pair may be added more than once; Reach and the neighbour count both ignore repeats.
    /// </summary>
    public static List<(LevelPiece From, LevelPiece To)> Edges(LevelFile level, List<LevelPiece> nodes)
    {
        var edges = new List<(LevelPiece, LevelPiece)>();
        void Both(LevelPiece a, LevelPiece c)
        {
            if (a == c) return;
            edges.Add((a, c));
            edges.Add((c, a));
        }

        var boxes = nodes.Where(n => n.Kind == PieceKind.Box).ToList();
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                if (MathF.Abs(boxes[i].Top - boxes[j].Top) <= StepHeight && Overlap(boxes[i], boxes[j], 0.05f))
                    Both(boxes[i], boxes[j]);

        foreach (var ramp in nodes.Where(n => n.Kind == PieceKind.Ramp))
        {
            var d = Vector2.Normalize(new Vector2(ramp.To.X - ramp.From.X, ramp.To.Z - ramp.From.Z));
            foreach (var (end, outward) in new[] { (ramp.From, -d), (ramp.To, d) })
            {
                // Looks 0.3 m past the ramp's end, because the next surface may begin just where
                // the ramp stops. A ramp rising along +X to x = 10 is probed at x = 10.3, and a
                // surface there within a step of the end's height is joined.
                var probe = new Vector3(end.X + outward.X * 0.3f, end.Y, end.Z + outward.Y * 0.3f);
                foreach (var other in nodes)
                {
                    if (other == ramp) continue;
                    if (other.SurfaceHeightAt(probe.X, probe.Z) is { } h && MathF.Abs(h - end.Y) <= StepHeight) Both(ramp, other);
                }
            }
        }

        foreach (var link in level.Links)
        {
            var a = level.WalkableSurfaceAt(link.Start, 0.3f, 0.3f);
            var e = level.WalkableSurfaceAt(link.End, 0.3f, 0.3f);
            if (a is null || e is null || a == e) continue;
            edges.Add((a, e));
            if (link.Bidirectional) edges.Add((e, a));
        }
        return edges;
    }

    /// <summary>
    /// Breadth-first search; a surface is queued only when it is first seen, so loops in the
    /// network end. With reverse set, each edge is read from its target to its source.
    /// </summary>
    private static HashSet<LevelPiece> Reach(LevelPiece start, List<(LevelPiece From, LevelPiece To)> edges, bool reverse)
    {
        var seen = new HashSet<LevelPiece> { start };
        var queue = new Queue<LevelPiece>([start]);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var (from, to) in edges)
            {
                var (a, c) = reverse ? (to, from) : (from, to);
                if (a == n && seen.Add(c)) queue.Enqueue(c);
            }
        }
        return seen;
    }

    /// <summary>Walking off the edge of the play area anywhere meets a boundary tall enough to stop a jump.</summary>
    private static void CheckBoundary(LevelFile level, Action<string> add)
    {
        var b = level.Bounds;
        var tops = level.StaticPieces.Where(p => p.Walkable).Select(p => p.Top).ToList();
        // The margin of 3 m exceeds the 2.5 m jump limit, so a jump from the highest surface stays
        // below the top. With that surface at 4 m, the boundary must reach 7 m.
        var need = (tops.Count > 0 ? tops.Max() : 0f) + 3f;
        var gaps = 0;
        string? first = null;
        foreach (var (x, z) in Perimeter(b, 0.3f))
        {
            // One piece must span the whole height by itself, from 0 or below up to the needed
            // top; two stacked pieces do not add up.
            var covered = level.StaticPieces.Any(p => p.Boundary && p.Solid && p.ContainsXZ(x, z) && p.Top >= need && p.Bottom <= 0f);
            if (covered) continue;
            // Counts sample points, not openings: a hole about 3 m wide gives about three gaps.
            gaps++;
            first ??= $"({F(x)}, {F(z)})";
        }
        if (gaps > 0) add($"the boundary has {gaps} gaps (first at {first}); it must reach {F(need)} m");
    }

    private static IEnumerable<(float X, float Z)> Perimeter(LevelBounds b, float outside)
    {
        // Points lie 1 m apart along each side and a little outside the bounds, where the boundary
        // pieces are expected.
        for (var x = b.Min.X; x <= b.Max.X; x += 1f)
        {
            yield return (x, b.Min.Z - outside);
            yield return (x, b.Max.Z + outside);
        }
        for (var z = b.Min.Z; z <= b.Max.Z; z += 1f)
        {
            yield return (b.Min.X - outside, z);
            yield return (b.Max.X + outside, z);
        }
    }

    /// <summary>Separating-axis test of two footprints, the first grown by <paramref name="margin"/>.</summary>
    public static bool Overlap(LevelPiece a, LevelPiece c, float margin)
    {
        var pa = a.FootprintCorners();
        var pc = c.FootprintCorners();
        foreach (var poly in new[] { pa, pc })
            for (var i = 0; i < poly.Length; i++)
            {
                var edge = poly[(i + 1) % poly.Length] - poly[i];
                // The axis stands square to the edge. Convex shapes that do not overlap are
                // separated along the normal of some edge of one of them, so these axes are
                // enough.
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                var (minA, maxA) = Project(pa, axis);
                var (minC, maxC) = Project(pc, axis);
                // One separated axis settles it. Spans of 0 to 2 and 2.04 to 4 overlap with a
                // margin of 0.05, but with -0.05 they would have to share at least 5 cm.
                if (maxA + margin < minC || maxC + margin < minA) return false;
            }
        return true;
    }

    private static (float, float) Project(Vector2[] poly, Vector2 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    private static IEnumerable<(float X, float Z)> Samples(LevelPiece ramp)
    {
        // Lays a grid over the ramp at half-metre steps, starting 0.25 m along the run and 0.1 m
        // in from the sides. A ramp 2.5 m wide gets five points across, from -1.15 to 0.85.
        var run = ramp.HorizontalLength;
        var d = new Vector2(ramp.To.X - ramp.From.X, ramp.To.Z - ramp.From.Z) / run;
        var side = new Vector2(d.Y, -d.X);
        for (var a = 0.25f; a < run; a += 0.5f)
            for (var c = -ramp.Width * 0.5f + 0.1f; c <= ramp.Width * 0.5f - 0.1f; c += 0.5f)
            {
                var q = new Vector2(ramp.From.X, ramp.From.Z) + d * a + side * c;
                yield return (q.X, q.Y);
            }
    }

    /// <summary>
    /// Numbers the quarters 0 to 3, adding 1 for the +X half and 2 for the +Z half, then counts the
    /// different numbers. A point exactly on a centre line belongs to the plus side.
    /// </summary>
    private static int Quarters(IEnumerable<Vector3> points, Vector3 center) =>
        points.Select(p => (p.X >= center.X ? 1 : 0) + (p.Z >= center.Z ? 2 : 0)).Distinct().Count();

    /// <summary>
    /// Gives the piece's index in its list, as in "geometry[3] (box top 1.5)", so that a message
    /// leads to the entry to change. Geometry is searched first, then the landmark; a piece in
    /// neither is named by its kind alone.
    /// </summary>
    public static string Name(LevelFile level, LevelPiece piece)
    {
        var g = level.Geometry.ToList().IndexOf(piece);
        if (g >= 0) return $"geometry[{g}] ({piece.Kind.ToString().ToLowerInvariant()} top {F(piece.Top)})";
        var l = level.Landmark.Pieces.ToList().IndexOf(piece);
        return l >= 0 ? $"landmark.pieces[{l}]" : piece.Kind.ToString().ToLowerInvariant();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on machines with other regional
    /// settings; 2.50 is shown as 2.5.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
}
