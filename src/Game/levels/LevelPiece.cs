using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The shapes a level is made of. Only boxes and ramps can be walked on by the bots.</summary>
public enum PieceKind
{
    Box = 0,
    Ramp = 1,
    Cylinder = 2,
    Sphere = 3,
    Cone = 4,
}

[Flags]
public enum PieceFlags
{
    None = 0,
    /// <summary>Its top is part of the navigation surface.</summary>
    Walkable = 1,
    /// <summary>It gets a collider.</summary>
    Solid = 2,
    /// <summary>It is drawn.</summary>
    Visible = 4,
    /// <summary>It keeps entities inside the play area (usually solid and invisible).</summary>
    Boundary = 8,
}

/// <summary>
/// One static shape of a level. Every piece, ramps included, resolves to a unit shape scaled by
/// <see cref="Size"/>, turned by <see cref="Rotation"/> and moved to <see cref="Center"/>, so a
/// builder needs no per-kind placement maths. Cylinders and cones stand upright with their
/// diameter in Size.X (and Size.Z); cones point up.
/// </summary>
public sealed class LevelPiece
{
    private LevelPiece(PieceKind kind, Vector3 center, Vector3 size, float yaw, Quaternion rotation,
        string material, PieceFlags flags)
    {
        Kind = kind;
        Center = center;
        Size = size;
        Yaw = yaw;
        Rotation = rotation;
        Material = material;
        Flags = flags;
    }

    public PieceKind Kind { get; }
    public Vector3 Center { get; }
    /// <summary>Full extents in the piece's own frame (width x, height y, depth z).</summary>
    public Vector3 Size { get; }
    /// <summary>Degrees about +Y; positive turns +Z towards +X.</summary>
    public float Yaw { get; }
    public Quaternion Rotation { get; }
    /// <summary>A palette key; empty for invisible pieces.</summary>
    public string Material { get; }
    public PieceFlags Flags { get; }

    /// <summary>Ramp only: centre of the low edge on the walking surface.</summary>
    public Vector3 From { get; private init; }
    /// <summary>Ramp only: centre of the high edge on the walking surface.</summary>
    public Vector3 To { get; private init; }
    public float Width { get; private init; }
    public float Thickness { get; private init; }

    public bool Walkable => (Flags & PieceFlags.Walkable) != 0;
    public bool Solid => (Flags & PieceFlags.Solid) != 0;
    public bool Visible => (Flags & PieceFlags.Visible) != 0;
    public bool Boundary => (Flags & PieceFlags.Boundary) != 0;

    /// <summary>World height of the top face (for a ramp, of its high edge).</summary>
    public float Top => Kind == PieceKind.Ramp ? To.Y : Center.Y + Size.Y * 0.5f;

    public float Bottom => Kind == PieceKind.Ramp ? From.Y - Thickness : Center.Y - Size.Y * 0.5f;

    /// <summary>Ramp only: the angle of the walking surface to the horizontal, in degrees.</summary>
    public float SlopeDegrees
    {
        get
        {
            if (Kind != PieceKind.Ramp) return 0f;
            var run = HorizontalLength;
            return MathF.Atan2(To.Y - From.Y, run) * MathEx.Rad2Deg;
        }
    }

    /// <summary>Ramp only: the run from the low edge to the high edge, measured flat.</summary>
    public float HorizontalLength => new Vector2(To.X - From.X, To.Z - From.Z).Length();

    /// <summary>Scale, then rotation, then translation: the matrix a unit shape needs.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center);

    public static LevelPiece Shape(PieceKind kind, Vector3 center, Vector3 size, float yaw, string material, PieceFlags flags)
    {
        if (kind == PieceKind.Ramp) throw new ArgumentException("Ramps are made with LevelPiece.Ramp.", nameof(kind));
        return new LevelPiece(kind, center, size, yaw, MathEx.Euler(0f, yaw, 0f), material, flags);
    }

    public static LevelPiece Box(Vector3 center, Vector3 size, string material, PieceFlags flags, float yaw = 0f) =>
        Shape(PieceKind.Box, center, size, yaw, material, flags);

