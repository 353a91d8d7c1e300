using System.Numerics;
using System.Runtime.CompilerServices;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The collider shape that stands in for a piece, in the piece's own frame (centre, rotation).</summary>
public enum ColliderFit
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
}

/// <summary>
/// How a piece is made solid: the kind of collider and its size in the piece's frame, plus the
/// box that cuts it out of the navigation surfaces (turned by the piece's yaw only).
/// </summary>
public readonly record struct PieceFit(ColliderFit Kind, Vector3 BoxSize, float Radius, float Height, Vector3 ObstacleHalfExtents)
{
    /// <summary>
    /// Boxes and ramps are boxes of their own size. An upright round piece becomes a capsule, a
    /// flat one a box inside its outline; a near-round sphere a sphere; a cone a box around its
    /// lower bulk.
    /// </summary>
    public static PieceFit Of(LevelPiece piece)
    {
        var s = piece.Size;
        switch (piece.Kind)
        {
            case PieceKind.Box:
            case PieceKind.Ramp:
                return new PieceFit(ColliderFit.Box, s, 0f, 0f, RampAwareHalfExtents(piece));
            case PieceKind.Sphere:
            {
                var lo = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
                var hi = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                var obstacle = new Vector3(s.X * 0.42f, s.Y * 0.5f, s.Z * 0.42f);
                if (hi <= lo * 1.25f) return new PieceFit(ColliderFit.Sphere, s, (s.X + s.Y + s.Z) / 6f, 0f, obstacle);
                if (s.Y >= MathF.Max(s.X, s.Z)) return new PieceFit(ColliderFit.Capsule, s, MathF.Max(s.X, s.Z) * 0.5f, s.Y, obstacle);
                // Flattened: a box that keeps the top and trims the rounded corners.
                return new PieceFit(ColliderFit.Box, new Vector3(s.X * 0.8f, s.Y * 0.85f, s.Z * 0.8f), 0f, 0f, obstacle);
            }
            case PieceKind.Cylinder:
            {
                var obstacle = new Vector3(s.X * 0.45f, s.Y * 0.5f, s.Z * 0.45f);
                var diameter = MathF.Max(s.X, s.Z);
                if (s.Y >= diameter) return new PieceFit(ColliderFit.Capsule, s, diameter * 0.5f, s.Y, obstacle);
                // Short and wide: the square of the same area, so the rim sticks out as much as it is cut.
                return new PieceFit(ColliderFit.Box, new Vector3(s.X * 0.886f, s.Y, s.Z * 0.886f), 0f, 0f, obstacle);
            }
            default:
            {
                // A cone: a box over the lower part, where the cone is wide.
                var box = new Vector3(s.X * 0.6f, s.Y, s.Z * 0.6f);
                return new PieceFit(ColliderFit.Box, box, 0f, 0f, new Vector3(s.X * 0.4f, s.Y * 0.5f, s.Z * 0.4f));
            }
        }
    }

    // A tilted slab measured in its yaw frame: its width, its run plus what the tilt adds, its height.
    private static Vector3 RampAwareHalfExtents(LevelPiece piece)
    {
        if (piece.Kind != PieceKind.Ramp) return piece.Size * 0.5f;
        var slope = piece.SlopeDegrees * MathEx.Deg2Rad;
        var (sin, cos) = MathF.SinCos(slope);
        var halfRun = (piece.Size.Z * cos + piece.Thickness * sin) * 0.5f;
        return new Vector3(piece.Width * 0.5f, (piece.Top - piece.Bottom) * 0.5f, halfRun);
    }

    /// <summary>Centre of a piece's navigation obstacle (a ramp's body sits between its edges).</summary>
    public static Vector3 ObstacleCenter(LevelPiece piece) =>
        piece.Kind == PieceKind.Ramp
            ? new Vector3((piece.From.X + piece.To.X) * 0.5f, (piece.Top + piece.Bottom) * 0.5f, (piece.From.Z + piece.To.Z) * 0.5f)
            : piece.Center;
}

/// <summary>
/// What a level scene is made of that never changes between loads: the materials, the merged
/// static meshes, the moving pieces' meshes and the navigation input. Made once per level file and
/// kept; the navigation mesh itself holds query scratch, so each world gets its own.
/// </summary>
public sealed class LevelAssets
{
    /// <summary>Slopes the bots can walk: the level check's limit, with a hair of slack for rounding.</summary>
    public const float NavSlopeLimit = LevelValidator.SlopeLimitDegrees + 0.5f;
    public const float NavAgentRadius = 0.4f;
    public const float NavStepHeight = 0.4f;
    public const float NavAgentHeight = 2f;

