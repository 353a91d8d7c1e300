using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Renderers that move apart but may be drawn as one: a character's body parts, each on its bone.
/// When every part would be drawn alike (same material, colour, emission, lava value, detail
/// level, all enabled and seen by the camera's layers) the backend draws one combined mesh whose
/// vertices each follow their part's transform; otherwise each part draws alone, as it would
/// without the group. The first part leads: the group is drawn when the backend meets it.
/// </summary>
public sealed class RendererGroup : Component
{
    /// <summary>Most parts one group can hold (the backend uploads this many transforms at most).</summary>
    public const int MaxParts = 32;

    private MeshRenderer[] _parts = [];
    // Combined meshes by detail level, with the part meshes each was made from.
    private Mesh?[] _combined = new Mesh?[4];
    private Mesh[]?[] _sources = new Mesh[]?[4];
    private Mesh[] _picked = [];
    private int _pass = -1;
    private int _passMask;
    private Mesh? _passMesh;

    public IReadOnlyList<MeshRenderer> Parts => _parts;
    public MeshRenderer? Lead => _parts.Length > 0 ? _parts[0] : null;

    /// <summary>Makes <paramref name="parts"/> the group (the first leads); a part leaves any group it was in.</summary>
    public void SetParts(IReadOnlyList<MeshRenderer> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count > MaxParts) throw new ArgumentException($"A renderer group holds at most {MaxParts} parts, not {parts.Count}.");
        Release();
        _parts = new MeshRenderer[parts.Count];
        for (var i = 0; i < _parts.Length; i++)
        {
            var p = parts[i] ?? throw new ArgumentException("A renderer group's part is null.");
            p.Group?.Remove(p);
            p.Group = this;
            _parts[i] = p;
        }
        _picked = new Mesh[_parts.Length];
        Array.Clear(_combined);
        Array.Clear(_sources);
        _pass = -1;
    }

    /// <summary>
    /// The combined mesh to draw for the whole group in <paramref name="pass"/> (see
    /// <see cref="RenderSystem.PickMesh"/>), or null when the parts must draw alone. Worked out once per pass.
    /// </summary>
    public Mesh? MeshForPass(RenderSystem rendering, in CameraState camera, int pass, int mask)
    {
        if (_pass == pass && _passMask == mask) return _passMesh;
        _pass = pass;
        _passMask = mask;
        _passMesh = Evaluate(rendering, camera, pass, mask);
        return _passMesh;
    }

    private Mesh? Evaluate(RenderSystem rendering, in CameraState camera, int pass, int mask)
    {
        if (!IsActiveAndEnabled || _parts.Length < 2) return null;
        var lead = _parts[0];
        var material = lead.Material;
        if (material is null) return null;
        // Translucent parts blend over each other in draw order: left to the per-part path.
        var color = lead.EffectiveColor;
        if (color.A < 0.999f) return null;
        var emission = lead.EffectiveEmission;
        var lava = lead.GetFloat(Material.LavaParam, 1f);
        var lodSource = lead.LodSource;
        var vertices = 0;
        for (var i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            if (p.IsDestroyed || !p.IsActiveAndEnabled || p.IsStatic) return null;
            if (p.Mesh is not { VertexCount: > 0 } || !ReferenceEquals(p.Material, material)) return null;
            if ((mask & (1 << p.SceneObject.Layer)) == 0) return null;
            if (p.Lods.Length > 0 && (p.LodSource is null || !ReferenceEquals(p.LodSource, lodSource))) return null;
            if (i > 0 && (p.EffectiveColor != color || p.EffectiveEmission != emission || p.GetFloat(Material.LavaParam, 1f) != lava)) return null;
            // The shared path turns normals with the part's matrix: only rotation and even scale keep them right.
            if (!IsConformal(p.Transform.WorldMatrix)) return null;
        }
        for (var i = 0; i < _parts.Length; i++)
        {
            var mesh = rendering.PickMesh(_parts[i], camera, pass)!;
            _picked[i] = mesh;
            vertices += mesh.VertexCount;
        }
        if (vertices > Mesh.MaxVertices) return null;
        var level = lodSource is not null && lodSource.LodPass == pass ? lodSource.LodLevel : 0;
        if (level >= _combined.Length)
        {
            Array.Resize(ref _combined, level + 1);
            Array.Resize(ref _sources, level + 1);
        }
        if (_combined[level] is { } cached && Same(_sources[level]!, _picked)) return cached;
        var sources = (Mesh[])_picked.Clone();
        _sources[level] = sources;
        _combined[level] = rendering.CombinedMesh(sources);
        return _combined[level];
    }

    private static bool Same(Mesh[] a, Mesh[] b)
    {
        for (var i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>True when <paramref name="m"/> only rotates, scales evenly and moves (normals turn with it unchanged).</summary>
    internal static bool IsConformal(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var xx = x.LengthSquared();
        if (xx < 1e-12f) return false;
        var tolerance = xx * 1e-3f;
        return MathF.Abs(y.LengthSquared() - xx) <= tolerance && MathF.Abs(z.LengthSquared() - xx) <= tolerance
            && MathF.Abs(Vector3.Dot(x, y)) <= tolerance && MathF.Abs(Vector3.Dot(x, z)) <= tolerance && MathF.Abs(Vector3.Dot(y, z)) <= tolerance;
    }

    /// <summary>
    /// One mesh holding every vertex and triangle of <paramref name="parts"/> in their own spaces,
    /// each vertex tagged with its part's index in <see cref="Mesh.BoneIds"/>.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Mesh> parts, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count > MaxParts) throw new ArgumentException($"At most {MaxParts} parts combine, not {parts.Count}.");
        int vertices = 0, indices = 0;
        foreach (var p in parts)
        {
            vertices += p.VertexCount;
            indices += p.Indices.Length;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color[vertices];
        var ids = new byte[vertices];
        var tris = new int[indices];
        int v = 0, k = 0;
        for (var part = 0; part < parts.Count; part++)
        {
            var p = parts[part];
            p.Positions.CopyTo(positions, v);
            p.Normals.CopyTo(normals, v);
            p.Uvs.CopyTo(uvs, v);
            p.Colors.CopyTo(colors, v);
            ids.AsSpan(v, p.VertexCount).Fill((byte)part);
            foreach (var i in p.Indices) tris[k++] = i + v;
            v += p.VertexCount;
        }
        var mesh = new Mesh(name ?? "Combined (" + parts.Count + " parts)", positions, normals, uvs, colors, tris);
        mesh.SetBoneIds(ids);
        return mesh;
    }

    internal void Remove(MeshRenderer part)
    {
        var i = Array.IndexOf(_parts, part);
        if (i < 0) return;
        part.Group = null;
        var rest = new MeshRenderer[_parts.Length - 1];
        Array.Copy(_parts, 0, rest, 0, i);
        Array.Copy(_parts, i + 1, rest, i, rest.Length - i);
        SetParts(rest);
    }

    private void Release()
    {
        foreach (var p in _parts)
            if (ReferenceEquals(p.Group, this)) p.Group = null;
        _parts = [];
    }

    protected internal override void OnDestroy() => Release();
}