    /// <summary>
    /// A slab whose top face runs from the low edge <paramref name="from"/> to the high edge
    /// <paramref name="to"/>; its body hangs <paramref name="thickness"/> below that face.
    /// </summary>
    public static LevelPiece Ramp(Vector3 from, Vector3 to, float width, float thickness, string material, PieceFlags flags)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        var run = flat.Length();
        var rise = to.Y - from.Y;
        var yaw = run > 1e-6f ? MathF.Atan2(flat.X, flat.Y) * MathEx.Rad2Deg : 0f;
        var slope = MathF.Atan2(rise, MathF.Max(run, 1e-6f)) * MathEx.Rad2Deg;
        // Negative pitch lifts +Z, so the slab's forward axis climbs from the low edge to the high one.
        var rotation = MathEx.Euler(-slope, yaw, 0f);
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        var length = MathF.Sqrt(run * run + rise * rise);
        var center = (from + to) * 0.5f - normal * (thickness * 0.5f);
        return new LevelPiece(PieceKind.Ramp, center, new Vector3(width, thickness, length), yaw, rotation, material, flags)
        {
            From = from,
            To = to,
            Width = width,
            Thickness = thickness,
        };
    }

    /// <summary>
    /// True when (x, z) lies on the piece's footprint grown by <paramref name="margin"/>
    /// (negative shrinks it). Cylinders, spheres and cones use their round footprint.
    /// </summary>
    public bool ContainsXZ(float x, float z, float margin = 0f)
    {
        switch (Kind)
        {
            case PieceKind.Ramp:
            {
                var (along, across) = RampLocal(x, z);
                return along >= -margin && along <= HorizontalLength + margin && MathF.Abs(across) <= Width * 0.5f + margin;
            }
            case PieceKind.Cylinder:
            case PieceKind.Sphere:
            case PieceKind.Cone:
            {
                var (lx, lz) = Local(x, z);
                var rx = Size.X * 0.5f + margin;
                var rz = Size.Z * 0.5f + margin;
                if (rx <= 0f || rz <= 0f) return false;
                return lx * lx / (rx * rx) + lz * lz / (rz * rz) <= 1f;
            }
            default:
            {
                var (lx, lz) = Local(x, z);
                return MathF.Abs(lx) <= Size.X * 0.5f + margin && MathF.Abs(lz) <= Size.Z * 0.5f + margin;
            }
        }
    }

    /// <summary>
    /// Height of the walking surface at (x, z): the top of a box, the interpolated face of a
    /// ramp. Null when the point is off the footprint (grown by <paramref name="margin"/>) or
    /// the piece is not a box or ramp.
    /// </summary>
    public float? SurfaceHeightAt(float x, float z, float margin = 0f)
    {
        if (Kind != PieceKind.Box && Kind != PieceKind.Ramp) return null;
        if (!ContainsXZ(x, z, margin)) return null;
        if (Kind == PieceKind.Box) return Top;
        var run = HorizontalLength;
        var (along, _) = RampLocal(x, z);
        var t = run > 1e-6f ? Math.Clamp(along / run, 0f, 1f) : 1f;
        return From.Y + (To.Y - From.Y) * t;
    }

    /// <summary>The four corners of the footprint (ramps: low-left, low-right, high-right, high-left).</summary>
    public Vector2[] FootprintCorners()
    {
        if (Kind == PieceKind.Ramp)
        {
            var run = HorizontalLength;
            var d = run > 1e-6f ? new Vector2(To.X - From.X, To.Z - From.Z) / run : Vector2.UnitY;
            var side = new Vector2(d.Y, -d.X) * (Width * 0.5f);
            var f = new Vector2(From.X, From.Z);
            var t = new Vector2(To.X, To.Z);
            return [f - side, f + side, t + side, t - side];
        }
        var hx = Size.X * 0.5f;
        var hz = Size.Z * 0.5f;
        return [World(-hx, -hz), World(hx, -hz), World(hx, hz), World(-hx, hz)];
    }

    /// <summary>Axis-aligned world bounds of the whole piece.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var m = WorldMatrix;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private (float X, float Z) Local(float x, float z)
    {
        var dx = x - Center.X;
        var dz = z - Center.Z;
        var (s, c) = MathF.SinCos(Yaw * MathEx.Deg2Rad);
        return (dx * c - dz * s, dx * s + dz * c);
    }

    private Vector2 World(float lx, float lz)
    {
        var (s, c) = MathF.SinCos(Yaw * MathEx.Deg2Rad);
        return new Vector2(Center.X + lx * c + lz * s, Center.Z - lx * s + lz * c);
    }

    private (float Along, float Across) RampLocal(float x, float z)
    {
        var run = HorizontalLength;
        var d = run > 1e-6f ? new Vector2(To.X - From.X, To.Z - From.Z) / run : Vector2.UnitY;
        var p = new Vector2(x - From.X, z - From.Z);
        return (Vector2.Dot(p, d), p.X * d.Y - p.Y * d.X);
    }
}