    private static readonly ConditionalWeakTable<LevelFile, LevelAssets> Cache = new();
    private static readonly ConditionalWeakTable<World, Dictionary<LevelFile, NavMesh>> NavMeshes = new();
    private static readonly Dictionary<int, LevelFile> Files = new();
    private static readonly object FilesLock = new();

    private LevelAssets(LevelFile level)
    {
        Level = level;
        Materials = LevelMaterials.Create(level.Palette);
        var parts = new List<StaticPart>();
        var index = 0;
        foreach (var piece in level.StaticPieces)
        {
            var i = index++;
            if (!piece.Visible) continue;
            var mesh = PieceMesh(piece, i);
            parts.Add(new StaticPart(mesh, PieceMatrix(piece), MaterialFor(piece), PieceLods(piece, i, mesh)));
        }
        StaticMeshes = StaticBatcher.Merge(parts);
        var moving = new Mesh?[level.MovingObjects.Count];
        for (var i = 0; i < moving.Length; i++)
        {
            var piece = level.MovingObjects[i].Piece;
            if (piece.Visible) moving[i] = PieceMesh(piece, index + i);
        }
        MovingMeshes = moving;
        NavInput = BuildNavInput(level);
    }

    public LevelFile Level { get; }
    public IReadOnlyDictionary<string, Material> Materials { get; }
    /// <summary>
    /// One mesh per material (more where a material passes the vertex limit); a material with round
    /// pieces has one per patch of the level, with coarser levels.
    /// </summary>
    public IReadOnlyList<StaticBatch> StaticMeshes { get; }
    /// <summary>In the order of <see cref="LevelFile.MovingObjects"/>; null for invisible pieces. In the piece's own frame.</summary>
    public IReadOnlyList<Mesh?> MovingMeshes { get; }
    public NavMeshBuildInput NavInput { get; }

    /// <summary>The assets of <paramref name="level"/>, made on first use.</summary>
    public static LevelAssets For(LevelFile level) => Cache.GetValue(level, static l => new LevelAssets(l));

    /// <summary>The level file of a build index, read once per run (levels do not change while the game runs).</summary>
    public static LevelFile LoadLevel(int buildIndex)
    {
        lock (FilesLock)
        {
            if (Files.TryGetValue(buildIndex, out var cached)) return cached;
            var level = LevelLibrary.Load(buildIndex);
            Files[buildIndex] = level;
            return level;
        }
    }

    /// <summary>Forgets every cached file and asset, so the next loads read and build afresh (benchmarks).</summary>
    internal static void ClearCache()
    {
        lock (FilesLock)
        {
            Files.Clear();
            Cache.Clear();
            NavMeshes.Clear();
        }
    }

    /// <summary>This world's navigation mesh of the level, built on first use.</summary>
    public NavMesh NavMeshFor(World world)
    {
        var meshes = NavMeshes.GetValue(world, static _ => new Dictionary<LevelFile, NavMesh>());
        if (!meshes.TryGetValue(Level, out var mesh))
        {
            mesh = NavMesh.Build(NavInput);
            meshes[Level] = mesh;
        }
        return mesh;
    }

    public Material MaterialFor(LevelPiece piece)
    {
        if (Materials.TryGetValue(piece.Material, out var m)) return m;
        // Unknown keys draw in the ground colour, as the palette resolves them.
        return Materials[Palette.GroundKey];
    }

    /// <summary>Rotation then translation: a piece mesh already has its size.</summary>
    public static Matrix4x4 PieceMatrix(LevelPiece piece) =>
        Matrix4x4.CreateFromQuaternion(piece.Rotation) * Matrix4x4.CreateTranslation(piece.Center);

    /// <summary>
    /// Share of a round piece's segments at each coarser level; a box has no coarser level. Each
    /// keeps the outline within about a pixel of the true curve at the largest size its level is
    /// drawn at in a 720-line window.
    /// </summary>
    public static readonly float[] PieceDetail = [0.85f, 0.5f, 0.3f];

    /// <summary>
    /// Fewest triangles for which a round piece gets coarser levels. A smaller one saves less by
    /// them than the draw call its patch of the level would cost.
    /// </summary>
    public const int DetailedPieceTriangles = 256;

    /// <summary>Coarser stand-ins for a large round piece (finest first), or null for a box, a ramp or a small piece.</summary>
    public static Mesh[]? PieceLods(LevelPiece piece, int index, Mesh full)
    {
        if (piece.Kind is PieceKind.Box or PieceKind.Ramp || full.TriangleCount < DetailedPieceTriangles) return null;
        var lods = new Mesh[PieceDetail.Length];
        for (var i = 0; i < lods.Length; i++) lods[i] = PieceMesh(piece, index, PieceDetail[i]);
        return lods;
    }

