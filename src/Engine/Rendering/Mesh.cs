using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, vertex colours and indices
/// (counter-clockwise seen from the side the normals point to). The backend uploads a mesh once
/// and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>The backend's index buffers are 16-bit, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    private static int s_nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        Id = Interlocked.Increment(ref s_nextId);
        Validate();
        RecomputeBounds();
    }

    public string Name { get; set; }
    /// <summary>Unique per mesh object; a cache key for backends.</summary>
    public int Id { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public Color[] Colors { get; private set; }
    public int[] Indices { get; private set; }
    /// <summary>
    /// For a mesh drawn by several transforms at once: the index of the transform each vertex
    /// follows (see <see cref="RendererGroup"/>). Null for an ordinary mesh.
    /// </summary>
    public byte[]? BoneIds { get; private set; }
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Backend slot (GPU buffers); -1 until uploaded.</summary>
    internal int BackendSlot = -1;

    /// <summary>Replaces the data; the backend re-uploads on its next draw.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        BoneIds = null;
        Validate();
        RecomputeBounds();
        Version++;
    }

    /// <summary>Sets <see cref="BoneIds"/>, one per vertex; null makes it an ordinary mesh again.</summary>
    public void SetBoneIds(byte[]? ids)
    {
        if (ids is not null && ids.Length != Positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {ids.Length} bone ids for {Positions.Length} vertices.");
        BoneIds = ids;
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        Validate();
        RecomputeBounds();
        Version++;
    }

    private void Validate()
    {
        var n = Positions.Length;
        if (Normals.Length != n || Uvs.Length != n || Colors.Length != n)
            throw new ArgumentException($"Mesh '{Name}': normals, uvs and colours need one entry per position ({n}).");
        if (BoneIds is not null && BoneIds.Length != n)
            throw new ArgumentException($"Mesh '{Name}': bone ids need one entry per position ({n}).");
        if (n > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' has {n} vertices; at most {MaxVertices} fit one mesh.");
        if (Indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': the index count {Indices.Length} is not a multiple of 3.");
        foreach (var i in Indices)
            if ((uint)i >= (uint)n)
                throw new ArgumentException($"Mesh '{Name}': index {i} is out of range for {n} vertices.");
    }

    private void RecomputeBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
        var c = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        BoundsRadius = MathF.Sqrt(r2);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
