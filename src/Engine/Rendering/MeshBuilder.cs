/*
 * Collects transformed vertices and triangle indices in growing lists, then turns them into an
 * indexed mesh on Build. Each shape method works out corners or rings around the origin and hands
 * them to AddVertex, which applies the current transform and colour, and to AddTriangle, which
 * picks the winding from the stored normals; Append writes to the lists directly. Transform,
 * colour and the UV mode are read as each vertex is added, so they must be set before the shape
 * call and do not touch earlier vertices. Shapes accumulate until Clear, and Build leaves the
 * builder's data in place.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Builds meshes from primitives and from other meshes. Shapes are centred on the origin, then
/// moved by <see cref="Transform"/>; vertices take the current <see cref="Color"/>. Triangles are
/// wound counter-clockwise towards their normals whatever order they are added in.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The first four lists run in parallel, one entry per vertex, so whatever adds to one must add
    /// to all four. Positions and normals are stored already transformed. Indices come in threes
    /// and count from the start of the whole builder, not of the current shape.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    /// <summary>
    /// Derived from _transform and used by AddVertex for normals. Change the transform through the
    /// property, or this goes stale and lighting and winding come out wrong.
    /// </summary>
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;

    /// <summary>Colour of the vertices added next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Boxes, ramps and planes get texture coordinates in metres instead of 0..1 per face, so textures tile evenly across merged level geometry.</summary>
    public bool MetricUvs { get; set; }

    /// <summary>Applied to the shapes added next (not to <see cref="Append"/>, which takes its own matrix).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalMatrix = NormalMatrix(value);
        }
    }

    /// <summary>
    /// Sets the colour and places the shapes added next: scaled, then turned, then moved to
    /// <paramref name="center"/>.
    /// </summary>
    public MeshBuilder Place(Color color, Vector3 center, Quaternion? rotation = null, Vector3? scale = null)
    {
        // Both settings stay in force for later shapes until replaced. The matrix replaces the
        // previous Transform instead of combining with it.
        Color = color;
        // Multiplying by an identity factor is exact, so this matches a hand-built matrix bit for bit.
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(center);
        return this;
    }

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    /// <summary>
    /// Empties the geometry and resets the transform, but Color and MetricUvs keep their values for
    /// the next mesh.
    /// </summary>
    public MeshBuilder Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>
    /// The arrays are copies, so the builder can go on adding or build again without changing this
    /// mesh. The builder itself has no vertex limit; the Mesh constructor throws when there are
    /// more than Mesh.MaxVertices. An empty builder yields an empty mesh.
    /// </summary>
    public Mesh Build(string name = "Mesh") =>
        new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray(), _indices.ToArray());

    // --- shapes -------------------------------------------------------------------------------

    public MeshBuilder AddBox(Vector3 size)
    {
        var h = size * 0.5f;
        // Outward normal of each face and the two axes spanning it. V is +Y on the four side
        // faces, so corners 0 and 1 lie at the bottom and textures stand upright.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            // Componentwise products pick out one half extent each. For size (2, 4, 6) the +X face
            // has c = (1, 0, 0), eu = (0, 0, 3) and ev = (0, 2, 0), so its first corner is (1, -2,
            // -3). Faces share no vertices, which keeps the edges hard: 24 vertices per box.
            var c = n * h;
            var eu = u * h;
            var ev = v * h;
            AddQuad(c - eu - ev, c + eu - ev, c + eu + ev, c - eu + ev, n);
        }
        return this;
    }

    /// <summary>A wedge: flat bottom, a vertical back face at +Z, sloping down to the front edge at -Z.</summary>
    public MeshBuilder AddRamp(Vector3 size)
    {
        var h = size * 0.5f;
        var fl = new Vector3(h.X, -h.Y, -h.Z);   // front, bottom
        var fr = new Vector3(-h.X, -h.Y, -h.Z);
        var bl = new Vector3(h.X, -h.Y, h.Z);    // back, bottom
        var br = new Vector3(-h.X, -h.Y, h.Z);
        var tl = new Vector3(h.X, h.Y, h.Z);     // back, top
        var tr = new Vector3(-h.X, h.Y, h.Z);
        AddQuad(fl, fr, br, bl, -Vector3.UnitY);
        AddQuad(bl, br, tr, tl, Vector3.UnitZ);
        // The slope runs along (0, size.Y, size.Z), and swapping the two with one sign changed
        // gives the perpendicular that points up and forward. With size.Y = 3 and size.Z = 4 the
        // normal is (0, 0.8, -0.6).
        AddQuad(fl, fr, tr, tl, Vector3.Normalize(new Vector3(0f, size.Z, -size.Y)));
        AddTriangleFace(fl, bl, tl, Vector3.UnitX);
        AddTriangleFace(fr, br, tr, -Vector3.UnitX);
        return this;
    }

    /// <summary>
    /// A grid in the XZ plane facing +Y; size.Y is the extent along Z. Subdivisions below 1 count
    /// as 1. The grid has (X + 1) * (Z + 1) vertices, so 255 by 255 cells already make 65536, one
    /// too many for a mesh.
    /// </summary>
    public MeshBuilder AddPlane(Vector2 size, int subdivisionsX = 1, int subdivisionsZ = 1)
    {
        subdivisionsX = Math.Max(1, subdivisionsX);
        subdivisionsZ = Math.Max(1, subdivisionsZ);
        var start = _positions.Count;
        for (var z = 0; z <= subdivisionsZ; z++)
        for (var x = 0; x <= subdivisionsX; x++)
        {
            var fx = x / (float)subdivisionsX;
            var fz = z / (float)subdivisionsZ;
            var p = new Vector3((fx - 0.5f) * size.X, 0f, (fz - 0.5f) * size.Y);
            var uv = MetricUvs ? new Vector2(p.X, p.Z) : new Vector2(fx, fz);
            AddVertex(p, Vector3.UnitY, uv);
        }
        var row = subdivisionsX + 1;
        for (var z = 0; z < subdivisionsZ; z++)
        for (var x = 0; x < subdivisionsX; x++)
        {
            // First corner of the cell; adding row steps to the next Z line. With two subdivisions
            // along X, row is 3 and the second cell uses vertices 1, 2, 5 and 4 from start.
            var i = start + z * row + x;
            AddTriangle(i, i + 1, i + row + 1);
            AddTriangle(i, i + row + 1, i + row);
        }
        return this;
    }

    /// <summary>
    /// Spaces rings + 1 rings evenly from the top pole (angle 0) to the bottom pole (pi) and lets
    /// AddLathe do the rest. The defaults give 17 rings of 25 vertices, 425 in all. At least 3
    /// segments and 2 rings are used.
    /// </summary>
    public MeshBuilder AddSphere(float radius, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Span<float> phis = stackalloc float[rings + 1];
        Span<float> offsets = stackalloc float[rings + 1];
        for (var r = 0; r <= rings; r++) phis[r] = MathF.PI * r / rings;
        AddLathe(radius, segments, phis, offsets);
        return this;
    }

    /// <summary>A capsule standing on Y; <paramref name="height"/> includes both caps.</summary>
    public MeshBuilder AddCapsule(float radius, float height, int segments = 20, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part. A height under twice the radius clamps it to 0, so
        // the result is a full sphere taller than the height asked for.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var count = 2 * (capRings + 1);
        Span<float> phis = stackalloc float[count];
        Span<float> offsets = stackalloc float[count];
        // Fills both caps in one pass: the top one from pole to equator, raised by half, and the
        // bottom one from equator to pole, lowered by half. The equator thus appears twice at
        // different heights, and the strip AddLathe puts between those two rings is the straight
        // wall.
        for (var k = 0; k <= capRings; k++)
        {
            phis[k] = MathF.PI * 0.5f * k / capRings;
            offsets[k] = half;
            phis[capRings + 1 + k] = MathF.PI * 0.5f + MathF.PI * 0.5f * k / capRings;
            offsets[capRings + 1 + k] = -half;
        }
        AddLathe(radius, segments, phis, offsets);
        return this;
    }

    /// <summary>
    /// The side is a strip of vertex pairs, and the caps add their own rim vertices because their
    /// normals differ from the side's.
    /// </summary>
    public MeshBuilder AddCylinder(float radius, float height, int segments = 20, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var hy = height * 0.5f;
        var start = _positions.Count;
        // Runs one step past the last segment: the final pair sits where the first does but has u
        // = 1, so the texture does not run backwards across the seam.
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var u = s / (float)segments;
            AddVertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 1f));
            AddVertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 0f));
        }
        for (var s = 0; s < segments; s++)
        {
            // Even offsets are bottom vertices and odd ones top, so i, i + 1, i + 3 and i + 2 go
            // round one side panel.
            var i = start + s * 2;
            AddTriangle(i, i + 1, i + 3);
            AddTriangle(i, i + 3, i + 2);
        }
        if (caps)
        {
            AddDisc(radius, hy, Vector3.UnitY, segments);
            AddDisc(radius, -hy, -Vector3.UnitY, segments);
        }
        return this;
    }

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public MeshBuilder AddCone(float radius, float height, int segments = 20, bool cap = true)
    {
        segments = Math.Max(3, segments);
        var hy = height * 0.5f;
        var tip = new Vector3(0f, hy, 0f);
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var am = (a0 + a1) * 0.5f;
            // Every segment gets its own three vertices, since the tip has no single normal: each
            // copy takes the normal and u halfway across its segment. The base corners use the
            // normals at their own angles, so neighbouring segments still shade smoothly into each
            // other.
            var i0 = AddVertex(new Vector3(MathF.Cos(a0) * radius, -hy, MathF.Sin(a0) * radius), ConeNormal(a0, radius, height), new Vector2(s / (float)segments, 1f));
            var i1 = AddVertex(new Vector3(MathF.Cos(a1) * radius, -hy, MathF.Sin(a1) * radius), ConeNormal(a1, radius, height), new Vector2((s + 1) / (float)segments, 1f));
            var it = AddVertex(tip, ConeNormal(am, radius, height), new Vector2((s + 0.5f) / segments, 0f));
            AddTriangle(i0, i1, it);
        }
        if (cap) AddDisc(radius, -hy, -Vector3.UnitY, segments);
        return this;
    }

    /// <summary>A ring lying in the XZ plane around Y.</summary>
    public MeshBuilder AddTorus(float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 12)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var start = _positions.Count;
        // Vertices per tube cross-section, one more than minorSegments because the seam is
        // doubled; the outer loop doubles its seam too. The defaults give 33 * 13 = 429 vertices.
        var row = minorSegments + 1;
        for (var i = 0; i <= majorSegments; i++)
        {
            var u = MathF.Tau * i / majorSegments;
            var cu = MathF.Cos(u);
            var su = MathF.Sin(u);
            for (var j = 0; j <= minorSegments; j++)
            {
                var v = MathF.Tau * j / minorSegments;
                // Points from the tube's centre line to its surface; p is that centre, majorRadius
                // out from the Y axis, plus minorRadius along n.
                var n = new Vector3(MathF.Cos(v) * cu, MathF.Sin(v), MathF.Cos(v) * su);
                var p = new Vector3((majorRadius + minorRadius * MathF.Cos(v)) * cu, minorRadius * MathF.Sin(v), (majorRadius + minorRadius * MathF.Cos(v)) * su);
                AddVertex(p, n, new Vector2(i / (float)majorSegments, j / (float)minorSegments));
            }
        }
        for (var i = 0; i < majorSegments; i++)
        for (var j = 0; j < minorSegments; j++)
        {
            var a = start + i * row + j;
            AddTriangle(a, a + row, a + row + 1);
            AddTriangle(a, a + row + 1, a + 1);
        }
        return this;
    }

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="matrix"/>, optionally tinting its vertex colours.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 matrix, Color? tint = null)
    {
        // Append uses neither the builder's Transform nor its Color; texture coordinates are
        // copied unchanged whatever MetricUvs says.
        var normalMatrix = NormalMatrix(matrix);
        // A negative determinant means the matrix mirrors, as a scale of (-1, 1, 1) does. The
        // indices below bypass AddTriangle, so its winding check does not correct them.
        var flip = matrix.GetDeterminant() < 0f;
        var start = _positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], matrix));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            _uvs.Add(mesh.Uvs[i]);
            _colors.Add(tint is { } t ? mesh.Colors[i] * t : mesh.Colors[i]);
        }
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            // A mirroring matrix turns the winding around; put it back.
            if (flip) { _indices.Add(start + idx[i]); _indices.Add(start + idx[i + 2]); _indices.Add(start + idx[i + 1]); }
            else { _indices.Add(start + idx[i]); _indices.Add(start + idx[i + 1]); _indices.Add(start + idx[i + 2]); }
        }
        return this;
    }

    // --- static shortcuts ---------------------------------------------------------------------

    public static Mesh Box(Vector3 size, Color? color = null) => New(color).AddBox(size).Build("Box");
    public static Mesh Ramp(Vector3 size, Color? color = null) => New(color).AddRamp(size).Build("Ramp");
    public static Mesh Plane(Vector2 size, int subdivisions = 1, Color? color = null) => New(color).AddPlane(size, subdivisions, subdivisions).Build("Plane");
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null) => New(color).AddSphere(radius, segments, rings).Build("Sphere");
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 8, Color? color = null) => New(color).AddCapsule(radius, height, segments, capRings).Build("Capsule");
    public static Mesh Cylinder(float radius, float height, int segments = 20, Color? color = null) => New(color).AddCylinder(radius, height, segments).Build("Cylinder");
    public static Mesh Cone(float radius, float height, int segments = 20, Color? color = null) => New(color).AddCone(radius, height, segments).Build("Cone");
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 12, Color? color = null) =>
        New(color).AddTorus(majorRadius, minorRadius, majorSegments, minorSegments).Build("Torus");

    /// <summary>
    /// Each shortcut starts from a new builder with an identity transform and 0..1 texture
    /// coordinates.
    /// </summary>
    private static MeshBuilder New(Color? color) => new() { Color = color ?? Color.White };

    // --- internals ----------------------------------------------------------------------------

    /// <summary>Rings of a surface of revolution: polar angle from +Y and a vertical offset per ring.</summary>
    private void AddLathe(float radius, int segments, ReadOnlySpan<float> phis, ReadOnlySpan<float> offsets)
    {
        var start = _positions.Count;
        var row = segments + 1;
        var rings = phis.Length;
        // Distance from the top of the first ring's sphere to the bottom of the last one's, used
        // to spread v evenly by height. A capsule of radius 0.5 and height 2 has offsets of 0.5
        // and -0.5, so this is 1 + 1 = 2, and v goes from 0 at the top to 1 at the bottom. Both
        // spans must have the same length, ordered from top to bottom.
        var totalHeight = 2f * radius + (offsets[0] - offsets[rings - 1]);
        for (var r = 0; r < rings; r++)
        {
            var sp = MathF.Sin(phis[r]);
            var cp = MathF.Cos(phis[r]);
            for (var s = 0; s <= segments; s++)
            {
                var a = MathF.Tau * s / segments;
                var n = new Vector3(sp * MathF.Cos(a), cp, sp * MathF.Sin(a));
                var p = n * radius + new Vector3(0f, offsets[r], 0f);
                var v = totalHeight > 0f ? (radius + offsets[0] - p.Y) / totalHeight : 0f;
                AddVertex(p, n, new Vector2(s / (float)segments, v));
            }
        }
        for (var r = 0; r < rings - 1; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = start + r * row + s;
            // In a strip that touches a pole, two corners of each cell coincide, so AddTriangle
            // drops one of its two triangles.
            AddTriangle(a, a + 1, a + row + 1);
            AddTriangle(a, a + row + 1, a + row);
        }
    }

    /// <summary>
    /// A fan around a centre vertex, with the rim mapped to a circle filling the 0..1 texture
    /// square. The rim's first point is repeated at the end so that first + s + 1 exists for the
    /// last segment.
    /// </summary>
    private void AddDisc(float radius, float y, Vector3 normal, int segments)
    {
        var centre = AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = _positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var c = MathF.Cos(a);
            var d = MathF.Sin(a);
            AddVertex(new Vector3(c * radius, y, d * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + d * 0.5f));
        }
        for (var s = 0; s < segments; s++) AddTriangle(centre, first + s, first + s + 1);
    }

    /// <summary>
    /// The side rises along (-radius, height) in outward and up terms, and (height, radius) is
    /// perpendicular to it. Equal radius and height give a normal tilted up by 45 degrees.
    /// </summary>
    private static Vector3 ConeNormal(float angle, float radius, float height) =>
        Vector3.Normalize(new Vector3(MathF.Cos(angle) * height, radius, MathF.Sin(angle) * height));

    /// <summary>
    /// Corners must go round the outline, in either direction, because the quad is split along the
    /// a to c diagonal. Their position in the list also selects the 0..1 texture corner in FaceUv.
    /// </summary>
    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var i0 = AddVertex(a, normal, FaceUv(a, normal, 0));
        var i1 = AddVertex(b, normal, FaceUv(b, normal, 1));
        var i2 = AddVertex(c, normal, FaceUv(c, normal, 2));
        var i3 = AddVertex(d, normal, FaceUv(d, normal, 3));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    private void AddTriangleFace(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var i0 = AddVertex(a, normal, FaceUv(a, normal, 0));
        var i1 = AddVertex(b, normal, FaceUv(b, normal, 1));
        var i2 = AddVertex(c, normal, FaceUv(c, normal, 2));
        AddTriangle(i0, i1, i2);
    }

    private Vector2 FaceUv(Vector3 p, Vector3 normal, int corner)
    {
        // Corners 0 and 1 get v = 1, the bottom edge, matching the negated Y used for metric side
        // faces below.
        if (!MetricUvs)
            return corner switch { 0 => new Vector2(0, 1), 1 => new Vector2(1, 1), 2 => new Vector2(1, 0), _ => new Vector2(0, 0) };
        // Project onto the face plane along its dominant axis.
        var an = Vector3.Abs(normal);
        // Ties go to Y, then X. The position is taken before Transform, so moving or turning a
        // shape leaves its texture coordinates alone, and scaling it stretches the texture.
        if (an.Y >= an.X && an.Y >= an.Z) return new Vector2(p.X, p.Z);
        if (an.X >= an.Z) return new Vector2(p.Z, -p.Y);
        return new Vector2(p.X, -p.Y);
    }

    private int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        _normals.Add(SafeNormalize(Vector3.TransformNormal(normal, _normalMatrix)));
        _uvs.Add(uv);
        _colors.Add(Color);
        return _positions.Count - 1;
    }

    /// <summary>
    /// Expects the three vertices to be stored already, as it judges size and facing from their
    /// transformed data. A dropped triangle leaves its vertices in the lists.
    /// </summary>
    private void AddTriangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        // The cross product's length is twice the area, so anything under 1e-7 is skipped. This
        // applies after scaling: a right triangle with legs of 0.0003 gives 9e-8 and vanishes.
        if (cross.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
        var n = _normals[a] + _normals[b] + _normals[c];
        _indices.Add(a);
        // The cross product points to the side from which a, b, c run counter-clockwise. For a =
        // (0, 0, 0), b = (1, 0, 0), c = (0, 0, 1) it is (0, -1, 0), so with upward normals b and c
        // are swapped. This also keeps mirrored transforms facing outwards.
        if (Vector3.Dot(cross, n) >= 0f) { _indices.Add(b); _indices.Add(c); }
        else { _indices.Add(c); _indices.Add(b); }
    }

    /// <summary>
    /// The inverse transpose keeps normals perpendicular under uneven scale: stretching X by 2
    /// turns the direction (1, 1, 0) into (0.5, 1, 0). A matrix that cannot be inverted, such as
    /// one flattening an axis, is used as it is.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    /// <summary>
    /// Falls back to straight up when the length is about zero, which a flattening matrix can
    /// cause, so that no division by zero reaches the mesh.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }
}