    /// <summary>
    /// The mesh of one piece at its size, centred on the origin, with texture coordinates in
    /// metres. Each piece is grown by a few millimetres more than the one before (cycling), so
    /// flush faces of neighbouring pieces never draw at the same depth. Below a
    /// <paramref name="detail"/> of 1 a round piece has that share of its segments (at least 8).
    /// </summary>
    public static Mesh PieceMesh(LevelPiece piece, int index, float detail = 1f)
    {
        var s = piece.Size;
        var grow = 0.004f * (1 + index % 5);
        var b = new MeshBuilder { MetricUvs = true, Color = Shade(index) };
        switch (piece.Kind)
        {
            case PieceKind.Box:
            case PieceKind.Ramp:
                b.AddBox(s + new Vector3(grow * 2f));
                return b.Build(piece.Kind.ToString());
            case PieceKind.Cylinder:
            {
                var diameter = MathF.Max(s.X, 1e-3f);
                b.Transform = Matrix4x4.CreateScale(1f, 1f, s.Z / diameter);
                b.AddCylinder(diameter * 0.5f + grow, s.Y + grow * 2f, Coarser(Segments(diameter), detail, 8));
                return ScaleUvs(b.Build("Cylinder"), MathF.PI * diameter, s.Y);
            }
            case PieceKind.Sphere:
            {
                b.Transform = Matrix4x4.CreateScale(s + new Vector3(grow * 2f));
                var d = MathF.Max(s.X, s.Z);
                b.AddSphere(0.5f, Coarser(Segments(d), detail, 8), Coarser(Math.Max(8, Segments(d) / 2), detail, 5));
                return ScaleUvs(b.Build("Sphere"), MathF.PI * d, MathF.PI * s.Y * 0.5f);
            }
            default:
            {
                b.Transform = Matrix4x4.CreateScale(s + new Vector3(grow * 2f));
                var d = MathF.Max(s.X, s.Z);
                b.AddCone(0.5f, 1f, Coarser(Segments(d), detail, 8));
                return ScaleUvs(b.Build("Cone"), MathF.PI * d, s.Y);
            }
        }
    }

    // Round shapes come with 0..1 coordinates; stretched to metres they tile like the boxes.
    private static Mesh ScaleUvs(Mesh mesh, float u, float v)
    {
        var uvs = mesh.Uvs;
        for (var i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(uvs[i].X * u, uvs[i].Y * v);
        mesh.MarkChanged();
        return mesh;
    }

    private static int Segments(float diameter) => Math.Clamp((int)MathF.Round(diameter * 6f), 12, 32);

    private static int Coarser(int count, float detail, int least) =>
        detail >= 1f ? count : Math.Min(count, Math.Max(least, (int)MathF.Round(count * detail)));

    // A slight brightness change per piece keeps large same-coloured areas from reading as one blob.
    private static Color Shade(int index)
    {
        var h = (uint)(index * 2654435761u);
        var k = 0.94f + ((h >> 24) & 0xFF) / 255f * 0.1f;
        return new Color(k, k, k);
    }

    /// <summary>
    /// Walkable box tops and ramps are surfaces; solid boxes also cut what they stand on; every
    /// other solid piece (boundaries included) is an obstacle, which cuts only the surfaces it
    /// actually stands on or crowds. Moving pieces are left out: the mesh is built once.
    /// </summary>
    public static NavMeshBuildInput BuildNavInput(LevelFile level)
    {
        var input = new NavMeshBuildInput
        {
            AgentRadius = NavAgentRadius,
            StepHeight = NavStepHeight,
            SlopeLimit = NavSlopeLimit,
            AgentHeight = NavAgentHeight,
        };
        foreach (var piece in level.StaticPieces)
        {
            if (piece.Walkable && piece.Kind == PieceKind.Ramp)
            {
                input.AddRamp(piece.From, piece.To, piece.Width * 0.5f);
                continue;
            }
            if (piece.Walkable && piece.Kind == PieceKind.Box)
            {
                input.AddFlat(piece.Center + new Vector3(0f, piece.Size.Y * 0.5f, 0f), new Vector2(piece.Size.X, piece.Size.Z) * 0.5f, piece.Yaw);
                if (piece.Solid) input.AddObstacle(piece.Center, piece.Size * 0.5f, piece.Yaw);
                continue;
            }
            if (!piece.Solid) continue;
            var fit = PieceFit.Of(piece);
            input.AddObstacle(PieceFit.ObstacleCenter(piece), fit.ObstacleHalfExtents, piece.Yaw);
        }
        foreach (var link in level.Links) input.AddLink(link.Start, link.End, link.Bidirectional);
        return input;
    }
}
